using Shardway.Engine.Scenes;

namespace Shardway.Engine.Hosting;

/// <summary>
/// The live behaviours of the running scene and their lifecycle: components attach and activate as their
/// objects go live, behaviours get their scene-start and first-frame calls in order, and the started ones
/// get their per-step and per-frame calls.
/// </summary>
internal sealed class BehaviourLifecycle
{
    private readonly ComponentCalls _calls;
    private readonly List<Behaviour> _behaviours = new();
    private List<Behaviour> _awakeQueue = new();
    private List<Behaviour> _startQueue = new();
    // The batch being called, swapped with its queue: what goes live meanwhile waits in the queue, and no copy is made.
    private List<Behaviour> _awakeBatch = new();
    private List<Behaviour> _startBatch = new();
    private readonly List<Behaviour> _startDeferred = new();
    private readonly HashSet<Component> _attached = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Behaviour> _inList = new(ReferenceEqualityComparer.Instance);

    // Made with the host: a lambda would make its delegate the first time something is destroyed in play.
    private readonly Predicate<Behaviour> _gone = b => b.Object.Scene == null;

    public BehaviourLifecycle(ComponentCalls calls) => _calls = calls;

    /// <summary>Live behaviours.</summary>
    public int Count => _behaviours.Count;

    /// <summary>Activates the components of an object that became active in the hierarchy.</summary>
    public void ObjectActivated(SceneObject obj)
    {
        // Components are only ever appended; ones added meanwhile activate themselves, so no copy is needed.
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n; i++) Activate(comps[i]);
    }

    /// <summary>Attaches a component the first time, activates it, and queues a behaviour's first calls.</summary>
    public void Activate(Component c)
    {
        if (_attached.Add(c)) c.OnAttached();
        c.OnActivated();
        if (c is Behaviour b)
        {
            if (_inList.Add(b)) _behaviours.Add(b);
            if (!b.Awakened) _awakeQueue.Add(b);
            if (!b.Started) _startQueue.Add(b);
        }
    }

    /// <summary>Makes room for a scene of <paramref name="components"/> components, <paramref name="behaviours"/> of them behaviours.</summary>
    public void Reserve(int components, int behaviours)
    {
        _attached.EnsureCapacity(components);
        _inList.EnsureCapacity(behaviours);
        _behaviours.EnsureCapacity(behaviours);
        _awakeQueue.EnsureCapacity(behaviours);
        _startQueue.EnsureCapacity(behaviours);
        _awakeBatch.EnsureCapacity(behaviours);
        _startBatch.EnsureCapacity(behaviours);
        _startDeferred.EnsureCapacity(behaviours);
    }

    /// <summary>Forgets a removed component, so a later activation would attach it anew.</summary>
    public void Detached(Component c) => _attached.Remove(c);

    /// <summary>Scene-start calls, then first-frame calls, for everything that went live since the last time.</summary>
    public void ProcessStarts()
    {
        // Scene-start calls may make objects live (copies); loop until nothing new arrives.
        int guard = 0;
        while ((_awakeQueue.Count > 0 || _startQueue.Count > 0) && guard++ < 64)
        {
            while (_awakeQueue.Count > 0)
            {
                var batch = _awakeQueue;
                _awakeQueue = _awakeBatch;
                _awakeBatch = batch;
                for (int i = 0; i < batch.Count; i++)
                {
                    var b = batch[i];
                    if (b.Awakened || b.Object.Scene == null || !b.Object.ActiveInHierarchy) continue;
                    b.Awakened = true;
                    _calls.Safe(b, "OnSceneStart", ComponentCalls.CallSceneStart);
                }
                batch.Clear();
            }
            var starts = _startQueue;
            _startQueue = _startBatch;
            _startBatch = starts;
            for (int i = 0; i < starts.Count; i++)
            {
                var b = starts[i];
                if (b.Started || b.Object.Scene == null) continue;
                if (!b.Object.ActiveInHierarchy) continue;
                if (!b.Enabled) { _startDeferred.Add(b); continue; }
                if (!b.Awakened) { _awakeQueue.Add(b); _startQueue.Add(b); continue; }
                b.Started = true;
                _calls.Safe(b, "OnFirstFrame", ComponentCalls.CallFirstFrame);
            }
            starts.Clear();
        }
        // A disabled behaviour gets its first frame once it is enabled.
        for (int i = _startDeferred.Count - 1; i >= 0; i--)
        {
            var b = _startDeferred[i];
            if (b.Started || b.Object.Scene == null) { _startDeferred.RemoveAt(i); continue; }
            if (b.Enabled && b.Object.ActiveInHierarchy)
            {
                _startDeferred.RemoveAt(i);
                b.Started = true;
                _calls.Safe(b, "OnFirstFrame", ComponentCalls.CallFirstFrame);
            }
        }
    }

    /// <summary>Each started, enabled and active behaviour's physics-step call.</summary>
    public void CallPhysicsStep()
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.Enabled && b.Object.ActiveInHierarchy) _calls.Safe(b, "OnPhysicsStep", ComponentCalls.CallPhysicsStep);
        }
    }

    /// <summary>Each started, enabled and active behaviour's per-frame call.</summary>
    public void CallFrame()
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.Enabled && b.Object.ActiveInHierarchy) _calls.Safe(b, "OnFrame", ComponentCalls.CallFrame);
        }
    }

    /// <summary>Drops the behaviours of destroyed objects.</summary>
    public void RemoveDestroyed()
    {
        if (_behaviours.Exists(_gone))
        {
            _behaviours.RemoveAll(_gone);
            _inList.RemoveWhere(_gone);
        }
    }

    /// <summary>Forgets everything (the scene ended).</summary>
    public void Clear()
    {
        _behaviours.Clear();
        _inList.Clear();
        _awakeQueue.Clear();
        _startQueue.Clear();
        _awakeBatch.Clear();
        _startBatch.Clear();
        _startDeferred.Clear();
        _attached.Clear();
    }
}
