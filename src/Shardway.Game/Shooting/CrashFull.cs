using System.Collections;
using System.Numerics;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Content;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;
using Shardway.Game.Interface;
using Shardway.Game.Level;
using Shardway.Game.Mechanisms;

namespace Shardway.Game.Shooting;

/// <summary>
/// A glass pyramid that breaks once: it hides its whole object, puts the next shard set of the shared
/// ring in its place and blows it apart with its own explosion. On the "Listener" the same component
/// catches pyramids that arrive unbroken and plays the lost-pyramid notice.
/// </summary>
[RequiresObject("Pyramides")]
[RequiresObject("Main Camera")]
public sealed class CrashFull : Behaviour
{
    /// <summary>A break earns the pyramid bonus (cleared before a break by impact).</summary>
    public bool Is_pyramide;
    /// <summary>The unbroken pyramid: mesh renderer, mesh collider and body.</summary>
    public SceneObject? FullObject;
    /// <summary>The renderer of the pyramid's reflection copy.</summary>
    public MeshRenderer? ReflectionObject;
    /// <summary>The pyramid's own explosion object.</summary>
    public SceneObject? Explosion;
    /// <summary>The shard sets this pyramid may use (each with a <see cref="ResetPyramide"/>); the ring all pyramids share.</summary>
    public SceneObject[] ShardsPrefabs = Array.Empty<SceneObject>();
    /// <summary>The moving platform that carries the pyramid (set by the platform when not authored).</summary>
    public PlatformControl? If_on_platform;
    /// <summary>"Pyramides", the parent of all loose shard sets.</summary>
    [State] public Transform? CloneCentre;
    /// <summary>The level driver.</summary>
    [State] public BaseSystem? BaseComponent;
    /// <summary>A pointer arrow whose turn about the vertical axis is held at 0.</summary>
    public Transform? ArrowT;

    // Not broken yet.
    private bool _i = true;
    // The lost-pyramid notice may play now.
    private bool _s = true;
    // Where the whole object stood in its parent when the level started.
    private Vector3 _placedAt;

    /// <summary>True once the pyramid has broken.</summary>
    public bool IsBroken => !_i;

    /// <summary>True while the lost-pyramid notice is locked out.</summary>
    public bool NoticeLocked => !_s;

    [ThreadStatic] private static WeakReference<Scene?>? _reservedFor;

    // A break parents a shard set to the whole pyramid and then to "Pyramides": room for that is made once
    // a level, for every pyramid and set, switched on or not, so a break never grows a child list.
    protected internal override void OnSceneStart()
    {
        _reservedFor ??= new(null);
        if (_reservedFor.TryGetTarget(out var done) && done == Scene) return;
        _reservedFor.SetTarget(Scene);
        var sets = new HashSet<SceneObject>();
        foreach (var o in Scene.AllObjects())
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CrashFull c) continue;
                c.FullObject?.Transform.ReserveChildren(1);
                foreach (var set in c.ShardsPrefabs) sets.Add(set);
            }
        }
        Scene.Find("Pyramides")?.Transform.ReserveChildren(sets.Count);
    }

    protected internal override void OnFirstFrame()
    {
        CloneCentre = Scene.Find("Pyramides")!.Transform;
        BaseComponent = Scene.Find("Main Camera")!.GetComponent<BaseSystem>();
        if (FullObject != null) _placedAt = FullObject.Transform.LocalPosition;
    }

    protected internal override void OnFrame()
    {
        if (ArrowT != null)
        {
            var e = ArrowT.EulerAngles;
            ArrowT.EulerAngles = new Vector3(e.X, 0, e.Z);
        }
    }

    /// <summary>
    /// Breaks the pyramid (once): bonus when <see cref="Is_pyramide"/>, platform stopped, explosion fired,
    /// the next shard set (after <paramref name="shards_index"/>) placed and released; the slot used is
    /// written back to <paramref name="info_back"/>.
    /// </summary>
    public void CrashToShards(int shards_index, ShotCentre info_back)
    {
        if (!_i) return;
        _i = false;

        if (Is_pyramide)
        {
            var driver = info_back.GetComponent<BaseSystem>()!;
            driver.AddPyramide();
        }

        If_on_platform?.StopAllRoutines();

        int slot = shards_index + 1;
        if (slot >= ShardsPrefabs.Length) slot = 0;

        var burst = Explosion!.GetComponent<Explosion>()!;
        burst.Touched = Object;
        var burstAt = Explosion.Transform;
        burstAt.LocalPosition = new Vector3(0, 0, Host.Random.Range(-1f, 0f));
        // The burst sits beside the whole object so that it outlives it; a pyramid knocked or dropped from
        // where it was placed takes its burst along, so the push is centred on the glass where it is now.
        var whole = FullObject!.Transform;
        if (whole.Parent == burstAt.Parent) burstAt.Position += whole.Position - whole.Parent!.TransformPoint(_placedAt);
        Explosion.SetActive(true);
        burst.inStart(1.0f);

        var full = FullObject!;
        full.GetComponent<MeshRenderer>()!.Enabled = false;
        ReflectionObject!.Enabled = false;
        full.GetComponent<MeshCollider>()!.Enabled = false;
        full.GetComponent<Rigidbody>()!.SetKinematic(true);

        var set = ShardsPrefabs[slot];
        set.Transform.SetParent(full.Transform, keepWorldPose: true);
        set.Transform.LocalPosition = Vector3.Zero;
        set.Transform.LocalEulerAngles = Host.Random.Range(0, 2) == 0 ? Vector3.Zero : new Vector3(0, 0, 180f);
        set.Transform.SetParent(CloneCentre, keepWorldPose: true);
        set.SetActive(true);
        set.GetComponent<ResetPyramide>()!.ResetPositions();

        info_back.pyramide_index = slot;

        if (_removal.Busy) StartRoutine(AdditionalPart(), nameof(AdditionalPart));
        else RunRoutine(_removal.Arm(Wait.NextPhysicsStep, _remove), nameof(AdditionalPart));
    }

    [NotCopied] private readonly DelayedCall _removal = new();
    [NotCopied] private readonly Action _remove;

    public CrashFull()
    {
        _remove = Remove;
        _fadeStep = FadeStep;
        _noticeStep = NoticeStep;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "ShotPyramide") return;
        If_on_platform?.StopAllRoutines();
        // A notice still locked out would end at once: nothing is started then. Otherwise a reused body.
        if (_s)
        {
            if (_notice.Busy) StartRoutine(SoundPlay(), nameof(SoundPlay));
            else RunRoutine(_notice.Arm(_noticeStep), nameof(SoundPlay));
        }
        if (Object.Name == "Listener") other.Object.Parent!.SetActive(false);
    }

    // Removal of the broken pyramid; the tutorial pyramid waits for its arrow to fade first.
    private IEnumerator AdditionalPart()
    {
        yield return Wait.NextPhysicsStep;
        var study = GetComponent<StudyOfPlayer>();
        if (study == null)
        {
            Object.Destroy();
            yield break;
        }
        var fade = FadeArrowThenRemove(study);
        while (fade.MoveNext()) yield return fade.Current;
    }

    // After the break's next physics step: the pyramid goes, or for the tutorial pyramid its arrow
    // fades first (that one routine, started here, takes its first step at once, as it always did).
    private void Remove()
    {
        var study = GetComponent<StudyOfPlayer>();
        if (study == null)
        {
            Object.Destroy();
            return;
        }
        if (_fade.Busy)
        {
            StartRoutine(FadeArrowThenRemove(study), nameof(AdditionalPart));
            return;
        }
        _fading = study;
        RunRoutine(_fade.Arm(_fadeStep), nameof(AdditionalPart));
    }

    // FadeArrowThenRemove as a reused body: the tutorial pyramid's break is a frame of play.
    [NotCopied] private readonly RepeatingCall _fade = new();
    [NotCopied] private readonly Func<RepeatingCall, Wait?> _fadeStep;
    private StudyOfPlayer? _fading;

    private Wait? FadeStep(RepeatingCall call)
    {
        var arrow = _fading!.Arrow!;
        if (call.Calls == 0) arrow.GetComponent<AnimationPlayer>()!.Stop();
        var sprite = arrow.GetComponent<SpriteRenderer>()!;
        if (sprite.color.A > 0f)
        {
            sprite.color -= new Color(0, 0, 0, 0.05f);
            return Wait.NextPhysicsStep;
        }
        arrow.Parent!.Destroy();
        Object.Destroy();
        return null;
    }

    private IEnumerator FadeArrowThenRemove(StudyOfPlayer study)
    {
        var arrow = study.Arrow!;
        arrow.GetComponent<AnimationPlayer>()!.Stop();
        var sprite = arrow.GetComponent<SpriteRenderer>()!;
        while (true)
        {
            if (sprite.color.A > 0f)
            {
                sprite.color -= new Color(0, 0, 0, 0.05f);
                yield return Wait.NextPhysicsStep;
            }
            else
            {
                arrow.Parent!.Destroy();
                Object.Destroy();
                yield break;
            }
        }
    }

    // The lost-pyramid notice, with a two-step lockout against a second one.
    [NotCopied] private readonly RepeatingCall _notice = new();
    [NotCopied] private readonly Func<RepeatingCall, Wait?> _noticeStep;

    // SoundPlay as a step function.
    private Wait? NoticeStep(RepeatingCall call)
    {
        switch (call.Calls)
        {
            case 0:
                if (!_s) return null;
                BaseComponent!.LosePyramide!.GetComponent<AnimationPlayer>()!.Play("UI Lose Pyramide");
                _s = false;
                var audio = GetComponent<AudioSource>()!;
                audio.PlayOneShot(audio.clip);
                return Wait.NextPhysicsStep;
            case 1:
                return Wait.NextPhysicsStep;
            default:
                _s = true;
                return null;
        }
    }

    private IEnumerator SoundPlay()
    {
        if (!_s) yield break;
        BaseComponent!.LosePyramide!.GetComponent<AnimationPlayer>()!.Play("UI Lose Pyramide");
        _s = false;
        var audio = GetComponent<AudioSource>()!;
        audio.PlayOneShot(audio.clip);
        yield return Wait.NextPhysicsStep;
        yield return Wait.NextPhysicsStep;
        _s = true;
    }
}
