using System.Reflection;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Content;
using Shardway.Engine.Input;
using Shardway.Engine.Interface;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Replay;
using Shardway.Engine.Scenes;
using Shardway.Engine.Storage;
using Shardway.Engine.Timing;

namespace Shardway.Engine.Hosting;

/// <summary>
/// Runs the frame loop over the current scene and owns the engine services: clock, routines, log,
/// trace, random source, preference store, input, audio, animation and application services.
/// One frame: scene swap, scene-start and first-frame calls, physics steps, pointer events,
/// per-frame calls and routines, animation, drawing, destruction.
/// </summary>
public sealed class GameHost : IDisposable, IHostAccess
{
    private readonly ComponentCalls _calls;
    private readonly BehaviourLifecycle _lifecycle;
    private readonly DestroyQueue _destroys;
    private readonly PerFrameSync _perFrame = new();
    private readonly SceneLoads _loads;
    private bool _inStep;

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
        Settings = options.Settings ?? new GameSettings(new PreferenceStore(null, Log));
        Audio.ApplyMix(Settings);
        Settings.Changed += _ => Audio.ApplyMix(Settings);
        Input = new InputService();
        Pointer = new PointerSystem(this);
        Interface = new InterfaceSystem(this);
        Animation = new AnimationSystem(this);
        Replays = new ReplayService(this);
        SceneChanged += Replays.OnSceneChanged;
        Scenes = options.Scenes;
        Assets = options.Assets;
        _calls = new ComponentCalls(Log, Trace);
        _lifecycle = new BehaviourLifecycle(_calls);
        _destroys = new DestroyQueue(Trace, _calls, _lifecycle);
        _loads = new SceneLoads(this);
        WarmComparers();
        CodeWarmup.Start();
        // The trace's arguments (and the value's box) are only made while it records.
        Prefs.ValueStored += (k, isFloat, i, f) =>
        {
            if (Trace.Enabled) Trace.Emit("pref.set", ("key", k), ("type", isFloat ? "float" : "int"), ("value", isFloat ? (object)f : i));
        };
        Prefs.AllDeleted += () => Trace.Emit("pref.deleteAll");
    }

    // Lists of these are searched during play (a child, a routine or a player removed); the runtime makes
    // each type's default comparer on its first use, so that is done with the host.
    private static void WarmComparers()
    {
        _ = EqualityComparer<Transform>.Default;
        _ = EqualityComparer<SceneObject>.Default;
        _ = EqualityComparer<Component>.Default;
        _ = EqualityComparer<Behaviour>.Default;
        _ = EqualityComparer<Routine>.Default;
        _ = EqualityComparer<AnimationPlayer>.Default;
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<Rigidbody>.Default;
    }

    /// <summary>The options the host was made with.</summary>
    public HostOptions Options { get; }
    /// <summary>The player's settings.</summary>
    public GameSettings Settings { get; }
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
    /// <summary>Recording and playing back runs.</summary>
    public ReplayService Replays { get; }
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
    public IReadOnlyList<string> LastLoadFaults => _loads.LastFaults;
    /// <summary>Called at the drawing point of each frame (windowed host).</summary>
    public Action<GameHost>? Draw { get; set; }
    /// <summary>Called after a new scene became the running one.</summary>
    public event Action<Scene>? SceneChanged;
    /// <summary>Called right after each physics step (before routines resume), for tools.</summary>
    public event Action? AfterPhysicsStep;
    /// <summary>Live behaviours (for the overlay).</summary>
    public int BehaviourCount => _lifecycle.Count;

    /// <summary>An empty scene that is not running yet (for tests and tools).</summary>
    public Scene CreateScene(string name) => new(this, name);

    /// <summary>Makes a built scene the running one now, ending the current one.</summary>
    public void RunScene(Scene scene)
    {
        EndCurrentScene();
        CurrentScene = scene;
        scene.IsLive = true;
        // What the scene's behaviours make ahead, first: the rest of the load sizes by it.
        foreach (var o in scene.AllObjects().ToArray())
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b) _calls.Safe(b, "OnLoad", ComponentCalls.CallLoad);
        }
        ReserveLifecycle(scene);
        foreach (var root in scene.Roots.ToArray()) root.RefreshActive();
        scene.Physics.PrepareEntries();
        scene.Physics.PrepareHulls();
        CodeWarmup.Wait();
        // The scene that ended and the build's scratch are garbage now: collect it here, in the load,
        // rather than in a full collection some seconds into play.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        CastCacheWarmup.Run();
        SceneChanged?.Invoke(scene);
    }

    // Room for every component of the scene, the inactive ones too, and the animation players' states: what
    // switches on mid-level must not grow the lifecycle's sets and lists or make players' states on its frame.
    private void ReserveLifecycle(Scene scene)
    {
        int components = 0, behaviours = 0, players = 0;
        foreach (var o in scene.AllObjects().Concat(scene.Copies.Objects()))
        {
            var comps = o.Components;
            components += comps.Count;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Behaviour) behaviours++;
                if (comps[i] is AnimationPlayer) players++;
            }
        }
        _lifecycle.Reserve(components, behaviours);
        foreach (var o in scene.AllObjects())
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is AnimationPlayer p) Animation.Prepare(p, players);
        }
    }

    /// <summary>Asks for a scene by name: it replaces the current one at the start of the next frame.</summary>
    public void LoadScene(string name) => _loads.Request(name, background: false);

    /// <summary>Starts loading a scene by name in the background; it replaces the current one when ready.</summary>
    public void LoadSceneInBackground(string name) => _loads.Request(name, background: true);

    /// <summary>True while a scene load is waiting to be applied.</summary>
    public bool LoadPending => _loads.Pending;

    private void ApplyPendingLoad()
    {
        if (_loads.TakeReady() is not { } scene) return;
        Prefs.Flush();
        RunScene(scene);
    }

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
                if (c is Behaviour b) _calls.Safe(b, "OnDestroyed", ComponentCalls.CallDestroyed);
            }
        }
        Routines.Clear();
        Animation.Clear();
        Pointer.Reset();
        _lifecycle.Clear();
        _destroys.Clear();
        _perFrame.Clear();
        _calls.Clear();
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
        int steps = Clock.BeginFrame(realSeconds, Options.Headless || Options.OneStepFrames);
        // 1. A finished load replaces the scene.
        ApplyPendingLoad();
        // What the game is about to see is recorded here, or a replay's input stands in for it.
        Replays.OnFrameInput();
        Input.BeginFrame();
        var scene = CurrentScene;
        if (scene != null)
        {
            // 2. Scene-start and first-frame calls.
            _lifecycle.ProcessStarts();
            // 3. Physics steps.
            for (int i = 0; i < steps; i++) PhysicsStep(scene);
            // 4. Pointer events on interface elements, then on colliders.
            Interface.Process(scene);
            Pointer.Process(scene);
            // 5. Per-frame calls, then frame and timed routines.
            _lifecycle.CallFrame();
            Routines.ResumeFrame();
            // 6. Animation and other per-frame engine work.
            Animation.Advance(Clock.FrameTime);
            _perFrame.Advance();
        }
        Audio.Output.Tick();
        // 7. Drawing.
        Draw?.Invoke(this);
        // 8. Destruction.
        _destroys.Process();
        Prefs.MaybeFlush(Clock.RealTime);
    }

    private void PhysicsStep(Scene scene)
    {
        _inStep = true;
        _lifecycle.CallPhysicsStep();
        scene.Physics.Step((float)Clock.FixedStep);
        AfterPhysicsStep?.Invoke();
        Routines.ResumePhysicsStep();
        Clock.CountStep();
        _inStep = false;
    }

    /// <summary>True while a physics step runs.</summary>
    public bool InPhysicsStep => _inStep;

    internal void OnObjectAdded(SceneObject obj) => obj.RefreshActive();

    internal void OnObjectActivated(SceneObject obj) => _lifecycle.ObjectActivated(obj);

    internal void OnComponentAdded(Component c)
    {
        if (c.Object.ActiveInHierarchy) _lifecycle.Activate(c);
    }

    internal void QueueDestroy(SceneObject obj) => _destroys.Add(obj);

    /// <summary>The camera the player sees through: the enabled camera with the highest depth, first in scene order.</summary>
    public Camera? MainCamera(Scene? scene = null)
    {
        scene ??= CurrentScene;
        if (scene == null) return null;
        // Asked every frame (pointer rays, drawing): the scene keeps its active cameras, so nothing is walked.
        Camera? best = null;
        var cameras = scene.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.Enabled || !c.Object.ActiveInHierarchy) continue;
            if (best == null || c.depth > best.depth || (c.depth == best.depth && ComesFirst(c, best))) best = c;
        }
        return best;
    }

    private static bool ComesFirst(Component a, Component b)
    {
        int order = SceneOrder.Compare(a.Object, b.Object);
        if (order != 0) return order < 0;
        // Two cameras on one object: the first component wins.
        var comps = a.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (ReferenceEquals(comps[i], a)) return true;
            if (ReferenceEquals(comps[i], b)) return false;
        }
        return false;
    }

    /// <summary>Delivers a trigger entry to the behaviours of an object (enabled or not).</summary>
    public void DeliverTriggerEnter(SceneObject to, Collider other) => _calls.DeliverTriggerEnter(to, other);

    /// <summary>Delivers a contact to the behaviours of an object (enabled or not).</summary>
    public void DeliverContact(SceneObject to, Contact contact) => _calls.DeliverContact(to, contact);

    internal void SendPointer(SceneObject to, PointerEvent e) => _calls.SendPointer(to, e);

    internal void RegisterAudioSource(AudioSource s) => _perFrame.AddAudioSource(s);
    internal void UnregisterAudioSource(AudioSource s) => _perFrame.RemoveAudioSource(s);

    internal void RegisterFade(Image image) => _perFrame.AddFade(image);

    /// <summary>Asks the application to quit.</summary>
    public void Quit()
    {
        Trace.Emit("app.quit");
        QuitRequested = true;
        App.Quit();
    }

    /// <summary>Opens an outside link (http and https only); a link that does not open is told to the player.</summary>
    public bool OpenLink(string url)
    {
        Trace.Emit("link.open", ("url", url));
        if (App.OpenLink(url)) return true;
        PostNotice(AppServices.IsOpenableLink(url)
            ? $"Could not open {url} (no web browser opener here): copy it from the log"
            : "That link could not be opened");
        return false;
    }

    /// <summary>Raised with a short message for the player (the window shows it for a few seconds).</summary>
    public event Action<string>? Notice;

    /// <summary>Shows the player a short message in the window; headless runs log it.</summary>
    public void PostNotice(string message)
    {
        Log.Info("notice", message);
        Notice?.Invoke(message);
    }

    /// <summary>Asks the runtime for a full garbage collection.</summary>
    public void CollectGarbage()
    {
        Trace.Emit("gc.collect");
        App.CollectGarbage();
    }

    /// <summary>Logs an exception thrown by game code as an error of its object; the game goes on.</summary>
    public void ReportError(Component c, string what, Exception e) => _calls.ReportError(c, what, e);

    /// <summary>How many times one error of one object is logged before its repeats are left out.</summary>
    public const int RepeatedErrorLimit = 3;

    private void OnRoutineError(Routine r, Exception e) => ReportError(r.Owner, r.Name.Length > 0 ? r.Name : "routine", e);

    /// <inheritdoc />
    public void Call(Component component, MethodInfo method, string? argument) => _calls.CallAction(component, method, argument);

    /// <summary>Ends the running scene and writes the preference store.</summary>
    public void Dispose()
    {
        Replays.Close();
        EndCurrentScene();
        Prefs.Flush();
    }
}
