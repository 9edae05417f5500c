/*
 * Plays one level through the real window with a FrameProbe attached and prints where each frame's
 * time and memory went. Command checks the arguments, makes the tap script if none was given, and
 * owns a temporary folder for the taps, preferences and log, which it tries to delete on the way
 * out. Run hooks the window and scene events so that frames get flagged while the game plays. Once
 * the window has returned, Report prints the summary and ListFrames prints the notable frames from
 * the same probe. Refused arguments return 2, a missing display returns 1, and a failed window run
 * returns its own code.
 */
using System.Globalization;
using System.Text;
using Shardway.Cli;
using Shardway.Desktop;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Game.Level;

namespace Shardway.Bench;

/// <summary>
/// A level played by the bot's taps through the real window (<c>play</c>'s host, store and recording), one
/// game step a drawn frame as fast as the machine goes: the game's thread's CPU clock and the wall clock of
/// every frame and of each of its phases, the render thread's CPU clock and phases when frames are
/// pipelined, the frames over a 144 Hz frame with what they did, and what each thread allocated. Run it with
/// <c>dotnet run -c Release --project bench/Shardway.Bench -- window-play LEVEL [--input TAPS] [--steps N] [--after N]</c>.
/// </summary>
public static class WindowPlayBench
{
    /// <summary>A frame at 144 Hz, in milliseconds.</summary>
    public const double FrameBudgetMs = 1000.0 / 144.0;

    /// <summary>
    /// ListFrames tests these with a mask, so each needs a bit of its own: a value of 6 reads as
    /// both "finished" and "store written".
    /// </summary>
    private const int SceneChangedFlag = 1, FinishedFlag = 2, PrefsWrittenFlag = 4;

    private const string Usage = "usage: bench window-play LEVEL [--input TAPS.json] [--steps N] [--after N] [--list N] [--no-interface]";

    /// <summary>The command; prints the report.</summary>
    public static int Command(string[] args, TextWriter stdout)
    {
        string? level = null, input = null;
        // A step count of 0 means "work it out", so giving --steps 0 has the same effect as
        // leaving it out.
        int steps = 0, after = 600, list = 20;
        bool drawInterface = true;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--input" or "--steps" or "--after" or "--list")
            {
                if (i + 1 >= args.Length) return Refuse($"{a} needs a value");
                string v = args[++i];
                if (a == "--input") { input = v; continue; }
                // NumberStyles.None takes digits alone, so "-5", "1,000" and a number too big for
                // an int are refused, and n can't be negative.
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return Refuse($"{a} needs a whole number, not '{v}'");
                if (a == "--steps") steps = n;
                else if (a == "--after") after = n;
                else list = n;
            }
            else if (a == "--no-interface") drawInterface = false;
            else if (a.StartsWith('-')) return Refuse($"unknown option '{a}'");
            else if (level != null) return Refuse($"one level at most ('{level}', then '{a}')");
            else level = a;
        }
        if (level == null) return Refuse("name a level");
        var root = HostFactory.FindContentRoot();
        if (root == null) return Refuse("no content folder found");
        var catalogue = new ContentCatalogue(root);
        if (!catalogue.Contains(level)) return Refuse($"no level named '{(level.Length > 60 ? level[..60] + "..." : level)}'");
        // Tested before the temporary folder is made, so this return leaves nothing to delete. The
        // usage text is not printed, since the arguments were fine.
        if (!GameWindow.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine(why);
            return 1;
        }

        string scratch = Directory.CreateTempSubdirectory("shardway-window-play-").FullName;
        try
        {
            if (input == null)
            {
                // The bot's taps, played headless first: the steps to the level's end come with them.
                input = Path.Combine(scratch, level + ".taps.json");
                // If the bot reaches the end at step 1500 and --after is left at 600, the window
                // plays 2100 steps. A given --steps wins, but the taps are still written because
                // Run needs the file.
                int toEnd = new FrameStats(catalogue).WriteTaps(level, input);
                if (steps == 0) steps = toEnd + after;
            }
            else if (!File.Exists(input))
            {
                return Refuse($"--input {input}: no such file");
            }
            // With a script from the caller the level's end is unknown, so the count starts from
            // the last event: a last tap at step 900 gives 1500 steps by default. The --after
            // value must then also cover the play that follows that tap.
            if (steps == 0) steps = LastStep(input) + after;
            return Run(level, input, steps, list, drawInterface, Path.Combine(scratch, "prefs.json"), Path.Combine(scratch, "shardway.log"), stdout);
        }
        finally
        {
            // Runs on success, refusal and exception alike. A folder that can't be deleted is left
            // behind, so that the clean-up doesn't hide the result or the exception on its way
            // out.
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static int Refuse(string why)
    {
        Console.Error.WriteLine($"bench window-play: {why}");
        Console.Error.WriteLine(Usage);
        return 2;
    }

    // The step of a script's last event (its lines are "step": N, ...).
    private static int LastStep(string file)
    {
        // The highest step wins, so the events need not be in order, and a file without any gives
        // 0. The text is scanned line by line, and only the first "step": on a line is read.
        int last = 0;
        foreach (var line in File.ReadLines(file))
        {
            int k = line.IndexOf("\"step\":", StringComparison.Ordinal);
            if (k < 0) continue;
            // The 7 is the length of "step": with its quotes and colon. In "step": 120, the scan
            // takes " 120" and stops at the comma; AllowLeadingWhite accepts the space.
            int s = k + 7, e = s;
            while (e < line.Length && (line[e] == ' ' || char.IsAsciiDigit(line[e]))) e++;
            if (int.TryParse(line.AsSpan(s, e - s), NumberStyles.AllowLeadingWhite, CultureInfo.InvariantCulture, out int n)) last = Math.Max(last, n);
        }
        return last;
    }

    private static int Run(string level, string input, int steps, int list, bool drawInterface, string prefs, string log, TextWriter stdout)
    {
        // The seed is fixed so that runs of the same taps can be compared. Preferences and log go
        // to the paths Command made in its temporary folder.
        var options = new CommandOptions
        {
            Command = "play",
            Scene = level,
            Seed = 1,
            InputFile = input,
            Steps = steps,
            StepsGiven = true,
            PrefsPath = prefs,
            LogPath = log,
        };
        // The player's frame cap at "unlimited": the window follows its settings as in play, but no frame waits.
        var settingsLog = new Log { EchoToStandardError = false };
        new GameSettings(new Engine.Storage.PreferenceStore(GameSettings.PathBeside(prefs), settingsLog)).FrameCap = FrameCap.Unlimited;
        var probe = new FrameProbe(steps + 8);
        // The callbacks below capture these locals and change them while the window runs; the code
        // after Measure reads what is left. A finishFrame of -1 means no finish was seen, since 0
        // is a valid frame index.
        BaseSystem? driver = null;
        bool finished = false;
        int writes = 0;
        int finishFrame = -1;
        GameWindow? shown = null;
        int code = DesktopEntry.Measure(options, probe, (window, host) =>
        {
            shown = window;
            driver = host.CurrentScene?.FindAll<BaseSystem>().FirstOrDefault();
            // A new scene has its own BaseSystem, so the driver is looked up again and the finish
            // may be flagged once more. The earlier finishFrame stays until a later finish
            // replaces it.
            host.SceneChanged += s =>
            {
                probe.Flag(SceneChangedFlag);
                driver = s.FindAll<BaseSystem>().FirstOrDefault();
                finished = false;
            };
            // After each game step: what it did.
            var next = window.AfterFrame;
            window.AfterFrame = () =>
            {
                // The handler that was already set is kept and runs first, so the checks below see
                // the state after it. Replacing it outright would drop its work.
                next?.Invoke();
                // The finished latch lets this through once a scene; without it every later frame
                // would be flagged and finishFrame would move along with them.
                if (driver != null && !finished && driver.IsFinished)
                {
                    finished = true;
                    finishFrame = probe.Frames;
                    probe.Flag(FinishedFlag);
                }
                // Writes is compared with the count last seen, so several writes between two steps
                // give a single flag.
                if (host.Prefs.Writes != writes)
                {
                    writes = host.Prefs.Writes;
                    probe.Flag(PrefsWrittenFlag);
                }
            };
        }, drawInterface);
        if (code != 0) return code;
        Report(stdout, level, input, probe, shown?.RenderProbe, finishFrame, driver);
        if (!drawInterface) stdout.WriteLine("the interface was not drawn (--no-interface)");
        ListFrames(stdout, probe, finishFrame, list);
        return 0;
    }

    private static void Report(TextWriter o, string level, string input, FrameProbe p, FrameProbe? render, int finishFrame, BaseSystem? driver)
    {
        var inv = CultureInfo.InvariantCulture;
        int n = p.Frames;
        bool noGl = System.Environment.GetEnvironmentVariable("GALLIUM_NOOP") == "1";
        // The finish is printed counting from one, so index 899 reads "frame 900". The failure
        // text appears only if no finish was recorded and the last driver isn't finished either.
        o.WriteLine($"window-play {level}: {n} frames of one step through the window, taps from {Path.GetFileName(input)}; "
            + (noGl ? "GL work excluded (GALLIUM_NOOP=1)" : "GL work included")
            + (finishFrame >= 0 ? $"; finished at frame {finishFrame + 1}" : driver?.IsFinished == true ? "" : "; the level did not finish"));
        // The first frame is the level's first step and its load's first draw; it is reported apart.
        var cpu = new double[Math.Max(0, n - 1)];
        var wall = new double[cpu.Length];
        // Frame i goes to slot i - 1 because frame 0 is left out. With no frames or just one, the
        // arrays are empty and Percentile gives 0.
        for (int i = 1; i < n; i++) { cpu[i - 1] = p.CpuMs(i); wall[i - 1] = p.WallMs(i); }
        o.WriteLine(render != null
            ? "frames pipelined: the game's thread steps and collects, a render thread draws and shows (one frame behind)"
            : "frames drawn on the game's thread (SHARDWAY_RENDER_THREAD=0, or the context could not move)");
        o.WriteLine(string.Format(inv, "first frame: {0:0.00} ms CPU, {1:0.00} ms wall", n > 0 ? p.CpuMs(0) : 0, n > 0 ? p.WallMs(0) : 0));
        o.WriteLine("frames after the first     median      p99      max   over 6.9 ms");
        o.WriteLine(Row("game thread CPU (ms)", cpu, inv));
        // The render thread may have recorded a different number of frames, so every loop over its
        // probe stops at rn, which neither probe falls short of.
        int rn = render != null ? Math.Min(render.Frames, n) : 0;
        var rcpu = new double[Math.Max(0, rn - 1)];
        for (int i = 1; i < rn; i++) rcpu[i - 1] = render!.CpuMs(i);
        if (render != null) o.WriteLine(Row("render thread CPU (ms)", rcpu, inv));
        o.WriteLine(Row("wall (ms)", wall, inv));
        o.WriteLine(render != null ? "phase (medians)        CPU ms   wall ms  render CPU  render wall" : "phase (medians)        CPU ms   wall ms");
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            // Each phase gets its own median, so the column need not add up to the total above.
            // Phases of 1, 1, 9 and 9, 1, 1 ms both have median 1, while their sums 10, 2, 10 have
            // median 10.
            var c = new double[cpu.Length];
            var w = new double[cpu.Length];
            for (int i = 1; i < n; i++) { c[i - 1] = p.CpuMs(i, phase); w[i - 1] = p.WallMs(i, phase); }
            var line = string.Format(inv, "{0,-20}{1,9:0.000}{2,10:0.000}", PhaseName(phase), Percentile(c, 0.5), Percentile(w, 0.5));
            if (render != null)
            {
                var rc = new double[rcpu.Length];
                var rw = new double[rcpu.Length];
                for (int i = 1; i < rn; i++) { rc[i - 1] = render.CpuMs(i, phase); rw[i - 1] = render.WallMs(i, phase); }
                line += string.Format(inv, "{0,12:0.000}{1,13:0.000}", Percentile(rc, 0.5), Percentile(rw, 0.5));
            }
            o.WriteLine(line);
        }
        if (render != null)
        {
            int rAllocating = 0;
            long rTotal = 0;
            for (int i = 1; i < rn; i++)
            {
                long b = render.Bytes(i);
                if (b == 0) continue;
                rAllocating++;
                rTotal += b;
            }
            o.WriteLine($"render thread allocated on {rAllocating} frames after the first ({rTotal} B in all)");
        }
        // A frame that allocates in both the view and the interface counts in both, and one that
        // allocates elsewhere counts in neither, so the two numbers need not add up to the
        // allocating frames.
        int allocating = 0, view = 0, ui = 0;
        long total = 0, most = 0;
        for (int i = 1; i < n; i++)
        {
            long b = p.Bytes(i);
            if (b == 0) continue;
            allocating++;
            total += b;
            most = Math.Max(most, b);
            if (p.Bytes(i, FramePhase.Collect) + p.Bytes(i, FramePhase.Upload) + p.Bytes(i, FramePhase.View) > 0) view++;
            if (p.Bytes(i, FramePhase.Interface) > 0) ui++;
        }
        o.WriteLine($"main thread allocated on {allocating} frames after the first ({total} B in all, most {most} B); the 3D view on {view}, the interface on {ui}");
    }

    private static void ListFrames(TextWriter o, FrameProbe p, int finishFrame, int list)
    {
        var inv = CultureInfo.InvariantCulture;
        // Setting this to 1 also lists frames that merely allocated, and lifts the limit on the
        // number of lines.
        bool trace = System.Environment.GetEnvironmentVariable("SHARDWAY_BENCH_TRACE") == "1";
        int shown = 0;
        for (int i = 1; i < p.Frames; i++)
        {
            // Slowness is judged by the game thread's CPU time, so a frame that only waited long
            // on the wall clock is not listed for that.
            bool slow = p.CpuMs(i) > FrameBudgetMs;
            bool allocated = trace && p.Bytes(i) > 0;
            if (!slow && !allocated && p.Flags(i) == 0) continue;
            // The count rises for each frame that qualifies: with a limit of 20, the 21st prints
            // "..." and ends the list.
            if (shown++ >= list && !trace) { o.WriteLine("  ..."); break; }
            var sb = new StringBuilder();
            sb.Append(string.Format(inv, "  frame {0}", i + 1));
            // The format has parts for positive, negative and zero: with the finish at index 899,
            // frame index 901 shows +2 and 897 shows -2.
            if (finishFrame >= 0) sb.Append(string.Format(inv, " (finish {0:+0;-0;0})", i - finishFrame));
            sb.Append(string.Format(inv, ": {0:0.00} ms CPU, {1:0.00} ms wall;", p.CpuMs(i), p.WallMs(i)));
            foreach (var phase in Enum.GetValues<FramePhase>())
            {
                double c = p.CpuMs(i, phase), w = p.WallMs(i, phase);
                // Times under half a millisecond on both clocks are left out to keep the line
                // short, but bytes are shown however quick the phase was.
                if (c >= 0.5 || w >= 0.5) sb.Append(string.Format(inv, " {0} {1:0.00}/{2:0.00}", PhaseName(phase), c, w));
                long b = p.Bytes(i, phase);
                if (b > 0) sb.Append(string.Format(inv, " [{0} {1} B]", PhaseName(phase), b));
            }
            int f = p.Flags(i);
            if ((f & SceneChangedFlag) != 0) sb.Append("; a scene started");
            if ((f & FinishedFlag) != 0) sb.Append("; the level finished");
            if ((f & PrefsWrittenFlag) != 0) sb.Append("; a write of the store had finished");
            if (p.Collections(i) > 0) sb.Append(string.Format(inv, "; {0} collection(s)", p.Collections(i)));
            o.WriteLine(sb.ToString());
        }
    }

    private static string PhaseName(FramePhase phase) => phase switch
    {
        FramePhase.Input => "input",
        FramePhase.Steps => "game step",
        FramePhase.Wait => "wait for render",
        FramePhase.Collect => "view collect",
        FramePhase.Upload => "view sort+pack+upload",
        FramePhase.View => "view draws",
        FramePhase.Interface => "interface",
        FramePhase.Present => "swap",
        _ => phase.ToString(),
    };

    /// <summary>
    /// The last column counts values strictly over FrameBudgetMs, about 6.944, so 6.92 ms is not
    /// counted although the heading says 6.9. The widths here must match that heading in Report.
    /// </summary>
    private static string Row(string name, double[] xs, IFormatProvider inv)
    {
        int over = 0;
        foreach (var x in xs) if (x > FrameBudgetMs) over++;
        return string.Format(inv, "{0,-24}{1,9:0.000}{2,9:0.000}{3,9:0.00}{4,14}", name, Percentile(xs, 0.5), Percentile(xs, 0.99), xs.Length > 0 ? xs.Max() : 0, over);
    }

    /// <summary>
    /// Nearest rank, without averaging: for 10 values, q 0.5 takes index 4, the fifth smallest, and
    /// q 0.99 takes index 9, the largest. A copy is sorted so that the caller's array stays in
    /// frame order.
    /// </summary>
    private static double Percentile(double[] xs, double q)
    {
        if (xs.Length == 0) return 0;
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, Math.Max(0, (int)Math.Ceiling(q * s.Length) - 1))];
    }
}
