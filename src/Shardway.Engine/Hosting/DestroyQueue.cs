using Shardway.Engine.Scenes;

namespace Shardway.Engine.Hosting;

/// <summary>
/// Objects destroyed during a frame, removed with their subtrees at the end of it: each component gets its
/// removal call, each behaviour its destroyed call, and the objects leave the scene.
/// </summary>
internal sealed class DestroyQueue
{
    private readonly TraceLog _trace;
    private readonly ComponentCalls _calls;
    private readonly BehaviourLifecycle _lifecycle;
    // Room from the start: the first destruction in play must not grow them.
    private List<SceneObject> _queue = new(64);
    private List<SceneObject> _spare = new(64);
    private readonly List<SceneObject> _subtreeScratch = new(256);
    private bool _subtreeInUse;
    private readonly HashSet<SceneObject> _queued = new(64, ReferenceEqualityComparer.Instance);

    public DestroyQueue(TraceLog trace, ComponentCalls calls, BehaviourLifecycle lifecycle)
    {
        _trace = trace;
        _calls = calls;
        _lifecycle = lifecycle;
    }

    /// <summary>Queues an object for the end of the frame (once).</summary>
    public void Add(SceneObject obj)
    {
        if (_queued.Add(obj)) _queue.Add(obj);
    }

    /// <summary>Removes what was queued.</summary>
    public void Process()
    {
        if (_queue.Count == 0) return;
        // Two lists swapped, as the routine waiters are: what is destroyed meanwhile waits for the next frame.
        var list = _queue;
        _queue = _spare;
        _spare = list;
        _queued.Clear();
        try
        {
            for (int i = 0; i < list.Count; i++) DestroyNow(list[i]);
        }
        finally
        {
            list.Clear();
        }
        _lifecycle.RemoveDestroyed();
    }

    /// <summary>Forgets what was queued (the scene ended).</summary>
    public void Clear()
    {
        _queue.Clear();
        _queued.Clear();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.Scene == null) return;
        var scene = obj.Scene;
        if (_trace.Enabled) _trace.Emit("object.destroy", ("object", obj.Name));
        // One scratch list for the subtree, unless a callback below destroys at once (it never does today).
        bool own = !_subtreeInUse;
        var subtree = own ? _subtreeScratch : new List<SceneObject>();
        _subtreeInUse = true;
        subtree.Clear();
        try
        {
            DestroySubtree(obj, scene, subtree);
        }
        finally
        {
            if (own)
            {
                subtree.Clear();
                _subtreeInUse = false;
            }
        }
    }

    private void DestroySubtree(SceneObject obj, Scene scene, List<SceneObject> subtree)
    {
        Collect(obj, subtree);
        foreach (var o in subtree) o.IsDestroyed = true;
        obj.RefreshActive();
        foreach (var o in subtree)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                c.OnRemoved();
                if (c is Behaviour b) _calls.Safe(b, "OnDestroyed", ComponentCalls.CallDestroyed);
                _lifecycle.Detached(c);
            }
        }
        if (obj.Parent != null) obj.Transform.DetachRaw();
        else scene.RemoveRoot(obj);
        foreach (var o in subtree) o.Scene = null;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        // Indexed: a foreach over the read-only list boxes an enumerator per object destroyed.
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Object, into);
    }
}
