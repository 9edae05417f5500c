namespace Shardway.Engine.Replay;

/// <summary>
/// The outcome of a recorded run: how it ended ("finish", "timeUp" or "running" when the recording
/// stopped first), the whole seconds left, the distance travelled and the rating (null without a finish).
/// </summary>
public readonly record struct ReplayOutcome(string End, int Time, float Distance, float? Rating)
{
    /// <summary>The outcome of a recording with no level in it.</summary>
    public static ReplayOutcome None => new("none", 0, 0f, null);

    /// <summary>True when both are the same to the bit.</summary>
    public bool SameAs(ReplayOutcome o) =>
        End == o.End && Time == o.Time
        && BitConverter.SingleToInt32Bits(Distance) == BitConverter.SingleToInt32Bits(o.Distance)
        && (Rating is { } a ? o.Rating is { } b && BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b) : o.Rating == null);

    /// <inheritdoc />
    public override string ToString() =>
        $"{End}, {Time} s left, distance {Distance.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}, rating "
        + (Rating is { } r ? r.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "none");
}
