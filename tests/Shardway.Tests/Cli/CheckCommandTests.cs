/*
 * Runs the check command through CliFolder and reads its exit code and streams. With no file named
 * it goes through the whole content folder; with files named it checks those. Fault lines go to
 * standard output and their total to standard error, with exit code 0 for no faults, 1 for faults
 * and 2 for a command that does not exist.
 */
namespace Shardway.Tests.Cli;

public class CheckCommandTests
{
    [Fact]
    public void CleanContentExitsWithZeroAndASummary()
    {
        using var f = new CliFolder();
        f.Write("content/scenes/Tiny.scene.json", """{ "objects": [ { "name": "Main Camera", "components": [ { "type": "Camera" } ] } ] }""");
        f.Write("content/prefabs/box.prefab.json", """{ "name": "box", "components": [ { "type": "MeshRenderer", "mesh": "box" } ] }""");
        var (code, output, _) = f.Run("check");
        Assert.Equal(0, code);
        // The one clip is Pop.clip.json, which the CliFolder constructor writes.
        Assert.Equal("checked 1 scenes, 1 prefabs, 1 clips, 0 sprites and 0 sounds: no faults", output.Trim());
    }

    [Fact]
    public void EveryFaultOfEveryFileIsListedAndTheExitCodeIsOne()
    {
        using var f = new CliFolder();
        f.Write("content/scenes/Tiny.scene.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "far": "x" } ] }, { "prefab": "ghost" } ] }""");
        f.Write("content/prefabs/box.prefab.json", """{ "name": "box", "components": [ { "type": "MeshRenderer", "mesh": "teapot" } ] }""");
        f.Write("content/clips/Bad.clip.json", """{ "wrap": "sometimes", "curves": [] }""");
        var (code, output, err) = f.Run("check");
        Assert.Equal(1, code);
        // Trimming '\r' lets the lines compare alike where the platform ends them with "\r\n".
        var lines = output.Trim().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        // Two faults in the scene, one in the prefab and one in the clip. The count proves that
        // checking goes on after the first fault, both within a file and across files.
        Assert.Equal(4, lines.Length);
        Assert.Contains(lines, l => l.StartsWith("content/scenes/Tiny.scene.json: A: Camera.far: expected a number"));
        Assert.Contains(lines, l => l.StartsWith("content/scenes/Tiny.scene.json: ghost: prefab: no prefab named 'ghost'"));
        Assert.Contains(lines, l => l.StartsWith("content/prefabs/box.prefab.json: box: MeshRenderer.mesh: no mesh named 'teapot'"));
        Assert.Contains(lines, l => l.StartsWith("content/clips/Bad.clip.json: wrap:"));
        Assert.Contains("4 faults", err);
    }

    [Fact]
    public void NamedFilesAreCheckedByTheirKind()
    {
        using var f = new CliFolder();
        string good = f.Write("good.scene.json", """{ "objects": [ { "name": "A" } ] }""");
        string bad = f.Write("bad.prefab.json", """{ "name": "p", "components": [ { "type": "Camera", "fov": 3 } ] }""");
        Assert.Equal(0, f.Run("check", good).Code);
        // The missing file comes last and still gets its own line, so the bad prefab before it
        // does not end the run.
        var (code, output, _) = f.Run("check", good, bad, Path.Combine(f.Root, "missing.scene.json"));
        Assert.Equal(1, code);
        Assert.Contains("bad.prefab.json: p: Camera.fov: unknown field 'fov'", output);
        Assert.Contains("missing.scene.json: no such file", output);
    }

    [Fact]
    public void UnknownCommandsPrintUsage()
    {
        using var f = new CliFolder();
        var (code, _, err) = f.Run("fly");
        Assert.Equal(2, code);
        Assert.Contains("unknown command 'fly'", err);
        Assert.Contains("usage:", err);
    }
}
