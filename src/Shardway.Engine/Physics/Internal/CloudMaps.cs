using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Shardway.Engine.Physics.Internal;

/// <summary>
/// Point-cloud hulls over arrays made at the load. The library's support map makes its three coordinate arrays
/// when it is made; these fill arrays made ahead exactly as it fills its own, and make a point-cloud shape made
/// ahead again as its constructor makes one (a fresh number at that moment, its mass data from the points then).
/// </summary>
internal static class CloudMaps
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "xvalues")]
    private static extern ref float[] X(ref VertexSupportMap map);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "yvalues")]
    private static extern ref float[] Y(ref VertexSupportMap map);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "zvalues")]
    private static extern ref float[] Z(ref VertexSupportMap map);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "center")]
    private static extern ref JVector Center(ref VertexSupportMap map);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "supportMap")]
    private static extern ref VertexSupportMap MapOf(PointCloudShape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = ".ctor")]
    private static extern void Construct(PointCloudShape shape, VertexSupportMap map);

    /// <summary>
    /// Sets <paramref name="map"/> to what <c>new VertexSupportMap(points)</c> would be, in its own arrays; false
    /// (and nothing changed) when they are not made for that many points.
    /// </summary>
    public static bool Refill(ref VertexSupportMap map, ReadOnlySpan<JVector> points)
    {
        float[] x = X(ref map), y = Y(ref map), z = Z(ref map);
        int n = points.Length;
        if (n == 0 || x == null || x.Length != n || y.Length != n || z.Length != n) return false;
        // As the library's constructor does it, in the same order.
        JVector center = default;
        for (int i = 0; i < n; i++)
        {
            x[i] = points[i].X;
            y[i] = points[i].Y;
            z[i] = points[i].Z;
            center.X += points[i].X;
            center.Y += points[i].Y;
            center.Z += points[i].Z;
        }
        center *= 1f / (float)n;
        Center(ref map) = center;
        return true;
    }

    /// <summary>
    /// Makes <paramref name="shape"/> (made ahead, never used) again as <c>new PointCloudShape(points)</c> would make
    /// it, in its own arrays; false (and nothing changed) when they are not made for that many points.
    /// </summary>
    /// <exception cref="InvalidOperationException">The points span no volume (as the library's constructor says).</exception>
    public static bool Remake(PointCloudShape shape, ReadOnlySpan<JVector> points)
    {
        var map = MapOf(shape);
        if (!Refill(ref map, points)) return false;
        Construct(shape, map);
        return true;
    }

    /// <summary>True when the accessors reach the library's members (a library update could rename them).</summary>
    public static bool Available()
    {
        if (_available is { } known) return known;
        try
        {
            ReadOnlySpan<JVector> tetra = [JVector.Zero, JVector.UnitX, JVector.UnitY, JVector.UnitZ];
            var probe = new PointCloudShape(tetra);
            var map = new VertexSupportMap(tetra);
            _available = Refill(ref map, tetra) && Remake(probe, tetra);
        }
        catch (Exception ex) when (ex is MissingFieldException or MissingMethodException)
        {
            _available = false;
        }
        return _available.Value;
    }

    private static bool? _available;
}
