/*
 * Checks the shooting prefabs taken from the repository's content folder: first alone, then placed
 * in small levels written as JSON text. Both tests get a catalogue from Catalogue(), build their
 * scene with SceneLoader.BuildFromText, which returns a list of faults that must be empty, and
 * only then run and step the host. The pyramid is broken by calling CrashToShards directly, with
 * no touch or ray involved. One test follows the objects that a break swaps, the other follows the
 * flying blocks until they freeze.
 */
using System.Numerics;
using Shardway.Engine.Audio;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Game.Shooting;

namespace Shardway.Game.Tests.Shooting;

public class ShootingPrefabTests
{
    private static readonly string[] Prefabs =
        ["pyramid", "shards_A", "shards_B", "shards_C", "pyramides", "explosion", "explosions", "slab", "pendulum"];

    /// <summary>
    /// Registers the game's components before the catalogue is made, because prefabs and scene
    /// texts refer to them by type name, such as ShotCentre. Both tests call this, so the
    /// registration has to stand being repeated.
    /// </summary>
    private static ContentCatalogue Catalogue()
    {
        ComponentRegistry.Register(typeof(ShotCentre).Assembly);
        return new ContentCatalogue(Repository.Content());
    }

    /// <summary>
    /// The camera names the pool objects by path before the prefab that brings them appears in the
    /// list, so such references can be resolved only after the later objects exist. Is_pyramide is
    /// off on both pyramids, and the scene has no BaseSystem whose time a bonus could change.
    /// </summary>
    private const string SceneText = """
        {
          "objects": [
            { "name": "Audio", "components": [ { "type": "AudioCentre",
                "CrashPyramides_normal": ["crash_pyramid_1", "crash_pyramid_2", "crash_pyramid_3"],
                "Explosion_normal": ["explosion_1", "explosion_2", "explosion_3"],
                "CrashPyramides_echo": ["crash_pyramid_1"], "Explosion_echo": ["explosion_1"] } ] },
            { "name": "Main Camera", "components": [
                { "type": "Camera", "far": 120 },
                { "type": "ShotCentre", "ShotInputLayer": ["Shootable"], "Other_force": 1,
                  "Explosions": [ { "object": "Explosions/Explosion 1" }, { "object": "Explosions/Explosion 2" }, { "object": "Explosions/Explosion 3" } ] } ] },
            { "prefab": "explosions" },
            { "prefab": "pyramides", "children": [
                { "prefab": "pyramid", "name": "Pyramid 1", "position": [1, 0, 20], "set": { "Whole/CrashFull.Is_pyramide": false } },
                { "prefab": "pyramid", "name": "Pyramid 2", "position": [-1, 0, 30], "set": { "Whole/CrashFull.Is_pyramide": false } } ] },
            { "prefab": "slab", "position": [0, 0, 40] },
            { "prefab": "pendulum", "position": [0, 5, 50] }
          ]
        }
        """;

    [Fact]
    public void The_shooting_prefabs_are_valid_alone_and_placed_in_a_level()
    {
        var catalogue = Catalogue();
        // Validating the prefabs singly first ties a fault to one prefab before the placed scene
        // mixes them.
        foreach (var name in Prefabs) Assert.Empty(SceneLoader.ValidatePrefab(name, catalogue));

        using var host = new GameHost(new HostOptions { Seed = 2, Assets = catalogue });
        var scene = host.CreateScene("PrefabTest");
        Assert.Empty(SceneLoader.BuildFromText(SceneText, "prefab-test.scene.json", scene, catalogue));

        var whole = scene.Find("Pyramides/Pyramid 1/Whole")!;
        var crash = whole.GetComponent<CrashFull>()!;
        Assert.Equal("ShotPyramide", whole.Tag);
        // Two pyramids come from the same prefab, so its inner references must land on this copy's
        // own objects; Assert.Same would catch one pointing into Pyramid 2.
        Assert.Same(whole, crash.FullObject);
        Assert.Same(scene.Find("Pyramides/Pyramid 1/Explosion"), crash.Explosion);
        Assert.True(crash.Explosion!.GetComponent<Explosion>()!.ExplosionOfPyramide);
        // The order matters, since pyramide_index picks the set from this array by position.
        Assert.Equal(["Shards A", "Shards B", "Shards C"], crash.ShardsPrefabs.Select(s => s.Name));
        Assert.Same(crash, whole.GetComponent<CollisionFullCrash>()!.TransEvents);
        foreach (var set in crash.ShardsPrefabs)
        {
            // A set stays inactive until a break chooses it; the later ActiveInHierarchy check
            // relies on this starting state.
            Assert.False(set.ActiveSelf);
            var shards = set.GetComponent<ResetPyramide>()!.Shards;
            Assert.True(shards.Length >= 12);
            Assert.All(shards, s =>
            {
                Assert.NotNull(s.Object.GetComponent<Rigidbody>());
                Assert.True(s.Object.GetComponent<MeshCollider>()!.convex);
                Assert.Equal(MaterialKind.Glass, s.Object.GetComponent<MeshRenderer>()!.material);
            });
        }
        var pool = scene.Find("Main Camera")!.GetComponent<ShotCentre>()!.Explosions;
        Assert.Equal(3, pool.Length);
        // The flag separates the two kinds of explosion: set on the pyramid's own, clear on those
        // in the camera's pool.
        Assert.All(pool, e => Assert.False(e.GetComponent<Explosion>()!.ExplosionOfPyramide));
        Assert.Equal("ShotOther", scene.Find("Slab/Block")!.Tag);
        Assert.Equal("ShotPendulumn", scene.Find("Pendulum/Swing/Arm")!.Tag);

        // A break of the placed pyramid: the set takes its place, the whole object goes, the explosion stays.
        host.RunScene(scene);
        // The clip is looked for only after the running scene has made a step, not straight after
        // the build.
        host.Step();
        Assert.NotNull(crash.Explosion.GetComponent<AudioSource>()!.clip);
        var shooter = scene.Find("Main Camera")!.GetComponent<ShotCentre>()!;
        crash.CrashToShards(shooter.pyramide_index, shooter);
        // The index is read again after the break, so this holds only while CrashToShards leaves
        // pyramide_index as it was.
        var used = crash.ShardsPrefabs[shooter.pyramide_index];
        Assert.True(used.ActiveInHierarchy);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 20), used.Transform.Position) < 1e-4f);
        // The whole object is checked two steps after the break, when it must have left its scene.
        // The explosion can outlive it because it is a sibling of Whole, not a child.
        host.Step(2);
        Assert.Null(whole.Scene);
        Assert.NotNull(scene.Find("Pyramides/Pyramid 1/Explosion"));
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Sizes are full extents, so the floor's top lies at y = -0.25 + 0.25 = 0 and a wall's inner
    /// face at 6.25 - 0.5 = 5.75. The corridor runs from z = -10 to 50, which leaves 38 units ahead
    /// of the pyramid at z = 12.
    /// </summary>
    private const string FloorScene = """
        {
          "objects": [
            { "name": "Floor", "layer": "Track", "position": [0, -0.25, 20], "components": [ { "type": "BoxCollider", "size": [24, 0.5, 60] } ] },
            { "name": "Wall L", "layer": "Track", "position": [-6.25, 3.5, 20], "components": [ { "type": "BoxCollider", "size": [1, 8, 60] } ] },
            { "name": "Wall R", "layer": "Track", "position": [6.25, 3.5, 20], "components": [ { "type": "BoxCollider", "size": [1, 8, 60] } ] },
            { "name": "Ceiling", "layer": "Track", "position": [0, 7.5, 20], "components": [ { "type": "BoxCollider", "size": [13, 0.5, 60] } ] },
            { "name": "Audio", "components": [ { "type": "AudioCentre",
                "CrashPyramides_normal": ["crash_pyramid_1"], "Explosion_normal": ["explosion_1"],
                "CrashPyramides_echo": ["crash_pyramid_1"], "Explosion_echo": ["explosion_1"] } ] },
            { "name": "Main Camera", "position": [0, 1.6, 0], "components": [ { "type": "Camera" }, { "type": "ShotCentre" } ] },
            { "prefab": "pyramides", "children": [
                { "prefab": "pyramid", "position": [0, 0, 12], "set": { "Whole/CrashFull.Is_pyramide": false } } ] }
          ]
        }
        """;

    [Fact]
    public void A_placed_pyramid_rests_whole_and_its_blocks_burst_down_the_corridor_then_freeze()
    {
        var catalogue = Catalogue();
        // Create is called rather than QuietHost.Of because Of passes no layer names, and this
        // scene puts its corridor on the layer named Track.
        using var host = QuietHost.Create(seed: 4, assets: catalogue, layerCollisions: catalogue.Settings.LayerCollisions, layerNames: catalogue.Settings.LayerNames);
        var scene = host.CreateScene("FloorTest");
        Assert.Empty(SceneLoader.BuildFromText(FloorScene, "floor-test.scene.json", scene, catalogue));
        host.RunScene(scene);
        // At the default 60 steps per second this is two seconds, enough for an unstable pyramid
        // to sink, slide or break by itself.
        host.Step(120);

        var whole = scene.Find("Pyramides/Pyramid/Whole")!;
        var crash = whole.GetComponent<CrashFull>()!;
        Assert.False(crash.IsBroken);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 12), whole.Transform.Position) < 0.02f, $"{whole.Transform.Position}");

        var shooter = scene.Find("Main Camera")!.GetComponent<ShotCentre>()!;
        crash.CrashToShards(shooter.pyramide_index, shooter);
        var shards = crash.ShardsPrefabs[shooter.pyramide_index].GetComponent<ResetPyramide>()!.Shards;
        // One second on: the blocks fly several units and tumble, none through the floor, the ceiling or the walls
        // of the corridor (walls at x = +-5.75, ceiling at 7.25, with a
        // little give for a fast chip pressed into a wall; measured at each piece's centre of mass).
        var origin = new Vector3(0, 0, 12);
        // A piece's centroid is given in mesh space and need not lie at the object's origin, so it
        // is carried into the world here. A mesh that is not in the shard catalogue falls back to
        // the origin.
        Vector3 Centre(Transform s) =>
            s.TransformPoint(MeshCatalogue.TryGetShard(s.Object.GetComponent<MeshCollider>()!.mesh, out var piece) ? piece.Centroid : Vector3.Zero);
        var travelled = new List<float>();
        var outside = new List<string>();
        // Looking after each step, not just at the end, also catches a piece that leaves the
        // corridor and comes back.
        for (int step = 0; step < 60; step++)
        {
            host.Step();
            // The condition is a negated "inside" test, so a NaN position, which fails every
            // comparison, is reported as outside too. The limits allow 0.15 beyond the ceiling and
            // walls and 0.05 below the floor.
            foreach (var s in shards)
                if (!(Centre(s).Y > -0.05f && Centre(s).Y < 7.4f && MathF.Abs(Centre(s).X) < 5.9f)) outside.Add($"{s.Object.Name} at {Centre(s)}");
        }
        // Sorted ascending, so the first entry is the nearest piece and the last the furthest;
        // with an even count the median taken is the upper of the middle two, such as index 6 of
        // 12.
        travelled.AddRange(shards.Select(s => Vector3.Distance(Centre(s), origin)).Order());
        float median = travelled[travelled.Count / 2];
        Console.WriteLine($"shatter: median {median:F2}, furthest {travelled[^1]:F2}, nearest {travelled[0]:F2}");
        Assert.Empty(outside);
        Assert.InRange(median, 5f, 12f);
        host.Step(30);

        // With the 60 and 30 steps before, the blocks have had 330 steps, or 5.5 seconds, since
        // the break, and must be kinematic by now.
        host.Step(240);
        Assert.All(shards, s => Assert.True(s.Object.GetComponent<Rigidbody>()!.isKinematic));
        var frozen = shards.Select(s => s.Position).ToArray();
        host.Step(30);
        // Compared without a tolerance: a frozen block must not drift at all, even slightly.
        Assert.Equal(frozen, shards.Select(s => s.Position).ToArray());
        Assert.Empty(host.Log.Errors);
    }
}
