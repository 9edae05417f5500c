/*
 * Does vector arithmetic on immutable values, each operation returning a new vector. From widens
 * float input exactly and ToVector3 rounds back to float, so precision is lost only on the way
 * out.
 */
using System.Numerics;

namespace Shardway.Engine.Rendering;

/// <summary>Double-precision 3D vector for the geometry kernels; clipping in floats loses too much.</summary>
internal readonly struct Vec3D
{
    public readonly double X;
    public readonly double Y;
    public readonly double Z;

    public Vec3D(double x, double y, double z) { X = x; Y = y; Z = z; }

    public static readonly Vec3D Zero = new(0, 0, 0);

    public static Vec3D operator +(Vec3D a, Vec3D b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3D operator -(Vec3D a, Vec3D b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3D operator -(Vec3D a) => new(-a.X, -a.Y, -a.Z);
    public static Vec3D operator *(Vec3D a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3D operator /(Vec3D a, double s) => new(a.X / s, a.Y / s, a.Z / s);

    public static double Dot(Vec3D a, Vec3D b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Right-handed: X cross Y gives Z, and swapping the arguments flips the sign.
    /// </summary>
    public static Vec3D Cross(Vec3D a, Vec3D b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public double LengthSquared => X * X + Y * Y + Z * Z;
    public double Length => Math.Sqrt(LengthSquared);

    public Vec3D Normalized()
    {
        double len = Length;
        // A zero or NaN length fails this test and gives Zero, so the result is not always unit
        // length.
        return len > 0 ? this / len : Zero;
    }

    public static Vec3D Min(Vec3D a, Vec3D b) => new(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z));
    public static Vec3D Max(Vec3D a, Vec3D b) => new(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z));

    public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);
    public static Vec3D From(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>Any unit vector perpendicular to this one (which must be non-zero).</summary>
    public Vec3D AnyPerpendicular()
    {
        // The axis must not be nearly parallel to this vector, or the cross product vanishes. For
        // a unit vector, |X| below 0.6 leaves a cross length above 0.8; otherwise |Y| is at most
        // 0.8, leaving at least 0.6.
        var axis = Math.Abs(X) < 0.6 ? new Vec3D(1, 0, 0) : new Vec3D(0, 1, 0);
        return Cross(this, axis).Normalized();
    }

    public override string ToString() => $"({X:0.######}, {Y:0.######}, {Z:0.######})";
}
