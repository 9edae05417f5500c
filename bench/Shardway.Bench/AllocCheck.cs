using System.Globalization;
using Shardway.Cli;
using Shardway.Engine.Content;

namespace Shardway.Bench;

/// <summary>
/// Plays levels headless from their load to the end screen, the bench's taps included, and lists every frame
/// after the first that allocated, on any thread of the process. Exits with 1 if one did. Run it in a process of
/// its own (other threads' allocations count too):
/// <c>dotnet run -c Release --project bench/Shardway.Bench -- alloc-check [LEVEL...] [--idle] [--after-end N]</c>.
/// </summary>
public static class AllocCheck
{
    /// <summary>Frames played past the finish or the time-up (the end screen's shake, panel and fades).</summary>
    public const int DefaultAfterEnd = 600;

    /// <summary>The most frames played, should a level not end.</summary>
    public const int MaxFrames = 9000;

    /// <summary>The command.</summary>
    public static int Command(string[] args, TextWriter output)
    {
        var levels = new List<string>();
        bool taps = true;
        int afterEnd = DefaultAfterEnd;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--idle": taps = false; break;
                case "--after-end": afterEnd = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: levels.Add(args[i]); break;
            }
        }
        if (levels.Count == 0) levels.Add("Room1");
        var root = HostFactory.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder");
        var stats = new FrameStats(new ContentCatalogue(root));
        int failed = 0;
        foreach (var level in levels)
        {
            var run = stats.Play(level, MaxFrames, taps, untilEnd: true, framesAfterEnd: afterEnd);
            int allocating = run.FrameBytes.Count(b => b != 0);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} frames after the first, {2} allocated, {3} B in all",
                level, run.FrameBytes.Length, allocating, run.FrameBytes.Sum()));
            for (int i = 0; i < run.FrameBytes.Length; i++)
                if (run.FrameBytes[i] != 0)
                    output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  frame {0}: {1} B ({2} B on the frame's own thread)", i + 2, run.FrameBytes[i], run.MainThreadBytes[i]));
            if (allocating > 0) failed++;
        }
        return failed == 0 ? 0 : 1;
    }
}
