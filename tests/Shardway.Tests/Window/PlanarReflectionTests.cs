/*
 * Renders a small scene in a child process and compares the brightness of chosen floor points
 * between variants of it. The Shots fixture writes the scene files, runs the shot command for each
 * variant and decodes the pictures, once for the whole class. It also builds a headless camera
 * with the same pose and lens as the scene's, which Brightness uses to find the pixel where a
 * world point was drawn. The tests then compare those pixel sums with margins, not with exact
 * colours.
 */
using System.Globalization;
using System.Numerics;
using Shardway.Desktop;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Tests.Window;

/// <summary>
/// A bright block above a dark floor, shot in the real window with and without a planar reflection on
/// the floor: with it, the floor just under the block (where its mirror image lands) is brighter; away
/// from the block the floor stays about as it was; a block that is not reflected leaves no patch.
/// </summary>
public sealed class PlanarReflectionTests : IClassFixture<PlanarReflectionTests.Shots>
{
    private const int Width = 640, Height = 360;
    /// <summary>
    /// Shared by the scene file and the fixture's own camera. The pitch of 15, the field of view of
    /// 60 and the far distance of 100 are written out in both places and must change together, or
    /// Brightness reads the wrong pixels.
    /// </summary>
    private static readonly Vector3 CameraAt = new(0, 2, -6);
    // The block stands 1 to 2 units above the floor; its image lies 1 to 2 units under it and is seen
    // on the floor between the camera and the block's foot (z from about -2.3 to -0.7).
    private static readonly Vector3 BlockAt = new(0, 1.5f, 2);
    /// <summary>
    /// Where the line from the camera to the block's mirror image crosses the floor: from (y 2, z
    /// -6) to (y -1.5, z 2) it reaches y 0 after 2/3.5 of the way, at z of about -1.4.
    /// </summary>
    private static readonly Vector3 UnderBlock = new(0, 0, -1.4f);
    /// <summary>
    /// As far ahead as UnderBlock and still on the floor, which reaches 5 units to either side, but
    /// well clear of the block's half unit.
    /// </summary>
    private static readonly Vector3 Aside = new(3.2f, 0, -1.4f);

    /// <summary>
    /// The invariant culture keeps the decimal point in the coordinates; a decimal comma would
    /// break the JSON arrays. The floor box is 1 high and centred at -0.5, which puts its top at y
    /// 0, where the sampled points lie.
    /// </summary>
    private static string SceneJson(bool mirror, bool reflected = true) => string.Create(CultureInfo.InvariantCulture, $$"""
        {
          "objects": [
            { "name": "Main Camera", "position": [{{CameraAt.X}}, {{CameraAt.Y}}, {{CameraAt.Z}}], "rotation": [15, 0, 0],
              "components": [ { "type": "Camera", "fieldOfView": 60, "far": 100, "background": [0.05, 0.05, 0.06, 1] } ] },
            { "name": "Floor", "position": [0, -0.5, 10], "scale": [10, 1, 40],
              "components": [ { "type": "MeshRenderer", "mesh": "box", "color": [0.1, 0.1, 0.12, 1], "specular": 0 }
                {{(mirror ? """, { "type": "PlanarReflection", "strength": 0.8, "roughness": 0, "fadeDistance": 0 }""" : "")}} ] },
            { "name": "Block", "position": [{{BlockAt.X}}, {{BlockAt.Y}}, {{BlockAt.Z}}],
              "components": [ { "type": "MeshRenderer", "mesh": "box", "material": "Unlit", "color": [1, 0.9, 0.3, 1], "reflected": {{(reflected ? "true" : "false")}} } ] }
          ]
        }
        """);

    /// <summary>The two shots, taken once.</summary>
    public sealed class Shots : IDisposable
    {
        public Shots()
        {
            Dir = WindowProcess.TempDir();
            // Leaves the pictures, the runs and Camera null, while Dir is already set so that
            // Dispose has a folder to delete.
            if (!GameWindow.DisplayAvailable(out _)) return;
            (Plain, PlainRun) = Take("plain", mirror: false);
            (Mirrored, MirroredRun) = Take("mirror", mirror: true);
            (Unreflected, UnreflectedRun) = Take("unreflected", mirror: true, reflected: false);

            // Needed just for its projection: it maps world points to pixels in this process,
            // while the pictures come from the child process.
            var host = new GameHost(new HostOptions { Headless = true });
            var scene = host.CreateScene("t");
            var o = new SceneObject("cam");
            o.Transform.LocalPosition = CameraAt;
            o.Transform.LocalEulerAngles = new Vector3(15, 0, 0);
            Camera = o.AddComponent<Camera>();
            Camera.fieldOfView = 60;
            Camera.far = 100;
            scene.AddObject(o);
        }

        /// <summary>
        /// A failed run gives a null picture instead of throwing, and the run result is kept beside
        /// it, so the test that needs the picture can report the output.
        /// </summary>
        private ((int Width, int Height, byte[] Rgba)?, WindowProcess.Result) Take(string name, bool mirror, bool reflected = true)
        {
            var file = Path.Combine(Dir, name + ".scene.json");
            File.WriteAllText(file, SceneJson(mirror, reflected));
            var png = Path.Combine(Dir, name + ".png");
            var run = WindowProcess.Run(Dir, TimeSpan.FromSeconds(120), "shot", "--file", file, "--steps", "3", "--out", png,
                "--prefs", Path.Combine(Dir, "prefs.json"), "--width", Width.ToString(CultureInfo.InvariantCulture),
                "--height", Height.ToString(CultureInfo.InvariantCulture));
            return (run.ExitCode == 0 && File.Exists(png) ? PngDecoder.Decode(File.ReadAllBytes(png)) : null, run);
        }

        public string Dir { get; }
        public WindowProcess.Result? PlainRun { get; }
        public WindowProcess.Result? MirroredRun { get; }
        public (int Width, int Height, byte[] Rgba)? Plain { get; }
        public (int Width, int Height, byte[] Rgba)? Mirrored { get; }
        public WindowProcess.Result? UnreflectedRun { get; }
        public (int Width, int Height, byte[] Rgba)? Unreflected { get; }
        public Camera Camera { get; } = null!;

        public void Dispose()
        {
            // A folder that cannot be removed must not turn finished tests into failures.
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    private readonly Shots _shots;

    public PlanarReflectionTests(Shots shots) => _shots = shots;

    /// <summary>
    /// Sums red, green and blue at the pixel showing the world point, so the result runs from 0 to
    /// 765. A missing or failed shot fails the calling test here.
    /// </summary>
    private float Brightness((int Width, int Height, byte[] Rgba)? image, WindowProcess.Result? run, Vector3 world)
    {
        Assert.True(run is { ExitCode: 0 }, $"shot failed: {run}");
        Assert.True(image.HasValue, "shot wrote no readable PNG");
        var img = image!.Value;
        var p = _shots.Camera.WorldToScreen(world, new Vector2(Width, Height));
        // A point behind the camera has no meaningful pixel, and the clamp below would hide that
        // by picking one at the border.
        Assert.True(p.Z > 0);
        int x = Math.Clamp((int)p.X, 0, img.Width - 1), y = Math.Clamp((int)p.Y, 0, img.Height - 1);
        // Rows follow one another with four bytes a pixel: x 320, y 180 in a picture 640 wide
        // starts at byte 462080.
        int o = (y * img.Width + x) * 4;
        return img.Rgba[o] + img.Rgba[o + 1] + img.Rgba[o + 2];
    }

    [WindowFact]
    public void A_bright_object_shows_in_a_reflective_floor_under_it_and_nowhere_else()
    {
        float plainUnder = Brightness(_shots.Plain, _shots.PlainRun, UnderBlock);
        float mirrorUnder = Brightness(_shots.Mirrored, _shots.MirroredRun, UnderBlock);
        float plainAside = Brightness(_shots.Plain, _shots.PlainRun, Aside);
        float mirrorAside = Brightness(_shots.Mirrored, _shots.MirroredRun, Aside);
        // The margin of 60 out of 765 asks for a clear patch of light, more than the small shift a
        // reflected background may bring.
        Assert.True(mirrorUnder > plainUnder + 60, $"under the block: {plainUnder} plain, {mirrorUnder} reflective");
        // Aside, the floor mirrors only the dark background: no bright patch there.
        Assert.True(mirrorAside < plainAside + 40, $"aside: {plainAside} plain, {mirrorAside} reflective");
    }

    [WindowFact]
    public void A_renderer_that_is_not_reflected_stays_out_of_the_reflection()
    {
        float plainUnder = Brightness(_shots.Plain, _shots.PlainRun, UnderBlock);
        float under = Brightness(_shots.Unreflected, _shots.UnreflectedRun, UnderBlock);
        // The floor still reflects here, so it may differ a little from the plain one; the limit
        // of 20 stays well below the 60 that counts as a visible reflection.
        Assert.True(under < plainUnder + 20, $"under the block: {plainUnder} plain, {under} reflective with the block not reflected");
    }
}
