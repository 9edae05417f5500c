/*
 * Checks how collider components become physics shapes and what happens when their values are
 * unusable. Some tests run a scene and look at centres of mass, contacts or debug shapes; others
 * call PhysicsValidation.Check on a lone component, with no host at all. The bad-collider test
 * joins the two, showing that a fault found in a running scene reaches the host's log with the
 * object's path.
 */
using System.Numerics;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using static Shardway.Engine.Tests.Physics.PhysicsFixture;

namespace Shardway.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// The mesh's points are not centred on its own origin, so the body must sit at the centroid
    /// while the object's transform keeps reporting the set's origin.
    /// </summary>
    [Fact]
    public void ShardHullIsCentredOnItsCentroidWhileTheObjectStaysAtTheSetOrigin()
    {
        var host = Host();
        string name = Shardway.Engine.Tests.Rendering.TestShards.Name(3);
        Assert.True(MeshCatalogue.TryGetShard(name, out var piece));
        var set = new SceneObject("Set").At(new Vector3(0, 5, 0));
        var shard = new SceneObject("Shard");
        shard.AddComponent<MeshCollider>().mesh = name;
        var rb = shard.Body();
        rb.useGravity = false;
        set.WithChild(shard);
        Run(host, set);

        // The set is at y = 5 and the shard at its local zero, so the centre of mass is that
        // position plus the centroid from the catalogue.
        AssertNear(new Vector3(0, 5, 0) + piece.Centroid, rb.WorldCenterOfMass, 1e-3f);
        host.Step(30); // no spin, no drift: the shape sits on its centre of mass
        AssertNear(Vector3.Zero, shard.Transform.LocalPosition, 1e-5f);
        Assert.True(rb.AngularVelocity.Length() < 1e-5f);
    }

    /// <summary>
    /// Puts one ground of each shape in its own lane, three units apart, and drops a small ball on
    /// each. All tops are arranged to lie at y = 0, so one contact range fits every lane.
    /// </summary>
    [Fact]
    public void EveryShapeKindMeetsAFallingBall()
    {
        var host = Host();
        var roots = new List<SceneObject>();
        var lanes = new List<(SceneObject Ground, Hits Ball)>();
        void Lane(float x, SceneObject ground)
        {
            // Added to the position instead of replacing it, so each ground keeps the height
            // chosen to bring its top to 0.
            ground.Transform.LocalPosition += new Vector3(x, 0, 0);
            roots.Add(ground);
            var ball = Ball("Ball", new Vector3(x, 3, 0), 0.25f);
            ball.Body();
            roots.Add(ball);
            lanes.Add((ground, ball.Probe<Hits>()));
        }
        Lane(0, Box("Box", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2)));
        Lane(3, Ball("Sphere", new Vector3(0, -1, 0), 1f));
        // Lying on its side, the capsule reaches one radius above its centre: -0.5 + 0.5 = 0.
        var capsule = new SceneObject("Capsule").At(new Vector3(0, -0.5f, 0), new Vector3(90, 0, 0));
        var cap = capsule.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f;
        cap.height = 3f;
        Lane(6, capsule);
        var hull = new SceneObject("Hull").At(new Vector3(0, -1, 0));
        // A tetrahedron whose tip is at local y = 1, which the object's height of -1 brings to 0.
        hull.AddComponent<MeshCollider>().points = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(0, 0, 1), new Vector3(0, 1, 0) };
        Lane(9, hull);
        var mesh = new SceneObject("Mesh").At(new Vector3(0, 0, 0));
        var mc = mesh.AddComponent<MeshCollider>();
        mc.mesh = "plane";
        // A plane has no volume and would be refused as a hull, so it has to be used as a triangle
        // mesh.
        mc.convex = false;
        mesh.Transform.LocalScale = new Vector3(3, 1, 3);
        Lane(12, mesh);
        Run(host, roots.ToArray());

        // The ball's underside has 2.75 to fall, about 45 steps, which leaves time for a wrongly
        // repeated contact to show.
        host.Step(60);

        foreach (var (ground, ball) in lanes)
        {
            var c = Assert.Single(ball.Contacts);
            Assert.Same(ground, c.Other.Object);
            Assert.InRange(c.Point.Y, -0.3f, 0.1f); // every ground's top is at y = 0
        }
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Each row pairs a piece of the expected message with a factory that puts one faulty component
    /// on a fresh object. The two "flat" rows reach the same fault from explicit points, all with z
    /// = 0, and from a named mesh.
    /// </summary>
    public static TheoryData<string, Func<SceneObject, Component>> Faults => new()
    {
        { "size must be above 0", o => { var c = o.AddComponent<BoxCollider>(); c.size = new Vector3(1, 0, 1); return c; } },
        { "radius must be above 0", o => { var c = o.AddComponent<SphereCollider>(); c.radius = -1; return c; } },
        { "height must be above 0", o => { var c = o.AddComponent<CapsuleCollider>(); c.height = 0; return c; } },
        { "at least 4 hull points", o => { var c = o.AddComponent<MeshCollider>(); c.points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }; return c; } },
        { "flat", o => { var c = o.AddComponent<MeshCollider>(); c.points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One with { Z = 0 } }; return c; } },
        { "flat", o => { var c = o.AddComponent<MeshCollider>(); c.mesh = "plane"; return c; } },
        { "unknown mesh 'nope'", o => { var c = o.AddComponent<MeshCollider>(); c.mesh = "nope"; return c; } },
        { "mass must be above 0", o => { var c = o.AddComponent<Rigidbody>(); c.mass = 0; return c; } },
        { "sleepAfter must be 0 or more", o => { var c = o.AddComponent<Rigidbody>(); c.sleepAfter = -1; return c; } },
        { "needs a rigid body on its own object", o => o.AddComponent<HingeJoint>() },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void DegenerateComponentsGetAClearFault(string expected, Func<SceneObject, Component> make)
    {
        var c = make(new SceneObject("Thing"));
        var fault = PhysicsValidation.Check(c);
        Assert.NotNull(fault);
        // Only a part of the message is compared, so its wording around that part may change.
        Assert.Contains(expected, fault);
    }

    [Fact]
    public void SoundComponentsPassAndABadColliderIsSkippedWithALoggedError()
    {
        var good = new SceneObject("Good");
        Assert.Null(PhysicsValidation.Check(good.AddComponent<BoxCollider>()));
        Assert.Null(PhysicsValidation.Check(good.AddComponent<Rigidbody>()));
        // Passes only because the Rigidbody was added to the same object just before; a hinge
        // alone is one of the faults above.
        Assert.Null(PhysicsValidation.Check(good.AddComponent<HingeJoint>()));
        var shard = new SceneObject("Shard");
        shard.AddComponent<MeshCollider>().mesh = Shardway.Engine.Tests.Rendering.TestShards.Name(0);
        Assert.Null(PhysicsValidation.Check(shard.GetComponent<MeshCollider>()!));

        var host = Host();
        var bad = Box("Bad", Vector3.Zero, new Vector3(1, -1, 1));
        bad.Body();
        Run(host, bad);
        host.Step(10);
        // Ten steps must yield a single entry: the error is logged once and not again on every
        // step.
        var error = Assert.Single(host.Log.Errors);
        Assert.Equal("Bad", error.ObjectPath);
        Assert.Contains("size must be above 0", error.Message);
    }

    [Fact]
    public void DebugShapesShowCollidersTriggersAndRecentContacts()
    {
        var host = Host();
        // The box starts 0.05 above the floor and lands after about 6 steps, so its contact is
        // still recent when the shapes are read after 10.
        var box = Box("Box", new Vector3(0, 0.55f, 0));
        box.Body();
        var volume = Ball("Volume", new Vector3(5, 0, 0), 1f, trigger: true);
        var hull = new SceneObject("Hull").At(new Vector3(-5, 0, 0));
        hull.AddComponent<MeshCollider>().mesh = "box";
        var physics = Run(host, box, volume, hull, Floor()).Physics;
        host.Step(10);

        var shapes = new List<DebugShape>();
        physics.DebugShapes(shapes);

        // For a sphere Size.X holds the radius, and for a box Size holds the full edge lengths.
        Assert.Contains(shapes, s => s.Kind == DebugShapeKind.Sphere && s.Flags.HasFlag(DebugShapeFlags.Trigger) && s.Size.X == 1f);
        Assert.Contains(shapes, s => s.Kind == DebugShapeKind.Box && s.Flags == DebugShapeFlags.None && s.Size == Vector3.One);
        // The 40-unit box is the floor, marked static because it has no Rigidbody.
        Assert.Contains(shapes, s => s.Kind == DebugShapeKind.Box && s.Flags.HasFlag(DebugShapeFlags.Static) && s.Size.X == 40f);
        // A box-shaped hull has twelve edges, hence at least twelve lines.
        Assert.True(shapes.Count(s => s.Kind == DebugShapeKind.Line) >= 12, "a hull is drawn by its edges");
        Assert.Contains(shapes, s => s.Kind == DebugShapeKind.Point && s.Flags == DebugShapeFlags.Contact);
    }
}
