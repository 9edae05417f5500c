namespace Shardway.Bench.Tests;

/// <summary>
/// Classes whose worlds are large enough to step on the physics library's worker pool, which is shared by
/// the whole process: they run one after another, never beside each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PhysicsWorkerPool
{
    public const string Name = "Physics worker pool";
}
