using System.Reflection;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Content;
using Shardway.Engine.Input;
using Shardway.Engine.Interface;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Storage;
using Shardway.Engine.Timing;

namespace Shardway.Engine.Hosting;

/// <summary>How a host is set up.</summary>
public sealed class HostOptions
{
    /// <summary>Physics steps per second (from content/project.json).</summary>
    public double StepsPerSecond { get; init; } = 60;
    /// <summary>Seed of the game's random source.</summary>
    public int Seed { get; init; }
    /// <summary>True for the headless host: one physics step per frame, frames one step long.</summary>
    public bool Headless { get; init; } = true;
    /// <summary>The engine log (a fresh one when null).</summary>
    public Log? Log { get; init; }
    /// <summary>The preference store (in-memory when null).</summary>
    public PreferenceStore? Prefs { get; init; }
    /// <summary>Application services (recording only when null).</summary>
    public IAppServices? App { get; init; }
    /// <summary>The sound device (silent when null).</summary>
    public IAudioOutput? AudioOutput { get; init; }
    /// <summary>Where scenes come from by name.</summary>
    public ISceneSource? Scenes { get; init; }
    /// <summary>The asset catalogue.</summary>
    public IAssetSource? Assets { get; init; }
    /// <summary>The collision matrix: bit j of entry i set when layers i and j collide (all collide when null).</summary>
    public int[]? LayerCollisions { get; init; }
    /// <summary>Names of the 32 layers (null entries unnamed).</summary>
    public string?[]? LayerNames { get; init; }
}

/// <summary>
/// Runs the frame loop over the current scene and owns the engine services: clock, routines, log,
/// trace, random source, preference store, input, audio, animation and application services.
/// One frame: scene swap, scene-start and first-frame calls, physics steps, pointer events,
/// per-frame calls and routines, animation, drawing, destruction.
/// </summary>
public sealed class GameHost : IDisposable, IHostAccess
{
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _awakeQueue = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startDeferred = new();
    private List<SceneObject> _destroyQueue = new();
    private List<SceneObject> _destroySpare = new();
    private readonly List<SceneObject> _subtreeScratch = new();
    private bool _subtreeInUse;
    private readonly HashSet<SceneObject> _destroySet = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _audioSources = new();
    private readonly List<Image> _fades = new();
    private readonly List<Image> _fadesSpare = new();
    private readonly HashSet<Component> _attached = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Behaviour> _inList = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _errorCounts = new();
    private PendingLoad? _pending;
    private bool _inStep;

    private sealed record PendingLoad(string Name, bool Background, Task<(Scene Scene, IReadOnlyList<string> Faults)>? Task, Scene? Built, IReadOnlyList<string>? Faults);

    /// <summary>Creates a host.</summary>
    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Options = options;
        Log = options.Log ?? new Log();
        Clock = new GameClock(options.StepsPerSecond);
        Routines = new RoutineScheduler(Clock, OnRoutineError);
        Trace = new TraceLog(() => Clock.FrameCount);
        Random = new GameRandom(options.Seed);
        Prefs = options.Prefs ?? new PreferenceStore(null, Log);
        App = options.App ?? new RecordingAppServices(Log);
        Audio = new AudioSystem(options.AudioOutput ?? new NullAudioOutput());
        Input = new InputService();
        Pointer = new PointerSystem(this);
        Interface = new InterfaceSystem(this);
        Animation = new AnimationSystem(this);
        Scenes = options.Scenes;
        Assets = options.Assets;
        Prefs.ValueSet += (k, t, v) => Trace.Emit("pref.set", ("key", k), ("type", t), ("value", v));
        Prefs.AllDeleted += () => Trace.Emit("pref.deleteAll");
    }

    /// <summary>The options the host was made with.</summary>
    public HostOptions Options { get; }
    /// <summary>The engine log.</summary>
    public Log Log { get; }
    /// <summary>The game clock and the global time scale.</summary>
    public GameClock Clock { get; }
    /// <summary>The timed routine scheduler.</summary>
    public RoutineScheduler Routines { get; }
    /// <summary>The event trace (off unless enabled).</summary>
    public TraceLog Trace { get; }
    /// <summary>The game's seeded random source.</summary>
    public GameRandom Random { get; }
    /// <summary>The preference store.</summary>
    public PreferenceStore Prefs { get; }
    /// <summary>Quit, outside links, garbage collection.</summary>
    public IAppServices App { get; }
    /// <summary>Listener volume, global audio pause and the sound device.</summary>
    public AudioSystem Audio { get; }
    /// <summary>Touches, pointer, keys and screen size.</summary>
    public InputService Input { get; }
    /// <summary>Pointer events on colliders.</summary>
    public PointerSystem Pointer { get; }
    /// <summary>Pointer, keys and focus loss on the 2D interface (before the colliders).</summary>
    public InterfaceSystem Interface { get; }
    /// <summary>Animation players.</summary>
    public AnimationSystem Animation { get; }
    /// <summary>Where scenes come from by name.</summary>
    public ISceneSource? Scenes { get; set; }
    /// <summary>The asset catalogue.</summary>
    public IAssetSource? Assets { get; set; }
    /// <summary>The running scene.</summary>
    public Scene? CurrentScene { get; private set; }
    /// <summary>The pointer cursor picture (null: the system arrow). Survives scene loads.</summary>
    public Sprite? Cursor { get; set; }
    /// <summary>Set once the game asked to quit.</summary>
    public bool QuitRequested { get; internal set; }
    /// <summary>Faults of the last scene load that was refused (the game stays where it was).</summary>
    public IReadOnlyList<string> LastLoadFaults { get; private set; } = Array.Empty<string>();
    /// <summary>Called at the drawing point of each frame (windowed host).</summary>
    public Action<GameHost>? Draw { get; set; }
    /// <summary>Called after a new scene became the running one.</summary>
    public event Action<Scene>? SceneChanged;
    /// <summary>Called right after each physics step (before routines resume), for tools.</summary>
    public event Action? AfterPhysicsStep;
    /// <summary>Live behaviours (for the overlay).</summary>
    public int BehaviourCount => _behaviours.Count;

    /// <summary>An empty scene that is not running yet (for tests and tools).</summary>
    public Scene CreateScene(string name) => new(this, name);

    /// <summary>Makes a built scene the running one now, ending the current one.</summary>
    public void RunScene(Scene scene)
    {
        EndCurrentScene();
        CurrentScene = scene;
        scene.IsLive = true;
        foreach (var root in scene.Roots.ToArray()) root.RefreshActive();
        SceneChanged?.Invoke(scene);
    }

    /// <summary>Asks for a scene by name: it replaces the current one at the start of the next frame.</summary>
    public void LoadScene(string name) => RequestLoad(name, background: false);

    /// <summary>Starts loading a scene by name in the background; it replaces the current one when ready.</summary>
    public void LoadSceneInBackground(string name) => RequestLoad(name, background: true);

    private void RequestLoad(string name, bool background)
    {
        Trace.Emit("scene.load", ("scene", name), ("background", background));
        if (Scenes == null || !Scenes.Contains(name))
        {
            Log.Error("scenes", $"no scene named '{name}' in the content catalogue");
            return;
        }
        if (background && !Options.Headless)
        {
            var task = System.Threading.Tasks.Task.Run(() =>
            {
                var s = CreateScene(name);
                var faults = Scenes.Build(name, s);
                return (s, faults);
            });
            _pending = new PendingLoad(name, true, task, null, null);
        }
        else
        {
            _pending = new PendingLoad(name, background, null, null, null);
        }
    }

    private void ApplyPendingLoad()
    {
        var p = _pending;
        if (p == null) return;
        Scene scene;
        IReadOnlyList<string> faults;
        if (p.Task != null)
        {
            if (!p.Task.IsCompleted) return;
            (scene, faults) = p.Task.Result;
        }
        else
        {
            scene = CreateScene(p.Name);
            faults = Scenes!.Build(p.Name, scene);
        }
        _pending = null;
        if (faults.Count > 0)
        {
            LastLoadFaults = faults;
            foreach (var f in faults) Log.Error("scenes", f);
            scene.Dispose();
            return;
        }
        Prefs.Flush();
        RunScene(scene);
    }

    /// <summary>True while a scene load is waiting to be applied.</summary>
    public bool LoadPending => _pending != null;

    private void EndCurrentScene()
    {
        var old = CurrentScene;
        if (old == null) return;
        old.IsLive = false;
        foreach (var o in old.AllObjects().ToArray())
        {
            foreach (var c in o.Components)
            {
                c.OnDeactivated();
                c.OnRemoved();
                if (c is Behaviour b) SafeCall(b, "OnDestroyed", static x => x.OnDestroyed());
            }
        }
        Routines.Clear();
        Animation.Clear();
        Pointer.Reset();
        _behaviours.Clear();
        _inList.Clear();
        _awakeQueue.Clear();
        _startQueue.Clear();
        _startDeferred.Clear();
        _destroyQueue.Clear();
        _destroySet.Clear();
        _audioSources.Clear();
        _fades.Clear();
        _attached.Clear();
        _errorCounts.Clear();
        foreach (var o in old.AllObjects().ToArray()) o.Scene = null;
        old.Dispose();
        CurrentScene = null;
    }

    /// <summary>Runs one headless frame (one fixed step long).</summary>
    public void Step() => RunFrame(Clock.FixedStep);

    /// <summary>Runs a number of headless frames.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> in the order of the frame contract.</summary>
    public void RunFrame(double realSeconds)
    {
        // The frame is counted first, so that what the scene swap does is stamped with this frame.
        int steps = Clock.BeginFrame(realSeconds, Options.Headless);
        // 1. A finished load replaces the scene.
        ApplyPendingLoad();
        Input.BeginFrame();
        var scene = CurrentScene;
        if (scene != null)
        {
            // 2. Scene-start and first-frame calls.
            ProcessLifecycle();
            // 3. Physics steps.
            for (int i = 0; i < steps; i++) PhysicsStep(scene);
            // 4. Pointer events on interface elements, then on colliders.
            Interface.Process(scene);
            Pointer.Process(scene);
            // 5. Per-frame calls, then frame and timed routines.
            int n = _behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = _behaviours[i];
                if (b.Started && b.Enabled && b.Object.ActiveInHierarchy) SafeCall(b, "OnFrame", static x => x.OnFrame());
            }
            Routines.ResumeFrame();
            // 6. Animation and other per-frame engine work.
            Animation.Advance(Clock.FrameTime);
            AdvanceFades();
            foreach (var a in _audioSources) a.Sync();
        }
        Audio.Output.Tick();
        // 7. Drawing.
        Draw?.Invoke(this);
        // 8. Destruction.
        ProcessDestroys();
        Prefs.MaybeFlush(Clock.RealTime);
    }

    private void PhysicsStep(Scene scene)
    {
        _inStep = true;
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.Enabled && b.Object.ActiveInHierarchy) SafeCall(b, "OnPhysicsStep", static x => x.OnPhysicsStep());
        }
        scene.Physics.Step((float)Clock.FixedStep);
        AfterPhysicsStep?.Invoke();
        Routines.ResumePhysicsStep();
        Clock.CountStep();
        _inStep = false;
    }

    /// <summary>True while a physics step runs.</summary>
    public bool InPhysicsStep => _inStep;

    private void ProcessLifecycle()
    {
        // Scene-start calls may make objects live (copies); loop until nothing new arrives.
        int guard = 0;
        while ((_awakeQueue.Count > 0 || _startQueue.Count > 0) && guard++ < 64)
        {
            while (_awakeQueue.Count > 0)
            {
                var batch = _awakeQueue.ToArray();
                _awakeQueue.Clear();
                foreach (var b in batch)
                {
                    if (b.Awakened || b.Object.Scene == null || !b.Object.ActiveInHierarchy) continue;
                    b.Awakened = true;
                    SafeCall(b, "OnSceneStart", static x => x.OnSceneStart());
                }
            }
            var starts = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in starts)
            {
                if (b.Started || b.Object.Scene == null) continue;
                if (!b.Object.ActiveInHierarchy) continue;
                if (!b.Enabled) { _startDeferred.Add(b); continue; }
                if (!b.Awakened) { _awakeQueue.Add(b); _startQueue.Add(b); continue; }
                b.Started = true;
                SafeCall(b, "OnFirstFrame", static x => x.OnFirstFrame());
            }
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
                SafeCall(b, "OnFirstFrame", static x => x.OnFirstFrame());
            }
        }
    }

    internal void OnObjectAdded(SceneObject obj) => obj.RefreshActive();

    internal void OnObjectActivated(SceneObject obj)
    {
        // Components are only ever appended; ones added meanwhile activate themselves, so no copy is needed.
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n; i++) ActivateComponent(comps[i]);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.Object.ActiveInHierarchy) ActivateComponent(c);
    }

    private void ActivateComponent(Component c)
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

    internal void QueueDestroy(SceneObject obj)
    {
        if (_destroySet.Add(obj)) _destroyQueue.Add(obj);
    }

    private void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        // Two lists swapped, as the routine waiters are: what is destroyed meanwhile waits for the next frame.
        var list = _destroyQueue;
        _destroyQueue = _destroySpare;
        _destroySpare = list;
        _destroySet.Clear();
        try
        {
            for (int i = 0; i < list.Count; i++) DestroyNow(list[i]);
        }
        finally
        {
            list.Clear();
        }
        if (_behaviours.Exists(b => b.Object.Scene == null))
        {
            _behaviours.RemoveAll(b => b.Object.Scene == null);
            _inList.RemoveWhere(b => b.Object.Scene == null);
        }
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.Scene == null) return;
        var scene = obj.Scene;
        if (Trace.Enabled) Trace.Emit("object.destroy", ("object", obj.Name));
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
            foreach (var c in o.Components)
            {
                c.OnRemoved();
                if (c is Behaviour b) SafeCall(b, "OnDestroyed", static x => x.OnDestroyed());
                _attached.Remove(c);
            }
        }
        if (obj.Parent != null) obj.Transform.DetachRaw();
        else scene.RemoveRoot(obj);
        foreach (var o in subtree) o.Scene = null;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.Children) Collect(c.Object, into);
    }

    /// <summary>The camera the player sees through: the enabled camera with the highest depth, first in scene order.</summary>
    public Camera? MainCamera(Scene? scene = null)
    {
        scene ??= CurrentScene;
        if (scene == null) return null;
        // Asked every frame (pointer rays, drawing): walk the active objects without allocating.
        Camera? best = null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) FindCamera(roots[i], ref best);
        return best;
    }

    private static void FindCamera(SceneObject o, ref Camera? best)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Camera c && c.Enabled && (best == null || c.depth > best.depth)) best = c;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) FindCamera(children[i].Object, ref best);
    }

    /// <summary>Delivers a trigger entry to the behaviours of an object (enabled or not).</summary>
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

    /// <summary>Delivers a contact to the behaviours of an object (enabled or not).</summary>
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

    internal void SendPointer(SceneObject to, PointerEvent e)
    {
        // Runs on every hover change; components are only appended, so the first n are a stable snapshot.
        var comps = to.Components;
        int n = comps.Count;
        for (int i = 0; i < n; i++)
        {
            if (comps[i] is not Behaviour b || !b.Enabled || !b.Object.ActiveInHierarchy) continue;
            switch (e)
            {
                case PointerEvent.Down: SafeCall(b, "OnPointerDown", static x => x.OnPointerDown()); break;
                case PointerEvent.Up: SafeCall(b, "OnPointerUp", static x => x.OnPointerUp()); break;
                case PointerEvent.Enter: SafeCall(b, "OnPointerEnter", static x => x.OnPointerEnter()); break;
                case PointerEvent.Exit: SafeCall(b, "OnPointerExit", static x => x.OnPointerExit()); break;
            }
        }
    }

    internal void RegisterAudioSource(AudioSource s) { if (!_audioSources.Contains(s)) _audioSources.Add(s); }
    internal void UnregisterAudioSource(AudioSource s) => _audioSources.Remove(s);

    internal void RegisterFade(Image image) { if (!_fades.Contains(image)) _fades.Add(image); }

    private void AdvanceFades()
    {
        if (_fades.Count == 0) return;
        _fadesSpare.Clear();
        _fadesSpare.AddRange(_fades);
        _fades.Clear();
        foreach (var img in _fadesSpare)
            if (img.Object.Scene != null && img.AdvanceFade()) _fades.Add(img);
    }

    /// <summary>Asks the application to quit.</summary>
    public void Quit()
    {
        Trace.Emit("app.quit");
        QuitRequested = true;
        App.Quit();
    }

    /// <summary>Opens an outside link (http and https only).</summary>
    public bool OpenLink(string url)
    {
        Trace.Emit("link.open", ("url", url));
        return App.OpenLink(url);
    }

    /// <summary>Asks the runtime for a full garbage collection.</summary>
    public void CollectGarbage()
    {
        Trace.Emit("gc.collect");
        App.CollectGarbage();
    }

    private void SafeCall(Behaviour b, string what, Action<Behaviour> call)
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

    /// <summary>Logs an exception thrown by game code as an error of its object; the game goes on.</summary>
    public void ReportError(Component c, string what, Exception e)
    {
        var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
        string msg = $"{c.GetType().Name}.{what}: {inner.GetType().Name}: {inner.Message}";
        // A fault in a per-frame call would otherwise fill the log every frame: the same error of the
        // same object is logged a few times, then once more to say the rest are left out.
        string key = msg + "\n" + c.Object?.Path;
        _errorCounts.TryGetValue(key, out int seen);
        _errorCounts[key] = ++seen;
        if (seen > RepeatedErrorLimit) return;
        if (seen == RepeatedErrorLimit) msg += " (repeats; further ones are not logged)";
        Log.Error("script", msg, c.Object?.Path);
        Trace.Emit("error", ("message", msg), ("object", c.Object?.Name));
    }

    /// <summary>How many times one error of one object is logged before its repeats are left out.</summary>
    public const int RepeatedErrorLimit = 3;

    private void OnRoutineError(Routine r, Exception e) => ReportError(r.Owner, r.Name.Length > 0 ? r.Name : "routine", e);

    /// <inheritdoc />
    public void Call(Component component, MethodInfo method, string? argument)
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

    /// <summary>Ends the running scene and writes the preference store.</summary>
    public void Dispose()
    {
        EndCurrentScene();
        Prefs.Flush();
    }
}
