using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Shardway.Engine.Physics.Internal;

namespace Shardway.Engine.Tests.Physics;

/// <summary>A point-cloud hull made again over arrays made ahead is the library's own, bit for bit.</summary>
public class CloudMapsTests
{
    private static JVector[] Ring(int n, float r, float h, float twist)
    {
        var pts = new JVector[2 * n];
        for (int i = 0; i < n; i++)
        {
            float a = 2 * MathF.PI * i / n + twist;
            pts[i] = new JVector(r * MathF.Cos(a), -h, r * MathF.Sin(a));
            pts[n + i] = new JVector(0.9f * r * MathF.Cos(a + 0.1f), h, 0.9f * r * MathF.Sin(a + 0.1f));
        }
        return pts;
    }

    private static string Of(PointCloudShape s)
    {
        s.CalculateMassInertia(out var inertia, out var com, out float mass);
        var box = s.WorldBoundingBox;
        s.SupportMap(new JVector(0.3f, -0.8f, 0.52f), out var far);
        return string.Join(' ', new[] { mass, com.X, com.Y, com.Z, inertia.M11, inertia.M12, inertia.M22, inertia.M33,
            box.Min.X, box.Max.Y, far.X, far.Y, far.Z }.Select(BitConverter.SingleToInt32Bits));
    }

    [Fact]
    public void AShapeMadeAgainOverItsOwnArraysIsTheLibrarysShapeAndTakesANumberThen()
    {
        Assert.True(CloudMaps.Available());
        // Made at the load from one set of points (the hull in its load-time frame), built from another.
        var ahead = new PointCloudShape(Ring(20, 1f, 0.15f, 0f));
        foreach (var pts in new[] { Ring(20, 1.0001f, 0.15f, 0.003f), Ring(20, 2.5f, 0.4f, 1.2f) })
        {
            var fresh = new PointCloudShape(pts);
            var target = ahead;
            ahead = new PointCloudShape(Ring(20, 1f, 0.15f, 0f));
            Assert.True(CloudMaps.Remake(target, pts));
            Assert.Equal(Of(fresh), Of(target));
            Assert.True(target.ShapeId > fresh.ShapeId && target.ShapeId > ahead.ShapeId);
            var map = new VertexSupportMap(Ring(20, 1f, 0.15f, 0f));
            Assert.True(CloudMaps.Refill(ref map, pts));
            ShapeHelper.CalculateMassInertia(map, out var i1, out var c1, out float m1);
            ShapeHelper.CalculateMassInertia(new VertexSupportMap(pts), out var i2, out var c2, out float m2);
            Assert.Equal((i2, c2, m2), (i1, c1, m1));
            map.GetCenter(out var centre);
            new VertexSupportMap(pts).GetCenter(out var libraryCentre);
            Assert.Equal(libraryCentre, centre);
        }
        // Arrays made for another point count are left alone; so are points that span no volume, refused as the library refuses them.
        Assert.False(CloudMaps.Remake(ahead, Ring(12, 1f, 0.15f, 0f)));
        var flat = Ring(20, 1f, 0f, 0f);
        Assert.Throws<InvalidOperationException>(() => new PointCloudShape(flat));
        Assert.Throws<InvalidOperationException>(() => CloudMaps.Remake(ahead, flat));
    }
}
