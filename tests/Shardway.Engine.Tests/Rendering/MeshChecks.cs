using System.Numerics;
using Shardway.Engine.Rendering;

namespace Shardway.Engine.Tests.Rendering;

/// <summary>Geometry measured straight from mesh triangles, independent of the code that made them.</summary>
internal static class MeshChecks
{
    public static (Vector3 A, Vector3 B, Vector3 C) Triangle(MeshData m, int t) =>
        (m.Positions[3 * t], m.Positions[3 * t + 1], m.Positions[3 * t + 2]);

    /// <summary>Signed volume by the divergence theorem: positive only when the winding faces outward.</summary>
    public static double SignedVolume(MeshData m)
    {
        double v = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var (a, b, c) = Triangle(m, t);
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return v;
    }

    public static Vector3 WindingNormal(MeshData m, int t)
    {
        var (a, b, c) = Triangle(m, t);
        return Vector3.Normalize(Vector3.Cross(b - a, c - a));
    }

    public static Vector3 Centre(MeshData m, int t)
    {
        var (a, b, c) = Triangle(m, t);
        return (a + b + c) / 3;
    }

    /// <summary>Every stored normal is unit length and on the same side as the triangle's winding.</summary>
    public static void NormalsAgreeWithWinding(MeshData m)
    {
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var w = WindingNormal(m, t);
            for (int k = 0; k < 3; k++)
            {
                var n = m.Normals[3 * t + k];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(n, w) > 0, $"{m.Name}: triangle {t} normal {n} against winding {w}");
            }
        }
    }
}
