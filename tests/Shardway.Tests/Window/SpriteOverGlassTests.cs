using System.Globalization;
using System.Numerics;
using Shardway.Desktop;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Tests.Window;

/// <summary>
/// A glass pyramid with sprites in front of it and behind it, shot in the real window: the sign in
/// front is seen in front (the glass is not blended over it), the one behind shows through the glass,
/// and a faded sprite in front still tints what it covers.
/// </summary>
public sealed class SpriteOverGlassTests : IClassFixture<SpriteOverGlassTests.Shot>
{
    private const int Width = 1280, Height = 720;
    private static readonly Vector3 CameraAt = new(0, 1.5f, -8);
    private static readonly Vector3 FrontAt = new(-0.9f, 1.2f, -3), FaintAt = new(0.9f, 1.2f, -3), BehindAt = new(0, 1.2f, 3);
    // A bit of glass with nothing but the dark background behind it, beside the front sprites.
    private static readonly Vector3 GlassOnlyAt = new(0, 2.6f, -1);

    private static string SceneJson() => string.Create(CultureInfo.InvariantCulture, $$"""
        {
          "objects": [
            { "name": "Main Camera", "position": [{{CameraAt.X}}, {{CameraAt.Y}}, {{CameraAt.Z}}],
              "components": [ { "type": "Camera", "fieldOfView": 60, "far": 100, "background": [0.1, 0.1, 0.12, 1] } ] },
            { "name": "Glass", "position": [0, -0.5, 0], "scale": [4, 4, 4],
              "components": [ { "type": "MeshRenderer", "mesh": "pyramid", "material": "Glass",
                "color": [0.72, 0.9, 1, 0.42], "emission": [0.02, 0.05, 0.08, 0], "specular": 0.9 } ] },
            { "name": "Front", "position": [{{FrontAt.X}}, {{FrontAt.Y}}, {{FrontAt.Z}}],
              "components": [ { "type": "SpriteRenderer", "sprite": "panel", "color": [1, 0.1, 0.1, 1] } ] },
            { "name": "Faint", "position": [{{FaintAt.X}}, {{FaintAt.Y}}, {{FaintAt.Z}}],
              "components": [ { "type": "SpriteRenderer", "sprite": "panel", "color": [1, 0.9, 0.1, 0.35] } ] },
            { "name": "Behind", "position": [{{BehindAt.X}}, {{BehindAt.Y}}, {{BehindAt.Z}}],
              "components": [ { "type": "SpriteRenderer", "sprite": "panel", "color": [0.1, 1, 0.1, 1], "size": [1.5, 1.5] } ] }
          ]
        }
        """);

    /// <summary>One shot for all the checks.</summary>
    public sealed class Shot : IDisposable
    {
        public Shot()
        {
            Dir = WindowProcess.TempDir();
            if (!GameWindow.DisplayAvailable(out _)) return;
            var file = Path.Combine(Dir, "glass.scene.json");
            File.WriteAllText(file, SceneJson());
            var png = Path.Combine(Dir, "glass.png");
            Run = WindowProcess.Run(Dir, TimeSpan.FromSeconds(120), "shot", "--file", file, "--steps", "5", "--out", png,
                "--prefs", Path.Combine(Dir, "prefs.json"), "--width", Width.ToString(CultureInfo.InvariantCulture),
                "--height", Height.ToString(CultureInfo.InvariantCulture));
            if (Run.ExitCode == 0 && File.Exists(png)) Image = PngDecoder.Decode(File.ReadAllBytes(png));

            var host = new GameHost(new HostOptions { Headless = true });
            var scene = host.CreateScene("t");
            var o = new SceneObject("cam");
            o.Transform.LocalPosition = CameraAt;
            Camera = o.AddComponent<Camera>();
            Camera.fieldOfView = 60;
            Camera.far = 100;
            scene.AddObject(o);
        }

        public string Dir { get; }
        public WindowProcess.Result? Run { get; }
        public (int Width, int Height, byte[] Rgba)? Image { get; }
        public Camera Camera { get; } = null!;

        public void Dispose()
        {
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    private readonly Shot _shot;

    public SpriteOverGlassTests(Shot shot) => _shot = shot;

    private Vector3 PixelAt(Vector3 world)
    {
        Assert.True(_shot.Run is { ExitCode: 0 }, $"shot failed: {_shot.Run}");
        Assert.True(_shot.Image.HasValue, "shot wrote no readable PNG");
        var img = _shot.Image!.Value;
        var p = _shot.Camera.WorldToScreen(world, new Vector2(Width, Height));
        Assert.True(p.Z > 0);
        int x = Math.Clamp((int)p.X, 0, img.Width - 1), y = Math.Clamp((int)p.Y, 0, img.Height - 1);
        int o = (y * img.Width + x) * 4;
        return new Vector3(img.Rgba[o], img.Rgba[o + 1], img.Rgba[o + 2]);
    }

    [WindowFact]
    public void A_sprite_in_front_of_glass_is_not_covered_by_it()
    {
        var front = PixelAt(FrontAt);
        // Glass blended over the red would lift its blue and green well past this and dim the red.
        Assert.True(front.X > 200 && front.Y < 60 && front.Z < 60, $"front sprite pixel {front}");
    }

    [WindowFact]
    public void A_sprite_behind_glass_shows_through_it_cooled()
    {
        var behind = PixelAt(BehindAt);
        Assert.True(behind.Y > behind.X + 60 && behind.Y > 150, $"behind sprite pixel {behind}");
        // Cooled by the glass: a bare sprite would have about 26 of blue.
        Assert.True(behind.Z > 60, $"behind sprite pixel {behind}");
    }

    [WindowFact]
    public void A_faded_sprite_in_front_of_glass_tints_it_without_the_glass_over_it()
    {
        var faint = PixelAt(FaintAt);
        var glass = PixelAt(GlassOnlyAt);
        // A third of yellow over the blue glass: redder than the glass, and the glass's blue is cut by
        // the sprite's cover rather than added on top of it.
        Assert.True(faint.X > glass.X + 40, $"faded sprite pixel {faint}, bare glass {glass}");
        Assert.True(faint.Z < glass.Z - 20, $"faded sprite pixel {faint}, bare glass {glass}");
    }
}
