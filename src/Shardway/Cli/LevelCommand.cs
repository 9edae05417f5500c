/*
 * Compiles level descriptions into scene files, one name at a time. Run settles the content
 * folder, lists the names, then checks each name, reads its description and hands it to
 * LevelCompiler with a test for known prefabs. The resulting scene text is written only when it
 * differs from what is on disk. A bad level is counted and skipped, so the others still get built.
 * EditedContent finds the folder when the caller passes none.
 */
using Shardway.Engine.Content;
using Shardway.Levels;

namespace Shardway.Cli;

/// <summary>
/// The level command: <c>level build NAME...</c> or <c>level build --all</c> compiles content/levels/NAME.level.json
/// into content/scenes/NAME.scene.json. It works on the content folder being edited (SHARDWAY_CONTENT, else the
/// one above the current folder), never on the copy a build puts beside the executable.
/// </summary>
public static class LevelCommand
{
    /// <summary>Runs the command; 0 when every description compiled, 1 with the faults, 2 for bad arguments.</summary>
    public static int Run(CommandOptions o, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        var args = o.Files;
        // --all is accepted only as the sole entry after "build", so "build --all intro" gets the
        // usage text.
        if (args.Count < 2 || args[0] != "build" || (args.Contains("--all") && args.Count != 2))
        {
            stderr.WriteLine("usage: shardway level build NAME... | shardway level build --all");
            return 2;
        }
        contentRoot ??= EditedContent();
        if (contentRoot == null)
        {
            stderr.WriteLine("no content folder to build into: run this in the repository, or name the folder with " + HostFactory.ContentVariable);
            return 2;
        }
        string levels = Path.Combine(contentRoot, "levels");
        // With --all, "intro.level.json" becomes "intro", and ordinal sorting makes the build
        // order independent of how the file system lists files. Typed names keep their typed
        // order.
        var names = args.Contains("--all")
            ? Directory.Exists(levels)
                ? Directory.GetFiles(levels, "*.level.json").Select(f => Path.GetFileName(f)[..^".level.json".Length]).Order(StringComparer.Ordinal).ToList()
                : new List<string>()
            : args.Skip(1).ToList();
        if (names.Count == 0)
        {
            stderr.WriteLine($"no level descriptions in {levels}");
            return 1;
        }
        var catalogue = new ContentCatalogue(contentRoot);
        var prefabs = new HashSet<string>(catalogue.PrefabNames, StringComparer.Ordinal);
        int failed = 0;
        foreach (var name in names)
        {
            // The name goes into two file paths below, so it is checked before either is made.
            if (!ContentCatalogue.IsPlainName(name))
            {
                stderr.WriteLine($"'{name}' is not a level name");
                failed++;
                continue;
            }
            string source = Path.Combine(levels, name + ".level.json");
            string display = "content/levels/" + name + ".level.json";
            if (!File.Exists(source))
            {
                stderr.WriteLine($"{display}: no such file");
                failed++;
                continue;
            }
            var faults = new List<string>();
            string? scene = LevelCompiler.Compile(File.ReadAllText(source), display, name, prefabs.Contains, faults);
            if (scene == null)
            {
                foreach (var f in faults) stdout.WriteLine(f);
                failed++;
                continue;
            }
            string target = Path.Combine(contentRoot, "scenes", name + ".scene.json");
            // Comparing first leaves an up-to-date file and its write time alone.
            bool same = File.Exists(target) && File.ReadAllText(target) == scene;
            if (!same) File.WriteAllText(target, scene);
            stdout.WriteLine($"{name}: content/scenes/{name}.scene.json {(same ? "unchanged" : "written")}");
        }
        if (failed > 0)
        {
            stderr.WriteLine($"{failed} of {names.Count} level{(names.Count == 1 ? "" : "s")} not built");
            return 1;
        }
        return 0;
    }

    /// <summary>The content folder being edited: SHARDWAY_CONTENT, else the nearest content/ above the current folder.</summary>
    internal static string? EditedContent()
    {
        var fromEnv = System.Environment.GetEnvironmentVariable(HostFactory.ContentVariable);
        // A set variable settles the matter: if its folder does not exist the result is null, and
        // the search below is not tried.
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Directory.Exists(fromEnv) ? Path.GetFullPath(fromEnv) : null;
        // From /repo/src this tries /repo/src/content, then /repo/content, and takes the first
        // that holds a project.json; a content folder without one is passed over.
        for (var dir = new DirectoryInfo(System.Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "project.json"))) return candidate;
        }
        return null;
    }
}
