using System.Reflection;
using Shardway.Engine.Input;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Hosting;

/// <summary>
/// Every call from the engine into game code: guarded, so that a throw is logged as an error of its object
/// (a few times, then left out) and the game goes on. Also delivers triggers, contacts, pointer events and
/// the actions of interface bindings.
/// </summary>
internal sealed class ComponentCalls
{
    private readonly Log _log;
    private readonly TraceLog _trace;
    private readonly Dictionary<string, int> _errorCounts = new();

    public ComponentCalls(Log log, TraceLog trace)
    {
        _log = log;
        _trace = trace;
    }

    /// <summary>Calls <paramref name="call"/> on a behaviour, logging what it throws.</summary>
    public void Safe(Behaviour b, string what, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            ReportError(b, what, e);
        }
    }

    /// <summary>Logs an exception thrown by game code as an error of its object.</summary>
    public void ReportError(Component c, string what, Exception e)
    {
        var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
        string msg = $"{c.GetType().Name}.{what}: {inner.GetType().Name}: {inner.Message}";
        // A fault in a per-frame call would otherwise fill the log every frame: the same error of the
        // same object is logged a few times, then once more to say the rest are left out.
        string key = msg + "\n" + c.Object?.Path;
        _errorCounts.TryGetValue(key, out int seen);
        _errorCounts[key] = ++seen;
        if (seen > GameHost.RepeatedErrorLimit) return;
        if (seen == GameHost.RepeatedErrorLimit) msg += " (repeats; further ones are not logged)";
        _log.Error("script", msg, c.Object?.Path);
        _trace.Emit("error", ("message", msg), ("object", c.Object?.Name));
    }

    /// <summary>Forgets the repeat counts (the scene ended).</summary>
    public void Clear() => _errorCounts.Clear();

    /// <summary>A trigger entry to the behaviours of an object (enabled or not).</summary>
    public void DeliverTriggerEnter(SceneObject to, Collider other)
    {
        if (to.Scene == null) return;
        // Index loop, no closure: this runs for every entry and must not allocate.
        var comps = to.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            try { b.OnTriggerEnter(other); }
            catch (Exception e) { ReportError(b, "OnTriggerEnter", e); }
        }
    }

    /// <summary>A contact to the behaviours of an object (enabled or not).</summary>
    public void DeliverContact(SceneObject to, Contact contact)
    {
        if (to.Scene == null) return;
        var comps = to.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            try { b.OnContact(contact); }
            catch (Exception e) { ReportError(b, "OnContact", e); }
        }
    }

    /// <summary>A pointer event to the enabled, active behaviours of an object.</summary>
    // The calls made on components, made once with the host: a lambda's delegate would otherwise be made
    // the first time it runs, which is a frame of play (the first tap, the first object destroyed).
    internal static readonly Action<Behaviour> CallPointerDown = static x => x.OnPointerDown();
    internal static readonly Action<Behaviour> CallPointerUp = static x => x.OnPointerUp();
    internal static readonly Action<Behaviour> CallPointerEnter = static x => x.OnPointerEnter();
    internal static readonly Action<Behaviour> CallPointerExit = static x => x.OnPointerExit();
    internal static readonly Action<Behaviour> CallLoad = static x => x.OnLoad();
    internal static readonly Action<Behaviour> CallSceneStart = static x => x.OnSceneStart();
    internal static readonly Action<Behaviour> CallFirstFrame = static x => x.OnFirstFrame();
    internal static readonly Action<Behaviour> CallPhysicsStep = static x => x.OnPhysicsStep();
    internal static readonly Action<Behaviour> CallFrame = static x => x.OnFrame();
    internal static readonly Action<Behaviour> CallDestroyed = static x => x.OnDestroyed();

    public void SendPointer(SceneObject to, PointerEvent e)
    {
        // Runs on every hover change; components are only appended, so the first n are a stable snapshot.
        var comps = to.Components;
        int n = comps.Count;
        for (int i = 0; i < n; i++)
        {
            if (comps[i] is not Behaviour b || !b.Enabled || !b.Object.ActiveInHierarchy) continue;
            switch (e)
            {
                case PointerEvent.Down: Safe(b, "OnPointerDown", CallPointerDown); break;
                case PointerEvent.Up: Safe(b, "OnPointerUp", CallPointerUp); break;
                case PointerEvent.Enter: Safe(b, "OnPointerEnter", CallPointerEnter); break;
                case PointerEvent.Exit: Safe(b, "OnPointerExit", CallPointerExit); break;
            }
        }
    }

    /// <summary>Calls a component's action with an optional argument converted to its one parameter.</summary>
    public void CallAction(Component component, MethodInfo method, string? argument)
    {
        try
        {
            object?[] args = method.GetParameters().Length == 0
                ? Array.Empty<object?>()
                : new object?[] { ConvertArg(argument, method.GetParameters()[0].ParameterType) };
            method.Invoke(component, args);
        }
        catch (Exception e)
        {
            ReportError(component, method.Name, e);
        }
    }

    private static object? ConvertArg(string? arg, Type t)
    {
        if (arg == null) return null;
        if (t == typeof(string)) return arg;
        return Convert.ChangeType(arg, t, System.Globalization.CultureInfo.InvariantCulture);
    }
}
