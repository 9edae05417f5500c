namespace Shardway.Engine.Timing;

/// <summary>What a timed routine waits for after a step.</summary>
public enum WaitKind
{
    /// <summary>The next frame.</summary>
    NextFrame,
    /// <summary>The next physics step.</summary>
    NextPhysicsStep,
    /// <summary>A number of seconds of scaled time.</summary>
    ScaledSeconds,
}

/// <summary>
/// A wait yielded by a timed routine. The two step waits are shared instances; a seconds wait is a
/// small object that may be cached and yielded again.
/// </summary>
public sealed class Wait
{
    private Wait(WaitKind kind, double seconds) { Kind = kind; Seconds = seconds; }

    /// <summary>The kind of wait.</summary>
    public WaitKind Kind { get; }

    /// <summary>Seconds of scaled time, for <see cref="WaitKind.ScaledSeconds"/>.</summary>
    public double Seconds { get; }

    /// <summary>Wait for the next frame.</summary>
    public static readonly Wait NextFrame = new(WaitKind.NextFrame, 0);

    /// <summary>Wait for the next physics step.</summary>
    public static readonly Wait NextPhysicsStep = new(WaitKind.NextPhysicsStep, 0);

    /// <summary>Wait a number of seconds of scaled time.</summary>
    public static Wait ForSeconds(double seconds) => new(WaitKind.ScaledSeconds, seconds);
}
