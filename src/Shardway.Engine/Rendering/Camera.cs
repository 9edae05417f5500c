using System.Numerics;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's +Z with +Y up and +X to the right of the screen.
/// The renderer and the ray casts use the same maths (<see cref="ScreenPointToRay"/>, <see cref="WorldToScreen"/>).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Near clipping distance.</summary>
    public float near = 0.1f;
    /// <summary>Far clipping distance.</summary>
    public float far = 1000f;
    /// <summary>Colour the frame is cleared to.</summary>
    public Color background = new(0.05f, 0.07f, 0.12f, 1f);
    /// <summary>Cameras with a higher depth are preferred as the main camera.</summary>
    public int depth;

    /// <inheritdoc />
    protected internal override void OnActivated() => Object.Scene?.Cameras.Add(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => Object.Scene?.Cameras.Remove(this);

    /// <inheritdoc />
    protected internal override void OnRemoved() => Object.Scene?.Cameras.Remove(this);

    /// <summary>The ray from the camera through a screen point (pixels from the top-left), starting at the camera.</summary>
    public Ray ScreenPointToRay(Vector2 pixel, Vector2 screenSize)
    {
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float nx = screenSize.X > 0 ? 2f * pixel.X / screenSize.X - 1f : 0f;
        float ny = screenSize.Y > 0 ? 1f - 2f * pixel.Y / screenSize.Y : 0f;
        var local = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1f));
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Screen point (pixels from the top-left) of a world point and its depth along the view; depth ≤ 0 is behind.</summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 screenSize)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float aspect = screenSize.Y > 0 ? screenSize.X / screenSize.Y : 1f;
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        if (local.Z <= 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float nx = local.X / (local.Z * t * aspect);
        float ny = local.Y / (local.Z * t);
        return new Vector3((nx + 1f) * 0.5f * screenSize.X, (1f - ny) * 0.5f * screenSize.Y, local.Z);
    }

    /// <summary>World-to-view matrix for a right-handed view space looking down −Z (mirrors X so +X stays on the right).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var inv);
            // Engine view space: +X right, +Y up, +Z forward. Right-handed view space: +X right, +Y up, −Z forward.
            return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }
}
