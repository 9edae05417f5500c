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
/// pieces of one set not colliding, sleeping). Prints the median and p90 step time after the piles have
/// settled for a second, multithreaded as the engine steps them. Run it with
/// <c>dotnet run -c Release --project bench/Shardway.Bench -- physics-knobs [SHARDS]</c>.
/// </summary>
public static class PhysicsKnobs
{
    private const float Dt = 1f / 60f;

    private sealed record Knobs(string Name, int Solver = 6, int Relax = 4, int Substeps = 1, bool SameSetFilter = false, bool Sleep = false, float SleepTime = 1f);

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
        int shards = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        var all = new[]
        {
            new Knobs("library defaults (6, 4 iterations, 1 substep)"),
            new Knobs("solver 4, relaxation 2", 4, 2),
            new Knobs("solver 2, relaxation 1", 2, 1),
            new Knobs("4 substeps (a live rope)", Substeps: 4),
            new Knobs("pieces of one set pass through each other", SameSetFilter: true),
            new Knobs("sleeping on, 1 s below the thresholds", Sleep: true),
            new Knobs("sleeping on, 0.5 s", Sleep: true, SleepTime: 0.5f),
            new Knobs("solver 4, relaxation 2, sleeping 0.5 s", 4, 2, Sleep: true, SleepTime: 0.5f),
        };
        var inv = CultureInfo.InvariantCulture;
        foreach (var k in all)
        {
            var (median, p90, active, contacts) = Measure(k, shards);
            output.WriteLine(string.Format(inv, "{0,-48} median {1:0.00} ms, p90 {2:0.00} ms a step; {3} awake, {4} contacts", k.Name, median, p90, active, contacts));
        }
        return 0;
    }

    private static (double Median, double P90, int Active, int Contacts) Measure(Knobs k, int shards)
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
                var pts = pieces[i].HullPoints.Select(p => (JVector)new Vector3(p.X, p.Z, -p.Y)).ToArray();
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
        for (int i = 0; i < 60; i++) world.Step(Dt, world.RigidBodies.ActiveCount >= 256);
        var times = new List<double>();
        for (int i = 0; i < 240; i++)
        {
            long t = Stopwatch.GetTimestamp();
            world.Step(Dt, world.RigidBodies.ActiveCount >= 256);
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        times.Sort();
        return (times[times.Count / 2], times[times.Count * 9 / 10], world.RigidBodies.ActiveCount, world.RawData.ActiveContacts.Length);
    }
}
