using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;

namespace Shardway.Engine.Scenes;

/// <summary>A loaded scene: a forest of scene objects with one physics world.</summary>
public sealed class Scene : IDisposable
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(GameHost host, string name)
    {
        Host = host;
        Name = name;
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The scene's name (the name it is loaded by).</summary>
    public string Name { get; }

    /// <summary>The host that runs it.</summary>
    public GameHost Host { get; }

    /// <summary>The scene's physics world.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The root objects, in scene order.</summary>
    public List<SceneObject> Roots => _roots;

    /// <summary>Cameras whose objects are active in the running scene.</summary>
    public ActiveComponents<Rendering.Camera> Cameras { get; } = new();

    /// <summary>Canvases whose objects are active in the running scene.</summary>
    public ActiveComponents<Interface.Canvas> Canvases { get; } = new();

    /// <summary>Copies made at the load for copying in play.</summary>
    internal PreparedCopies Copies { get; } = new();

    /// <summary>True while the scene is the host's running scene.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>Adds an object (with everything under it) at the end of <paramref name="parent"/>'s children, or as a root.</summary>
    public void AddObject(SceneObject obj, SceneObject? parent = null)
    {
        if (obj.Scene != null && obj.Scene != this) throw new InvalidOperationException("object belongs to another scene");
        SetScene(obj);
        if (parent != null) parent.Transform.AttachChildRaw(obj.Transform);
        else _roots.Add(obj);
        if (IsLive) Host.OnObjectAdded(obj);
    }

    private void SetScene(SceneObject obj)
    {
        obj.Scene = this;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) SetScene(children[i].Object);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    /// <summary>Every object, depth first in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            var ch = o.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].Object);
        }
    }

    /// <summary>
    /// Finds an object by exact name: the first active one in scene order, else the first inactive one;
    /// a name containing '/' is taken as a path from a root. Null when there is none.
    /// </summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var byPath = FindPath(name);
            if (byPath != null) return byPath;
        }
        // Walked by hand, depth first in scene order: components look objects up on their first frame,
        // which for a module switched on is a frame of play.
        SceneObject? inactive = null;
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindBelow(_roots[i], name, ref inactive);
            if (found != null) return found;
        }
        return inactive;
    }

    private SceneObject? FindBelow(SceneObject o, string name, ref SceneObject? inactive)
    {
        if (o.Name == name && !o.IsDestroyed)
        {
            if (o.ActiveInHierarchy || !IsLive) return o;
            inactive ??= o;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindBelow(children[i].Object, name, ref inactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds an object by its path from a root (names joined by '/').</summary>
    public SceneObject? FindPath(string path)
    {
        var parts = path.Split('/');
        SceneObject? cur = null;
        foreach (var r in _roots) if (r.Name == parts[0] && !r.IsDestroyed) { cur = r; break; }
        for (int i = 1; cur != null && i < parts.Length; i++) cur = cur.FindChild(parts[i]);
        return cur;
    }

    /// <summary>All components of a kind in the scene, in scene order.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var o in AllObjects())
            foreach (var c in o.GetComponents<T>()) yield return c;
    }

    /// <summary>Releases the physics world.</summary>
    public void Dispose() => Physics.Dispose();
}
