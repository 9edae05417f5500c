/*
 * Checks what contact callbacks report and that contacts end when a collider is switched off. A
 * Hits probe on an object collects its contacts while the host steps, and the host's event trace
 * is compared with them. Velocities in a contact must be those from before the collision was
 * solved, since afterwards the impact speed is gone.
 */
using System.Numerics;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using Shardway.Engine.Tests.Core;
using static Shardway.Engine.Tests.Physics.PhysicsFixture;

namespace Shardway.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void ContactCarriesTheVelocityBeforeTheImpactOncePerNewContact()
    {
        var host = Host();
        var box = Box("Box", new Vector3(0, 5.5f, 0)).At(new Vector3(0, 5.5f, 0));
        var body = box.Body(mass: 2f);
        var hits = box.Probe<Hits>();
        var floor = Floor();
        var floorHits = floor.Probe<Hits>();
        Run(host, box, floor);

        host.Step(180); // falls 5 units, lands, comes to rest

        // The fall takes about 61 steps and the box then rests for some two seconds, so a single
        // entry shows that lasting contact is not reported again.
        var c = Assert.Single(hits.Contacts);
        // Free fall over 5 units: about sqrt(2 g h) = 9.9 units per second downwards, none of it lost yet.
        Assert.InRange(c.Velocity.Y, -10.2f, -9.4f);
        Assert.InRange(MathF.Abs(c.Velocity.X) + MathF.Abs(c.Velocity.Z), 0f, 1e-3f);
        Assert.Same(box.GetComponent<BoxCollider>(), c.This);
        Assert.Same(floor.GetComponent<BoxCollider>(), c.Other);
        // At 9.9 units per second one step covers about 0.17, which is how deep the box can be
        // when the contact is found.
        Assert.InRange(c.Point.Y, -0.25f, 0.1f); // within one step's fall of the floor top
        Assert.True(body.Velocity.Length() < 0.05f, "at rest now");
        Assert.Empty(floorHits.Contacts); // a collider without a body hears nothing
        var traced = Assert.Single(host.Events("contact"));
        Assert.Equal("Box", traced.Field("object"));
        Assert.Equal("Floor", traced.Field("other"));
    }

    [Fact]
    public void BothBodiesOfAContactGetTheirOwnVelocity()
    {
        var host = Host();
        var a = Ball("A", new Vector3(-2, 0, 0));
        var b = Ball("B", new Vector3(2, 0, 0));
        var ra = a.Body();
        var rb = b.Body();
        // Without gravity the balls meet head-on along X, and their speeds stay exactly as set
        // until the impact.
        ra.useGravity = rb.useGravity = false;
        var aHits = a.Probe<Hits>();
        var bHits = b.Probe<Hits>();
        Run(host, a, b);
        ra.Velocity = new Vector3(3, 0, 0);
        rb.Velocity = new Vector3(-1, 0, 0);

        host.Step(120);

        var ca = Assert.Single(aHits.Contacts);
        var cb = Assert.Single(bHits.Contacts);
        // Each side gets its own velocity, not the relative one, which would be 4 for both.
        AssertNear(new Vector3(3, 0, 0), ca.Velocity, 1e-3f);
        AssertNear(new Vector3(-1, 0, 0), cb.Velocity, 1e-3f);
        Assert.Same(b.GetComponent<SphereCollider>(), ca.Other);
        Assert.Same(a.GetComponent<SphereCollider>(), cb.Other);
        Assert.Equal("A", host.Events("contact").First().Field("object"));
    }

    [Fact]
    public void SwitchingOffTheFloorDropsWhatRestsOnIt()
    {
        var host = Host();
        var box = Box("Box", new Vector3(0, 0.5f, 0));
        box.Body();
        var floor = Floor();
        Run(host, box, floor);
        host.Step(120); // settled and asleep
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);

        floor.GetComponent<BoxCollider>()!.Enabled = false;
        // The box must be woken by losing its support; if it slept on, it would hang in the air.
        host.Step(30);

        // Half a second of fall covers about 1.2, taking the box from 0.5 to roughly -0.7.
        Assert.True(box.Transform.Position.Y < -0.5f, $"box at {box.Transform.Position}");
    }
}
