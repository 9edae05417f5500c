/*
 * Loads the shipped mechanism prefabs through the real scene loader and checks that each validates
 * and does its work. A test writes its objects as JSON, and Place puts them after a shared set of
 * surroundings, fails on any loader fault, runs the scene for one frame and returns it wrapped in
 * a Placed. The test then looks objects up by path, delivers trigger entries or contacts by hand
 * and steps the host. The content catalogue is loaded once and shared by all the tests, while each
 * placed scene has its own host.
 */
using System.Numerics;
using Shardway.Engine.Audio;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Game.Mechanisms;

namespace Shardway.Game.Tests.Mechanisms;

/// <summary>The shipped mechanism prefabs: they validate, and each one works when placed in a scene.</summary>
public sealed class MechanismPrefabTests
{
    private static readonly string[] Prefabs =
    {
        "platform", "pod", "slab_sound", "slab_cube_sound", "valve", "trigger_launch", "trigger_gate",
        "trigger_roll", "trigger_shift", "module", "rope",
    };

    /// <summary>
    /// The game's types are registered before the catalogue is created, and Lazy makes both happen
    /// once, on first use.
    /// </summary>
    private static readonly Lazy<ContentCatalogue> Content = new(() =>
    {
        GameAssembly.Register();
        return new ContentCatalogue(Repository.Content());
    });

    /// <summary>
    /// The text ends in a comma because Build puts the test's own objects directly after it. The
    /// two passers stand far below the track, so they enter a trigger only when a test says so.
    /// </summary>
    private const string Surroundings = """
        { "name": "Audio", "components": [ { "type": "AudioCentre",
            "CrashPyramides_normal": ["crash_pyramid_1"], "CrashPyramides_echo": ["crash_pyramid_1"],
            "Explosion_normal": ["explosion_1"], "Explosion_echo": ["explosion_1"],
            "Slab_normal": "slab", "Slab_echo": "slab_echo", "SlabCube_normal": "slab_cube", "SlabCube_echo": "slab_cube_echo",
            "Pod_normal": "pod", "Pod_echo": "pod_echo" } ] },
        { "name": "Pass Listener", "tag": "Listener", "position": [0, -1000, 0], "components": [ { "type": "SphereCollider" } ] },
        { "name": "Pass Camera", "tag": "Camera", "position": [0, -2000, 0], "components": [ { "type": "SphereCollider" } ] },
        """;

    private sealed class Placed(GameHost host, Scene scene) : IDisposable
    {
        public GameHost Host { get; } = host;
        public Scene Scene { get; } = scene;
        /// <summary>
        /// A wrong path fails here with the path in the message, rather than later as a null
        /// reference.
        /// </summary>
        public SceneObject this[string path] => Scene.FindPath(path) ?? throw new KeyNotFoundException(path);
        /// <summary>
        /// Delivers the entry straight to the trigger without moving anything. Its effect can
        /// therefore be checked before the next step, as the launch and gate tests do.
        /// </summary>
        public void Pass(string trigger, string who = "Pass Listener") =>
            Host.DeliverTriggerEnter(this[trigger], this[who].GetComponent<Collider>()!);
        public List<TraceEvent> Events(string evt, string obj) =>
            Host.Trace.Events.Where(e => e.Event == evt && Equals(MechanismScene.Field(e, "object"), obj)).ToList();
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Returns the faults instead of throwing. Tests that only want the faults pass a null scene
    /// and run nothing.
    /// </summary>
    private static IReadOnlyList<string> Build(string objects, Scene? scene) =>
        SceneLoader.BuildFromText("{ \"objects\": [" + Surroundings + objects + "] }", "test.scene.json", scene, Content.Value);

    private static void NoFaults(IReadOnlyList<string> faults) => Assert.True(faults.Count == 0, string.Join("\n", faults));

    private static Placed Place(string objects)
    {
        var host = QuietHost.Create(seed: 3, assets: Content.Value);
        // Tracing starts before the scene is loaded and run, so sounds started in the very first
        // frame are recorded too.
        host.Trace.Enabled = true;
        var scene = host.CreateScene("Prefabs");
        NoFaults(Build(objects, scene));
        host.RunScene(scene);
        host.Step();
        return new Placed(host, scene);
    }

    [Fact]
    public void Every_mechanism_prefab_validates_and_all_of_them_fit_in_one_scene()
    {
        // Each prefab is validated alone first, so a fault is tied to its own prefab before the
        // combined scene is tried.
        foreach (var name in Prefabs) NoFaults(SceneLoader.ValidatePrefab(name, Content.Value));
        // The copies get unique names P0 to P10 and stand 40 apart along x, from 0 to 400.
        var all = string.Join(",\n", Prefabs.Select((p, i) => $$"""{ "prefab": "{{p}}", "name": "P{{i}}", "position": [{{i * 40}}, 0, 0] }"""));
        // The roll and shift triggers find the level's runner, pyramids and modules, as in a level.
        const string level = """
            { "prefab": "level_runner", "set": { "Main Camera/BaseSystem.Max_speed": [0.3], "Main Camera/BaseSystem.Distance_activate": [100000] } },
            { "prefab": "level_ui" }, { "prefab": "explosions" }, { "prefab": "pyramides" }, { "name": "Modules" },
            """;
        NoFaults(Build(level + all, null));
    }

    [Fact]
    public void Out_of_range_speeds_and_forces_are_refused_by_the_loader()
    {
        var faults = Build("""
            { "prefab": "pod", "name": "Pod", "set": { "PlatformControl.speedOfPods": 0, "PlatformControl.t_clip_speed": 2 } },
            { "prefab": "slab_sound", "name": "Slab", "set": { "Slab Body/SoundCollision.Max_force": 0 } }
            """, null);
        // Three bad values in two objects give three faults, so the loader goes on after the first
        // one instead of stopping there.
        Assert.Equal(3, faults.Count);
        Assert.Contains(faults, f => f.Contains("speedOfPods") && f.Contains("0.001"));
        Assert.Contains(faults, f => f.Contains("t_clip_speed") && f.Contains("0.01 to 1"));
        Assert.Contains(faults, f => f.Contains("Max_force"));
    }

    [Fact]
    public void The_platform_sways_its_deck_once_the_Listener_passes()
    {
        using var p = Place("""{ "prefab": "platform", "name": "Platform", "position": [0, 0, 100] }""");
        var deck = p["Platform/Deck"].Transform;
        // Ten steps without a passer leave the deck at its starting end, which shows that the sway
        // waits for the trigger.
        p.Host.Step(10);
        Assert.Equal(-1.5f, deck.LocalPosition.X);
        p.Pass("Platform");
        p.Host.Step(124); // one forward leg of 125 steps
        Assert.Equal(1.5f, deck.LocalPosition.X, 3);
        p.Host.Step(60);
        // By now the deck has left the far end again, so it swings back rather than stopping at
        // 1.5.
        Assert.InRange(deck.LocalPosition.X, -1.4f, 1.4f);
    }

    [Fact]
    public void The_pod_holds_its_sound_and_a_shot_pushes_it_away_then_the_sway_resumes()
    {
        using var p = Place("""{ "prefab": "pod", "name": "Pod", "position": [0, 0, 100] }""");
        var pod = p["Pod/Pod"];
        var source = pod.GetComponent<AudioSource>()!;
        Assert.Equal("pod", source.clip?.Name);
        Assert.InRange(source.pitch, 0.8f, 1.2f);
        p.Pass("Pod");
        p.Host.Step(30);
        // This is a position in the middle of the sway. It is the reference for showing that the
        // push leaves x alone and that the sway later takes over again.
        float x = pod.Transform.LocalPosition.X;

        // As an explosion does it.
        var platform = pod.GetComponent<SoundCollision>()!.ForPods!;
        Assert.Same(p["Pod"].GetComponent<PlatformControl>(), platform);
        // Switching both flags off before the routine starts stops the sway, so that for the next
        // 20 steps the pod moves along z only.
        platform.using_transform = platform.using_rotation = false;
        platform.StartRoutine("MovePods");
        // The tag changes before any step, so the first part of the routine runs inside
        // StartRoutine. It becomes ShotPod once the push is over.
        Assert.Equal("OnlyShot", pod.Tag);
        p.Host.Step(20);
        Assert.Equal("ShotPod", pod.Tag);
        Assert.Equal(7.35f, pod.Transform.LocalPosition.Z, 2);
        Assert.Equal(x, pod.Transform.LocalPosition.X, 4);
        p.Host.Step(2);
        Assert.NotEqual(x, pod.Transform.LocalPosition.X);
        Assert.Empty(p.Host.Log.Errors);
    }

    [Theory]
    [InlineData("slab_sound", "Slab Body", "slab")]
    [InlineData("slab_cube_sound", "Slab Cube Body", "slab_cube")]
    public void Slabs_sound_when_they_strike_something(string prefab, string body, string clip)
    {
        using var p = Place($$"""{ "prefab": "{{prefab}}", "name": "Thing", "position": [50, 0, 0] }""");
        var obj = p["Thing/" + body];
        var own = obj.GetComponent<Collider>()!;
        p.Host.DeliverContact(obj, new Contact(own, p["Pass Camera"].GetComponent<Collider>()!, new Vector3(0, -3, 0), Vector3.Zero));
        var play = Assert.Single(p.Events("sound.play", body));
        Assert.Equal(clip, MechanismScene.Field(play, "clip"));
        // The strike sums to 3 and gives 0.5, so both prefabs must keep a conversion to Max_force
        // ratio of 1 to 6. Changing just one of the two values breaks this check.
        Assert.Equal(0.5f, (float)MechanismScene.Field(play, "volume")!, 4);
    }

    [Fact]
    public void The_valve_is_spun_up_by_the_Listener_and_hums_with_its_spin()
    {
        using var p = Place("""{ "prefab": "valve", "name": "Valve", "position": [0, 0, 100] }""");
        var wheel = p["Valve/Wheel"];
        var source = wheel.GetComponent<AudioSource>()!;
        p.Host.Step();
        // The looping source is already playing but at volume 0, as the wheel stands still.
        // Spinning it up therefore needs no second play event.
        Assert.Equal(0f, source.volume);
        Assert.True(source.loop);
        Assert.Single(p.Events("sound.play", "Wheel"));
        p.Pass("Valve/Spin Up");
        p.Host.Step();
        Assert.InRange(wheel.GetComponent<Rigidbody>()!.AngularVelocity.Y, 5f, 6.6f);
        // A spin of at least 5 would give 2.5 when halved, so volume and pitch are both held at
        // the limit of 1.
        Assert.Equal(1f, source.volume);
        Assert.Equal(1f, source.pitch);
    }

    [Fact]
    public void The_launch_trigger_throws_its_crate_across_the_track()
    {
        using var p = Place("""{ "prefab": "trigger_launch", "name": "Launch", "position": [0, 0, 100] }""");
        var crate = p["Launch/Crate"].GetComponent<Rigidbody>()!;
        // The crate is kinematic until the trigger is passed, so physics cannot move it
        // beforehand.
        Assert.True(crate.isKinematic);
        p.Pass("Launch");
        Assert.False(crate.isKinematic);
        // No step lies between the pass and these checks, so the velocity is set by the entry
        // itself. The ranges allow 10 percent either side of -6 and 7.
        Assert.InRange(crate.Velocity.X, -6.6f, -5.4f);
        Assert.InRange(crate.Velocity.Y, 6.3f, 7.7f);
    }

    [Fact]
    public void The_gate_trigger_plays_its_clip_and_its_sound()
    {
        using var p = Place("""{ "prefab": "trigger_gate", "name": "Gate", "position": [0, 0, 100] }""");
        p.Pass("Gate", "Pass Camera");
        Assert.Equal("mech_gate_open", MechanismScene.Field(Assert.Single(p.Events("clip.play", "Gate")), "clip"));
        Assert.Equal("signal", MechanismScene.Field(Assert.Single(p.Events("sound.play", "Gate")), "clip"));
        Assert.Empty(p.Host.Log.Errors);
    }

    [Fact]
    public void Modules_switch_the_next_on_and_remove_themselves_and_the_shift_moves_them_back()
    {
        // The empty Parent of Camera and Pyramides are there for the shift trigger to find. Module
        // 2 has no next module, so its ActivateNext is turned off.
        using var p = Place("""
            { "name": "Parent of Camera" }, { "name": "Pyramides" },
            { "name": "Modules", "children": [
                { "prefab": "module", "name": "Module 1",
                  "set": { "Next On/ModuleActions.NextModule": { "object": "Modules/Module 2" } },
                  "children": [ { "prefab": "trigger_shift", "name": "Shift", "position": [0, 0, 60] } ] },
                { "prefab": "module", "name": "Module 2", "position": [0, 0, 100], "active": false,
                  "set": { "Next On/ModuleActions.ActivateNext": false } } ] }
            """);
        var next = p["Modules/Module 2"];
        Assert.False(next.ActiveInHierarchy);
        p.Pass("Modules/Module 1/Next On"); // the Listener switches nothing
        Assert.False(next.ActiveInHierarchy);
        p.Pass("Modules/Module 1/Next On", "Pass Camera");
        Assert.True(next.ActiveInHierarchy);

        p.Pass("Modules/Module 1/Shift");
        Assert.Equal(-500f, p["Modules"].Transform.Position.Z);
        // Only the parent is shifted by -500; Module 2 keeps its local z of 100 and so ends up at
        // -400.
        Assert.Equal(-400f, next.Transform.Position.Z);

        // The reference is taken before the removal, because looking the path up afterwards would
        // throw.
        var first = p["Modules/Module 1"];
        p.Pass("Modules/Module 1/Remove This", "Pass Camera");
        p.Host.Step();
        Assert.Null(first.Scene);
        // Module 2 is a sibling of the removed module, not its child, so it survives.
        Assert.True(next.ActiveInHierarchy);
        p.Pass("Modules/Module 2/Next On", "Pass Camera");
        Assert.Empty(p.Host.Log.Errors);
    }

    [Fact]
    public void The_rope_is_built_from_its_anchor_down_to_its_weight_and_drawn_through_them()
    {
        p_Rope();
    }

    /// <summary>
    /// Does not use Place, which would run a frame with physics before the time scale could be set.
    /// The host is wrapped before Build is called, so it is disposed even when the prefab has
    /// faults.
    /// </summary>
    private static void p_Rope()
    {
        var host = QuietHost.Create(seed: 3, assets: Content.Value);
        using var p = new Placed(host, host.CreateScene("Rope"));
        NoFaults(Build("""{ "prefab": "rope", "name": "Rope", "position": [2, 0, 100] }""", p.Scene));
        host.Clock.TimeScale = 0f; // the set-up and a drawing, without physics moving the links
        host.RunScene(p.Scene);
        host.Step();
        var links = p["Rope"].Transform.Children.Where(c => c.Object.Name.StartsWith("Anchor ")).ToList();
        Assert.Equal(8, links.Count);
        // The anchor is at height 6 and the links are 0.45 apart, so the eighth hangs at 6 - 8 *
        // 0.45 = 2.4.
        Assert.Equal(2.4f, links[^1].Position.Y, 4);
        var line = p["Rope"].GetComponent<LineRenderer>()!;
        // Ten points are the anchor, the eight links and the end point, which shares its position
        // with the last link. They are world positions, hence x 2 and z 100.
        Assert.Equal(10, line.PositionCount);
        Assert.Equal(new Vector3(2, 6, 100), line.points[0]);
        Assert.Equal(new Vector3(2, 2.4f, 100), line.points[9]);
        Assert.Equal(5.55f, line.points[1].Y, 4);
        Assert.Empty(host.Log.Errors);
    }
}
