using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Desktop;

/// <summary>
/// The view and projection the 3D view draws with, built from the same numbers as
/// <see cref="Shardway.Engine.Rendering.Camera.WorldToScreen"/> and ScreenPointToRay, so that what a
/// ray through a pixel hits is what is drawn at that pixel. Row-vector form (v' = v · M).
/// </summary>
internal static class ViewMath
{
    /// <summary>World to a right-handed view space looking down −Z (engine +Z forward is mirrored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out var inv);
        return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>OpenGL perspective (clip depth −1..1) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * MathUtil.Deg2Rad);
        if (!(aspect > 0)) aspect = 1f;
        if (!(near > 0)) near = 0.01f;
        if (!(far > near)) far = near + 1f;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Pixel (from the top-left) where a world point lands, through a view-projection matrix; NaN behind the eye.</summary>
    public static Vector2 ToPixel(Vector3 world, Matrix4x4 viewProjection, float width, float height)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (c.W <= 1e-6f) return new Vector2(float.NaN);
        return new Vector2((c.X / c.W + 1f) * 0.5f * width, (1f - c.Y / c.W) * 0.5f * height);
    }
}
