using Shardway.Engine.Hosting;

namespace Shardway.Engine.Tests.Hosting;

// Alone: the physics library's numbering is global, so no other test may build shapes or bodies meanwhile.
[CollectionDefinition(nameof(CodeWarmupTests), DisableParallelization = true)]
public sealed class CodeWarmupCollection;

[Collection(nameof(CodeWarmupTests))]
public sealed class CodeWarmupTests
{
    [Fact]
    public void Prepares_the_engine_and_the_library_without_touching_the_physics_numbering()
    {
        ulong before = Jitter2.World.RequestId();
        var summary = CodeWarmup.WarmUp();
        ulong after = Jitter2.World.RequestId();

        // Shapes, bodies and constraints take their numbers in the order they are made; a warm-up that made one
        // would renumber everything a level makes after it.
        Assert.Equal(before + 1, after);
        Assert.Equal(0, summary.Failed);
        Assert.True(summary.Methods > 2000, $"only {summary.Methods} methods prepared");
    }
}
