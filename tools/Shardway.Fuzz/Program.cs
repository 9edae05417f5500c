/*
 * Turns the command line into fuzzing options, runs the fuzzer and prints its summary and then
 * each failure. The exit code is 0 for a clean report, 1 otherwise and 2 for an unknown option.
 */
using System.Globalization;
using Shardway.Fuzz;

// shardway-fuzz [--cases N] [--seed S] [--case ID] [--workers W] [--timeout SECONDS] [--budget SECONDS] [--content DIR] [--sim-every K]
var o = new FuzzOptions { Cases = 100_000, Content = FindContent() };
for (int i = 0; i < args.Length; i++)
{
    // Advances the loop's own index, so the value is not read as an option: with --seed first, i
    // goes from 0 to 1 and the loop resumes at 2. Without a value i stays put, and the error names
    // the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--cases": o.Cases = Int(); break;
        case "--seed": o.Seed = Int(); break;
        case "--case": o.OnlyCase = Int(); break;
        case "--workers": o.Workers = Int(); break;
        case "--timeout": o.CaseTimeout = TimeSpan.FromSeconds(Int()); break;
        case "--budget": o.Budget = TimeSpan.FromSeconds(Int()); break;
        case "--content": o.Content = Path.GetFullPath(Next()); break;
        case "--sim-every": o.SimEvery = Int(); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}
Console.WriteLine($"fuzzing {o.Content}: {(o.OnlyCase >= 0 ? $"case {o.OnlyCase}" : $"{o.Cases} cases")}, seed {o.Seed}, {o.Workers} workers, {o.CaseTimeout.TotalSeconds:0} s a case");
var report = Fuzzer.Run(o, Console.Out);
Console.WriteLine(report.Summary());
foreach (var f in report.Failures) Console.WriteLine(f);
// A hung case's thread may still run; the process ends anyway.
Environment.Exit(report.Clean ? 0 : 1);
return 0;

static string FindContent()
{
    // Climbs from the working directory to the root; the fallback beside the program is returned
    // without checking that it exists.
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "content", "project.json"))) return Path.Combine(dir.FullName, "content");
    return Path.Combine(AppContext.BaseDirectory, "content");
}
