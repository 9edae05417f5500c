using Shardway.Cli;
using Shardway.Engine.Hosting;
using Shardway.Engine.Replay;
using Shardway.Engine.Scenes;
using Shardway.Engine.Storage;

namespace Shardway.Desktop;

/// <summary>The window's commands: <c>play</c> and <c>shot</c>.</summary>
public static class DesktopEntry
{
    /// <summary>Opens the window at a scene (the first scene when none is named) and runs until it closes.</summary>
    public static int Play(CommandOptions options) => RunWindow(options, shot: false);

    /// <summary>Runs the scene in the window for <c>--steps</c> frames of one physics step each and saves the last frame to <c>--out</c>.</summary>
    public static int Shot(CommandOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.Out))
        {
            Console.Error.WriteLine("shardway shot: --out FILE.png is required");
            return 2;
        }
        if (!options.Out.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine("shardway shot: --out must name a .png file");
            return 2;
        }
        if (options.Steps < 1)
        {
            Console.Error.WriteLine("shardway shot: --steps must be at least 1");
            return 2;
        }
        return RunWindow(options, shot: true);
    }

    /// <summary>Width and height of a level's menu picture, in pixels (drawn at twice the size, then scaled down).</summary>
    public const int ThumbWidth = 320, ThumbHeight = 180;

    /// <summary>
    /// <c>thumbs NAME... | --all</c>: draws each level's menu picture from the level itself (its view after
    /// <c>--steps</c> frames, without the interface) into content/sprites/thumb_NAME.png. Re-run it after a
    /// level changes or is added; --all takes every level the menus list.
    /// </summary>
    public static int Thumbs(CommandOptions options, TextWriter stdout, TextWriter stderr)
    {
        var root = HostFactory.FindContentRoot();
        if (root == null)
        {
            stderr.WriteLine($"shardway thumbs: no content folder found ({HostFactory.ContentVariable} names one)");
            return 2;
        }
        HostFactory.RegisterGameComponents();
        var catalogue = new Engine.Content.ContentCatalogue(root);
        var names = options.All ? MenuLevels.Find(catalogue).SelectMany(m => m.Levels).Distinct().ToList() : options.Files.ToList();
        foreach (var n in names)
        {
            if (!catalogue.Contains(n))
            {
                stderr.WriteLine($"shardway thumbs: no scene named '{n}' in the content catalogue");
                return 2;
            }
        }
        if (names.Count == 0)
        {
            stderr.WriteLine("shardway thumbs: the menus list no levels");
            return 2;
        }
        if (!GameWindow.DisplayAvailable(out var why))
        {
            stderr.WriteLine(why);
            return 1;
        }
        string dir = Path.Combine(root, "sprites");
        Directory.CreateDirectory(dir);
        int failed = 0;
        foreach (var n in names)
        {
            string tmp = Path.Combine(Path.GetTempPath(), $"shardway-thumb-{System.Environment.ProcessId}-{n}.png");
            var o = new CommandOptions
            {
                Command = "shot",
                Scene = n,
                Steps = options.Steps,
                Out = tmp,
                LogPath = options.LogPath,
                Width = ThumbWidth * 2,
                Height = ThumbHeight * 2,
                SizeGiven = true,
            };
            int code = RunWindow(o, shot: true, drawInterface: false);
            string path = Path.Combine(dir, Engine.Content.ContentCatalogue.IsPlainName(n) ? "thumb_" + n + ".png" : "thumb_invalid.png");
            if (code != 0 || !File.Exists(tmp))
            {
                stderr.WriteLine($"shardway thumbs: {n}: the picture could not be drawn");
                failed++;
                continue;
            }
            var img = Raylib_cs.Raylib.LoadImage(tmp);
            Raylib_cs.Raylib.ImageResize(ref img, ThumbWidth, ThumbHeight);
            bool ok = Raylib_cs.Raylib.ExportImage(img, path);
            Raylib_cs.Raylib.UnloadImage(img);
            File.Delete(tmp);
            if (!ok)
            {
                stderr.WriteLine($"shardway thumbs: cannot write {path}");
                failed++;
                continue;
            }
            stdout.WriteLine(path);
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// <c>play</c> as a benchmark: the same window, host, store, settings and recording, one game step a
    /// drawn frame (as fast as the player's frame cap lets it go), each frame's phases recorded by <paramref name="probe"/>; <paramref name="attach"/>
    /// sees the host before the first frame.
    /// </summary>
    internal static int Measure(CommandOptions options, FrameProbe probe, Action<GameWindow, GameHost>? attach = null, bool drawInterface = true) =>
        RunWindow(options, shot: false, drawInterface, probe, attach);

    private static int RunWindow(CommandOptions options, bool shot, bool drawInterface = true, FrameProbe? probe = null, Action<GameWindow, GameHost>? attach = null)
    {
        // A replay is read and checked whole before any window opens; a bad one is refused with exit 2.
        ReplayData? replay = null;
        if (options.ReplayFile != null)
        {
            replay = ReplayFile.Read(options.ReplayFile, out var unreadable);
            if (replay == null)
            {
                Console.Error.WriteLine("shardway play: replay refused: " + unreadable);
                return 2;
            }
            options.Scene = replay.Header.Scene;
            options.Seed = replay.Header.Seed;
        }
        // Opening a window without a display is a native crash, not an exception: test first.
        if (!GameWindow.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine(why);
            return 1;
        }
        var watches = new List<Watch>();
        foreach (var text in options.Watches)
        {
            var w = Watch.Parse(text, out var err);
            if (w == null)
            {
                Console.Error.WriteLine($"shardway {options.Command}: {err}");
                return 2;
            }
            watches.Add(w);
        }
        var windowOptions = new WindowOptions
        {
            Width = Math.Max(shot ? 64 : 320, options.Width),
            Height = Math.Max(shot ? 64 : 180, options.Height),
            FollowSettings = !shot,
            DrawInterface = drawInterface,
            SizeGiven = options.SizeGiven,
            FixedStepFrames = shot || probe != null,
            Frames = shot || options.StepsGiven ? options.Steps : null,
            CapturePath = shot ? Path.GetFullPath(options.Out!) : null,
            Unpaced = shot || probe != null,
            FpsCap = shot ? 0 : options.Fps,
        };
        // The sound device, the host and the first scene (built and started) are made on a worker while
        // the window opens (opening it is mostly waiting on the display and the graphics driver); a
        // replay's scene is built after the replay is checked, as before.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var preparing = Task.Run(() => Prepare(options, shot, buildScene: replay == null, drawInterface));
        using var window = GameWindow.Open(windowOptions);
        StartupTrace.Mark("window open");
        window.PrepareRenderers();
        StartupTrace.Mark("renderers made");
        // A level or menu named on the command line is still being built, which leaves this thread idle: the
        // multisampled buffer its first 3D frame would make (and the driver's resolve for it) is made meanwhile.
        // Not for the game's own first scene, whose 2D frames need no buffer and are ready sooner than it, nor
        // for shots, whose pictures must not depend on which thread finished first.
        if (!shot && options.Scene != null && !preparing.IsCompleted && window.PrepareFrameBuffer()) StartupTrace.Mark("frame buffer made");
        var prepared = preparing.GetAwaiter().GetResult();
        StartupTrace.Mark("host and scene ready");
        using var audio = prepared.Audio;
        using var setup = prepared.Setup;
        var host = setup.Host;
        if (setup.Faults.Count > 0)
        {
            foreach (var f in setup.Faults) Console.Error.WriteLine(f);
            return 2;
        }
        ShotDriver? driver;
        if (prepared.Started is { } started)
        {
            // The worker built and started the scene while the window opened.
            if (started.Fault != null)
            {
                Console.Error.WriteLine(started.Fault);
                return 2;
            }
            driver = started.Driver;
        }
        else
        {
            if (replay != null)
            {
                var refusal = host.Replays.Check(replay);
                if (refusal != null)
                {
                    Console.Error.WriteLine($"shardway play: replay refused: {options.ReplayFile}: {refusal}");
                    return 2;
                }
                // Calls a tool recorded are made as sim makes them; one that names nothing here is a notice, not a crash.
                var calls = new SimCommand.SimInput(host, options.Width, options.Height);
                host.Replays.CallHandler = (target, arg) =>
                {
                    try
                    {
                        calls.ApplyRecordedCall(target, arg, host.Replays.Player!.Step + 1, setup.Catalogue);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        host.Log.Error("replay", e.Message);
                    }
                };
                // Escape leaves the replay for the game's first scene.
                host.Replays.Play(replay, loadScene: false, returnScene: setup.Catalogue.Settings.FirstScene);
            }
            var faults = setup.BuildScene(options, out var scene);
            StartupTrace.Mark("scene built");
            var fault = Start(options, shot, setup, scene, faults, out driver);
            if (fault != null)
            {
                Console.Error.WriteLine(fault);
                return 2;
            }
        }
        if (driver != null)
        {
            window.ScriptedInput = true;
            window.BeforeFrame = driver.BeforeFrame;
            window.AfterFrame = driver.AfterFrame;
        }
        window.Probe = probe;
        attach?.Invoke(window, host);
        int code;
        try
        {
            code = window.Run(host);
        }
        catch (ShotInputException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (code == 0 && shot && drawInterface)
        {
            Console.WriteLine(windowOptions.CapturePath);
            // The watched values as the last frame left them, one JSON line, as sim reports them.
            if (watches.Count > 0)
            {
                var values = new System.Text.Json.Nodes.JsonObject();
                foreach (var w in watches) values[w.Text] = w.Read(host.CurrentScene, out _);
                Console.WriteLine(new System.Text.Json.Nodes.JsonObject { ["watch"] = values }.ToJsonString());
            }
        }
        return code;
    }

    private sealed record Prepared(RaylibAudioOutput Audio, HostSetup Setup, Started? Started);

    // A scene built and started on the worker: the shot or scripted input's driver, or the fault that stops the run.
    private sealed record Started(ShotDriver? Driver, string? Fault);

    private static Prepared Prepare(CommandOptions options, bool shot, bool buildScene, bool drawInterface)
    {
        var audio = new RaylibAudioOutput();
        StartupTrace.Mark("audio open");
        var setup = HostFactory.Create(options, headless: false, audio);
        StartupTrace.Mark("host made");
        // Sprites are painted as scenes load (on the loading thread), so no frame of play paints.
        setup.Catalogue.PaintSprites = true;
        var host = setup.Host;
        if (setup.Faults.Count > 0) return new Prepared(audio, setup, null);
        // The kept runs beside the preferences; a shot reads them but records nothing.
        host.Replays.Store = ReplayStore.BesidePrefs(options.PrefsPath ?? PreferenceStore.DefaultPath(), setup.Log);
        if (!shot)
        {
            // Every level run is recorded; the best and the last are kept.
            host.Replays.RecordLevels = true;
            host.Replays.Timestamp = () => DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!buildScene) return new Prepared(audio, setup, null);
        var faults = setup.BuildScene(options, out var scene);
        StartupTrace.Mark("scene built");
        // Starting the scene (its lifecycle's room, the physics' entries, the load's collection) touches
        // nothing of the window: done here, it is off the window's path to its first frame, and so are the
        // interface pictures' mipmaps, made meanwhile.
        var mips = faults.Count == 0 && drawInterface ? InterfaceRenderer.PrepareMips(host, scene) : null;
        var fault = Start(options, shot, setup, scene, faults, out var driver);
        if (mips != null)
        {
            mips.GetAwaiter().GetResult();
            StartupTrace.Mark("mipmaps made");
        }
        return new Prepared(audio, setup, new Started(driver, fault));
    }

    // Applies the command line's overrides or script to the built scene and runs it; the fault that stops the run, or null.
    private static string? Start(CommandOptions options, bool shot, HostSetup setup, Scene scene, IReadOnlyList<string> faults, out ShotDriver? driver)
    {
        driver = null;
        var host = setup.Host;
        if (faults.Count > 0)
        {
            scene.Dispose();
            return string.Join(System.Environment.NewLine, faults);
        }
        // A frame of play never waits for the store's lock or the disk; closing still writes everything.
        if (!shot) host.Prefs.WriteInBackground = true;
        if (!shot && options.InputFile == null && ShotDriver.ApplySets(options, scene, setup.Catalogue) is { } setFault)
        {
            scene.Dispose();
            return setFault;
        }
        if (shot || options.InputFile != null)
        {
            driver = ShotDriver.Create(options, host, scene, setup.Catalogue, out var error);
            if (driver == null)
            {
                scene.Dispose();
                return error;
            }
        }
        host.RunScene(scene);
        StartupTrace.Mark("scene started");
        return null;
    }

    // The window's icon from content/icon.png (the Windows executable also carries it as a resource).
    private static void SetWindowIcon(string? contentRoot)
    {
        if (contentRoot == null) return;
        string icon = Path.Combine(contentRoot, "icon.png");
        if (!File.Exists(icon)) return;
        var img = Raylib_cs.Raylib.LoadImage(icon);
        if (img.Width > 0) Raylib_cs.Raylib.SetWindowIcon(img);
        Raylib_cs.Raylib.UnloadImage(img);
    }
}
