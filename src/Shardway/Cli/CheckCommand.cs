using Shardway.Engine.Animation;
using Shardway.Engine.Content;

namespace Shardway.Cli;

/// <summary>The check command: validates every scene, prefab and clip of the catalogue (or the files named) and lists all faults.</summary>
public static class CheckCommand
{
    /// <summary>Runs the command; 0 with a summary when there are no faults, 1 with every fault otherwise, 2 when there is no content.</summary>
    public static int Run(CommandOptions o, TextWriter stdout, TextWriter stderr, string? contentRoot = null)
    {
        HostFactory.RegisterGameComponents();
        contentRoot ??= HostFactory.FindContentRoot();
        if (contentRoot == null && o.Files.Count == 0)
        {
            stderr.WriteLine("no content folder found (looked for content/project.json beside the executable and above the current folder)");
            return 2;
        }
        var catalogue = contentRoot != null ? new ContentCatalogue(contentRoot) : ContentCatalogue.Empty;
        var faults = new List<string>();
        string summary;
        if (o.Files.Count == 0)
        {
            faults.AddRange(catalogue.CheckAll());
            summary = $"{catalogue.SceneNames.Count} scenes, {catalogue.PrefabNames.Count} prefabs, {catalogue.ClipNames.Count} clips, " +
                      $"{catalogue.SpriteNames.Count} sprites and {catalogue.SoundNames.Count} sounds";
        }
        else
        {
            faults.AddRange(catalogue.SettingsFaults);
            foreach (var f in o.Files) faults.AddRange(CheckFile(f, catalogue));
            summary = o.Files.Count == 1 ? "1 file" : $"{o.Files.Count} files";
        }
        foreach (var f in faults) stdout.WriteLine(f);
        if (o.Files.Count == 0 && faults.Count == 0)
            foreach (var note in ThumbnailNotes(catalogue)) stdout.WriteLine(note);
        if (faults.Count > 0)
        {
            stderr.WriteLine($"{faults.Count} fault{(faults.Count == 1 ? "" : "s")} in {summary}");
            return 1;
        }
        stdout.WriteLine($"checked {summary}: no faults");
        return 0;
    }

    /// <summary>A note (not a fault) for each menu entry whose level has no picture of its own yet.</summary>
    public static IEnumerable<string> ThumbnailNotes(ContentCatalogue catalogue)
    {
        var have = new HashSet<string>(catalogue.SpriteNames, StringComparer.Ordinal);
        foreach (var (menu, levels) in MenuLevels.Find(catalogue))
            for (int i = 0; i < levels.Length; i++)
                if (!have.Contains(Shardway.Game.Menu.EntryThumbnail.Prefix + levels[i]))
                    yield return $"note: {menu} entry {i} ({levels[i]}) has no picture sprites/{Shardway.Game.Menu.EntryThumbnail.Prefix}{levels[i]}.png "
                        + "and shows its stand-in; make it with: shardway thumbs --all";
    }

    /// <summary>Validates one file by its kind: *.prefab.json, *.clip.json, project.json, else a scene.</summary>
    public static IReadOnlyList<string> CheckFile(string path, ContentCatalogue catalogue)
    {
        string display = catalogue.DisplayPath(path);
        if (!File.Exists(path)) return new[] { $"{display}: no such file" };
        string name = Path.GetFileName(path);
        try
        {
            if (name.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase)) return SceneLoader.ValidatePrefabFile(path, catalogue);
            if (name.EndsWith(".clip.json", StringComparison.OrdinalIgnoreCase))
            {
                string? clipText = JsonText.ReadFile(path, display, out string? clipFault);
                if (clipText == null) return new[] { clipFault! };
                AnimationClipFile.Parse(clipText, name[..^".clip.json".Length], out var clipFaults);
                return clipFaults.Select(f => $"{display}: {f}").ToArray();
            }
            if (name.Equals("project.json", StringComparison.OrdinalIgnoreCase))
            {
                var faults = new List<string>();
                ProjectSettings.Load(path, display, faults);
                return faults;
            }
            string? text = JsonText.ReadFile(path, display, out string? fault);
            return text == null ? new[] { fault! } : SceneLoader.ValidateText(text, display, catalogue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new[] { $"{display}: cannot be read: {e.Message}" };
        }
    }
}
