using Shardway.Engine.Hosting;

namespace Shardway.Engine.Scenes;

/// <summary>
/// Something a scene object carries. Public instance fields are authored (set from scene data) unless
/// marked <see cref="StateAttribute"/>; other fields are state.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is on.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => Object.Transform;

    /// <summary>The scene the object lives in.</summary>
    public Scene Scene => Object.Scene!;

    /// <summary>The host running the scene.</summary>
    public GameHost Host => Object.Scene!.Host;

    /// <summary>
    /// The enabled flag. For behaviours it gates the per-frame and physics-step calls; for colliders,
    /// renderers and the like it switches them off.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    // For copies under construction: they have no object yet, so the change hook must not run.
    internal void SetEnabledRaw(bool enabled) => _enabled = enabled;

    /// <summary>Called after <see cref="Enabled"/> changed.</summary>
    protected virtual void OnEnabledChanged() { }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Object.ActiveInHierarchy;

    /// <summary>Another component of this object.</summary>
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Called once when the component's object first becomes live in a scene (scene start, activation or copy).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the object becomes active in the hierarchy (after having been inactive), or live.</summary>
    protected internal virtual void OnActivated() { }

    /// <summary>Called when the object stops being active in the hierarchy.</summary>
    protected internal virtual void OnDeactivated() { }

    /// <summary>Called when the component's object is removed from its scene.</summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>Called after a copy of this component was made (fields already copied); remap references here if needed.</summary>
    protected internal virtual void OnCopied(Component original, IReadOnlyDictionary<object, object> map) { }

    /// <summary>Called when the object's parent changed.</summary>
    protected internal virtual void OnParentChanged() { }

    /// <summary>Path of the object, for messages.</summary>
    public string Path => Object.Path;

    /// <inheritdoc />
    public override string ToString() => $"{Object?.Name}/{GetType().Name}";
}

/// <summary>Marks a public field as state: it is not settable from scene data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class StateAttribute : Attribute { }

/// <summary>Marks a non-public field as authored: settable from scene data.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute { }

/// <summary>Puts the following fields of a component under a caption for level authors.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class CaptionAttribute(string caption) : Attribute
{
    /// <summary>The caption text.</summary>
    public string Caption { get; } = caption;
}

/// <summary>Limits an authored number to a closed range; validation refuses values outside it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(float min, float max) : Attribute
{
    /// <summary>Lowest allowed value.</summary>
    public float Min { get; } = min;
    /// <summary>Highest allowed value.</summary>
    public float Max { get; } = max;
}

/// <summary>Hides an authored field from level authors' tools (it can still be watched).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HiddenAttribute : Attribute { }
