/*
 * Supplies hosts, object trees, running scenes, a journalling behaviour and scenes built from code
 * for the engine tests. A test typically builds its objects with Obj, attaches probes with
 * Probe.On, hands the roots to Run and then steps the host itself. Probes given the same list
 * append to it as they are called, so a single list shows how calls on different objects
 * interleave.
 */
using System.Collections;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Tests.Core;

/// <summary>Small headless scenes for engine tests.</summary>
internal static class CoreFixture
{
    public static GameHost NewHost(double stepsPerSecond = 60, ISceneSource? scenes = null, IAssetSource? assets = null)
    {
        var host = QuietHost.Create(seed: 1, stepsPerSecond: stepsPerSecond, scenes: scenes, assets: assets);
        // Events reads this trace, so recording is switched on before the test can run a scene.
        host.Trace.Enabled = true;
        return host;
    }

    /// <summary>A running scene holding the given roots.</summary>
    public static Scene Run(GameHost host, params SceneObject[] roots)
    {
        var s = host.CreateScene("test");
        foreach (var r in roots) s.AddObject(r);
        host.RunScene(s);
        return s;
    }

    public static SceneObject Obj(string name, params SceneObject[] children)
    {
        var o = new SceneObject(name);
        foreach (var c in children) c.Transform.SetParent(o.Transform, keepWorldPose: false);
        return o;
    }

    public static IEnumerable<TraceEvent> Events(this GameHost host, string name) => host.Trace.Events.Where(e => e.Event == name);

    /// <summary>
    /// First throws when the key is absent, so a missing field fails the test instead of reading as
    /// null.
    /// </summary>
    public static object? Field(this TraceEvent e, string key) => e.Fields.First(f => f.Key == key).Value;
}

/// <summary>A behaviour that writes every engine call it gets into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>Holds the journal by reference, so that copies of a probe write into the same one.</summary>
    public sealed class Sink
    {
        public List<string> Lines = new();
    }

    public Sink Out = new();
    public List<string> Journal => Out.Lines;
    /// <summary>
    /// Copied with the probe, so a copy of A that is named A2 still logs as A.
    /// </summary>
    public string Label = "";
    public Action<Probe>? SceneStart, FirstFrame, PhysicsStep, Frame;
    public Action<Probe, Collider>? Trigger;

    /// <summary>
    /// Entries read call:label@frame, such as "physics:A@2". The clock is read only while the
    /// object is in a scene; otherwise the frame is given as -1.
    /// </summary>
    private void Note(string what) => Journal.Add($"{what}:{Label}@{(Object.Scene != null ? Host.Clock.FrameCount : -1)}");

    /// <summary>
    /// The note goes in before the hook runs, so anything the hook logs follows it, as "a-step@1"
    /// follows "first:A@1".
    /// </summary>
    protected internal override void OnSceneStart() { Note("start"); SceneStart?.Invoke(this); }
    protected internal override void OnFirstFrame() { Note("first"); FirstFrame?.Invoke(this); }
    protected internal override void OnPhysicsStep() { Note("physics"); PhysicsStep?.Invoke(this); }
    protected internal override void OnFrame() { Note("frame"); Frame?.Invoke(this); }
    protected internal override void OnTriggerEnter(Collider other) { Note("trigger"); Trigger?.Invoke(this, other); }
    protected internal override void OnDestroyed() => Note("destroyed");

    /// <summary>A routine that notes each resume and then waits with <paramref name="wait"/>, forever.</summary>
    public IEnumerator Ticker(string name, object? wait)
    {
        while (true)
        {
            // Logging before the yield gives one entry when the routine first runs and another
            // each time a wait ends.
            Journal.Add($"{name}@{Host.Clock.FrameCount}");
            yield return wait;
        }
    }

    public static Probe On(SceneObject o, List<string> journal, string? label = null)
    {
        var p = o.AddComponent<Probe>();
        // The caller's own list goes into the sink, so the test sees entries without fetching them
        // from the probe.
        p.Out = new Sink { Lines = journal };
        p.Label = label ?? o.Name;
        return p;
    }
}

/// <summary>A scene catalogue built from code, for scene-change tests.</summary>
internal sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> _builders = new();

    public CodeScenes Add(string name, Action<Scene> build) { _builders[name] = build; return this; }

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IReadOnlyList<string> Build(string name, Scene scene)
    {
        // An unregistered name throws here, so check Contains first where the name may be missing.
        _builders[name](scene);
        return Array.Empty<string>();
    }
}
