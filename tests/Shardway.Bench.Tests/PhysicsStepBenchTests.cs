using Shardway.Bench;

namespace Shardway.Bench.Tests;

/// <summary>The physics step benchmark, run a few steps so that it keeps comparing like with like (no timings).</summary>
[Collection(PhysicsWorkerPool.Name)]
public class PhysicsStepBenchTests
{
    [Fact]
    public void Both_worlds_hold_the_same_awake_bodies_and_the_engine_writes_poses_back()
    {
        var b = new PhysicsStepBench();
        b.Setup();
        try
        {
            int bodies = PhysicsStepBench.Shards + PhysicsStepBench.Others;
            var start = Enumerable.Range(0, bodies).Select(b.PositionOf).ToArray();
            for (int i = 0; i < 3; i++)
            {
                b.EngineStep();
                b.BareStep();
            }
            var (engine, bare) = b.ActiveCounts;
            Assert.Equal(bare, engine);
            Assert.InRange(engine, PhysicsStepBench.Shards + PhysicsStepBench.Others, PhysicsStepBench.Shards + PhysicsStepBench.Others + 2);
            Assert.True(b.TopSpeed < 5f, $"the pile is settled, not flying apart ({b.TopSpeed})");
            // Stacked blocks may rest still; something in the pile still moves, and its pose comes back.
            Assert.Contains(Enumerable.Range(0, bodies), i => start[i] != b.PositionOf(i));
        }
        finally
        {
            b.Cleanup();
        }
    }
}
