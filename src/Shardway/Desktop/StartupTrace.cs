using System.Diagnostics;

namespace Shardway.Desktop;

/// <summary>
/// Marks of the window's start-up for the launch benchmark: with <c>SHARDWAY_STARTUP_TRACE=1</c> each
/// phase is written to standard error as milliseconds since the process started, and the window closes
/// after its first presented frame. Off, each mark is one test of a flag.
/// </summary>
internal static class StartupTrace
{
    /// <summary>The variable that turns the marks on.</summary>
    public const string Variable = "SHARDWAY_STARTUP_TRACE";

    private static readonly DateTime ProcessStart = StartOf();

    /// <summary>True when the marks are on (read once).</summary>
    public static bool On { get; } = System.Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>Writes a phase mark.</summary>
    public static void Mark(string phase)
    {
        if (!On) return;
        double ms = (DateTime.UtcNow - ProcessStart).TotalMilliseconds;
        Console.Error.WriteLine($"startup {ms:0.0} {phase} (jit: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)");
    }

    private static DateTime StartOf()
    {
        try
        {
            return Process.GetCurrentProcess().StartTime.ToUniversalTime();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }
}
