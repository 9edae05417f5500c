using System.Diagnostics;

namespace Shardway.Bench.Tests;

/// <summary>
/// Whole levels played headless with the bench's taps, from the load to well past the end screen, allocate
/// nothing on any frame after the first, on any thread. The levels play in a process of their own, so that
/// what the test runner's other threads allocate does not count. Nothing is timed.
/// </summary>
public class AllocCheckTests
{
    // All twenty levels, in groups: each group plays in a fresh process of its own, the first level first and the
    // next after it, as a player goes from one level to the next; the groups run side by side. Five of them end by
    // running out of time in this run (the time-up panel), the others at the finish.
    private static readonly string[][] Groups =
    [
        ["Room4X", "Room5"],
        ["Room1", "Room1X"],
        ["Room4", "Room6X"],
        ["Room2", "Room3X", "Room5X"],
        ["Room6", "Room7", "Room8X"],
        ["Room9", "Room10", "Room10X"],
        ["Room3", "Room2X", "Room7X"],
        ["Room8", "Room9X"],
    ];

    [Fact]
    public async Task No_frame_after_the_first_allocates_in_whole_levels_with_taps()
    {
        var runs = await Task.WhenAll(Groups.Select(g => RunChild(["alloc-check", .. g])));
        for (int i = 0; i < Groups.Length; i++)
        {
            var (exit, output) = runs[i];
            // A failure names every allocating frame with its bytes; `alloc-stacks LEVEL --precise` in the bench
            // says what made them.
            Assert.True(exit == 0, $"frames after the first allocated (exit {exit}):\n{First(output, 40)}");
            foreach (var level in Groups[i])
                Assert.Matches($@"{level}: \d{{4}} frames after the first, 0 allocated, 0 B in all", output);
        }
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
        // The runtime's compiling thread allocates a few bytes now and then as it recompiles a method hot enough
        // to optimise (24 B in about one level in three; none with tiered compilation off). That is the runtime's,
        // not the game's, and would fail the check at random: the child compiles each method once.
        psi.Environment["DOTNET_TieredCompilation"] = "0";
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
