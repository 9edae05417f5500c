using System.Diagnostics;

namespace Shardway.Engine.Tests.Physics;

public class DeterminismTests
{
    [Fact]
    public void TheSameSceneGivesBitIdenticalPosesInSeparateProcessesAndOnAnyThreadCount()
    {
        // One process stepping on one thread, another on many: the library's own pair hashing is seeded per
        // process, so only separate processes show whether a run really replays.
        var single = RunHelper("1000000");
        var multi = RunHelper("1");
        Assert.Equal(single, multi);
        Assert.Equal(single, ReplayScene.Run());
        Assert.Equal(27, single.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    private static string RunHelper(string threshold)
    {
        // The helper is built next to this project: .../tests/Shardway.PhysicsReplay/bin/<config>/<tfm>/.
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var helper = here.Replace($"{Path.DirectorySeparatorChar}Shardway.Engine.Tests{Path.DirectorySeparatorChar}", $"{Path.DirectorySeparatorChar}Shardway.PhysicsReplay{Path.DirectorySeparatorChar}");
        var dll = Path.Combine(helper, "Shardway.PhysicsReplay.dll");
        Assert.True(File.Exists(dll), $"replay helper not built at {dll}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(threshold);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "replay helper did not finish");
        Assert.True(process.ExitCode == 0, $"replay helper failed: {errors.Result}");
        return output.Result;
    }
}
