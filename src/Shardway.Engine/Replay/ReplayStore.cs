using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Storage;

namespace Shardway.Engine.Replay;

/// <summary>
/// The player's kept replays, in a folder beside the preference store: the best run of each level as
/// <c>NAME.replay</c> and the last run of any level as <c>last-run.replay</c>, nothing else, so the folder
/// never grows beyond one file per level. Files are replaced atomically; failures are logged, never thrown.
/// </summary>
public sealed class ReplayStore
{
    /// <summary>File name of the last run.</summary>
    public const string LastRunName = "last-run";

    private readonly Log _log;

    /// <summary>A store kept in <paramref name="folder"/>.</summary>
    public ReplayStore(string folder, Log log)
    {
        Folder = Path.GetFullPath(folder);
        _log = log;
    }

    /// <summary>The store beside a preference file: its folder + <c>replays</c>.</summary>
    public static ReplayStore BesidePrefs(string prefsPath, Log log) =>
        new(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".", "replays"), log);

    /// <summary>The folder.</summary>
    public string Folder { get; }

    /// <summary>The best run's file of a level, or null for a name that cannot be one.</summary>
    public string? BestPath(string level) =>
        ContentCatalogue.IsPlainName(level) && level != LastRunName ? Path.Combine(Folder, level + ".replay") : null;

    /// <summary>The last run's file.</summary>
    public string LastRunPath => Path.Combine(Folder, LastRunName + ".replay");

    /// <summary>True when a best run of the level is on disk (not checked further).</summary>
    public bool HasBest(string level) => BestPath(level) is { } p && File.Exists(p);

    /// <summary>Writes a replay over the file; false (logged) when that failed.</summary>
    public bool Save(string path, ReplayData replay)
    {
        try
        {
            AtomicFile.Write(path, ReplayFile.Encode(replay));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("replay", $"could not write {path}: {e.Message}");
            return false;
        }
    }
}
