using System.Numerics;
using Shardway.Engine.Hosting;
using Shardway.Engine.Interface;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Tests.Interface;

/// <summary>Headless interface scenes: a canvas, elements and a pointer to drive.</summary>
internal sealed class InterfaceFixture
{
    public GameHost Host { get; }
    public Scene Scene { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public Recorder Calls { get; }

    public InterfaceFixture(int width = 1280, int height = 720)
    {
        Host = QuietHost.Create(seed: 1);
        Host.Input.State.ScreenWidth = width;
        Host.Input.State.ScreenHeight = height;
        Scene = Host.CreateScene("ui");
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Scene.AddObject(CanvasObject);
        var rec = new SceneObject("Recorder");
        Calls = rec.AddComponent<Recorder>();
        Scene.AddObject(rec);
    }

    /// <summary>
    /// Adds an element anchored and pivoted at its parent's top-left corner, so that at scale 1 its
    /// pixel rectangle is (x, y, w, h) from the top-left.
    /// </summary>
    public SceneObject Element(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<UIRect>();
        r.anchorMin = r.anchorMax = r.pivot = new Vector2(0, 1);
        r.anchoredPosition = new Vector2(x, -y);
        r.sizeDelta = new Vector2(w, h);
        Scene.AddObject(o, parent ?? CanvasObject);
        return o;
    }

    public Image ImageOn(SceneObject o) => o.AddComponent<Image>();

    public Button ButtonOn(SceneObject o, string action, string key = "")
    {
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.onClick = new[] { Bind(action) };
        b.key = key;
        return b;
    }

    public ActionBinding Bind(string action, string? arg = null) =>
        new() { target = Calls.Object, component = nameof(Recorder), action = action, arg = arg };

    public void Start()
    {
        Host.RunScene(Scene);
        Host.Step();
    }

    /// <summary>Moves the pointer (pixels, top-left) and sets the button, then runs one frame.</summary>
    public void Pointer(float x, float y, bool down)
    {
        Host.Input.State.PointerPosition = new Vector2(x, y);
        Host.Input.State.PointerDown = down;
        Host.Step();
    }

    /// <summary>Presses keys for one frame.</summary>
    public void Keys(params string[] keys)
    {
        foreach (var k in keys) Host.Input.State.KeysPressed.Add(k);
        Host.Step();
        Host.Input.State.KeysPressed.Clear();
    }

    public ScreenRect RectOf(SceneObject o)
    {
        Assert.True(Host.Interface.Layout.TryGet(o, out var e), $"{o.Name} was not laid out");
        return e.Rect;
    }
}

/// <summary>The target of the fixture's bindings: records every action called on it.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Log = new();

    public void Hit() => Log.Add("Hit");
    public void Other() => Log.Add("Other");
    public void Down() => Log.Add("Down");
    public void Up() => Log.Add("Up");
    public void Say(string what) => Log.Add("Say " + what);
}
