using Shardway.Bench;

namespace Shardway.Bench.Tests;

/// <summary>The scene-load benchmark, run once so that its scene keeps validating and building (no timings).</summary>
public class SceneLoadBenchTests
{
    [Fact]
    public void The_two_thousand_object_scene_loads_without_faults()
    {
        var b = new SceneLoadBench();
        b.Setup();
        try
        {
            Assert.Equal(0, b.LoadScene());
        }
        finally
        {
            b.Cleanup();
        }
    }
}
