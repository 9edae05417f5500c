using System.Diagnostics;
using Shardway.Desktop;

namespace Shardway.Bench.Tests;

/// <summary>
/// The level-in-the-window benchmark runs briefly in a child process (a native crash fails one test): its
/// report comes out, and the 3D view and the interface allocate nothing on the frames after the first,
/// the first two shatters and the bot's first taps included, on the game's thread nor on the render thread. Times are read, not judged.
/// </summary>
public class WindowPlayBenchTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("Nowhere")]
    [InlineData("Room1", "Room2")]
    [InlineData("Room1", "--steps", "many")]
    [InlineData("Room1", "--input", "/nonexistent/taps.json")]
    [InlineData()]
    public void Words_that_are_no_level_or_option_are_refused_before_any_window(params string[] args) =>
        Assert.Equal(2, WindowPlayBench.Command(args, TextWriter.Null));

    [Fact]
    public async Task A_short_run_reports_its_frames_and_the_drawing_allocates_nothing()
    {
        if (!GameWindow.DisplayAvailable(out _)) return;
        var dir = Directory.CreateTempSubdirectory("shardway-window-play-test-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = dir,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shardway.Bench.dll"));
            foreach (var a in new[] { "window-play", "Room1", "--steps", "60" }) psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = dir;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(180)))
            {
                try { await p.WaitForExitAsync(timeout.Token); }
                catch (OperationCanceledException) { p.Kill(entireProcessTree: true); await p.WaitForExitAsync(); }
            }
            string output = await stdout;
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}\n{await stderr}");
            Assert.Contains("window-play Room1: 60 frames", output);
            Assert.Contains("game thread CPU (ms)", output);
            Assert.Contains("view sort+pack+upload", output);
            Assert.Contains("the 3D view on 0, the interface on 0", output);
            // Pipelined (the default where the context can move): the render thread's draws allocate nothing either.
            if (output.Contains("frames pipelined"))
            {
                Assert.Contains("render thread CPU (ms)", output);
                Assert.Contains("render thread allocated on 0 frames after the first", output);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
