/*
 * Climbs from the test binaries' base directory to the nearest folder holding both Shardway.slnx
 * and a content folder, and throws once the filesystem root is passed without a match.
 */
namespace Shardway.Engine.Tests.Content;

/// <summary>Finds the repository's content folder from the test's working directory.</summary>
internal static class ShippedContent
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "Shardway.slnx")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("no content folder above " + AppContext.BaseDirectory);
    }
}
