/*
 * Turns a flat byte array of recorded input back into events, in the order they were written. Each
 * event is a varint step delta, one kind byte and a payload whose layout depends on the kind;
 * deltas add up to a running step, so decoding has to go from the front. TryRead chooses the
 * layout, and its helpers advance one shared position as they consume bytes. Validate runs the
 * same decoding over a whole array, so damage can be found before anything is played.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Shardway.Engine.Replay;

/// <summary>One decoded event of the input stream.</summary>
internal struct ReplayEvent
{
    /// <summary>
    /// Absolute step, the sum of all deltas so far; events of one step share the number.
    /// </summary>
    public int Step;
    public ReplayEventKind Kind;
    /// <summary>
    /// Touch id for touch events; a Check event stores its signed whole number here instead.
    /// </summary>
    public int Id;
    /// <summary>
    /// A Check event puts its float in X and leaves Y at 0.
    /// </summary>
    public Vector2 Position;
    public byte Phase;
    public int Width, Height;
    // Byte ranges into the stream for keys and calls (no strings are made while a replay plays).
    public int TextStart, TextLength, ArgStart, ArgLength;
}

/// <summary>Reads the input stream event by event; every read is bounds-checked, so damaged bytes give an error, not a crash.</summary>
internal struct ReplayStreamReader
{
    /// <summary>Largest touch id a stream may name.</summary>
    public const int MaxTouchId = 63;
    /// <summary>Largest view side in pixels.</summary>
    public const int MaxViewSide = 16384;

    private readonly byte[] _bytes;
    private int _pos;
    private int _step;

    public ReplayStreamReader(byte[] bytes)
    {
        _bytes = bytes;
        _pos = 0;
        _step = 0;
    }

    public readonly bool AtEnd => _pos >= _bytes.Length;
    public readonly int Position => _pos;

    /// <summary>The step of the next event without reading it, or int.MaxValue at the end (or when damaged).</summary>
    public readonly int PeekStep()
    {
        // The reader is a struct, so the copy advances its own position while this one stays put.
        var copy = this;
        return copy.TryVarint(out int delta) ? copy._step + delta : int.MaxValue;
    }

    /// <summary>Reads the next event; false at the end or with <paramref name="error"/> set for damaged bytes.</summary>
    public bool TryRead(out ReplayEvent e, out string? error)
    {
        e = default;
        error = null;
        if (AtEnd) return false;
        // Kept for the error text. A failed read doesn't put the position back, so the caller has
        // to stop after an error.
        int at = _pos;
        // A delta of 0 means the same step as the event before. Adding as long refuses a sum past
        // int.MaxValue instead of letting it wrap negative.
        if (!TryVarint(out int delta) || delta < 0 || (long)_step + delta > int.MaxValue) return Bad(at, "bad step", out error);
        if (_pos >= _bytes.Length) return Bad(at, "event cut short", out error);
        _step += delta;
        e.Step = _step;
        e.Kind = (ReplayEventKind)_bytes[_pos++];
        switch (e.Kind)
        {
            case ReplayEventKind.View:
                if (!TryVarint(out e.Width) || !TryVarint(out e.Height) || e.Width < 1 || e.Height < 1 || e.Width > MaxViewSide || e.Height > MaxViewSide)
                    return Bad(at, "bad view size", out error);
                break;
            case ReplayEventKind.TouchDown:
                if (!TryId(out e.Id) || !TryPoint(out e.Position)) return Bad(at, "bad touch", out error);
                break;
            case ReplayEventKind.TouchMove:
                // The id and point are consumed first, so the position now stands on the phase
                // byte, which must be 0 to 3.
                if (!TryId(out e.Id) || !TryPoint(out e.Position) || _pos >= _bytes.Length || _bytes[_pos] > 3) return Bad(at, "bad touch", out error);
                e.Phase = _bytes[_pos++];
                break;
            case ReplayEventKind.TouchUp:
                if (!TryId(out e.Id)) return Bad(at, "bad touch", out error);
                break;
            case ReplayEventKind.PointerMove:
                if (!TryPoint(out e.Position)) return Bad(at, "bad pointer position", out error);
                break;
            case ReplayEventKind.PointerDown:
            case ReplayEventKind.PointerUp:
            case ReplayEventKind.FocusLost:
                break;
            case ReplayEventKind.Check:
                if (!TryVarint(out int zig) || _pos + 4 > _bytes.Length) return Bad(at, "bad checkpoint", out error);
                // Undoes zigzag coding, where the lowest bit carries the sign: 4 gives 2, 3 gives
                // -2.
                e.Id = (int)((uint)zig >> 1) ^ -(zig & 1);
                e.Position = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(_bytes.AsSpan(_pos)), 0);
                _pos += 4;
                break;
            case ReplayEventKind.Key:
                if (_pos >= _bytes.Length) return Bad(at, "bad key", out error);
                // The length is a single byte, so a key's text is 1 to 255 bytes.
                e.TextLength = _bytes[_pos++];
                e.TextStart = _pos;
                if (e.TextLength == 0 || _pos + e.TextLength > _bytes.Length) return Bad(at, "bad key", out error);
                _pos += e.TextLength;
                break;
            case ReplayEventKind.Call:
                if (!TryVarint(out e.TextLength) || e.TextLength < 1 || e.TextLength > 4096 || _pos + e.TextLength > _bytes.Length) return Bad(at, "bad call", out error);
                e.TextStart = _pos;
                _pos += e.TextLength;
                // Unlike the call's name, its argument may be empty.
                if (!TryVarint(out e.ArgLength) || e.ArgLength < 0 || e.ArgLength > 65536 || _pos + e.ArgLength > _bytes.Length) return Bad(at, "bad call", out error);
                e.ArgStart = _pos;
                _pos += e.ArgLength;
                break;
            default:
                return Bad(at, $"unknown event kind {(byte)e.Kind}", out error);
        }
        return true;
    }

    private bool TryId(out int id) => TryVarint(out id) && id >= 0 && id <= MaxTouchId;

    private bool TryPoint(out Vector2 p)
    {
        p = default;
        if (_pos + 8 > _bytes.Length) return false;
        float x = BinaryPrimitives.ReadSingleLittleEndian(_bytes.AsSpan(_pos));
        float y = BinaryPrimitives.ReadSingleLittleEndian(_bytes.AsSpan(_pos + 4));
        _pos += 8;
        if (!float.IsFinite(x) || !float.IsFinite(y) || Math.Abs(x) > 1e6f || Math.Abs(y) > 1e6f) return false;
        p = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// Reads seven bits per byte, lowest group first, with the high bit set while more follow: AC
    /// 02 gives 44 + (2 &lt;&lt; 7) = 300. Five bytes at most.
    /// </summary>
    private bool TryVarint(out int value)
    {
        value = 0;
        int shift = 0;
        while (_pos < _bytes.Length && shift < 35)
        {
            byte b = _bytes[_pos++];
            value |= (b & 0x7F) << shift;
            // A fifth byte can set the sign bit; such a value is refused, so success means 0 to
            // int.MaxValue.
            if ((b & 0x80) == 0) return value >= 0;
            shift += 7;
        }
        return false;
    }

    private static bool Bad(int at, string what, out string? error)
    {
        // The offset is where the event starts, not the byte that failed.
        error = $"{what} at byte {at} of its input";
        return false;
    }

    /// <summary>Checks a whole stream: every event readable, none past <paramref name="steps"/>. Null when sound.</summary>
    public static string? Validate(byte[] bytes, int steps)
    {
        var r = new ReplayStreamReader(bytes);
        string? error = null;
        while (r.TryRead(out var e, out error))
        {
            // Steps count from 1, so the first event needs a delta of at least 1.
            if (e.Step < 1 || e.Step > steps) return $"an event at step {e.Step}, outside the run's {steps} steps";
        }
        // Null after a clean end, since TryRead clears it on each call.
        return error;
    }
}
