using System.Runtime.InteropServices;

namespace Shardway.Desktop;

/// <summary>
/// A thread that owns the window's GL context while the window runs: it draws frame N from the lists
/// the game's thread collected, while that thread reads input and runs frame N+1's steps. The game's
/// thread keeps the window and its events. Work is handed over one item at a time (a frame, or a call
/// that needs the context), so the lists are read by one thread at a time and nothing is allocated per
/// frame. A fault on this thread ends it and comes back to the game's thread as an exception at its
/// next wait.
/// </summary>
internal sealed class RenderThread : IDisposable
{
    private enum Work { None, Frame, Call, Stop }

    private readonly object _lock = new();
    private readonly Thread _thread;
    private readonly Action _frame;
    private readonly ContextHandle? _context;
    private Work _pending;
    private Action? _call;
    // Counts, not flags: the next frame may be handed over while the one before is still being shown.
    // Frames handed over, and frames whose lists were read to the end.
    private long _framesPosted, _framesRead;
    // Frames taken by the render thread.
    private long _framesTaken;
    // Work (frames and calls) handed over, and done.
    private long _posted, _done;
    private bool _running;
    private Exception? _fault;
    private bool _disposed;

    private RenderThread(Action frame, ContextHandle? context, FrameProbe? probe)
    {
        _frame = frame;
        _context = context;
        Probe = probe;
        _thread = new Thread(Loop) { Name = "render", IsBackground = true };
    }

    /// <summary>The render thread's own frame phases (benchmarks); null in play.</summary>
    public FrameProbe? Probe { get; }

    /// <summary>True on the thread that owns the context now.</summary>
    public bool OnThread => Thread.CurrentThread == _thread;

    /// <summary>
    /// Moves the calling thread's current GL context onto a new render thread that runs
    /// <paramref name="frame"/> for each handed-over frame. Null, with the context left where it was,
    /// when the context cannot be moved here (not X11, no current context, the driver refused it).
    /// </summary>
    public static RenderThread? Start(Action frame, FrameProbe? probe, out string? why)
    {
        if (!ContextHandle.TryTakeCurrent(out var context, out why)) return null;
        var rt = Launch(frame, context, probe);
        lock (rt._lock)
        {
            while (!rt._running && rt._fault == null) Monitor.Wait(rt._lock);
        }
        if (rt._fault != null)
        {
            rt._thread.Join();
            context.MakeCurrentHere();
            why = rt._fault.Message;
            return null;
        }
        return rt;
    }

    /// <summary>A render thread with no GL context, for the hand-over's own tests.</summary>
    internal static RenderThread StartWithoutContext(Action frame) => Launch(frame, null, null);

    private static RenderThread Launch(Action frame, ContextHandle? context, FrameProbe? probe)
    {
        var rt = new RenderThread(frame, context, probe);
        rt._thread.Start();
        return rt;
    }

    /// <summary>Hands the collected frame over; returns at once (after the frame before has been picked up).</summary>
    public void PostFrame()
    {
        lock (_lock)
        {
            while (_pending != Work.None) WaitLocked();
            ThrowIfFaulted();
            _pending = Work.Frame;
            _framesPosted++;
            _posted++;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Waits until the frame handed over last has read its lists (its draws are issued; it may still be showing).</summary>
    public void WaitListsFree()
    {
        lock (_lock)
        {
            while (_framesRead < _framesPosted) WaitLocked();
            ThrowIfFaulted();
        }
    }

    /// <summary>Waits until everything handed over is done, the frame shown.</summary>
    public void WaitIdle()
    {
        lock (_lock)
        {
            while (_done < _posted) WaitLocked();
            ThrowIfFaulted();
        }
    }

    /// <summary>Called by the frame when its lists are read: the game's thread may collect the next one.</summary>
    public void ListsRead()
    {
        lock (_lock)
        {
            _framesRead = _framesTaken;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Runs <paramref name="call"/> with the context: here when on the render thread, otherwise on it once it is idle (the caller waits).</summary>
    public void Invoke(Action call)
    {
        if (OnThread)
        {
            call();
            return;
        }
        lock (_lock)
        {
            while (_done < _posted) WaitLocked();
            ThrowIfFaulted();
            _pending = Work.Call;
            _call = call;
            long mine = ++_posted;
            Monitor.PulseAll(_lock);
            while (_done < mine) WaitLocked();
            ThrowIfFaulted();
        }
    }

    // One wait on the lock (held); a fault of the render thread is thrown here rather than waited on.
    private void WaitLocked()
    {
        ThrowIfFaulted();
        Monitor.Wait(_lock);
    }

    private void ThrowIfFaulted()
    {
        if (_fault != null) throw new InvalidOperationException($"the render thread failed: {_fault.Message}", _fault);
    }

    private void Loop()
    {
        try
        {
            _context?.MakeCurrentHere();
        }
        catch (Exception e)
        {
            lock (_lock)
            {
                _fault = e;
                Monitor.PulseAll(_lock);
            }
            return;
        }
        lock (_lock)
        {
            _running = true;
            Monitor.PulseAll(_lock);
        }
        try
        {
            while (true)
            {
                Work work;
                Action? call;
                lock (_lock)
                {
                    while (_pending == Work.None) Monitor.Wait(_lock);
                    work = _pending;
                    call = _call;
                    _call = null;
                    _pending = Work.None;
                    if (work == Work.Frame) _framesTaken++;
                    Monitor.PulseAll(_lock);
                }
                if (work == Work.Stop) break;
                if (work == Work.Frame) _frame();
                else call?.Invoke();
                lock (_lock)
                {
                    _framesRead = _framesTaken;
                    _done++;
                    Monitor.PulseAll(_lock);
                }
            }
        }
        catch (Exception e)
        {
            lock (_lock)
            {
                _fault = e;
                Monitor.PulseAll(_lock);
            }
        }
        finally
        {
            if (_context != null) ContextHandle.ReleaseHere();
        }
    }

    /// <summary>Stops the thread (after what it was given) and makes the context current on the calling thread again.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_lock)
        {
            while (_done < _posted && _fault == null) Monitor.Wait(_lock);
            _pending = Work.Stop;
            Monitor.PulseAll(_lock);
        }
        _thread.Join();
        _context?.MakeCurrentHere();
    }

    /// <summary>The GL context of the window (GLX on X11), released on one thread and made current on another.</summary>
    private readonly struct ContextHandle
    {
        private const string Gl = "libGL.so.1";
        private readonly IntPtr _display, _draw, _read, _context;

        private ContextHandle(IntPtr display, IntPtr draw, IntPtr read, IntPtr context)
        {
            _display = display;
            _draw = draw;
            _read = read;
            _context = context;
        }

        public static bool TryTakeCurrent(out ContextHandle handle, out string? why)
        {
            handle = default;
            if (!OperatingSystem.IsLinux())
            {
                why = "the GL context is moved to another thread only on Linux";
                return false;
            }
            try
            {
                var ctx = glXGetCurrentContext();
                var dpy = glXGetCurrentDisplay();
                if (ctx == IntPtr.Zero || dpy == IntPtr.Zero)
                {
                    why = "no current GLX context";
                    return false;
                }
                handle = new ContextHandle(dpy, glXGetCurrentDrawable(), glXGetCurrentReadDrawable(), ctx);
                if (glXMakeContextCurrent(dpy, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero) == 0)
                {
                    why = "the GLX context could not be released";
                    return false;
                }
                why = null;
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                why = $"no GLX: {e.Message}";
                return false;
            }
        }

        public void MakeCurrentHere()
        {
            if (glXMakeContextCurrent(_display, _draw, _read, _context) == 0)
                throw new InvalidOperationException("the GL context could not be made current on this thread");
        }

        public static void ReleaseHere()
        {
            var dpy = glXGetCurrentDisplay();
            if (dpy != IntPtr.Zero) glXMakeContextCurrent(dpy, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        }

        [DllImport(Gl)] private static extern IntPtr glXGetCurrentContext();
        [DllImport(Gl)] private static extern IntPtr glXGetCurrentDisplay();
        [DllImport(Gl)] private static extern IntPtr glXGetCurrentDrawable();
        [DllImport(Gl)] private static extern IntPtr glXGetCurrentReadDrawable();
        [DllImport(Gl)] private static extern int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);
    }
}
