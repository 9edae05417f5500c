/*
 * Exercises rigid bodies in a small simulated world: switching between kinematic and dynamic,
 * teleports, damping, sleeping, compound bodies, scaling and deactivation. Each test builds
 * objects with the fixture's helpers, hands them to Run, and then alternates direct changes to
 * fields or transforms with host.Step calls, reading poses and velocities back. Sixty steps make
 * one second, so the expected numbers are plain kinematics with gravity at 9.81. Some changes are
 * asserted before any step and others only after one, and that difference is part of what is
 * tested.
 */
using System.Numerics;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using static Shardway.Engine.Tests.Physics.PhysicsFixture;

namespace Shardway.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Covers both ways of switching: SetKinematic must zero the velocity at once, while a direct
    /// write to isKinematic is only checked after a step.
    /// </summary>
    [Fact]
    public void KinematicSwitchingStopsTheBodyAndLetsItGoAgain()
    {
        var host = Host();
        var box = Box("Box", new Vector3(0, 20, 0));
        var rb = box.Body();
        Run(host, box);
        host.Step(30);
        // Half a second of free fall gives about -4.9, so -4 leaves room for the integrator.
        Assert.True(rb.Velocity.Y < -4);

        rb.SetKinematic(true);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var held = box.Transform.Position;
        host.Step(30);
        Assert.Equal(held, box.Transform.Position);

        // While kinematic the transform leads: code moves it, and the body follows.
        box.Transform.Position = new Vector3(5, 10, 0);
        host.Step();
        // The ray runs along +Z through the new position, so it can only hit if the physics body
        // followed the transform and not just the object.
        Assert.True(host.CurrentScene!.Physics.Raycast(new Ray(new Vector3(5, 10, -5), Vector3.UnitZ), 10, LayerMask.All, out var hit));
        Assert.Same(box, hit.Object);

        // The field set directly by code is picked up as well.
        rb.isKinematic = false;
        host.Step(30);
        // Half a second of falling from y = 10 covers about 1.2 units, ending near 8.8; a body
        // that kept its old pose or stayed held would fail one of the two conditions.
        Assert.True(box.Transform.Position.Y < 9.5f && rb.Velocity.Y < -4, $"falls again from {box.Transform.Position}");
        Assert.Equal(5f, box.Transform.Position.X, 3);

        rb.isKinematic = true;
        host.Step();
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    /// <summary>
    /// A kinematic body moved through its transform must still hand its speed to what it touches.
    /// The paddle's face starts at x = -2.75 and the box's at -0.5, so they meet after about 23 of
    /// the 45 steps.
    /// </summary>
    [Fact]
    public void KinematicBodyMovedByCodePushesWhatItMeets()
    {
        var host = Host();
        var paddle = Box("Paddle", new Vector3(-3, 0.5f, 0), new Vector3(0.5f, 1, 2));
        paddle.Body(kinematic: true);
        paddle.Probe<Mover>().PerStep = new Vector3(0.1f, 0, 0); // 6 units per second
        var box = Box("Box", new Vector3(0, 0.5f, 0));
        var rb = box.Body();
        var floor = Floor();
        Run(host, paddle, box, floor);

        host.Step(45);

        // The paddle's face ends at -2.75 + 4.5 = 1.75, which puts a box still touching it at
        // about 2.25; the bound allows for friction and solver softness.
        Assert.True(box.Transform.Position.X > 1.2f, $"pushed to {box.Transform.Position}");
        Assert.True(rb.Velocity.X > 3f, $"moving at {rb.Velocity}");
    }

    /// <summary>
    /// Compares a body moved through its parent with one moved directly. Gravity is off for both,
    /// so any change of position beyond the set velocity comes from the teleport.
    /// </summary>
    [Fact]
    public void TransformsSetByCodeTeleportBodiesAlsoThroughTheirParent()
    {
        var host = Host();
        var set = new SceneObject("Set");
        var shard = Box("Shard", new Vector3(0, 10, 0));
        var rb = shard.Body();
        rb.useGravity = false;
        set.WithChild(shard);
        var loose = Box("Loose", new Vector3(10, 0, 0));
        var looseBody = loose.Body();
        looseBody.useGravity = false;
        Run(host, set, loose);
        rb.Velocity = new Vector3(0, 0, 1);
        looseBody.Velocity = new Vector3(1, 0, 0);
        host.Step(60);
        AssertNear(new Vector3(0, 10, 1), shard.Transform.Position, 1e-3f);

        set.Transform.Position = new Vector3(0, 0, -100); // the whole set shifted back
        loose.Transform.Position = new Vector3(20, 0, 0);
        host.Step(60);

        // The shard had drifted to z = 1, the parent's shift took it to -99, and one more second
        // at speed 1 brings it to -98. Its local z is 2 because the parent's shift does not count
        // there.
        AssertNear(new Vector3(0, 10, -98), shard.Transform.Position, 1e-3f);
        AssertNear(new Vector3(0, 10, 2), shard.Transform.LocalPosition, 1e-3f);
        AssertNear(new Vector3(21, 0, 0), loose.Transform.Position, 1e-3f);
        AssertNear(new Vector3(0, 0, 1), rb.Velocity, 1e-4f); // a teleport keeps the motion
    }

    [Fact]
    public void FieldsSetByCodeAreTakenUpAndThereIsNoHiddenDamping()
    {
        var host = Host();
        var box = Box("Box", Vector3.Zero);
        var rb = box.Body();
        rb.useGravity = false;
        rb.angularDamping = 0;
        Run(host, box);
        rb.Velocity = new Vector3(2, 0, 0);
        rb.AngularVelocity = new Vector3(0, 1, 0);
        // Four seconds at speed 2 gives x = 8. Both damping-free velocities must survive all 240
        // steps, so even a tiny built-in loss per step would show.
        host.Step(240);
        AssertNear(new Vector3(2, 0, 0), rb.Velocity, 1e-5f);
        AssertNear(new Vector3(0, 1, 0), rb.AngularVelocity, 1e-5f);
        Assert.Equal(8f, box.Transform.Position.X, 3);

        rb.linearDamping = 0.5f; // half the speed lost per second
        host.Step(60);
        // Starting from 2, one second at a damping of 0.5 leaves 2 · 0.5 = 1.
        Assert.Equal(1f, rb.Velocity.X, 2);

        rb.useGravity = true;
        host.Step(60);
        // Damping is still 0.5 here, so the fall reaches about -7 rather than -9.8 after a second.
        Assert.True(rb.Velocity.Y < -4);

        // Heavier, same impulse: a quarter of the change.
        var before = rb.Velocity;
        rb.mass = 4f;
        rb.AddImpulse(new Vector3(0, 0, 4));
        // No step lies between the writes and this check: the new mass has to be used by
        // AddImpulse itself, giving 4 / 4 = 1 along Z.
        Assert.Equal(before.Z + 1f, rb.Velocity.Z, 4);
    }

    [Fact]
    public void ABodyAtRestSleepsAfterItsOwnDelayAndWakesWhenMoved()
    {
        // Two boxes dropped alike on separate floors: one sleeps after the library's second, one after half of it.
        var host = Host();
        var slow = Box("Slow", new Vector3(-5, 0.51f, 0));
        var slowBody = slow.Body();
        var quick = Box("Quick", new Vector3(5, 0.51f, 0));
        var quickBody = quick.Body();
        quickBody.sleepAfter = 0.5f;
        Run(host, Floor(), slow, quick);
        int slowAt = -1, quickAt = -1;
        // Ends as soon as the slow box sleeps. If either box never does, its index stays -1 and
        // the range checks below fail.
        for (int i = 1; i <= 180 && slowAt < 0; i++)
        {
            host.Step();
            if (quickAt < 0 && quickBody.IsSleeping) quickAt = i;
            if (slowAt < 0 && slowBody.IsSleeping) slowAt = i;
        }
        // Half a second is 30 steps, plus a few for the 0.01 drop to settle. The slow box needs a
        // further half second, hence a gap of about 30.
        Assert.InRange(quickAt, 30, 45);
        Assert.InRange(slowAt - quickAt, 25, 35);
        quickBody.Velocity = new Vector3(0, 2, 0);
        host.Step();
        Assert.False(quickBody.IsSleeping);
        // One step at speed 2 lifts the box by about 0.03 from its rest height of 0.5, so it has
        // really moved and not only been flagged awake.
        Assert.True(quick.Transform.Position.Y > 0.52f);
    }

    [Fact]
    public void SeveralCollidersMakeOneBodyCentredOnItsCentreOfMass()
    {
        var host = Host();
        // Two equal boxes at x = 0 and x = 2 under an object at the origin: centre of mass at x = 1.
        var dumbbell = new SceneObject("Dumbbell");
        var rb = dumbbell.Body(mass: 2f);
        rb.useGravity = false;
        rb.angularDamping = 0;
        // The children carry colliders but no bodies of their own, so both shapes belong to the
        // dumbbell's body.
        dumbbell.WithChild(Box("L", Vector3.Zero)).WithChild(Box("R", new Vector3(2, 0, 0)));
        Run(host, dumbbell);

        AssertNear(new Vector3(1, 0, 0), rb.WorldCenterOfMass);
        // Spinning about the centre of mass leaves it in place and swings the object's origin round it.
        rb.AngularVelocity = new Vector3(0, MathF.PI, 0);
        host.Step(60);
        AssertNear(new Vector3(1, 0, 0), rb.WorldCenterOfMass, 1e-3f);
        // Pi radians per second for one second is half a turn, taking the origin from one unit
        // left of the centre to one unit right of it, x = 2.
        AssertNear(new Vector3(2, 0, 0), dumbbell.Transform.Position, 2e-2f);
    }

    [Fact]
    public void ScaledCollidersAreScaledShapes()
    {
        var host = Host();
        var big = Box("Big", Vector3.Zero);
        big.Transform.LocalScale = new Vector3(4, 1, 1);
        var physics = Run(host, big).Physics;

        Assert.True(physics.Raycast(new Ray(new Vector3(10, 0, 0), -Vector3.UnitX), 20, LayerMask.All, out var hit));
        Assert.Equal(8f, hit.Distance, 3); // the box reaches x = 2

        big.Transform.LocalScale = new Vector3(1, 1, 1);
        host.Step();
        Assert.True(physics.Raycast(new Ray(new Vector3(10, 0, 0), -Vector3.UnitX), 20, LayerMask.All, out hit));
        // Back at scale 1 the face is at x = 0.5, so the ray travels 10 - 0.5 = 9.5. The step
        // before it lets physics take up the new scale.
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Fact]
    public void DeactivatedBodiesLeaveTheWorldAndComeBack()
    {
        var host = Host();
        var box = Box("Box", new Vector3(0, 0.5f, 0));
        box.Body();
        var floor = Floor();
        var physics = Run(host, box, floor).Physics;
        host.Step();
        // The floor has no Rigidbody but counts as a body too, which is why one remains after the
        // box is destroyed.
        Assert.Equal(2, physics.BodyCount);

        box.SetActive(false);
        // The ray passes at y = 0.5, above the floor's top at 0, so only the box can answer it. No
        // step is taken, so activation must act on queries at once.
        Assert.False(physics.Raycast(new Ray(new Vector3(0, 0.5f, -5), Vector3.UnitZ), 10, LayerMask.All, out _));
        box.SetActive(true);
        Assert.True(physics.Raycast(new Ray(new Vector3(0, 0.5f, -5), Vector3.UnitZ), 10, LayerMask.All, out _));

        box.Destroy();
        host.Step(2);
        Assert.Equal(1, physics.BodyCount);
    }

    /// <summary>
    /// A child resting on a moving parent could be moved twice, once by friction and once through
    /// the hierarchy. The test tells that apart from a real jump of the parent, where the child
    /// must follow.
    /// </summary>
    [Fact]
    public void BodyStandingOnItsMovingParentIsCarriedByTheContactNotAlsoTeleported()
    {
        var host = Host();
        var deck = Box("Deck", new Vector3(0, -0.25f, 0), new Vector3(4, 0.5f, 4));
        deck.Body(kinematic: true);
        var crate = Box("Crate", new Vector3(0, 0.5f, 0));
        crate.Body();
        Run(host, deck, crate);
        host.Step(30); // resting on the deck
        // Parenting happens only once the crate has settled, and keeping the world pose avoids a
        // jump of its own.
        crate.Transform.SetParent(deck.Transform, keepWorldPose: true);
        var mover = deck.Probe<Mover>();
        mover.PerStep = new Vector3(0, 0, 0.01f);
        host.Step(120);

        // The deck went 1.2 along Z; the crate rode along on it (a little slip while friction caught it up).
        Assert.Equal(1.2f, deck.Transform.Position.Z, 3);
        var p = crate.Transform.Position;
        // Being moved twice would put the crate near 2.4, and not being carried would leave it
        // near 0.
        Assert.InRange(p.Z, 1.05f, 1.25f);
        Assert.Equal(0.5f, p.Y, 1);
        Assert.Equal(p.Z - 1.2f, crate.Transform.LocalPosition.Z, 3); // the local pose follows physics

        // The mover is stopped first so that the jump is the only motion of the deck in the next
        // step.
        mover.PerStep = Vector3.Zero;
        deck.Transform.Position = new Vector3(20, -0.25f, 0); // a jump by code is a reset: the crate goes with it
        host.Step();
        Assert.Equal(20f, crate.Transform.Position.X, 1);
        host.Step(30);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }
}
