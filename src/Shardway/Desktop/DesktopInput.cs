using System.Numerics;
using Raylib_cs;
using Shardway.Engine.Input;

namespace Shardway.Desktop;

/// <summary>
/// Fills the engine's input state from the window each frame. The left mouse button is touch 0 and
/// drives the pointer; the right button is a second touch (id 1) so that two-finger play works with a
/// mouse; real touch points replace both where the device has them. Button presses and releases go
/// through a <see cref="TouchQueue"/>, so a click shorter than a frame still arrives; keys come from
/// raylib's queue of presses, which keeps a key tapped between two frames.
/// </summary>
public sealed class DesktopInput
{
    private static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();
    private readonly Dictionary<int, Vector2> _touchesBefore = new();
    private readonly Dictionary<int, Vector2> _touchesNow = new();
    private readonly List<int> _ids = WithSorterMade();
    private readonly TouchQueue _queue = new();
    private readonly List<KeyboardKey> _keys = new();
    private bool _wasFocused = true;
    private bool _hookTried;
    private bool _mouse = true;
    private Vector2 _mousePosition;

    /// <summary>True when button changes are caught as they happen (not only as the state at each frame).</summary>
    public bool CatchesEveryClick => MouseButtonHook.Installed;

    /// <summary>Keys pressed since the last <see cref="ReadKeys"/> (call once a frame, after the window polled its events).</summary>
    public void ReadKeys()
    {
        _keys.Clear();
        foreach (var (key, _) in Keys)
            if (Raylib.IsKeyPressed(key)) _keys.Add(key);
        // A tap that went down and up between two frames shows only in the queue of presses.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (!_keys.Contains((KeyboardKey)code)) _keys.Add((KeyboardKey)code);
    }

    /// <summary>The key was pressed this frame (after <see cref="ReadKeys"/>).</summary>
    public bool Pressed(KeyboardKey key) => _keys.Contains(key);

    /// <summary>
    /// Reads the devices into <paramref name="state"/> (call once a frame, after <see cref="ReadKeys"/>).
    /// With a mouse, the buttons' presses and releases are queued here and handed to the game by
    /// <see cref="FeedMouse"/> at each step.
    /// </summary>
    public void Poll(InputState state)
    {
        if (!_hookTried)
        {
            _hookTried = true;
            if (!MouseButtonHook.TryInstall(out var why) && why != null)
                Console.Error.WriteLine($"shardway: clicks shorter than a frame may be missed ({why})");
        }
        state.KeysPressed.Clear();
        state.Wheel = Raylib.GetMouseWheelMove();
        state.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        state.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());

        int count = Raylib.GetTouchPointCount();
        var mouse = Raylib.GetMousePosition();
        _mouse = count == 0;
        _mousePosition = mouse;
        if (count > 0) PollTouchPoints(state, count, mouse);
        else PollMouse(state, mouse);

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        foreach (var key in _keys)
            if (NameOf.TryGetValue((int)key, out var name)) AddKey(state, key, name, alt);

        bool focused = Raylib.IsWindowFocused();
        state.FocusLost = _wasFocused && !focused;
        _wasFocused = focused;
    }

    private void PollMouse(InputState state, Vector2 mouse)
    {
        MouseButtonHook.Drain(_queue);
        // Whatever the hook missed (or all of it, without the hook) is caught up from the state now.
        for (int id = 0; id < TouchQueue.Ids; id++)
        {
            bool down = Raylib.IsMouseButtonDown(id == 0 ? MouseButton.Left : MouseButton.Right);
            if (down != _queue.RawDown(id)) _queue.Push(id, down, mouse);
        }
        _touchesBefore.Clear();
        state.Touches.Clear();
        state.PointerPosition = mouse;
        state.PointerDown = _queue.RawDown(0);
    }

    /// <summary>
    /// With a mouse, writes the next step's touches, pointer position and button into <paramref name="state"/>
    /// from the queue of presses and releases (over what the step input gave). <paramref name="stepCount"/>
    /// is the physics steps run so far and <paramref name="frozen"/> true while the time scale is 0: a change
    /// waits for a step to have seen the one before.
    /// </summary>
    public void FeedMouse(InputState state, long stepCount, bool frozen)
    {
        if (_mouse) _queue.Deliver(state, stepCount, frozen, _mousePosition);
    }

    private void PollTouchPoints(InputState state, int count, Vector2 mouse)
    {
        state.Touches.Clear();
        _touchesNow.Clear();
        for (int i = 0; i < count; i++) _touchesNow[Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);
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
            if (first) mouse = p;
            first = false;
        }
        _touchesBefore.Clear();
        foreach (var kv in _touchesNow) _touchesBefore[kv.Key] = kv.Value;
        state.PointerPosition = mouse;
        state.PointerDown = true;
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

    // The runtime makes its sorter for ints on the first sort: here, not on the first frame with two touches.
    private static List<int> WithSorterMade()
    {
        var ids = new List<int>(8) { 1, 0 };
        ids.Sort();
        ids.Clear();
        return ids;
    }
}
