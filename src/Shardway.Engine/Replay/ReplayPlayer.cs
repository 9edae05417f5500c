using System.Numerics;
using Shardway.Engine.Input;

namespace Shardway.Engine.Replay;

/// <summary>
/// Plays a replay's input back: before each frame it runs the scripted calls of that step (tools only),
/// and at the start of the frame it writes the whole input state the recorded run saw (view size,
/// touches by rising id, pointer, keys, focus loss), whatever the devices say.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly ReplayData _replay;
    private readonly Vector2[] _touch = new Vector2[ReplayStreamReader.MaxTouchId + 1];
    private readonly byte[] _phase = new byte[ReplayStreamReader.MaxTouchId + 1];
    private readonly bool[] _held = new bool[ReplayStreamReader.MaxTouchId + 1];
    private readonly Dictionary<int, string> _keyNames = new();
    private ReplayStreamReader _reader;
    private Vector2 _pointer;
    private bool _pointerDown;
    private int _width = 1280, _height = 720;

    /// <summary>Plays <paramref name="replay"/> from its first step.</summary>
    public ReplayPlayer(ReplayData replay)
    {
        _replay = replay;
        _reader = new ReplayStreamReader(replay.Events);
    }

    /// <summary>The replay played.</summary>
    public ReplayData Replay => _replay;
    /// <summary>Steps played so far.</summary>
    public int Step { get; private set; }
    /// <summary>Set by <see cref="Apply"/> when the step carried a checkpoint: the seconds left and distance recorded.</summary>
    public (int Time, float Distance)? Check { get; private set; }
    /// <summary>True once every recorded step has been played.</summary>
    public bool Done => Step >= _replay.Header.Steps;

    /// <summary>Runs the scripted calls recorded before step <see cref="Step"/> + 1 (call before that frame).</summary>
    public void RunCalls(Action<string, string?> call)
    {
        int step = Step + 1;
        while (_reader.PeekStep() == step)
        {
            var copy = _reader;
            if (!copy.TryRead(out var e, out _) || e.Kind != ReplayEventKind.Call) return;
            _reader = copy;
            var bytes = _replay.Events;
            string target = System.Text.Encoding.UTF8.GetString(bytes, e.TextStart, e.TextLength);
            string? arg = e.ArgLength == 0 ? null : System.Text.Encoding.UTF8.GetString(bytes, e.ArgStart, e.ArgLength);
            call(target, arg);
        }
    }

    /// <summary>Writes the input of the next step into <paramref name="s"/> (call at the start of the frame).</summary>
    public void Apply(InputState s)
    {
        int step = ++Step;
        // What held from the step before stands still now.
        for (int id = 0; id < _held.Length; id++) if (_held[id]) _phase[id] = (byte)TouchPhase.Stationary;
        s.KeysPressed.Clear();
        s.FocusLost = false;
        Check = null;
        while (_reader.PeekStep() == step)
        {
            if (!_reader.TryRead(out var e, out _)) break;
            switch (e.Kind)
            {
                case ReplayEventKind.View: _width = e.Width; _height = e.Height; break;
                case ReplayEventKind.TouchDown:
                    _held[e.Id] = true;
                    _touch[e.Id] = e.Position;
                    _phase[e.Id] = (byte)TouchPhase.Began;
                    break;
                case ReplayEventKind.TouchMove:
                    _held[e.Id] = true;
                    _touch[e.Id] = e.Position;
                    _phase[e.Id] = e.Phase;
                    break;
                case ReplayEventKind.TouchUp: _held[e.Id] = false; break;
                case ReplayEventKind.PointerMove: _pointer = e.Position; break;
                case ReplayEventKind.PointerDown: _pointerDown = true; break;
                case ReplayEventKind.PointerUp: _pointerDown = false; break;
                case ReplayEventKind.Key: s.KeysPressed.Add(KeyName(e)); break;
                case ReplayEventKind.FocusLost: s.FocusLost = true; break;
                case ReplayEventKind.Check: Check = (e.Id, e.Position.X); break;
                // Calls were run before the frame; one left here had no one to run it.
                case ReplayEventKind.Call: break;
            }
        }
        s.ScreenWidth = _width;
        s.ScreenHeight = _height;
        s.PointerPosition = _pointer;
        s.PointerDown = _pointerDown;
        var list = s.Touches;
        list.Clear();
        for (int id = 0; id < _held.Length; id++)
            if (_held[id]) list.Add(new Touch(id, _touch[id], (TouchPhase)_phase[id]));
    }

    // Key names are few; each is made into a string once.
    private string KeyName(ReplayEvent e)
    {
        var bytes = _replay.Events.AsSpan(e.TextStart, e.TextLength);
        int hash = e.TextLength;
        foreach (var b in bytes) hash = hash * 31 + b;
        if (_keyNames.TryGetValue(hash, out var name) && System.Text.Encoding.UTF8.GetByteCount(name) == e.TextLength && Same(name, bytes)) return name;
        name = System.Text.Encoding.UTF8.GetString(bytes);
        _keyNames[hash] = name;
        return name;
    }

    private static bool Same(string name, ReadOnlySpan<byte> bytes)
    {
        Span<byte> tmp = stackalloc byte[256];
        int n = System.Text.Encoding.UTF8.GetBytes(name, tmp);
        return tmp[..n].SequenceEqual(bytes);
    }
}
