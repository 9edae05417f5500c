namespace Shardway.Engine.Replay;

/// <summary>
/// Kinds of the events in a replay's input stream. Each event is preceded by the number of steps since
/// the previous event (a variable-length integer); the byte values are part of the file format.
/// </summary>
public enum ReplayEventKind : byte
{
    /// <summary>The view the game sees: width and height in pixels (variable-length integers).</summary>
    View = 1,
    /// <summary>A touch goes down: id (variable-length), x, y (float32 view units); its phase is Began.</summary>
    TouchDown = 2,
    /// <summary>A touch moves or changes phase: id, x, y, phase byte (0 Began, 1 Moved, 2 Stationary, 3 Ended).</summary>
    TouchMove = 3,
    /// <summary>A touch is lifted: id.</summary>
    TouchUp = 4,
    /// <summary>The pointer moves: x, y.</summary>
    PointerMove = 5,
    /// <summary>The primary pointer button goes down.</summary>
    PointerDown = 6,
    /// <summary>The primary pointer button goes up.</summary>
    PointerUp = 7,
    /// <summary>A key is pressed in this step: length byte and the key's name in UTF-8.</summary>
    Key = 8,
    /// <summary>The window lost focus in this step.</summary>
    FocusLost = 9,
    /// <summary>A tool's scripted call before the step: target and argument as length-prefixed UTF-8 (argument length 0: none).</summary>
    Call = 10,
    /// <summary>A checkpoint of the level as this step began: seconds left (zigzag variable-length), distance (float32).</summary>
    Check = 11,
}
