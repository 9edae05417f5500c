using System.Numerics;
using Raylib_cs;
using Shardway.Engine.Input;

namespace Shardway.Desktop;

/// <summary>
/// Fills the engine's input state from the window each frame. The left mouse button is touch 0 and
/// drives the pointer; the right button is a second touch (id 1) so that two-finger play works with a
/// mouse; real touch points replace both where the device has them.
/// </summary>
public sealed class DesktopInput
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    private readonly Dictionary<int, Vector2> _touchesBefore = new();
    private readonly Dictionary<int, Vector2> _touchesNow = new();
    private readonly List<int> _ids = new();
    private bool _wasFocused = true;

    /// <summary>Reads the devices into <paramref name="state"/> (call once a frame, after the window polled its events).</summary>
    public void Poll(InputState state)
    {
        state.Touches.Clear();
        state.KeysPressed.Clear();
        state.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        state.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());

        _touchesNow.Clear();
        int count = Raylib.GetTouchPointCount();
        var mouse = Raylib.GetMousePosition();
        if (count > 0)
        {
            for (int i = 0; i < count; i++) _touchesNow[Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);
        }
        else
        {
            if (Raylib.IsMouseButtonDown(MouseButton.Left)) _touchesNow[0] = mouse;
            if (Raylib.IsMouseButtonDown(MouseButton.Right)) _touchesNow[1] = mouse;
        }

        bool first = true;
        _ids.Clear();
        _ids.AddRange(_touchesNow.Keys);
        _ids.Sort();
        foreach (var id in _ids)
        {
            var p = _touchesNow[id];
            var phase = !_touchesBefore.TryGetValue(id, out var before) ? TouchPhase.Began
                : before != p ? TouchPhase.Moved : TouchPhase.Stationary;
            state.Touches.Add(new Touch(id, p, phase));
            if (count > 0 && first) mouse = p;
            first = false;
        }
        _touchesBefore.Clear();
        foreach (var kv in _touchesNow) _touchesBefore[kv.Key] = kv.Value;

        state.PointerPosition = mouse;
        state.PointerDown = count > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        foreach (var (key, name) in Keys)
            if (Raylib.IsKeyPressed(key)) AddKey(state, key, name, alt);
        // A tap that went down and up between two frames shows only in the queue of presses.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (NameOf.TryGetValue(code, out var name)) AddKey(state, (KeyboardKey)code, name, alt);

        bool focused = Raylib.IsWindowFocused();
        state.FocusLost = _wasFocused && !focused;
        _wasFocused = focused;
    }

    private static readonly Dictionary<int, string> NameOf = Keys.ToDictionary(k => (int)k.Key, k => k.Name);

    private static void AddKey(InputState state, KeyboardKey key, string name, bool alt)
    {
        if (alt && (key == KeyboardKey.Enter || key == KeyboardKey.KpEnter)) state.KeysPressed.Add("Alt+Enter");
        else state.KeysPressed.Add(name);
    }

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Escape, "Escape"), (KeyboardKey.Space, "Space"), (KeyboardKey.Enter, "Enter"),
            (KeyboardKey.KpEnter, "Enter"), (KeyboardKey.Tab, "Tab"), (KeyboardKey.Backspace, "Backspace"),
            (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"), (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"),
            (KeyboardKey.Pause, "Pause"), (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"),
        };
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, "F" + (i + 1)));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, ((char)('A' + i)).ToString()));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, ((char)('0' + i)).ToString()));
        return list.ToArray();
    }
}
