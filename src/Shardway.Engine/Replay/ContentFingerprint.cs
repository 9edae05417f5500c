using System.Security.Cryptography;
using System.Text;
using Shardway.Engine.Content;

namespace Shardway.Engine.Replay;

/// <summary>
/// Fingerprints of what decides a run's outcome: the content (the scene file, every prefab and clip, the
/// project settings; sounds change nothing a run does) and the build (engine, game code, physics library).
/// </summary>
public static class ContentFingerprint
{
    /// <summary>The content fingerprint of a scene in a catalogue ("" for a scene it does not have).</summary>
    public static string Of(ContentCatalogue catalogue, string scene)
    {
        if (catalogue.Root == null || catalogue.ScenePath(scene) is not { } scenePath) return "";
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Add(sha, catalogue.Root, Path.Combine(catalogue.Root, "project.json"));
        Add(sha, catalogue.Root, scenePath);
        foreach (var folder in new[] { "prefabs", "clips" })
        {
            string dir = Path.Combine(catalogue.Root, folder);
            if (!Directory.Exists(dir)) continue;
            var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files) Add(sha, catalogue.Root, f);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }

    /// <summary>The build fingerprint of a set of assemblies (their module version ids, which change with their code).</summary>
    public static string OfBuild(params System.Reflection.Assembly[] assemblies)
    {
        var ids = assemblies.Distinct().Select(a => a.ManifestModule.ModuleVersionId.ToString("N")).Order(StringComparer.Ordinal);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join(",", ids))))[..16];
    }

    private static void Add(IncrementalHash sha, string root, string file)
    {
        // The path relative to the content folder and the bytes, so a renamed file changes the fingerprint too.
        sha.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(root, file).Replace('\\', '/') + "\n"));
        try
        {
            if (File.Exists(file)) sha.AppendData(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            sha.AppendData(Encoding.UTF8.GetBytes("unreadable"));
        }
    }
}
