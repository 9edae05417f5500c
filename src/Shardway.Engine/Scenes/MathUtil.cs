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
        // In doubles: near x = +-90 the yaw and roll come from small terms, where float rounding would
        // cost a visible fraction of a degree.
        double n = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        if (n == 0) return Vector3.Zero;
        double x = q.X / n, y = q.Y / n, z = q.Z / n, w = q.W / n;
        // Rotation matrix terms for q = qY*qX*qZ: sin(x) = 2(wx - yz); cos(x) from the terms it scales.
        double sinX = 2 * (w * x - y * z);
        double m10 = 2 * (w * z + x * y), m11 = 1 - 2 * (x * x + z * z);
        double cosX = Math.Sqrt(m10 * m10 + m11 * m11);
        double ex = Math.Atan2(sinX, cosX), ey, ez;
        if (cosX < 1e-6)
        {
            // Gimbal lock: fold the roll into the yaw.
            ey = 2 * Math.Atan2(y, w);
            ez = 0;
        }
        else
        {
            ey = Math.Atan2(2 * (w * y + x * z), 1 - 2 * (x * x + y * y));
            ez = Math.Atan2(m10, m11);
        }
        const double toDeg = 180 / Math.PI;
        return new Vector3(Wrap360((float)(ex * toDeg)), Wrap360((float)(ey * toDeg)), Wrap360((float)(ez * toDeg)));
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
