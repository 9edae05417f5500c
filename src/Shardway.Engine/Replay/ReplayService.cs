using Shardway.Engine.Hosting;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Replay;

/// <summary>
/// Recording and playing back runs on a host. Tools record or play a whole run from its first scene
/// (<see cref="RecordRun"/>, <see cref="Play"/>); the window records every level run on its own
/// (<see cref="RecordLevels"/>), keeps its best and last runs in <see cref="Store"/>, and watches one
/// (<see cref="WatchBest"/>) with the player's own input ignored. Input is taken or given once per frame,
/// at its start, where the game first sees it; frames count as the steps of the recording.
/// </summary>
public sealed class ReplayService
{
    private readonly GameHost _host;
    private readonly Dictionary<string, string> _contentIds = new(StringComparer.Ordinal);
    private ReplayPlayer? _player;
    private ReplayData? _armed;
    private string? _returnScene;
    private bool _wholeRun;
    private bool _armRecordRun;
    private bool _recording;
    private IRunResult? _level;
    private string _levelName = "";
    private string _recordScene = "";
    private int _recordSeed;
    private float _recordTimeScale = 1f;
    private bool _recordHeld;
    private int _cutSteps = -1, _cutLength;
    private ReplayOutcome _cutOutcome;
    private string? _cutLevel;
    private Scene? _runResultScene;
    private IRunResult? _runResult;
    private bool _diverged;

    internal ReplayService(GameHost host)
    {
        _host = host;
        Recorder = new ReplayRecorder();
    }

    /// <summary>Where kept runs go (null: none are kept).</summary>
    public ReplayStore? Store { get; set; }
    /// <summary>Record every run of a level scene (a scene with an <see cref="IRunResult"/>), as the window does.</summary>
    public bool RecordLevels { get; set; }
    /// <summary>Fingerprint of the build, written into recordings and checked on playback.</summary>
    public string BuildId { get; set; } = "";
    /// <summary>Content fingerprint of a scene by name (null: content is not checked).</summary>
    public Func<string, string>? ContentId { get; set; }
    /// <summary>When a kept run was recorded, for its header (null: left out, as tools do).</summary>
    public Func<string?>? Timestamp { get; set; }
    /// <summary>Runs a recorded scripted call (tools); without it calls in a replay are skipped.</summary>
    public Action<string, string?>? CallHandler { get; set; }

    /// <summary>The recorder (one buffer, reused run after run).</summary>
    public ReplayRecorder Recorder { get; }
    /// <summary>True while input is being recorded.</summary>
    public bool Recording => _recording;
    /// <summary>True while a replay's input stands in for the player's.</summary>
    public bool Playing => _player != null;
    /// <summary>The replay playing, or null.</summary>
    public ReplayPlayer? Player => _player;

    /// <summary>A one-line message for the player (a refused replay, a replay that went another way).</summary>
    public event Action<string>? Notice;
    /// <summary>A replay's input ran out: the replay and whether the run came to its recorded outcome.</summary>
    public event Action<ReplayData, bool>? PlaybackEnded;

    /// <summary>The content fingerprint of a scene (cached per scene for the life of the host).</summary>
    public string ContentIdOf(string scene)
    {
        if (ContentId == null) return "";
        if (!_contentIds.TryGetValue(scene, out var id)) _contentIds[scene] = id = ContentId(scene);
        return id;
    }

    /// <summary>Records the whole run from the next scene the host runs (tools; call before <see cref="GameHost.RunScene"/>).</summary>
    public void RecordRun()
    {
        _armRecordRun = true;
        _wholeRun = true;
    }

    /// <summary>The replay of the run recorded so far (tools), or null with the reason.</summary>
    public ReplayData? TakeRun(out string? why)
    {
        why = null;
        if (!_recording) { why = "nothing was recorded"; return null; }
        if (Recorder.Spoiled) { why = "the run could not be recorded: " + Recorder.SpoiledBecause; return null; }
        var outcome = FindRunResult(_host.CurrentScene)?.CurrentOutcome ?? ReplayOutcome.None;
        return Make(Recorder.Steps, Recorder.Length, outcome);
    }

    /// <summary>Why a replay cannot be played here (another build or content, no such scene), or null when it can.</summary>
    public string? Check(ReplayData replay)
    {
        var h = replay.Header;
        if (_host.Scenes == null || !_host.Scenes.Contains(h.Scene)) return $"its scene '{h.Scene}' does not exist here";
        if (h.Build != BuildId) return "it was recorded with another build of the game";
        if (h.Content != ContentIdOf(h.Scene)) return $"it was recorded with other content for '{h.Scene}'";
        if (Math.Abs(h.StepsPerSecond - 1.0 / _host.Clock.FixedStep) > 1e-9) return $"it was recorded at {h.StepsPerSecond} steps a second, not {1.0 / _host.Clock.FixedStep}";
        return null;
    }

    /// <summary>
    /// Plays a replay from the next start of its scene: with <paramref name="loadScene"/> the scene is asked for
    /// now (the window). Returns the reason it was refused (also told as a notice), or null.
    /// </summary>
    public string? Play(ReplayData replay, bool loadScene, string? returnScene = null, bool wholeRun = false)
    {
        var why = Check(replay);
        if (why != null)
        {
            Tell("replay refused: " + why);
            return why;
        }
        _armed = replay;
        _returnScene = returnScene;
        _wholeRun = wholeRun;
        if (loadScene) _host.LoadScene(replay.Header.Scene);
        return null;
    }

    /// <summary>
    /// True when the level has a best run that can be watched here: one just kept, or a sound file made with
    /// this content and build (one from before an update cannot be, and the next finish replaces it).
    /// </summary>
    public bool HasBest(string level)
    {
        if (_cutLevel == level && _cutSteps >= 0) return true;
        if (Store?.BestPath(level) is not { } path || !File.Exists(path)) return false;
        var replay = ReplayFile.Read(path, out _);
        return replay != null && replay.Header.Scene == level && Check(replay) == null;
    }

    /// <summary>The running level's run is its new best: it is kept as it stands now (up to this step) once the run ends.</summary>
    public void KeepBest(string level)
    {
        if (!_recording || _wholeRun || level != _levelName || Recorder.Spoiled) return;
        _cutLevel = level;
        _cutSteps = Recorder.Steps;
        _cutLength = Recorder.Length;
        _cutOutcome = _level?.CurrentOutcome ?? ReplayOutcome.None;
    }

    /// <summary>Watches the level's best run; Escape (<see cref="StopWatching"/>) goes to <paramref name="returnScene"/>. False (with a notice) when it cannot be played.</summary>
    public bool WatchBest(string level, string? returnScene)
    {
        if (Store == null) { Tell("replay refused: no replays are kept here"); return false; }
        SaveCut();
        var path = Store.BestPath(level);
        if (path == null || !File.Exists(path)) { Tell($"no best run of {level} is kept"); return false; }
        var replay = ReplayFile.Read(path, out var error);
        if (replay == null) { Tell("replay refused: " + OneLine(error)); return false; }
        if (replay.Header.Scene != level) { Tell($"replay refused: {path} holds a run of {replay.Header.Scene}, not {level}"); return false; }
        return Play(replay, loadScene: true, returnScene) == null;
    }

    /// <summary>Stops watching (the player pressed Escape) and goes to the scene the watch was started for, if any.</summary>
    public void StopWatching()
    {
        if (_player == null && _armed == null) return;
        _player = null;
        _armed = null;
        var back = _returnScene;
        _returnScene = null;
        if (back != null && _host.Scenes != null && _host.Scenes.Contains(back)) _host.LoadScene(back);
    }

    /// <summary>Ends the level recording and keeps its files (the host is closing).</summary>
    public void Close() => EndLevelRecording();

    internal void OnSceneChanged(Scene scene)
    {
        if (!_wholeRun)
        {
            EndLevelRecording();
            _player = null;
        }
        if (_armed != null)
        {
            var replay = _armed;
            _armed = null;
            if (replay.Header.Scene == scene.Name)
            {
                StartPlaying(replay);
                return;
            }
            _returnScene = null;
        }
        if (_player != null) return;
        if (_armRecordRun)
        {
            _armRecordRun = false;
            // A fresh sequence from the seed in use, so the recorded seed alone gives the same draws.
            StartRecording(scene, _host.Random.Seed);
            return;
        }
        if (RecordLevels && !_wholeRun && FindRunResult(scene) is { } level)
        {
            // Each level run gets its own seed, drawn from the sequence so far, and the replay keeps it.
            int seed = _host.Random.Range(int.MinValue, int.MaxValue);
            StartRecording(scene, seed);
            _level = level;
            _levelName = scene.Name;
        }
    }

    /// <summary>Called by the host at the start of each frame, after a scene swap, before the game reads input.</summary>
    internal void OnFrameInput()
    {
        var state = _host.Input.State;
        if (_player != null)
        {
            if (_player.Done)
            {
                EndPlaying();
            }
            else
            {
                _player.Apply(state);
                if (_player.Check is { } check) CheckAgainst(check);
                return;
            }
        }
        if (!_recording) return;
        Recorder.Capture(state);
        if (Recorder.Steps % ReplayRecorder.CheckEvery == 0 && RunResult() is { } level)
        {
            var o = level.CurrentOutcome;
            Recorder.Checkpoint(o.Time, o.Distance);
        }
    }

    // The level being recorded or played (found once per scene).
    private IRunResult? RunResult()
    {
        var scene = _host.CurrentScene;
        if (!ReferenceEquals(scene, _runResultScene))
        {
            _runResultScene = scene;
            _runResult = FindRunResult(scene);
        }
        return _runResult;
    }

    private void CheckAgainst((int Time, float Distance) check)
    {
        if (RunResult() is not { } level) return;
        var o = level.CurrentOutcome;
        if (_diverged || (o.Time == check.Time && BitConverter.SingleToInt32Bits(o.Distance) == BitConverter.SingleToInt32Bits(check.Distance))) return;
        _diverged = true;
        var p = _player!;
        string msg = $"replay went another way at step {p.Step}: recorded {check.Time} s left at distance {check.Distance.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}, "
            + $"reached {o.Time} s at {o.Distance.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}";
        _host.Log.Error("replay", msg);
        if (_wholeRun) return;
        // The watch stops here: what follows would not be the recorded run. The player has the level.
        _player = null;
        _returnScene = null;
        Notice?.Invoke(msg);
        PlaybackEnded?.Invoke(p.Replay, false);
    }

    /// <summary>Runs the recorded calls due before the next frame (tools call this before each frame).</summary>
    public void BeforeFrame()
    {
        if (_player != null && !_player.Done && CallHandler != null) _player.RunCalls(CallHandler);
    }

    private void StartPlaying(ReplayData replay)
    {
        var h = replay.Header;
        _host.Random.Reseed(h.Seed);
        _host.Clock.TimeScale = h.StartTimeScale;
        _host.Input.PointerWasDown = h.StartPointerHeld;
        _player = new ReplayPlayer(replay);
        _diverged = false;
    }

    private void EndPlaying()
    {
        var p = _player!;
        _player = null;
        _returnScene = null;
        var expected = p.Replay.Header.Outcome;
        var reached = FindRunResult(_host.CurrentScene)?.CurrentOutcome ?? ReplayOutcome.None;
        bool same = expected.SameAs(reached);
        if (!same)
        {
            string msg = $"replay went another way: recorded {expected}, reached {reached}";
            _host.Log.Error("replay", msg);
            Notice?.Invoke(msg);
        }
        PlaybackEnded?.Invoke(p.Replay, same);
    }

    private void StartRecording(Scene scene, int seed)
    {
        _host.Random.Reseed(seed);
        Recorder.Reset();
        _recording = true;
        _recordScene = scene.Name;
        _recordSeed = seed;
        _recordTimeScale = _host.Clock.TimeScale;
        _recordHeld = _host.Input.PointerWasDown;
        // The level the checkpoints read, found now rather than on the first checkpoint's frame.
        _runResultScene = scene;
        _runResult = FindRunResult(scene);
        _cutSteps = -1;
        _cutLevel = null;
    }

    private void EndLevelRecording()
    {
        if (!_recording || _wholeRun) return;
        _recording = false;
        SaveCut();
        if (Store != null && Recorder.Steps > 0 && !Recorder.Spoiled && _level != null)
            Store.Save(Store.LastRunPath, Make(Recorder.Steps, Recorder.Length, _level.CurrentOutcome));
        else if (Recorder.Spoiled)
            _host.Log.Warn("replay", $"the run of {_levelName} was not kept: {Recorder.SpoiledBecause}");
        _level = null;
        _levelName = "";
    }

    // Writes a pending best run (taken at its finish) now.
    private void SaveCut()
    {
        if (_cutSteps < 0 || _cutLevel == null) return;
        var level = _cutLevel;
        int steps = _cutSteps, length = _cutLength;
        _cutSteps = -1;
        _cutLevel = null;
        if (Store?.BestPath(level) is { } path) Store.Save(path, Make(steps, length, _cutOutcome));
    }

    private ReplayData Make(int steps, int length, ReplayOutcome outcome)
    {
        var header = new ReplayHeader
        {
            Scene = _recordScene,
            Seed = _recordSeed,
            StepsPerSecond = 1.0 / _host.Clock.FixedStep,
            Steps = steps,
            Content = ContentIdOf(_recordScene),
            Build = BuildId,
            StartTimeScale = _recordTimeScale,
            StartPointerHeld = _recordHeld,
            Outcome = outcome,
            Recorded = Timestamp?.Invoke(),
        };
        var events = Recorder.ToArray();
        if (length < events.Length) events = events[..length];
        return new ReplayData(header, events);
    }

    private void Tell(string message)
    {
        _host.Log.Warn("replay", message);
        Notice?.Invoke(message);
    }

    private static string OneLine(string? s) => (s ?? "").Replace('\n', ' ').Replace('\r', ' ');

    private static IRunResult? FindRunResult(Scene? scene)
    {
        if (scene == null) return null;
        foreach (var r in scene.FindAll<IRunResult>()) return r;
        return null;
    }
}
