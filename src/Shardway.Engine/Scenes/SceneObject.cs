using System.Reflection;
using System.Collections;

namespace Shardway.Engine.Scenes;

/// <summary>A named node of a scene: a transform, a tag, a layer, an active flag and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _tag = "Untagged";
    private int _layer;

    /// <summary>Creates an object (not yet in a scene).</summary>
    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform { Object = this };
        _components.Add(Transform);
    }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = value ?? "Untagged";
    }

    /// <summary>The object's layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "a layer is 0 to 31");
            if (_layer == value) return;
            _layer = value;
            Scene?.Physics.QueriesChanged();
        }
    }

    /// <summary>The transform.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object lives in (null before it is added and after removal).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The parent object, or null at the root.</summary>
    public SceneObject? Parent => Transform.Parent?.Object;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active and it is in a running scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once the object was destroyed (it is removed at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Components, the transform first.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as a span, for walks that run every frame (valid until components change).</summary>
    public ReadOnlySpan<Component> ComponentSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_components);

    /// <summary>The path from a root, names joined by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>The first component of a kind, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    /// <summary>The first component of a kind, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>All components of a kind on this object.</summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) yield return t;
    }

    /// <summary>The first component of a kind on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of a kind on this object and below it (depth first).</summary>
    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in Transform.Children)
            foreach (var c in child.Object.GetComponentsInChildren<T>()) yield return c;
    }

    /// <summary>Adds a component. In a live scene it becomes live at once (its scene-start call comes at the next frame).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component instance.</summary>
    public Component AddComponent(Component c)
    {
        if (c is Scenes.Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.Object = this;
        _components.Add(c);
        if (Scene != null && Scene.IsLive) Scene.Host.OnComponentAdded(c);
        return c;
    }

    /// <summary>The direct child of this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        // Indexed: a foreach over the read-only list boxes an enumerator, and game code asks this every frame.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Object.Name == name) return children[i].Object;
        return null;
    }

    /// <summary>Activates or deactivates the object.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        RefreshActive();
        foreach (var c in _components) c.OnParentChanged();
    }

    internal void RefreshActive()
    {
        bool should = Scene != null && Scene.IsLive && !IsDestroyed && _activeSelf && (Parent == null || Parent.ActiveInHierarchy);
        if (should == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = should;
        if (should) Scene!.Host.OnObjectActivated(this);
        else
        {
            foreach (var c in _components) c.OnDeactivated();
        }
        // Indexed, as a subtree switched on or off in play (a shard set, a module) must not allocate per object.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Object.RefreshActive();
    }

    internal void SetActiveSelfRaw(bool active) => _activeSelf = active;

    internal void RemoveComponentRaw(Component c) => _components.Remove(c);

    /// <summary>Marks the object (and everything under it) for removal at the end of the frame.</summary>
    public void Destroy()
    {
        if (Scene == null) return;
        Scene.Host.QueueDestroy(this);
    }

    /// <summary>
    /// Copies this object with all it carries: children, components and their fields. References that
    /// point inside the copied subtree are pointed at the copies; references outside stay. The copy is
    /// placed under the same parent, at the same local pose, and becomes live in the scene.
    /// </summary>
    public SceneObject Copy(string? name = null)
    {
        if (Scene == null) throw new InvalidOperationException("only an object in a scene can be copied");
        // A copy made ahead at the load, set now to what this copy makes, or a new one.
        if (!Scene.Copies.TryTake(this, out var copy, out var map))
        {
            map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            copy = CloneTree(this, map);
            foreach (var (orig, clone) in map)
            {
                if (orig is Component oc && clone is Component cc && oc is not Scenes.Transform) RemapFields(cc, oc, map);
            }
        }
        copy.Name = name ?? Name;
        foreach (var (orig, clone) in map)
            if (orig is Component oc && clone is Component cc) cc.OnCopied(oc, map);
        Scene.AddObject(copy, Parent);
        copy.Transform.CopyLocalFrom(Transform);
        return copy;
    }

    /// <summary>
    /// Makes <paramref name="count"/> copies of this object now, for as many later <see cref="Copy"/> calls to
    /// take: meant for a scene's load (<see cref="Behaviour.OnLoad"/>), so that copying in play makes nothing. A
    /// copy taken is exactly what copying then would make; copies never taken are dropped with the scene.
    /// </summary>
    public void PrepareCopies(int count)
    {
        if (Scene == null) throw new InvalidOperationException("only an object in a scene can be copied");
        if (count > 0) Scene.Copies.Make(this, count);
    }

    // What a copy takes over of an object besides its components (the copy's own name is set by the copy).
    internal static void TakeOver(SceneObject src, SceneObject dst)
    {
        dst.Name = src.Name;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst._activeSelf = src._activeSelf;
        dst.Transform.CopyLocalFrom(src.Transform);
    }

    // A field's value as a copy takes it over.
    internal static object? CopiedValue(object? v, Type declared) => DeepCopyValue(v, declared);

    internal static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        dst._activeSelf = src._activeSelf;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyLocalFrom(src.Transform);
        foreach (var c in src._components)
        {
            if (c is Scenes.Transform) continue;
            var cc = (Component)CloneComponent(c);
            cc.Object = dst;
            dst._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
        {
            var cc = CloneTree(child.Object, map);
            dst.Transform.AttachChildRaw(cc.Transform);
        }
        return dst;
    }

    private static object CloneComponent(Component c)
    {
        var type = c.GetType();
        var copy = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            // Lifecycle bookkeeping of the base classes starts fresh on the copy; only the enabled flag carries over.
            if (t == typeof(Behaviour)) continue;
            if (t == typeof(Component))
            {
                copy.SetEnabledRaw(c.Enabled);
                continue;
            }
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute), false)) continue;
                var v = f.GetValue(c);
                f.SetValue(copy, DeepCopyValue(v, f.FieldType));
            }
        }
        copy.Object = null!;
        return copy;
    }

    private static object? DeepCopyValue(object? v, Type declared)
    {
        switch (v)
        {
            case null: return null;
            case Array a when a.GetType().GetElementType() is { } et && !typeof(Component).IsAssignableFrom(et) && et != typeof(SceneObject):
                var na = Array.CreateInstance(et, a.Length);
                for (int i = 0; i < a.Length; i++) na.SetValue(DeepCopyValue(a.GetValue(i), et), i);
                return na;
            case Array a:
                return a.Clone();
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var nl = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) nl.Add(item);
                return nl;
            case ICopyable copyable:
                return copyable.CopyValue();
            default:
                return v;
        }
    }

    private static void RemapFields(Component c, Component original, Dictionary<object, object> map)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(c);
                if (v == null) continue;
                var r = RemappedValue(v, f.GetValue(original), map);
                if (!ReferenceEquals(r, v)) f.SetValue(c, r);
            }
        }
    }

    // A copied field's value with its references into the copied subtree pointed at the copies (the original's value beside it).
    internal static object? RemappedValue(object? v, object? original, Dictionary<object, object> map)
    {
        if (v == null) return null;
        if ((v is Component || v is SceneObject) && map.TryGetValue(v, out var mapped)) return mapped;
        if (v is Array a && (typeof(Component).IsAssignableFrom(a.GetType().GetElementType()) || a.GetType().GetElementType() == typeof(SceneObject)))
        {
            for (int i = 0; i < a.Length; i++)
                if (a.GetValue(i) is { } e && map.TryGetValue(e, out var m)) a.SetValue(m, i);
        }
        else if (v is Array values && original is Array originals && values.Length == originals.Length)
        {
            // Copied values (button bindings and the like) may point into the subtree too.
            for (int i = 0; i < values.Length; i++)
                if (values.GetValue(i) is ICopyable e && !ReferenceEquals(e, originals.GetValue(i))) RemapMembers(e, map);
        }
        else if (v is ICopyable copied && !ReferenceEquals(copied, original)) RemapMembers(copied, map);
        else if (v is IList list && v.GetType().IsGenericType)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i] is { } e && (e is Component || e is SceneObject) && map.TryGetValue(e, out var m)) list[i] = m;
        }
        return v;
    }

    // Points the object and component fields of a copied value at the copies.
    private static void RemapMembers(object value, Dictionary<object, object> map)
    {
        for (var t = value.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            if (t.IsValueType) return;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.GetValue(value) is { } v && (v is Component || v is SceneObject) && map.TryGetValue(v, out var mapped)) f.SetValue(value, mapped);
        }
    }

    /// <inheritdoc />
    public override string ToString() => Path;
}

/// <summary>Marks a field that a copy of its component does not take over (engine handles, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>A field value that must be copied (not shared) when its component is copied.</summary>
public interface ICopyable
{
    /// <summary>An independent copy.</summary>
    object CopyValue();
}
