using System.Numerics;
using Shardway.Engine.Input;

namespace Shardway.Desktop;

/// <summary>
/// Mouse button presses and releases in the order they happened, handed to the engine's per-frame
/// input one at a time. A click shorter than a frame (press and release between two frames) would
/// otherwise never show; here it becomes a touch that begins in one frame and lifts in a later one.
/// Each change waits until a physics step has seen the state before it, because the tap input looks
/// for new touches in physics steps and a frame may run none (at a high frame rate); while time is
/// frozen no step comes, and the change goes on at the next frame.
/// </summary>
public sealed class TouchQueue
{
    /// <summary>Touch ids the queue keeps: 0 the left button (and the pointer), 1 the right.</summary>
    public const int Ids = 2;

    /// <summary>The most frames a change waits for a physics step (a scene loading runs none).</summary>
    public const int MaxFramesHeld = 8;

    private readonly Queue<(bool Down, Vector2 Position)>[] _pending = { new(), new() };
    private readonly bool[] _down = new bool[Ids];
    private readonly bool[] _rawDown = new bool[Ids];
    private readonly Vector2[] _position = new Vector2[Ids];
    private readonly Vector2[] _shown = new Vector2[Ids];
    private readonly bool[] _shownDown = new bool[Ids];
    private readonly long[] _changedAtStep = { long.MinValue, long.MinValue };
    private readonly int[] _held = new int[Ids];

    /// <summary>The button went down or up at a point (in the order the device reported it).</summary>
    public void Push(int id, bool down, Vector2 position)
    {
        if ((uint)id >= Ids || _rawDown[id] == down) return;
        _rawDown[id] = down;
        _pending[id].Enqueue((down, position));
    }

    /// <summary>Whether the button is down by the device's latest report (pushed or not yet delivered).</summary>
    public bool RawDown(int id) => _rawDown[id];

    /// <summary>Changes not yet handed to the engine.</summary>
    public int Pending => _pending[0].Count + _pending[1].Count;

    /// <summary>
    /// Fills the touch list, the pointer position and the button of <paramref name="state"/> for the frame
    /// about to run. <paramref name="stepCount"/> is the physics steps run so far, <paramref name="frozen"/>
    /// true while the time scale is 0; <paramref name="mouse"/> is where the pointer is now.
    /// </summary>
    public void Deliver(InputState state, long stepCount, bool frozen, Vector2 mouse)
    {
        state.Touches.Clear();
        for (int id = 0; id < Ids; id++)
        {
            var queue = _pending[id];
            bool began = false;
            if (queue.Count > 0)
            {
                if (stepCount > _changedAtStep[id] || frozen || _held[id] >= MaxFramesHeld)
                {
                    var (down, at) = queue.Dequeue();
                    began = down && !_down[id];
                    _down[id] = down;
                    _position[id] = at;
                    _changedAtStep[id] = stepCount;
                    _held[id] = 0;
                }
                else
                {
                    _held[id]++;
                }
            }
            // Caught up with the device: the touch follows the pointer again.
            if (queue.Count == 0 && _down[id]) _position[id] = mouse;
            if (!_down[id])
            {
                _shownDown[id] = false;
                continue;
            }
            var p = _position[id];
            var phase = began || !_shownDown[id] ? TouchPhase.Began : p != _shown[id] ? TouchPhase.Moved : TouchPhase.Stationary;
            state.Touches.Add(new Touch(id, p, phase));
            _shown[id] = p;
            _shownDown[id] = true;
        }
        state.PointerDown = _down[0];
        // While a click is still being handed over, the pointer stands where it happened.
        state.PointerPosition = _pending[0].Count > 0 || _down[0] ? _position[0] : mouse;
    }
}
