using Shardway.Engine.Content;
using Shardway.Engine.Audio;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using Shardway.Game.Level;

namespace Shardway.Game.Mechanisms;

/// <summary>
/// The sound of a slab, a slab cube or a pod. A slab or cube sounds when its body strikes something, as
/// loud as its velocity says, then stays quiet for four physics steps. A pod only holds its sound (with
/// a random pitch) for the explosion that hits it, and names the platform that moves it.
/// </summary>
public sealed class SoundCollision : Behaviour
{
    /// <summary>The object is a slab: slab clip, sounds on impact.</summary>
    public bool slab;
    /// <summary>The object is a slab cube: cube clip, sounds on impact.</summary>
    public bool cube;
    /// <summary>The object is a pod: pod clip with a random pitch, no impact sound.</summary>
    public bool pod;
    /// <summary>The level's sound set.</summary>
    [Required] public AudioCentre? AudioManager;
    /// <summary>Volume of an impact whose velocity sum equals <see cref="Max_force"/>.</summary>
    public float Convertation_force = 1f;
    /// <summary>Velocity sum that maps to the volume <see cref="Convertation_force"/>. Must be above 0.</summary>
    [Range(0.001f, float.PositiveInfinity)]
    public float Max_force = 10f;
    // Sounding again is allowed once the clock has counted this many steps: a hit inside a step keeps that
    // step's and the next four steps' contacts quiet, a hit between steps the next four steps'.
    private long _quietUntil = long.MinValue;
    /// <summary>For a pod: the platform that moves it (read by the explosion that hits it).</summary>
    public PlatformControl? ForPods;

    protected internal override void OnFirstFrame()
    {
        if (slab) Source.clip = ByMode(AudioManager!.Slab_normal, AudioManager.Slab_echo);
        if (cube) Source.clip = ByMode(AudioManager!.SlabCube_normal, AudioManager.SlabCube_echo);
        if (pod)
        {
            Source.clip = ByMode(AudioManager!.Pod_normal, AudioManager.Pod_echo);
            Source.pitch = Host.Random.Range(0.8f, 1.2f);
        }
    }

    protected internal override void OnContact(Contact c)
    {
        if (!slab && !cube) return;
        long step = Host.Clock.StepCount;
        if (step < _quietUntil) return;
        _quietUntil = step + (Host.InPhysicsStep ? 5 : 4);
        var v = c.Velocity;
        var source = Source;
        source.pitch = Host.Random.Range(0.5f, 1.5f);
        // The sum of the components, not the speed: a hit at (3, -3, 0) is silent.
        source.volume = MathF.Abs(v.X + v.Y + v.Z) / Max_force * Convertation_force;
        source.Play();
    }

    // Switched off while quiet, it stays quiet for good.
    protected internal override void OnDeactivated()
    {
        base.OnDeactivated();
        if (Object.Scene != null && Host.Clock.StepCount < _quietUntil) _quietUntil = long.MaxValue;
    }

    private AudioSource Source => GetComponent<AudioSource>()!;

    private AudioClip? ByMode(AudioClip? normal, AudioClip? echo) =>
        AudioManager!.mode switch { 0 => normal, 1 => echo, _ => null };
}
