/*
 * Checks how a glass pyramid turns into shards, by a tap, by an impact or by being passed on the
 * way. CrashToShards hides the whole pyramid, takes the next set from a shared ring of shard sets,
 * places it where the pyramid stood and fires the pyramid's own explosion, which pushes the shards
 * in a later step. The ring position lives in the Shooter and is shared by all pyramids. Tests
 * build the parts with ShootingLevel, run it, then either call CrashToShards or hand a contact or
 * trigger straight to the host, and step to see pushes, waits and removals.
 */
using System.Numerics;
using Shardway.Engine.Animation;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Game.Interface;
using Shardway.Game.Mechanisms;
using Shardway.Game.Shooting;

namespace Shardway.Game.Tests.Shooting;

public class PyramidBreakTests
{
    /// <summary>
    /// Makes a contact by hand, so a test picks the exact velocity without having to bring about a
    /// real collision. The body needs a MeshCollider.
    /// </summary>
    private static Contact Impact(ShootingLevel.PyramidParts p, Collider floor, Vector3 velocity) =>
        new(p.Body.GetComponent<MeshCollider>()!, floor, velocity, p.Body.Transform.Position);

    /// <summary>
    /// Serves as the other side of a contact and must be added before the level runs. Its position
    /// stays at the origin.
    /// </summary>
    private static Collider Floor(ShootingLevel level)
    {
        var floor = new SceneObject("Floor");
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(20, 0.1f, 200);
        level.Scene.AddObject(floor);
        return box;
    }

    /// <summary>
    /// Eight breaks on a ring of three go round more than twice, which covers the wrap and the
    /// reuse of sets. The pyramids differ in side, height and depth, so a set left at an earlier
    /// place would be noticed.
    /// </summary>
    [Fact]
    public void Breaks_take_the_shared_ring_in_turn_and_place_each_set_upright_in_its_pyramid()
    {
        using var level = new ShootingLevel(seed: 3);
        var ring = level.AddShardRing(3);
        var pyramids = Enumerable.Range(0, 8)
            .Select(i => level.AddPyramid($"P{i}", new Vector3(i % 2 == 0 ? 2 : -2, 0.5f * i, 10 + 5 * i), ring))
            .ToArray();
        level.Run();

        var slots = new List<int>();
        // Collects which of the two half turns each break chose; both must turn up among the
        // eight.
        var turns = new HashSet<bool>();
        foreach (var p in pyramids)
        {
            // Read before the break, because the break moves the explosion to a new random place.
            var explosionAt = p.Burst.Object.Transform.LocalPosition;
            p.Crash.CrashToShards(level.Shooter.pyramide_index, level.Shooter);
            // The index moves on before the set is taken, so after the call it names the set just
            // used. From 0, the first break takes slot 1.
            int slot = level.Shooter.pyramide_index;
            slots.Add(slot);
            var set = ring[slot];

            Assert.True(set.ActiveSelf);
            Assert.Same(level.Pyramides, set.Parent);
            Assert.True(Vector3.Distance(p.Root.Transform.Position, set.Transform.Position) < 1e-4f);
            // The set's own +Z is the pyramid's vertical axis; a half turn about it keeps the shards on the floor.
            Assert.True(Vector3.Distance(Vector3.UnitY, set.Transform.Forward) < 1e-4f);
            turns.Add(Vector3.Dot(set.Transform.Up, p.Body.Transform.Up) > 0);
            // The lowest and highest hull points over all shards, in world space, must match the
            // pyramid's base and top. This catches a set that is tilted, upside down or shifted in
            // height, which a check of its position alone would miss.
            float low = float.MaxValue, high = float.MinValue;
            foreach (var shard in set.GetComponent<ResetPyramide>()!.Shards)
            {
                // A kinematic shard would ignore the explosion, so the break has to release each
                // one.
                Assert.False(shard.Object.GetComponent<Rigidbody>()!.isKinematic);
                Assert.True(MeshCatalogue.TryGetShard(shard.Object.GetComponent<MeshCollider>()!.mesh, out var piece));
                foreach (var q in piece.HullPoints)
                {
                    float y = shard.TransformPoint(q).Y;
                    low = MathF.Min(low, y);
                    high = MathF.Max(high, y);
                }
            }
            float baseY = p.Root.Transform.Position.Y;
            Assert.Equal(baseY, low, 3);
            Assert.Equal(baseY + PyramidStack.Height, high, 3);

            // The whole pyramid is hidden and out of the physics; its own explosion sits 0 to 1 unit behind it.
            Assert.False(p.Body.GetComponent<MeshRenderer>()!.Enabled);
            // The reflection has a renderer of its own and would stay visible if only the body
            // were hidden.
            Assert.False(p.Reflection.Enabled);
            Assert.False(p.Body.GetComponent<MeshCollider>()!.Enabled);
            Assert.True(p.Body.GetComponent<Rigidbody>()!.isKinematic);
            var at = p.Burst.Object.Transform.LocalPosition;
            Assert.True(at.X == 0 && at.Y == 0 && at.Z >= -1 && at.Z <= 0 && at != explosionAt, $"explosion at {at}");
            // Kind 1 is the pyramid push, which reaches the loose shards around the explosion.
            Assert.Equal(1, p.Burst.mode);
        }
        Assert.Equal([1, 2, 0, 1, 2, 0, 1, 2], slots);
        Assert.Equal(2, turns.Count);
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_pyramid_knocked_from_its_place_bursts_where_it_lies()
    {
        using var level = new ShootingLevel();
        var ring = level.AddShardRing(1);
        var p = level.AddPyramid("P", new Vector3(0, 0, 10), ring);
        level.Run();
        // Only the body moves; the root stays at z = 10. A burst near z = 13 therefore shows that
        // the explosion follows the body.
        p.Body.Transform.Position = new Vector3(2.5f, 0.5f, 13f);
        level.Step();

        p.Crash.CrashToShards(level.Shooter.pyramide_index, level.Shooter);
        var at = p.Burst.Object.Transform.Position;
        // X and Y match the body, and Z may lie up to one unit in front of it, from 12 to 13,
        // because of the random offset.
        Assert.True(MathF.Abs(at.X - 2.5f) < 1e-3f && MathF.Abs(at.Y - 0.5f) < 1e-3f && at.Z >= 12f - 1e-3f && at.Z <= 13f + 1e-3f, $"burst at {at}");
        // The push comes in the step after the break, so the shards have no speed from it before
        // this.
        level.Step();
        Assert.Contains(ring[0].GetComponent<ResetPyramide>()!.Shards, s => s.Object.GetComponent<Rigidbody>()!.Velocity.Length() > 1f);
    }

    [Fact]
    public void A_tapped_pyramid_adds_the_bonus_once_and_one_broken_by_impact_never()
    {
        using var level = new ShootingLevel();
        var ring = level.AddShardRing(2);
        var tapped = level.AddPyramid("Tapped", new Vector3(0, 0, 10), ring);
        var struck = level.AddPyramid("Struck", new Vector3(0, 0, 20), ring);
        var floor = Floor(level);
        level.Run();
        int before = level.Driver._Time;

        tapped.Crash.CrashToShards(level.Shooter.pyramide_index, level.Shooter);
        // The second call on a broken pyramid must change nothing: neither another 5 on the time
        // nor another set from the ring.
        tapped.Crash.CrashToShards(level.Shooter.pyramide_index, level.Shooter);
        Assert.Equal(before + 5, level.Driver._Time);
        Assert.Equal(1, level.Shooter.pyramide_index);

        level.Host.DeliverContact(struck.Body, Impact(struck, floor, new Vector3(-3, -3, 0)));
        Assert.True(struck.Crash.IsBroken);
        // The flag is cleared by the break, so the struck body no longer counts as a pyramid.
        Assert.False(struck.Crash.Is_pyramide);
        Assert.Equal(before + 5, level.Driver._Time);
        // The impact took a set as well: the index goes from 1 back to 0 in a ring of two.
        Assert.Equal(0, level.Shooter.pyramide_index);
        Assert.Empty(level.Errors);
    }

    /// <summary>
    /// The size of the sum is compared with the minimum force, and it has to be greater. -3 - 3 =
    /// -6 breaks at 5 but not at 6, while 5 and -5 cancel out and break nothing however fast the
    /// hit was.
    /// </summary>
    [Theory]
    [InlineData(5f, -5f, 0f, 1f, false)]   // sums to 0
    [InlineData(-3f, -3f, 0f, 5f, true)]   // sums to -6
    [InlineData(-3f, -3f, 0f, 6f, false)]  // equality does not break
    [InlineData(4f, 4f, 4f, 11f, true)]    // the sum, not the length (6.9)
    public void An_impact_breaks_on_the_sum_of_the_velocity_components(float x, float y, float z, float minForce, bool breaks)
    {
        using var level = new ShootingLevel();
        var ring = level.AddShardRing(1);
        var p = level.AddPyramid("P", new Vector3(0, 0, 10), ring, minForce: minForce);
        var floor = Floor(level);
        level.Run();

        level.Host.DeliverContact(p.Body, Impact(p, floor, new Vector3(x, y, z)));

        Assert.Equal(breaks, p.Crash.IsBroken);
        Assert.Equal(breaks, ring[0].ActiveSelf);
        // The notice of a lost pyramid goes with the break, so a hit that is too weak must not
        // play it.
        Assert.Equal(breaks ? 1 : 0, level.ClipPlays("Lose Pyramide", "UI Lose Pyramide"));
    }

    [Fact]
    public void A_break_by_impact_reports_the_pyramid_lost_once_and_not_at_all_without_CanCrash()
    {
        using var level = new ShootingLevel();
        var ring = level.AddShardRing(2);
        var noisy = level.AddPyramid("Noisy", new Vector3(0, 0, 10), ring);
        var quiet = level.AddPyramid("Quiet", new Vector3(0, 0, 20), ring);
        // Without this flag the pyramid still breaks, but its loss is not announced.
        quiet.Impact.CanCrash = false;
        var floor = Floor(level);
        level.Run();

        level.Host.DeliverContact(noisy.Body, Impact(noisy, floor, new Vector3(0, -9, 0)));
        Assert.Equal(1, level.ClipPlays("Lose Pyramide", "UI Lose Pyramide"));
        // The sound is looked for on the Listener, which plays it in place of the broken pyramid.
        Assert.Single(level.SoundPlays("Listener"), e => ShootingLevel.Field(e, "clip") as string == "lose_pyramid");

        // A later impact of the broken pyramid's body is no new loss, once the lockout has passed too.
        level.Step(3);
        level.Host.DeliverContact(noisy.Body, Impact(noisy, floor, new Vector3(0, -9, 0)));
        // Waits out the lockout again, so the silence after the next hit can only come from
        // CanCrash.
        level.Step(3);
        level.Host.DeliverContact(quiet.Body, Impact(quiet, floor, new Vector3(0, -9, 0)));
        Assert.True(quiet.Crash.IsBroken);
        Assert.Equal(1, level.ClipPlays("Lose Pyramide", "UI Lose Pyramide"));
        Assert.Empty(level.Errors);
    }

    /// <summary>
    /// The lockout covers the notice, not the removal: a pyramid entering one step after another is
    /// still removed, only silently. Two steps after the first notice, the next pyramid is
    /// announced again.
    /// </summary>
    [Fact]
    public void The_Listener_removes_unbroken_pyramids_and_locks_its_notice_out_for_two_steps()
    {
        using var level = new ShootingLevel();
        var ring = level.AddShardRing(1);
        var p = Enumerable.Range(0, 3).Select(i => level.AddPyramid($"P{i}", new Vector3(0, 0, 10 + 5 * i), ring)).ToArray();
        var slab = level.AddTarget("Slab", "ShotOther", new Vector3(0, 0, 40));
        level.Run();

        // The trigger is handed the collider of the pyramid's body, from which the Listener has to
        // find the root to switch off.
        Collider Entering(int i) => p[i].Body.GetComponent<MeshCollider>()!;
        level.Host.DeliverTriggerEnter(level.Listener, Entering(0));
        // The root is switched off and the body's own flag left alone, so the entire pyramid
        // disappears through its parent.
        Assert.False(p[0].Root.ActiveSelf);
        Assert.True(p[0].Body.ActiveSelf);
        Assert.Equal(1, level.ClipPlays("Lose Pyramide", "UI Lose Pyramide"));

        level.Step();
        level.Host.DeliverTriggerEnter(level.Listener, Entering(1));
        Assert.False(p[1].Root.ActiveSelf);
        Assert.Equal(1, level.ClipPlays("Lose Pyramide", "UI Lose Pyramide"));

        level.Step();
        // An object that is no pyramid passes through the Listener: it stays active and adds no
        // notice, though the lockout has ended.
        level.Host.DeliverTriggerEnter(level.Listener, slab.GetComponent<Collider>()!);
        Assert.True(slab.ActiveSelf);
        Assert.Equal(1, level.ClipPlays("Lose Pyramide", "UI Lose Pyramide"));
        level.Host.DeliverTriggerEnter(level.Listener, Entering(2));
        Assert.False(p[2].Root.ActiveSelf);
        Assert.Equal(2, level.ClipPlays("Lose Pyramide", "UI Lose Pyramide"));
        Assert.Equal(2, level.SoundPlays("Listener").Count());
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void A_pyramid_on_a_moving_platform_stops_it_where_it_is_when_it_breaks()
    {
        using var level = new ShootingLevel();
        var ring = level.AddShardRing(1);
        var p = level.AddPyramid("P", new Vector3(0, 0, 10), ring);
        var platformObject = new SceneObject("Platform");
        var mover = new SceneObject("Mover");
        var platform = platformObject.AddComponent<PlatformControl>();
        platform.MainObject = mover.Transform;
        // Only this direction is set by hand. The link from the pyramid back to the platform,
        // checked below, is made while the level runs and is what lets the break stop the
        // platform.
        platform.Pyramide_on_this = p.Crash;
        platform.use_transform = true;
        platform.t_clip_speed = 0.1f;
        // Along X the curve rises steadily from 0 to 5, so the mover is still under way at the
        // moment of the break and a later standstill must come from it.
        platform.t_clip_X = Curve.Linear(0, 0, 10, 5);
        platform.t_clip_Y = Curve.Constant(0);
        platform.t_clip_Z = Curve.Constant(0);
        platform.t_cycles = new Vector3(100, 0, 0);
        level.Scene.AddObject(platformObject);
        level.Scene.AddObject(mover);
        level.Run();

        // The platform starts to move when a collider enters its trigger, so the entry is
        // delivered by hand.
        level.Host.DeliverTriggerEnter(platformObject, level.Listener.AddComponent<SphereCollider>());
        level.Step(10);
        Assert.Same(p.Crash, platform.Pyramide_on_this);
        Assert.Same(platform, p.Crash.If_on_platform);
        float x = mover.Transform.LocalPosition.X;
        Assert.True(x > 0);

        p.Crash.CrashToShards(level.Shooter.pyramide_index, level.Shooter);
        level.Step(10);
        // Compared without tolerance: after the break not even one more step of movement is
        // allowed, and the mover does not return to its start.
        Assert.Equal(x, mover.Transform.LocalPosition.X);
        Assert.Equal(0, platform.RunningRoutineCount);
    }

    /// <summary>
    /// Five seconds are 300 steps. The test takes 120, then pauses, then takes 179 and 1 more, so
    /// the freeze falls exactly on the 300th step that counts.
    /// </summary>
    [Fact]
    public void Shards_fly_five_seconds_of_scaled_time_then_freeze_and_a_pause_holds_the_wait()
    {
        using var level = new ShootingLevel();
        var ring = level.AddShardRing(1);
        var p = level.AddPyramid("P", new Vector3(0, 0, 10), ring);
        level.Run();
        var bodies = ring[0].GetComponent<ResetPyramide>()!.Shards.Select(s => s.Object.GetComponent<Rigidbody>()!).ToArray();

        p.Crash.CrashToShards(level.Shooter.pyramide_index, level.Shooter);
        level.Step(120);
        level.Host.Clock.TimeScale = 0;
        // Ten seconds of steps at time scale 0, twice the whole wait; a wait in real time would
        // end here and freeze the shards in mid-air.
        level.Step(600);
        Assert.All(bodies, b => Assert.False(b.isKinematic));
        level.Host.Clock.TimeScale = 1;
        level.Step(179);
        Assert.All(bodies, b => Assert.False(b.isKinematic));
        level.Step();
        Assert.All(bodies, b => Assert.True(b.isKinematic));
    }

    /// <summary>
    /// The second break comes at step 180 and does not restart the wait. The set freezes at 180 +
    /// 120 = 300, only two seconds after it was placed for the second pyramid.
    /// </summary>
    [Fact]
    public void A_set_taken_again_before_its_wait_ran_out_freezes_when_the_first_wait_ends()
    {
        using var level = new ShootingLevel();
        var ring = level.AddShardRing(1);
        var first = level.AddPyramid("First", new Vector3(0, 0, 10), ring);
        var second = level.AddPyramid("Second", new Vector3(0, 0, 30), ring);
        level.Run();
        var body = ring[0].GetComponent<ResetPyramide>()!.Shards[0].Object.GetComponent<Rigidbody>()!;

        first.Crash.CrashToShards(level.Shooter.pyramide_index, level.Shooter);
        level.Step(180);
        second.Crash.CrashToShards(level.Shooter.pyramide_index, level.Shooter);
        // The second break has released the shards and moved the set, so the reuse itself works;
        // only the time left is shorter.
        Assert.False(body.isKinematic);
        Assert.True(Vector3.Distance(second.Root.Transform.Position, ring[0].Transform.Position) < 1e-4f);
        level.Step(120);
        Assert.True(body.isKinematic);
    }

    /// <summary>
    /// Removal waits for the next step, which lets the caller go on using the body right after the
    /// break. The explosion, the root and the shard set must outlive the body, because the push and
    /// the flying shards still need them.
    /// </summary>
    [Fact]
    public void A_broken_pyramid_is_removed_one_physics_step_later_and_its_explosion_stays()
    {
        using var level = new ShootingLevel();
        var ring = level.AddShardRing(1);
        var p = level.AddPyramid("P", new Vector3(0, 0, 10), ring);
        level.Run();

        p.Crash.CrashToShards(level.Shooter.pyramide_index, level.Shooter);
        Assert.NotNull(p.Body.Scene);
        level.Step();
        Assert.Null(p.Body.Scene);
        Assert.NotNull(p.Burst.Object.Scene);
        Assert.NotNull(p.Root.Scene);
        Assert.NotNull(ring[0].Scene);
    }

    [Fact]
    public void The_tutorial_pyramid_stays_until_its_arrow_has_faded_in_twenty_steps()
    {
        using var level = new ShootingLevel();
        var ring = level.AddShardRing(1);
        var p = level.AddPyramid("Tutorial", new Vector3(0, 0, 10), ring);
        var holder = new SceneObject("Arrow Holder");
        var arrow = new SceneObject("Arrow");
        var sprite = arrow.AddComponent<SpriteRenderer>();
        var player = arrow.AddComponent<AnimationPlayer>();
        player.clips = [new AnimationClip("Arrow", [], ClipWrap.Loop, 1f)];
        player.playOnStart = "Arrow";
        // The arrow hangs under the holder before the holder joins the scene, so both enter
        // together. Removing the holder then takes the arrow along.
        arrow.Transform.SetParent(holder.Transform, keepWorldPose: false);
        level.Scene.AddObject(holder, p.Root);
        // This component on the body is what delays the removal; a pyramid without it is gone
        // after one step.
        p.Body.AddComponent<StudyOfPlayer>().Arrow = arrow;
        level.Run();
        Assert.True(player.IsPlaying("Arrow"));

        p.Crash.CrashToShards(level.Shooter.pyramide_index, level.Shooter);
        int steps = 0;
        // The limit of 100 only ends the loop if the body is never removed; the count below then
        // fails.
        while (p.Body.Scene != null && steps < 100)
        {
            level.Step();
            steps++;
            // The looping animation has to stop as soon as the fade begins.
            if (steps == 1) Assert.False(player.IsPlaying("Arrow"));
        }
        // Twenty physics steps of fading, from the one after the break, then the one that finds the arrow clear.
        Assert.Equal(21, steps);
        Assert.True(sprite.color.A <= 0f);
        Assert.Null(holder.Scene);
        Assert.NotNull(p.Burst.Object.Scene);
        Assert.Empty(level.Errors);
    }

    // The break comes in the first of three physics steps of one frame; the whole object is destroyed at the
    // end of that frame and the burst pushes in the next one. Beside the whole object (as the prefab has it)
    // the burst survives and throws the shards; under it, the burst would die with it and the glass would
    // hang in the air.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void With_several_physics_steps_a_frame_the_burst_outlives_the_pyramid_and_throws_the_shards(bool burstUnderWhole, bool thrown)
    {
        // This level is driven by RunFrame with a length of time, so one frame can hold several
        // physics steps, unlike Step in the other tests.
        using var level = new ShootingLevel(headless: false);
        var ring = level.AddShardRing(1);
        var p = level.AddPyramid("P", new Vector3(0, -0.7f, 8), ring);
        // The only difference between the two cases: the burst becomes a child of the object that
        // is destroyed.
        if (burstUnderWhole) p.Burst.Object.Transform.SetParent(p.Body.Transform, keepWorldPose: false);
        level.Run();

        level.Touch(level.ScreenPoint(p.Root.Transform.Position + new Vector3(0, 0.5f, 0)));
        // 3/60 of a second makes three physics steps in one frame. The break happens in the first,
        // and the object is destroyed only after the third.
        level.Host.RunFrame(3 / 60.0);
        Assert.True(p.Crash.IsBroken);
        Assert.Null(p.Body.Scene);
        level.Touch();
        // A frame of one step, in which a surviving burst pushes the shards.
        level.Host.RunFrame(1 / 60.0);

        // The fastest shard decides, since the push weakens with distance and some shards may
        // hardly move.
        var fastest = ring[0].GetComponent<ResetPyramide>()!.Shards.Max(s => s.Object.GetComponent<Rigidbody>()!.Velocity.Length());
        Assert.Equal(thrown, fastest > 1f);
        Assert.Equal(!burstUnderWhole, p.Burst.Object.Scene != null);
    }
}
