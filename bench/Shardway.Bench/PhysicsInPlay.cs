using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Shardway.Cli;
using Shardway.Desktop;
using Shardway.Engine.Content;
using Shardway.Engine.Input;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Bench;

/// <summary>
/// What the physics step costs in a shipped level played headless to its end with taps (a tap on the nearest
/// pyramid in view every 12 frames, as the frame statistics tap): the whole run's frame time, the physics
/// library's share of it (CPU time of the stepping thread, steadier than the wall clock on a shared machine), awake bodies and contacts, with the engine's physics settings as shipped and with
/// each alternative in turn. Run it with
/// <c>dotnet run -c Release --project bench/Shardway.Bench -- physics-play [LEVEL] [RUNS]</c>.
/// </summary>
public static class PhysicsInPlay
{
    // Potential pairs of the broad phase by kind: the shapes' types and whether each body is static, asleep or awake.
    private static void CountPairs(Jitter2.World world, Dictionary<string, int> kinds)
    {
        world.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            static string Kind(Jitter2.Collision.IDynamicTreeProxy p) => p is Jitter2.Collision.Shapes.RigidBodyShape r
                ? $"{r.GetType().Name}/{(r.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static ? "static" : r.RigidBody.IsActive ? "awake" : "asleep")}"
                : p.GetType().Name;
            var ka = Kind(a);
            var kb = Kind(b);
            string key = string.CompareOrdinal(ka, kb) < 0 ? ka + " + " + kb : kb + " + " + ka;
            kinds[key] = kinds.GetValueOrDefault(key) + 1;
        }, false);
    }

    private static bool Phases => System.Environment.GetEnvironmentVariable("SHARDWAY_BENCH_PHASES") == "1";

    private sealed record Setting(string Name, (int, int)? Iterations = null, (int, int)? ChainIterations = null, float? ShardSleep = null, float? AllSleep = null, bool NoAuxiliaryContacts = false);

    /// <summary>Plays the level once per setting and run and prints one line per setting (medians over the runs).</summary>
    public static int Command(string[] args, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        string level = args.Length > 0 ? args[0] : "Room1";
        int runs = args.Length > 1 ? int.Parse(args[1], inv) : 3;
        var settings = new[]
        {
            new Setting("as shipped (shards sleep after 0.5 s)"),
            new Setting("shards sleep after 1 s (before)", ShardSleep: 1f),
            new Setting("shards sleep after 0.25 s", ShardSleep: 0.25f),
            new Setting("every body sleeps after 0.5 s", AllSleep: 0.5f),
            new Setting("solver 4, relaxation 2", (4, 2)),
            new Setting("solver 3, relaxation 1", (3, 1)),
            new Setting("no auxiliary contact points", NoAuxiliaryContacts: true),
        };
        var root = HostFactory.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder");
        var catalogue = new ContentCatalogue(root);
        HostFactory.RegisterGameComponents();
        // Warm-up: the first plays pay for the code's first use and its later, faster compilation.
        for (int w = 0; w < 3; w++) Play(catalogue, level, settings[w % settings.Length]);
        var results = settings.Select(_ => new List<(double Frames, double Physics, int Steps, double Awake, int PeakAwake, double Contacts)>()).ToArray();
        for (int r = 0; r < runs; r++)
            for (int k = 0; k < settings.Length; k++) results[k].Add(Play(catalogue, level, settings[k]));
        foreach (var (s, rs) in settings.Zip(results))
        {
            double Mid(Func<(double Frames, double Physics, int Steps, double Awake, int PeakAwake, double Contacts), double> f) =>
                rs.Select(f).OrderBy(x => x).ElementAt(rs.Count / 2);
            output.WriteLine(string.Format(inv, "{0,-42} frames {1,5:0} ms, physics library {2,5:0} ms (least {7:0}); {3} steps, {4:0.0} awake on average (peak {5}), {6:0} contacts",
                s.Name, Mid(x => x.Frames), Mid(x => x.Physics), rs[0].Steps, Mid(x => x.Awake), rs[0].PeakAwake, Mid(x => x.Contacts), rs.Min(x => x.Physics)));
        }
        return 0;
    }

    private static (double Frames, double Physics, int Steps, double Awake, int PeakAwake, double Contacts) Play(ContentCatalogue catalogue, string level, Setting s)
    {
        var log = new Engine.Hosting.Log { EchoToStandardError = false };
        using var host = BenchHost.Create(catalogue, log);
        var scene = host.CreateScene(level);
        var faults = catalogue.Build(level, scene);
        if (faults.Count > 0) throw new InvalidOperationException(string.Join("\n", faults));
        host.RunScene(scene);
        var physics = scene.Physics;
        if (s.Iterations is { } it) physics.Iterations = it;
        if (s.ChainIterations is { } ci) physics.ChainIterations = ci;
        foreach (var o in scene.AllObjects())
        {
            if (o.GetComponent<Rigidbody>() is not { } rb) continue;
            if (s.AllSleep is { } all) rb.sleepAfter = all;
            else if (s.ShardSleep is { } shard && rb.sleepAfter != 1f) rb.sleepAfter = shard;
        }
        var world = physics.JitterWorld;
        if (s.NoAuxiliaryContacts) world.EnableAuxiliaryContactPoints = false;
        long started = 0, inPhysics = 0;
        world.PreStep += _ => started = ThreadClock.Nanoseconds();
        world.PostStep += _ => inPhysics += ThreadClock.Nanoseconds() - started;
        var phases = new double[(int)Jitter2.World.Timings.Last];
        var kinds = new Dictionary<string, int>();
        var camera = scene.Find("Main Camera")!.GetComponent<Camera>()!;
        var targets = new List<SceneObject>();
        foreach (var o in scene.AllObjects())
            if (o.Tag == "ShotPyramide") targets.Add(o);
        var touches = host.Input.State.Touches;
        long t0 = ThreadClock.Nanoseconds();
        int steps = 0, peak = 0, substepped = 0;
        double awake = 0, contacts = 0;
        for (int f = 1; f <= 9000; f++)
        {
            touches.Clear();
            if (f % FrameStats.TapEvery == 0 && FrameStats.NearestInView(host, camera, targets, out var pixel))
                touches.Add(new Touch(0, pixel, TouchPhase.Began));
            host.Step();
            steps++;
            int a = physics.ActiveBodyCount;
            awake += a;
            peak = Math.Max(peak, a);
            contacts += world.RawData.ActiveContacts.Length;
            if (Phases && f % 30 == 0) CountPairs(world, kinds);
            if (world.SubstepCount > 1) substepped++;
            var dt = world.DebugTimings;
            for (int i = 0; i < phases.Length; i++) phases[i] += dt[i];
            if (host.QuitRequested || host.CurrentScene != scene || FrameStats.HasEnded(scene)) break;
        }
        double frames = (ThreadClock.Nanoseconds() - t0) / 1e6;
        if (Phases) Console.WriteLine($"{substepped} of {steps} steps substepped");
        if (Phases) Console.WriteLine(string.Join(", ", kinds.OrderByDescending(k => k.Value).Select(k => $"{k.Key} {k.Value / (steps / 30.0):0.0}")));
        if (Phases) Console.WriteLine(string.Join(", ", phases.Select((v, i) => $"{(Jitter2.World.Timings)i} {v:0}")));
        return (frames, inPhysics / 1e6, steps, awake / steps, peak, contacts / steps);
    }
}
