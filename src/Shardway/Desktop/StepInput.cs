using System.Numerics;
using Shardway.Engine.Input;

namespace Shardway.Desktop;

/// <summary>
/// Hands the devices' input to the game step by step. The window polls the devices once a drawn frame
/// but runs as many one-step frames as real time asks for (none, one or several); this gives each step
/// the input once: keys and focus loss in the first step after they came, a press that went down and up
/// between two steps for one step, and touch phases counted from step to step, not from poll to poll.
/// </summary>
internal sealed class StepInput
{
    private readonly HashSet<string> _keys = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, Vector2> _given = new();
    private readonly Dictionary<int, Vector2> _seen = new();
    private readonly List<int> _ids = WithSorterMade();
    private bool _focusLost;
    private float _wheel;
    private bool _pointerSeenDown;
    private bool _pointerGivenDown;

    /// <summary>What the devices showed at the last poll.</summary>
    public InputState Devices { get; } = new();

    /// <summary>Call after each poll of the devices: what came since the last step is kept for the next.</summary>
    public void Polled()
    {
        foreach (var k in Devices.KeysPressed) _keys.Add(k);
        _focusLost |= Devices.FocusLost;
        _wheel += Devices.Wheel;
        _pointerSeenDown |= Devices.PointerDown;
        var touches = Devices.Touches;
        for (int i = 0; i < touches.Count; i++) _seen[touches[i].Id] = touches[i].Position;
    }

    /// <summary>Writes the input of the next step into the game's state.</summary>
    public void Feed(InputState s)
    {
        var d = Devices;
        s.ScreenWidth = d.ScreenWidth;
        s.ScreenHeight = d.ScreenHeight;
        s.PointerPosition = d.PointerPosition;
        // A click that began and ended between two steps still shows as held for one.
        s.PointerDown = d.PointerDown || (_pointerSeenDown && !_pointerGivenDown);
        _pointerGivenDown = s.PointerDown;
        _pointerSeenDown = false;
        s.KeysPressed.Clear();
        foreach (var k in _keys) s.KeysPressed.Add(k);
        _keys.Clear();
        s.FocusLost = _focusLost;
        _focusLost = false;
        s.Wheel = _wheel;
        _wheel = 0;

        // Touches held now, and ones that came and went since the last step (they get their one step).
        for (int i = 0; i < d.Touches.Count; i++) _seen[d.Touches[i].Id] = d.Touches[i].Position;
        _ids.Clear();
        foreach (var (id, _) in _seen)
            if (IsHeld(d, id) || !_given.ContainsKey(id)) _ids.Add(id);
        _ids.Sort();
        s.Touches.Clear();
        foreach (var id in _ids)
        {
            var p = _seen[id];
            var phase = !_given.TryGetValue(id, out var before) ? TouchPhase.Began : before != p ? TouchPhase.Moved : TouchPhase.Stationary;
            s.Touches.Add(new Touch(id, p, phase));
        }
        _given.Clear();
        foreach (var t in s.Touches) _given[t.Id] = t.Position;
        _seen.Clear();
    }

    private static bool IsHeld(InputState d, int id)
    {
        for (int i = 0; i < d.Touches.Count; i++) if (d.Touches[i].Id == id) return true;
        return false;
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
