using System.Collections;
using System.Numerics;
using Shardway.Engine.Content;
using Shardway.Engine.Animation;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;
using Shardway.Game.Shooting;

namespace Shardway.Game.Mechanisms;

/// <summary>
/// Moves <see cref="MainObject"/> along keyframed curves once the Listener enters this object's trigger
/// volume: a position group and a rotation group, each axis sweeping its curve forward and back for a
/// number of legs, one step per physics step. For a pod it also pushes the pod back when it is shot.
/// </summary>
public sealed class PlatformControl : Behaviour
{
    /// <summary>The object that is moved, rotated and, for a pod, retagged.</summary>
    [Required] public Transform? MainObject;
    /// <summary>The pyramid standing on this platform, if any.</summary>
    public CrashFull? Pyramide_on_this;

    /// <summary>The position group is enabled and has not started yet.</summary>
    [Caption("Transform")]
    public bool use_transform;
    /// <summary>false: the curves give positions relative to the start; true: they give a move per step in the object's own axes.</summary>
    public bool andTranslate;
    /// <summary>The position group is running (false while paused).</summary>
    [State, Hidden]
    public bool using_transform;
    /// <summary>Curve time added per physics step, for all three position axes.</summary>
    [Range(0.01f, 1f)]
    public float t_clip_speed = 0.01f;
    /// <summary>Position curve of the X axis.</summary>
    public Curve t_clip_X = new();
    /// <summary>Position curve of the Y axis.</summary>
    public Curve t_clip_Y = new();
    /// <summary>Position curve of the Z axis.</summary>
    public Curve t_clip_Z = new();
    /// <summary>Legs still to run, per axis.</summary>
    public Vector3 t_cycles;

    private Vector3 transform_point;
    private Vector3 t_read = Vector3.Zero;
    private Vector3 t_read_positive = Vector3.Zero;
    private Vector3 t_read_max;
    private Vector3 t_back = Vector3.Zero;

    /// <summary>The rotation group is enabled and has not started yet.</summary>
    [Caption("Rotation")]
    public bool use_rotation;
    /// <summary>The rotation group is running (false while paused).</summary>
    [State, Hidden]
    public bool using_rotation;
    /// <summary>Curve time added per physics step, for all three rotation axes.</summary>
    [Range(0.01f, 1f)]
    public float r_clip_speed = 0.01f;
    /// <summary>Rotation curve (degrees) of the X Euler angle.</summary>
    public Curve r_clip_X = new();
    /// <summary>Rotation curve (degrees) of the Y Euler angle.</summary>
    public Curve r_clip_Y = new();
    /// <summary>Rotation curve (degrees) of the Z Euler angle.</summary>
    public Curve r_clip_Z = new();
    /// <summary>Legs still to run, per axis.</summary>
    public Vector3 r_cycles;

    private Vector3 rotation_point;
    private Vector3 r_read = Vector3.Zero;
    private Vector3 r_read_positive = Vector3.Zero;
    private Vector3 r_read_max;
    private Vector3 r_back = Vector3.Zero;

    /// <summary>Curve time added per physics step of a push-back. Must be above 0, or the push-back would never end.</summary>
    [Caption("Additionals")]
    [Range(0.001f, float.PositiveInfinity)]
    public float speedOfPods = 0.1f;
    /// <summary>Displacement per physics step along the pod's own Z axis during a push-back.</summary>
    public Curve clip_PodsBack = new();

    protected internal override void OnFirstFrame()
    {
        using_transform = use_transform;
        using_rotation = use_rotation;
        if (Pyramide_on_this != null) Pyramide_on_this.If_on_platform = this;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag == "Listener") ReCalculation();
    }

    /// <summary>Starts each enabled group that has not started yet.</summary>
    public void ReCalculation()
    {
        if (use_transform)
        {
            use_transform = false;
            AttachPyramide();
            transform_point = MainObject!.LocalPosition;
            t_read_max = new Vector3(t_clip_X.LastKeyTime, t_clip_Y.LastKeyTime, t_clip_Z.LastKeyTime);
            StartGroup(_transformRun, _transformStep, nameof(ProcessOf_transform));
        }
        if (use_rotation)
        {
            use_rotation = false;
            AttachPyramide();
            rotation_point = MainObject!.EulerAngles;
            r_read_max = new Vector3(r_clip_X.LastKeyTime, r_clip_Y.LastKeyTime, r_clip_Z.LastKeyTime);
            StartGroup(_rotationRun, _rotationStep, nameof(ProcessOf_rotation));
        }
    }

    // A group's motion runs for the rest of the level from when the platform is reached: a reused routine
    // body, started as the routine of that name would be (and traced the same way).
    [NotCopied] private readonly RepeatingCall _transformRun = new();
    [NotCopied] private readonly RepeatingCall _rotationRun = new();
    [NotCopied] private readonly Func<RepeatingCall, Wait?> _transformStep;
    [NotCopied] private readonly Func<RepeatingCall, Wait?> _rotationStep;

    // A pod's push-back comes with every hit on it; two may overlap, each with its own progress.
    [NotCopied] private readonly RepeatingCall[] _podRuns = [new(), new()];
    [NotCopied] private readonly Func<RepeatingCall, Wait?>[] _podSteps;
    [NotCopied] private readonly float[] _podProgress = new float[2];

    public PlatformControl()
    {
        _transformStep = _ => { TransformStep(); return Wait.NextPhysicsStep; };
        _rotationStep = _ => { RotationStep(); return Wait.NextPhysicsStep; };
        _podSteps = [c => PodStep(c, 0), c => PodStep(c, 1)];
    }

    /// <summary>Starts the push-back of a shot pod (the <see cref="MovePods"/> routine).</summary>
    public void PushPodBack()
    {
        for (int i = 0; i < _podRuns.Length; i++)
        {
            if (_podRuns[i].Busy) continue;
            StartGroup(_podRuns[i], _podSteps[i], nameof(MovePods));
            return;
        }
        StartRoutine(nameof(MovePods));
    }

    // One step of MovePods below, written as a step function.
    private Wait? PodStep(RepeatingCall call, int slot)
    {
        if (call.Calls == 0)
        {
            MainObject!.Object.Tag = "OnlyShot";
            _podProgress[slot] = 0f;
        }
        if (_podProgress[slot] < clip_PodsBack.LastKeyTime)
        {
            MainObject!.Translate(new Vector3(0f, 0f, clip_PodsBack.Evaluate(_podProgress[slot])));
            _podProgress[slot] += speedOfPods;
            return Wait.NextPhysicsStep;
        }
        MainObject!.Object.Tag = "ShotPod";
        using_rotation = true;
        using_transform = true;
        return null;
    }

    private void StartGroup(RepeatingCall run, Func<RepeatingCall, Wait?> step, string name)
    {
        if (run.Busy || Object.Scene == null || !Object.ActiveInHierarchy)
        {
            StartRoutine(name);
            return;
        }
        if (Host.Trace.Enabled) Host.Trace.Emit("routine.start", ("object", Object.Name), ("component", GetType().Name), ("routine", name));
        RunRoutine(run.Arm(step), name);
    }

    // The pyramid's root rides on the moving object from now on. A pyramid that was already shattered
    // (its object destroyed) has nothing left to carry.
    private void AttachPyramide()
    {
        var pyramid = Pyramide_on_this;
        if (pyramid == null || pyramid.Object == null || pyramid.Object.Scene == null || pyramid.Object.IsDestroyed) return;
        pyramid.Object.Parent!.Transform.SetParent(MainObject!, keepWorldPose: true);
    }

    private IEnumerator ProcessOf_transform()
    {
        while (true)
        {
            TransformStep();
            yield return Wait.NextPhysicsStep;
        }
    }

    private void TransformStep()
    {
        if (using_transform)
        {
            for (int a = 0; a < 3; a++)
            {
                var curve = a == 0 ? t_clip_X : a == 1 ? t_clip_Y : t_clip_Z;
                if (!AxisStep(a, t_clip_speed, curve, ref t_cycles, ref t_read, ref t_read_positive, t_read_max, ref t_back, out float v)) continue;
                var tr = MainObject!;
                if (andTranslate)
                {
                    tr.Translate(Axis(a) * v);
                }
                else
                {
                    var p = tr.LocalPosition;
                    tr.LocalPosition = With(p, a, Get(transform_point, a) + v);
                }
            }
        }
    }

    private IEnumerator ProcessOf_rotation()
    {
        while (true)
        {
            RotationStep();
            yield return Wait.NextPhysicsStep;
        }
    }

    private void RotationStep()
    {
        if (using_rotation)
        {
            for (int a = 0; a < 3; a++)
            {
                var curve = a == 0 ? r_clip_X : a == 1 ? r_clip_Y : r_clip_Z;
                if (!AxisStep(a, r_clip_speed, curve, ref r_cycles, ref r_read, ref r_read_positive, r_read_max, ref r_back, out float v)) continue;
                var tr = MainObject!;
                tr.EulerAngles = With(tr.EulerAngles, a, Get(rotation_point, a) + v);
            }
        }
    }

    // One motion step of one axis. Returns true with the curve value when the axis advances; false when
    // it is spent or takes its turning step (no motion then).
    private static bool AxisStep(int a, float speed, Curve curve, ref Vector3 cycles, ref Vector3 read,
        ref Vector3 readPositive, Vector3 readMax, ref Vector3 back, out float value)
    {
        value = 0f;
        if (Get(cycles, a) <= 0f) return false;
        if (Get(readPositive, a) < Get(readMax, a))
        {
            readPositive = With(readPositive, a, Get(readPositive, a) + speed);
            float t = Get(back, a) == 0f ? Get(read, a) + speed : Get(read, a) - speed;
            read = With(read, a, t);
            value = curve.Evaluate(t);
            return true;
        }
        readPositive = With(readPositive, a, 0f);
        cycles = With(cycles, a, Get(cycles, a) - 1f);
        back = With(back, a, Get(back, a) == 0f ? 1f : 0f);
        return false;
    }

    /// <summary>
    /// The push-back of a shot pod: retags it "OnlyShot", slides it along its own Z axis by
    /// <see cref="clip_PodsBack"/> sampled from time 0, then retags it "ShotPod" and resumes both groups.
    /// </summary>
    public IEnumerator MovePods()
    {
        MainObject!.Object.Tag = "OnlyShot";
        float speedOf = 0f;
        while (speedOf < clip_PodsBack.LastKeyTime)
        {
            MainObject.Translate(new Vector3(0f, 0f, clip_PodsBack.Evaluate(speedOf)));
            speedOf += speedOfPods;
            yield return Wait.NextPhysicsStep;
        }
        MainObject.Object.Tag = "ShotPod";
        using_rotation = true;
        using_transform = true;
    }

    private static Vector3 Axis(int a) => a == 0 ? Vector3.UnitX : a == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static float Get(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    private static Vector3 With(Vector3 v, int a, float value)
    {
        if (a == 0) v.X = value;
        else if (a == 1) v.Y = value;
        else v.Z = value;
        return v;
    }
}
