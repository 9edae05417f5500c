namespace Shardway.Fuzz;

/// <summary>How a fuzzing run goes: how many cases, from which seed, on how many workers, with what bound per case.</summary>
public sealed class FuzzOptions
{
    /// <summary>Cases to run.</summary>
    public int Cases { get; set; } = 2000;
    /// <summary>Seed of the first case; case i uses (Seed, i), so any case can be run again alone.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>Run only this case (with --case); -1 runs them all.</summary>
    public int OnlyCase { get; set; } = -1;
    /// <summary>Parallel workers, each with a copy of the content.</summary>
    public int Workers { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>A case that runs longer than this is counted as a hang.</summary>
    public TimeSpan CaseTimeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>The whole run stops starting cases after this (CI budget); null: no bound.</summary>
    public TimeSpan? Budget { get; set; }
    /// <summary>One in this many content cases also runs sim on the scene (sim costs more than check).</summary>
    public int SimEvery { get; set; } = 4;
    /// <summary>Steps a sim case runs.</summary>
    public int SimSteps { get; set; } = 10;
    /// <summary>The shipped content folder the mutations start from.</summary>
    public string Content { get; set; } = "";
    /// <summary>Where failing cases are saved (null: nowhere).</summary>
    public string? OutFolder { get; set; }
}
