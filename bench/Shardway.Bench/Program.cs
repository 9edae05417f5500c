/*
 * Compares the first argument, case-sensitively, with a chain of fixed names and hands control to
 * the matching command, whose result becomes the process exit code. Most commands get the
 * arguments after their name and write to the console. The replay figures are computed here by
 * calling the benchmark class directly, and whatever matches no name goes on to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Shardway.Bench;

/// <summary>Runs the benchmarks picked on the command line (BenchmarkDotNet's switcher), or the level table ("levels").</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Frame statistics of a real level are not a BenchmarkDotNet job: each frame is one sample.
        if (args.Length > 0 && args[0] == "window") return WindowBench.Command(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "launch") return LaunchBench.Command(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "sprite-load") return SpriteLoadBench.Command(args[1..], Console.Out);
        // Flags count by position: --game-flags must come second, and --msaa is seen only as the
        // third and last argument, so "launch-bare --msaa" passes false for both.
        if (args is ["launch-bare", ..]) return LaunchBench.Bare(args is [_, "--game-flags", ..], args is [_, _, "--msaa"]);
        if (args.Length > 0 && args[0] == "window-play") return WindowPlayBench.Command(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "frames") return FrameStats.Command(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "load-events") return LoadEvents.Command(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "early-frames") return EarlyFrames.Command(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "alloc-stacks") return AllocStacks.Command(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "alloc-check") return AllocCheck.Command(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "physics-play") return PhysicsInPlay.Command(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == "physics-knobs") return PhysicsKnobs.Command(args[1..], Console.Out);
        // Needs exactly two arguments after the name; with any other number, "taps" falls through
        // to the switcher below.
        if (args.Length == 3 && args[0] == "taps") return FrameStats.Command(args[1..], Console.Out);
        // Passes the whole array, so the callee finds "levels" itself at index 0.
        if (args is ["levels", ..]) return LevelTable.Run(args);
        if (args is ["replay-figures"])
        {
            // Quick figures of the recording benchmark without a BenchmarkDotNet run.
            foreach (bool whole in new[] { false, true })
            {
                // BenchmarkDotNet fills in WholePixels only in its own runs, so it is set by hand
                // here.
                var b = new ReplayBench { WholePixels = whole };
                var (file, raw, stored) = b.FileSize();
                Console.WriteLine($"90 s busy run, {(whole ? "whole-" : "sub-")}pixel positions: file {file} bytes (input {raw} bytes raw, {stored} deflated); recording it allocates {b.BytesAllocatedByOneRun()} bytes");
            }
            // Each call builds its own host and plays the level afresh, so this line takes two
            // full runs of 1,200 frames, of which the last 600 are measured.
            Console.WriteLine($"{LevelRunBench.Level} with a finger dragged, bytes a frame: {ReplayBench.LevelBytesPerFrame(record: false):0.#} not recorded, {ReplayBench.LevelBytesPerFrame(record: true):0.#} recorded");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        // The switcher's summaries are dropped, so the exit code does not reflect their results.
        return 0;
    }
}
