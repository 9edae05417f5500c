using Shardway.Fuzz;
using Shardway.Tests.Flow;
using Xunit.Abstractions;

namespace Shardway.Tests.Fuzz;

public class FuzzBudgetTests(ITestOutputHelper output)
{
    [Fact]
    public void Two_thousand_mutated_files_crash_nothing_hang_nothing_and_every_refusal_names_its_file()
    {
        // The CI budget: 2,000 cases, stopped early by the time bound on a slow machine. The long run is
        // `dotnet run -c Release --project tools/Shardway.Fuzz` (docs/reliability.md).
        var o = new FuzzOptions
        {
            Cases = 2000,
            Seed = 17,
            Workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 6),
            Budget = TimeSpan.FromSeconds(35),
            CaseTimeout = TimeSpan.FromSeconds(20),
            SimEvery = 12,
            SimSteps = 5,
            Content = Repository.Content(),
        };
        var log = new StringWriter();
        var report = Fuzzer.Run(o, log);
        output.WriteLine(report.Summary());

        Assert.True(report.Clean, report.Summary() + "\n" + string.Join("\n", report.Failures));
        Assert.True(report.Cases >= 150, $"only {report.Cases} cases ran in the budget");
        // Nearly every mutation is refused with a fault: the cases reach the checks rather than passing untouched.
        Assert.True(report.Refused > report.Cases / 2, report.Summary());
    }
}
