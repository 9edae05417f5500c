using System.Diagnostics;

namespace Shardway.Desktop;

/// <summary>
/// Records, for each drawn frame, the main thread's CPU clock, the wall clock and the bytes it allocated
/// at each <see cref="FramePhase"/>, into arrays sized up front, so measuring a run allocates nothing.
/// Benchmarks attach one to the window; the game never does.
/// </summary>
internal sealed class FrameProbe
{
    /// <summary>Marks a frame has: its start and one per phase.</summary>
    public const int Marks = 1 + (int)FramePhase.Present + 1;

    private readonly long[] _cpu;
    private readonly long[] _wall;
    private readonly long[] _bytes;
    private readonly int[] _gcs;
    private readonly int[] _flags;

    /// <summary>A probe for up to <paramref name="capacity"/> frames; later frames are not recorded.</summary>
    public FrameProbe(int capacity)
    {
        Capacity = capacity;
        _cpu = new long[capacity * Marks];
        _wall = new long[capacity * Marks];
        _bytes = new long[capacity * Marks];
        _gcs = new int[capacity];
        _flags = new int[capacity];
    }

    /// <summary>Frames the probe can hold.</summary>
    public int Capacity { get; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    private int _row = -1;
    private int _gcAtStart;

    /// <summary>Starts a frame's row.</summary>
    public void BeginFrame()
    {
        _row = Frames < Capacity ? Frames : -1;
        if (_row < 0) return;
        _gcAtStart = GC.CollectionCount(0);
        _flags[_row] = 0;
        Put(0);
    }

    /// <summary>Marks the end of a phase of the current frame.</summary>
    public void Mark(FramePhase phase)
    {
        if (_row >= 0) Put(1 + (int)phase);
    }

    /// <summary>Adds a flag to the current frame (what it did, for the caller to tell).</summary>
    public void Flag(int bits)
    {
        if (_row >= 0) _flags[_row] |= bits;
    }

    /// <summary>Ends the current frame's row.</summary>
    public void EndFrame()
    {
        if (_row < 0) return;
        _gcs[_row] = GC.CollectionCount(0) - _gcAtStart;
        Frames++;
        _row = -1;
    }

    private void Put(int mark)
    {
        int i = _row * Marks + mark;
        _cpu[i] = ThreadClock.Nanoseconds();
        _wall[i] = Stopwatch.GetTimestamp();
        _bytes[i] = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Thread CPU milliseconds of a phase of frame <paramref name="frame"/>.</summary>
    public double CpuMs(int frame, FramePhase phase) => Delta(_cpu, frame, phase) / 1e6;

    /// <summary>Wall milliseconds of a phase.</summary>
    public double WallMs(int frame, FramePhase phase) => Delta(_wall, frame, phase) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Bytes the main thread allocated in a phase.</summary>
    public long Bytes(int frame, FramePhase phase) => Delta(_bytes, frame, phase);

    /// <summary>Thread CPU milliseconds of the whole frame.</summary>
    public double CpuMs(int frame) => (_cpu[frame * Marks + Marks - 1] - _cpu[frame * Marks]) / 1e6;

    /// <summary>Wall milliseconds of the whole frame.</summary>
    public double WallMs(int frame) => (_wall[frame * Marks + Marks - 1] - _wall[frame * Marks]) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Bytes the main thread allocated in the whole frame.</summary>
    public long Bytes(int frame) => _bytes[frame * Marks + Marks - 1] - _bytes[frame * Marks];

    /// <summary>Gen-0 collections during the frame.</summary>
    public int Collections(int frame) => _gcs[frame];

    /// <summary>The flags the frame was given.</summary>
    public int Flags(int frame) => _flags[frame];

    private static long Delta(long[] a, int frame, FramePhase phase)
    {
        int i = frame * Marks + 1 + (int)phase;
        return a[i] - a[i - 1];
    }
}
