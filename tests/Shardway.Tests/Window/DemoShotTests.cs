using System.Numerics;
using Shardway.Desktop;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Interface;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Tests.Window;

/// <summary>
/// Opens the real window under the display, draws the demo scene with <c>shot</c> and reads the saved
/// frame back: the frame is not blank, the camera maths put a marker where the renderer drew it, the
/// glass lets the panel behind it through, and the interface image and text sit where their anchors say.
/// </summary>
public sealed class DemoShotTests : IClassFixture<DemoShotTests.Shot>
{
    public const int Width = 1280, Height = 720;

    /// <summary>One shot for all the checks; the window opens once.</summary>
    public sealed class Shot : IDisposable
    {
        public Shot()
        {
            Dir = WindowProcess.TempDir();
            if (!GameWindow.DisplayAvailable(out _)) return;
            var png = Path.Combine(Dir, "demo.png");
            Run = WindowProcess.Run(Dir, TimeSpan.FromSeconds(120), "shot", DemoScene.Name, "--steps", "20", "--out", png,
                "--prefs", Path.Combine(Dir, "prefs.json"), "--width", Width.ToString(), "--height", Height.ToString());
            if (Run.ExitCode == 0 && File.Exists(png)) Image = PngDecoder.Decode(File.ReadAllBytes(png));

            // Where things should be, from the same scene built headless.
            var host = new GameHost(new HostOptions { Headless = true });
            Scene = DemoScene.Build(host);
            host.RunScene(Scene);
            Camera = host.MainCamera()!;
            Layout = new InterfaceLayout();
            Layout.Compute(Scene, Width, Height);
        }

        public string Dir { get; }
        public WindowProcess.Result? Run { get; }
        public (int Width, int Height, byte[] Rgba)? Image { get; }
        public Scene Scene { get; } = null!;
        public Camera Camera { get; } = null!;
        public InterfaceLayout Layout { get; } = null!;

        public void Dispose()
        {
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    private readonly Shot _shot;

    public DemoShotTests(Shot shot) => _shot = shot;

    private (int Width, int Height, byte[] Rgba) Frame()
    {
        Assert.True(_shot.Run is { ExitCode: 0 }, $"shot failed: {_shot.Run}");
        Assert.True(_shot.Image.HasValue, "shot wrote no readable PNG");
        var img = _shot.Image!.Value;
        Assert.Equal((Width, Height), (img.Width, img.Height));
        return img;
    }

    private static Vector3 Pixel((int Width, int Height, byte[] Rgba) img, int x, int y)
    {
        x = Math.Clamp(x, 0, img.Width - 1);
        y = Math.Clamp(y, 0, img.Height - 1);
        int o = (y * img.Width + x) * 4;
        return new Vector3(img.Rgba[o], img.Rgba[o + 1], img.Rgba[o + 2]);
    }

    private Vector2 ScreenOf(Vector3 world)
    {
        var p = _shot.Camera.WorldToScreen(world, new Vector2(Width, Height));
        Assert.True(p.Z > 0);
        return new Vector2(p.X, p.Y);
    }

    [WindowFact]
    public void The_frame_is_a_drawn_scene_not_a_blank()
    {
        var img = Frame();
        var colours = new HashSet<int>();
        double sum = 0, sum2 = 0;
        int n = 0;
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var c = Pixel(img, x, y);
                colours.Add(((int)c.X << 16) | ((int)c.Y << 8) | (int)c.Z);
                double l = 0.2126 * c.X + 0.7152 * c.Y + 0.0722 * c.Z;
                sum += l;
                sum2 += l * l;
                n++;
            }
        double mean = sum / n, sd = Math.Sqrt(sum2 / n - mean * mean);
        Assert.True(colours.Count > 500, $"only {colours.Count} colours");
        Assert.True(sd > 15, $"luminance spread {sd:0.0}");
        Assert.InRange(mean, 20, 200);
    }

    [WindowFact]
    public void The_marker_is_drawn_where_the_camera_projects_it()
    {
        var img = Frame();
        var at = ScreenOf(DemoScene.MarkerPosition);
        // The marker is unlit magenta; near the camera the fog only dims it a little.
        var c = Pixel(img, (int)at.X, (int)at.Y);
        Assert.True(c.X > 170 && c.Y < 90 && c.Z > 150, $"pixel at the projected marker ({at.X:0},{at.Y:0}) is {c}");
        // A few pixels beyond its edge it is gone: the match is not luck of a large blob.
        var edge = ScreenOf(DemoScene.MarkerPosition + new Vector3(0.35f, 0, 0));
        var beside = Pixel(img, (int)edge.X, (int)edge.Y);
        Assert.False(beside.X > 170 && beside.Y < 90 && beside.Z > 150, $"pixel beside the marker is {beside}");
    }

    [WindowFact]
    public void Glass_lets_the_panel_behind_it_through_with_a_cool_tint()
    {
        var img = Frame();
        var throughGlass = Pixel(img, (int)ScreenOf(DemoScene.PyramidPosition + new Vector3(0, 0.45f, 0)).X, (int)ScreenOf(DemoScene.PyramidPosition + new Vector3(0, 0.45f, 0)).Y);
        var panelOnly = ScreenOf(new Vector3(DemoScene.PyramidPosition.X + 1.15f, 1.9f, 9.5f));
        var bare = Pixel(img, (int)panelOnly.X, (int)panelOnly.Y);
        Assert.True(bare.X > 150 && bare.X - bare.Z > 100, $"the bare panel should be orange: {bare}");
        // Through the glass the orange still shows...
        Assert.True(throughGlass.X - throughGlass.Z > 40, $"through the glass {throughGlass}, bare panel {bare}");
        // ...cooled by the glass.
        Assert.True(throughGlass.Z - bare.Z > 15, $"through the glass {throughGlass}, bare panel {bare}");
    }

    [WindowFact]
    public void Interface_image_and_text_sit_where_their_anchors_put_them()
    {
        var img = Frame();
        var scene = _shot.Scene;
        Assert.True(_shot.Layout.TryGet(scene.FindPath(DemoScene.ImagePath)!, out var badge));
        Assert.True(_shot.Layout.TryGet(scene.FindPath(DemoScene.TextPath)!, out var title));
        // Anchored to the top-right corner, 32 and 28 pixels in.
        Assert.Equal(Width - 32 - 200, badge.Rect.X, 0.5f);
        Assert.Equal(28, badge.Rect.Y, 0.5f);

        var want = new Vector3(DemoScene.ImageColor.R, DemoScene.ImageColor.G, DemoScene.ImageColor.B) * 255f;
        var inside = Pixel(img, (int)badge.Rect.Center.X, (int)badge.Rect.Center.Y);
        Assert.True(Vector3.Distance(inside, want) < 30, $"badge centre is {inside}, want {want}");
        var outside = Pixel(img, (int)badge.Rect.X - 12, (int)badge.Rect.Center.Y);
        Assert.True(Vector3.Distance(outside, want) > 80, $"left of the badge is {outside}");

        // The title: many bright glyph pixels inside its rectangle, hardly any in the same-sized band below it.
        int InBand(float y0) => Count(img, (int)title.Rect.X, (int)y0, (int)title.Rect.Width, (int)title.Rect.Height, c => c.X > 200 && c.Y > 200 && c.Z > 200);
        int inRect = InBand(title.Rect.Y);
        int below = InBand(title.Rect.Bottom + 8);
        Assert.True(inRect > 400, $"{inRect} bright pixels in the title's rectangle");
        Assert.True(below < inRect / 20, $"{below} bright pixels below the title, {inRect} inside");
    }

    private static int Count((int Width, int Height, byte[] Rgba) img, int x0, int y0, int w, int h, Func<Vector3, bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x0 + w); x++)
                if (test(Pixel(img, x, y))) n++;
        return n;
    }
}
