using Shardway.Bench;

namespace Shardway.Bench.Tests;

/// <summary>The level-run benchmark, played briefly so that it keeps measuring a live level (no byte counts asserted).</summary>
public class LevelRunBenchTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_runs_and_taps_land_on_pyramids_in_view(bool taps)
    {
        var b = new LevelRunBench { Taps = taps };
        b.Setup(warmUp: 120);
        try
        {
            long frame = b.Host.Clock.FrameCount;
            int frames = LevelRunBench.TapEvery * 4;
            long processBefore = GC.GetTotalAllocatedBytes(precise: true);
            double bytes = b.BytesPerFrame(frames);
            long process = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
            // The figure is a per-frame mean of this thread's allocations: no more than the whole process allocated over those frames.
            Assert.InRange(bytes * frames, 0, process);
            Assert.Equal(frame + LevelRunBench.TapEvery * 4, b.Host.Clock.FrameCount);
            Assert.Equal(LevelRunBench.Level, b.Host.CurrentScene!.Name);
            if (taps) Assert.True(b.TapsLanded > 0, "no pyramid was in view to tap");
            else Assert.Equal(0, b.TapsLanded);
        }
        finally
        {
            b.Cleanup();
        }
    }
}
