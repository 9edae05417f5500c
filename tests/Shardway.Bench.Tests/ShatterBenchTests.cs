using Shardway.Bench;

namespace Shardway.Bench.Tests;

/// <summary>The shatter benchmark, run once so that it keeps doing what it measures (no timings).</summary>
[Collection(PhysicsWorkerPool.Name)]
public class ShatterBenchTests
{
    [Fact]
    public void Forty_pyramids_shatter_within_a_second_and_their_shards_are_all_live_after_it()
    {
        var b = new ShatterBench();
        b.SetupLive();
        try
        {
            Assert.True(b.MovingShards() > ShatterBench.Pyramids * 10, $"{b.MovingShards()} shards moving");
            b.AllShardsLive();
        }
        finally
        {
            b.Cleanup();
        }
    }
}
