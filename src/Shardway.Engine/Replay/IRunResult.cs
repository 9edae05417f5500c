namespace Shardway.Engine.Replay;

/// <summary>What a level run has come to so far, as the component that drives the level reports it.</summary>
public interface IRunResult
{
    /// <summary>The outcome now: how the run ended (or that it is still going), time left, distance, rating.</summary>
    ReplayOutcome CurrentOutcome { get; }
}
