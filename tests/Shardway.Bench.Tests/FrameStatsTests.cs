/*
 * Plays Room1 for 240 frames and checks the figures it returns, then writes a tap script to a
 * temporary file and reads it back through the command line's own InputScript parser.
 */
using Shardway.Bench;
using Shardway.Cli;
using Shardway.Engine.Content;

namespace Shardway.Bench.Tests;

/// <summary>The frame-statistics run, played briefly: every frame is counted, and its tap script is one the sim command reads.</summary>
public class FrameStatsTests
{
    [Fact]
    public void A_short_run_counts_every_frame_and_writes_a_tap_script_the_sim_command_accepts()
    {
        var stats = new FrameStats(new ContentCatalogue(HostFactory.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder")));
        var run = stats.Play("Room1", 240, taps: true);
        // One figure fewer than the frames asked for: 240 played, 239 reported.
        Assert.Equal(239, run.FrameMs.Length);
        Assert.Equal(run.FrameMs.Length, run.FrameBytes.Length);
        Assert.True(run.LoadBytes > 0, "the load allocated nothing: the counter is not counting");

        string file = Path.Combine(Path.GetTempPath(), $"shardway-taps-{Guid.NewGuid():N}.json");
        try
        {
            int steps = stats.WriteTaps("Room1", file, maxSteps: 240);
            Assert.Equal(240, steps);
            var events = InputScript.Parse(File.ReadAllText(file), file, out var error);
            Assert.True(events != null, error);
            Assert.NotEmpty(events);
            // For 240 steps the events lie in 2 to 241: none on step 1, and the last may fall one
            // step past the run.
            Assert.All(events, e => Assert.InRange(e.Step, 2, steps + 1));
            // Equal counts guard against a script that leaves a touch down.
            Assert.Equal(events.Count(e => e.Kind == InputEventKind.TouchDown), events.Count(e => e.Kind == InputEventKind.TouchUp));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
