namespace Shardway.Engine.Timing;

/// <summary>
/// The game clock: the fixed physics step, frame times and the global time scale. Scaled time stops
/// while the time scale is 0; real time never stops.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Creates a clock with the given physics steps per second.</summary>
    public GameClock(double stepsPerSecond = 60)
    {
        if (!(stepsPerSecond > 0) || double.IsInfinity(stepsPerSecond)) throw new ArgumentOutOfRangeException(nameof(stepsPerSecond));
        FixedStep = 1.0 / stepsPerSecond;
    }

    /// <summary>Seconds of scaled time per physics step.</summary>
    public double FixedStep { get; }

    /// <summary>The global time scale (0 freezes physics steps and scaled waits). Survives scene loads.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    /// <summary>Scaled seconds since the host started.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public double FrameTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public double RealFrameTime { get; private set; }

    /// <summary>Frames begun so far (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Upper bound of physics steps in one frame, so a slow frame cannot spiral.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled time not yet consumed by physics steps.</summary>
    public double Accumulator { get; private set; }

    /// <summary>Fraction of a step between the last physics step and the frame (for drawing).</summary>
    public float Interpolation => FixedStep > 0 ? (float)Math.Clamp(Accumulator / FixedStep, 0, 1) : 0f;

    /// <summary>Begins a frame of <paramref name="realSeconds"/>; returns how many physics steps to run.</summary>
    internal int BeginFrame(double realSeconds, bool exactlyOneStep)
    {
        FrameCount++;
        RealFrameTime = realSeconds;
        RealTime += realSeconds;
        if (exactlyOneStep)
        {
            // Headless: each frame is one fixed step long, and holds one step unless time is frozen.
            FrameTime = _timeScale > 0 ? FixedStep * _timeScale : 0;
            ScaledTime += FrameTime;
            return _timeScale > 0 ? 1 : 0;
        }
        FrameTime = realSeconds * _timeScale;
        ScaledTime += FrameTime;
        Accumulator += FrameTime;
        int steps = 0;
        while (Accumulator + 1e-9 >= FixedStep && steps < MaxStepsPerFrame)
        {
            Accumulator -= FixedStep;
            steps++;
        }
        if (steps == MaxStepsPerFrame && Accumulator > FixedStep)
        {
            // The steps fell behind: the time they did not cover is dropped from scaled time too, so
            // scaled waits (the energy clock) keep pace with travel on a slow machine.
            FrameTime -= Accumulator;
            ScaledTime -= Accumulator;
            Accumulator = 0;
        }
        if (Accumulator < 0) Accumulator = 0;
        return steps;
    }

    internal void CountStep() => StepCount++;
}
