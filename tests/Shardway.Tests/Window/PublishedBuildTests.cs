using System.Diagnostics;

namespace Shardway.Tests.Window;

/// <summary>
/// The linux-x64 release folder, made with its publish profile, starts from its own folder on a machine
/// that is told nothing about the repository: it finds its content beside itself and draws a frame.
/// The folder is published into artifacts/ and kept, so later runs only redo what changed.
/// </summary>
[Collection(nameof(PublishedBuildTests))]
public class PublishedBuildTests
{
    [WindowFact]
    public void The_linux_release_folder_runs_the_game_from_where_it_lies()
    {
        if (!OperatingSystem.IsLinux()) return;
        string root = Repository.Root();
        string folder = Path.Combine(root, "artifacts", "publish-test", "linux-x64");
        // Images the shipped profile left here are parts of its single image, which the SDK would take as
        // up to date for this publish: a folder that aborts at start.
        string images = Path.Combine(root, "src", "Shardway", "obj", "Release", "net10.0", "linux-x64", "R2R");
        if (Directory.Exists(images)) Directory.Delete(images, recursive: true);
        var publish = Run(root, TimeSpan.FromMinutes(10), "dotnet", "publish", Path.Combine("src", "Shardway"), "-p:PublishProfile=linux-x64",
            $"-p:PublishDir={folder}{Path.DirectorySeparatorChar}", "-nodeReuse:false", "-v:q",
            // The shipped single image of game and runtime takes a minute to compile after any change; the
            // per-assembly images start the same way and keep this test quick.
            "-p:PublishReadyToRunComposite=false");
        Assert.True(publish.Code == 0, publish.Output);
        string exe = Path.Combine(folder, "shardway");
        Assert.True(File.Exists(exe), $"no executable in {folder}");
        Assert.True(File.Exists(Path.Combine(folder, "content", "project.json")), "content/ was not published beside it");
        Assert.True(File.Exists(Path.Combine(folder, "content", "fonts", "DejaVuSans.ttf")), "the font was not published");

        // The profile ships precompiled code: a plain IL build starts about twice as slowly.
        foreach (var dll in new[] { "shardway.dll", "Shardway.Engine.dll", "Shardway.Game.dll" })
            Assert.True(IsPrecompiled(Path.Combine(folder, dll)), $"{dll} was published without precompiled code");

        var dir = WindowProcess.TempDir();
        try
        {
            string png = Path.Combine(dir, "menu.png");
            // From somewhere else, with no content folder named: only the folder beside the executable.
            var shot = Run(dir, TimeSpan.FromSeconds(120), exe, "shot", "Menu", "--steps", "3", "--out", png, "--prefs", Path.Combine(dir, "prefs.json"),
                "--width", "320", "--height", "180");
            Assert.True(shot.Code == 0, shot.Output);
            Assert.True(new FileInfo(png).Length > 1000, "the frame was not saved");
            var check = Run(dir, TimeSpan.FromSeconds(120), exe, "check");
            Assert.True(check.Code == 0, check.Output);
            Assert.Contains("no faults", check.Output);

            // With its precompiled code refused the game still starts and draws, only slower.
            string slow = Path.Combine(dir, "jit.png");
            var jit = Run(dir, TimeSpan.FromSeconds(120), exe, new Dictionary<string, string> { ["DOTNET_ReadyToRun"] = "0" },
                "shot", "Menu", "--steps", "2", "--out", slow, "--prefs", Path.Combine(dir, "prefs.json"), "--width", "320", "--height", "180");
            Assert.True(jit.Code == 0 && File.Exists(slow), jit.Output);

            // Without the native window library: a clear message instead of a crash, and the tools still run.
            string broken = Path.Combine(dir, "broken");
            var copy = Run(dir, TimeSpan.FromSeconds(60), "cp", "-al", folder, broken);
            Assert.True(copy.Code == 0, copy.Output);
            File.Delete(Path.Combine(broken, "libraylib.so"));
            var play = Run(dir, TimeSpan.FromSeconds(60), Path.Combine(broken, "shardway"), "play", "--prefs", Path.Combine(dir, "prefs.json"));
            Assert.True(play.Code == 1, play.Output);
            Assert.Contains("the window library could not be loaded", play.Output);
            Assert.DoesNotContain("Unhandled exception", play.Output);
            var sim = Run(dir, TimeSpan.FromSeconds(60), Path.Combine(broken, "shardway"), "sim", "Room1", "--steps", "5");
            Assert.True(sim.Code == 0, sim.Output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool IsPrecompiled(string path)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    private static (int Code, string Output) Run(string workDir, TimeSpan timeout, string file, params string[] args) =>
        Run(workDir, timeout, file, new Dictionary<string, string>(), args);

    private static (int Code, string Output) Run(string workDir, TimeSpan timeout, string file, Dictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workDir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        psi.Environment.Remove("SHARDWAY_CONTENT");
        psi.Environment["XDG_DATA_HOME"] = workDir;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"killed after {timeout.TotalSeconds:0} s\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + "\n" + stderr.Result);
    }
}

/// <summary>The publish test runs alone: its build would slow the timing-sensitive window tests beside it.</summary>
[CollectionDefinition(nameof(PublishedBuildTests), DisableParallelization = true)]
public sealed class PublishedBuildCollection { }
