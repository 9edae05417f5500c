using System.Numerics;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using static Shardway.Engine.Tests.Physics.PhysicsFixture;

namespace Shardway.Engine.Tests.Physics;

/// <summary>
/// The reset-float shift moves a whole group of objects by a big step at once; hinged bodies under it must go
/// along without noticing, whether hinged to the world or to each other.
/// </summary>
public class ShiftedJointTests
{
    private static readonly Vector3 Shift = new(0, 0, -500);

    private sealed record Rig(GameHost Host, SceneObject Parent, Rigidbody[] Bodies, HingeJoint[] Hinges);

    // Under a parent far down the track: an arm hinged at its top (to the world, or to a kinematic anchor),
    // and optionally a second arm hinged to the end of the first. The first arm is set swinging.
    private static Rig Build(bool chain, bool worldTop)
    {
        var host = Host();
        var parent = new SceneObject("Modules").At(new Vector3(3, 10, 600));
        Rigidbody? anchorBody = null;
        if (!worldTop)
        {
            var anchor = Ball("Anchor", new Vector3(0, 0, 0), 0.1f);
            anchorBody = anchor.Body(kinematic: true);
            parent.WithChild(anchor);
        }
        var bodies = new List<Rigidbody>();
        var hinges = new List<HingeJoint>();
        Rigidbody? above = anchorBody;
        for (int k = 0; k < (chain ? 2 : 1); k++)
        {
            var arm = Box($"Arm {k + 1}", new Vector3(0, -1 - 2 * k, 0), new Vector3(0.2f, 2, 0.2f));
            var rb = arm.Body();
            rb.linearDamping = 0;
            rb.angularDamping = 0;
            var h = arm.AddComponent<HingeJoint>();
            h.axis = Vector3.UnitZ;
            h.anchor = new Vector3(0, 1, 0);
            h.connectedBody = above;
            parent.WithChild(arm);
            bodies.Add(rb);
            hinges.Add(h);
            above = rb;
        }
        Run(host, parent);
        bodies[0].AngularVelocity = new Vector3(0, 0, 1.5f);
        bodies[0].Velocity = new Vector3(1.5f, 0, 0);
        host.Step(20);
        return new Rig(host, parent, bodies.ToArray(), hinges.ToArray());
    }

    private static Vector3 Local(Rig r, int i) => r.Bodies[i].Transform.Position - r.Parent.Transform.Position;

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void HingedBodiesKeepTheirPlaceAndSwingWhenTheirParentJumps(bool chain, bool worldTop)
    {
        // The same rig twice, one shifted: in the parent's frame both must go on alike.
        var shifted = Build(chain, worldTop);
        var still = Build(chain, worldTop);
        int n = shifted.Bodies.Length;
        var before = new Vector3[n];
        var spinBefore = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            before[i] = Local(shifted, i);
            spinBefore[i] = shifted.Bodies[i].AngularVelocity;
        }

        shifted.Parent.Transform.LocalPosition += Shift;
        shifted.Host.Step();
        still.Host.Step();
        for (int i = 0; i < n; i++)
        {
            var now = Local(shifted, i);
            Assert.True(MathUtil.IsFinite(now), $"arm {i + 1} went to {now}");
            // One step of a swing at about 1.5 units a second: a few hundredths, not a fling.
            AssertNear(before[i], now, 0.1f);
            AssertNear(Local(still, i), now, 2e-3f);
            AssertNear(spinBefore[i], shifted.Bodies[i].AngularVelocity, 0.1f);
            AssertNear(still.Bodies[i].AngularVelocity, shifted.Bodies[i].AngularVelocity, 2e-3f);
        }

        for (int s = 0; s < 90; s++)
        {
            shifted.Host.Step();
            still.Host.Step();
        }
        for (int i = 0; i < n; i++)
        {
            AssertNear(Local(still, i), Local(shifted, i), 0.02f);
            AssertNear(still.Bodies[i].AngularVelocity, shifted.Bodies[i].AngularVelocity, 0.05f);
        }
        Assert.Equal(
            still.Host.CurrentScene!.Physics.HingeAngleDegrees(still.Hinges[0]),
            shifted.Host.CurrentScene!.Physics.HingeAngleDegrees(shifted.Hinges[0]), 0.5f);
    }

    [Fact]
    public void AWorldHingeTurnedWithItsParentKeepsItsAngleAndHoldsTheArm()
    {
        var r = Build(chain: false, worldTop: true);
        var physics = r.Host.CurrentScene!.Physics;
        float angle = physics.HingeAngleDegrees(r.Hinges[0]);
        var top = new Vector3(0, 1, 0);
        Assert.True(MathF.Abs(angle) > 5f, $"the arm should be swinging, at {angle}");

        // A jump with a quarter turn about the vertical: the hinge axis turns with the arm.
        r.Parent.Transform.SetWorldPose(r.Parent.Transform.Position + Shift, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var pivot = r.Bodies[0].Transform.TransformPoint(top);
        r.Host.Step();
        Assert.Equal(angle, physics.HingeAngleDegrees(r.Hinges[0]), 3f);
        for (int s = 0; s < 60; s++)
        {
            r.Host.Step();
            var p = r.Bodies[0].Transform.Position;
            Assert.True(MathUtil.IsFinite(p), $"the arm went to {p}");
            // The top stays on the hinge, and the arm swings in the turned plane (about the parent's Z).
            AssertNear(pivot, r.Bodies[0].Transform.TransformPoint(top), 0.02f);
            var localAxis = Vector3.Transform(Vector3.UnitZ, r.Bodies[0].Transform.Rotation);
            var parentAxis = Vector3.Transform(Vector3.UnitZ, r.Parent.Transform.Rotation);
            Assert.True(MathF.Abs(Vector3.Dot(localAxis, parentAxis)) > 0.999f, $"axis {localAxis}, expected {parentAxis}");
        }
    }
}
