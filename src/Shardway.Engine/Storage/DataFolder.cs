namespace Shardway.Engine.Storage;

/// <summary>Where the game keeps its files for the current user.</summary>
internal static class DataFolder
{
    /// <summary>The game's own folder inside the platform's per-user data folder.</summary>
    public static string Path()
    {
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = System.IO.Path.Combine(Home(), "Library", "Application Support");
        }
        else
        {
            // XDG says a relative value must be ignored.
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Home(), ".local", "share");
        }
        if (string.IsNullOrEmpty(root)) root = Environment.CurrentDirectory;
        return System.IO.Path.Combine(root, "Shardway");
    }

    private static string Home()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Environment.CurrentDirectory : home;
    }
}
