using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;

namespace Shardway.Bench;

/// <summary>
/// What the long frames of a fresh process spend their time on: the level played with taps (as <c>frames</c> does)
/// twice in one process, each frame's time in both runs side by side with the methods the JIT compiled in it, and,
/// with <c>--events</c>, the runtime's first-use events (methods compiled, precompiled methods bound, types
/// loaded) counted per frame, with the compiled methods' names. Frames are listed where either run is over
/// <c>--over MS</c> (default 1.5). <c>--tiering</c> lists instead every thread's runtime events around each such frame
/// of the first run (tiered compilation's pauses, resumes and background compiles, suspensions, collections, methods
/// compiled with their tier), then the whole run's tiering and suspension events by frame. Run it in a fresh process:
/// <c>Shardway.Bench early-frames LEVEL [--steps N] [--over MS] [--events] [--tiering] [--runs N]</c>.
/// </summary>
public static class EarlyFrames
{
    // The runtime's own events, kept with their time stamps: they arrive late, on the listener's thread.
    private sealed class RuntimeEvents : EventListener
    {
        public readonly ConcurrentQueue<(DateTime At, long Thread, string Name, string? Detail)> Seen = new();
        private EventSource? _runtime;

        // Sources that exist already are announced from the base constructor, before this one's fields are set.
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") _runtime = source;
        }

        public void Start(bool tiering)
        {
            // JIT (0x10), loader (0x8), type diagnostics (0x8000000000), compilation diagnostics (0x2000000000);
            // for --tiering also GC and the runtime's suspensions (0x1) and tiered compilation (0x1000000000).
            if (_runtime == null) throw new InvalidOperationException("the runtime's event source is not there");
            long keywords = 0x10 | 0x8 | 0x8000000000 | 0x2000000000;
            if (tiering) keywords |= 0x1 | 0x1000000000;
            EnableEvents(_runtime, EventLevel.Verbose, (EventKeywords)keywords);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            string name = e.EventName ?? e.EventId.ToString(CultureInfo.InvariantCulture);
            string? detail = null;
            if (name == "MethodJittingStarted_V1" && e.Payload is { Count: > 5 } p) detail = $"{p[4]}.{p[5]}";
            else if (name == "TypeLoadStop" && e.Payload is { Count: > 4 } t) detail = t[4]?.ToString();
            else if (name == "R2RGetEntryPoint" && e.Payload is { Count: > 2 } r) detail = $"{r[1]}.{r[2]}";
            else if (name.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) && e.Payload is { Count: > 7 } m)
                detail = $"{m[6]}.{m[7]} tier {(Convert.ToUInt32(m[5], CultureInfo.InvariantCulture) >> 7) & 7}";
            else if (name.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal) && e.Payload is { Count: > 0 } g) detail = $"reason {g[0]}";
            else if (name.StartsWith("TieredCompilation", StringComparison.Ordinal) && e.Payload is { Count: > 0 } tc)
                detail = string.Join(" ", e.PayloadNames!.Zip(tc, (k, v) => $"{k}={v}"));
            Seen.Enqueue((e.TimeStamp, e.OSThreadId, name, detail));
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int OsThreadId();

    /// <summary>The command: prints the frames over the threshold in each run, and what the runtime did in them.</summary>
    public static int Command(string[] args, TextWriter output)
    {
        string level = "Room1";
        int steps = 600, runs = 2;
        double over = 1.5;
        bool events = false, verbose = false, stampsWanted = false, tiering = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--steps": steps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--over": over = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--events": events = true; break;
                case "--stamps": stampsWanted = true; break;
                case "--verbose": events = verbose = true; break;
                case "--tiering": events = tiering = true; break;
                default: level = args[i]; break;
            }
        }
        var inv = CultureInfo.InvariantCulture;
        using var listener = new RuntimeEvents();
        if (events) listener.Start(tiering);
        var root = HostFactory.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder");
        var stats = new FrameStats(new ContentCatalogue(root));
        var times = new List<double[]>();
        var jitCounts = new List<long[]>();
        var jitMs = new List<double[]>();
        var allStarts = new List<DateTime[]>();
        long mainThread = OsThreadId();
        long[] firstStamps = [];
        for (int r = 0; r < runs; r++)
        {
            var counts = new long[steps + 2];
            var compileMs = new double[steps + 2];
            long lastCount = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var lastTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long startCount = lastCount;
            var startTime = lastTime;
            long loadCount = -1;
            var loadTime = TimeSpan.Zero;
            var starts = new DateTime[steps + 2];
            var stamps = new long[steps + 2];
            var run = stats.Play(level, steps, taps: true, beforeFrame: f =>
            {
                // What was compiled since the last mark belongs to the frame before this one.
                long c = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                var t = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                if (loadCount < 0)
                {
                    // The first mark comes after the load and the first frame.
                    loadCount = c - startCount;
                    loadTime = t - startTime;
                }
                counts[f - 1] = c - lastCount;
                compileMs[f - 1] = (t - lastTime).TotalMilliseconds;
                lastCount = c;
                lastTime = t;
                starts[f] = DateTime.UtcNow;
                stamps[f] = System.Diagnostics.Stopwatch.GetTimestamp();
            });
            allStarts.Add(starts);
            if (r == 0)
            {
                firstStamps = stamps;
            }
            long afterCount = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - startCount - loadCount;
            var afterTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - startTime - loadTime;
            output.WriteLine(string.Format(inv, "{0} run {1}: load {2:0.0} ms, first frame {3:0.0} ms, frames over 4 ms: {4}, max {5:0.00} ms; main thread's JIT: {6} methods ({7:0.0} ms) in the load and first frame, {8} ({9:0.0} ms) after",
                level, r + 1, run.LoadMs, run.FirstFrameMs, run.FrameMs.Count(x => x > 4), run.FrameMs.DefaultIfEmpty().Max(),
                loadCount, loadTime.TotalMilliseconds, afterCount, afterTime.TotalMilliseconds));
            if (r == 0 && Shardway.Engine.Hosting.CodeWarmup.Run is { } warm)
                output.WriteLine(warm.IsCompleted
                    ? string.Format(inv, "  code warm-up: {0} methods prepared ({1} refused) in {2:0.0} ms; the load waited {3:0.0} ms for it", warm.Result.Methods, warm.Result.Failed, warm.Result.Milliseconds, Shardway.Engine.Hosting.CodeWarmup.WaitedMilliseconds)
                    : "  code warm-up: still running after the run");
            times.Add(run.FrameMs);
            jitCounts.Add(counts);
            jitMs.Add(compileMs);
        }
        output.WriteLine("frame: ms in each run (methods the main thread compiled, ms compiling)");
        for (int f = 2; f <= steps; f++)
        {
            if (!times.Any(t => f - 2 < t.Length && t[f - 2] > over)) continue;
            var cells = new List<string>();
            for (int r = 0; r < runs; r++)
            {
                var t = times[r];
                cells.Add(f - 2 < t.Length
                    ? string.Format(inv, "{0,6:0.00} ({1}, {2:0.00})", t[f - 2], jitCounts[r][f], jitMs[r][f])
                    : "-");
            }
            output.WriteLine(string.Format(inv, "  {0,5}: {1}", f, string.Join("  ", cells)));
            // The monotonic clock's ticks at the first run's frame start and end, to cut a profile by.
            if (stampsWanted && f + 1 < firstStamps.Length)
                output.WriteLine(string.Format(inv, "         first run from {0} to {1} ({2} ticks a second)", firstStamps[f], firstStamps[f + 1], System.Diagnostics.Stopwatch.Frequency));
            if (!events) continue;
            if (tiering)
            {
                // Every thread's events from 2 ms before the first run's frame to its end, in ms from its start.
                var st = allStarts[0];
                if (f + 1 >= st.Length || st[f] == default || st[f + 1] == default) continue;
                var from = st[f];
                foreach (var e in listener.Seen.Where(e => e.At >= from.AddMilliseconds(-2) && e.At < st[f + 1]).OrderBy(e => e.At))
                    output.WriteLine(string.Format(inv, "         {0,7:0.000} {1}{2} {3} {4}", (e.At - from).TotalMilliseconds,
                        e.Thread == mainThread ? "main " : "", e.Thread, e.Name, e.Detail));
                continue;
            }
            // Each run's events between this frame's start and the next one's.
            for (int r = 0; r < runs; r++)
            {
                var st = allStarts[r];
                if (f >= st.Length || st[f] == default) continue;
                var from = st[f];
                var to = f + 1 < st.Length && st[f + 1] != default ? st[f + 1] : DateTime.MaxValue;
                var inFrame = listener.Seen.Where(e => e.At >= from && e.At < to && e.Thread == mainThread).ToList();
                if (inFrame.Count == 0) continue;
                output.WriteLine($"         run {r + 1}: " + string.Join(", ", inFrame.GroupBy(e => e.Name).OrderBy(g => g.Key, StringComparer.Ordinal)
                    .Select(g => $"{g.Key} {g.Count()}")));
                foreach (var e in inFrame)
                    if (e.Detail != null && (verbose || e.Name != "R2RGetEntryPoint")) output.WriteLine($"           {e.Name} {e.Detail}");
            }
        }
        if (tiering)
        {
            // The whole first run's tiering and suspension events, each with the frame it fell in.
            output.WriteLine("tiering and suspensions in the first run (frame, ms into it, thread, event):");
            var st = allStarts[0];
            foreach (var e in listener.Seen.Where(e => e.Name.StartsWith("TieredCompilation", StringComparison.Ordinal)
                || e.Name.StartsWith("GCSuspendEE", StringComparison.Ordinal) || e.Name.StartsWith("GCRestartEE", StringComparison.Ordinal)
                || e.Name.StartsWith("GCStart", StringComparison.Ordinal)).OrderBy(e => e.At))
            {
                int f = 2;
                while (f + 1 < st.Length && st[f + 1] != default && st[f + 1] <= e.At) f++;
                if (st[f] == default || e.At < st[2]) f = 0;
                output.WriteLine(string.Format(inv, "  {0,5} {1,8:0.000} {2}{3} {4} {5}", f, f == 0 ? 0 : (e.At - st[f]).TotalMilliseconds,
                    e.Thread == mainThread ? "main " : "", e.Thread, e.Name, e.Detail));
            }
        }
        return 0;
    }
}
