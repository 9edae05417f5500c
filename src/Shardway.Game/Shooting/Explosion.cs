using System.Collections;
using System.Numerics;
using Shardway.Engine.Content;
using Shardway.Engine.Audio;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;
using Shardway.Game.Level;
using Shardway.Game.Mechanisms;

namespace Shardway.Game.Shooting;

/// <summary>
/// An explosion: the firer sets <see cref="Touched"/> and calls <see cref="inStart"/>; effects and sound
/// play at once, chosen by the hit object's tag, and on the next frame the bodies around it get a random
/// spin and an explosion impulse. Used from the runner camera's pool and as each pyramid's own burst.
/// </summary>
public sealed class Explosion : Behaviour
{
    /// <summary>Strength of the push; every firing multiplies it in place by the firing's factor.</summary>
    public float ExplosionForce;
    /// <summary>Size scale of the pyramid push (radius 3 × this), of the spin and of the pyramid push strength.</summary>
    public float Multi_radius;
    /// <summary>The level's sound set.</summary>
    [Required] public AudioCentre? AudioManager;
    /// <summary>A pyramid's own explosion: plays the pyramid-explosion sound.</summary>
    public bool ExplosionOfPyramide;
    /// <summary>Bright sparks for hits on obstacles.</summary>
    [Required] public ParticleEmitter? Sparks_full;
    /// <summary>Small sparks for a pyramid burst.</summary>
    [Required] public ParticleEmitter? Sparks_small;
    /// <summary>Smoke of a pyramid burst.</summary>
    [Required] public ParticleEmitter? Smoke_in;
    /// <summary>Smoke of a hit on an obstacle or pod.</summary>
    [Required] public ParticleEmitter? Smoke_out;
    /// <summary>Dark trails of a pyramid burst.</summary>
    [Required] public ParticleEmitter? Trails_black;
    /// <summary>The object that was hit, set by the firer before each firing.</summary>
    [State] public SceneObject? Touched;
    /// <summary>Kind of push: 1 pyramid, 2 object, 0 none. Kept from one firing to the next.</summary>
    [State] public int mode;

    private bool _clipChosen;
    // One pair of lists for the explosions of a thread's level (each push runs to its end inside one
    // routine step), sized once a level for all its colliders, switched on or not, so a push never grows
    // them. Per thread, as hosts on other threads (tests, tools) play their own levels at the same time.
    [ThreadStatic] private static List<Collider>? _overlaps;
    [ThreadStatic] private static List<Rigidbody>? _bodies;
    [ThreadStatic] private static WeakReference<Scene?>? _sizedFor;

    protected internal override void OnSceneStart()
    {
        _overlaps ??= new();
        _bodies ??= new();
        _sizedFor ??= new(null);
        if (_sizedFor.TryGetTarget(out var sized) && sized == Scene) return;
        _sizedFor.SetTarget(Scene);
        int colliders = 0;
        foreach (var o in Scene.AllObjects())
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is Collider) colliders++;
        }
        _overlaps.EnsureCapacity(colliders);
        _bodies.EnsureCapacity(colliders);
    }

    protected internal override void OnFirstFrame() => ChooseClip();

    // The clip is drawn once. A pyramid's explosion may be switched on only at the break, before its first
    // frame has come; it draws then, so its first burst is not silent.
    private void ChooseClip()
    {
        if (_clipChosen) return;
        _clipChosen = true;
        GetComponent<AudioSource>()!.clip = AudioManager!.ReturnAudioClip(ExplosionOfPyramide ? 1 : 2);
    }

    /// <summary>Fires the explosion at its current position with a force factor; the push follows on the next frame.</summary>
    public void inStart(float force)
    {
        ChooseClip();
        var audio = GetComponent<AudioSource>()!;
        audio.pitch = Host.Random.Range(0.7f, 1.1f);
        string tag = Touched!.Tag;
        if (tag == "ShotPyramide")
        {
            mode = 1;
            Sparks_small!.Play();
            Smoke_in!.Play();
            Trails_black!.Play();
            audio.Play();
        }
        if (tag == "ShotOther" || tag == "ShotPendulumn" || tag == "ShotPendulumnZ")
        {
            mode = 2;
            Sparks_full!.Play();
            Smoke_out!.Play();
            audio.Play();
        }
        if (tag == "ShotPod")
        {
            Smoke_out!.Play();
            Touched.GetComponent<AudioSource>()!.Play();
            var platform = Touched.GetComponent<SoundCollision>()!.ForPods!;
            platform.using_transform = false;
            platform.using_rotation = false;
            platform.PushPodBack();
        }
        // Every hit fires one: the wait is a reused routine body (two, for a second firing before the
        // first push has run).
        for (int i = 0; i < _pushes.Length; i++)
        {
            if (_pushes[i].Busy) continue;
            _pushForces[i] = force;
            RunRoutine(_pushes[i].Arm(Wait.NextFrame, _pushNow[i]), nameof(StartExplosion));
            return;
        }
        StartRoutine(StartExplosion(force), nameof(StartExplosion));
    }

    [NotCopied] private readonly DelayedCall[] _pushes = [new(), new()];
    [NotCopied] private readonly float[] _pushForces = new float[2];
    [NotCopied] private readonly Action[] _pushNow;

    public Explosion() => _pushNow = [() => Push(_pushForces[0]), () => Push(_pushForces[1])];

    private IEnumerator StartExplosion(float force_index)
    {
        yield return Wait.NextFrame;
        Push(force_index);
    }

    private void Push(float force_index)
    {
        ExplosionForce *= force_index;
        // Mode 0 pushes nothing: there is no sphere to look into.
        if (mode != 1 && mode != 2) return;
        float r = mode == 1 ? 3f * Multi_radius : 0.1f;
        var centre = Transform.Position;
        var overlaps = _overlaps ??= new();
        var bodies = _bodies ??= new();
        Scene.Physics.OverlapSphere(centre, r, overlaps);
        bodies.Clear();
        foreach (var c in overlaps)
        {
            var body = c.AttachedBody;
            if (body != null && !bodies.Contains(body)) bodies.Add(body);
        }
        overlaps.Clear();

        var random = Host.Random;
        if (mode == 1)
        {
            foreach (var body in bodies)
            {
                body.AngularVelocity = RandomSpin(random);
                body.AddExplosionImpulse(ExplosionForce * Multi_radius, centre, r, 0f);
            }
        }
        if (mode == 2)
        {
            foreach (var body in bodies)
            {
                body.Velocity *= 0.17f;
                body.AngularVelocity = RandomSpin(random);
                body.AddExplosionImpulse(ExplosionForce, centre, 0f, 1f);
                // Thrown forward along the track, the way the runner camera travels.
                body.Velocity += new Vector3(0, 0, random.Range(5.7f, 10.7f));
            }
        }
        bodies.Clear();
    }

    private Vector3 RandomSpin(Engine.Hosting.GameRandom random)
    {
        float a = random.Range(-1.1f, 1.1f);
        float b = random.Range(-1.1f, 1.1f);
        float c = random.Range(-1.1f, 1.1f);
        return new Vector3(a, b, c) * Multi_radius;
    }
}
