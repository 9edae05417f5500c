/*
 * Runs the game as a separate process with `shot` or `play`, each test in a temp folder of its
 * own, and judges it by exit code, stderr and the PNG left behind. The drawing test also builds
 * the same demo scene headless in the test process, so that a camera moved the same way tells
 * which pixel to look at. The refusal tests name an object the scene lacks and expect exit 2 with
 * that name in the error, or exit 1 where no display can be opened.
 */
using System.Numerics;
using Shardway.Desktop;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;

namespace Shardway.Tests.Window;

/// <summary><c>shot</c> takes <c>--set</c> and <c>--input</c> as <c>sim</c> does, and draws what they did.</summary>
public class ShotScriptTests
{
    [WindowFact]
    public void Set_fields_and_scripted_calls_show_in_the_saved_frame()
    {
        var dir = WindowProcess.TempDir();
        try
        {
            var input = Path.Combine(dir, "input.json");
            // Step 2 of the 4 that run, so the move has happened by the time the frame is saved.
            File.WriteAllText(input, """[{ "step": 2, "call": "Main Camera/Transform.Translate", "arg": [0, 0, 2] }]""");
            var png = Path.Combine(dir, "scripted.png");
            var r = WindowProcess.Run(dir, TimeSpan.FromSeconds(120), "shot", DemoScene.Name, "--steps", "4", "--out", png,
                "--prefs", Path.Combine(dir, "prefs.json"), "--input", input, "--set", "Canvas/Badge/Image.color=[1, 0, 0, 1]");
            Assert.True(r.ExitCode == 0, r.ToString());
            var img = PngDecoder.Decode(File.ReadAllBytes(png));

            // The camera went two units forward: the marker is drawn where the moved camera projects it.
            var host = new GameHost(new HostOptions { Headless = true });
            var scene = DemoScene.Build(host);
            host.RunScene(scene);
            var cam = host.MainCamera()!;
            // Has to match the scripted `arg` above: with a different offset the projection would
            // point at the wrong pixel.
            cam.Transform.Translate(new Vector3(0, 0, 2));
            // Projected at the PNG's own size, so the result is directly a pixel position in it.
            var at = cam.WorldToScreen(DemoScene.MarkerPosition, new Vector2(img.Width, img.Height));
            var marker = Pixel(img, (int)at.X, (int)at.Y);
            Assert.True(marker.X > 170 && marker.Y < 90 && marker.Z > 150, $"marker pixel {marker} at ({at.X:0},{at.Y:0})");

            // The badge was recoloured before the scene started.
            var badge = Pixel(img, img.Width - 32 - 100, 28 + 28);
            // The sample lies 132 pixels in from the right edge and 56 down, at x = 1148 in a
            // 1280-wide frame.
            Assert.True(badge.X > 220 && badge.Y < 40 && badge.Z < 40, $"badge pixel {badge}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_script_naming_nothing_is_refused_with_exit_2()
    {
        var dir = WindowProcess.TempDir();
        try
        {
            var input = Path.Combine(dir, "input.json");
            File.WriteAllText(input, """[{ "step": 1, "call": "Nobody/Transform.Translate", "arg": [0, 0, 1] }]""");
            var r = WindowProcess.Run(dir, TimeSpan.FromSeconds(120), "shot", DemoScene.Name, "--steps", "3", "--out", Path.Combine(dir, "x.png"),
                "--prefs", Path.Combine(dir, "prefs.json"), "--input", input);
            // Without a display the window never opens and that is what is reported instead.
            if (!GameWindow.DisplayAvailable(out _)) { Assert.Equal(1, r.ExitCode); return; }
            Assert.True(r.ExitCode == 2, r.ToString());
            Assert.Contains("Nobody", r.Stderr);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // The scene is started beside the window as it opens: a fault found there still stops the run before any frame.
    [Theory]
    [InlineData("play")]
    [InlineData("shot")]
    public void A_set_naming_nothing_is_refused_with_exit_2(string command)
    {
        var dir = WindowProcess.TempDir();
        try
        {
            string[] args = [command, DemoScene.Name, "--steps", "3", "--prefs", Path.Combine(dir, "prefs.json"), "--set", "Nowhere/Transform.x=1"];
            // Only `shot` is given a picture to write.
            if (command == "shot") args = [.. args, "--out", Path.Combine(dir, "x.png")];
            var r = WindowProcess.Run(dir, TimeSpan.FromSeconds(120), args);
            if (!GameWindow.DisplayAvailable(out _)) { Assert.Equal(1, r.ExitCode); return; }
            Assert.True(r.ExitCode == 2, r.ToString());
            Assert.Contains("no object 'Nowhere'", r.Stderr);
            // Bites for `shot` only, as `play` was never given this path.
            Assert.False(File.Exists(Path.Combine(dir, "x.png")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Reads red, green and blue as 0 to 255 from rows of four-byte pixels, leaving alpha out: (2,
    /// 1) in a 10-wide image starts at byte 48. A point outside the frame reads the nearest edge
    /// pixel instead of throwing.
    /// </summary>
    private static Vector3 Pixel((int Width, int Height, byte[] Rgba) img, int x, int y)
    {
        int o = (Math.Clamp(y, 0, img.Height - 1) * img.Width + Math.Clamp(x, 0, img.Width - 1)) * 4;
        return new Vector3(img.Rgba[o], img.Rgba[o + 1], img.Rgba[o + 2]);
    }
}
