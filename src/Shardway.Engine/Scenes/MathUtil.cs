using System.Numerics;

namespace Shardway.Engine.Scenes;

/// <summary>
/// Rotation helpers. Euler angles are degrees applied about Z, then X, then Y (q = qY·qX·qZ), the
/// order scene data and the game's code assume. The world is shown with +X right, +Y up and +Z
/// forward, so a positive turn about Y swings +Z towards +X.
/// </summary>
public static class MathUtil
{
    /// <summary>Degrees to radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Radians to degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Quaternion from Euler angles in degrees (Z, then X, then Y).</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Deg2Rad, deg.X * Deg2Rad, deg.Z * Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360), of a rotation (the inverse of <see cref="FromEuler"/>).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for q = qY*qX*qZ: m21 = -sin(x) etc. (row-vector form of System.Numerics).
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float sinX = 2f * (w * x - y * z);
        float ex, ey, ez;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Gimbal lock: fold the roll into the yaw.
            ex = MathF.CopySign(MathF.PI / 2f, sinX);
            ey = 2f * MathF.Atan2(y, w);
            ez = 0f;
        }
        else
        {
            ex = MathF.Asin(sinX);
            ey = MathF.Atan2(2f * (w * y + x * z), 1f - 2f * (x * x + y * y));
            ez = MathF.Atan2(2f * (w * z + x * y), 1f - 2f * (x * x + z * z));
        }
        return new Vector3(Wrap360(ex * Rad2Deg), Wrap360(ey * Rad2Deg), Wrap360(ez * Rad2Deg));
    }

    /// <summary>An angle brought into [0, 360).</summary>
    public static float Wrap360(float deg)
    {
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        if (r >= 360f) r -= 360f;
        // Snap tiny float noise so that a round trip of 0 reads 0, not 359.99998.
        if (r > 359.9995f) r = 0f;
        if (MathF.Abs(r - MathF.Round(r)) < 1e-4f) r = MathF.Round(r);
        return r;
    }

    /// <summary>Rotates a vector.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>True when every component is a finite number.</summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
