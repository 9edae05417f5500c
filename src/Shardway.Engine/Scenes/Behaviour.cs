using System.Collections;
using System.Reflection;
using Shardway.Engine.Physics;
using Shardway.Engine.Timing;

namespace Shardway.Engine.Scenes;

/// <summary>
/// A game component with a lifecycle. The engine calls it when its object becomes live
/// (<see cref="OnSceneStart"/>), on its first frame (<see cref="OnFirstFrame"/>), every physics step
/// (<see cref="OnPhysicsStep"/>), every frame (<see cref="OnFrame"/>), when colliders meet and on
/// pointer events. The enabled flag gates only the per-frame and physics-step calls.
/// </summary>
public abstract class Behaviour : Component
{
    // Room for a few routines from the start: most components run no more than that at once.
    private readonly List<Routine> _routines = new(4);

    /// <summary>True once the first-frame call has run.</summary>
    public bool Started { get; internal set; }

    internal bool Awakened { get; set; }

    /// <summary>
    /// Once, while the scene loads, for every behaviour in it, live or not, before anything else runs: makes ahead
    /// what the behaviour will make in play (copies it will take, room it will fill). It must change nothing that
    /// play can see.
    /// </summary>
    protected internal virtual void OnLoad() { }

    /// <summary>Called once when the object first becomes live (scene start, activation or copy), before any first frame.</summary>
    protected internal virtual void OnSceneStart() { }

    /// <summary>Called once on the component's first frame, before that frame's physics steps.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Called every physics step while enabled and active.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Called every frame while enabled and active.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>A collider entered a trigger volume of this object, or this object's collider entered <paramref name="other"/>'s trigger volume.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>This object's body struck another collider (or was struck).</summary>
    protected internal virtual void OnContact(Contact contact) { }

    /// <summary>The pointer went down on a collider of this object.</summary>
    protected internal virtual void OnPointerDown() { }

    /// <summary>The pointer that went down on this object went up (wherever it is now).</summary>
    protected internal virtual void OnPointerUp() { }

    /// <summary>The pointer moved onto a collider of this object.</summary>
    protected internal virtual void OnPointerEnter() { }

    /// <summary>The pointer moved off this object's colliders.</summary>
    protected internal virtual void OnPointerExit() { }

    /// <summary>Called when the object is destroyed or its scene ends.</summary>
    protected internal virtual void OnDestroyed() { }

    internal bool RoutinesMayRun => Object.Scene != null && !Object.IsDestroyed && Object.ActiveInHierarchy;

    /// <summary>Starts a timed routine; its first step runs now, inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null)
    {
        if (Object.Scene == null || !Object.ActiveInHierarchy)
        {
            Host.Log.Error("routines", $"cannot start routine '{name ?? "?"}': object is inactive", Object.Path);
            var dead = new Routine(this, Enumerable.Empty<object>().GetEnumerator(), name ?? "") { Finished = true };
            return dead;
        }
        return Host.Routines.Start(this, routine, name ?? "");
    }

    /// <summary>
    /// Starts a timed routine the caller keeps no handle to; otherwise as <see cref="StartRoutine(IEnumerator, string?)"/>.
    /// Its record is reused once it has ended, so starting one often (with a reused body such as a
    /// <see cref="DelayedCall"/>) allocates nothing.
    /// </summary>
    public void RunRoutine(IEnumerator routine, string name)
    {
        if (Object.Scene == null || !Object.ActiveInHierarchy)
        {
            Host.Log.Error("routines", $"cannot start routine '{name}': object is inactive", Object.Path);
            return;
        }
        Host.Routines.StartUnheld(this, routine, name);
    }

    /// <summary>
    /// Starts a timed routine by its method name (public or not), with an optional argument. The method
    /// must return <see cref="IEnumerator"/>. Logs an error and returns null when there is no such routine.
    /// </summary>
    public Routine? StartRoutine(string name, object? argument = null)
    {
        var method = FindRoutineMethod(GetType(), name, argument != null);
        if (method == null)
        {
            Host.Log.Error("routines", $"no routine named '{name}' on {GetType().Name}", Object.Path);
            return null;
        }
        if (Host.Trace.Enabled) Host.Trace.Emit("routine.start", ("object", Object.Name), ("component", GetType().Name), ("routine", name));
        var parameters = RoutineParameters(method);
        object?[] args = parameters.Length == 0 ? Array.Empty<object?>()
            : argument == null && parameters[0].HasDefaultValue ? new[] { parameters[0].DefaultValue }
            : new[] { ConvertArgument(argument, parameters[0].ParameterType) };
        var body = (IEnumerator)method.Invoke(this, args)!;
        return StartRoutine(body, name);
    }

    private static readonly Dictionary<MethodInfo, ParameterInfo[]> RoutineParameterLists = new();

    // GetParameters copies its array on every call.
    private static ParameterInfo[] RoutineParameters(MethodInfo method)
    {
        lock (RoutineParameterLists)
        {
            if (!RoutineParameterLists.TryGetValue(method, out var p)) RoutineParameterLists[method] = p = method.GetParameters();
            return p;
        }
    }

    private static object? ConvertArgument(object? arg, Type t)
    {
        if (arg == null || t.IsInstanceOfType(arg)) return arg;
        return Convert.ChangeType(arg, t, System.Globalization.CultureInfo.InvariantCulture);
    }

    // Routines started by name look their method up once per kind of component.
    private static readonly Dictionary<(Type, string, bool), MethodInfo?> RoutineMethods = new();

    private static MethodInfo? FindRoutineMethod(Type type, string name, bool withArgument)
    {
        lock (RoutineMethods)
        {
            if (!RoutineMethods.TryGetValue((type, name, withArgument), out var m))
                RoutineMethods[(type, name, withArgument)] = m = LookUpRoutineMethod(type, name, withArgument);
            return m;
        }
    }

    private static MethodInfo? LookUpRoutineMethod(Type type, string name, bool withArgument)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
                int n = m.GetParameters().Length;
                if (n == (withArgument ? 1 : 0) || (!withArgument && n == 1 && m.GetParameters()[0].HasDefaultValue)) return m;
            }
        }
        return null;
    }

    /// <summary>Ends every timed routine this component started.</summary>
    public void StopAllRoutines()
    {
        for (int i = _routines.Count - 1; i >= 0; i--) _routines[i].Finished = true;
        _routines.Clear();
    }

    /// <summary>Routines of this component that are still running.</summary>
    public int RunningRoutineCount => _routines.Count;

    internal void TrackRoutine(Routine r) => _routines.Add(r);
    internal void UntrackRoutine(Routine r) => _routines.Remove(r);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => StopAllRoutines();

    /// <inheritdoc />
    protected internal override void OnRemoved() => StopAllRoutines();
}
