using Shardway.Bench;

namespace Shardway.Bench.Tests;

/// <summary>The recording benchmark, run once so that it keeps recording (no byte counts asserted).</summary>
public class ReplayBenchTests
{
    [Fact]
    public void A_busy_90_second_run_records_and_packs_into_a_replay_file()
    {
        var b = new ReplayBench();
        Assert.True(b.Record() > 0);
        var (file, raw, stored) = b.FileSize();
        Assert.True(file > stored, $"file {file} bytes, stored {stored}");
        Assert.True(raw > 0, $"raw {raw}");
        Assert.True(b.BytesAllocatedByOneRun() >= 0);
        Assert.True(ReplayBench.LevelBytesPerFrame(record: true, warmUp: 30, frames: 30) >= 0);
    }
}
