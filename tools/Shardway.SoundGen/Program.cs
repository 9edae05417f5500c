/*
 * Command line entry: one argument generates the sounds into that folder, and --table with two
 * paths writes the loudness table. The exit code is 0 on success, 1 when the report counts
 * problems and 2 for wrong usage.
 */
using System.Globalization;
using Shardway.SoundGen;

// Synthesises every game sound into the folder given, or writes the loudness table of a sound folder.
// Deterministic: fixed seeds, same bytes each run.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length == 3 && args[0] == "--table")
{
    // This text is printed in the table as it stands, whatever paths were actually given.
    const string command = "dotnet run --project tools/Shardway.SoundGen -- --table content/sounds docs/sound.md";
    File.WriteAllText(args[2], LoudnessTable.Make(args[1], command));
    Console.WriteLine($"wrote {args[2]}");
    return 0;
}
// A leading dash is refused, so a mistyped option does not become an output folder.
if (args.Length != 1 || string.IsNullOrWhiteSpace(args[0]) || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: dotnet run --project tools/Shardway.SoundGen -- <output-folder>");
    Console.Error.WriteLine("       dotnet run --project tools/Shardway.SoundGen -- --table <sound-folder> <table.md>");
    Console.Error.WriteLine("Writes the game's sounds into <output-folder> (e.g. content/sounds): effects as 16-bit mono WAV,");
    Console.Error.WriteLine("music as 44.1 kHz stereo QOA; or the loudness table of a sound folder as Markdown.");
    return 2;
}

string outDir = Path.GetFullPath(args[0]);
var written = Generator.Run(outDir);
// The report works from what Run returned, so generation has to finish first.
int problems = Generator.Report(written, outDir, Console.Out);
if (problems > 0)
{
    Console.Error.WriteLine($"{problems} file(s) clip or do not loop cleanly");
    return 1;
}
return 0;
