using Shardway.Desktop;

namespace Shardway.Cli;

/// <summary>The executable's commands: play (the default), sim, check, shot, bench and replay-info.</summary>
public static class CommandLine
{
    /// <summary>Parses and runs a command line; returns the exit code (2 for bad arguments).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, null, null);

    /// <summary>As <see cref="Run(string[], TextWriter, TextWriter)"/> with a given content folder and log file (tests).</summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr, string? contentRoot, string? logPath)
    {
        var o = ArgumentParser.Parse(args, out var error);
        if (o == null)
        {
            stderr.WriteLine($"shardway: {error}");
            stderr.WriteLine(ArgumentParser.Usage);
            return 2;
        }
        o.LogPath ??= logPath;
        try
        {
            return o.Command switch
            {
                "help" => Help(stdout),
                "sim" => SimCommand.Run(o, stdout, stderr, contentRoot),
                "check" => CheckCommand.Run(o, stdout, stderr, contentRoot),
                "level" => LevelCommand.Run(o, stdout, stderr, contentRoot),
                "replay-info" => ReplayInfoCommand.Run(o, stdout, stderr),
                "bench" => Bench(stdout),
                "sprites" => SpritesCommand.Run(stdout, stderr, contentRoot),
                "shot" => DesktopEntry.Shot(o),
                "thumbs" => DesktopEntry.Thumbs(o, stdout, stderr),
                _ => DesktopEntry.Play(o),
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException && o.Command is "play" or "shot" or "thumbs")
        {
            // Only the window needs the native window library; without it there is no window to show, but no crash either.
            stderr.WriteLine($"shardway: the window library could not be loaded, so no window can open: {FirstLine(e.Message)}");
            stderr.WriteLine("shardway: reinstall the game; the tools that need no window (sim, check, level, replay-info) still run");
            return 1;
        }
        catch (Exception e) when (o.Command is "sim" or "check" or "level" or "replay-info")
        {
            // A tool run never ends in a stack trace: bad content reaches here only through an engine fault.
            stderr.WriteLine($"shardway {o.Command}: internal error: {e}");
            return 3;
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return (end < 0 ? text : text[..end]).Trim();
    }

    private static int Help(TextWriter stdout)
    {
        stdout.WriteLine(ArgumentParser.Usage);
        return 0;
    }

    private static int Bench(TextWriter stdout)
    {
        stdout.WriteLine("The performance scenarios are BenchmarkDotNet benchmarks; run them with:");
        stdout.WriteLine("  dotnet run -c Release --project bench/Shardway.Bench -- --filter '*'");
        stdout.WriteLine("or a quick pass of each:");
        stdout.WriteLine("  dotnet run -c Release --project bench/Shardway.Bench -- --filter '*' --job short");
        stdout.WriteLine("The window benchmark (needs a display; a level name adds the memory figure, a number sets the frames):");
        stdout.WriteLine("  dotnet run -c Release --project bench/Shardway.Bench -- window [LEVEL] [FRAMES]");
        return 0;
    }
}
