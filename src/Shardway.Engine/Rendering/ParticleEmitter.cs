using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Rendering;

/// <summary>
/// Emits camera-facing particles: a burst when played and/or a steady rate while playing. Playing an
/// emitter plays the emitters on its children too. Visual only: particles never touch physics.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles emitted at once when played.</summary>
    public int burst = 20;
    /// <summary>Particles per second while playing.</summary>
    public float rate;
    /// <summary>Seconds the emitter plays (rate emission) after <see cref="Play"/>; 0 with a rate: until stopped.</summary>
    public float duration = 1f;
    /// <summary>Loop: keep emitting at the rate until stopped.</summary>
    public bool looping;
    /// <summary>Start playing when the object becomes live.</summary>
    public bool playOnStart;
    /// <summary>Lifetime of a particle, min and max seconds.</summary>
    public Vector2 lifetime = new(0.5f, 1f);
    /// <summary>Start speed, min and max units per second.</summary>
    public Vector2 speed = new(1f, 3f);
    /// <summary>Size of new particles (world units).</summary>
    public float startSize = 0.2f;
    /// <summary>Size at the end of life, as a factor of the start size.</summary>
    public float endSizeFactor = 1f;
    /// <summary>Colour at birth.</summary>
    public Color startColor = Color.White;
    /// <summary>Colour at death.</summary>
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>A level colour that both colours are multiplied by (their alphas kept), as for a mesh renderer.</summary>
    public Palette palette = Palette.None;
    /// <summary>Gravity factor (1 = world gravity downwards).</summary>
    public float gravity;
    /// <summary>Speed lost per second, as a fraction.</summary>
    public float drag;
    /// <summary>Cone half-angle of the emission direction around the object's +Z, degrees (180: all directions).</summary>
    public float spreadAngle = 180f;
    /// <summary>Particles start within this radius of the emitter.</summary>
    public float radius;
    /// <summary>Draw additively (sparks, flashes) instead of alpha-blended (smoke).</summary>
    public bool additive = true;
    /// <summary>Stretch particles along their velocity (streaks), 0 for round ones.</summary>
    public float stretch;
    /// <summary>Emit in world space (particles stay behind when the emitter moves) or follow the emitter.</summary>
    public bool worldSpace = true;
    /// <summary>Most particles alive at once.</summary>
    public int maxParticles = 256;

    /// <summary>Plays this emitter and those on its children.</summary>
    public void Play() => ForTree(Object, play: true);

    /// <summary>Stops emitting (living particles play out), here and on children.</summary>
    public void Stop() => ForTree(Object, play: false);

    // Depth first, this object's emitters before its children's, with index loops: every hit plays
    // several of these, so the walk must not allocate.
    private static void ForTree(SceneObject o, bool play)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ParticleEmitter e) continue;
            if (play) e.PlaySelf();
            else e.Playing = false;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) ForTree(children[i].Object, play);
    }

    /// <summary>True while emitting.</summary>
    public bool Playing { get; internal set; }

    /// <summary>Times this emitter was played (for tests and traces).</summary>
    public int PlayCount { get; private set; }

    [NotCopied] internal double PlayStartedAt;
    [NotCopied] internal int PendingBurst;
    [NotCopied] internal object? Simulation;

    private void PlaySelf()
    {
        Playing = true;
        PlayCount++;
        PendingBurst += burst;
        PlayStartedAt = Host.Clock.ScaledTime;
    }

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        if (playOnStart && PlayCount == 0) PlaySelf();
    }
}
