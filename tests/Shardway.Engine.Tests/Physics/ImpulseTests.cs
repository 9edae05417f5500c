using System.Numerics;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using static Shardway.Engine.Tests.Physics.PhysicsFixture;

namespace Shardway.Engine.Tests.Physics;

public class ImpulseTests
{
    private static (GameHostScope Scope, Rigidbody Body) FloatingBox(Vector3 at, float mass, Vector3? size = null, Vector3? euler = null)
    {
        var host = Host();
        var box = Box("Box", at, size);
        if (euler is { } e) box.Transform.LocalEulerAngles = e;
        var rb = box.Body(mass);
        rb.useGravity = false;
        Run(host, box);
        return (new GameHostScope(host), rb);
    }

    internal sealed record GameHostScope(Shardway.Engine.Hosting.GameHost Host);

    // Changes of velocity worked out by hand (impulse / mass) for a body of mass 2 at (3, 0, 4), centre at the origin.
    [Theory]
    [InlineData(0f, 0f, 3f, 0f, 4f)]                         // radius 0: full strength 10 along (0.6, 0, 0.8)
    [InlineData(10f, 0f, 1.5f, 0f, 2f)]                      // distance 5 of radius 10: half strength
    [InlineData(4f, 0f, 0f, 0f, 0f)]                         // beyond the radius: nothing
    [InlineData(0f, 4f, 2.3426064f, 3.1234752f, 3.1234752f)] // centre taken 4 lower: along (3, 4, 4)/sqrt(41)
    [InlineData(10f, 4f, 0.8426064f, 1.1234752f, 1.1234752f)] // lowered centre, strength 10 (1 - sqrt(41)/10)
    public void ExplosionImpulseMatchesHandComputedValues(float radius, float upwards, float vx, float vy, float vz)
    {
        var (_, rb) = FloatingBox(new Vector3(3, 0, 4), mass: 2f);
        rb.AddExplosionImpulse(10f, Vector3.Zero, radius, upwards);
        AssertNear(new Vector3(vx, vy, vz), rb.Velocity, 1e-4f);
    }

    [Fact]
    public void ImpulsesUseTheCentreOfMassAndAreRefusedOnKinematicBodies()
    {
        var (scope, rb) = FloatingBox(new Vector3(0, 0, 5), mass: 4f);
        rb.AddImpulse(new Vector3(0, 8, 0));
        AssertNear(new Vector3(0, 2, 0), rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);

        rb.SetKinematic(true);
        rb.AddImpulse(new Vector3(0, 8, 0));
        rb.AddExplosionImpulse(100f, Vector3.Zero, 0f, 0f);
        rb.AddRelativeTorqueImpulse(Vector3.One);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);

        rb.Velocity = new Vector3(float.NaN, 0, 0);
        Assert.Contains(scope.Host.Log.Errors, e => e.Channel == "physics");
    }

    [Fact]
    public void TorqueImpulseActsInTheBodysOwnAxes()
    {
        // A 1 x 2 x 3 box of mass 12 turned a quarter turn about Y: I_x = 12/12 (2² + 3²) = 13 in its own axes.
        var (_, rb) = FloatingBox(Vector3.Zero, mass: 12f, size: new Vector3(1, 2, 3), euler: new Vector3(0, 90, 0));
        rb.AddRelativeTorqueImpulse(new Vector3(13, 0, 0));
        // Its own +X axis points along world −Z after the turn.
        AssertNear(new Vector3(0, 0, -1), rb.AngularVelocity, 1e-4f);
    }

    [Fact]
    public void ImpulsesWorkBeforeTheFirstStepAndStartTheMotion()
    {
        var host = Host();
        var box = Box("Box", new Vector3(0, 0, 0));
        var rb = box.Body(mass: 1f);
        rb.useGravity = false;
        Run(host, box);

        rb.AddImpulse(new Vector3(6, 0, 0));
        host.Step(60);

        Assert.Equal(6f, rb.Velocity.X, 3);
        Assert.Equal(6f, box.Transform.Position.X, 2); // no hidden damping: 6 units in one second
    }
}
