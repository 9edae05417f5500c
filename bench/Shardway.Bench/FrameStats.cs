using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Input;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Storage;

namespace Shardway.Bench;

/// <summary>
/// A shipped level played headless from its load to its end, frame by frame: the load's time and bytes,
/// each frame's time and the bytes it allocated on every thread. Taps go, one frame long, to the nearest
/// unbroken pyramid in view every <see cref="TapEvery"/> frames. Run it with
/// <c>dotnet run -c Release --project bench/Shardway.Bench -- frames [LEVEL] [--idle] [--steps N] [--runs N]</c>.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames between taps.</summary>
    public const int TapEvery = 12;

    private readonly ContentCatalogue _catalogue;

    /// <summary>Statistics over the catalogue's levels.</summary>
    public FrameStats(ContentCatalogue catalogue) => _catalogue = catalogue;

    /// <summary>What one run measured.</summary>
    public sealed record Run(string Level, double LoadMs, double FirstFrameMs, long LoadBytes, double[] FrameMs, long[] FrameBytes)
    {
        /// <summary>The loading thread's own processor time in the load and in the first frame (NaN where it cannot be read).</summary>
        public (double Load, double FirstFrame) ThreadCpuMs { get; init; }

        /// <summary>Of <see cref="FrameBytes"/>, what the thread that runs the frames allocated (the rest: other threads).</summary>
        public long[] MainThreadBytes { get; init; } = [];
    }

    /// <summary>
    /// Loads the level and plays it for at most <paramref name="steps"/> frames (with <paramref name="untilEnd"/>, to
    /// its end and <paramref name="framesAfterEnd"/> frames more).
    /// </summary>
    public Run Play(string level, int steps, bool taps, List<(int Step, Vector2 At)>? tapsMade = null, bool untilEnd = false, Action<int>? beforeFrame = null, int framesAfterEnd = 0)
    {
        HostFactory.RegisterGameComponents();
        var log = new Log { EchoToStandardError = false };
        using var host = BenchHost.Create(_catalogue, log);
        long b0 = GC.GetTotalAllocatedBytes(precise: true);
        double cpu0 = ThreadCpuMs();
        var sw = Stopwatch.StartNew();
        var scene = host.CreateScene(level);
        var faults = _catalogue.Build(level, scene);
        if (faults.Count > 0) throw new InvalidOperationException(string.Join("\n", faults));
        host.RunScene(scene);
        double loadMs = sw.Elapsed.TotalMilliseconds;
        double cpu1 = ThreadCpuMs();
        var camera = scene.Find("Main Camera")?.GetComponent<Camera>() ?? throw new InvalidOperationException(level + " has no camera");
        var driver = scene.Find("Main Camera")!.GetComponent<Shardway.Game.Level.BaseSystem>();
        var targets = new List<SceneObject>();
        foreach (var o in scene.AllObjects())
            if (o.Tag == "ShotPyramide") targets.Add(o);
        sw.Restart();
        host.Step();
        double first = sw.Elapsed.TotalMilliseconds;
        double cpu2 = ThreadCpuMs();
        long loadBytes = GC.GetTotalAllocatedBytes(precise: true) - b0;
        var ms = new List<double>(steps);
        var bytes = new List<long>(steps);
        var mainBytes = new List<long>(steps);
        var touches = host.Input.State.Touches;
        int endedAt = -1;
        for (int f = 2; f <= steps; f++)
        {
            touches.Clear();
            if (taps && endedAt < 0 && f % TapEvery == 0 && NearestInView(host, camera, targets, out var pixel))
            {
                touches.Add(new Touch(0, pixel, TouchPhase.Began));
                tapsMade?.Add((f, pixel));
            }
            beforeFrame?.Invoke(f);
            long before = GC.GetTotalAllocatedBytes(precise: true);
            long mainBefore = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            mainBytes.Add(GC.GetAllocatedBytesForCurrentThread() - mainBefore);
            bytes.Add(GC.GetTotalAllocatedBytes(precise: true) - before);
            if (host.QuitRequested || host.CurrentScene != scene) break;
            if (untilEnd && endedAt < 0 && Ended(driver)) endedAt = f;
            if (endedAt >= 0 && f - endedAt >= framesAfterEnd) break;
        }
        return new Run(level, loadMs, first, loadBytes, ms.ToArray(), bytes.ToArray()) { MainThreadBytes = mainBytes.ToArray(), ThreadCpuMs = (cpu1 - cpu0, cpu2 - cpu1) };
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    // The calling thread's processor time: on a shared machine, what the load itself costs, less the time the
    // thread waited for a processor or a lock.
    private static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }

    private static readonly System.Reflection.FieldInfo? Finished = typeof(Shardway.Game.Level.BaseSystem).GetField("finished", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
    private static readonly System.Reflection.FieldInfo? TimeUp = typeof(Shardway.Game.Level.BaseSystem).GetField("time_up", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    // The level driver's own end flags (a finish or the clock run out).
    private static bool Ended(Shardway.Game.Level.BaseSystem? driver) =>
        driver != null && (Finished?.GetValue(driver) is true || TimeUp?.GetValue(driver) is int t && t != 0);

    /// <summary>True once the level's driver has seen the finish or the clock run out.</summary>
    internal static bool HasEnded(Scene scene) => Ended(scene.Find("Main Camera")?.GetComponent<Shardway.Game.Level.BaseSystem>());

    /// <summary>Writes the taps of a played run as a sim input script (one-step touches), and returns the steps to run.</summary>
    public int WriteTaps(string level, string file, int maxSteps = 9000)
    {
        var taps = new List<(int Step, Vector2 At)>();
        var run = Play(level, maxSteps, taps: true, taps, untilEnd: true);
        var inv = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(file);
        w.WriteLine("[");
        for (int i = 0; i < taps.Count; i++)
        {
            var (step, at) = taps[i];
            w.Write(string.Format(inv, "  {{\"step\": {0}, \"touch\": \"down\", \"id\": 0, \"x\": {1:R}, \"y\": {2:R}}},\n", step, at.X, at.Y));
            w.Write(string.Format(inv, "  {{\"step\": {0}, \"touch\": \"up\", \"id\": 0, \"x\": {1:R}, \"y\": {2:R}}}{3}\n", step + 1, at.X, at.Y, i + 1 < taps.Count ? "," : ""));
        }
        w.WriteLine("]");
        return run.FrameMs.Length + 1;
    }

    internal static bool NearestInView(GameHost host, Camera camera, List<SceneObject> targets, out Vector2 pixel)
    {
        pixel = default;
        float best = float.MaxValue;
        var size = host.Input.ScreenSize;
        foreach (var o in targets)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var p = camera.WorldToScreen(o.Transform.Position, size);
            if (p.Z <= 2 || p.Z >= best || p.X < 0 || p.Y < 0 || p.X >= size.X || p.Y >= size.Y) continue;
            best = p.Z;
            pixel = new Vector2(p.X, p.Y);
        }
        return best < float.MaxValue;
    }

    /// <summary>The command: prints each run's figures.</summary>
    public static int Command(string[] args, TextWriter output)
    {
        string level = "Room1";
        int steps = 5400, runs = 3;
        bool taps = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--idle": taps = false; break;
                case "--steps": steps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: level = args[i]; break;
            }
        }
        var root = HostFactory.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder");
        var stats = new FrameStats(new ContentCatalogue(root));
        if (args.Length == 2 && args[1].EndsWith(".json", StringComparison.Ordinal))
        {
            output.WriteLine($"{args[0]}: {stats.WriteTaps(args[0], args[1])} steps to the end");
            return 0;
        }
        var inv = CultureInfo.InvariantCulture;
        for (int r = 1; r <= runs; r++)
        {
            var run = stats.Play(level, steps, taps);
            var sorted = run.FrameMs.OrderBy(x => x).ToArray();
            int allocating = run.FrameBytes.Count(b => b > 0);
            int firstAlloc = Array.FindIndex(run.FrameBytes, b => b > 0);
            output.WriteLine(string.Format(inv,
                "{0} run {1}{2}: load {3:0.0} ms ({4:0.0} MB), first frame {5:0.0} ms; {6} frames after it: median {7:0.000} ms, p99 {8:0.000} ms, max {9:0.00} ms at frame {10}, {11} over 4 ms; {12} frames allocated (total {13:0} B, most {14} B, first at frame {15}); the loading thread's processor time: load {16:0.0} ms, first frame {17:0.0} ms",
                level, r, taps ? " with taps" : " idle", run.LoadMs, run.LoadBytes / 1e6, run.FirstFrameMs, sorted.Length,
                Percentile(sorted, 0.5), Percentile(sorted, 0.99), sorted.Length > 0 ? sorted[^1] : 0,
                Array.IndexOf(run.FrameMs, sorted.Length > 0 ? sorted[^1] : 0) + 2,
                run.FrameMs.Count(x => x > 4), allocating, run.FrameBytes.Sum(), run.FrameBytes.DefaultIfEmpty().Max(), firstAlloc < 0 ? -1 : firstAlloc + 2,
                run.ThreadCpuMs.Load, run.ThreadCpuMs.FirstFrame));
            if (r == runs)
            {
                var spikes = run.FrameMs.Select((m, i) => (m, f: i + 2)).Where(x => x.m > 4).Take(12);
                foreach (var (m, f) in spikes) output.WriteLine(string.Format(inv, "  frame {0}: {1:0.00} ms, {2} B", f, m, run.FrameBytes[f - 2]));
                var allocs = run.FrameBytes.Select((b, i) => (b, f: i + 2)).Where(x => x.b > 0).Take(int.TryParse(System.Environment.GetEnvironmentVariable("FRAMES_LIST"), out var n) ? n : 12);
                foreach (var (b, f) in allocs) output.WriteLine(string.Format(inv, "  frame {0} allocated {1} B ({2:0.00} ms)", f, b, run.FrameMs[f - 2]));
            }
        }
        return 0;
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}
