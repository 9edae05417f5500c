/*
 * Picks a directory for a screenshot and builds an unused PNG name inside it. NextPath calls
 * Resolve, which walks the candidates in order and takes the first that is rooted and already
 * exists, else creates a folder under the engine's data folder. Nothing is cached, so each call
 * reads the environment and disk again. NextPath only returns a name; it neither creates nor
 * reserves the file.
 */
namespace Shardway.Desktop;

/// <summary>Where F12 screenshots go: the user's pictures folder, else the game's data folder.</summary>
internal static class ScreenshotFolder
{
    /// <summary>The folder (created if need be).</summary>
    public static string Resolve()
    {
        // Candidates is an iterator, so the user-dirs file is read only once the environment
        // variable's folder has been turned down.
        foreach (var candidate in Candidates())
        {
            // A relative path would depend on the working directory, so it is skipped like an
            // empty one.
            if (string.IsNullOrWhiteSpace(candidate) || !Path.IsPathRooted(candidate)) continue;
            try
            {
                if (Directory.Exists(candidate)) return candidate;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // Only this last resort is created; a missing pictures folder is passed over, not made.
        var data = Path.Combine(Shardway.Engine.Storage.DataFolder.Path(), "screenshots");
        Directory.CreateDirectory(data);
        return data;
    }

    /// <summary>A fresh file name in the folder, from the local time.</summary>
    public static string NextPath()
    {
        var dir = Resolve();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, $"shardway-{stamp}.png");
        // The stamp has one-second resolution, so a second shot within that second gets "-2", a
        // third "-3".
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"shardway-{stamp}-{i}.png");
        return path;
    }

    private static IEnumerable<string?> Candidates()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            yield return System.Environment.GetFolderPath(System.Environment.SpecialFolder.MyPictures);
            yield break;
        }
        string home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        yield return System.Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        yield return FromUserDirs(home);
        if (!string.IsNullOrEmpty(home)) yield return Path.Combine(home, "Pictures");
    }

    // The desktop's user-dirs file: XDG_PICTURES_DIR="$HOME/Bilder"
    private static string? FromUserDirs(string home)
    {
        try
        {
            var config = System.Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
            var file = Path.Combine(config, "user-dirs.dirs");
            if (!File.Exists(file)) return null;
            // The first matching line decides, and lines starting with "#" fail the prefix test.
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                // Index 5 is the length of "$HOME": with home "/home/u", "$HOME/Bilder" becomes
                // "/home/u/Bilder". Other variables stay unexpanded, and Resolve then drops the
                // value as not rooted.
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
                return value;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
