/*
 * Checks ray casts and sphere overlaps against scenes whose hits can be worked out by hand. Each
 * test places colliders, starts the scene through Run and queries its physics world directly,
 * without stepping the host. Together they cover which colliders a query may return (layer,
 * distance, enabled state, trigger) and how a collider is traced back to its body and object.
 */
using System.Numerics;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using static Shardway.Engine.Tests.Physics.PhysicsFixture;

namespace Shardway.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Starts at z = -10, so the distance to a face is its z plus 10.
    /// </summary>
    private static readonly Ray AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    [Fact]
    public void RayHitsTheNearestColliderOnTheMaskWithinTheDistance()
    {
        var host = Host();
        var near = Box("Near", new Vector3(0, 0, 0));
        near.Layer = 2;
        var far = Box("Far", new Vector3(0, 0, 5));
        // The trigger's front is at z = -6.5 and the disabled box would begin at -2.5. Both come
        // before Near, so a query that failed to skip them would return the wrong collider.
        var volume = Box("Volume", new Vector3(0, 0, -5), new Vector3(3, 3, 3), trigger: true);
        var off = Box("Off", new Vector3(0, 0, -2));
        off.GetComponent<BoxCollider>()!.Enabled = false;
        var physics = Run(host, near, far, volume, off).Physics;

        Assert.True(physics.Raycast(AlongZ, 100, LayerMask.All, out var hit));
        Assert.Same(near.GetComponent<BoxCollider>(), hit.Collider);
        AssertNear(new Vector3(0, 0, -0.5f), hit.Point);
        Assert.Equal(9.5f, hit.Distance, 3);
        AssertNear(new Vector3(0, 0, -1), hit.Normal);
        // Near has no Rigidbody, so Body is null and Object falls back to the collider's own
        // object.
        Assert.Null(hit.Body);
        Assert.Same(near, hit.Object);

        // The mask has every bit but that of layer 2, which takes Near out and leaves Far as the
        // next hit.
        Assert.True(physics.Raycast(AlongZ, 100, new LayerMask(~(1 << 2)), out hit));
        Assert.Same(far, hit.Collider.Object);

        // Near's face is 9.5 away, so a ray of 9.4 ends just short of it.
        Assert.False(physics.Raycast(AlongZ, 9.4f, LayerMask.All, out _));
        Assert.False(physics.Raycast(AlongZ, 100, LayerMask.None, out _));

        Assert.True(physics.Raycast(AlongZ, 100, LayerMask.All, hitTriggers: true, out hit));
        Assert.Same(volume, hit.Collider.Object);
    }

    [Fact]
    public void RayOnAChildColliderGivesItsBody()
    {
        var host = Host();
        var pyramid = new SceneObject("Pyramid").At(new Vector3(0, 0, 3), new Vector3(0, 30, 0));
        var body = pyramid.Body(kinematic: true);
        var tap = Box("Tap", new Vector3(0, 1, 0));
        pyramid.WithChild(tap);
        var physics = Run(host, pyramid).Physics;

        // Tap sits one unit above the pyramid's origin, at (0, 1, 3) in the world; the turn about
        // Y does not move it. The hit names the child's collider, but Body and Object are those of
        // the parent that carries the Rigidbody.
        Assert.True(physics.Raycast(new Ray(new Vector3(0, 1, -10), Vector3.UnitZ), 100, LayerMask.All, out var hit));
        Assert.Same(tap.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(body, hit.Body);
        Assert.Same(pyramid, hit.Object);
        Assert.Same(body, hit.Collider.AttachedBody);
    }

    [Fact]
    public void SphereOverlapGivesEveryColliderOnceAndEachBodyOnce()
    {
        var host = Host();
        var twin = new SceneObject("Twin").At(new Vector3(1, 0, 0));
        twin.Body().useGravity = false;
        twin.WithChild(Box("Left", new Vector3(0, 0, -0.3f), new Vector3(0.5f, 0.5f, 0.5f)));
        twin.WithChild(Box("Right", new Vector3(0, 0, 0.3f), new Vector3(0.5f, 0.5f, 0.5f)));
        var single = Ball("Single", new Vector3(-1, 0, 0), 0.3f);
        single.Body().useGravity = false;
        var wall = Box("Wall", new Vector3(0, 1.2f, 0), new Vector3(4, 0.5f, 4));
        var volume = Box("Volume", Vector3.Zero, new Vector3(5, 5, 5), trigger: true);
        var outside = Ball("Outside", new Vector3(0, 0, 4));
        outside.Body().useGravity = false;
        var physics = Run(host, twin, single, wall, volume, outside).Physics;

        var colliders = new List<Collider>();
        // The nearest points are about 0.75 away for Left and Right, 0.7 for Single and 0.95 for
        // Wall, all within 1.1. Outside begins at 3.5, and the trigger surrounds the centre but is
        // not counted.
        Assert.Equal(4, physics.OverlapSphere(Vector3.Zero, 1.1f, colliders));
        Assert.Equal(new[] { "Left", "Right", "Single", "Wall" }, colliders.Select(c => c.Object.Name).ToArray());

        var bodies = new List<Rigidbody>();
        // Left and Right share Twin's body, which is listed once; Wall has no body and drops out.
        Assert.Equal(2, physics.OverlapSphere(Vector3.Zero, 1.1f, bodies));
        Assert.Equal(new[] { "Twin", "Single" }, bodies.Select(b => b.Object.Name).ToArray());

        // This sphere covers z from 2 to 3, between Right's end at 0.55 and Outside's start at
        // 3.5.
        Assert.Equal(0, physics.OverlapSphere(new Vector3(0, 0, 2.5f), 0.5f, colliders));
        // The point is Right's centre; Left ends at z = -0.05, so only one collider contains it.
        Assert.Equal(1, physics.OverlapSphere(new Vector3(1, 0, 0.3f), 0f, colliders)); // radius 0: the point
    }
}
