using System.Numerics;
using Jitter2.LinearMath;
using Shardway.Engine.Physics;
using Shardway.Engine.Physics.Internal;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using static Shardway.Engine.Tests.Physics.PhysicsFixture;

namespace Shardway.Engine.Tests.Physics;

public class SharedHullTests
{
    // A shard switched on mid-level takes the hull worked out at the load: wherever the set stands, the body
    // gets the same shared hull, and its mass data are those the library works out for the same points.
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a box on a child puts the hull off the body's centre of mass
    public void AShardSwitchedOnTurnedOverGetsTheSharedHullWithTheLibrarysMassData(bool withFin)
    {
        var host = Host();
        string name = Shardway.Engine.Tests.Rendering.TestShards.Name(3);
        Assert.True(MeshCatalogue.TryGetShard(name, out var piece));
        SceneObject Piece(string n, bool byName)
        {
            var o = new SceneObject(n);
            var mc = o.AddComponent<MeshCollider>();
            if (byName) mc.mesh = name;
            else mc.points = (Vector3[])piece.HullPoints.Clone();
            o.Body().useGravity = false;
            if (withFin) o.WithChild(Box("Fin", new Vector3(0.4f, 0.1f, 0.2f), new Vector3(0.2f, 0.6f, 0.1f)));
            return o;
        }
        var plain = Piece("Plain", byName: false).At(new Vector3(-10, 0, 0));
        var set = new SceneObject("Set").At(new Vector3(10, 0, 0));
        var first = Piece("First", byName: true);
        var second = Piece("Second", byName: true);
        set.WithChild(first).WithChild(second);
        set.SetActive(false);
        Run(host, plain, set);
        host.Step(1);

        set.Transform.Position = new Vector3(3, 7, -2);
        set.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        first.Transform.LocalEulerAngles = new Vector3(17, 0, 0);
        set.SetActive(true);
        host.Step(1);

        var p = Entry(plain);
        foreach (var o in new[] { first, second })
        {
            var e = Entry(o);
            var hull = Assert.Single(e.Colliders, c => c.Kind == PartKind.Hull);
            Assert.NotNull(hull.Hull);
            Assert.Same(Entry(first).Colliders.Single(c => c.Kind == PartKind.Hull).Hull, hull.Hull);
            Assert.IsType<HullProxy>(Assert.Single(hull.Shapes));
            AssertNear(p.Com, e.Com, 1e-5f);
            Assert.Equal(p.UnitMass, e.UnitMass, 1e-5f);
            AssertClose(p.UnitInertia, e.UnitInertia);
        }
        // The shared points are not moved by a body that uses them.
        AssertNear(piece.HullPoints[0] - piece.Centroid, Entry(second).Colliders.Single(c => c.Kind == PartKind.Hull).Hull!.CentredPoints[0], 1e-3f);
        Assert.Empty(host.Log.Errors);
    }

    private static BodyEntry Entry(SceneObject o) => Assert.IsType<BodyEntry>(o.GetComponent<Rigidbody>()!.Handle);

    private static void AssertClose(JSymmetricMatrix a, JSymmetricMatrix b)
    {
        float scale = MathF.Abs(a.M11) + MathF.Abs(a.M22) + MathF.Abs(a.M33);
        float[] x = { a.M11, a.M12, a.M13, a.M22, a.M23, a.M33 };
        float[] y = { b.M11, b.M12, b.M13, b.M22, b.M23, b.M33 };
        for (int i = 0; i < x.Length; i++) Assert.True(MathF.Abs(x[i] - y[i]) <= 1e-4f * scale, $"inertia {a} against {b}");
    }
}
