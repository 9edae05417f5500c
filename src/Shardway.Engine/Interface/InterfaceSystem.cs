using System.Numerics;
using Shardway.Engine.Hosting;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Interface;

/// <summary>
/// Pointer and keyboard input of the 2D interface, run in the frame's pointer step before the
/// colliders: hover and press state of buttons, clicks (press and release on the same button),
/// pointer-event bindings, key-bound buttons and the focus-loss action. Where an element takes the
/// pointer, colliders below see nothing.
/// </summary>
public sealed class InterfaceSystem
{
    private readonly GameHost _host;
    private readonly InterfaceLayout _layout = new();
    private readonly List<Button> _hovered = new();
    private readonly HashSet<string> _keysUsed = new(StringComparer.OrdinalIgnoreCase);
    private Button? _pressedButton;
    private PointerEvents? _pressedEvents;
    private LayoutEntry? _hit;
    private Vector2 _hitAt;

    internal InterfaceSystem(GameHost host)
    {
        _host = host;
        host.Pointer.InterfaceTakes = Takes;
        host.SceneChanged += _ => Reset();
    }

    /// <summary>The layout the last pointer step used.</summary>
    public InterfaceLayout Layout => _layout;

    /// <summary>The element under the pointer at the last pointer step that takes it, or null.</summary>
    public SceneObject? Hover => _hit?.Object;

    /// <summary>The button the pointer went down on and is still held, or null.</summary>
    public Button? PressedButton => _pressedButton;

    /// <summary>True when an interface element takes the pointer at this pixel (colliders below see nothing).</summary>
    public bool Takes(Vector2 pixel)
    {
        var hit = pixel == _hitAt ? _hit : _layout.HitTest(pixel);
        return hit is { } e && !(e.Events is { shareWithWorld: true });
    }

    /// <summary>The frontmost element that takes the pointer at a pixel, in the last layout.</summary>
    public SceneObject? HitTest(Vector2 pixel) => _layout.HitTest(pixel)?.Object;

    /// <summary>True when a button can be clicked now: active, enabled, interactable and its own picture takes the pointer.</summary>
    public static bool CanClick(Button? b)
    {
        if (b == null || b.Object == null || b.Object.IsDestroyed || !b.IsActiveAndEnabled || !b.interactable) return false;
        var img = b.Object.GetComponent<Image>();
        if (img is { Enabled: true }) return img.raycastTarget;
        var txt = b.Object.GetComponent<Text>();
        if (txt is { Enabled: true }) return txt.raycastTarget;
        return true;
    }

    /// <summary>Clicks a button as the pointer would: calls its bindings when it can be clicked.</summary>
    public bool Click(Button b)
    {
        if (!CanClick(b)) return false;
        foreach (var binding in b.onClick) binding.Invoke(_host);
        return true;
    }

    internal void Reset()
    {
        foreach (var b in _hovered) b.IsHovered = false;
        _hovered.Clear();
        if (_pressedButton != null) _pressedButton.IsPressed = false;
        _pressedButton = null;
        _pressedEvents = null;
        _hit = null;
        _hitAt = new Vector2(float.NaN);
    }

    internal void Process(Scene scene)
    {
        var input = _host.Input;
        _layout.Compute(scene, input.ScreenWidth, input.ScreenHeight);
        var pos = input.PointerPosition;
        _hit = _layout.HitTest(pos);
        _hitAt = pos;
        var hitButton = _hit?.Button;

        foreach (var b in _hovered) b.IsHovered = false;
        _hovered.Clear();
        if (hitButton != null && hitButton.interactable)
        {
            hitButton.IsHovered = true;
            _hovered.Add(hitButton);
        }

        if (input.PointerPressed)
        {
            if (_pressedButton != null) _pressedButton.IsPressed = false;
            _pressedButton = CanClick(hitButton) ? hitButton : null;
            if (_pressedButton != null) _pressedButton.IsPressed = true;
            _pressedEvents = _hit?.Events;
            if (_pressedEvents != null)
                foreach (var binding in _pressedEvents.onDown) binding.Invoke(_host);
        }

        if (input.PointerReleased)
        {
            var events = _pressedEvents;
            var pressed = _pressedButton;
            _pressedEvents = null;
            _pressedButton = null;
            if (pressed != null) pressed.IsPressed = false;
            // The release goes to the element pressed, wherever the pointer is now.
            if (events != null && !events.Object.IsDestroyed && events.Object.Scene == scene)
                foreach (var binding in events.onUp) binding.Invoke(_host);
            if (pressed != null && ReferenceEquals(pressed, hitButton)) Click(pressed);
        }
        else if (_pressedButton != null && !CanClick(_pressedButton))
        {
            // A button that stopped taking input while held no longer counts as pressed.
            _pressedButton.IsPressed = false;
            _pressedButton = null;
        }

        if (input.State.KeysPressed.Count > 0) ProcessKeys(input.State.KeysPressed);
        if (input.State.FocusLost) ProcessFocusLoss(scene);
    }

    private void ProcessKeys(HashSet<string> keys)
    {
        _keysUsed.Clear();
        var entries = _layout.Entries;
        float w = _layout.ScreenWidth, h = _layout.ScreenHeight;
        // Frontmost first: the panel on top answers its key.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            var b = e.Button;
            if (b == null || !ReferenceEquals(b.Object, e.Object) || b.key.Length == 0) continue;
            if (!keys.Contains(b.key) || _keysUsed.Contains(b.key)) continue;
            if (!CanClick(b) || !e.Rect.Overlaps(w, h)) continue;
            _keysUsed.Add(b.key);
            Click(b);
        }
    }

    private void ProcessFocusLoss(Scene scene)
    {
        foreach (var f in scene.FindAll<FocusAction>().ToArray())
        {
            if (!f.IsActiveAndEnabled) continue;
            foreach (var binding in f.onFocusLost) binding.Invoke(_host);
            if (f.button != null) Click(f.button);
        }
    }
}
