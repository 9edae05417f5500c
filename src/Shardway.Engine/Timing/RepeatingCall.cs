using System.Collections;

namespace Shardway.Engine.Timing;

/// <summary>
/// A routine body that calls a step function each time it resumes, made once and run again and again:
/// the function returns the wait before its next call, or null to end. Its first call is the routine's
/// first step, inside the start. <see cref="Calls"/> counts the calls of the current run. Free again
/// (not <see cref="Busy"/>) once its routine has ended in any way.
/// </summary>
public sealed class RepeatingCall : IEnumerator, IReusableRoutineBody
{
    private Func<RepeatingCall, Wait?>? _step;
    private Wait? _current;

    /// <summary>True from <see cref="Arm"/> until its routine has ended.</summary>
    public bool Busy { get; private set; }

    /// <summary>Calls made so far in this run (0 during the first).</summary>
    public int Calls { get; private set; }

    /// <summary>Sets it up to call <paramref name="step"/> on each resume; start it as a routine next.</summary>
    public RepeatingCall Arm(Func<RepeatingCall, Wait?> step)
    {
        if (Busy) throw new InvalidOperationException("this repeating call is still running");
        _step = step;
        _current = null;
        Calls = 0;
        Busy = true;
        return this;
    }

    /// <inheritdoc />
    public object? Current => _current;

    /// <inheritdoc />
    public bool MoveNext()
    {
        if (_step == null) return false;
        var wait = _step(this);
        Calls++;
        _current = wait;
        if (wait == null) _step = null;
        return wait != null;
    }

    /// <inheritdoc />
    public void Reset() => throw new NotSupportedException();

    void IReusableRoutineBody.Ended()
    {
        Busy = false;
        _step = null;
    }
}
