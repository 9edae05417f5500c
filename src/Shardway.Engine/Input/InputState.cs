using System.Numerics;

namespace Shardway.Engine.Input;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>A finger (or mouse button standing in for one) on the screen, in pixels from the top-left.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);

/// <summary>
/// What the devices report for one frame. The window host (or the sim's input script) fills it before
/// the frame; the game reads it through <see cref="InputService"/>.
/// </summary>
public sealed class InputState
{
    /// <summary>Touches on the screen now (lifted ones are gone).</summary>
    public List<Touch> Touches { get; } = new(MostTouches);

    // Room for ten fingers from the start: a first touch in play grows nothing.
    private const int MostTouches = 10;
    /// <summary>The pointer's position in pixels from the top-left.</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>The primary pointer button is held.</summary>
    public bool PointerDown { get; set; }
    /// <summary>Keys pressed this frame, by name ("Escape", "F3", "Space", "A", ...).</summary>
    public HashSet<string> KeysPressed { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Mouse wheel notches turned this frame (positive: away from the user).</summary>
    public float Wheel { get; set; }
    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;
    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; set; } = 720;
    /// <summary>The window lost focus this frame.</summary>
    public bool FocusLost { get; set; }
}
