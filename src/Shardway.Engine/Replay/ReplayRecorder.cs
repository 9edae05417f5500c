using System.Buffers.Binary;
using System.Numerics;
using Shardway.Engine.Input;

namespace Shardway.Engine.Replay;

/// <summary>
/// Records what reaches the game, step by step: at the start of each headless-style frame (one physics
/// step, or none while time is frozen) it compares the input the game is about to see with the previous
/// step's and writes only the changes (view size, touches, pointer, keys, focus loss) into a buffer
/// allocated once. A step with no change writes nothing, so the recording's size follows what the
/// player does, not the frame rate.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>Buffer size: at about 30 bytes a tap this holds thousands of taps; a run that fills it is not kept.</summary>
    public const int DefaultCapacity = 256 * 1024;

    private readonly byte[] _buffer;
    private readonly Vector2[] _prevTouch = new Vector2[ReplayStreamReader.MaxTouchId + 1];
    private readonly bool[] _prevHeld = new bool[ReplayStreamReader.MaxTouchId + 1];
    private readonly bool[] _seen = new bool[ReplayStreamReader.MaxTouchId + 1];
    private int _length;
    private int _lastEventStep;
    private Vector2 _prevPointer;
    private bool _prevPointerDown;
    private int _prevWidth, _prevHeight;

    /// <summary>Makes a recorder with its buffer.</summary>
    public ReplayRecorder(int capacity = DefaultCapacity)
    {
        _buffer = new byte[capacity];
    }

    /// <summary>Steps recorded so far.</summary>
    public int Steps { get; private set; }
    /// <summary>Bytes of input written so far.</summary>
    public int Length => _length;
    /// <summary>The buffer filled up (or the input could not be written as it was): the recording is not a faithful one.</summary>
    public bool Spoiled { get; private set; }
    /// <summary>Why the recording is spoiled, or null.</summary>
    public string? SpoiledBecause { get; private set; }

    /// <summary>Starts again: nothing recorded, and the previous step is an empty screen of no size.</summary>
    public void Reset()
    {
        _length = 0;
        _lastEventStep = 0;
        Steps = 0;
        Spoiled = false;
        SpoiledBecause = null;
        Array.Clear(_prevHeld);
        _prevPointer = Vector2.Zero;
        _prevPointerDown = false;
        _prevWidth = _prevHeight = 0;
    }

    /// <summary>Records a tool's scripted call that happens before the next step.</summary>
    public void RecordCall(string target, string? argJson)
    {
        int step = Steps + 1;
        int t = System.Text.Encoding.UTF8.GetByteCount(target);
        int a = argJson == null ? 0 : System.Text.Encoding.UTF8.GetByteCount(argJson);
        if (t == 0 || t > 4096 || a > 65536) { Spoil("a call too long to record"); return; }
        if (!Begin(step, ReplayEventKind.Call, 10 + t + a)) return;
        Varint(t);
        _length += System.Text.Encoding.UTF8.GetBytes(target, _buffer.AsSpan(_length));
        Varint(a);
        if (argJson != null) _length += System.Text.Encoding.UTF8.GetBytes(argJson, _buffer.AsSpan(_length));
    }

    /// <summary>Records the input of the step about to run (call once per frame, before the game reads it).</summary>
    public void Capture(InputState s)
    {
        int step = ++Steps;
        if (s.ScreenWidth != _prevWidth || s.ScreenHeight != _prevHeight)
        {
            int w = Math.Clamp(s.ScreenWidth, 1, ReplayStreamReader.MaxViewSide), h = Math.Clamp(s.ScreenHeight, 1, ReplayStreamReader.MaxViewSide);
            if (Begin(step, ReplayEventKind.View, 10))
            {
                Varint(w);
                Varint(h);
            }
            _prevWidth = s.ScreenWidth;
            _prevHeight = s.ScreenHeight;
        }

        Array.Clear(_seen);
        var touches = s.Touches;
        int lastId = -1;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Id < 0 || t.Id > ReplayStreamReader.MaxTouchId || t.Id <= lastId)
            {
                // Touches are listed by rising id by every device; anything else cannot be played back alike.
                Spoil($"touch id {t.Id} out of order or out of range");
                continue;
            }
            lastId = t.Id;
            _seen[t.Id] = true;
            bool held = _prevHeld[t.Id];
            if (!held || t.Phase == TouchPhase.Began)
            {
                if (Begin(step, ReplayEventKind.TouchDown, 14))
                {
                    Varint(t.Id);
                    Point(t.Position);
                }
                if (t.Phase != TouchPhase.Began) Move(step, t);
            }
            else if (t.Position != _prevTouch[t.Id] || t.Phase != TouchPhase.Stationary)
            {
                Move(step, t);
            }
            _prevHeld[t.Id] = true;
            _prevTouch[t.Id] = t.Position;
        }
        for (int id = 0; id < _prevHeld.Length; id++)
        {
            if (!_prevHeld[id] || _seen[id]) continue;
            _prevHeld[id] = false;
            if (Begin(step, ReplayEventKind.TouchUp, 6)) Varint(id);
        }

        if (s.PointerPosition != _prevPointer)
        {
            if (Begin(step, ReplayEventKind.PointerMove, 9)) Point(s.PointerPosition);
            _prevPointer = s.PointerPosition;
        }
        if (s.PointerDown != _prevPointerDown)
        {
            Begin(step, s.PointerDown ? ReplayEventKind.PointerDown : ReplayEventKind.PointerUp, 0);
            _prevPointerDown = s.PointerDown;
        }
        if (s.KeysPressed.Count > 0)
        {
            foreach (var key in s.KeysPressed)
            {
                int n = System.Text.Encoding.UTF8.GetByteCount(key);
                if (n == 0 || n > 255) continue;
                if (!Begin(step, ReplayEventKind.Key, 1 + n)) break;
                _buffer[_length++] = (byte)n;
                _length += System.Text.Encoding.UTF8.GetBytes(key, _buffer.AsSpan(_length));
            }
        }
        if (s.FocusLost) Begin(step, ReplayEventKind.FocusLost, 0);
    }

    /// <summary>Steps between checkpoints of the level's state, by which a replay that goes another way is caught early.</summary>
    public const int CheckEvery = 60;

    /// <summary>Records where the level stands as this step begins (call right after <see cref="Capture"/>, every <see cref="CheckEvery"/> steps).</summary>
    public void Checkpoint(int timeLeft, float distance)
    {
        if (!Begin(Steps, ReplayEventKind.Check, 9)) return;
        Varint((int)(((uint)timeLeft << 1) ^ (uint)(timeLeft >> 31)));
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), distance);
        _length += 4;
    }

    /// <summary>The input recorded so far, as a new array (made when the run is kept, not while it plays).</summary>
    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    private void Move(int step, Touch t)
    {
        if (!Begin(step, ReplayEventKind.TouchMove, 15)) return;
        Varint(t.Id);
        Point(t.Position);
        _buffer[_length++] = (byte)t.Phase;
    }

    // Writes the step gap and the kind; false (and the recording spoiled) when the payload would not fit.
    private bool Begin(int step, ReplayEventKind kind, int payload)
    {
        if (Spoiled) return false;
        if (_length + 6 + payload > _buffer.Length)
        {
            Spoil($"more input than the {_buffer.Length / 1024} KB recording buffer holds");
            return false;
        }
        Varint(step - _lastEventStep);
        _lastEventStep = step;
        _buffer[_length++] = (byte)kind;
        return true;
    }

    private void Spoil(string why)
    {
        if (Spoiled) return;
        Spoiled = true;
        SpoiledBecause = why;
    }

    private void Point(Vector2 p)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length), p.X);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_length + 4), p.Y);
        _length += 8;
    }

    private void Varint(int value)
    {
        uint v = (uint)value;
        while (v >= 0x80)
        {
            _buffer[_length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        _buffer[_length++] = (byte)v;
    }
}
