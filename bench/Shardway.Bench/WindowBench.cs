/*
 * Measures what drawing costs in a real window. Command checks the arguments and hands over to
 * Run, which builds one view, warms it up, and lets three ways of drawing it take turns in
 * MeasureInTurns; the medians go into a table and two ratios. With a level name, PlayLevel then
 * plays that level in the same window with a host and renderers of its own. GPU resources are
 * released before the window closes, and the view's peak memory is read before the level runs,
 * because a process's peak never falls.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Shardway.Cli;
using Shardway.Desktop;
using Shardway.Engine.Hosting;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Transform = Shardway.Engine.Scenes.Transform;
using EngineColor = Shardway.Engine.Rendering.Color;
using SceneEnvironment = Shardway.Engine.Rendering.Environment;

namespace Shardway.Bench;

/// <summary>
/// The window benchmark: a view of 1,000 tumbling shards, 30 glass pyramids and a track, drawn
/// (1) by <see cref="SceneRenderer"/> from the scene, (2) by a bare loop that replays the same
/// instanced draws with the same shader and nothing else, and (3) by a plain raylib loop that calls
/// DrawMesh once per object with the same lighting. Reports draw calls, the CPU time of the drawing
/// code per frame (wall and thread CPU, medians), what the renderer allocates, and the peak working set;
/// optionally plays a level of the catalogue for the memory figure.
/// </summary>
public static class WindowBench
{
    /// <summary>Shards in the view.</summary>
    public const int Shards = 1000;
    /// <summary>Pyramids in the view.</summary>
    public const int Pyramids = 30;

    /// <summary>
    /// <c>window [LEVEL] [FRAMES]</c>: with a level name it also plays that level for the memory figure;
    /// a number sets the frames measured (300).
    /// </summary>
    public static int Command(string[] args, TextWriter stdout)
    {
        // The two arguments may come in either order. If several numbers are given, the last one
        // counts.
        string? level = null;
        int frames = 300;
        foreach (var a in args)
        {
            // NumberStyles.None takes bare digits only, so "-5" falls through to the option check
            // and is refused, while "0" fails n > 0 and is treated as a level name.
            if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) frames = n;
            else if (a.StartsWith('-')) return Refuse($"unknown option '{a}'");
            else if (level != null) return Refuse($"one level at most ('{level}', then '{a}')");
            else level = a;
        }
        if (level != null)
        {
            // A word that is no level is refused before the window opens, not run as a benchmark of nothing.
            var root = HostFactory.FindContentRoot();
            // Without a content folder the empty catalogue stands in, so the level is refused with
            // the usual message and no null has to be handled.
            var catalogue = root == null ? Engine.Content.ContentCatalogue.Empty : new Engine.Content.ContentCatalogue(root);
            if (!catalogue.Contains(level))
                return Refuse($"no level named '{(level.Length > 60 ? level[..60] + "..." : level)}' (scenes: {string.Join(", ", catalogue.SceneNames)})");
        }
        return Run(stdout, frames, level);
    }

    /// <summary>
    /// Returns the exit code, so callers can write "return Refuse(...)". 2 means bad arguments, 1
    /// means no display, 0 a completed run.
    /// </summary>
    private static int Refuse(string why)
    {
        Console.Error.WriteLine($"bench window: {why}");
        Console.Error.WriteLine("usage: bench window [LEVEL] [FRAMES]");
        return 2;
    }

    /// <summary>Runs the benchmark; <paramref name="frames"/> measured frames per variant; a level name adds the level run.</summary>
    public static int Run(TextWriter stdout, int frames = 300, string? level = null, CommandOptions? options = null, string? capturePath = null)
    {
        // Checked before anything touches raylib, so a machine without a display gets the reason
        // and exit code 1.
        if (!GameWindow.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine(why);
            return 1;
        }
        // A floor of 10 keeps the medians from resting on a handful of frames, and Median from
        // getting an empty array.
        frames = Math.Max(10, frames);
        // Stays open to the end of Run, since the view and the level run both draw in it and their
        // GPU resources belong to its context.
        using var window = GameWindow.Open(new WindowOptions { Unpaced = true, Title = "Shardway bench" });
        var results = new List<(string Name, Figures F)>();

        // The block ends the view's host before PlayLevel creates another.
        using (var host = new GameHost(new HostOptions { Headless = false, Seed = 1 }))
        {
            var scene = BuildView(host);
            host.RunScene(scene);
            var renderer = new SceneRenderer();
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            double drawMs = 0, drawCpu = 0;
            // RunFrame calls this back, so it leaves its two times in captured locals, which the
            // first variant reads right after RunFrame returns. Simulation time stays out of both
            // figures.
            host.Draw = hh =>
            {
                long c0 = ThreadClock.Nanoseconds();
                renderer.Draw(hh, w, h);
                drawCpu = (ThreadClock.Nanoseconds() - c0) / 1e6;
                drawMs = renderer.Stats.CpuMilliseconds;
            };
            // Warm up: uploads, JIT, the driver's first compiles.
            for (int i = 0; i < 60; i++) Frame(() => host.RunFrame(host.Clock.FixedStep));
            // Calls the renderer directly instead of RunFrame, so that scripts and physics add
            // nothing to the count. The counter covers this thread only.
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) Frame(() => renderer.Draw(host, w, h));
            double allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / 60.0;

            // Taken once after the warm-up; every replay below passes this same value, so the bare
            // loop does no work on the scene itself.
            var frozen = renderer.Freeze(host.MainCamera()!.background);
            using var plain = new PlainRaylibLoop(scene, renderer);
            // Ten untimed frames for each of the other two ways, so that their first-use costs
            // stay out of the medians.
            for (int i = 0; i < 10; i++) { Frame(() => renderer.DrawFrozen(frozen)); Frame(() => plain.Draw()); }

            // The variants take turns frame by frame, so a change in the machine's load hits them alike.
            var variants = new Func<(double Ms, double Cpu, int Calls)>[]
            {
                () => { host.RunFrame(host.Clock.FixedStep); return (drawMs, drawCpu, renderer.Stats.DrawCalls); },
                () =>
                {
                    // Both clocks cover just the replay. BeginDrawing and EndDrawing run in
                    // MeasureInTurns, so the buffer swap shows up in the frame time and not in the
                    // draw time.
                    long c0 = ThreadClock.Nanoseconds();
                    renderer.DrawFrozen(frozen);
                    return (renderer.Stats.CpuMilliseconds, (ThreadClock.Nanoseconds() - c0) / 1e6, renderer.Stats.DrawCalls);
                },
                () =>
                {
                    // The plain loop keeps no statistics of its own, so its wall time is taken
                    // here with a stopwatch.
                    long t0 = Stopwatch.GetTimestamp();
                    long c0 = ThreadClock.Nanoseconds();
                    int calls = plain.Draw();
                    return (Stopwatch.GetElapsedTime(t0).TotalMilliseconds, (ThreadClock.Nanoseconds() - c0) / 1e6, calls);
                },
            };
            var figures = MeasureInTurns(frames, variants);
            // Measured apart from the turns and for the scene renderer only; the other two keep 0
            // here and the report does not print it for them.
            figures[0].AllocatedPerFrame = allocatedPerFrame;
            figures[0].Meshes = renderer.Stats.Meshes;
            // The ratios further down read results by index, so the order has to stay scene
            // renderer, bare loop, raylib loop.
            results.Add(("scene renderer", figures[0]));
            results.Add(("bare instanced loop", figures[1]));
            results.Add(("raylib DrawMesh per object", figures[2]));
            if (capturePath != null)
            {
                // Draws one extra frame after the measuring. The capture comes before EndDrawing,
                // which swaps the buffers and so takes the finished picture out of the back
                // buffer.
                Raylib.BeginDrawing();
                renderer.Draw(host, w, h);
                GameWindow.Capture(capturePath);
                Raylib.EndDrawing();
            }
            // Unhooked first, so that no frame can call the renderer once it is disposed. The
            // using declaration disposes plain a second time at the end of the block, which its
            // flag turns into a no-op.
            host.Draw = null;
            plain.Dispose();
            renderer.Dispose();
        }

        // Read before the level is played. The peak belongs to the whole process, so the level's
        // own figure can never be lower than this one.
        long peakView = PeakWorkingSet();
        string? levelLine = null;
        if (level != null)
        {
            // Four times the frames of a variant: the default 300 becomes 1200. An error from the
            // level takes the place of its line in the report.
            var f = PlayLevel(level, frames * 4, options ?? new CommandOptions());
            levelLine = f.Error ?? $"level {level}: {f.Frames} frames with taps, peak working set {f.Peak / (1024.0 * 1024.0):0} MB (target < 400 MB); "
                + $"drawing allocated on {f.AllocatingFrames} of the frames after the first 60, at most {f.MaxFrameBytes} bytes, {f.TotalBytes} in all ({f.ViewBytes} by the 3D view)";
        }

        var inv = CultureInfo.InvariantCulture;
        // Only the report's heading depends on this; the measuring is the same either way.
        bool noGl = System.Environment.GetEnvironmentVariable("GALLIUM_NOOP") == "1";
        stdout.WriteLine($"window benchmark: {Shards} shards, {Pyramids} pyramids, a track; {frames} frames a variant at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}; "
            + (noGl ? "GL work excluded (GALLIUM_NOOP=1: the driver draws nothing)" : "GL work included"));
        // The heading's columns are 30, 10, 19, 25 and 20 characters wide, matching the format
        // string below, so the two have to change together.
        stdout.WriteLine("variant                       draw calls   draw ms (median)   thread CPU ms (median)   frame ms (median)");
        foreach (var (name, f) in results)
            stdout.WriteLine(string.Format(inv, "{0,-30}{1,10}{2,19:0.000}{3,25:0.000}{4,20:0.00}", name, f.DrawCalls, f.DrawMs, f.CpuMs, f.FrameMs));
        var o = results[0].F;
        var b = results[1].F;
        // These are ratios of medians: 0.60 ms against 0.50 ms prints 1.20x, just on target. The
        // targets are printed for the reader and do not affect the exit code.
        stdout.WriteLine(string.Format(inv, "scene renderer / bare loop: {0:0.00}x wall, {1:0.00}x thread CPU (target <= 1.2x); draw calls {2} (target <= 40)",
            o.DrawMs / b.DrawMs, o.CpuMs / b.CpuMs, o.DrawCalls));
        var p = results[2].F;
        stdout.WriteLine(string.Format(inv, "scene renderer / raylib DrawMesh per object: {0:0.00}x wall, {1:0.00}x thread CPU; draw calls {2} against {3}",
            o.DrawMs / p.DrawMs, o.CpuMs / p.CpuMs, o.DrawCalls, p.DrawCalls));
        stdout.WriteLine(string.Format(inv, "scene renderer allocates {0:0} bytes a frame; meshes drawn {1}", o.AllocatedPerFrame, o.Meshes));
        stdout.WriteLine(string.Format(inv, "peak working set after the view: {0:0} MB", peakView / (1024.0 * 1024.0)));
        if (levelLine != null) stdout.WriteLine(levelLine);
        return 0;
    }

    /// <summary>
    /// One variant's results. A mutable class, because Run fills in the allocation and mesh figures
    /// after MeasureInTurns has returned.
    /// </summary>
    private sealed class Figures
    {
        public double DrawMs, CpuMs, FrameMs, AllocatedPerFrame;
        public int DrawCalls, Meshes;
    }

    /// <summary>
    /// EndDrawing swaps the buffers and polls window events, so each call is one complete frame on
    /// screen.
    /// </summary>
    private static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Runs variant 0, 1, 2, then 0 again, one frame each, until every variant has had its number
    /// of frames. Results lie in [variant, frame] arrays made beforehand, so storing them allocates
    /// nothing during the run.
    /// </summary>
    private static Figures[] MeasureInTurns(int frames, Func<(double Ms, double Cpu, int Calls)>[] variants)
    {
        int v = variants.Length;
        var ms = new double[v, frames];
        var cpu = new double[v, frames];
        var frame = new double[v, frames];
        var calls = new int[v];
        for (int i = 0; i < frames; i++)
        {
            for (int k = 0; k < v; k++)
            {
                // Started before BeginDrawing and read after EndDrawing, so the frame time also
                // holds the swap and any wait for the driver.
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                var r = variants[k]();
                Raylib.EndDrawing();
                frame[k, i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                ms[k, i] = r.Ms;
                cpu[k, i] = r.Cpu;
                // Overwritten each round: the figure reported is the last frame's count, not a
                // median.
                calls[k] = r.Calls;
            }
        }
        var result = new Figures[v];
        for (int k = 0; k < v; k++)
            result[k] = new Figures { DrawMs = Median(Row(ms, k)), CpuMs = Median(Row(cpu, k)), FrameMs = Median(Row(frame, k)), DrawCalls = calls[k] };
        return result;
    }

    /// <summary>
    /// Copies one variant's row out, because Median needs a one-dimensional array.
    /// </summary>
    private static double[] Row(double[,] a, int k)
    {
        var r = new double[a.GetLength(1)];
        for (int i = 0; i < r.Length; i++) r[i] = a[k, i];
        return r;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's array in frame order. For an even length it takes the
    /// upper of the two middle values: 1, 2, 3, 4 gives 3. An empty array would throw.
    /// </summary>
    private static double Median(double[] xs)
    {
        var c = (double[])xs.Clone();
        Array.Sort(c);
        return c[c.Length / 2];
    }

    /// <summary>
    /// The highest working set since the process started, in bytes; it covers everything run so
    /// far, not just the last step.
    /// </summary>
    private static long PeakWorkingSet()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.PeakWorkingSet64;
    }

    /// <summary>What playing a level in the window measured.</summary>
    private sealed record LevelFigures(long Peak, int Frames, int AllocatingFrames, long MaxFrameBytes, long TotalBytes, long ViewBytes, string? Error);

    /// <summary>
    /// Plays a catalogue level in the window, tapping the nearest pyramid in view every few frames, and
    /// returns the process's peak working set and what the drawing (3D view and interface) allocated on
    /// each frame after the first 60.
    /// </summary>
    private static LevelFigures PlayLevel(string level, int frames, CommandOptions template)
    {
        // The store lives in a folder of this run's own, never at a fixed name in the shared temp folder.
        string scratch = Directory.CreateTempSubdirectory("shardway-bench-").FullName;
        try
        {
            // A store path given in the options wins over the scratch folder. The inner method
            // disposes its setup before it returns, so the folder is deleted only after that.
            return PlayLevel(level, frames, template, template.PrefsPath ?? Path.Combine(scratch, "prefs.json"));
        }
        finally
        {
            // A leftover temp folder is not worth losing the measured figures for, so both usual
            // failures of a delete are ignored.
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Does the playing for the overload above. Faults come back as zero figures with Error set,
    /// and Run prints that text.
    /// </summary>
    private static LevelFigures PlayLevel(string level, int frames, CommandOptions template, string prefs)
    {
        var o = new CommandOptions { Command = "play", Scene = level, Seed = template.Seed, PrefsPath = prefs };
        // Declared before setup, so it is disposed after it: the host never outlives the audio
        // output it was given.
        using var audio = new RaylibAudioOutput();
        using var setup = HostFactory.Create(o, headless: false, audio);
        if (setup.Faults.Count > 0) return new LevelFigures(0, 0, 0, 0, 0, 0, string.Join("; ", setup.Faults));
        // Set before StartScene, so it already holds while the scene is being built.
        setup.Catalogue.PaintSprites = true;
        var faults = setup.StartScene(o);
        if (faults.Count > 0) return new LevelFigures(0, 0, 0, 0, 0, 0, string.Join("; ", faults));
        var host = setup.Host;
        var renderer = new SceneRenderer();
        var ui = new InterfaceRenderer();
        long drawBytes = 0, viewBytes = 0;
        // The interface is drawn second so that it lies over the 3D view. The reading between the
        // two splits off the view's share; drawBytes adds up and is zeroed by the loop before each
        // frame.
        host.Draw = h =>
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(h, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            ui.Draw(h);
            viewBytes = b1 - b0;
            drawBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        };
        var scene = host.CurrentScene!;
        var camera = host.MainCamera(scene);
        // Collected once, before the first frame, so pyramids that appear later are not tapped.
        var targets = new List<SceneObject>();
        foreach (var t in scene.AllObjects())
            if (t.Tag == "ShotPyramide") targets.Add(t);
        var touches = host.Input.State.Touches;
        int ran = 0, allocating = 0;
        long max = 0, total = 0, view = 0;
        // A quit request ends the run early, so ran, not frames, is the number reported.
        for (; ran < frames && !host.QuitRequested; ran++)
        {
            // Clearing each frame makes a tap last exactly one frame. Otherwise the same Began
            // touch would be delivered again and again.
            touches.Clear();
            // Refreshed each frame to follow a resized window, and kept at 1 or more so that
            // nothing divides by a zero size.
            host.Input.State.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
            host.Input.State.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
            if (camera != null && ran % FrameStats.TapEvery == 0 && FrameStats.NearestInView(host, camera, targets, out var pixel))
                touches.Add(new Shardway.Engine.Input.Touch(0, pixel, Shardway.Engine.Input.TouchPhase.Began));
            drawBytes = 0;
            Frame(() => host.RunFrame(host.Clock.FixedStep));
            // Warm-up frames are played but not counted. Of 1200 frames, 1140 count; a run that
            // quits before frame 60 reports zero allocations.
            if (ran < 60) continue;
            if (drawBytes > 0) allocating++;
            max = Math.Max(max, drawBytes);
            total += drawBytes;
            view += viewBytes;
            // Building this message allocates too, but outside the bracket in host.Draw, so it
            // does not enter the next frame's figure.
            if (drawBytes > 0 && System.Environment.GetEnvironmentVariable("SHARDWAY_BENCH_TRACE") == "1") Console.Error.WriteLine($"frame {ran}: drawing allocated {drawBytes} bytes, the 3D view {viewBytes}");
        }
        // Same order as in Run: unhook the callback, then release the renderers while the window
        // is still open.
        host.Draw = null;
        ui.Dispose();
        renderer.Dispose();
        return new LevelFigures(PeakWorkingSet(), ran, allocating, max, total, view, null);
    }

    /// <summary>The benchmark's view: a long corridor, 30 glass pyramids along it and 1,000 shards tumbling in front of the camera.</summary>
    public static Scene BuildView(GameHost host)
    {
        // Everything here comes from constants and one seeded generator, so runs draw the same
        // view and can be compared.
        var s = host.CreateScene("bench-view");
        var cam = Add(s, "Main Camera", new Vector3(0, 1.7f, 0), new Vector3(3, 0, 0));
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 62;
        c.far = 140;
        c.background = new EngineColor(0.085f, 0.12f, 0.2f, 1);
        var env = Add(s, "Environment", Vector3.Zero).AddComponent<SceneEnvironment>();
        // Fog in the background's colour lets the corridor fade into the backdrop instead of
        // ending at a visible edge.
        env.fogColor = c.background;
        env.fogDensity = 0.02f;

        var wall = new EngineColor(0.34f, 0.38f, 0.47f, 1);
        var accent = new EngineColor(0.25f, 0.85f, 1f, 1);
        const int length = 300;
        // For a unit box centred on its origin, a height of 0.2 at y = -0.1 puts the floor's top
        // at 0, and a depth of 300 centred on 150 runs from z = 0 to 300.
        Mesh(s, "Floor", "box", new Vector3(0, -0.1f, length / 2f), new Vector3(8, 0.2f, length), new EngineColor(0.16f, 0.18f, 0.23f, 1));
        Mesh(s, "Wall L", "box", new Vector3(-4.15f, 2.5f, length / 2f), new Vector3(0.3f, 5, length), wall);
        Mesh(s, "Wall R", "box", new Vector3(4.15f, 2.5f, length / 2f), new Vector3(0.3f, 5, length), wall);
        Mesh(s, "Strip L", "box", new Vector3(-3.55f, 0.03f, length / 2f), new Vector3(0.12f, 0.06f, length), accent, MaterialKind.Unlit);
        Mesh(s, "Strip R", "box", new Vector3(3.55f, 0.03f, length / 2f), new Vector3(0.12f, 0.06f, length), accent, MaterialKind.Unlit);
        // Gives 38 bays, i = 0 to 37, at z = 4, 12 and so on up to 300. Every third bay adds an
        // arch 4 further on, halfway to the next: 12 in all.
        for (int i = 0; i * 8 < length; i++)
        {
            float z = 4 + i * 8;
            Mesh(s, $"Beam {i}", "box", new Vector3(0, 5.1f, z), new Vector3(8.6f, 0.45f, 0.5f), wall);
            Mesh(s, $"Pillar L {i}", "box", new Vector3(-3.85f, 2.5f, z), new Vector3(0.45f, 5, 0.5f), wall);
            Mesh(s, $"Pillar R {i}", "box", new Vector3(3.85f, 2.5f, z), new Vector3(0.45f, 5, 0.5f), wall);
            Mesh(s, $"Lamp {i}", "box", new Vector3(0, 4.85f, z), new Vector3(2.4f, 0.06f, 0.18f), EngineColor.White, MaterialKind.Unlit);
            if (i % 3 == 2) Mesh(s, $"Arch {i}", "arch", new Vector3(0, 0, z + 4), new Vector3(1.9f, 1.6f, 1f), wall);
        }
        var glass = new EngineColor(0.62f, 0.86f, 1f, 0.26f);
        // Three columns at x = -2.2, 0 and 2.2, each pyramid 3.2 deeper than the last, from z = 10
        // to 102.8, which is within the camera's far distance of 140.
        for (int i = 0; i < Pyramids; i++)
            Mesh(s, $"Pyramid {i}", "pyramid", new Vector3((i % 3 - 1) * 2.2f, 0, 10 + i * 3.2f), Vector3.One, glass, MaterialKind.Glass, new Vector3(0, i * 17, 0));

        // The fixed seed makes the layout repeatable. Adding or reordering NextDouble calls below
        // moves the shards that follow and changes what is measured.
        var rng = new Random(7);
        var shardRoot = Add(s, "Shards", Vector3.Zero);
        var spinner = shardRoot.AddComponent<ShardSpinner>();
        for (int i = 0; i < Shards; i++)
        {
            var set = Shardway.Game.Shooting.PyramidStack.Sets[i % 3];
            var pieces = Shardway.Game.Shooting.PyramidStack.Shards(set);
            // i % 3 picks the set and i / 3 steps through its pieces, wrapping at the end. Shard 7
            // takes set 1 and 7 / 3 = 2, reduced modulo the number of pieces.
            var piece = pieces[i / 3 % pieces.Count];
            // x lies in -3.5 to 3.5, y in 0.2 to 4.4 and z in 4 to 44: inside the walls, under the
            // beams and ahead of the camera.
            var pos = new Vector3((float)(rng.NextDouble() * 7 - 3.5), (float)(rng.NextDouble() * 4.2 + 0.2), (float)(rng.NextDouble() * 40 + 4));
            var r = Mesh(s, $"Shard {i}", piece.Mesh.Name, pos, Vector3.One, glass, MaterialKind.Glass,
                new Vector3((float)rng.NextDouble() * 360, (float)rng.NextDouble() * 360, (float)rng.NextDouble() * 360), shardRoot);
            // Each component falls between -3 and 3 degrees per second, a slow turn that changes
            // the matrices without moving a shard out of place.
            spinner.Add(r.Transform, new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 6f);
        }
        return s;
    }

    /// <summary>
    /// Position and angles are local, so they are relative to the parent if there is one. Null
    /// angles leave the object's rotation as it was created.
    /// </summary>
    private static SceneObject Add(Scene s, string name, Vector3 position, Vector3? angles = null, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        if (angles is { } a) o.Transform.LocalEulerAngles = a;
        s.AddObject(o, parent);
        return o;
    }

    /// <summary>
    /// The mesh is given by its catalogue name. Scale is set after Add has put the object in the
    /// scene, still before the first frame.
    /// </summary>
    private static MeshRenderer Mesh(Scene s, string name, string mesh, Vector3 pos, Vector3 scale, EngineColor color,
        MaterialKind material = MaterialKind.Opaque, Vector3? angles = null, SceneObject? parent = null)
    {
        var o = Add(s, name, pos, angles, parent);
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        r.material = material;
        return r;
    }

    /// <summary>Turns the shards a little every physics step, as tumbling pieces would be turned by the physics.</summary>
    private sealed class ShardSpinner : Behaviour
    {
        private readonly List<(Transform T, Vector3 Spin)> _items = new();

        public void Add(Transform t, Vector3 spinDegreesPerSecond) => _items.Add((t, spinDegreesPerSecond));

        /// <summary>
        /// Runs as the host steps its physics, so the shards turn in RunFrame and stand still while
        /// the other two variants draw. The transforms are held directly, with no lookup per step.
        /// </summary>
        protected internal override void OnPhysicsStep()
        {
            float dt = (float)Host.Clock.FixedStep;
            // 0.0174533 turns degrees into radians. The small turn is the right-hand factor, so it
            // is applied about the shard's own axes, not its parent's.
            foreach (var (t, spin) in _items)
                t.LocalRotation = t.LocalRotation * Quaternion.CreateFromYawPitchRoll(spin.Y * dt * 0.0174533f, spin.X * dt * 0.0174533f, spin.Z * dt * 0.0174533f);
        }
    }

    /// <summary>
    /// The plain way: each catalogue mesh uploaded as a raylib mesh, each object one DrawMesh with its
    /// colour and kind as uniforms, the same fragment shader, glass in a back-to-front order fixed once.
    /// </summary>
    private sealed unsafe class PlainRaylibLoop : IDisposable
    {
        /// <summary>
        /// raylib binds the attributes and the matrices by these names, so they must not be
        /// renamed. The outputs have to match the inputs of Shaders.MeshFragment. Taking the corner
        /// from gl_VertexID % 3 works because Upload writes unindexed triangles, three vertices
        /// each.
        /// </summary>
        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in vec4 vertexColor;
            uniform mat4 mvp;
            uniform mat4 matModel;
            uniform mat4 matNormal;
            uniform vec4 uColor;
            uniform int uKindIn;
            out vec3 vWorld;
            out vec3 vNormal;
            out vec4 vColor;
            out vec3 vEmission;
            out float vFace;
            out float vSpec;
            out vec3 vBary;
            flat out int vKind;
            flat out int vEdges;
            void main()
            {
                int corner = gl_VertexID % 3;
                vBary = vec3(corner == 0 ? 1.0 : 0.0, corner == 1 ? 1.0 : 0.0, corner == 2 ? 1.0 : 0.0);
                vWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
                vNormal = mat3(matNormal) * vertexNormal;
                vColor = vec4(uColor.rgb * vertexColor.rgb, uColor.a);
                vFace = vertexColor.a;
                vEmission = vec3(0.0);
                vSpec = 0.2;
                vKind = uKindIn;
                vEdges = 7;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;

        private readonly Shader _shader;
        private readonly Material _material;
        /// <summary>
        /// Keyed by the catalogue's mesh id, so objects that share a mesh share one upload.
        /// </summary>
        private readonly Dictionary<int, Raylib_cs.Mesh> _meshes = new();
        /// <summary>
        /// The transform is held by reference and read at each draw, so turning shards are
        /// followed; colour and kind are fixed when the loop is built.
        /// </summary>
        private readonly List<(Transform T, int Mesh, EngineColor Color, int Kind)> _opaque = new();
        private readonly List<(Transform T, int Mesh, EngineColor Color, int Kind)> _glass = new();
        private readonly int _uColor, _uKind;
        private readonly SceneRenderer _renderer;
        private readonly Scene _scene;

        /// <summary>
        /// Needs an open window for the shader and mesh uploads, and a scene that already has a
        /// main camera. Objects added to the scene later are not drawn.
        /// </summary>
        public PlainRaylibLoop(Scene scene, SceneRenderer renderer)
        {
            _scene = scene;
            _renderer = renderer;
            _shader = Raylib.LoadShaderFromMemory(Vertex, Shaders.MeshFragment);
            _uColor = Raylib.GetShaderLocation(_shader, "uColor");
            _uKind = Raylib.GetShaderLocation(_shader, "uKindIn");
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            var cam = scene.Host.MainCamera(scene)!;
            var camPos = cam.Transform.Position;
            foreach (var r in scene.FindAll<MeshRenderer>())
            {
                // A renderer whose mesh name is not in the catalogue is left out, and so is
                // missing from the draw count.
                if (!MeshCatalogue.TryGet(r.mesh, out var data)) continue;
                if (!_meshes.ContainsKey(data.Id)) _meshes[data.Id] = Upload(data);
                // The kind goes to the shader as a number: 1 for glass, 2 for unlit, 0 for the
                // rest. Glass gets a list of its own because it is drawn last.
                var item = (r.Transform, data.Id, r.color, r.material == MaterialKind.Glass ? 1 : r.material == MaterialKind.Unlit ? 2 : 0);
                (item.Item4 == 1 ? _glass : _opaque).Add(item);
            }
            // Comparing b with a puts the farthest first: distances 3 and 5 compare as 9 and 25,
            // and the 5 leads. Squares give the same order without a root.
            _glass.Sort((a, b) => Vector3.DistanceSquared(b.T.Position, camPos).CompareTo(Vector3.DistanceSquared(a.T.Position, camPos)));
        }

        /// <summary>
        /// Copies the mesh into buffers from raylib's own allocator, because UnloadMesh frees them
        /// with it. There are no indices, so the vertex count has to be a multiple of three.
        /// </summary>
        private static Raylib_cs.Mesh Upload(MeshData d)
        {
            int n = d.Positions.Length;
            var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = n / 3 };
            m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                m.Vertices[i * 3] = d.Positions[i].X; m.Vertices[i * 3 + 1] = d.Positions[i].Y; m.Vertices[i * 3 + 2] = d.Positions[i].Z;
                m.Normals[i * 3] = d.Normals[i].X; m.Normals[i * 3 + 1] = d.Normals[i].Y; m.Normals[i * 3 + 2] = d.Normals[i].Z;
                m.TexCoords[i * 2] = 0; m.TexCoords[i * 2 + 1] = 0;
                // Colours go from 0..1 to bytes, cut off and not rounded: 0.5 becomes 127. The
                // fourth byte is not opacity here; the vertex shader passes it on as vFace.
                for (int k = 0; k < 4; k++) m.Colors[i * 4 + k] = (byte)Math.Clamp((int)(d.Colors[i][k] * 255f), 0, 255);
            }
            // False asks for static buffers, as the vertices do not change after this.
            Raylib.UploadMesh(ref m, false);
            return m;
        }

        /// <summary>
        /// Has to run between BeginDrawing and EndDrawing. Returns one call per object, opaque and
        /// glass together, for the comparison with the instanced draws.
        /// </summary>
        public int Draw()
        {
            var cam = _scene.Host.MainCamera(_scene)!;
            Raylib.ClearBackground(SceneRenderer.ToRaylib(cam.background));
            var view = ViewMath.View(cam.Transform.Position, cam.Transform.Rotation);
            var proj = ViewMath.Projection(cam.fieldOfView, (float)Raylib.GetRenderWidth() / Raylib.GetRenderHeight(), cam.near, cam.far);
            // Opens raylib's 3D mode for its state; the camera passed here has no effect on the
            // picture, because the next two lines replace both matrices. They have to come after
            // this call, which sets its own.
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
            // System.Numerics multiplies row vectors and raylib column vectors, so each matrix is
            // transposed on its way over.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            // Repeated each frame, because the lighting values depend on the camera's position.
            _renderer.CopyLightingTo(_shader, cam.Transform.Position, cam.far);
            Rlgl.EnableBackfaceCulling();
            // In rlgl 0 culls front faces and 1 back faces. The value 1, raylib's default, is put
            // back after the 3D mode ends.
            Rlgl.SetCullFace(0);
            int calls = 0;
            foreach (var o in _opaque) { One(o); calls++; }
            // Glass still tests against the opaque depths but writes none, so a near pane does not
            // blot out those drawn after it. This is why the opaque list has to come first.
            Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            foreach (var o in _glass) { One(o); calls++; }
            // Both states are global in rlgl, so they are put back before anything else draws;
            // with depth writes left off, the next frame's depth clear would not work either.
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            Rlgl.SetCullFace(1);
            return calls;
        }

        /// <summary>
        /// The uniforms belong to the one shared shader, so they have to be set again before each
        /// DrawMesh, or the object would take the colour and kind of the one before it.
        /// </summary>
        private void One((Transform T, int Mesh, EngineColor Color, int Kind) o)
        {
            Raylib.SetShaderValue(_shader, _uColor, o.Color.ToVector4(), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _uKind, o.Kind, ShaderUniformDataType.Int);
            Raylib.DrawMesh(_meshes[o.Mesh], _material, Matrix4x4.Transpose(o.T.WorldMatrix));
        }

        /// <summary>
        /// Must run while the window is open. It may be called twice, since Run disposes the loop
        /// by hand and its using declaration does so again.
        /// </summary>
        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
            Raylib.UnloadShader(_shader);
        }

        private bool _disposed;
    }
}
