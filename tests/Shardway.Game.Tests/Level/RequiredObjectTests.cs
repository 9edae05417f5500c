/*
 * Proves that scene validation reports an object or component the game relies on when it is
 * absent. Each test works on a temporary content folder, where prefabs are real copies and other
 * folders are links. An object is taken out by renaming it, either in a copied prefab or in the
 * scene text held in memory, and the text then goes to SceneLoader.ValidateText with a catalogue
 * built on that folder. The returned faults are searched for the expected message.
 */
using System.Text.RegularExpressions;
using Shardway.Engine.Content;

namespace Shardway.Game.Tests.Level;

/// <summary>
/// Every object the game finds by name, taken out of the shipped scenes in turn: the loader (and so
/// `check`) refuses each scene that needs it, naming the file, the component's object and the name.
/// </summary>
public sealed class RequiredObjectTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every case, and the fresh name keeps one case's edited
    /// prefab away from the others.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "shardway-required-" + Guid.NewGuid().ToString("N"));
    private readonly string _content;

    public RequiredObjectTests()
    {
        GameAssembly.Register();
        _content = Repository.Content();
        // Prefabs are copied so that one can be edited; everything else is read where it is.
        Directory.CreateDirectory(_root);
        foreach (var entry in Directory.EnumerateFileSystemEntries(_content))
        {
            var target = Path.Combine(_root, Path.GetFileName(entry));
            // Order of the branches matters: prefabs is a folder too, and if it were linked,
            // Rename would write through to the shipped files.
            if (Path.GetFileName(entry) == "prefabs") CopyFolder(entry, target);
            else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.Copy(entry, target);
        }
    }

    /// <summary>
    /// Recursive deletion removes a directory link itself without following it, so the shipped
    /// folders behind the links remain.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    // The object, the file that defines it ("scene": each scene's own), and which scenes need it.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "Main Camera", "level_runner", "levels" },
        { "Parent of Camera", "level_runner", "levels" },
        { "Listener", "level_runner", "levels" },
        { "UI", "level_ui", "levels" },
        { "Pause", "level_ui", "levels" },
        { "Way", "level_ui", "levels" },
        { "Time Info s", "level_ui", "levels" },
        { "Time Info ms", "level_ui", "levels" },
        { "Time Element", "level_ui", "levels" },
        { "Energy Less", "level_ui", "levels" },
        { "Lose Pyramide", "level_ui", "levels" },
        { "Screen Collision", "level_ui", "levels" },
        { "Pyramides", "pyramides", "levels" },
        // Only the shift trigger moves the track back by the modules' parent.
        { "Modules", "scene", "trigger_shift" },
        { "UI", "scene", "menus" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_scene_without_an_object_the_game_finds_by_name_is_refused(string name, string definedIn, string needed)
    {
        // Done before the catalogue is created, so that it cannot have read the prefab with the
        // old name.
        if (definedIn != "scene") Rename(Path.Combine(_root, "prefabs", definedIn + ".prefab.json"), name);
        var catalogue = new ContentCatalogue(_root);
        var scenes = Directory.GetFiles(Path.Combine(_content, "scenes"), "*.scene.json").Order(StringComparer.Ordinal).ToList();
        var levels = scenes.Where(s => Path.GetFileName(s).StartsWith("Room", StringComparison.Ordinal)).ToList();
        // Without any level the loop below would have nothing to check.
        Assert.NotEmpty(levels);
        int refused = 0;
        // Menu cases go through the Menu scenes; "levels" and "trigger_shift" both go through the
        // Room scenes.
        foreach (var file in needed == "menus" ? scenes.Where(s => Path.GetFileName(s).StartsWith("Menu", StringComparison.Ordinal)) : levels)
        {
            string text = File.ReadAllText(file);
            // A level that never mentions the shift trigger must load without Modules, so it is
            // checked for the absence of the fault and not counted as refused.
            bool needs = needed != "trigger_shift" || text.Contains("\"trigger_shift\"", StringComparison.Ordinal);
            if (definedIn == "scene") text = Without(text, name);
            var faults = SceneLoader.ValidateText(text, Path.GetFileName(file), catalogue);
            var missing = faults.Where(f => f.Contains($"needs an object named '{name}'", StringComparison.Ordinal)).ToList();
            if (!needs)
            {
                Assert.Empty(missing);
                continue;
            }
            refused++;
            Assert.NotEmpty(missing);
            // FILE: OBJECT: Component: needs an object named 'NAME' ...
            foreach (var fault in missing) Assert.Matches(@"^[^:]+\.(scene|prefab)\.json: [^:]+: \w+: needs", fault);
        }
        // Catches a case in which every scene was skipped as not needing the object, which would
        // otherwise pass without testing anything.
        Assert.True(refused > 0, $"no shipped scene needs '{name}'");
    }

    [Fact]
    public void The_found_object_must_carry_the_component_the_game_takes_from_it()
    {
        var catalogue = new ContentCatalogue(_root);
        string menu = File.ReadAllText(Path.Combine(_content, "scenes", "Menu.scene.json"));
        // Changes the component's type and leaves the object UI in place, so the fault must come
        // from the missing component and not from a missing name.
        var stripped = Regex.Replace(menu, @"\{\s*""type"":\s*""UIofMenu""", @"{ ""type"": ""UIofMenuGone""", RegexOptions.None, TimeSpan.FromSeconds(1));
        // Guards against a pattern that no longer matches the file and leaves the text as it was.
        Assert.NotEqual(menu, stripped);
        var faults = SceneLoader.ValidateText(stripped, "Menu.scene.json", catalogue);
        Assert.Contains(faults, f => f.Contains("LevelTouch: the object 'UI' must carry UIofMenu", StringComparison.Ordinal));
    }

    private static void Rename(string file, string name) => File.WriteAllText(file, Without(File.ReadAllText(file), name));

    /// <summary>
    /// Matches the name with its closing quote, so taking out "UI" does not touch a longer name
    /// that starts the same way. It relies on one space after the colon; with other spacing the
    /// assertion fails instead of returning unchanged text.
    /// </summary>
    private static string Without(string json, string name)
    {
        string from = $"\"name\": \"{name}\"";
        Assert.Contains(from, json);
        return json.Replace(from, $"\"name\": \"{name} (taken out)\"", StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies the files directly inside the folder and does not descend into subfolders.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
