using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shardway.Game.Shooting;

namespace Shardway.Bench;

/// <summary>
/// What the physics library's own settings buy at 1,000 shards: the shipped shard sets dropped in piles on a
/// floor, as the step benchmark builds them, stepped with each setting in turn (solver iterations, substeps,
/// pieces of one set not colliding, merged hull points, sleeping). Prints the median and p90 step time after
/// the piles have settled for a second, multithreaded as the engine steps them, and the step time summed over
/// the first five seconds (what sleeping buys). A warm-up run goes first, and the settings take turns over
/// several rounds so that a change in the machine's load hits them alike. Run it with
/// <c>dotnet run -c Release --project bench/Shardway.Bench -- physics-knobs [SHARDS] [ROUNDS]</c>.
/// </summary>
public static class PhysicsKnobs
{
    private const float Dt = 1f / 60f;

    private sealed record Knobs(string Name, int Solver = 6, int Relax = 4, int Substeps = 1, bool SameSetFilter = false,
        bool Sleep = false, float SleepTime = 1f, float Merge = 0f);

    private sealed class SameSet : IBroadPhaseFilter
    {
        public readonly Dictionary<RigidBody, int> Set = new();
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not RigidBodyShape sa || b is not RigidBodyShape sb
            || !Set.TryGetValue(sa.RigidBody, out int x) || !Set.TryGetValue(sb.RigidBody, out int y) || x != y;
    }

    /// <summary>Runs every setting and prints one line each.</summary>
    public static int Command(string[] args, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        int shards = args.Length > 0 ? int.Parse(args[0], inv) : 1000;
        int rounds = args.Length > 1 ? int.Parse(args[1], inv) : 3;
        var all = new[]
        {
            new Knobs("library defaults (6, 4 iterations, 1 substep)"),
            new Knobs("solver 4, relaxation 2", 4, 2),
            new Knobs("solver 3, relaxation 1", 3, 1),
            new Knobs("solver 2, relaxation 1", 2, 1),
            new Knobs("4 substeps (a live rope today)", Substeps: 4),
            new Knobs("4 substeps of 2, 1 iterations", 2, 1, Substeps: 4),
            new Knobs("4 substeps of 1, 1 iterations", 1, 1, Substeps: 4),
            new Knobs("pieces of one set pass through each other", SameSetFilter: true),
            new Knobs("hull points within 5 mm merged", Merge: 0.005f),
            new Knobs("sleeping on, 1 s below the thresholds", Sleep: true),
            new Knobs("sleeping on, 0.5 s", Sleep: true, SleepTime: 0.5f),
            new Knobs("solver 4, relaxation 2, sleeping 0.5 s", 4, 2, Sleep: true, SleepTime: 0.5f),
        };
        HullStatistics(output);
        Measure(all[0], shards); // warm-up: the first run pays for the code's first use
        var results = new List<(double Median, double P90, double Total, int Active, int Contacts)>[all.Length];
        for (int k = 0; k < all.Length; k++) results[k] = new();
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < all.Length; k++) results[k].Add(Measure(all[k], shards));
        for (int k = 0; k < all.Length; k++)
        {
            var rs = results[k];
            double median = Mid(rs.Select(x => x.Median)), p90 = Mid(rs.Select(x => x.P90)), total = Mid(rs.Select(x => x.Total));
            double ratio = median / Mid(results[0].Select(x => x.Median));
            output.WriteLine(string.Format(inv, "{0,-46} median {1,6:0.00} ms ({2:0.00}x), p90 {3,6:0.00} ms a step; first 5 s {4,6:0} ms in all; {5} awake, {6} contacts",
                all[k].Name, median, ratio, p90, total, rs[^1].Active, rs[^1].Contacts));
        }
        return 0;
    }

    private static double Mid(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }

    // How many points the shard hulls have, and how many are left when points closer than a few millimetres merge.
    private static void HullStatistics(TextWriter output)
    {
        int pieces = 0, points = 0, merged1 = 0, merged5 = 0, fewest = int.MaxValue, most = 0;
        foreach (var set in PyramidStack.Sets)
            foreach (var p in PyramidStack.Shards(set))
            {
                pieces++;
                points += p.HullPoints.Length;
                fewest = Math.Min(fewest, p.HullPoints.Length);
                most = Math.Max(most, p.HullPoints.Length);
                merged1 += MergeClose(p.HullPoints, 0.001f).Length;
                merged5 += MergeClose(p.HullPoints, 0.005f).Length;
            }
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "shard hulls: {0} pieces, {1:0.0} points on average ({2} to {3}); {4:0.0} with points within 1 mm merged, {5:0.0} within 5 mm",
            pieces, points / (double)pieces, fewest, most, merged1 / (double)pieces, merged5 / (double)pieces));
    }

    private static Vector3[] MergeClose(Vector3[] pts, float within)
    {
        var kept = new List<Vector3>();
        foreach (var p in pts)
            if (!kept.Any(q => Vector3.Distance(p, q) < within)) kept.Add(p);
        return kept.ToArray();
    }

    private static (double Median, double P90, double Total, int Active, int Contacts) Measure(Knobs k, int shards)
    {
        var filter = new SameSet();
        using var world = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = k.Sleep, SubstepCount = k.Substeps };
        world.SolverIterations = (k.Solver, k.Relax);
        if (k.SameSetFilter) world.BroadPhaseFilter = filter;
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(120, 1, 120));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        int placed = 0;
        for (int set = 0; placed < shards; set++)
        {
            var origin = new Vector3((set % 9 - 4) * 4f, 0.02f, (set / 9 - 4) * 4f);
            var pieces = PyramidStack.Shards(PyramidStack.Sets[set % PyramidStack.Sets.Count]);
            for (int i = 0; i < pieces.Count && placed < shards; i++, placed++)
            {
                var hull = k.Merge > 0 ? MergeClose(pieces[i].HullPoints, k.Merge) : pieces[i].HullPoints;
                var pts = hull.Select(p => (JVector)new Vector3(p.X, p.Z, -p.Y)).ToArray();
                new PointCloudShape(pts).CalculateMassInertia(out _, out var com, out _);
                for (int j = 0; j < pts.Length; j++) pts[j] -= com;
                var b = world.CreateRigidBody();
                b.AddShape(new PointCloudShape(pts));
                b.SetMassInertia(1f);
                b.Position = origin + (Vector3)com;
                b.Friction = 0.5f;
                b.Damping = (0f, 1f - MathF.Pow(0.95f, Dt));
                b.DeactivationTime = TimeSpan.FromSeconds(k.SleepTime);
                filter.Set[b] = set;
            }
        }
        double total = 0;
        for (int i = 0; i < 60; i++) total += TimedStep(world);
        var times = new List<double>();
        for (int i = 0; i < 240; i++)
        {
            double t = TimedStep(world);
            total += t;
            times.Add(t);
        }
        times.Sort();
        return (times[times.Count / 2], times[times.Count * 9 / 10], total, world.RigidBodies.ActiveCount, world.RawData.ActiveContacts.Length);
    }

    private static double TimedStep(World world)
    {
        long t = Stopwatch.GetTimestamp();
        world.Step(Dt, world.RigidBodies.ActiveCount >= 256);
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
}
