namespace Shardway.Engine.Timing;

/// <summary>A routine body made to run again: the scheduler tells it when the routine running it has ended.</summary>
internal interface IReusableRoutineBody
{
    /// <summary>The routine running this body has ended (done, stopped or its object gone).</summary>
    void Ended();
}
