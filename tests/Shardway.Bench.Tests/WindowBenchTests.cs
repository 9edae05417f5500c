/*
 * Starts the bench program as a child with the arguments "window 12" in a temporary folder, waits
 * for it with a time limit and looks for three phrases in its report.
 */
using System.Diagnostics;
using Shardway.Desktop;

namespace Shardway.Bench.Tests;

/// <summary>The window benchmark runs once, briefly, in a child process (a native crash fails one test), so it cannot rot; its figures are read, not judged.</summary>
public class WindowBenchTests
{
    [Fact]
    public async Task The_window_benchmark_runs_and_reports_its_figures()
    {
        // Without a display the test passes here with nothing checked.
        if (!GameWindow.DisplayAvailable(out _)) return;
        var dir = Path.Combine(Path.GetTempPath(), "shardway-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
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
            foreach (var a in new[] { "window", "12" }) psi.ArgumentList.Add(a);
            // Points the child's user data at the temporary folder, which is deleted at the end.
            psi.Environment["XDG_DATA_HOME"] = dir;
            using var p = Process.Start(psi)!;
            // Both pipes are read before the wait, as a child that fills an unread pipe would
            // block and never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(180)))
            {
                // On a timeout the second wait lets the killed child finish, so ExitCode can be
                // read and the assertion below fails with its output.
                try { await p.WaitForExitAsync(timeout.Token); }
                catch (OperationCanceledException) { p.Kill(entireProcessTree: true); await p.WaitForExitAsync(); }
            }
            string output = await stdout;
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}\n{await stderr}");
            Assert.Contains("scene renderer / bare loop", output);
            Assert.Contains("draw calls", output);
            Assert.Contains("peak working set", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
