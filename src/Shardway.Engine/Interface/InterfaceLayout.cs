using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Interface;

/// <summary>One laid-out interface element, in draw order.</summary>
public readonly struct LayoutEntry
{
    internal LayoutEntry(SceneObject obj, ScreenRect rect, Vector2 scale, Canvas canvas, Image? image, Text? text, Button? button, PointerEvents? events)
    {
        Object = obj;
        Rect = rect;
        Scale = scale;
        Canvas = canvas;
        Image = image;
        Text = text;
        Button = button;
        Events = events;
    }

    /// <summary>The element's object.</summary>
    public SceneObject Object { get; }
    /// <summary>Its rectangle in screen pixels.</summary>
    public ScreenRect Rect { get; }
    /// <summary>Pixels per canvas unit on each axis (the canvas scale times the objects' own scales).</summary>
    public Vector2 Scale { get; }
    /// <summary>The canvas it is drawn on.</summary>
    public Canvas Canvas { get; }
    /// <summary>Its enabled image, if any.</summary>
    public Image? Image { get; }
    /// <summary>Its enabled text, if any.</summary>
    public Text? Text { get; }
    /// <summary>The nearest enabled button on it or above it inside the canvas (what a click on it presses).</summary>
    public Button? Button { get; }
    /// <summary>The nearest enabled pointer-event bindings on it or above it inside the canvas.</summary>
    public PointerEvents? Events { get; }

    /// <summary>True when the element takes the pointer: its image (else its text) is a pointer target, or it is a bare button.</summary>
    public bool TakesPointer => Image != null ? Image.raycastTarget
        : Text != null ? Text.raycastTarget
        : Button != null && ReferenceEquals(Button.Object, Object);
}

/// <summary>
/// Lays out every active canvas of a scene in screen pixels. A canvas fills the screen and scales its
/// reference resolution to it, blending the width and height ratios in log space by its match. Below
/// it, each object with a <see cref="UIRect"/> is placed inside its parent's rectangle; an object
/// without one takes its parent's rectangle. Draw order is scene order, canvases by sort order.
/// </summary>
public sealed class InterfaceLayout
{
    // Room for a level's interface from the start: the layout is redone every frame.
    private readonly List<LayoutEntry> _entries = new(256);
    private readonly List<Canvas> _canvases = new();

    /// <summary>The elements of the last <see cref="Compute"/>, back to front.</summary>
    public IReadOnlyList<LayoutEntry> Entries => _entries;

    /// <summary>Screen width used by the last layout.</summary>
    public float ScreenWidth { get; private set; }
    /// <summary>Screen height used by the last layout.</summary>
    public float ScreenHeight { get; private set; }

    /// <summary>Pixels per canvas unit for a canvas on a screen of the given size.</summary>
    public static float CanvasScale(Canvas canvas, float screenWidth, float screenHeight)
    {
        float rw = canvas.referenceWidth > 0 ? screenWidth / canvas.referenceWidth : 1f;
        float rh = canvas.referenceHeight > 0 ? screenHeight / canvas.referenceHeight : 1f;
        if (rw <= 0 || rh <= 0) return 0f;
        float m = Math.Clamp(canvas.match, 0f, 1f);
        return MathF.Exp(MathF.Log(rw) * (1f - m) + MathF.Log(rh) * m);
    }

    /// <summary>Makes room for this many laid-out objects and canvases, so a panel shown later does not grow the lists mid-level.</summary>
    public void Reserve(int objects, int canvases)
    {
        _entries.EnsureCapacity(objects);
        _canvases.EnsureCapacity(canvases);
    }

    /// <summary>Lays out the scene's canvases for a screen of the given size.</summary>
    public void Compute(Scene? scene, float screenWidth, float screenHeight)
    {
        _entries.Clear();
        _canvases.Clear();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        if (scene == null || screenWidth <= 0 || screenHeight <= 0) return;
        // The scene keeps its active canvases: a layout walks the interface, never the whole scene.
        var active = scene.Canvases;
        for (int i = 0; i < active.Count; i++)
            if (IsLayoutRoot(active[i])) _canvases.Add(active[i]);
        // By scene order within a sort order.
        if (_canvases.Count > 1)
            _canvases.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : SceneOrder.Compare(a.Object, b.Object));
        foreach (var canvas in _canvases)
        {
            float s = CanvasScale(canvas, screenWidth, screenHeight);
            // The canvas rectangle in pixels, y up from the bottom edge.
            var full = new Box(0, 0, screenWidth, screenHeight);
            var obj = canvas.Object;
            var button = Nearest<Button>(obj, null);
            var events = Nearest<PointerEvents>(obj, null);
            Add(obj, full, new Vector2(s), canvas, button, events);
            var children = obj.Transform.Children;
            for (int i = 0; i < children.Count; i++) Place(children[i].Object, full, new Vector2(s), canvas, button, events);
        }
    }

    /// <summary>The entry of an object in the last layout, or false when it was not laid out.</summary>
    public bool TryGet(SceneObject obj, out LayoutEntry entry)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Object, obj)) { entry = e; return true; }
        entry = default;
        return false;
    }

    /// <summary>The frontmost element at a pixel that takes the pointer, or null.</summary>
    public LayoutEntry? HitTest(Vector2 pixel)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.TakesPointer && e.Rect.Contains(pixel)) return e;
        }
        return null;
    }

    // A canvas lays out its subtree unless an enabled canvas above it already does (the first canvas of an object counts).
    private static bool IsLayoutRoot(Canvas c)
    {
        var o = c.Object;
        if (!c.Enabled || !o.ActiveInHierarchy || o.IsDestroyed || !ReferenceEquals(o.GetComponent<Canvas>(), c)) return false;
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { Enabled: true }) return false;
        return true;
    }

    private void Place(SceneObject o, Box parent, Vector2 parentScale, Canvas canvas, Button? button, PointerEvents? events)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var box = parent;
        var scale = parentScale;
        var r = o.GetComponent<UIRect>();
        if (r != null)
        {
            float w = parent.MaxX - parent.MinX, h = parent.MaxY - parent.MinY;
            var aMin = new Vector2(parent.MinX + r.anchorMin.X * w, parent.MinY + r.anchorMin.Y * h);
            var aMax = new Vector2(parent.MinX + r.anchorMax.X * w, parent.MinY + r.anchorMax.Y * h);
            var size = aMax - aMin + r.sizeDelta * parentScale;
            var reference = aMin + (aMax - aMin) * r.pivot;
            var local = o.Transform.LocalPosition;
            var pivotPoint = reference + (r.anchoredPosition + new Vector2(local.X, local.Y)) * parentScale;
            var own = o.Transform.LocalScale;
            var k = new Vector2(own.X, own.Y);
            size *= k;
            var min = pivotPoint - r.pivot * size;
            box = new Box(min.X, min.Y, min.X + size.X, min.Y + size.Y);
            scale = parentScale * k;
        }
        button = Nearest(o, button);
        events = Nearest(o, events);
        Add(o, box, scale, canvas, button, events);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Place(children[i].Object, box, scale, canvas, button, events);
    }

    private static T? Nearest<T>(SceneObject o, T? inherited) where T : Component
    {
        var c = o.GetComponent<T>();
        return c != null && c.Enabled ? c : inherited;
    }

    private void Add(SceneObject o, Box box, Vector2 scale, Canvas canvas, Button? button, PointerEvents? events)
    {
        var img = o.GetComponent<Image>();
        var txt = o.GetComponent<Text>();
        var rect = new ScreenRect(box.MinX, ScreenHeight - box.MaxY, box.MaxX - box.MinX, box.MaxY - box.MinY);
        _entries.Add(new LayoutEntry(o, rect, scale, canvas, img is { Enabled: true } ? img : null, txt is { Enabled: true } ? txt : null, button, events));
    }

    /// <summary>A rectangle in pixels with y growing upwards from the bottom of the screen.</summary>
    private readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY);
}
