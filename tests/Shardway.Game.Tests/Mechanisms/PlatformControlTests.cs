/*
 * Exercises PlatformControl, which moves and turns a deck along curves once the Listener enters
 * its trigger. Platform() builds a scene with the component on the trigger and a separate deck as
 * MainObject; a test then sets curves, speeds and leg counts, calls Start, enters the trigger and
 * steps the scene. The entry itself takes the first curve sample, so the state before the first
 * Step already shows one step of travel. The later tests drive what acts on a platform from
 * outside: the MovePods push-back, StopAllRoutines and a carried pyramid.
 */
using System.Numerics;
using Shardway.Engine.Animation;
using Shardway.Engine.Scenes;
using Shardway.Game.Mechanisms;
using Shardway.Game.Shooting;

namespace Shardway.Game.Tests.Mechanisms;

public sealed class PlatformControlTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// The deck is a child of the trigger, so start is a local position. The trigger stands at
    /// height 500, which matters where a test reads world coordinates. The caller owns the scene
    /// and disposes it.
    /// </summary>
    private static (MechanismScene s, SceneObject trigger, PlatformControl platform, Transform moved) Platform(Vector3 start)
    {
        var s = new MechanismScene();
        var trigger = s.Trigger("Platform");
        var moved = s.Add("Deck", trigger, start).Transform;
        var platform = trigger.AddComponent<PlatformControl>();
        platform.MainObject = moved;
        // Every group reads the last key of all three of its curves, used or not.
        platform.t_clip_X = platform.t_clip_Y = platform.t_clip_Z = Curve.Constant(0f);
        platform.r_clip_X = platform.r_clip_Y = platform.r_clip_Z = Curve.Constant(0f);
        return (s, trigger, platform, moved);
    }

    /// <summary>
    /// Looks the field up by its name as a string, so renaming it in PlatformControl breaks these
    /// tests at run time and not at compile time.
    /// </summary>
    private static Vector3 Read(PlatformControl p, string field) => MechanismScene.Get<Vector3>(p, field);

    [Fact]
    public void Absolute_legs_sample_past_the_last_key_turn_for_one_step_and_come_back_to_zero()
    {
        var (s, trigger, p, deck) = Platform(new Vector3(5, 7, 9));
        using var _ = s;
        p.use_transform = true;
        p.t_clip_speed = 0.3f;
        p.t_clip_X = Curve.Linear(0, 0, 1, 1);
        p.t_cycles = new Vector3(2, 0, 0);
        s.Start();
        Assert.True(p.using_transform);

        var times = new List<float>();
        var xs = new List<float>();
        s.Enter(trigger, s.Listener);
        // Sampling comes before stepping, so index 0 holds what the entry did by itself and index
        // i the state after i steps.
        for (int i = 0; i < 11; i++)
        {
            times.Add(Read(p, "t_read").X);
            xs.Add(deck.LocalPosition.X);
            s.Step();
        }

        // Forward 0.3 .. 1.2, one turning step, backward 0.9 .. ~0, one turning step, then spent.
        float[] expectTimes = { 0.3f, 0.6f, 0.9f, 1.2f, 1.2f, 0.9f, 0.6f, 0.3f, 0f, 0f, 0f };
        // The curve holds its last value past the last key.
        float[] expectX = { 5.3f, 5.6f, 5.9f, 6f, 6f, 5.9f, 5.6f, 5.3f, 5f, 5f, 5f };
        // Position is the start plus the curve value: at time 0.3 that is 5 + 0.3, and at 1.2 the
        // curve still gives 1, hence 6.
        for (int i = 0; i < expectTimes.Length; i++)
        {
            Assert.Equal(expectTimes[i], times[i], Eps);
            Assert.Equal(expectX[i], xs[i], Eps);
        }
        Assert.Equal(new Vector3(5, 7, 9).Y, deck.LocalPosition.Y);
        Assert.Equal(9f, deck.LocalPosition.Z);
        // A finished leg takes 1 off the count: 2, 1, 0.
        Assert.Equal(0f, p.t_cycles.X);
        Assert.False(p.use_transform);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Each_axis_runs_its_own_count_of_legs()
    {
        var (s, trigger, p, deck) = Platform(Vector3.Zero);
        using var _ = s;
        p.use_transform = true;
        p.t_clip_speed = 0.5f;
        p.t_clip_X = Curve.Linear(0, 0, 1, 1);
        p.t_clip_Y = Curve.Linear(0, 3, 1, 5); // not flat, yet its count of 0 keeps it still
        p.t_clip_Z = Curve.Linear(0, 0, 1, 1);
        // A new leg starts while the count is above zero, so 2.5 gives three legs: 2.5, 1.5, 0.5,
        // and -0.5 ends it. The fraction is not rounded away.
        p.t_cycles = new Vector3(2.5f, 0, 1);
        s.Start();

        var xs = new List<float>();
        var zs = new List<float>();
        s.Enter(trigger, s.Listener);
        for (int i = 0; i < 14; i++)
        {
            xs.Add(deck.LocalPosition.X);
            zs.Add(deck.LocalPosition.Z);
            // The exact 0 shows that a still axis ignores even its curve's first value, which is 3
            // here.
            Assert.Equal(0f, deck.LocalPosition.Y);
            s.Step();
        }

        // X: forward, turn, backward, turn, forward, turn, then it keeps its last value.
        float[] expectX = { 0.5f, 1, 1, 0.5f, 0, 0, 0.5f, 1, 1, 1, 1, 1, 1, 1 };
        // Z: one forward leg.
        float[] expectZ = { 0.5f, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 };
        for (int i = 0; i < expectX.Length; i++)
        {
            Assert.Equal(expectX[i], xs[i], Eps);
            Assert.Equal(expectZ[i], zs[i], Eps);
        }
        Assert.Equal(new Vector3(-0.5f, 0, 0), p.t_cycles);
    }

    [Fact]
    public void Incremental_mode_moves_along_the_objects_own_axis_the_same_way_on_every_leg()
    {
        var (s, trigger, p, deck) = Platform(Vector3.Zero);
        using var _ = s;
        deck.LocalEulerAngles = new Vector3(0, 90, 0); // own X points along world -Z
        p.use_transform = true;
        p.andTranslate = true;
        p.t_clip_speed = 0.5f;
        // Here a sample is a distance added at a moving step, not a position. At speed 0.5 a leg
        // has two samples and covers 0.2, and the turning step adds nothing, so three legs end at
        // 0.6.
        p.t_clip_X = Curve.Constant(0.1f, 1f);
        p.t_cycles = new Vector3(3, 0, 0);
        s.Start();

        var zs = new List<float>();
        s.Enter(trigger, s.Listener);
        for (int i = 0; i < 11; i++)
        {
            zs.Add(deck.Position.Z);
            // The tolerance is needed because a 90 degree turn in floating point can leave a tiny
            // remainder on the other axis.
            Assert.Equal(0f, deck.Position.X, Eps);
            s.Step();
        }
        float[] expect = { -0.1f, -0.2f, -0.2f, -0.3f, -0.4f, -0.4f, -0.5f, -0.6f, -0.6f, -0.6f, -0.6f };
        for (int i = 0; i < expect.Length; i++) Assert.Equal(expect[i], zs[i], Eps);
    }

    [Fact]
    public void Only_the_first_Listener_entry_starts_the_groups()
    {
        var (s, trigger, p, deck) = Platform(Vector3.Zero);
        using var _ = s;
        p.use_transform = true;
        p.use_rotation = true;
        p.t_clip_speed = p.r_clip_speed = 0.1f;
        p.t_clip_X = Curve.Linear(0, 0, 10, 10);
        p.r_clip_Y = Curve.Linear(0, 0, 10, 100);
        p.t_cycles = p.r_cycles = new Vector3(1, 1, 0);
        s.Start();

        // The platform answers the Listener but not the camera probe, which TriggerActions does
        // accept.
        s.Enter(trigger, s.Stranger);
        s.Enter(trigger, s.CameraProbe);
        Assert.Equal(0, p.RunningRoutineCount);
        Assert.Equal(Vector3.Zero, deck.LocalPosition);

        s.Enter(trigger, s.Listener);
        // One routine for position and one for rotation. Both have already taken their sample at
        // time 0.1, giving X 0.1 and a yaw of 1 degree.
        Assert.Equal(2, p.RunningRoutineCount);
        Assert.Equal(0.1f, deck.LocalPosition.X, Eps);
        Assert.Equal(1f, deck.EulerAngles.Y, Eps);
        Assert.Single(s.Events("routine.start", "routine", "ProcessOf_transform"));
        Assert.Single(s.Events("routine.start", "routine", "ProcessOf_rotation"));
        s.Step(3);

        s.Enter(trigger, s.Listener);
        // A repeated entry must not add a second pair of routines, or the curve time could advance
        // twice per step and X would pass 0.5 after the next one.
        Assert.Equal(2, p.RunningRoutineCount);
        Assert.Equal(0.4f, deck.LocalPosition.X, Eps);
        s.Step();
        Assert.Equal(0.5f, deck.LocalPosition.X, Eps);
        Assert.Equal(5f, deck.EulerAngles.Y, Eps);
    }

    [Fact]
    public void A_shot_pod_slides_back_along_its_own_Z_then_resumes_where_it_paused()
    {
        var (s, trigger, p, pod) = Platform(Vector3.Zero);
        using var _ = s;
        pod.Object.Tag = "ShotPod";
        pod.LocalEulerAngles = new Vector3(0, 90, 0); // own Z points along world +X
        p.use_transform = true;
        p.t_clip_speed = 0.1f;
        p.t_clip_Y = Curve.Linear(0, 0, 10, 10);
        // The position group drives Y alone, so X is free to show the push-back by itself.
        p.t_cycles = new Vector3(0, 1, 0);
        p.speedOfPods = 0.25f;
        p.clip_PodsBack = Curve.Constant(-0.5f, 1f);
        s.Start();
        s.Enter(trigger, s.Listener);
        s.Step(4);
        float pausedAt = Read(p, "t_read").Y;
        Assert.Equal(0.5f, pausedAt, Eps);

        // What an explosion does to the pod's platform.
        p.using_transform = false;
        // Lowering the two flags holds the running position routine in place without ending it, so
        // its curve time stays at 0.5 for the later resume.
        p.using_rotation = false;
        p.StartRoutine("MovePods");
        Assert.Equal("OnlyShot", pod.Object.Tag);
        Assert.Equal(-0.5f, pod.LocalPosition.X, Eps); // the first sample, at time 0, comes at once

        s.Step(3);
        Assert.Equal(-2f, pod.LocalPosition.X, Eps); // samples at 0, 0.25, 0.5, 0.75
        Assert.Equal("OnlyShot", pod.Object.Tag);
        Assert.Equal(pausedAt, pod.LocalPosition.Y, Eps);
        Assert.Equal(pausedAt, Read(p, "t_read").Y, Eps);

        // This step brings the push-back time to 1, the end of its curve, and takes no sample
        // there. It only gives the tag back and raises both flags, using_rotation too, although
        // use_rotation was not set.
        s.Step();
        Assert.Equal("ShotPod", pod.Object.Tag);
        Assert.True(p.using_transform);
        Assert.True(p.using_rotation);
        Assert.Equal(-2f, pod.LocalPosition.X, Eps);

        // No catch-up: one step of curve time per physics step from where it stood.
        s.Step();
        Assert.Equal(pausedAt + 0.1f, Read(p, "t_read").Y, Eps);
        Assert.Equal(pausedAt + 0.1f, pod.LocalPosition.Y, Eps);

        // It can be pushed again.
        p.StartRoutine("MovePods");
        Assert.Equal("OnlyShot", pod.Object.Tag);
        s.Step(4);
        Assert.Equal("ShotPod", pod.Object.Tag);
        // The second slide adds another -2 to where the first one ended, since the position group
        // leaves X alone with its count of 0.
        Assert.Equal(-4f, pod.LocalPosition.X, Eps);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_curve_without_keys_leaves_its_group_unstarted_with_an_error()
    {
        var (s, trigger, p, deck) = Platform(Vector3.Zero);
        using var _ = s;
        p.use_transform = true;
        p.t_clip_X = Curve.Linear(0, 0, 1, 1);
        // One axis without keys is enough to fail the whole group, though X has a valid curve.
        p.t_clip_Y = new Curve(); // no keys
        p.t_cycles = Vector3.One;
        p.use_rotation = true;
        p.r_clip_speed = 0.5f;
        p.r_clip_X = p.r_clip_Y = p.r_clip_Z = Curve.Linear(0, 0, 1, 10);
        p.r_cycles = Vector3.One;
        s.Start();

        s.Enter(trigger, s.Listener);
        Assert.Single(s.Errors);
        Assert.Contains("no keys", s.Errors[0]);
        Assert.Equal(trigger.Path, s.Host.Log.Errors[0].ObjectPath);
        // The flag is spent even though the group failed, so the next entry does not try the
        // broken group again and the error appears once.
        Assert.False(p.use_transform);
        Assert.True(p.use_rotation); // not reached: it waits for the next entry
        Assert.Equal(0, p.RunningRoutineCount);
        s.Step(3);
        Assert.Equal(Vector3.Zero, deck.LocalPosition);

        s.Enter(trigger, s.Listener);
        Assert.Equal(1, p.RunningRoutineCount);
        // The rotation group's first sample: time 0.5 on a curve that rises to 10 at time 1 gives
        // 5 on all three axes.
        Assert.Equal(new Vector3(5, 5, 5), deck.EulerAngles);
        Assert.Single(s.Errors);
    }

    [Fact]
    public void A_push_back_curve_without_keys_leaves_the_pod_unshootable_and_paused()
    {
        var (s, trigger, p, pod) = Platform(Vector3.Zero);
        using var _ = s;
        pod.Object.Tag = "ShotPod";
        p.use_transform = true;
        p.t_clip_X = Curve.Linear(0, 0, 1, 1);
        p.t_cycles = Vector3.One;
        s.Start();
        s.Enter(trigger, s.Listener);

        p.using_transform = p.using_rotation = false;
        // clip_PodsBack was not set in this test. MovePods has already changed the tag when it
        // fails, and it ends before the part that restores the tag and the flags.
        p.StartRoutine("MovePods");
        s.Step(5);
        Assert.Single(s.Errors);
        Assert.Equal("OnlyShot", pod.Object.Tag);
        Assert.False(p.using_transform);
        Assert.Equal(1, p.RunningRoutineCount); // the position routine, idling
    }

    /// <summary>
    /// The platform carries root, the parent of the object that holds CrashFull. Keeping the two
    /// apart lets a test destroy the pyramid and still inspect root's parent.
    /// </summary>
    private static (SceneObject root, CrashFull pyramid) Pyramid(MechanismScene s, Vector3 at)
    {
        s.Add("Main Camera");
        var pyramids = s.Add("Pyramides");
        var root = s.Add("Pyramid 1", pyramids, at);
        var pyramid = s.Add("Pyramide", root).AddComponent<CrashFull>();
        return (root, pyramid);
    }

    [Fact]
    public void The_pyramid_rides_on_both_groups_and_its_shattering_freezes_the_platform_for_good()
    {
        var (s, trigger, p, deck) = Platform(new Vector3(0, 1, 0));
        using var _ = s;
        var (root, pyramid) = Pyramid(s, new Vector3(0, 2, 0));
        p.Pyramide_on_this = pyramid;
        p.use_transform = p.use_rotation = true;
        p.t_clip_speed = p.r_clip_speed = 0.1f;
        p.t_clip_X = Curve.Linear(0, 0, 10, 10);
        p.r_clip_Y = Curve.Linear(0, 0, 10, 100);
        p.t_cycles = p.r_cycles = new Vector3(1, 1, 1);
        s.Start();
        Assert.Same(p, pyramid.If_on_platform);

        s.Enter(trigger, s.Listener);
        Assert.Same(deck, root.Transform.Parent);
        // An offset without X or turn shows that attaching comes before the first sample: by now
        // the deck is at X 0.1 and turned by 1 degree, which would otherwise appear here.
        var offset = root.Transform.LocalPosition;
        // Attached keeping its world pose: (0, 2, 0) seen from the deck at (0, 501, 0).
        Assert.True(Vector3.Distance(new Vector3(0, -499, 0), offset) < Eps);
        s.Step(20);
        // The entry's own sample and 20 steps make 21 samples, 0.1 and 1 degree apart.
        Assert.Equal(2.1f, deck.LocalPosition.X, Eps);
        Assert.Equal(21f, deck.EulerAngles.Y, Eps);
        Assert.True(Vector3.Distance(deck.TransformPoint(offset), root.Transform.Position) < Eps);
        Assert.True(Quaternion.Dot(deck.Rotation, root.Transform.Rotation) > 1 - Eps);

        // What a shattering pyramid does to its platform.
        p.StopAllRoutines();
        var frozen = deck.LocalPosition;
        s.Step(5);
        // The first entry has used up use_transform and use_rotation, so this one finds no group
        // to start and the stop is final.
        s.Enter(trigger, s.Listener);
        s.Step(5);
        Assert.Equal(frozen, deck.LocalPosition);
        Assert.Equal(21f, deck.EulerAngles.Y, Eps);
        Assert.Equal(0, p.RunningRoutineCount);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_pyramid_shattered_before_the_Listener_arrives_leaves_the_platform_free_to_start()
    {
        var (s, trigger, p, deck) = Platform(Vector3.Zero);
        using var _ = s;
        var (root, pyramid) = Pyramid(s, new Vector3(0, 2, 0));
        p.Pyramide_on_this = pyramid;
        p.use_transform = true;
        p.t_clip_speed = 0.5f;
        p.t_clip_X = Curve.Linear(0, 0, 1, 1);
        p.t_cycles = Vector3.One;
        s.Start();

        // Stopping leaves use_transform raised, so the later entry can still start the position
        // group.
        p.StopAllRoutines(); // nothing to stop yet
        pyramid.Object.Destroy();
        s.Step();

        s.Enter(trigger, s.Listener);
        Assert.Equal(0.5f, deck.LocalPosition.X, Eps);
        // The destroyed pyramid is passed over: root was not attached to the deck, and the entry
        // went on to start the movement.
        Assert.Equal("Pyramides", root.Parent!.Name);
        Assert.Empty(s.Errors);
    }
}
