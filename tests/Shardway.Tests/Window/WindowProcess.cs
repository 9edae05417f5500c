/*
 * Launches shardway.dll through the dotnet command with a test's folder as working directory and
 * data home. The Run overloads end in one method that waits, captures both streams and kills the
 * child on timeout, while Start hands back a live process for the caller to manage. TempDir
 * supplies the folder, and its caller deletes it.
 */
using System.Diagnostics;

namespace Shardway.Tests.Window;

/// <summary>Runs the game's executable in a child process, so that a native crash fails one test instead of the run.</summary>
public static class WindowProcess
{
    /// <summary>
    /// ExitCode is -1 when the run was killed for taking too long, and Stderr then ends with a line
    /// saying so.
    /// </summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\nstdout:\n{Stdout}\nstderr:\n{Tail(Stderr)}";

        /// <summary>
        /// Keeps the end of a long text: of 5000 characters the first 1000 are dropped.
        /// </summary>
        private static string Tail(string s) => s.Length > 4000 ? s[^4000..] : s;
    }

    public static Result Run(string workDir, TimeSpan timeout, params string[] args) => Run(workDir, timeout, withDisplay: true, args);

    public static Result Run(string workDir, TimeSpan timeout, bool withDisplay, params string[] args) =>
        Run(workDir, timeout, withDisplay, null, args);

    /// <summary>Runs it with some environment variables set (null values remove them).</summary>
    public static Result Run(string workDir, TimeSpan timeout, bool withDisplay, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "shardway.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Logs and preferences of the run stay in the test's own folder.
        psi.Environment["XDG_DATA_HOME"] = workDir;
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        // Applied last, so a caller's entry wins over the data folder and display settings made
        // above.
        if (env != null)
            foreach (var (k, v) in env)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a pipe nobody drains would block on
        // its write and look like a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree has to go, because a surviving grandchild could hold the pipes open
            // and the reads below would not finish.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, stdout.Result, stderr.Result + $"\n(killed after {timeout.TotalSeconds:0} s)");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the executable on a given X display and returns at once; what it writes (both streams) goes into <paramref name="stderr"/>.</summary>
    public static Process Start(string workDir, string display, System.Text.StringBuilder stderr, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "shardway.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = workDir;
        psi.Environment["DISPLAY"] = display;
        // With the Wayland variable gone, the X display passed in is the one left to find.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // The caller owns this process and has to end and dispose it.
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // The two streams raise their events on pool threads. A caller reading the builder
            // while the process runs must take the same lock.
            lock (stderr) stderr.AppendLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (stderr) stderr.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "shardway-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
