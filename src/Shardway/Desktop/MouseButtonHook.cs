using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Shardway.Desktop;

/// <summary>
/// Catches every mouse button press and release as the window system reports it, by putting a
/// callback in front of raylib's own for the window's button events. raylib keeps only the state at
/// each frame, so a press and release between two frames would be lost. The window library inside
/// raylib does not export its functions; they are found through the native library's symbol table,
/// and where that fails (another platform, a stripped library) the hook is simply not there and the
/// input falls back to the state at each frame.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;
    private static readonly List<(int Button, bool Down, Vector2 Position)> Events = new(16);
    private static bool _installed;

    /// <summary>True once the callback is in place.</summary>
    public static bool Installed => _installed;

    /// <summary>Installs the callback on the current window (call after the window opened, on its thread).</summary>
    public static bool TryInstall(out string? reason)
    {
        reason = null;
        if (_installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) { reason = "only on Linux"; return false; }
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
            string? path = LoadedPath(anchor);
            if (path == null) { reason = "the raylib library file was not found"; return false; }
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols == null) { reason = "raylib's symbol table has no window functions"; return false; }
            long loadBase = (long)anchor - (long)symbols["GetWindowHandle"];
            var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)(loadBase + (long)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(loadBase + (long)symbols["glfwSetMouseButtonCallback"]);
            IntPtr window = getContext();
            if (window == IntPtr.Zero) { reason = "no current window"; return false; }
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
            _previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)ours);
            _installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException or KeyNotFoundException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Moves the events caught since the last call into <paramref name="into"/>, in order.</summary>
    public static void Drain(TouchQueue into)
    {
        foreach (var (button, down, position) in Events) into.Push(button, down, position);
        Events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Left is touch 0, right is touch 1; press is 1, release 0 (repeat is not sent for buttons).
        int id = button == 0 ? 0 : button == 1 ? 1 : -1;
        if (id >= 0 && action is 0 or 1) Events.Add((id, action == 1, Raylib.GetMousePosition()));
        if (_previous != null) _previous(window, button, action, mods);
    }

    // The file the library at this address was loaded from, from the process's memory map.
    private static string? LoadedPath(IntPtr address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong from)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong to)) continue;
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }
}
