/*
 * Holds the renderer's matrices to the same picture as the engine's Camera, so that what is drawn
 * and what is aimed at agree. A world point goes through ViewMath's view, projection and pixel
 * steps and is compared with Camera.WorldToScreen, then sent back as a ray. Two further tests fix
 * the depth range and the winding of outside faces. View is multiplied before projection
 * throughout, since System.Numerics transforms row vectors.
 */
using System.Numerics;
using Shardway.Desktop;
using Shardway.Engine.Hosting;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Tests.Window;

public class ViewMathTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov)
    {
        var host = new GameHost(new HostOptions { Headless = true });
        var scene = host.CreateScene("cam");
        var o = new SceneObject("Main Camera");
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        scene.AddObject(o);
        var c = o.AddComponent<Camera>();
        c.fieldOfView = fov;
        c.near = 0.1f;
        c.far = 300f;
        host.RunScene(scene);
        return c;
    }

    public static TheoryData<Vector3, Vector3, float, Vector3, int, int> Views => new()
    {
        { new Vector3(0, 1.6f, 0), Vector3.Zero, 60, new Vector3(1.5f, 0.3f, 12), 1280, 720 },
        { new Vector3(0, 1.6f, 0), new Vector3(8, 0, 0), 62, new Vector3(-2, 3, 5), 1280, 720 },
        { new Vector3(3, 2, -4), new Vector3(-10, 35, 0), 75, new Vector3(4, 1, 8), 1920, 1080 },
        { new Vector3(0, 1, 0), new Vector3(0, 0, 20), 50, new Vector3(0.5f, 1.7f, 3), 800, 600 },
        { new Vector3(-1, 0, 10), new Vector3(15, -120, 5), 90, new Vector3(-6, -1, 6), 1024, 600 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Drawn_pixel_of_a_world_point_is_where_the_camera_maths_puts_it(Vector3 camPos, Vector3 camEuler, float fov, Vector3 world, int width, int height)
    {
        var cam = MakeCamera(camPos, camEuler, fov);
        var expected = cam.WorldToScreen(world, new Vector2(width, height));
        // A point behind the camera can still project to a pixel, so the comparison below would
        // mean nothing for it.
        Assert.True(expected.Z > 0, "the test point must be in front of the camera");

        var viewProj = ViewMath.View(cam.Transform.Position, cam.Transform.Rotation) * ViewMath.Projection(fov, (float)width / height, cam.near, cam.far);
        var drawn = ViewMath.ToPixel(world, viewProj, width, height);
        Assert.Equal(expected.X, drawn.X, 0.01f);
        Assert.Equal(expected.Y, drawn.Y, 0.01f);

        // And the ray back through that pixel passes through the point.
        var ray = cam.ScreenPointToRay(drawn, new Vector2(width, height));
        var toPoint = Vector3.Normalize(world - ray.Origin);
        // A dot product above 0.99999 allows about a quarter of a degree between the two
        // directions.
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, 60);
        var vp = ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Projection(60, 16f / 9f, 0.1f, 300f);
        static float Depth(Matrix4x4 m, float z)
        {
            // The divide by W makes depth uneven: with the ends at 0.1 and 300, z = 10 already
            // lands near 0.981 and z = 50 near 0.997.
            var c = Vector4.Transform(new Vector4(0, 0, z, 1), m);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Depth(vp, cam.near), 1e-4f);
        Assert.Equal(1f, Depth(vp, cam.far), 1e-3f);
        Assert.True(Depth(vp, 50) > Depth(vp, 10));
    }

    [Fact]
    public void Outside_faces_wind_clockwise_on_screen_so_the_renderer_culls_gl_front_faces()
    {
        // The engine's world is left-handed (+Z forward) and the view mirrors it into GL's right-handed
        // eye space; a face seen from outside therefore arrives clockwise in window coordinates.
        var box = MeshCatalogue.Get("box");
        var vp = ViewMath.View(new Vector3(0, 0, -5), Quaternion.Identity) * ViewMath.Projection(60, 1, 0.1f, 100);
        int facing = 0;
        for (int t = 0; t < box.TriangleCount; t++)
        {
            // Vertices are stored three to a triangle without an index, so triangle t starts at t
            // * 3.
            var n = box.Normals[t * 3];
            if (n.Z > -0.99f) continue; // the face turned to the camera
            facing++;
            var a = Ndc(box.Positions[t * 3], vp);
            var b = Ndc(box.Positions[t * 3 + 1], vp);
            var c = Ndc(box.Positions[t * 3 + 2], vp);
            // Twice the signed area, negative for clockwise with Y up: (0,0), (0,1), (1,0) gives 0
            // * 0 - 1 * 1 = -1.
            float signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.True(signedArea < 0, $"triangle {t} winds counter-clockwise on screen");
        }
        // A square side is two triangles. The count also stops the test from passing when the loop
        // skipped them all.
        Assert.Equal(2, facing);
    }

    /// <summary>
    /// Stops at normalised coordinates, where Y still points up. A flip to pixel rows would reverse
    /// the sign of the area.
    /// </summary>
    private static Vector2 Ndc(Vector3 p, Matrix4x4 vp)
    {
        var c = Vector4.Transform(new Vector4(p, 1), vp);
        return new Vector2(c.X / c.W, c.Y / c.W);
    }
}
