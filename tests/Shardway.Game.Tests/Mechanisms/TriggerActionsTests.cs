/*
 * Tests TriggerActions, whose flags choose what happens to MainObject or to the level when the
 * Listener or the camera enters its trigger. An entry works through the raised flags in order and
 * clears an action's flag as it is used, so a test raises flags, starts the scene, enters, and
 * checks both effect and flag. The delayed move is different: it starts with the scene and needs
 * no entry. MechanismScene serves for effects on a single object, while LevelFixture supplies the
 * camera rig and the driver that the shift and the roll act on.
 */
using System.Numerics;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using Shardway.Game.Mechanisms;
using Shardway.Game.Tests.Level;

namespace Shardway.Game.Tests.Mechanisms;

public sealed class TriggerActionsTests
{
    /// <summary>
    /// MainObject is a crate apart from the trigger, so an effect on the target cannot be mistaken
    /// for one on the trigger. No body, audio or animation is added here: a test adds what its
    /// action needs, or leaves it out to make the action fail.
    /// </summary>
    private static (MechanismScene s, SceneObject trigger, TriggerActions actions, SceneObject target) Setup()
    {
        var s = new MechanismScene();
        var trigger = s.Trigger("Trigger");
        var target = s.Add("Crate", position: new Vector3(0, 200, 0));
        var actions = trigger.AddComponent<TriggerActions>();
        actions.MainObject = target;
        return (s, trigger, actions, target);
    }

    [Fact]
    public void The_first_entry_flips_a_kinematic_body_to_dynamic_before_launching_it_and_later_entries_find_nothing_to_do()
    {
        var (s, trigger, a, crate) = Setup();
        using var _ = s;
        var body = crate.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        crate.AddComponent<AudioSource>();
        // The action below is given another clip instance of the same name, so playing does not
        // depend on the two being the same object.
        crate.AddComponent<AnimationPlayer>().clips = new[] { new AnimationClip("Swing", Array.Empty<ClipBinding>(), length: 1f) };
        // NoRandom leaves add_Force and add_Torque unscaled, which allows the exact comparisons
        // below. It is an option and not an action, so it stays set after the entry.
        a.changeIsKinematic = a.add_force = a.NoRandom = a.Use_anim = a.Use_audio = true;
        a.add_Force = new Vector3(0, 2, 6);
        a.add_Torque = new Vector3(1, 0, 0);
        a.AnimationOnObject = new AnimationClip("Swing", Array.Empty<ClipBinding>());
        s.Start();

        s.Enter(trigger, s.Stranger);
        Assert.True(body.isKinematic);

        s.Enter(trigger, s.Listener);
        Assert.False(body.isKinematic);
        // Depends on the flip coming first, since a body that is still kinematic would not take up
        // the launch.
        Assert.Equal(new Vector3(0, 2, 6), body.Velocity);
        Assert.Equal(new Vector3(1, 0, 0), body.AngularVelocity);
        Assert.Single(s.Events("clip.play", "object", "Crate"));
        Assert.Single(s.Events("sound.play", "object", "Crate"));
        Assert.False(a.changeIsKinematic, nameof(a.changeIsKinematic));
        Assert.False(a.add_force, nameof(a.add_force));
        Assert.False(a.Use_anim, nameof(a.Use_anim));
        Assert.False(a.Use_audio, nameof(a.Use_audio));
        Assert.True(a.NoRandom);

        // The camera arriving later: a second flip would make the body kinematic again.
        s.Enter(trigger, s.CameraProbe);
        Assert.False(body.isKinematic);
        Assert.Single(s.Events("clip.play", "object", "Crate"));
        Assert.Single(s.Events("sound.play", "object", "Crate"));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Linear_and_angular_velocity_take_two_independent_factors_in_order()
    {
        const int seed = 7;
        var s = new MechanismScene(seed);
        using var _ = s;
        var trigger = s.Trigger("Trigger");
        var crate = s.Add("Crate", position: new Vector3(0, 200, 0));
        var body = crate.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.angularDamping = 0;
        var a = trigger.AddComponent<TriggerActions>();
        a.MainObject = crate;
        a.add_force = true;
        a.add_Force = new Vector3(10, 0, 0);
        a.add_Torque = new Vector3(0, 10, 0);
        s.Start();

        // A generator with the same seed repeats the scene's draws, so the expected factors are
        // known. This holds only while nothing else draws before the launch; a new draw during
        // start-up would shift the sequence.
        var mirror = new GameRandom(seed);
        float f1 = mirror.Range(0.9f, 1.1f), f2 = mirror.Range(0.9f, 1.1f);
        s.Enter(trigger, s.CameraProbe);
        Assert.Equal(10 * f1, body.Velocity.X, 4);
        Assert.Equal(10 * f2, body.AngularVelocity.Y, 4);
        // Were the factors equal, the two checks above could not tell one shared draw from two.
        Assert.NotEqual(f1, f2);
        Assert.InRange(f1, 0.9f, 1.1f);
        Assert.InRange(f2, 0.9f, 1.1f);
    }

    [Fact]
    public void A_failing_action_ends_the_entry_there_and_the_later_actions_run_at_the_next_entry()
    {
        var (s, trigger, a, crate) = Setup();
        using var _ = s;
        crate.AddComponent<AudioSource>(); // but no rigid body
        a.add_force = a.Use_audio = true;
        s.Start();

        s.Enter(trigger, s.Listener);
        Assert.Single(s.Errors);
        Assert.Contains("TriggerActions.OnTriggerEnter", s.Errors[0]);
        // The flag was cleared although the launch failed, so the next entry skips it and reaches
        // the audio, which this entry did not.
        Assert.False(a.add_force);
        Assert.True(a.Use_audio);
        Assert.Empty(s.Events("sound.play", "object", "Crate"));

        s.Enter(trigger, s.CameraProbe);
        Assert.Single(s.Events("sound.play", "object", "Crate"));
        Assert.False(a.Use_audio);
        Assert.Single(s.Errors);
    }

    [Fact]
    public void The_delayed_move_counts_scaled_time_from_the_first_frame_and_a_pause_holds_it()
    {
        var (s, _, a, crate) = Setup();
        using var __ = s;
        a.new_pos = true;
        a.timeAStart = 3f;
        a.newPosition = new Vector3(1, 2, 3);
        s.Start(); // frame 1
        // The wait starts with the scene; no entry is delivered in this test.
        Assert.Single(s.Events("routine.start", "routine", "WaitNp"));

        // At 60 frames a second, 59 + 120 steps make 179 / 60 = 2.98 s, just short of 3, and the
        // 100 paused steps add nothing. One more step reaches 180 / 60 = 3.
        s.Step(59);
        s.Host.Clock.TimeScale = 0f;
        s.Step(100);
        s.Host.Clock.TimeScale = 1f;
        s.Step(120); // 180 running frames in all: 179 since the first frame
        Assert.Equal(new Vector3(0, 200, 0), crate.Transform.LocalPosition);
        s.Step(); // 3 s of scaled time after the first frame
        Assert.Equal(new Vector3(1, 2, 3), crate.Transform.LocalPosition);
        // Unlike the flags of the entry actions, this one stays set after the move.
        Assert.True(a.new_pos);
    }

    [Fact]
    public void The_reset_float_shift_moves_camera_modules_and_pyramids_back_together_and_leaves_the_progress_alone()
    {
        var level = new LevelFixture();
        // Caps the travel of a step at 0.5, the upper bound of the range check on advance below.
        level.Driver.Max_speed = new[] { 0.5f };
        var scene = level.Scene;
        SceneObject Add(string name, SceneObject? parent, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = at;
            scene.AddObject(o, parent);
            return o;
        }
        var modules = Add("Modules", null, Vector3.Zero);
        var module = Add("Module 3", modules, new Vector3(0, 0, 600));
        // Reuses the fixture's object when there is one, since a second object of the same name
        // would make a lookup by name ambiguous.
        var pyramids = scene.Find("Pyramides") ?? Add("Pyramides", null, Vector3.Zero);
        var pyramid = Add("Pyramid 9", pyramids, new Vector3(1, 0, 620));
        // A control: it stands outside the modules and the pyramids, so the shift must leave it at
        // 610.
        var stray = Add("Lamp", null, new Vector3(4, 3, 610));
        var trigger = Add("Shift", module, new Vector3(0, 0, 10));
        trigger.AddComponent<BoxCollider>().isTrigger = true;
        var shift = trigger.AddComponent<TriggerActions>();
        shift.MainObject = trigger;
        shift.Use_rf = true;
        shift.Distance = 500;
        // Placed far below the level, so that the entry comes from the direct delivery and not
        // from a physics contact.
        var passer = Add("Passer", null, new Vector3(0, -900, 0));
        passer.Tag = "Listener";
        var passerCollider = passer.AddComponent<SphereCollider>();

        level.Start();
        // Travels first, so that the distance and the bar hold values that a wrong shift would
        // disturb.
        level.Step(40);
        float cameraZ = level.CameraZ, travelled = level.Driver.Distance_current;
        float fill = scene.Find("Way")!.GetComponent<Shardway.Engine.Interface.Image>()!.fillAmount;
        Assert.True(cameraZ > 10);

        level.Host.DeliverTriggerEnter(trigger, passerCollider);
        Assert.Equal(cameraZ - 500, level.CameraZ, 3);
        // The camera's parent takes the shift and the camera follows it. In the same way the
        // trigger goes from 610 to 110 with its module, without being shifted a second time.
        Assert.Equal(-500f, level.CameraParent.Transform.Position.Z);
        Assert.Equal(100f, module.Transform.Position.Z);
        Assert.Equal(120f, pyramid.Transform.Position.Z);
        Assert.Equal(110f, trigger.Transform.Position.Z);
        Assert.Equal(610f, stray.Transform.Position.Z);
        Assert.Equal(travelled, level.Driver.Distance_current);

        // The next step adds one step of travel to the distance, nothing of the shift.
        float shiftedZ = level.CameraZ;
        level.Step();
        var way = scene.Find("Way")!.GetComponent<Shardway.Engine.Interface.Image>()!;
        float advance = level.CameraZ - shiftedZ;
        Assert.InRange(advance, 0.3f, 0.5f);
        // If the driver measured travel from the position before the shift, this would be off by
        // 500.
        Assert.Equal(travelled + advance, level.Driver.Distance_current, 3);
        // The bar gains a thousandth of the advance, so 0.4 of travel would add 0.0004.
        Assert.Equal(fill + advance / 1000f, way.fillAmount, 5);
        Assert.False(shift.Use_rf);
        Assert.DoesNotContain(level.Errors(), e => e.Contains("TriggerActions"));
    }

    [Fact]
    public void The_camera_roll_goes_to_the_level_driver_and_a_missing_driver_is_an_error()
    {
        var level = new LevelFixture();
        var trigger = new SceneObject("Roll");
        level.Scene.AddObject(trigger);
        var roll = trigger.AddComponent<TriggerActions>();
        roll.MainObject = trigger;
        roll.Use_sCR = true;
        roll.speedCamRot = 5f;
        var passer = new SceneObject("Passer") { Tag = "Camera" };
        level.Scene.AddObject(passer);
        var collider = passer.AddComponent<SphereCollider>();
        level.Start();
        level.Step();

        level.Host.DeliverTriggerEnter(trigger, collider);
        Assert.Equal(1f, level.Roll, 4); // the roll's first eased step, taken at once
        level.Step();
        Assert.Equal(2f, level.Roll, 4);
        Assert.False(roll.Use_sCR);

        // A plain scene with a camera but no level driver. The flag is cleared even so, which
        // keeps the failure from repeating at the next entry.
        var s = new MechanismScene();
        using var _ = s;
        var lone = s.Trigger("Roll");
        var noDriver = lone.AddComponent<TriggerActions>();
        s.Add("Main Camera");
        noDriver.Use_sCR = true;
        s.Start();
        s.Enter(lone, s.Listener);
        Assert.Single(s.Errors);
        Assert.False(noDriver.Use_sCR);
    }

    [Fact]
    public void A_shift_in_a_scene_without_its_objects_fails_on_the_first_frame_before_the_delayed_move_starts()
    {
        var (s, _, a, crate) = Setup();
        using var __ = s;
        // The camera's parent alone is not enough for the shift. The lack shows at scene start,
        // without an entry, and the error ends the start-up before WaitNp is begun.
        s.Add("Parent of Camera");
        a.Use_rf = true;
        a.new_pos = true;
        a.timeAStart = 0.1f;
        s.Start();
        Assert.Single(s.Errors);
        Assert.Empty(s.Events("routine.start", "routine", "WaitNp"));
        // The delay of 0.1 s is 6 frames, so 20 steps would show the move if it had been started.
        s.Step(20);
        Assert.Equal(new Vector3(0, 200, 0), crate.Transform.LocalPosition);
    }
}
