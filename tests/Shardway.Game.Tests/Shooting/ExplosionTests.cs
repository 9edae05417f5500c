/*
 * Checks what an explosion does once it is told which object was hit: the effects and sound it
 * plays, the kind of push it picks and the velocities it gives to bodies. A test builds a
 * ShootingLevel, adds explosions and targets, and runs it. It then sets Touched and calls inStart,
 * which chooses everything from the hit object's tag. The push itself comes only in the next step,
 * so velocities are read after a Step. The last tests go through a pool fired by screen touches
 * instead, where strength and push kind carry over from one firing to the next.
 */
using System.Numerics;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Game.Mechanisms;
using Shardway.Game.Shooting;

namespace Shardway.Game.Tests.Shooting;

public class ExplosionTests
{
    /// <summary>
    /// The names come in the order of this array, not in the order of playing, so expected lists
    /// must follow it: full sparks, small sparks, smoke in, smoke out, trails.
    /// </summary>
    private static string[] Played(Explosion e) =>
        new[] { e.Sparks_full, e.Sparks_small, e.Smoke_in, e.Smoke_out, e.Trails_black }
            .Where(x => x!.PlayCount > 0).Select(x => x!.Object.Name).ToArray();

    /// <summary>
    /// Push kind 1 belongs to pyramids and 2 to the other solid targets, pendulums included. A tag
    /// that asks for no effect leaves the kind at 0 and plays no sound.
    /// </summary>
    [Theory]
    [InlineData("ShotPyramide", "Sparks_small Smoke_in Trails_black", 1)]
    [InlineData("ShotOther", "Sparks_full Smoke_out", 2)]
    [InlineData("ShotPendulumn", "Sparks_full Smoke_out", 2)]
    [InlineData("ShotPendulumnZ", "Sparks_full Smoke_out", 2)]
    [InlineData("Untagged", "", 0)]
    [InlineData("OnlyShot", "", 0)]
    public void Effects_sound_and_push_kind_follow_the_hit_objects_tag(string tag, string emitters, int mode)
    {
        using var level = new ShootingLevel();
        var e = level.AddExplosion("Boom", ofPyramid: false);
        var hit = level.AddTarget("Hit", tag, new Vector3(0, 0, 10));
        level.Run();

        // Must be set before inStart, which reads the hit object's tag from it.
        e.Touched = hit;
        e.inStart(1f);

        Assert.Equal(emitters.Split(' ', StringSplitOptions.RemoveEmptyEntries), Played(e));
        Assert.Equal(mode, e.mode);
        Assert.Equal(mode != 0 ? 1 : 0, level.SoundPlays("Boom").Count());
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void Each_explosion_draws_its_clip_once_and_a_fresh_pitch_for_every_firing()
    {
        using var level = new ShootingLevel();
        var pooled = level.AddExplosion("Pooled", ofPyramid: false);
        var own = level.AddExplosion("Own", ofPyramid: true);
        var slab = level.AddTarget("Slab", "ShotOther", new Vector3(0, 0, 10));
        var pyramid = level.AddTarget("Glass", "ShotPyramide", new Vector3(0, 0, 20));
        level.Run();

        for (int i = 0; i < 6; i++)
        {
            pooled.Touched = slab;
            pooled.inStart(1f);
            own.Touched = pyramid;
            own.inStart(1f);
            level.Step();
        }

        // The prefix shows which group the clip was drawn from: explosions of a pyramid use other
        // clips than pooled ones.
        foreach (var (name, prefix) in new[] { ("Pooled", "explosion_"), ("Own", "crash_pyramid_") })
        {
            var plays = level.SoundPlays(name).ToArray();
            Assert.Equal(6, plays.Length);
            var clips = plays.Select(p => (string)ShootingLevel.Field(p, "clip")!).Distinct().ToArray();
            // Six plays with one distinct clip show that the clip is not drawn again for each
            // firing.
            Assert.Single(clips);
            Assert.StartsWith(prefix, clips[0]);
            var pitches = plays.Select(p => (float)ShootingLevel.Field(p, "pitch")!).ToArray();
            Assert.All(pitches, p => Assert.InRange(p, 0.7f, 1.1f));
            // Two different pitches among six are enough to rule out one drawn once and kept.
            Assert.True(pitches.Distinct().Count() > 1);
        }
    }

    [Fact]
    public void An_explosion_switched_on_only_at_its_firing_still_has_its_sound()
    {
        using var level = new ShootingLevel();
        var e = level.AddExplosion("Late", ofPyramid: true);
        // Switched off before the level runs, so no first frame has prepared its sound when it is
        // fired.
        e.Object.SetActive(false);
        var pyramid = level.AddTarget("Glass", "ShotPyramide", new Vector3(0, 0, 20));
        level.Run();

        e.Object.SetActive(true);
        e.Touched = pyramid;
        e.inStart(1f);
        var clip = e.GetComponent<AudioSource>()!.clip;
        Assert.NotNull(clip);
        Assert.Equal(clip.Name, ShootingLevel.Field(level.SoundPlays("Late").Single(), "clip"));

        // Its first frame comes afterwards and keeps the clip already drawn.
        level.Step(2);
        Assert.Same(clip, e.GetComponent<AudioSource>()!.clip);
    }

    [Fact]
    public void A_pod_hit_plays_the_pods_sound_and_sends_it_back_without_changing_the_push_kind()
    {
        using var level = new ShootingLevel();
        var e = level.AddExplosion("Boom", ofPyramid: false);
        var pod = level.AddTarget("Pod", "ShotPod", new Vector3(0, 0, 10));
        var platform = level.MakePod(pod, speedOfPods: 0.1f, pushPerStep: 0.05f, ShootingLevel.Clip("pod"));
        level.Run();
        // Both start true, so finding them false below proves that the hit cleared them.
        platform.using_transform = platform.using_rotation = true;

        e.Touched = pod;
        e.inStart(1f);

        Assert.Equal(["Smoke_out"], Played(e));
        Assert.Equal(0, e.mode);
        // The sound comes from the pod's own source; the explosion's source stays silent.
        Assert.Empty(level.SoundPlays("Boom"));
        Assert.Single(level.SoundPlays("Pod"));
        Assert.False(platform.using_transform);
        Assert.False(platform.using_rotation);
        // An object with this tag triggers no effect, sound or push kind, so the pod does not
        // react to another hit while it carries it.
        Assert.Equal("OnlyShot", pod.Tag);
        Assert.Contains(level.Host.Trace.Events, ev => ev.Event == "routine.start" && ShootingLevel.Field(ev, "routine") as string == "MovePods");
        Assert.Empty(level.Errors);
    }

    /// <summary>
    /// With a Multi_radius of 1 the push reaches 3 units, measured to the collider and not to the
    /// body's centre. Edge, centred at 3.1, is therefore inside, while Beyond at 3.5 is not.
    /// </summary>
    [Fact]
    public void A_pyramid_push_spins_and_throws_each_body_within_three_times_Multi_radius_once()
    {
        using var level = new ShootingLevel();
        var e = level.AddExplosion("Boom", ofPyramid: true, force: 2f, multiRadius: 1f);
        var glass = level.AddTarget("Glass", "ShotPyramide", new Vector3(0, 0, 60), body: false);
        var near = level.AddBall("Near", new Vector3(1, 0, 0));
        var edge = level.AddBall("Edge", new Vector3(0, 3.1f, 0));       // its collider comes to 2.9
        var beyond = level.AddBall("Beyond", new Vector3(0, 0, -3.5f));
        var single = level.AddBall("Single", new Vector3(2, 0, 0));
        var twin = level.AddBall("Twin", new Vector3(-2, 0, 0), colliders: 2);
        level.Run();

        e.Touched = glass;
        e.inStart(1f);
        // inStart alone moves nothing; the push waits for the step that follows.
        Assert.Equal(Vector3.Zero, near.AngularVelocity);
        level.Step();

        foreach (var b in new[] { near, edge, single, twin })
        {
            var w = b.AngularVelocity;
            // Each component of the spin is limited to 1.1 on its own, so the length of the vector
            // may be greater. The small addition allows for rounding.
            Assert.True(w != Vector3.Zero && MathF.Max(MathF.Abs(w.X), MathF.Max(MathF.Abs(w.Y), MathF.Abs(w.Z))) <= 1.1f + 1e-4f, $"{b.Object.Name}: {w}");
        }
        // The bodies lie 1 and 2 units from the centre, and the push weakens with distance.
        Assert.True(near.Velocity.Length() > single.Velocity.Length());
        Assert.Equal(Vector3.Zero, beyond.Velocity);
        Assert.Equal(Vector3.Zero, beyond.AngularVelocity);
        // Two colliders in the sphere, one body: one impulse, the same as its single-collider mirror image.
        Assert.True(single.Velocity.Length() > 0.1f);
        Assert.Equal(single.Velocity.Length(), twin.Velocity.Length(), 3);
    }

    /// <summary>
    /// Fires once at a ball of mass 2 that already moves at v0, and returns its velocity after the
    /// push with both positions. The fixed seed makes the random draws equal between calls, so two
    /// results differ only by what the force adds.
    /// </summary>
    private static (Vector3 Velocity, Vector3 Centre, Vector3 Body) ObjectPush(float force, Vector3 v0)
    {
        using var level = new ShootingLevel(seed: 5);
        var e = level.AddExplosion("Boom", ofPyramid: false, force: force);
        var ball = level.AddBall("Ball", new Vector3(0, 0, 10), radius: 0.5f, mass: 2f, tag: "ShotOther");
        // The ball's near surface is at z = 10 - 0.5 = 9.5, so the explosion's centre lies just
        // inside it.
        e.Object.Transform.LocalPosition = new Vector3(0, 0, 9.55f);
        level.Run();
        // Set after Run and before the firing, so the push finds the ball already moving.
        ball.Velocity = v0;

        e.Touched = ball.Object;
        e.inStart(1f);
        level.Step();
        return (ball.Velocity, e.Object.Transform.Position, ball.Object.Transform.Position);
    }

    [Fact]
    public void An_object_push_keeps_017_of_the_velocity_adds_the_impulse_and_throws_forward()
    {
        var v0 = new Vector3(2, 1, -4);
        // With no force only the kept share of the velocity and the forward throw remain. For z =
        // -4 the kept share is -0.68, and the throw adds between 5.7 and 10.7.
        var (without, _, _) = ObjectPush(0f, v0);
        Assert.Equal(0.17f * v0.X, without.X, 3);
        Assert.Equal(0.17f * v0.Y, without.Y, 3);
        Assert.InRange(without.Z - 0.17f * v0.Z, 5.7f - 1e-3f, 10.7f + 1e-3f);

        // Same seed, same draws: the difference is the impulse alone, full strength (radius 0), lifted by 1.
        var (with, centre, body) = ObjectPush(4f, v0);
        var impulse = with - without;
        // The change of velocity is impulse over mass: 4 / 2 = 2.
        Assert.Equal(4f / 2f, impulse.Length(), 2);
        // The lift acts as if the blast came from one unit below its centre, so the ball is pushed
        // mostly upwards.
        var direction = Vector3.Normalize(body - (centre - Vector3.UnitY));
        Assert.True(Vector3.Dot(Vector3.Normalize(impulse), direction) > 0.99f, $"impulse {impulse}, expected along {direction}");
    }

    /// <summary>
    /// The factor is applied to the stored strength and the result is kept: 10 becomes 20, then 40,
    /// then 80. The pool holds one object, so every tap fires the same one.
    /// </summary>
    [Fact]
    public void A_pool_object_fired_with_Other_force_2_pushes_with_2_4_and_8_times_its_strength()
    {
        using var level = new ShootingLevel();
        var pool = level.AddPool(1, force: 10f, otherForce: 2f);
        var target = level.AddTarget("Slab", "ShotOther", new Vector3(0, 0, 15), body: false);
        level.Run();
        var at = level.ScreenPoint(target.Transform.Position);

        var strengths = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            level.Touch(at);
            level.Step();
            // A step without a touch ends the tap; the next touch then counts as a new one.
            level.Touch();
            level.Step();
            strengths.Add(pool[0].ExplosionForce);
        }
        Assert.Equal([20f, 40f, 80f], strengths);
    }

    /// <summary>
    /// The pool's only object keeps its push kind between firings. Fresh, it has kind 0 and the pod
    /// is not thrown; after the slab has set it to 2, the same pod hit does throw the pod. The
    /// order of the three taps is what the test is about.
    /// </summary>
    [Fact]
    public void A_pod_hit_leaves_the_push_kind_so_a_fresh_pool_object_pushes_nothing()
    {
        using var level = new ShootingLevel();
        var pool = level.AddPool(1);
        var pod = level.AddBall("Pod", new Vector3(-1.5f, 0, 12), radius: 0.5f, tag: "ShotPod");
        var platform = level.MakePod(pod.Object, speedOfPods: 0.25f, pushPerStep: 0.02f);
        var slab = level.AddTarget("Slab", "ShotOther", new Vector3(1.5f, 0, 12), body: false);
        level.Run();

        // The five steps without a touch also give the pod time to come back and regain its
        // "ShotPod" tag, which the later tap needs.
        void Tap(Vector3 world)
        {
            level.Touch(level.ScreenPoint(world));
            level.Step();
            level.Touch();
            level.Step(5);
        }

        Tap(pod.Transform.Position);
        Assert.Equal(0, pool[0].mode);
        Assert.Equal(Vector3.Zero, pod.Velocity);
        Assert.Equal("ShotPod", pod.Object.Tag);

        Tap(slab.Transform.Position);
        Assert.Equal(2, pool[0].mode);
        Tap(pod.Transform.Position);
        // The lower bound is the smallest forward throw of an object push, so the speed can only
        // come from the kept kind 2.
        Assert.InRange(pod.Velocity.Z, 5.7f, 20f);
        Assert.Empty(level.Errors);
    }
}
