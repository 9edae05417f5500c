using System.Text;
using System.Text.Json;

namespace Shardway.Engine.Content;

/// <summary>
/// Reads, on a worker, the files a scene names that the catalogue reads on first use (animation clips,
/// sounds, prefab files), while the loader builds the scene from its top. A level's first load in a
/// process then finds most of them read. It only fills the catalogue's caches, as the loader itself
/// would; what goes wrong here is left for the loader to find and report. It reads the files' text
/// itself: a parsed document is not safe to read from two threads.
/// </summary>
internal static class AssetPrefetch
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = JsonText.Options.MaxDepth,
    };

    /// <summary>Starts reading what the scene text names, for a catalogue with content.</summary>
    public static void Start(string sceneText, ContentCatalogue catalogue)
    {
        if (catalogue.Root == null) return;
        // A thread of its own: the first task on the thread pool starts the pool, 4-7 ms of a first load.
        new Thread(() => Run(sceneText, catalogue)) { IsBackground = true, Name = "Asset prefetch" }.Start();
    }

    private static void Run(string sceneText, ContentCatalogue catalogue)
    {
        var assets = new List<string>();
        var prefabs = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            Scan(Encoding.UTF8.GetBytes(sceneText), catalogue, assets, prefabs, seen);
            // The clips and sounds first: the loader reads the prefabs straight away, and these later.
            Read(catalogue, assets, 0);
            for (int i = 0; i < prefabs.Count; i++)
            {
                if (catalogue.GetPrefab(prefabs[i]) == null || catalogue.PrefabPath(prefabs[i]) is not { } path) continue;
                int from = assets.Count;
                Scan(File.ReadAllBytes(path), catalogue, assets, prefabs, seen);
                Read(catalogue, assets, from);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The loader reads the same files and says what is wrong with them.
        }
    }

    private static void Read(ContentCatalogue catalogue, List<string> assets, int from)
    {
        for (int i = from; i < assets.Count; i++)
        {
            if (catalogue.IsClipName(assets[i])) catalogue.FindClip(assets[i], out _);
            if (catalogue.IsSoundName(assets[i])) catalogue.FindSound(assets[i], out _);
        }
    }

    // The values of "prefab" are prefab names; any other string may name a clip or a sound. Object names,
    // component types and tags name no file and are passed over.
    private static void Scan(byte[] json, ContentCatalogue catalogue, List<string> assets, List<string> prefabs, HashSet<string> seen)
    {
        var reader = new Utf8JsonReader(json, Options);
        bool prefab = false, skip = false;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    prefab = reader.ValueTextEquals("prefab"u8);
                    skip = reader.ValueTextEquals("name"u8) || reader.ValueTextEquals("type"u8) || reader.ValueTextEquals("tag"u8);
                    continue;
                case JsonTokenType.String when prefab:
                    if (reader.GetString() is { } p && seen.Add("prefab:" + p)) prefabs.Add(p);
                    break;
                case JsonTokenType.String when !skip:
                    if (reader.GetString() is { } s && (catalogue.IsClipName(s) || catalogue.IsSoundName(s)) && seen.Add(s)) assets.Add(s);
                    break;
            }
            if (reader.TokenType is not (JsonTokenType.StartArray or JsonTokenType.String)) prefab = skip = false;
        }
    }
}
