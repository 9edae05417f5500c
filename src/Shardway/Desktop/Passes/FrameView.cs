using System.Numerics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Desktop.Passes;

/// <summary>The camera of one frame: its pose, matrices and the view volume the passes cull against.</summary>
internal sealed class FrameView
{
    private float _cosX, _sinX, _cosY, _sinY;

    public Vector3 Position { get; private set; }
    public Vector3 Right { get; private set; }
    public Vector3 Up { get; private set; }
    public Vector3 Forward { get; private set; }
    public float Near { get; private set; }
    public float Far { get; private set; }
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    /// <summary>View then projection, row-vector form.</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    public void Set(Camera cam, Vector3 pos, Quaternion rot, int width, int height)
    {
        float aspect = height > 0 ? (float)width / height : 1f;
        Near = cam.near > 0 ? cam.near : 0.01f;
        Far = cam.far > Near ? cam.far : Near + 1f;
        View = ViewMath.View(pos, rot);
        Projection = ViewMath.Projection(cam.fieldOfView, aspect, Near, Far);
        ViewProjection = View * Projection;
        Position = pos;
        Right = Vector3.Transform(Vector3.UnitX, rot);
        Up = Vector3.Transform(Vector3.UnitY, rot);
        Forward = Vector3.Transform(Vector3.UnitZ, rot);
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float tanX = tanY * aspect;
        float ix = 1f / MathF.Sqrt(1f + tanX * tanX), iy = 1f / MathF.Sqrt(1f + tanY * tanY);
        _cosX = ix; _sinX = tanX * ix;
        _cosY = iy; _sinY = tanY * iy;
    }

    /// <summary>Meshes wider than this across (world units) are scenery the camera moves within, never faded.</summary>
    public const float MaxSolidExtent = 8f;

    /// <summary>A small mesh starts to fade when the eye comes this close (world units)...</summary>
    public const float FadeStart = 0.9f;

    /// <summary>...and is gone at this distance, before the near plane could cut it open.</summary>
    public const float FadeEnd = 0.35f;

    /// <summary>
    /// How much of a small solid mesh to draw as the eye closes in on it (an obstacle reaching the
    /// camera): 1 when farther than <see cref="FadeStart"/>, 0 from <see cref="FadeEnd"/> in and inside it.
    /// </summary>
    public static float NearFade(Vector3 eye, Matrix4x4 world, Vector3 boundsMin, Vector3 boundsMax, float worldExtent)
    {
        if (worldExtent > MaxSolidExtent) return 1f;
        float d = DistanceToBox(eye, world, boundsMin, boundsMax);
        if (d >= FadeStart) return 1f;
        return MathF.Max(0f, (d - FadeEnd) / (FadeStart - FadeEnd));
    }

    /// <summary>World distance from a point to a mesh's local bounds under <paramref name="world"/> (0 inside).</summary>
    public static float DistanceToBox(Vector3 point, Matrix4x4 world, Vector3 boundsMin, Vector3 boundsMax)
    {
        if (!Matrix4x4.Invert(world, out var inv)) return float.PositiveInfinity;
        var p = Vector3.Transform(point, inv);
        float dx = Outside(p.X, boundsMin.X, boundsMax.X) * new Vector3(world.M11, world.M12, world.M13).Length();
        float dy = Outside(p.Y, boundsMin.Y, boundsMax.Y) * new Vector3(world.M21, world.M22, world.M23).Length();
        float dz = Outside(p.Z, boundsMin.Z, boundsMax.Z) * new Vector3(world.M31, world.M32, world.M33).Length();
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    private static float Outside(float v, float min, float max) => v < min ? min - v : v > max ? v - max : 0f;

    /// <summary>Whether a sphere at offset <paramref name="d"/> from the eye (depth <paramref name="z"/>) lies wholly outside the view.</summary>
    public bool Outside(Vector3 d, float z, float radius) => Outside(d, z, radius, Right, Up);

    /// <summary>The same test with the eye's axes given (the mirrored view shares the volume's shape).</summary>
    public bool Outside(Vector3 d, float z, float radius, Vector3 right, Vector3 up) =>
        z + radius < Near || z - radius > Far
        || MathF.Abs(Vector3.Dot(d, right)) * _cosX - z * _sinX > radius
        || MathF.Abs(Vector3.Dot(d, up)) * _cosY - z * _sinY > radius;
}
