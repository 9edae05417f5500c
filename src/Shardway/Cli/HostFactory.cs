using Shardway.Engine.Audio;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Replay;
using Shardway.Engine.Scenes;
using Shardway.Engine.Storage;

namespace Shardway.Cli;

/// <summary>A host made from the command line, with the content catalogue and log it uses.</summary>
public sealed class HostSetup : IDisposable
{
    private readonly string? _scratch;

    internal HostSetup(GameHost host, ContentCatalogue catalogue, string? contentRoot, Log log, IReadOnlyList<string> faults, string? scratch)
    {
        _scratch = scratch;
        Host = host;
        Catalogue = catalogue;
        ContentRoot = contentRoot;
        Log = log;
        Faults = faults;
    }

    /// <summary>The host (no scene running yet).</summary>
    public GameHost Host { get; }
    /// <summary>The content catalogue.</summary>
    public ContentCatalogue Catalogue { get; }
    /// <summary>The content folder found, or null.</summary>
    public string? ContentRoot { get; }
    /// <summary>The engine log.</summary>
    public Log Log { get; }
    /// <summary>Faults of the content set-up (no content folder, project.json); the game should not start with any.</summary>
    public IReadOnlyList<string> Faults { get; }

    /// <summary>
    /// Builds the scene the options name (SCENE from the catalogue, --file from anywhere, else the first
    /// scene) without starting it. Returns the faults; with any, <paramref name="scene"/> must not be used.
    /// </summary>
    public IReadOnlyList<string> BuildScene(CommandOptions options, out Scene scene)
    {
        if (options.File != null)
        {
            string file = Path.GetFileName(options.File);
            string name = file.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase) ? file[..^".scene.json".Length] : Path.GetFileNameWithoutExtension(file);
            scene = Host.CreateScene(name);
            if (!File.Exists(options.File)) return new[] { $"{options.File}: no such file" };
            return SceneLoader.BuildFromFile(options.File, scene, Catalogue);
        }
        string sceneName = options.Scene ?? Catalogue.Settings.FirstScene;
        scene = Host.CreateScene(ContentCatalogue.IsPlainName(sceneName) ? sceneName : "invalid");
        if (!Catalogue.Contains(sceneName))
        {
            string known = Catalogue.SceneNames.Count == 0 ? "the catalogue has no scenes" : "scenes: " + string.Join(", ", Catalogue.SceneNames);
            return new[] { ContentCatalogue.IsPlainName(sceneName) ? $"no scene named '{sceneName}' in the content catalogue ({known})" : $"'{sceneName}' is not a scene name" };
        }
        return Catalogue.Build(sceneName, scene);
    }

    /// <summary>Builds and starts the scene the options name; returns the faults (nothing runs with any).</summary>
    public IReadOnlyList<string> StartScene(CommandOptions options)
    {
        var faults = BuildScene(options, out var scene);
        if (faults.Count > 0)
        {
            scene.Dispose();
            return faults;
        }
        Host.RunScene(scene);
        return faults;
    }

    /// <summary>Ends the scene, writes the preference store and closes the log file; a tool's copy of the store goes with its folder.</summary>
    public void Dispose()
    {
        Host.Dispose();
        Log.CloseFile();
        if (_scratch == null) return;
        try
        {
            Directory.Delete(_scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover folder in the temp area is harmless.
        }
    }
}

/// <summary>
/// Builds a <see cref="GameHost"/> from the command line for the headless tools and the window alike:
/// finds the content folder, reads the project settings, opens the preference store and the log file,
/// and registers the game's components.
/// </summary>
public static class HostFactory
{
    /// <summary>Environment variable naming the content folder.</summary>
    public const string ContentVariable = "SHARDWAY_CONTENT";

    /// <summary>
    /// The content folder: $SHARDWAY_CONTENT, else a content/project.json beside the executable, else the
    /// first content/project.json found walking up from the current folder and from the executable's.
    /// </summary>
    public static string? FindContentRoot()
    {
        var fromEnv = System.Environment.GetEnvironmentVariable(ContentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Directory.Exists(fromEnv) ? Path.GetFullPath(fromEnv) : null;
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "project.json"))) return beside;
        foreach (var start in new[] { System.Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "project.json"))) return candidate;
            }
        }
        return null;
    }

    /// <summary>Fingerprint of the code that decides a run: the engine, the game and the physics library.</summary>
    public static string BuildFingerprint { get; } =
        ContentFingerprint.OfBuild(typeof(GameHost).Assembly, typeof(Shardway.Game.GameAssembly).Assembly, Engine.Physics.PhysicsLibrary.Assembly);

    /// <summary>Registers the assemblies whose components scene files may name, and the game's painted sprites.</summary>
    public static void RegisterGameComponents() => Shardway.Game.GameAssembly.Register();

    /// <summary>
    /// Makes a host for the options. Headless hosts record quit and link requests instead of acting on them
    /// and keep errors off standard error (the sim report has them); windowed ones get the real services.
    /// </summary>
    public static HostSetup Create(CommandOptions options, bool headless, IAudioOutput? audio = null, Action? onQuit = null, string? contentRoot = null)
    {
        RegisterGameComponents();
        var faults = new List<string>();
        contentRoot ??= FindContentRoot();
        ContentCatalogue catalogue;
        if (contentRoot == null)
        {
            var env = System.Environment.GetEnvironmentVariable(ContentVariable);
            faults.Add(string.IsNullOrWhiteSpace(env)
                ? $"no content folder found (looked for content/project.json beside the executable and above {System.Environment.CurrentDirectory}; {ContentVariable} names one)"
                : $"{ContentVariable}={env}: no such folder");
            catalogue = ContentCatalogue.Empty;
        }
        else
        {
            catalogue = new ContentCatalogue(contentRoot);
            faults.AddRange(catalogue.SettingsFaults);
        }

        var log = new Log { EchoToStandardError = !headless };
        log.OpenFile(options.LogPath ?? Log.DefaultLogPath());
        var prefs = OpenPrefs(options, log, faults, out string? scratch);
        // The player's settings live beside the store. Tool runs keep them in memory unless --prefs names
        // a store of their own, so a screenshot or a sim never changes the player's window or volumes.
        string? settingsPath = options.Command == "play" || options.PrefsPath != null
            ? GameSettings.PathBeside(options.PrefsPath ?? PreferenceStore.DefaultPath())
            : null;
        var playerSettings = new GameSettings(new PreferenceStore(settingsPath, log));
        var settings = catalogue.Settings;
        IAppServices app = headless ? new RecordingAppServices(log) : new AppServices(log, onQuit ?? (() => { }));
        var host = new GameHost(new HostOptions
        {
            StepsPerSecond = settings.StepsPerSecond,
            Seed = options.Seed,
            Headless = headless,
            OneStepFrames = !headless,
            Log = log,
            Prefs = prefs,
            Settings = playerSettings,
            App = app,
            AudioOutput = audio,
            Scenes = catalogue,
            Assets = catalogue,
            LayerCollisions = settings.LayerCollisions,
            LayerNames = settings.LayerNames,
        });
        host.Clock.MaxStepsPerFrame = settings.MaxStepsPerFrame;
        host.Replays.BuildId = BuildFingerprint;
        host.Replays.ContentId = scene => ContentFingerprint.Of(catalogue, scene);
        host.Input.State.ScreenWidth = options.Width;
        host.Input.State.ScreenHeight = options.Height;
        return new HostSetup(host, catalogue, contentRoot, log, faults, scratch);
    }

    /// <summary>
    /// The store the command uses: --prefs when given (refused unless it is missing or a store); else the
    /// player's own for the game, and for sim and shot a private copy of it, so test runs never change a
    /// player's progress.
    /// </summary>
    private static PreferenceStore OpenPrefs(CommandOptions options, Log log, List<string> faults, out string? scratch)
    {
        scratch = null;
        if (options.PrefsPath != null)
        {
            if (PreferenceStore.IsStoreOrMissing(options.PrefsPath, out string why)) return new PreferenceStore(options.PrefsPath, log);
            faults.Add($"--prefs: {why}; it is left as it is");
            return new PreferenceStore(null, log);
        }
        if (options.Command is not ("sim" or "shot")) return new PreferenceStore(PreferenceStore.DefaultPath(), log);
        scratch = Directory.CreateTempSubdirectory("shardway-prefs-").FullName;
        return PreferenceStore.CopyOf(PreferenceStore.DefaultPath(), Path.Combine(scratch, "prefs.json"), log);
    }
}
