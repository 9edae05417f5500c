using System.Diagnostics;
using Raylib_cs;
using Shardway.Engine.Hosting;

namespace Shardway.Desktop;

/// <summary>How the window runs.</summary>
public sealed class WindowOptions
{
    /// <summary>Title bar text.</summary>
    public string Title { get; init; } = "Shardway";
    /// <summary>Starting width in pixels.</summary>
    public int Width { get; init; } = 1280;
    /// <summary>Starting height in pixels.</summary>
    public int Height { get; init; } = 720;
    /// <summary>Ask for 4x multisampling.</summary>
    public bool Multisample { get; init; } = true;
    /// <summary>Every frame lasts exactly one physics step (shot), instead of the real frame time.</summary>
    public bool FixedStepFrames { get; init; }
    /// <summary>Stop after this many game frames of one step each (shot, scripted play); null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last frame here (shot).</summary>
    public string? CapturePath { get; init; }
    /// <summary>Draw as fast as possible instead of at the display's rate (shot, benchmarks).</summary>
    public bool Unpaced { get; init; }
    /// <summary>Frames a second at most (0: the display's rate).</summary>
    public int FpsCap { get; init; }
    /// <summary>Take the window's place, fullscreen and frame pacing from the player's settings and remember them (play).</summary>
    public bool FollowSettings { get; init; }
    /// <summary>The size was given on the command line: it wins over the remembered one.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Draw the 2D interface and the cursor over the view (off for the menu pictures of levels).</summary>
    public bool DrawInterface { get; init; } = true;
}

/// <summary>
/// The desktop window: polls the devices into the host's input, runs one host frame per drawn
/// frame with the real frame time (physics keeps its fixed step inside), draws the 3D view, the 2D
/// interface and the cursor. F11 or Alt+Enter toggle fullscreen, F3 the frame-rate overlay, F9 the
/// collider wireframes, F12 saves a screenshot. Closing the window quits.
/// </summary>
public sealed class GameWindow : IDisposable
{
    /// <summary>Longest frame time handed to the host; a stall (dragging the window) must not fast-forward the game.</summary>
    public const double MaxFrameTime = 0.25;

    private readonly WindowOptions _options;
    private readonly FrameTimings _timings = new();
    private readonly FrameOverlay _overlay = new();
    private readonly ColliderDebugDraw _colliders = new();
    private SceneRenderer? _renderer;
    private FrameTarget? _target;
    private InterfaceRenderer? _interface;
    private string? _captureNow;
    private string? _note;
    private double _noteUntil;
    private long _frameStart;
    private long _physicsEnd;
    private int _steps;
    private double _drawMs;
    private bool _closed;
    private bool _leftReplay;
    private GameHost? _host;
    private Action<System.Numerics.Matrix4x4>? _debugDraw;
    private int _fpsNow = -1;
    private bool _vsyncNow = true;
    private int _hz;
    private int _hzAge = int.MaxValue;
    private System.Numerics.Vector2 _hzPlace;
    // The frame rate raylib's own frame end would hold (0: none); a pipelined frame paces itself to it.
    private int _targetFps;
    private long _paceMark;

    // The pipelined frame: the game's thread collects, the render thread draws (null: one thread does both).
    private RenderThread? _render;
    private FrameProbe? _renderProbe;
    // What the game's thread hands the render thread with a frame.
    private GameHost? _frameHost;
    private bool _wholeFrame;
    private string? _frameCapture;
    // A screenshot's outcome from the render thread, shown as a note by the game's thread.
    private volatile string? _captureNote;
    private int _viewportWidth = -1, _viewportHeight = -1;
    private double _collectMs, _submitMs;
    // The window's own texts of the frame, taken where the frame is collected.
    private bool _markShown, _noteShown;
    private string? _noteText;
    private float _noteAlpha;
    private (Raylib_cs.Font Font, float Spacing) _markFont, _overlayFont, _noteFont;
    private int _screenWidth, _screenHeight;

    private readonly string _scratch;

    private GameWindow(WindowOptions options, string scratch)
    {
        _options = options;
        _scratch = scratch;
    }

    /// <summary>True when a window can be opened here; otherwise a message saying why not.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                reason = "shardway: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set). "
                    + "Run it from a desktop session, or under a virtual display: xvfb-run -a shardway ...";
                return false;
            }
        }
        return true;
    }

    /// <summary>Opens the window (call <see cref="DisplayAvailable"/> first). The host is made after this, so the sound device can open too.</summary>
    public static GameWindow Open(WindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Unpaced && options.FpsCap == 0) flags |= ConfigFlags.VSyncHint;
        // A plain window with our own multisampled buffer, made at the first frame that draws 3D, opens much
        // sooner than a multisampled window; a driver without that buffer gets the window's own multisampling.
        bool own = options.Multisample && FrameTarget.Wanted;
        string scratch = Path.Combine(Path.GetTempPath(), $"shardway-window-{System.Environment.ProcessId}");
        InitWindow(options, own || !options.Multisample ? flags : flags | ConfigFlags.Msaa4xHint, scratch);
        FrameTarget? target = null;
        if (own)
        {
            target = FrameTarget.TryLoad(out var refused);
            if (target == null)
            {
                Console.Error.WriteLine($"shardway: {refused}; using the window's own multisampling");
                Raylib.CloseWindow();
                InitWindow(options, flags | ConfigFlags.Msaa4xHint, scratch);
            }
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        int fps = options.FpsCap > 0 ? options.FpsCap : options.Unpaced ? 0 : hz > 0 ? hz : 60;
        Raylib.SetTargetFPS(fps);
        return new GameWindow(options, scratch) { _targetFps = fps, _target = target };
    }

    private static void InitWindow(WindowOptions options, ConfigFlags flags, string scratch)
    {
        Raylib.SetConfigFlags(flags);
        // raylib saves its own screenshot on F12 (and a recording on Ctrl+F12) into the folder that was
        // current when the window opened; open it from a scratch folder so those never land in the
        // user's folder, and clear them away. F12 is ours: it saves to the pictures folder.
        Directory.CreateDirectory(scratch);
        string cwd = System.Environment.CurrentDirectory;
        try
        {
            System.Environment.CurrentDirectory = scratch;
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            System.Environment.CurrentDirectory = cwd;
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
    }

    /// <summary>Whether frames are drawn on a render thread (SHARDWAY_RENDER_THREAD=0 keeps one thread, for measuring and as a fallback).</summary>
    internal static bool RenderThreadWanted() => System.Environment.GetEnvironmentVariable("SHARDWAY_RENDER_THREAD") != "0";

    /// <summary>True while frames are drawn on the render thread (inside <see cref="Run"/>).</summary>
    internal bool Pipelined => _render != null;

    /// <summary>The render thread's frame phases (benchmarks; null when <see cref="Probe"/> is, or frames are drawn on one thread).</summary>
    internal FrameProbe? RenderProbe => _renderProbe;

    /// <summary>Makes the renderers' GPU resources (shaders, buffers) now rather than at the first frame; <see cref="Run"/> does it otherwise.</summary>
    public void PrepareRenderers()
    {
        _renderer ??= new SceneRenderer();
        _interface ??= new InterfaceRenderer();
    }

    /// <summary>The 3D view (after <see cref="Run"/> started).</summary>
    public SceneRenderer? Renderer => _renderer;

    /// <summary>Frame timing figures.</summary>
    internal FrameTimings Timings => _timings;

    /// <summary>Input comes from a script (shot), not from the devices; the window still reports its size.</summary>
    public bool ScriptedInput { get; set; }

    /// <summary>Called before each host frame of one step (after the devices were read).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Called after each host frame.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Called at the end of each frame's drawing, before a capture (tools and benchmarks).</summary>
    public Action<GameHost>? AfterDraw { get; set; }

    /// <summary>
    /// Makes the multisampled frame buffer now and resolves it once (the driver builds its resolve on the first),
    /// as the first frame that draws 3D would; call before <see cref="Run"/>, on the window's thread. False when
    /// there is no such buffer or it is made already.
    /// </summary>
    public bool PrepareFrameBuffer()
    {
        if (_target == null || _target.Made) return false;
        _target.Begin();
        _target.ResolveToWindow();
        return _target.Made;
    }

    /// <summary>Records each frame's phases (benchmarks); null in play.</summary>
    internal FrameProbe? Probe { get; set; }

    /// <summary>Runs the host in the window until it closes, the game quits, or the frame count is reached. Returns the exit code.</summary>
    public int Run(GameHost host)
    {
        _renderer ??= new SceneRenderer();
        // One physics step a frame has nothing to smooth; blending would only show the step before.
        _renderer.Interpolate = !_options.FixedStepFrames;
        _renderer.Probe = Probe;
        _renderer.SubmitProbe = Probe;
        _interface ??= new InterfaceRenderer();
        var devices = new DesktopInput();
        var input = new StepInput();
        host.AfterPhysicsStep += OnPhysicsStep;
        host.Replays.Notice += ShowNote;
        // Each scene's sprites are painted as it starts (its load frame), never on a frame of play.
        SpriteWarmup.PaintFound(host.Assets);
        StartupTrace.Mark("sprites painted");
        Action<Engine.Scenes.Scene> paintSprites = _ => SpriteWarmup.PaintFound(host.Assets);
        host.SceneChanged += paintSprites;
        host.Notice += ShowNote;
        if (_options.FollowSettings) RestorePlace(host.Settings);
        _overlay.Visible = host.Settings.Overlay;
        StartRenderThread(host);
        int exit = 0;
        double step = host.Clock.FixedStep;
        // Real time not yet run as steps: the game runs in frames of one step, as many as real time asks for,
        // and the picture is drawn after them, a fraction of a step behind.
        double owed = 0;
        try
        {
            long last = Stopwatch.GetTimestamp();
            int frame = 0;
            int steps = 0;
            while (!Raylib.WindowShouldClose() && !host.QuitRequested)
            {
                Probe?.BeginFrame();
                devices.ReadKeys();
                HandleWindowKeys(host, devices);
                if (_options.FollowSettings) FollowSettingsNow(host);
                if (!ScriptedInput)
                {
                    devices.Poll(input.Devices);
                    // The Escape that left a replay is not also a press in the level it leaves.
                    if (_leftReplay) input.Devices.KeysPressed.Remove("Escape");
                    input.Polled();
                }
                long now = Stopwatch.GetTimestamp();
                double real = Stopwatch.GetElapsedTime(last, now).TotalSeconds;
                last = now;
                frame++;
                int due;
                if (_options.FixedStepFrames)
                {
                    due = 1;
                }
                else
                {
                    owed += Math.Clamp(real, 0, MaxFrameTime);
                    due = (int)Math.Floor(owed / step + 1e-9);
                    int cap = Math.Max(1, host.Clock.MaxStepsPerFrame);
                    if (due > cap)
                    {
                        // A stall is not made up for: the game slows down rather than fast-forwards.
                        due = cap;
                        owed = Math.Min(owed - due * step, step);
                    }
                    else
                    {
                        owed -= due * step;
                    }
                    if (owed < 0) owed = 0;
                }
                bool lastFrame = false;
                Probe?.Mark(FramePhase.Input);

                if (_render == null) Raylib.BeginDrawing();
                _frameStart = Stopwatch.GetTimestamp();
                _physicsEnd = _frameStart;
                _steps = 0;
                for (int i = 0; i < due && !host.QuitRequested; i++)
                {
                    if (ScriptedInput)
                    {
                        host.Input.State.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
                        host.Input.State.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
                    }
                    else
                    {
                        input.Feed(host.Input.State);
                        devices.FeedMouse(host.Input.State, host.Clock.StepCount, host.Clock.TimeScale <= 0);
                    }
                    BeforeFrame?.Invoke();
                    host.Replays.BeforeFrame();
                    host.RunFrame(step);
                    AfterFrame?.Invoke();
                    steps++;
                    if (_options.Frames is int n && steps >= n)
                    {
                        lastFrame = true;
                        break;
                    }
                }
                Probe?.Mark(FramePhase.Steps);
                if (lastFrame && _options.CapturePath != null) _captureNow = _options.CapturePath;
                _renderer.StepFraction = _options.FixedStepFrames ? null : (float)Math.Clamp(owed / step, 0, 1);
                if (_render == null)
                {
                    Probe?.Mark(FramePhase.Wait);
                    DrawFrame(host, Probe);
                    Probe?.Mark(FramePhase.Interface);
                    _target?.ResolveToWindow();
                    Raylib.EndDrawing();
                }
                else
                {
                    HandOver(host);
                }
                Probe?.Mark(FramePhase.Present);
                Probe?.EndFrame();
                if (StartupTrace.On && frame == 1)
                {
                    StartupTrace.Mark("first frame");
                    break;
                }

                double frameMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
                double physicsMs = _steps > 0 ? Stopwatch.GetElapsedTime(_frameStart, _physicsEnd).TotalMilliseconds : 0;
                _timings.StepsLastFrame = _steps;
                _timings.Add(frame > 1 ? real * 1000.0 : frameMs, physicsMs, _drawMs);
                if (_captureNow != null)
                {
                    // The capture happens inside the frame's drawing; a frame that drew nothing leaves it pending.
                    exit = 1;
                    Console.Error.WriteLine($"shardway: the frame to capture was never drawn ({_captureNow})");
                    _captureNow = null;
                }
                if (lastFrame) break;
            }
        }
        finally
        {
            StopRenderThread();
            host.AfterPhysicsStep -= OnPhysicsStep;
            host.Replays.Notice -= ShowNote;
            host.SceneChanged -= paintSprites;
            host.Notice -= ShowNote;
            if (_options.FollowSettings) RememberPlace(host.Settings);
        }
        return exit;
    }

    /// <summary>Frames a second to ask for: the player's cap, less when nothing moves (paused, hidden, minimised).</summary>
    internal static int PacedFps(FrameCap cap, int monitorHz, bool paused, bool hidden)
    {
        int fps = GameSettings.TargetFps(cap, monitorHz);
        int idle = hidden ? 10 : paused ? 30 : 0;
        return idle > 0 && (fps == 0 || fps > idle) ? idle : fps;
    }

    private void FollowSettingsNow(GameHost host)
    {
        var s = host.Settings;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (s.Fullscreen != borderless)
        {
            if (!borderless) RememberPlace(s);
            Raylib.ToggleBorderlessWindowed();
        }
        bool hidden = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        // Asking for the monitor and its rate goes to the display server: only when the window moved, and every 30 frames.
        var place = Raylib.GetWindowPosition();
        if (++_hzAge >= 30 || place != _hzPlace)
        {
            _hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            _hzAge = 0;
            _hzPlace = place;
        }
        int hz = _hz;
        // A cap given on the command line (play --fps) stands over the player's.
        int fps = _options.FpsCap > 0 ? _options.FpsCap : PacedFps(s.FrameCap, hz, host.Clock.TimeScale == 0f, hidden);
        bool vsync = s.FrameCap == FrameCap.Display;
        if (vsync != _vsyncNow)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsyncNow = vsync;
        }
        if (fps != _fpsNow)
        {
            Raylib.SetTargetFPS(fps);
            _fpsNow = fps;
            _targetFps = fps;
        }
    }

    private void RestorePlace(GameSettings s)
    {
        if (!_options.SizeGiven && s.WindowPlace is { } p)
        {
            int m = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            // A place from a bigger or since unplugged monitor must not put the window out of reach.
            int w = mw > 0 ? Math.Min(p.Width, mw) : p.Width, h = mh > 0 ? Math.Min(p.Height, mh) : p.Height;
            Raylib.SetWindowSize(w, h);
            if (mw <= 0 || (p.X > -w / 2 && p.Y >= 0 && p.X < mw - 40 && p.Y < mh - 40)) Raylib.SetWindowPosition(p.X, p.Y);
        }
        if (s.Fullscreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    private static void RememberPlace(GameSettings s)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        var pos = Raylib.GetWindowPosition();
        s.WindowPlace = ((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void OnPhysicsStep()
    {
        _physicsEnd = Stopwatch.GetTimestamp();
        _steps++;
    }

    private void HandleWindowKeys(GameHost host, DesktopInput input)
    {
        // From the queue of presses, so a key tapped between two frames still counts.
        // While a replay plays the player's input is ignored; Escape leaves it.
        _leftReplay = host.Replays.Playing && input.Pressed(KeyboardKey.Escape);
        if (_leftReplay) host.Replays.StopWatching();
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var settings = host.Settings;
        if (input.Pressed(KeyboardKey.F11) || (alt && (input.Pressed(KeyboardKey.Enter) || input.Pressed(KeyboardKey.KpEnter))))
        {
            if (_options.FollowSettings) settings.Fullscreen = !settings.Fullscreen;
            else Raylib.ToggleBorderlessWindowed();
        }
        if (input.Pressed(KeyboardKey.F3)) settings.Overlay = !settings.Overlay;
        _overlay.Visible = settings.Overlay;
        if (input.Pressed(KeyboardKey.F9)) _colliders.Visible = !_colliders.Visible;
        if (input.Pressed(KeyboardKey.F12))
        {
            ClearScratch(removeFolder: false);
            try
            {
                _captureNow = ScreenshotFolder.NextPath();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ShowNote($"no folder for screenshots: {e.Message}");
            }
        }
    }

    private void ShowNote(string text)
    {
        _note = text;
        _noteUntil = Raylib.GetTime() + 4.0;
    }

    // The render thread: made at the start of the run with the context moved onto it; without it (asked
    // for, or the context cannot move) the frame is drawn on this thread as before.
    private void StartRenderThread(GameHost host)
    {
        if (!RenderThreadWanted()) return;
        _renderProbe = Probe != null ? new FrameProbe(Probe.Capacity) : null;
        _render = RenderThread.Start(RenderFrame, _renderProbe, out var why);
        if (_render == null)
        {
            _renderProbe = null;
            host.Log.Warn("window", $"frames are drawn on the game's thread: {why}");
            return;
        }
        _renderer!.Textures.Context = _render;
        _renderer.SubmitProbe = _renderProbe;
        _interface!.Context = _render;
        _paceMark = Stopwatch.GetTimestamp();
    }

    // The last frame shown, the context back on this thread (the window closes here).
    private void StopRenderThread()
    {
        if (_render == null) return;
        var rt = _render;
        _render = null;
        try
        {
            rt.Dispose();
        }
        finally
        {
            _renderer!.Textures.Context = null;
            _renderer.SubmitProbe = Probe;
            _interface!.Context = null;
        }
    }

    // A pipelined frame on the game's thread: once the render thread has read the last frame's lists,
    // this frame's are collected and handed over; then the pacing wait and the window's events. A frame
    // that must read the scene where the context is (a new scene, a capture, debug drawing) is drawn
    // whole by the render thread while this thread waits.
    private void HandOver(GameHost host)
    {
        var rt = _render!;
        bool whole = AfterDraw != null || _colliders.Visible
            || _renderer!.NeedsContextToCollect(host) || _interface!.NeedsContextToCollect(host, _options.DrawInterface);
        rt.WaitListsFree();
        Probe?.Mark(FramePhase.Wait);
        _frameHost = host;
        _wholeFrame = whole;
        if (whole)
        {
            rt.WaitIdle();
            rt.PostFrame();
            rt.WaitIdle();
            Probe?.Mark(FramePhase.Collect);
            Probe?.Mark(FramePhase.Upload);
            Probe?.Mark(FramePhase.View);
            Probe?.Mark(FramePhase.Interface);
        }
        else
        {
            CollectFrame(host, Probe);
            // Captured by the render thread as it draws this frame; the run's end waits for it.
            _frameCapture = _captureNow;
            _captureNow = null;
            rt.PostFrame();
        }
        _drawMs = _collectMs + _submitMs;
        Pace();
        Raylib.PollInputEvents();
    }

    // What raylib's frame end waits for a frame rate cap, from the end of the last wait.
    private void Pace()
    {
        long now = Stopwatch.GetTimestamp();
        if (_targetFps > 0)
        {
            double left = 1.0 / _targetFps - Stopwatch.GetElapsedTime(_paceMark, now).TotalSeconds;
            if (left > 0)
            {
                Raylib.WaitTime(left);
                now = Stopwatch.GetTimestamp();
            }
        }
        _paceMark = now;
    }

    // The render thread's frame: the frame begun, drawn from the handed-over lists (or whole), shown.
    private void RenderFrame()
    {
        var p = _renderProbe;
        p?.BeginFrame();
        p?.Mark(FramePhase.Input);
        p?.Mark(FramePhase.Steps);
        p?.Mark(FramePhase.Wait);
        // A resize's viewport is set on the thread with the context (raylib sets it where events are polled).
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w != _viewportWidth || h != _viewportHeight)
        {
            if (_viewportWidth >= 0) SetViewport(w, h);
            _viewportWidth = w;
            _viewportHeight = h;
        }
        Raylib.BeginDrawing();
        if (_wholeFrame)
        {
            var renderer = _renderer!;
            renderer.Probe = p;
            try
            {
                DrawFrame(_frameHost!, p);
            }
            finally
            {
                renderer.Probe = Probe;
            }
        }
        else
        {
            p?.Mark(FramePhase.Collect);
            SubmitFrame(p);
        }
        p?.Mark(FramePhase.Interface);
        _render!.ListsRead();
        Rlgl.DrawRenderBatchActive();
        _target?.ResolveToWindow();
        Raylib.SwapScreenBuffer();
        p?.Mark(FramePhase.Present);
        p?.EndFrame();
    }

    // raylib's own viewport for a window of this size: the whole window, 2D drawing in pixels.
    private static void SetViewport(int w, int h)
    {
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // The whole frame on one thread: the scene read and drawn in turn.
    private void DrawFrame(GameHost host, FrameProbe? probe)
    {
        long t0 = Stopwatch.GetTimestamp();
        var renderer = _renderer!;
        _host = host;
        renderer.DebugDraw = _colliders.Visible ? _debugDraw ??= _ => _colliders.Draw(_host?.CurrentScene) : null;
        renderer.Collect(host, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Into the buffer the frame draws into: a driver builds its draw states for that buffer's kind.
        BeginTarget();
        if (_options.DrawInterface) _interface!.WarmUp(host);
        renderer.Submit();
        probe?.Mark(FramePhase.View);
        if (_options.DrawInterface) _interface!.DrawCanvases(host);
        AfterDraw?.Invoke(host);
        if (_options.DrawInterface) _interface!.DrawCursor(host);

        if (_captureNow != null)
        {
            var path = _captureNow;
            _captureNow = null;
            bool ok = Capture(path);
            if (path != _options.CapturePath) ShowNote(ok ? $"screenshot saved: {path}" : $"screenshot failed: {path}");
        }

        CollectTexts(host);
        DrawTexts();
        _drawMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        _collectMs = _drawMs;
        _submitMs = 0;
    }

    // The game's thread's half of a pipelined frame: everything read from the scene and the window.
    private void CollectFrame(GameHost host, FrameProbe? probe)
    {
        long t0 = Stopwatch.GetTimestamp();
        var renderer = _renderer!;
        _host = host;
        renderer.DebugDraw = null;
        renderer.Collect(host, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        probe?.Mark(FramePhase.Upload);
        probe?.Mark(FramePhase.View);
        if (_options.DrawInterface)
        {
            _interface!.CollectCanvases(host);
            _interface.CollectCursor(host);
        }
        CollectTexts(host);
        probe?.Mark(FramePhase.Interface);
        _collectMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // The render thread's half: the draws of what was collected, in the same order as a whole frame's.
    private void SubmitFrame(FrameProbe? probe)
    {
        long t0 = Stopwatch.GetTimestamp();
        BeginTarget();
        _renderer!.Submit();
        probe?.Mark(FramePhase.View);
        if (_options.DrawInterface)
        {
            _interface!.SubmitCanvases();
            _interface.SubmitCursor();
        }
        if (_frameCapture != null)
        {
            var path = _frameCapture;
            _frameCapture = null;
            bool ok = Capture(path);
            if (path != _options.CapturePath) _captureNote = ok ? $"screenshot saved: {path}" : $"screenshot failed: {path}";
        }
        DrawTexts();
        _submitMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // Frames draw into the multisampled buffer from the first that draws anything in 3D (its first is a
    // scene's load frame, which makes the buffer); until then, straight into the plain window.
    private void BeginTarget()
    {
        if (_target != null && (_target.Made || _renderer!.DrawsGeometry)) _target.Begin();
    }

    // The replay mark, the overlay's figures and the note, taken for DrawTexts.
    private void CollectTexts(GameHost host)
    {
        if (_captureNote is { } said)
        {
            _captureNote = null;
            ShowNote(said);
        }
        _markShown = host.Replays.Playing;
        if (_markShown) _markFont = _interface!.TextFont(host, 20);
        _overlay.Update(_timings, _renderer!.Stats, host.Routines.Count, host.BehaviourCount);
        _overlayFont = _interface!.TextFont(host, 18);
        _noteShown = false;
        if (_note != null)
        {
            double left = _noteUntil - Raylib.GetTime();
            if (left <= 0)
            {
                _note = null;
            }
            else
            {
                _noteShown = true;
                _noteText = _note;
                _noteAlpha = (float)Math.Min(1.0, left);
                _noteFont = _interface!.TextFont(host, 20);
            }
        }
        _screenWidth = Raylib.GetScreenWidth();
        _screenHeight = Raylib.GetScreenHeight();
    }

    private void DrawTexts()
    {
        if (_markShown) FrameOverlay.DrawReplayMark(_markFont);
        _overlay.Draw(_overlayFont);
        if (_noteShown) FrameOverlay.DrawNote(_noteText!, _noteAlpha, _noteFont, _screenWidth, _screenHeight);
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG (inside the frame, before it is shown).</summary>
    internal static bool Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"shardway: cannot write {path}: {e.Message}");
            return false;
        }
        var img = ResolvedScreen.Load();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return ok;
    }

    private void ClearScratch(bool removeFolder)
    {
        try
        {
            if (!Directory.Exists(_scratch)) return;
            foreach (var f in Directory.GetFiles(_scratch)) File.Delete(f);
            if (removeFolder) Directory.Delete(_scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Frees the renderers and closes the window.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _interface?.Dispose();
        _renderer?.Dispose();
        _target?.Dispose();
        Raylib.CloseWindow();
        ClearScratch(removeFolder: true);
    }
}
