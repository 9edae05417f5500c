using System.Diagnostics;

namespace Shardway.Bench.Tests;

/// <summary>
/// Whole levels played headless with the bench's taps, from the load to well past the end screen, allocate
/// nothing on any frame after the first, on any thread. The levels play in a process of their own, so that
/// what the test runner's other threads allocate does not count. Nothing is timed.
/// </summary>
public class AllocCheckTests
{
    // The levels that are at 0 today, the first played in a fresh process and the second after it, as a player
    // goes from one level to the next. A level whose modules bring ropes or pendulums still makes their
    // constraints and rope pieces as they switch on.
    [Fact]
    public async Task No_frame_after_the_first_allocates_in_whole_levels_with_taps()
    {
        var (exit, output) = await RunChild("alloc-check", "Room4X", "Room5");
        // A failure names every allocating frame with its bytes; `alloc-stacks LEVEL --precise` in the bench says
        // what made them.
        Assert.True(exit == 0, $"frames after the first allocated (exit {exit}):\n{First(output, 40)}");
        Assert.Matches(@"Room4X: \d{4} frames after the first, 0 allocated, 0 B in all", output);
        Assert.Matches(@"Room5: \d{4} frames after the first, 0 allocated, 0 B in all", output);
    }

    private static string First(string text, int lines) => string.Join('\n', text.Split('\n').Take(lines));

    private static async Task<(int Exit, string Output)> RunChild(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Shardway.Bench.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
        {
            try { await p.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { p.Kill(entireProcessTree: true); await p.WaitForExitAsync(); }
        }
        return (p.ExitCode, await stdout + await stderr);
    }
}
