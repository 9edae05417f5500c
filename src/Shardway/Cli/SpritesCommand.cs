using Shardway.Engine.Content;
using Shardway.Engine.Rendering;
using Shardway.Game.Art;

namespace Shardway.Cli;

/// <summary>
/// <c>sprites</c>: paints the game's built-in pictures into content/sprites/painted/, so that the window
/// reads files instead of painting at start. Re-run it after changing a picture; a test fails while a
/// file differs from what the painter makes.
/// </summary>
public static class SpritesCommand
{
    /// <summary>Runs the command: 0 when every file is written or already up to date.</summary>
    public static int Run(TextWriter stdout, TextWriter stderr, string? contentRoot)
    {
        // The source tree's content (above the current folder) before the copy beside the executable.
        var root = contentRoot ?? (string.IsNullOrWhiteSpace(System.Environment.GetEnvironmentVariable(HostFactory.ContentVariable)) ? SourceContent() : null) ?? HostFactory.FindContentRoot();
        if (root == null)
        {
            stderr.WriteLine($"shardway sprites: no content folder found ({HostFactory.ContentVariable} names one)");
            return 2;
        }
        try
        {
            var written = Bake(new GameSprites(), Path.Combine(root, ContentCatalogue.BakedFolder), out int same);
            foreach (var path in written) stdout.WriteLine(path);
            stdout.WriteLine($"{written.Count} written, {same} up to date");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            stderr.WriteLine($"shardway sprites: {e.Message}");
            return 1;
        }
    }

    private static string? SourceContent()
    {
        for (var dir = new DirectoryInfo(System.Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "project.json"))) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Paints every sprite of <paramref name="set"/> into <paramref name="folder"/>, writing only files whose
    /// bytes change and removing pictures the set no longer has. Returns the paths written.
    /// </summary>
    internal static IReadOnlyList<string> Bake(ISpriteSet set, string folder, out int unchanged)
    {
        Directory.CreateDirectory(folder);
        var sprites = set.Names.Select(n => set.Find(n)!).OrderBy(s => s.Name, StringComparer.Ordinal).ToArray();
        Parallel.ForEach(sprites, s => s.Paint());
        var files = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            string file = ContentCatalogue.BakedFileName(s.Name);
            if (!files.TryGetValue(file, out var other)) files[file] = s;
            else if (other.Width != s.Width || other.Height != s.Height || !other.Pixels.AsSpan().SequenceEqual(s.Pixels))
                throw new InvalidOperationException($"'{other.Name}' and '{s.Name}' differ only in case but are different pictures: they cannot share {file}");
        }
        var written = new List<string>();
        int same = 0;
        var encoded = files.AsParallel().Select(kv => (Path: Path.Combine(folder, kv.Key), Bytes: PngEncoder.Encode(kv.Value.Width, kv.Value.Height, kv.Value.Pixels))).ToArray();
        foreach (var (path, bytes) in encoded.OrderBy(e => e.Path, StringComparer.Ordinal))
        {
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) { same++; continue; }
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        foreach (var stale in Directory.EnumerateFiles(folder, "*.png"))
            if (!files.ContainsKey(Path.GetFileName(stale))) File.Delete(stale);
        unchanged = same;
        return written;
    }
}
