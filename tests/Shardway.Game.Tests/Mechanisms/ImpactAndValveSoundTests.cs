/*
 * Checks the sounds of struck slabs, cubes and pods, and the hum of a spinning valve. For impacts,
 * Build makes a scene with a sound set, a body and a ground, and Strike hands the body a contact
 * directly, so the velocity is exactly the one given. The results are read from the audio source
 * and from the traced play events. The valve test builds its own scene and stops physics time, so
 * that the spin it sets is the spin that is heard.
 */
using System.Numerics;
using Shardway.Engine.Audio;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using Shardway.Game.Level;
using Shardway.Game.Mechanisms;
using Shardway.Game.Tests.Level;

namespace Shardway.Game.Tests.Mechanisms;

public sealed class ImpactAndValveSoundTests
{
    private sealed record Sounding(MechanismScene S, SceneObject Obj, SoundCollision Sound, AudioSource Source, Collider Own, Collider Ground);

    private static Sounding Build(bool slab, bool cube, bool pod, int mode = 0, float maxForce = 10, float conversion = 1)
    {
        var s = new MechanismScene();
        var set = s.Add("Audio").AddComponent<AudioCentre>();
        LevelFixture.FillSoundSet(set);
        set.mode = mode;
        // The object is called Slab whatever flags are set, because Plays filters the trace by
        // that name. Without gravity and 50 units above the ground, the body makes no contact of
        // its own that could add a play event.
        var obj = s.Add("Slab", position: new Vector3(0, 300, 0));
        var body = obj.AddComponent<Rigidbody>();
        body.useGravity = false;
        var own = obj.AddComponent<BoxCollider>();
        var source = obj.AddComponent<AudioSource>();
        var sound = obj.AddComponent<SoundCollision>();
        // Flags, sound set and scaling must be in place before Start, since the clip is chosen
        // during start-up.
        sound.slab = slab;
        sound.cube = cube;
        sound.pod = pod;
        sound.AudioManager = set;
        sound.Max_force = maxForce;
        sound.Convertation_force = conversion;
        var ground = s.Add("Ground", position: new Vector3(0, 250, 0)).AddComponent<BoxCollider>();
        s.Start();
        return new Sounding(s, obj, sound, source, own, ground);
    }

    private static void Strike(Sounding t, Vector3 velocity) =>
        t.S.Host.DeliverContact(t.Obj, new Contact(t.Own, t.Ground, velocity, Vector3.Zero));

    private static List<Shardway.Engine.Hosting.TraceEvent> Plays(Sounding t) => t.S.Events("sound.play", "object", "Slab");

    [Theory]
    [InlineData(true, false, false, 0, "Slab_normal")]
    [InlineData(true, false, false, 1, "Slab_echo")]
    [InlineData(false, true, false, 0, "SlabCube_normal")]
    [InlineData(true, true, false, 1, "SlabCube_echo")] // the last set flag decides
    [InlineData(false, false, true, 0, "Pod_normal")]
    [InlineData(true, true, true, 1, "Pod_echo")]
    [InlineData(true, false, false, 2, null)]
    [InlineData(false, false, false, 0, null)]
    public void The_clip_comes_from_the_last_set_flag_and_the_sound_sets_mode(bool slab, bool cube, bool pod, int mode, string? clip)
    {
        var t = Build(slab, cube, pod, mode);
        using var _ = t.S;
        Assert.Equal(clip, t.Source.clip?.Name);
        // A pod gets its random pitch at the start, while the others keep 1 until they are struck.
        if (pod) Assert.InRange(t.Source.pitch, 0.8f, 1.2f);
        else Assert.Equal(1f, t.Source.pitch);
    }

    /// <summary>
    /// Volume is |x + y + z| * conversion / maxForce. In the last row that is |-6| * 0.5 / 4 =
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(3f, -3f, 0f, 10f, 1f, 0f)]   // the components cancel in the sum
    [InlineData(0f, -5f, 0f, 10f, 1f, 0.5f)]
    [InlineData(0f, -20f, 0f, 10f, 1f, 2f)]  // not limited here; heard as full volume
    [InlineData(-1f, -2f, -3f, 4f, 0.5f, 0.75f)]
    public void Impact_volume_is_the_absolute_component_sum_scaled(float x, float y, float z, float maxForce, float conversion, float volume)
    {
        var t = Build(slab: true, cube: false, pod: false, maxForce: maxForce, conversion: conversion);
        using var _ = t.S;
        Strike(t, new Vector3(x, y, z));
        // A strike whose components cancel still counts as a play, only at volume 0.
        var play = Assert.Single(Plays(t));
        Assert.Equal(volume, (float)MechanismScene.Field(play, "volume")!, 5);
        Assert.Equal(volume, t.Source.volume, 5);
        Assert.InRange(t.Source.pitch, 0.5f, 1.5f);
        Assert.Equal("Slab_normal", MechanismScene.Field(play, "clip"));
    }

    [Fact]
    public void After_an_impact_the_next_four_physics_steps_are_quiet()
    {
        var t = Build(slab: false, cube: true, pod: false);
        using var _ = t.S;
        Strike(t, new Vector3(0, -5, 0));
        t.S.Step(3);
        // Three steps after the first strike it is still too early, so this one is dropped. It
        // does not restart the wait either: a single further step is enough for the next strike to
        // sound.
        Strike(t, new Vector3(0, -8, 0));
        Assert.Single(Plays(t));
        t.S.Step();
        Strike(t, new Vector3(0, -8, 0));
        Assert.Equal(2, Plays(t).Count);
        Assert.Equal(0.8f, t.Source.volume, 5);
    }

    [Fact]
    public void A_pod_never_sounds_on_impact()
    {
        var t = Build(slab: false, cube: false, pod: true);
        using var _ = t.S;
        Strike(t, new Vector3(0, -9, 0));
        // Ten steps are longer than the quiet time after an impact, so the silence of the second
        // strike comes from the pod flag.
        t.S.Step(10);
        Strike(t, new Vector3(0, -9, 0));
        Assert.Empty(Plays(t));
    }

    /// <summary>
    /// The level is half the spin, limited to 1 at the top but not at the bottom: 7 gives 1, while
    /// -1 gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, -0.5f)] // negative: silent
    public void A_valve_hums_with_its_spin_about_the_vertical(float spin, float level)
    {
        var s = new MechanismScene();
        using var _ = s;
        var valve = s.Add("Valve", position: new Vector3(0, 300, 0));
        var body = valve.AddComponent<Rigidbody>();
        body.angularDamping = 0;
        var source = valve.AddComponent<AudioSource>();
        source.loop = true;
        valve.AddComponent<SoundValve>();
        s.Host.Clock.TimeScale = 0f; // frames without physics steps: the spin stays as set
        s.Start();
        // The spins of 3 and -4 about the other axes must not affect the result.
        body.AngularVelocity = new Vector3(3, spin, -4);
        s.Step();
        Assert.Equal(level, source.volume, 5);
        Assert.Equal(level, source.pitch, 5);
        // The field keeps the raw spin, without the halving or the limit: 7 stays 7.
        Assert.Equal(spin, MechanismScene.Get<float>(valve.GetComponent<SoundValve>()!, "relativeTrque"), 5);
        // The component only adjusts volume and pitch; it does not start the source itself.
        Assert.DoesNotContain(s.Host.Trace.Events, e => e.Event == "sound.play");
    }
}
