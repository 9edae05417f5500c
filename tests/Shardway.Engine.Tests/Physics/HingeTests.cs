using System.Numerics;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using static Shardway.Engine.Tests.Physics.PhysicsFixture;

namespace Shardway.Engine.Tests.Physics;

public class HingeTests
{
    // A rod hanging from a hinge at its top, on the world, swinging about Z.
    private static (SceneObject Rod, Rigidbody Body, HingeJoint Hinge) Pendulum(string name = "Rod")
    {
        var rod = Box(name, new Vector3(0, -1, 0), new Vector3(0.2f, 2, 0.2f));
        var rb = rod.Body();
        var hinge = rod.AddComponent<HingeJoint>();
        hinge.axis = Vector3.UnitZ;
        hinge.anchor = new Vector3(0, 1, 0);
        return (rod, rb, hinge);
    }

    private static float SwingDegrees(SceneObject rod)
    {
        // Angle of the rod about +Z from hanging straight down (right-handed).
        var down = Vector3.Transform(-Vector3.UnitY, rod.Transform.Rotation);
        return MathF.Atan2(down.X, -down.Y) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void PendulumSwingsAboutItsHingePoint()
    {
        var host = Host();
        var (rod, rb, _) = Pendulum();
        Run(host, rod);
        // Turning at 2 rad/s about the hinge: the centre, 1 below it, moves at 2 along +X.
        rb.Velocity = new Vector3(2, 0, 0);
        rb.AngularVelocity = new Vector3(0, 0, 2);

        float maxSwing = 0;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            maxSwing = MathF.Max(maxSwing, MathF.Abs(SwingDegrees(rod)));
            // The top of the rod stays on the hinge.
            AssertNear(Vector3.Zero, rod.Transform.TransformPoint(new Vector3(0, 1, 0)), 0.02f);
        }
        // Energy ½ · (4/3) · 2² = m g (1 − cos θ) with the centre 1 below the hinge: about 43 degrees.
        Assert.InRange(maxSwing, 38f, 48f);
    }

    [Fact]
    public void SpringedHingeSettlesAtItsTargetAngle()
    {
        var host = Host();
        var (rod, rb, hinge) = Pendulum();
        rb.useGravity = false;
        hinge.useSpring = true;
        hinge.spring = 20f;
        hinge.damper = 2f;
        hinge.targetAngle = 30f;
        Run(host, rod);

        host.Step(600);

        Assert.Equal(30f, SwingDegrees(rod), 0);
        Assert.Equal(30f, host.CurrentScene!.Physics.HingeAngleDegrees(hinge), 0);
        Assert.True(rb.AngularVelocity.Length() < 0.05f);

        hinge.targetAngle = -20f; // a new target set by code wakes and drives it
        host.Step(600);
        Assert.Equal(-20f, SwingDegrees(rod), 0);
    }

    [Fact]
    public void LimitsHoldTheSwing()
    {
        var host = Host();
        var (rod, rb, hinge) = Pendulum();
        rb.useGravity = false;
        hinge.useLimits = true;
        hinge.minAngle = -10f;
        hinge.maxAngle = 15f;
        Run(host, rod);
        rb.AngularVelocity = new Vector3(0, 0, 3);
        host.Step(60);
        Assert.InRange(SwingDegrees(rod), 12f, 17f);
    }

    [Fact]
    public void CopiedHingeWorksAndJointsGoWithTheirBodies()
    {
        var host = Host();
        var anchorBox = Box("Anchor", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
        anchorBox.Body(kinematic: true);
        var (rod, _, hinge) = Pendulum();
        hinge.connectedBody = anchorBox.GetComponent<Rigidbody>();
        var scene = Run(host, anchorBox, rod);
        host.Step();

        var copy = rod.Copy("Rod copy");
        copy.Transform.Position = new Vector3(3, -1, 0);
        var copyHinge = copy.GetComponent<HingeJoint>()!;
        Assert.Same(anchorBox.GetComponent<Rigidbody>(), copyHinge.connectedBody); // outside the copy: kept
        copyHinge.SetConnectedBody(null); // hinged on the world at its own place
        copy.GetComponent<Rigidbody>()!.Velocity = new Vector3(2, 0, 0);
        copy.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(0, 0, 2);
        float maxSwing = 0;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            maxSwing = MathF.Max(maxSwing, MathF.Abs(SwingDegrees(copy)));
        }
        AssertNear(new Vector3(3, 0, 0), copy.Transform.TransformPoint(new Vector3(0, 1, 0)), 0.02f);
        Assert.True(maxSwing > 30f, $"the copy swung {maxSwing} degrees");
        AssertNear(Vector3.Zero, rod.Transform.TransformPoint(new Vector3(0, 1, 0)), 0.02f); // the original still hangs

        anchorBox.Destroy(); // the original's joint goes with its connected body: the rod falls
        host.Step(60);
        Assert.True(rod.Transform.Position.Y < -4f, $"rod at {rod.Transform.Position}");
        Assert.Equal(2, scene.Physics.BodyCount);
    }
}
