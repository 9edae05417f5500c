using System.Reflection;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Interface;

/// <summary>
/// A call of a public action of a component, by name, with an optional string argument, as buttons and
/// pointer events make it. Scene data: <c>{ "object": "UI", "component": "GameUI", "action": "Pause", "arg": "..." }</c>.
/// </summary>
public sealed class ActionBinding : ICopyable
{
    /// <summary>The object whose component is called.</summary>
    public SceneObject? target;
    /// <summary>The component type name.</summary>
    public string component = "";
    /// <summary>The public method name.</summary>
    public string action = "";
    /// <summary>The argument, or null for none.</summary>
    public string? arg;

    /// <summary>Calls the action; errors go to the log.</summary>
    public void Invoke(IHostAccess host)
    {
        if (target == null) { host.Log.Error("interface", $"action '{action}' has no target"); return; }
        Component? comp = null;
        foreach (var c in target.Components) if (c.GetType().Name == component) { comp = c; break; }
        if (comp == null) { host.Log.Error("interface", $"no component {component} for action '{action}'", target.Path); return; }
        var m = FindAction(comp.GetType(), action, arg != null);
        if (m == null) { host.Log.Error("interface", $"{component} has no public action '{action}'", target.Path); return; }
        host.Call(comp, m, arg);
    }

    /// <summary>The public method of a component type that an action names (with one parameter when an argument is given, else none).</summary>
    public static MethodInfo? FindAction(Type type, string name, bool withArgument)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name) continue;
            int n = m.GetParameters().Length;
            if (withArgument ? n == 1 : n == 0) return m;
        }
        return null;
    }

    /// <inheritdoc />
    public object CopyValue() => new ActionBinding { target = target, component = component, action = action, arg = arg };
}

/// <summary>What an action binding needs of the host (kept small so bindings stay data).</summary>
public interface IHostAccess
{
    /// <summary>The engine log.</summary>
    Hosting.Log Log { get; }
    /// <summary>Calls a component method with an optional argument, logging errors.</summary>
    void Call(Component component, MethodInfo method, string? argument);
}

/// <summary>A button: calls its bindings on click (press and release on it); may carry a keyboard key.</summary>
public sealed class Button : Component
{
    /// <summary>Called on click.</summary>
    public ActionBinding[] onClick = Array.Empty<ActionBinding>();
    /// <summary>A key that clicks the button while it is active ("Escape", "Space", ...), or empty.</summary>
    public string key = "";
    /// <summary>Takes clicks.</summary>
    public bool interactable = true;
    /// <summary>Colour multiplier while the pointer is over it.</summary>
    public float hoverTint = 1.15f;
    /// <summary>Colour multiplier while pressed.</summary>
    public float pressTint = 0.8f;

    /// <summary>The pointer is over the button (or an element below it).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the button and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The colour multiplier to draw the button with now.</summary>
    public float CurrentTint => !interactable ? 1f : IsPressed && IsHovered ? pressTint : IsHovered || IsPressed ? hoverTint : 1f;
}

/// <summary>Pointer press and release bindings on an interface element (a drag surface).</summary>
public sealed class PointerEvents : Component
{
    /// <summary>Called when the pointer goes down on the element.</summary>
    public ActionBinding[] onDown = Array.Empty<ActionBinding>();
    /// <summary>Called when the pointer that went down on it goes up.</summary>
    public ActionBinding[] onUp = Array.Empty<ActionBinding>();
    /// <summary>
    /// Colliders below still see the pointer (a drag surface laid over the 3D scene, whose objects
    /// must stay touchable through it).
    /// </summary>
    public bool shareWithWorld;
}
