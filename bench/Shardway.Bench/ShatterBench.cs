using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Scenes;
using Shardway.Game.Shooting;

namespace Shardway.Bench;

/// <summary>
/// Forty glass pyramids from the shipped prefabs, each with a shard set of its own in the ring (forty sets
/// of fourteen shards), on a floor: all forty shattered within one second (one every one and a half
/// steps), then the second after it with every shard live. Each benchmark is one second of headless
/// frames, reported per frame (one physics step each), with what a frame allocates. The scene is built
/// and the sets exist before the measured second; nothing is created during it.
/// </summary>
[MemoryDiagnoser]
public class ShatterBench
{
    /// <summary>Pyramids shattered.</summary>
    public const int Pyramids = 40;
    private const int StepsPerSecond = 60;

    private GameHost _host = null!;
    private CrashFull[] _pyramids = null!;
    private ShotCentre _shooter = null!;

    /// <summary>A fresh scene for the shattering second.</summary>
    [IterationSetup(Target = nameof(ShatteringSecond))]
    public void SetupShattering() => Build();

    /// <summary>A fresh scene with all forty pyramids already shattered in the second before.</summary>
    [IterationSetup(Target = nameof(AllShardsLive))]
    public void SetupLive()
    {
        Build();
        ShatterForty();
    }

    /// <summary>Closes the scene of the iteration.</summary>
    [IterationCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One second in which all forty pyramids shatter.</summary>
    [Benchmark(OperationsPerInvoke = StepsPerSecond)]
    public void ShatteringSecond() => ShatterForty();

    /// <summary>The second after: 560 shards flying, tumbling and landing, none frozen yet.</summary>
    [Benchmark(OperationsPerInvoke = StepsPerSecond)]
    public void AllShardsLive() => _host.Step(StepsPerSecond);

    private void ShatterForty()
    {
        int next = 0;
        for (int step = 0; step < StepsPerSecond; step++)
        {
            while (next < Pyramids && next * StepsPerSecond / Pyramids <= step)
            {
                _pyramids[next].CrashToShards(_shooter.pyramide_index, _shooter);
                next++;
            }
            _host.Step();
        }
    }

    /// <summary>Shards that are moving faster than a crawl (a check that the scene does what it says).</summary>
    public int MovingShards()
    {
        int n = 0;
        foreach (var set in _host.CurrentScene!.FindAll<ResetPyramide>())
            foreach (var s in set.Shards)
                if (s.Object.GetComponent<Shardway.Engine.Physics.Rigidbody>()!.Velocity.Length() > 0.05f) n++;
        return n;
    }

    /// <summary>Builds the scene from the shipped prefabs and runs its first frame.</summary>
    public void Build()
    {
        ComponentRegistry.Register(typeof(ShotCentre).Assembly);
        var catalogue = new ContentCatalogue(ContentRoot());
        _host = new GameHost(new HostOptions
        {
            Seed = 1,
            Headless = true,
            Assets = catalogue,
            LayerCollisions = catalogue.Settings.LayerCollisions,
            LayerNames = catalogue.Settings.LayerNames,
            Log = new Log { EchoToStandardError = false },
        });
        var scene = _host.CreateScene("ShatterBench");
        var faults = SceneLoader.BuildFromText(SceneText(), "shatter-bench.scene.json", scene, catalogue);
        if (faults.Count > 0) throw new InvalidOperationException(string.Join(Environment.NewLine, faults));
        _host.RunScene(scene);
        _host.Step();
        _shooter = scene.Find("Main Camera")!.GetComponent<ShotCentre>()!;
        _pyramids = scene.FindAll<CrashFull>().ToArray();
        if (_pyramids.Length != Pyramids) throw new InvalidOperationException($"expected {Pyramids} pyramids, found {_pyramids.Length}");
    }

    private static string SceneText()
    {
        var inv = CultureInfo.InvariantCulture;
        var sets = new StringBuilder();
        var refs = new StringBuilder();
        for (int i = 0; i < Pyramids; i++)
        {
            if (i > 0) { sets.Append(",\n"); refs.Append(", "); }
            sets.Append(inv, $"{{ \"prefab\": \"shards_{"ABC"[i % 3]}\", \"name\": \"Set {i}\" }}");
            refs.Append(inv, $"{{ \"object\": \"Pyramides/Set {i}\" }}");
        }
        var pyramids = new StringBuilder();
        for (int i = 0; i < Pyramids; i++)
        {
            // Two rows, far enough apart that one burst does not knock a neighbour over.
            float x = i % 2 == 0 ? -2f : 2f;
            float z = 10f + 4f * (i / 2);
            pyramids.Append(inv, $",\n{{ \"prefab\": \"pyramid\", \"name\": \"Pyramid {i}\", \"position\": [{x}, 0, {z}], \"set\": {{ ");
            pyramids.Append("\"Whole/CrashFull.Is_pyramide\": false, \"Whole/CollisionFullCrash.CanCrash\": false, ");
            pyramids.Append("\"Whole/CrashFull.ShardsPrefabs\": [").Append(refs).Append("] } }");
        }
        return $$"""
            {
              "objects": [
                { "name": "Floor", "layer": "Track", "position": [0, -0.25, 50], "components": [ { "type": "BoxCollider", "size": [12, 0.5, 120] } ] },
                { "name": "Audio", "components": [ { "type": "AudioCentre",
                    "CrashPyramides_normal": ["crash_pyramid_1", "crash_pyramid_2", "crash_pyramid_3"],
                    "Explosion_normal": ["explosion_1", "explosion_2", "explosion_3"],
                    "CrashPyramides_echo": ["crash_pyramid_1_echo"], "Explosion_echo": ["explosion_1_echo"] } ] },
                { "name": "Main Camera", "position": [0, 1.6, 0], "components": [ { "type": "Camera", "far": 150 }, { "type": "ShotCentre" } ] },
                { "name": "Pyramides", "children": [
            {{sets}}{{pyramids}}
                ] }
              ]
            }
            """;
    }

    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shardway.slnx"))) return Path.Combine(dir.FullName, "content");
            var beside = Path.Combine(dir.FullName, "content", "project.json");
            if (File.Exists(beside)) return Path.GetDirectoryName(beside)!;
        }
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }
}
