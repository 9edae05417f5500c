/*
 * Tests LevelCompiler.Compile, which turns a level description into scene text, or returns null
 * and fills a list of faults, and the level build command that runs it over a content folder. Most
 * tests wrap a few items in a small description and compile it in memory against a fixed list of
 * prefab names. The others use files: one compares shipped scenes with a fresh build, and one runs
 * the command in a temporary content folder.
 */
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Levels;

namespace Shardway.Tests.Cli;

/// <summary>Level descriptions compile into the scenes the game loads; a bad description is refused by its line.</summary>
public class LevelCommandTests
{
    [Fact]
    public void EveryCommittedLevelSceneIsAFreshBuildOfItsDescription()
    {
        HostFactory.RegisterGameComponents();
        string content = Repository.Content();
        var prefabs = new HashSet<string>(new ContentCatalogue(content).PrefabNames);
        var descriptions = Directory.GetFiles(Path.Combine(content, "levels"), "*.level.json");
        Assert.NotEmpty(descriptions);
        foreach (var file in descriptions)
        {
            // Cuts the whole double extension, so Room1.level.json gives Room1; dropping only the
            // last extension would leave Room1.level.
            string name = Path.GetFileName(file)[..^".level.json".Length];
            var faults = new List<string>();
            string? built = LevelCompiler.Compile(File.ReadAllText(file), name, name, prefabs.Contains, faults);
            Assert.True(built != null, string.Join("\n", faults));
            string committed = File.ReadAllText(Path.Combine(content, "scenes", name + ".scene.json"));
            // The comparison is exact text, so a hand edit to a scene, or a compiler change
            // without a rebuild, fails even if only the spacing differs.
            Assert.True(built == committed, $"content/scenes/{name}.scene.json is not what its description builds: run `shardway level build {name}`");
        }
    }

    // A small description: three modules' worth of track, a pyramid, a slab and a pendulum.
    private static string Description(string items, string run = "\"Distance_of\": 100, \"_Time\": 30") => $$"""
        {
          "next": "Menu", "menu": "Menu", "music": "m", "palette": "p",
          "environment": { "fogColor": [0.1, 0.1, 0.1, 1] },
          "run": { "Max_speed": [0.3], {{run}} },
          "track": [ { "pattern": "hall arches" } ],
          "items": [
        {{items}}
          ]
        }
        """;

    /// <summary>
    /// The prefab names the compiler is told exist. TempContent writes a file for each, so the
    /// in-memory tests and the command test know the same set.
    /// </summary>
    private static readonly string[] Prefabs =
        { "p_hall", "p_arches", "p_finish", "p_gantry", "p_plinth", "p_ledge", "pyramid", "slab", "pendulum", "level_sign", "valve", "platform", "pod", "track_switch" };

    /// <summary>
    /// The second argument is the label that starts each fault, as in "L.level.json:7:".
    /// </summary>
    private static (string? Scene, List<string> Faults) Compile(string text)
    {
        var faults = new List<string>();
        return (LevelCompiler.Compile(text, "L.level.json", "L", Prefabs.Contains, faults), faults);
    }

    [Fact]
    public void TheCompilerDoesTheBookkeeping()
    {
        // The item at 20 is put last on purpose, to show that the compiler sorts by distance. The
        // platform brings a pyramid of its own, so four are expected.
        var (scene, faults) = Compile(Description("""
                {"at": 30, "put": "pyramid", "x": 3.2, "on": "plinth"},
                {"at": 50, "put": "pendulum"},
                {"at": 60, "put": "platform", "x": 1, "pyramid": true},
                {"at": 70, "put": "pyramid", "x": -5, "on": "ledge"},
                {"at": 20, "put": "pyramid", "x": -1}
            """));
        Assert.True(scene != null, string.Join("\n", faults));
        // JsonNode.Parse throws on comments by default, so they are skipped here.
        var root = System.Text.Json.Nodes.JsonNode.Parse(scene!, null, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var objects = root["objects"]!.AsArray();
        // Found by position: pyramids are the sixth root object and modules the seventh. A
        // compiler change that adds or moves root objects must update these indexes.
        var pyramids = objects[5]!["children"]!.AsArray();
        // Numbered front to back; the platform's reference follows its pyramid's number.
        Assert.Equal(new[] { 20.0, 30, 60, 70 }, pyramids.Select(p => p!["position"]![2]!.GetValue<double>()));
        Assert.All(pyramids, p => Assert.False(p!["set"]!["Reflection/MeshRenderer.enabled"]!.GetValue<bool>()));
        // After sorting, index 1 is the pyramid at 30, which its plinth lifts to a height of 2.5.
        Assert.Equal(2.5, pyramids[1]!["position"]![1]!.GetValue<double>());
        var modules = objects[6]!["children"]!.AsArray();
        // Neither support is listed as an item; the compiler adds them from "on", the plinth at 30
        // before the ledge at 70.
        var supports = modules[1]!["children"]!.AsArray();
        Assert.Equal(new[] { "p_plinth", "p_ledge" }, supports.Select(s => s!["prefab"]!.GetValue<string>()));
        // The ledge for x = -5 is turned half round.
        Assert.Equal(180, supports[1]!["rotation"]![1]!.GetValue<double>());
        // 100 units, the finish at 101 and 160 units on: modules from -40 to 280, four of them.
        Assert.Equal(2 + 4, modules.Count);
        // Two other children come before the track modules, so index 2 covers -40 to 40 and index
        // 3 covers 40 to 120.
        var module1 = modules[3]!["children"]!.AsArray();
        Assert.Contains(module1, c => c!["name"]!.GetValue<string>() == "Gantry 1");
        var platform = module1.First(c => c!["name"]!.GetValue<string>() == "Platform 1")!;
        // The platform stands at 60, third among 20, 30, 60 and 70, and numbering starts at 1.
        // Numbering in the order written would have pointed it at the wrong pyramid.
        Assert.Equal("Pyramides/Pyramid 3/Whole", platform["set"]!["PlatformControl.Pyramide_on_this"]!["object"]!.GetValue<string>());
        // Positions are relative to the module: its origin is at 40, so the finish at 101 lies at
        // 61.
        Assert.Equal(new[] { 0.0, 0, 61 }, module1.First(c => c!["name"]!.GetValue<string>() == "Finish Line")!["position"]!.AsArray().Select(v => v!.GetValue<double>()));
        Assert.False(modules[5]!["active"]!.GetValue<bool>());
        // The ModuleActions settings are read from a module's last child, so anything the compiler
        // places after it breaks these lookups.
        Assert.Equal("Modules/Module 3", modules[2]!["children"]!.AsArray().Last()!["set"]!["ModuleActions.NextModule"]!["object"]!.GetValue<string>());
        Assert.False(modules[3]!["children"]!.AsArray().Last()!["set"]!["ModuleActions.ActivateNext"]!.GetValue<bool>());
    }

    [Theory]
    [InlineData("""{"at": 40, "put": "slab", "x": 7}""", "L.level.json:7: slab at 40 is outside the track")]
    [InlineData("""{"at": 400, "put": "slab", "x": 3}""", "L.level.json:7: slab at 400 is outside the track")]
    [InlineData("""{"at": 40, "put": "slab", "x": 3.5},""" + "\n" + """{"at": 40.3, "put": "slab", "x": 3.4}""", "L.level.json:8: slab at 40.3 is in the same place as slab at 40 (line 7)")]
    [InlineData("""{"at": 40, "put": "valve"}""", "L.level.json:7: valve at 40 stands in the camera's path and cannot be shot")]
    [InlineData("""{"at": 40, "put": "pyramid", "x": 0.5, "on": "plinth"}""", "L.level.json:7: the plinth at 40 stands in the camera's path")]
    [InlineData("""{"at": 8, "put": "slab"}""", "L.level.json:7: slab at 8 stands in the camera's path 8 units from the start")]
    [InlineData("""{"at": 40, "put": "catapult"}""", "L.level.json:7: unknown item 'catapult'")]
    [InlineData("""{"at": 40, "put": "pyramid", "x": 3, "on": "ledge"}""", "L.level.json:7: a ledge stands against a wall")]
    public void ABadDescriptionIsRefusedWithItsLine(string items, string expected)
    {
        var (scene, faults) = Compile(Description(items));
        // One fault is enough to withhold the whole scene.
        Assert.Null(scene);
        // Only the start is compared, so a message may go on to give advice, and other faults may
        // stand beside it.
        Assert.Contains(faults, f => f.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// A good and a bad level are built in one run, to show that a fault in one does not stop the
    /// other from being written.
    /// </summary>
    [Fact]
    public void TheCommandWritesTheSceneAndReportsFaults()
    {
        using var dir = new TempContent();
        File.WriteAllText(Path.Combine(dir.Levels, "Good.level.json"), Description("""{"at": 40, "put": "slab", "x": 3}"""));
        File.WriteAllText(Path.Combine(dir.Levels, "Bad.level.json"), Description("""{"at": 40, "put": "slab", "x": 9}"""));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(new[] { "level", "build", "--all" }, stdout, stderr, dir.Root, null);
        Assert.Equal(1, code);
        // The fault shows the path as content/levels/ although the temporary folder has another
        // name.
        Assert.Contains("content/levels/Bad.level.json:7: slab at 40 is outside the track", stdout.ToString());
        Assert.True(File.Exists(Path.Combine(dir.Root, "scenes", "Good.scene.json")));
        // A refused level leaves no scene file behind.
        Assert.False(File.Exists(Path.Combine(dir.Root, "scenes", "Bad.scene.json")));
        // An unknown subcommand gives 2, apart from the 1 for faulty levels. The writers still
        // hold the first run's text, so output checks belong above this call.
        Assert.Equal(2, CommandLine.Run(new[] { "level", "make" }, stdout, stderr, dir.Root, null));
    }

    private sealed class TempContent : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "shardway-levels-" + Guid.NewGuid().ToString("N"));
        public string Levels => Path.Combine(Root, "levels");

        public TempContent()
        {
            Directory.CreateDirectory(Levels);
            Directory.CreateDirectory(Path.Combine(Root, "scenes"));
            Directory.CreateDirectory(Path.Combine(Root, "prefabs"));
            File.WriteAllText(Path.Combine(Root, "project.json"), """{ "firstScene": "Good" }""");
            // A name is all these prefabs carry; the build needs them to exist, not to have
            // components.
            foreach (var p in Prefabs) File.WriteAllText(Path.Combine(Root, "prefabs", p + ".prefab.json"), $$"""{ "name": "{{p}}" }""");
        }

        public void Dispose() => Directory.Delete(Root, true);
    }
}
