using System.Diagnostics;
using System.Runtime.InteropServices;
using Shardway.Tests.Flow;

namespace Shardway.Tests.Window;

/// <summary>
/// A click whose press and release reach the window together, between two frames, as a quick tap or a
/// fast mouse does: it must still press the button under it. The game runs on a display of its own, so
/// no other window test is in the way of the pointer.
/// </summary>
public class ShortClickTests
{
    [WindowTheory]
    [InlineData(30)]
    [InlineData(144)]
    public void A_press_and_release_inside_one_frame_clicks_the_menu_button_under_it(int fps)
    {
        var exit = ExitButtonCentre();
        // A game that dies while starting (the native window code under a heavily loaded machine) says
        // nothing about clicks: it is started once more, and only a lost click or a second death fails.
        string? died = null;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            died = RunOnce(fps, exit);
            if (died == null) return;
        }
        Assert.Fail(died);
    }

    // Null when the click quit the game; the reason when the game died before the click.
    private static string? RunOnce(int fps, System.Numerics.Vector2 exit)
    {
        using var display = PrivateDisplay.Start();
        if (display == null) return null; // no Xvfb to run a display of our own
        var dir = WindowProcess.TempDir();
        var output = new System.Text.StringBuilder();
        using var game = WindowProcess.Start(dir, display.Name, output, "play", "Menu", "--fps", fps.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string Said() { lock (output) return output.ToString(); }
        try
        {
            // A loaded machine can take long to start the game.
            bool opened = display.WaitForWindow("Shardway", TimeSpan.FromSeconds(150), () => game.HasExited);
            if (game.HasExited) return $"the game ended before the click: exit {game.ExitCode}\n{Said()}";
            Assert.True(opened, "the window never opened\n" + Said());
            // The menu counts the visit in the store on its first frames: from then on it runs.
            var store = Path.Combine(dir, "Shardway", "prefs.json");
            for (int i = 0; i < 300 && !File.Exists(store) && !game.HasExited; i++) Thread.Sleep(100);
            if (game.HasExited) return $"the game ended before the click: exit {game.ExitCode}\n{Said()}";
            Assert.True(File.Exists(store), "the menu never started\n" + Said());
            Thread.Sleep(3000); // past the menu's opening animation
            if (game.HasExited) return $"the game ended before the click: exit {game.ExitCode}\n{Said()}";
            display.Click(exit.X, exit.Y);
            Assert.True(game.WaitForExit(20_000), "the click on Exit was lost: the game is still running\n" + Said());
            Assert.Equal(0, game.ExitCode);
            return null;
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static System.Numerics.Vector2 ExitButtonCentre()
    {
        using var g = new FlowHost("Menu");
        g.Host.Input.State.ScreenWidth = 1280;
        g.Host.Input.State.ScreenHeight = 720;
        g.Step();
        return g.ScreenPointOfElement("UI/Exit");
    }

    /// <summary>An Xvfb server of the test's own, and XTest input into it.</summary>
    private sealed class PrivateDisplay : IDisposable
    {
        private readonly Process _server;
        private PrivateDisplay(Process server, string name) { _server = server; Name = name; }

        public string Name { get; }

        public static PrivateDisplay? Start()
        {
            // The server picks a free display itself and says which on its output.
            Process? p;
            try
            {
                p = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                });
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
            if (p == null) return null;
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int n))
            {
                p.Kill();
                p.Dispose();
                throw new InvalidOperationException("Xvfb did not say which display it opened");
            }
            var d = new PrivateDisplay(p, $":{n}");
            var x = X.XOpenDisplay(d.Name);
            if (x == IntPtr.Zero)
            {
                d.Dispose();
                throw new InvalidOperationException($"Xvfb opened {d.Name} but it takes no connection");
            }
            X.XCloseDisplay(x);
            return d;
        }

        public bool WaitForWindow(string title, TimeSpan timeout, Func<bool> givenUp)
        {
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until && !givenUp())
            {
                var x = X.XOpenDisplay(Name);
                try
                {
                    if (x != IntPtr.Zero && HasWindow(x, X.XDefaultRootWindow(x), title, 3)) return true;
                }
                finally
                {
                    if (x != IntPtr.Zero) X.XCloseDisplay(x);
                }
                Thread.Sleep(200);
            }
            return false;
        }

        private static bool HasWindow(IntPtr x, IntPtr window, string title, int depth)
        {
            if (X.XFetchName(x, window, out var name) != 0 && name != IntPtr.Zero)
            {
                string? s = Marshal.PtrToStringAnsi(name);
                X.XFree(name);
                if (s == title) return true;
            }
            if (depth == 0 || X.XQueryTree(x, window, out _, out _, out var children, out uint count) == 0) return false;
            try
            {
                for (int i = 0; i < count; i++)
                    if (HasWindow(x, Marshal.ReadIntPtr(children, i * IntPtr.Size), title, depth - 1)) return true;
                return false;
            }
            finally
            {
                if (children != IntPtr.Zero) X.XFree(children);
            }
        }

        /// <summary>Moves the pointer there, lets the game see it, then presses and releases in one go.</summary>
        public void Click(float px, float py)
        {
            var x = X.XOpenDisplay(Name);
            Assert.NotEqual(IntPtr.Zero, x);
            try
            {
                X.XTestFakeMotionEvent(x, -1, (int)px, (int)py, 0);
                X.XFlush(x);
                Thread.Sleep(500);
                X.XTestFakeButtonEvent(x, 1, 1, 0);
                X.XTestFakeButtonEvent(x, 1, 0, 0);
                X.XFlush(x);
            }
            finally
            {
                X.XCloseDisplay(x);
            }
        }

        public void Dispose()
        {
            try
            {
                if (!_server.HasExited) _server.Kill();
                _server.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            _server.Dispose();
        }
    }

    private static class X
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [DllImport("libX11.so.6")] public static extern int XFree(IntPtr data);
        [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    }
}
