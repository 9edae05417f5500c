using System.Numerics;
using Shardway.Cli;
using Shardway.Engine.Hosting;
using Shardway.Engine.Interface;
using Shardway.Engine.Scenes;

namespace Shardway.Tests.Flow;

/// <summary>
/// The game as the command line builds it, headless, over the shipped content, with its preference
/// store and log in a temporary folder. Input goes in through <see cref="GameHost.Input"/> the way the
/// window fills it, so the interface and pointer systems decide what a press lands on.
/// </summary>
internal sealed class FlowHost : IDisposable
{
    private readonly HostSetup _setup;
    private readonly string _folder;
    private readonly bool _ownsFolder;

    /// <summary>Starts <paramref name="scene"/> with a fresh store, or the store in <paramref name="folder"/> when given.</summary>
    public FlowHost(string scene, string? folder = null, string? content = null)
    {
        _ownsFolder = folder == null;
        _folder = folder ?? NewFolder();
        var options = new CommandOptions
        {
            Command = "sim",
            Scene = scene,
            PrefsPath = Path.Combine(_folder, "prefs.json"),
            LogPath = Path.Combine(_folder, "shardway.log"),
        };
        _setup = HostFactory.Create(options, headless: true, contentRoot: content ?? Repository.Content());
        Assert.Empty(_setup.Faults);
        Host.Trace.Enabled = true;
        var faults = _setup.StartScene(options);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    public GameHost Host => _setup.Host;
    public Engine.Content.ContentCatalogue Catalogue => _setup.Catalogue;
    public Scene Scene => Host.CurrentScene!;
    public string SceneName => Host.CurrentScene!.Name;
    public string Folder => _folder;

    public static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "shardway-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the current scene is <paramref name="name"/>; the number of frames it took, or -1 after <paramref name="limit"/>.</summary>
    public int StepUntilScene(string name, int limit = 600)
    {
        for (int i = 1; i <= limit; i++)
        {
            Step();
            if (SceneName == name) return i;
        }
        return -1;
    }

    public SceneObject Find(string path) => Scene.FindPath(path) ?? Scene.Find(path) ?? throw new InvalidOperationException($"no object '{path}' in {SceneName}");

    public T Get<T>(string path) where T : Component => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    /// <summary>The pixel at the centre of an interface element, as the window would lay it out now.</summary>
    public Vector2 ScreenPointOfElement(string path)
    {
        var layout = new InterfaceLayout();
        layout.Compute(Scene, Host.Input.ScreenWidth, Host.Input.ScreenHeight);
        Assert.True(layout.TryGet(Find(path), out var entry), $"'{path}' is not laid out");
        return entry.Rect.Center;
    }

    /// <summary>The pixel where a world object is seen through the main camera.</summary>
    public Vector2 ScreenPointOfWorld(string path)
    {
        var cam = Host.MainCamera(Scene)!;
        var p = cam.WorldToScreen(Find(path).Transform.Position, Host.Input.ScreenSize);
        Assert.True(p.Z > 0, $"'{path}' is behind the camera");
        return new Vector2(p.X, p.Y);
    }

    public void MoveTo(Vector2 pixel) => Host.Input.State.PointerPosition = pixel;

    public void Down(Vector2 pixel)
    {
        MoveTo(pixel);
        Host.Input.State.PointerDown = true;
        Step();
    }

    public void Up()
    {
        Host.Input.State.PointerDown = false;
        Step();
    }

    /// <summary>Press and release at a pixel, held for <paramref name="held"/> frames.</summary>
    public void Click(Vector2 pixel, int held = 2)
    {
        Down(pixel);
        if (held > 1) Step(held - 1);
        Up();
    }

    public void ClickElement(string path) => Click(ScreenPointOfElement(path));

    /// <summary>A key pressed for one frame.</summary>
    public void Press(string key)
    {
        Host.Input.State.KeysPressed.Add(key);
        Step();
        Host.Input.State.KeysPressed.Clear();
    }

    /// <summary>The wheel turned by <paramref name="notches"/> for one frame.</summary>
    public void Wheel(float notches)
    {
        Host.Input.State.Wheel = notches;
        Step();
        Host.Input.State.Wheel = 0;
    }

    public IEnumerable<TraceEvent> Events(string name) => Host.Trace.Events.Where(e => e.Event == name);

    public static object? Field(TraceEvent e, string key) => e.Fields.FirstOrDefault(f => f.Key == key).Value;

    public IReadOnlyList<string> Errors() => Events("error").Select(e => (string)Field(e, "message")!).ToList();

    /// <summary>Scenes the game asked to load, in order.</summary>
    public List<string> Loads() => Events("scene.load").Select(e => (string)Field(e, "scene")!).ToList();

    public void Dispose()
    {
        _setup.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
