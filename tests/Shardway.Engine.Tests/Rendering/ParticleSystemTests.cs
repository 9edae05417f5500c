/*
 * Runs particle emitters through a real game host and checks counts, positions, velocities, sizes
 * and colours after a known number of frames. Emitter builds a host, one configured emitter and a
 * particle system, and Frame then advances them in step. The expected numbers rest on frames of a
 * sixtieth of a second and on particles being born in the first frame after Play, so their age is
 * one frame less than the frames run.
 */
using System.Numerics;
using Shardway.Engine.Hosting;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Tests.Core;

namespace Shardway.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The setup callback runs after the component is added but before CoreFixture.Run hands the
    /// object to the host, so settings read at start, such as playOnStart, are already in place.
    /// The system gets a constant 7, which keeps runs alike.
    /// </summary>
    private static (GameHost Host, ParticleEmitter E, ParticleSystem Sys) Emitter(Action<ParticleEmitter> setup, Vector3? position = null, Vector3? euler = null)
    {
        var host = CoreFixture.NewHost();
        var o = new SceneObject("Emitter");
        o.Transform.LocalPosition = position ?? Vector3.Zero;
        o.Transform.LocalEulerAngles = euler ?? Vector3.Zero;
        var e = o.AddComponent<ParticleEmitter>();
        setup(e);
        CoreFixture.Run(host, o);
        return (host, e, new ParticleSystem(7));
    }

    // One frame: the host's frame, then the window's particle tick with the frame's scaled time.
    private static void Frame(GameHost host, ParticleSystem sys, ParticleEmitter e, int frames = 1)
    {
        // The host steps first because the tick takes its FrameTime from the clock that step has
        // just advanced. With TimeScale at 0 that time is 0, and the particles stand still.
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            sys.Tick(new[] { e }, (float)host.Clock.FrameTime);
        }
    }

    [Fact]
    public void A_burst_lives_its_lifetime_and_is_gone()
    {
        var (host, e, sys) = Emitter(p => { p.burst = 40; p.lifetime = new Vector2(0.5f, 0.5f); p.playOnStart = true; p.duration = 0; });
        Frame(host, sys, e);
        Assert.Equal(40, ParticleSystem.Count(e));
        Assert.False(e.Playing);
        // A lifetime of 0.5 s is 30 frames. After 28 more frames the particles are 28/60 = 0.467 s
        // old and alive; three more make 31/60 = 0.517 s and they are gone.
        Frame(host, sys, e, 28);
        Assert.Equal(40, ParticleSystem.Count(e));
        Frame(host, sys, e, 3);
        Assert.Equal(0, ParticleSystem.Count(e));
        // Playing again bursts again (children included: Play goes down the tree).
        e.Play();
        Frame(host, sys, e);
        Assert.Equal(40, ParticleSystem.Count(e));
    }

    [Fact]
    public void A_rate_emits_for_its_duration_and_a_looping_one_until_stopped()
    {
        var (host, e, sys) = Emitter(p => { p.burst = 0; p.rate = 60; p.duration = 1; p.lifetime = new Vector2(10, 10); });
        e.Play();
        // Two seconds are run against a duration of one, so about 60 particles are expected rather
        // than 120. The 10 s lifetime keeps deaths out of the count.
        Frame(host, sys, e, 120);
        Assert.InRange(ParticleSystem.Count(e), 58, 61);
        Assert.False(e.Playing);

        var (host2, l, sys2) = Emitter(p => { p.burst = 0; p.rate = 30; p.looping = true; p.lifetime = new Vector2(100, 100); p.maxParticles = 1000; });
        l.Play();
        // Four seconds at 30 a second give about 120, well under the cap of 1000. After Stop the
        // same range must hold for another second, which shows that emission ended and that living
        // particles were kept.
        Frame(host2, sys2, l, 240);
        Assert.InRange(ParticleSystem.Count(l), 118, 121);
        l.Stop();
        Frame(host2, sys2, l, 60);
        Assert.InRange(ParticleSystem.Count(l), 118, 121);
    }

    [Fact]
    public void The_cap_holds_and_a_frozen_clock_freezes_the_particles()
    {
        var (host, e, sys) = Emitter(p => { p.burst = 500; p.maxParticles = 64; p.lifetime = new Vector2(1, 1); p.speed = new Vector2(2, 2); });
        e.Play();
        Frame(host, sys, e);
        Assert.Equal(64, ParticleSystem.Count(e));
        // ToArray takes a copy, so the later comparison is against the state before the clock was
        // frozen.
        var before = ParticleSystem.Particles(e).ToArray();
        host.Clock.TimeScale = 0;
        Frame(host, sys, e, 30);
        Assert.Equal(before, ParticleSystem.Particles(e).ToArray());
    }

    [Fact]
    public void Directions_stay_in_the_cone_and_gravity_and_drag_act_on_them()
    {
        // Pointing up (+Z turned to +Y), a 20 degree cone, no gravity: every velocity within 20 degrees of up.
        var (host, e, sys) = Emitter(p => { p.burst = 200; p.spreadAngle = 20; p.speed = new Vector2(5, 5); p.lifetime = new Vector2(3, 3); }, euler: new Vector3(-90, 0, 0));
        e.Play();
        Frame(host, sys, e);
        // The dot product of two unit vectors is the cosine of the angle between them, so a larger
        // value means closer to up. The extra half degree absorbs rounding.
        Assert.All(ParticleSystem.Particles(e).ToArray(), p =>
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY) >= MathF.Cos(20.5f * MathF.PI / 180)));

        var (host2, g, sys2) = Emitter(p => { p.burst = 50; p.spreadAngle = 0; p.speed = Vector2.Zero; p.gravity = 1; p.lifetime = new Vector2(5, 5); });
        g.Play();
        Frame(host2, sys2, g, 60);
        // Born at rest in the first frame, then 59 frames of world gravity.
        Assert.All(ParticleSystem.Particles(g).ToArray(), p => Assert.InRange(p.Velocity.Y, -9.81f * 59 / 60 - 0.01f, -9.81f * 59 / 60 + 0.01f));

        var (host3, d, sys3) = Emitter(p => { p.burst = 10; p.spreadAngle = 0; p.speed = new Vector2(10, 10); p.drag = 2; p.lifetime = new Vector2(5, 5); });
        d.Play();
        Frame(host3, sys3, d, 60);
        // Drag 2 over 59/60 s leaves roughly 10 * e^-1.97, about 1.4, of the starting speed; the
        // wide range does not tie the test to one integration formula.
        Assert.All(ParticleSystem.Particles(d).ToArray(), p => Assert.InRange(p.Velocity.Length(), 0.5f, 2f));
    }

    [Fact]
    public void World_space_particles_stay_behind_and_local_ones_follow_the_emitter()
    {
        var (host, w, sys) = Emitter(p => { p.burst = 5; p.speed = Vector2.Zero; p.lifetime = new Vector2(5, 5); p.worldSpace = true; }, position: new Vector3(1, 2, 3));
        w.Play();
        Frame(host, sys, w);
        w.Transform.LocalPosition = new Vector3(50, 0, 0);
        Frame(host, sys, w);
        // The emitter moved to (50, 0, 0) before the second frame, yet the particles keep the
        // world position they were born at. Local ones below are stored relative to the emitter,
        // hence zero.
        Assert.All(ParticleSystem.Particles(w).ToArray(), p => Assert.Equal(new Vector3(1, 2, 3), p.Position));

        var (host2, l, sys2) = Emitter(p => { p.burst = 5; p.speed = Vector2.Zero; p.lifetime = new Vector2(5, 5); p.worldSpace = false; }, position: new Vector3(1, 2, 3));
        l.Play();
        Frame(host2, sys2, l);
        Assert.All(ParticleSystem.Particles(l).ToArray(), p => Assert.Equal(Vector3.Zero, p.Position));
    }

    [Fact]
    public void Start_size_is_taken_at_birth_and_size_and_colour_follow_the_life()
    {
        var (host, e, sys) = Emitter(p =>
        {
            p.burst = 1; p.startSize = 0.5f; p.endSizeFactor = 3; p.lifetime = new Vector2(1, 1);
            p.startColor = new Color(1, 1, 1, 1); p.endColor = new Color(1, 0, 0, 0);
        });
        e.Play();
        Frame(host, sys, e);
        e.startSize = 2f;
        e.Play();
        Frame(host, sys, e, 30);
        // The two particles were born 0.5 and 2 in size, so sorting by StartSize puts the older
        // one first.
        var ps = ParticleSystem.Particles(e).ToArray().OrderBy(p => p.StartSize).ToArray();
        Assert.Equal(new[] { 0.5f, 2f }, ps.Select(p => p.StartSize));
        var old = ps[0];
        Assert.InRange(old.Life, 0.49f, 0.53f);
        // At half its life the factor is halfway from 1 to 3. The life range 0.49 to 0.53 gives 1
        // + 2 * 0.49 = 1.98 and 1 + 2 * 0.53 = 2.06, and green and alpha fall from 1 to between
        // 0.51 and 0.47.
        Assert.InRange(ParticleSystem.SizeOf(e, old), 0.5f * 1.98f, 0.5f * 2.06f);
        var c = ParticleSystem.ColorOf(e, old);
        Assert.InRange(c.G, 0.47f, 0.51f);
        Assert.InRange(c.A, 0.47f, 0.51f);
    }
}
