/*
 * Runs the routine and animation benchmarks for a few steps between Setup and Cleanup, and checks
 * by counts and positions that the measured work took place. Cleanup stands in a finally block, so
 * a failed assertion still reaches it.
 */
using Shardway.Bench;

namespace Shardway.Bench.Tests;

/// <summary>The engine-core benchmarks, run a few times each so that they keep working (no timings).</summary>
public class EngineCoreBenchTests
{
    [Fact]
    public void Routine_benchmark_resumes_every_routine_once_per_step()
    {
        var b = new RoutineBench();
        b.Setup();
        try
        {
            // Read after Setup, so only the three steps below count towards the 3 × Routines new
            // resumes.
            long before = b.Resumes;
            for (int i = 0; i < 3; i++) b.PhysicsStep();
            Assert.Equal(before + 3L * RoutineBench.Routines, b.Resumes);
            Assert.Equal(RoutineBench.Routines, b.Running);
        }
        finally
        {
            b.Cleanup();
        }
    }

    [Fact]
    public void Animation_benchmark_keeps_every_clip_playing_and_moving()
    {
        var b = new AnimationBench();
        b.Setup();
        try
        {
            // A clip counted as playing might still write nothing, so one position is compared as
            // well.
            var start = b.PositionOf(7);
            for (int i = 0; i < 3; i++) b.Frame();
            for (int i = 0; i < 3; i++) b.AdvanceOnly();
            Assert.Equal(AnimationBench.Players, b.Playing);
            Assert.NotEqual(start, b.PositionOf(7));
        }
        finally
        {
            b.Cleanup();
        }
    }
}
