using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Shardway.Bench;

/// <summary>
/// Launch to the first presented frame, in fresh processes taking turns: a bare Raylib-cs window with
/// audio (open the window and the sound device, clear, present one frame), the game at its first scene,
/// and the game at Room1. Each is timed from the process start to the line it writes after its first
/// present; the game's own start-up marks give the time of each phase.
/// </summary>
public static class LaunchBench
{
    private const string Presented = "first frame";

    /// <summary><c>launch [--runs N] [--game PATH]</c>: the table of medians and ratios.</summary>
    public static int Command(string[] args, TextWriter stdout)
    {
        int runs = 7;
        string? game = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) { runs = n; i++; }
            else if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else
            {
                Console.Error.WriteLine($"bench launch: unknown argument '{args[i]}' (launch [--runs N] [--game PATH])");
                return 2;
            }
        }
        game ??= Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "shardway.exe" : "shardway");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"bench launch: no game at {game} (--game names the executable)");
            return 2;
        }
        string self = System.Environment.ProcessPath ?? throw new InvalidOperationException("no path of this process");
        string prefs = Path.Combine(Directory.CreateTempSubdirectory("shardway-launch-").FullName, "prefs.json");
        var cases = new (string Name, string File, string[] Args)[]
        {
            ("bare Raylib-cs window with audio", self, ["launch-bare"]),
            ("bare, the game's window flags", self, ["launch-bare", "--game-flags"]),
            ("bare, 4x multisampled window", self, ["launch-bare", "--game-flags", "--msaa"]),
            ("shardway (Splash)", game, ["play", "--prefs", prefs]),
            ("play Room1", game, ["play", "Room1", "--prefs", prefs]),
        };
        var times = cases.Select(_ => new List<double>()).ToArray();
        var phases = cases.Select(_ => new Dictionary<string, List<double>>()).ToArray();
        stdout.WriteLine($"game: {game}");
        // One run of each first, not counted: the files are in the page cache for every counted run.
        for (int c = 0; c < cases.Length; c++) Launch(cases[c].File, cases[c].Args, out _);
        for (int r = 0; r < runs; r++)
        {
            for (int c = 0; c < cases.Length; c++)
            {
                double ms = Launch(cases[c].File, cases[c].Args, out var marks);
                if (ms < 0)
                {
                    Console.Error.WriteLine($"bench launch: {cases[c].Name} drew no frame");
                    return 1;
                }
                times[c].Add(ms);
                foreach (var (phase, at) in marks)
                {
                    if (!phases[c].TryGetValue(phase, out var list)) phases[c][phase] = list = new List<double>();
                    list.Add(at);
                }
            }
        }
        double bare = Median(times[0]);
        stdout.WriteLine($"{runs} runs of each, taking turns; ms from process start to the first presented frame");
        stdout.WriteLine($"{"",-34} {"median",8} {"min",8} {"max",8} {"x bare",7}");
        for (int c = 0; c < cases.Length; c++)
            stdout.WriteLine($"{cases[c].Name,-34} {Median(times[c]),8:0} {times[c].Min(),8:0} {times[c].Max(),8:0} {Median(times[c]) / bare,7:0.00}");
        for (int c = 0; c < cases.Length; c++)
        {
            stdout.WriteLine($"{cases[c].Name}: phases, median ms since the process started (the game's own marks)");
            foreach (var (phase, list) in phases[c]) stdout.WriteLine($"  {phase,-20} {Median(list),8:0}");
        }
        try { Directory.Delete(Path.GetDirectoryName(prefs)!, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// <c>launch-bare [--game-flags [--msaa]]</c>: what a person would write to open a window with sound and show one
    /// frame; with the game's window flags (vsync, resizable), and those with 4x multisampling, for comparison.
    /// </summary>
    public static int Bare(bool gameFlags, bool msaa = false)
    {
        var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        // The game's mark format, so the table shows where the bare window's time goes too.
        void Mark(string phase) => Console.Error.WriteLine($"startup {(DateTime.UtcNow - start).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture)} {phase}");
        Mark("main");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game opens a plain window (its multisampled buffer is its own, made at the first 3D frame).
        if (gameFlags) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(1280, 720, "bare");
        Mark("window open");
        Raylib.InitAudioDevice();
        Mark("audio open");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Mark(Presented);
        Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        return 0;
    }

    // Milliseconds from the start to the line written after the first present (-1 when none came),
    // and the game's phase marks.
    private static double Launch(string file, string[] args, out List<(string Phase, double At)> marks)
    {
        var found = new List<(string, double)>();
        marks = found;
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["SHARDWAY_STARTUP_TRACE"] = "1";
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"could not start {file}");
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        double at = -1;
        string? line;
        while ((line = p.StandardError.ReadLine()) != null)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            // The game's marks: "startup MS PHASE (jit: ...)"; the bare window's: the phase alone.
            var parts = line.Split(' ', 3);
            string phase = line;
            if (parts.Length == 3 && parts[0] == "startup" && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
            {
                int jit = parts[2].IndexOf(" (jit", StringComparison.Ordinal);
                phase = jit < 0 ? parts[2] : parts[2][..jit];
                found.Add((phase, ms));
            }
            if (at < 0 && phase == Presented) at = now;
        }
        p.WaitForExit();
        return at;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
