namespace Shardway.Tests.Window;

/// <summary>The window benchmark runs once, briefly, so it cannot rot; its figures are read, not judged.</summary>
public class WindowBenchTests
{
    [WindowFact]
    public void The_window_benchmark_runs_and_reports_its_figures()
    {
        var dir = WindowProcess.TempDir();
        try
        {
            var r = WindowProcess.Run(dir, TimeSpan.FromSeconds(180), "bench", "window", "12");
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Contains("scene renderer / bare loop", r.Stdout);
            Assert.Contains("draw calls", r.Stdout);
            Assert.Contains("peak working set", r.Stdout);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
