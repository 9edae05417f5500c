using System.Collections;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Timing;

/// <summary>
/// Steps timed routines. Waiting routines sit in two lists, swapped each time they are drained, so a
/// steady state of waiting routines allocates nothing.
/// </summary>
public sealed class RoutineScheduler
{
    // Scaled-second waits are compared with a tolerance so that float sums of frame times do not add a
    // frame to a wait (ten 0.1 s waits at 60 steps per second take exactly 60 frames).
    private const double Tolerance = 1e-6;

    // Room from the start: a level has a few dozen routines waiting at once, and the lists must not grow on
    // the frame that starts one more.
    private List<Routine> _stepWaiters = new(WaitingRoom);
    private List<Routine> _stepSpare = new(WaitingRoom);
    private List<Routine> _frameWaiters = new(WaitingRoom);
    private List<Routine> _frameSpare = new(WaitingRoom);
    private const int WaitingRoom = 256;
    private readonly GameClock _clock;
    private readonly Action<Routine, Exception> _onError;
    // Step waiters from this index on began waiting inside the running step's callbacks (-1: none marked).
    private int _callbackMark = -1;

    internal RoutineScheduler(GameClock clock, Action<Routine, Exception> onError)
    {
        _clock = clock;
        _onError = onError;
        for (int i = 0; i < FreeRecords; i++) _free.Push(new Routine(null!, null!, "") { Finished = true });
    }

    // Records made with the host for routines started without a handle: a level runs a few dozen at once.
    private const int FreeRecords = 64;

    /// <summary>Number of routines waiting.</summary>
    public int Count => _stepWaiters.Count + _frameWaiters.Count;

    /// <summary>Starts a routine: its first step runs now, inside the caller.</summary>
    public Routine Start(Behaviour owner, IEnumerator body, string name)
    {
        var r = new Routine(owner, body, name);
        owner.TrackRoutine(r);
        Advance(r);
        return r;
    }

    // Records of routines started without a handle, ended and free to run another.
    private readonly Stack<Routine> _free = new(FreeRecords);

    /// <summary>Starts a routine the caller keeps no handle to: its record is reused once it has ended.</summary>
    internal void StartUnheld(Behaviour owner, IEnumerator body, string name)
    {
        Routine r;
        if (_free.Count > 0)
        {
            r = _free.Pop();
            r.Reuse(owner, body, name);
        }
        else r = new Routine(owner, body, name);
        r.Reusable = true;
        owner.TrackRoutine(r);
        Advance(r);
    }

    // Runs one step of the routine and files it under its next wait.
    private void Advance(Routine r)
    {
        if (r.Finished) return;
        if (!r.Owner.RoutinesMayRun)
        {
            Finish(r);
            return;
        }
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Finish(r);
            _onError(r, e);
            return;
        }
        if (!more || r.Finished)
        {
            Finish(r);
            return;
        }
        switch (r.Body.Current)
        {
            case Wait w when w.Kind == WaitKind.NextPhysicsStep:
                r.Waiting = WaitKind.NextPhysicsStep;
                _stepWaiters.Add(r);
                break;
            case Wait w when w.Kind == WaitKind.ScaledSeconds:
                r.Waiting = WaitKind.ScaledSeconds;
                r.ResumeAt = _clock.ScaledTime + w.Seconds;
                r.QueuedFrame = _clock.FrameCount;
                _frameWaiters.Add(r);
                break;
            default:
                // null, Wait.NextFrame and anything else: the next frame.
                r.Waiting = WaitKind.NextFrame;
                r.QueuedFrame = _clock.FrameCount;
                _frameWaiters.Add(r);
                break;
        }
    }

    // Every way a routine ends comes through here, once it is in no waiting list.
    private void Finish(Routine r)
    {
        r.Finished = true;
        r.Owner.UntrackRoutine(r);
        (r.Body as IReusableRoutineBody)?.Ended();
        if (r.Reusable)
        {
            r.Reusable = false;
            r.Release();
            _free.Push(r);
        }
    }

    /// <summary>Resumes the routines waiting for the next physics step (after a physics step).</summary>
    internal void ResumePhysicsStep()
    {
        var list = _stepWaiters;
        _stepWaiters = _stepSpare;
        _stepSpare = list;
        int due = _callbackMark < 0 ? list.Count : Math.Min(_callbackMark, list.Count);
        _callbackMark = -1;
        // A routine that began waiting in this step's trigger or contact callbacks waits for the next step.
        for (int i = due; i < list.Count; i++)
        {
            if (list[i].Finished) Finish(list[i]);
            else _stepWaiters.Add(list[i]);
        }
        for (int i = 0; i < due; i++)
        {
            var r = list[i];
            if (r.Finished) { Finish(r); continue; }
            Advance(r);
        }
        list.Clear();
    }

    /// <summary>
    /// Marks the start of a physics step's trigger and contact callbacks: routines that begin waiting for
    /// the next physics step from here on are not resumed by the step that is running.
    /// </summary>
    internal void MarkPhysicsCallbacks()
    {
        if (_callbackMark < 0) _callbackMark = _stepWaiters.Count;
    }

    /// <summary>Resumes the routines waiting for the next frame or whose scaled wait ran out.</summary>
    internal void ResumeFrame()
    {
        long frame = _clock.FrameCount;
        var list = _frameWaiters;
        _frameWaiters = _frameSpare;
        _frameSpare = list;
        double now = _clock.ScaledTime + Tolerance;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Finished) { Finish(r); continue; }
            bool due = r.QueuedFrame < frame && (r.Waiting == WaitKind.NextFrame || r.ResumeAt <= now);
            if (due) Advance(r);
            else _frameWaiters.Add(r);
        }
        list.Clear();
    }

    /// <summary>Ends every routine (scene change).</summary>
    internal void Clear()
    {
        foreach (var r in _stepWaiters) r.Finished = true;
        foreach (var r in _frameWaiters) r.Finished = true;
        _stepWaiters.Clear();
        _frameWaiters.Clear();
        _callbackMark = -1;
    }
}
