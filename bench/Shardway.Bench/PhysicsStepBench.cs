using Shardway.Game.Shooting;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Bench;

/// <summary>
/// The physics adapter's cost: 1,000 convex shards (the catalogue's pyramid shard sets, assembled under
/// their set objects on a floor) and three dozen boxes and balls, all kept awake, stepped by the engine's
/// physics world; against a bare Jitter2 world holding the same bodies with the same settings, in the same
/// run. The difference is the engine's own work per step: transform sync before and after, the pair filter
/// (triggers, layers, switched-off colliders) and the event bookkeeping.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBench
{
    /// <summary>Convex shards.</summary>
    public const int Shards = 1000;
    /// <summary>Other bodies (boxes and balls).</summary>
    public const int Others = 36;
    private const float Dt = 1f / 60f;
    private const int SettleSteps = 120;

    private GameHost _host = null!;
    private PhysicsWorld _physics = null!;
    private World _bare = null!;
    private readonly List<Rigidbody> _engineBodies = new();

    /// <summary>Builds both worlds and lets them settle.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new HostOptions { Seed = 1, Headless = true, Log = new Log { EchoToStandardError = false } });
        var scene = _host.CreateScene("physics-bench");
        _bare = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = false };

        var floor = new SceneObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(120, 1, 120);
        scene.AddObject(floor);
        var bareFloor = _bare.CreateRigidBody();
        bareFloor.AddShape(new BoxShape(120, 1, 120));
        bareFloor.Position = new JVector(0, -0.5f, 0);
        bareFloor.Friction = 0.5f;
        bareFloor.MotionType = MotionType.Static;

        int placed = 0;
        for (int set = 0; placed < Shards; set++)
        {
            // A hair above the floor, so the stacked blocks settle as a pile does.
            var origin = new Vector3((set % 9 - 4) * 4f, 0.02f, (set / 9 - 4) * 4f);
            var setName = PyramidStack.Sets[set % PyramidStack.Sets.Count];
            var setObject = new SceneObject($"Set {set}");
            setObject.Transform.LocalPosition = origin;
            // The game's shard meshes are Z-up: the set stands them as a pyramid does.
            setObject.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            scene.AddObject(setObject);
            var pieces = PyramidStack.Shards(setName);
            for (int i = 0; i < pieces.Count && placed < Shards; i++, placed++)
            {
                var shard = new SceneObject($"Shard {i}");
                shard.AddComponent<MeshCollider>().mesh = PyramidStack.ShardName(setName, i);
                _engineBodies.Add(shard.AddComponent<Rigidbody>());
                scene.AddObject(shard, setObject);
                AddBareHull(pieces[i].HullPoints.Select(p => new Vector3(p.X, p.Z, -p.Y)).ToArray(), origin);
            }
        }
        for (int i = 0; i < Others; i++)
        {
            var at = new Vector3((i % 6 - 2.5f) * 4f + 2f, 0.5f, (i / 6 - 2.5f) * 4f + 2f);
            var other = new SceneObject($"Other {i}");
            other.Transform.LocalPosition = at;
            if (i % 2 == 0) other.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
            else other.AddComponent<SphereCollider>().radius = 0.4f;
            _engineBodies.Add(other.AddComponent<Rigidbody>());
            scene.AddObject(other);
            var b = _bare.CreateRigidBody();
            b.AddShape(i % 2 == 0 ? new BoxShape(0.8f) : new SphereShape(0.4f));
            Configure(b, at);
        }

        _host.RunScene(scene);
        _physics = scene.Physics;
        _physics.AllowSleep = false;
        for (int i = 0; i < SettleSteps; i++)
        {
            _physics.Step(Dt);
            BareStep();
        }
    }

    private void AddBareHull(Vector3[] hull, Vector3 origin)
    {
        var pts = new JVector[hull.Length];
        for (int i = 0; i < hull.Length; i++) pts[i] = hull[i];
        var probe = new PointCloudShape(pts);
        probe.CalculateMassInertia(out _, out var com, out _);
        for (int i = 0; i < pts.Length; i++) pts[i] -= com;
        var b = _bare.CreateRigidBody();
        b.AddShape(new PointCloudShape(pts));
        Configure(b, origin + (Vector3)com);
    }

    // The engine's defaults for a rigid body of mass 1: friction 0.5, no bounce, angular damping 0.05 per second.
    private static void Configure(RigidBody b, Vector3 position)
    {
        b.SetMassInertia(1f);
        b.Position = position;
        b.Friction = 0.5f;
        b.Restitution = 0f;
        b.Damping = (0f, 1f - MathF.Pow(0.95f, Dt));
    }

    /// <summary>Releases both worlds.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _bare.Dispose();
    }

    /// <summary>One step of the bare Jitter2 world.</summary>
    [Benchmark(Baseline = true)]
    public void BareStep() => _bare.Step(Dt, _bare.RigidBodies.ActiveCount >= _physics.MultiThreadThreshold);

    /// <summary>One step of the engine's physics world: sync in, step, sync out, events.</summary>
    [Benchmark]
    public void EngineStep() => _physics.Step(Dt);

    /// <summary>Bodies in each world (the engine counts its static floor as one).</summary>
    public (int Engine, int Bare) BodyCounts => (_physics.BodyCount, _bare.RigidBodies.Count);

    /// <summary>Awake bodies in each world.</summary>
    public (int Engine, int Bare) ActiveCounts => (_physics.ActiveBodyCount, _bare.RigidBodies.ActiveCount);

    /// <summary>A shard's pose as its transform shows it (to see that the engine writes poses back).</summary>
    public Vector3 PositionOf(int body) => _engineBodies[body].Transform.Position;

    /// <summary>The highest speed of any engine body (a settled pile is slow; an exploding one is not).</summary>
    public float TopSpeed => _engineBodies.Max(b => b.Velocity.Length());
}
