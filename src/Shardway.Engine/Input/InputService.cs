using System.Numerics;

namespace Shardway.Engine.Input;

/// <summary>The game's view of input: touches, the pointer and the screen size for the current frame.</summary>
public sealed class InputService
{
    private bool _pointerWasDown;

    /// <summary>The state the devices filled for this frame.</summary>
    public InputState State { get; } = new();

    /// <summary>Number of touches on the screen.</summary>
    public int TouchCount => State.Touches.Count;

    /// <summary>The touch at an index of the current list.</summary>
    public Touch GetTouch(int index) => State.Touches[index];

    /// <summary>The pointer's position in pixels.</summary>
    public Vector2 PointerPosition => State.PointerPosition;

    /// <summary>The primary pointer button is held.</summary>
    public bool PointerHeld => State.PointerDown;

    /// <summary>The primary pointer button went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary pointer button went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth => State.ScreenWidth;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight => State.ScreenHeight;

    /// <summary>Screen size in pixels.</summary>
    public Vector2 ScreenSize => new(State.ScreenWidth, State.ScreenHeight);

    /// <summary>A key (by name) was pressed this frame.</summary>
    public bool KeyPressed(string key) => State.KeysPressed.Contains(key);

    /// <summary>The pointer button was held in the previous frame (what <see cref="PointerPressed"/> compares with).</summary>
    public bool PointerWasDown
    {
        get => _pointerWasDown;
        internal set => _pointerWasDown = value;
    }

    internal void BeginFrame()
    {
        PointerPressed = State.PointerDown && !_pointerWasDown;
        PointerReleased = !State.PointerDown && _pointerWasDown;
        _pointerWasDown = State.PointerDown;
    }
}
