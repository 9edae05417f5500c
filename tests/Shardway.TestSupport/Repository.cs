namespace Shardway.TestSupport;

/// <summary>Finds the repository the tests were built from, by walking up from the test's base directory.</summary>
public static class Repository
{
    /// <summary>The folder holding Shardway.slnx.</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shardway.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The repository's content folder, the one the game ships.</summary>
    public static string Content()
    {
        var content = Path.Combine(Root(), "content");
        if (!Directory.Exists(content)) throw new DirectoryNotFoundException("no content folder in " + Root());
        return content;
    }
}
