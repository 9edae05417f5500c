using System.Collections;

namespace Shardway.Engine.Timing;

/// <summary>
/// A routine body that waits once and then calls an action, made once and run again and again, for
/// routines started often (every hit) that would otherwise make an iterator each time. While it runs
/// it is <see cref="Busy"/>; it is free again once its routine has ended in any way (done, stopped,
/// its object switched off).
/// </summary>
public sealed class DelayedCall : IEnumerator, IReusableRoutineBody
{
    private object? _wait;
    private Action? _then;
    private int _state = 2;

    /// <summary>True from <see cref="Arm"/> until its routine has ended.</summary>
    public bool Busy { get; private set; }

    /// <summary>Sets it up to wait for <paramref name="wait"/> and then call <paramref name="then"/>; start it as a routine next.</summary>
    public DelayedCall Arm(object? wait, Action then)
    {
        if (Busy) throw new InvalidOperationException("this delayed call is still running");
        _wait = wait;
        _then = then;
        _state = 0;
        Busy = true;
        return this;
    }

    /// <inheritdoc />
    public object? Current => _state == 1 ? _wait : null;

    /// <inheritdoc />
    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                _state = 1;
                return true;
            case 1:
                _state = 2;
                _then!();
                return false;
            default:
                return false;
        }
    }

    /// <inheritdoc />
    public void Reset() => throw new NotSupportedException();

    void IReusableRoutineBody.Ended() => Busy = false;
}
