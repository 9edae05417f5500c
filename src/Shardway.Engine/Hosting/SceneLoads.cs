using Shardway.Engine.Scenes;

namespace Shardway.Engine.Hosting;

/// <summary>
/// The scene load asked for by name, built at once or on a worker, until the frame loop takes it.
/// A load with faults is refused: its faults are logged and kept, and the game stays where it was.
/// </summary>
internal sealed class SceneLoads
{
    private readonly GameHost _host;
    private PendingLoad? _pending;

    private sealed record PendingLoad(string Name, bool Background, Task<(Scene Scene, IReadOnlyList<string> Faults)>? Task);

    public SceneLoads(GameHost host) => _host = host;

    /// <summary>True while a load is waiting to be applied.</summary>
    public bool Pending => _pending != null;

    /// <summary>Faults of the last load that was refused.</summary>
    public IReadOnlyList<string> LastFaults { get; private set; } = Array.Empty<string>();

    /// <summary>Asks for a scene by name; a background load starts building on a worker at once (window only).</summary>
    public void Request(string name, bool background)
    {
        _host.Trace.Emit("scene.load", ("scene", name), ("background", background));
        var scenes = _host.Scenes;
        if (scenes == null || !scenes.Contains(name))
        {
            _host.Log.Error("scenes", $"no scene named '{name}' in the content catalogue");
            return;
        }
        if (background && !_host.Options.Headless)
        {
            var task = Task.Run(() => Build(name));
            _pending = new PendingLoad(name, true, task);
        }
        else
        {
            _pending = new PendingLoad(name, background, null);
        }
    }

    // Whatever the build throws fails this load only: on a worker it would otherwise end the process.
    private (Scene Scene, IReadOnlyList<string> Faults) Build(string name)
    {
        var scene = _host.CreateScene(name);
        try
        {
            return (scene, _host.Scenes!.Build(name, scene));
        }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            return (scene, new[] { $"scene '{name}' could not be built: {inner.GetType().Name}: {Content.JsonText.OneLine(inner.Message)}" });
        }
    }

    /// <summary>The requested scene once it is built without faults; null while none is ready or it was refused.</summary>
    public Scene? TakeReady()
    {
        var p = _pending;
        if (p == null) return null;
        Scene scene;
        IReadOnlyList<string> faults;
        if (p.Task != null)
        {
            if (!p.Task.IsCompleted) return null;
            (scene, faults) = p.Task.Result;
        }
        else
        {
            (scene, faults) = Build(p.Name);
        }
        _pending = null;
        if (faults.Count > 0)
        {
            LastFaults = faults;
            foreach (var f in faults) _host.Log.Error("scenes", f);
            scene.Dispose();
            return null;
        }
        return scene;
    }
}
