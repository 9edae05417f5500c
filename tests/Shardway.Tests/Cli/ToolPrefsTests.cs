/*
 * Checks which files the sim command may touch through its preferences: one test has a separate
 * process read a player's store and change only a copy, the other passes a scene file as the store
 * and expects it refused and unchanged.
 */
using System.Text.Json.Nodes;
using Shardway.Tests.Window;

namespace Shardway.Tests.Cli;

public class ToolPrefsTests
{
    private const string Store = """{ "version": 1, "values": { "Room1D": { "type": "int", "value": 420 } } }""";

    [Fact]
    public void Sim_reads_the_players_store_but_writes_only_to_a_copy()
    {
        var dir = WindowProcess.TempDir();
        try
        {
            string real = Path.Combine(dir, "Shardway", "prefs.json");
            Directory.CreateDirectory(Path.GetDirectoryName(real)!);
            File.WriteAllText(real, Store);
            string input = Path.Combine(dir, "input.json");
            File.WriteAllText(input, """[ { "step": 2, "call": "UI/UIofMenu.RateLater" } ]""");

            // No --prefs is given, so the process has to find the store under dir by itself.
            var r = WindowProcess.Run(dir, TimeSpan.FromSeconds(60), withDisplay: false, "sim", "Menu", "--steps", "5", "--input", input);

            Assert.True(r.ExitCode == 0, r.ToString());
            var prefs = JsonNode.Parse(r.Stdout)!["prefs"]!;
            Assert.Equal(420, (int)prefs["Room1D"]!["value"]!);
            // RateLater's change shows in the report, so the unchanged store below is not for want
            // of a write.
            Assert.Equal(-10, (int)prefs["ratedCount"]!["value"]!);
            Assert.Equal(Store, File.ReadAllText(real));
            Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(Path.GetDirectoryName(real)!, "prefs*").Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_prefs_option_naming_a_file_that_is_not_a_store_is_refused_and_the_file_left_alone()
    {
        using var f = new CliFolder();
        // Valid JSON but no store, and also the scene being run, so saving preferences there would
        // destroy it.
        string scene = f.Write("victim.scene.json", """{ "objects": [ { "name": "A" } ] }""");
        string before = File.ReadAllText(scene);

        var (code, output, err) = f.Run("sim", "--file", scene, "--steps", "2", "--prefs", scene);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("victim.scene.json is not a preference store", err);
        Assert.Equal(before, File.ReadAllText(scene));
        // Neither a renamed copy nor a lock file may be left.
        Assert.Empty(Directory.GetFiles(f.Root, "*corrupt*"));
        Assert.False(File.Exists(scene + ".lock"));
    }
}
