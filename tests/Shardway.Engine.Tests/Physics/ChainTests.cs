/*
 * Checks the stability of a hinged rope with a heavy weight at its end, the case where light links
 * carry a larger mass. BuildChain assembles and starts the scene, Energy sums the mechanical
 * energy of links and weight, and the test kicks the weight and follows the chain for twenty
 * seconds. The energy must never exceed its value just after the kick, and the rope must end
 * hanging straight at its built length.
 */
using System.Numerics;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using Xunit.Abstractions;
using static Shardway.Engine.Tests.Physics.PhysicsFixture;

namespace Shardway.Engine.Tests.Physics;

public class ChainTests(ITestOutputHelper output)
{
    private const float LinkRadius = 0.12f;
    private const float WeightSize = 0.8f;

    /// <summary>
    /// Links run from top to bottom. The anchor is left out because it is kinematic and adds
    /// nothing to the energy balance.
    /// </summary>
    private sealed record Chain(GameHost Host, Rigidbody[] Links, Rigidbody Weight);

    // A rope as the rope prefab lays it out: a kinematic anchor, eight small sprung links each hinged (at its own
    // centre) to the one above, and a heavy box hinged to the last link, its centre hanging below the hinge.
    private static Chain BuildChain(float linkMass, float weightMass, int count = 8)
    {
        var host = Host();
        var root = new SceneObject("Rope");
        var anchor = Ball("Anchor", new Vector3(0, 6, 0), LinkRadius);
        anchor.Body(kinematic: true);
        root.WithChild(anchor);
        var previous = anchor.GetComponent<Rigidbody>()!;
        // Spreads the links over the 3.6 units between anchor and weight hinge, so another count
        // changes the spacing and not the length. Eight links give 0.45, well clear of two radii
        // (0.24).
        float step = (6f - 2.4f) / count;
        var links = new Rigidbody[count];
        for (int k = 0; k < count; k++)
        {
            var link = Ball($"Link {k + 1}", new Vector3(0, 6 - (k + 1) * step, 0), LinkRadius);
            var rb = link.Body(linkMass);
            rb.linearDamping = 0.5f;
            rb.angularDamping = 1.5f;
            var hinge = link.AddComponent<HingeJoint>();
            hinge.axis = Vector3.UnitX;
            hinge.connectedBody = previous;
            // The last link's hinge is left free; the others get the spring and damper.
            hinge.useSpring = k < count - 1;
            hinge.spring = 1f;
            hinge.damper = 0.5f;
            root.WithChild(link);
            links[k] = rb;
            previous = rb;
        }
        var weight = new SceneObject("Weight").At(new Vector3(0, 2.4f, 0));
        var box = weight.AddComponent<BoxCollider>();
        box.size = new Vector3(WeightSize);
        // The weight's object sits at y = 2.4, exactly on the last link, so its hinge starts
        // without error. The box's top is then at 2.2, just below that link's lowest point at
        // 2.28.
        box.center = new Vector3(0, -0.6f, 0);
        var wb = weight.Body(weightMass);
        wb.linearDamping = 0.5f;
        wb.angularDamping = 1.5f;
        var wh = weight.AddComponent<HingeJoint>();
        wh.axis = Vector3.UnitX;
        wh.connectedBody = previous;
        root.WithChild(weight);
        Run(host, root);
        return new Chain(host, links, wb);
    }

    private static double Energy(Chain c)
    {
        double e = 0;
        // Two fifths of m r² is the inertia of a solid sphere; the cube below uses m s² / 6.
        foreach (var l in c.Links) e += BodyEnergy(l, 0.4f * l.mass * LinkRadius * LinkRadius);
        e += BodyEnergy(c.Weight, c.Weight.mass * WeightSize * WeightSize / 6f);
        return e;
    }

    /// <summary>
    /// Kinetic, rotational and gravitational energy. A single inertia number is enough because a
    /// sphere and a cube have the same moment about every axis through their centre. Energy stored
    /// in the hinge springs is not included.
    /// </summary>
    private static double BodyEnergy(Rigidbody b, float inertia) =>
        0.5 * b.mass * b.Velocity.LengthSquared() + 0.5 * inertia * b.AngularVelocity.LengthSquared() + b.mass * 9.81 * b.WorldCenterOfMass.Y;

    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(0.3f, 3f)]
    public void KickedChainUnderAWeightSwingsLosesEnergyAndSettles(float linkMass, float weightMass)
    {
        var c = BuildChain(linkMass, weightMass);
        c.Host.Step();
        c.Weight.Velocity = new Vector3(0, 0, 3); // a shot's shove along the track
        // Taken after the kick, so it includes the shove: ½ · 1.5 · 3² = 6.75 in the first case.
        double e0 = Energy(c);
        double highest = double.MinValue;
        float reach = 0;
        for (int i = 1; i <= 20 * 60; i++)
        {
            c.Host.Step();
            // Checking each step makes a blow-up report when it began, before a NaN reaches the
            // running maxima.
            foreach (var l in c.Links) Assert.True(MathUtil.IsFinite(l.Transform.Position), $"link pose not finite at step {i}");
            Assert.True(MathUtil.IsFinite(c.Weight.Transform.Position), $"weight pose not finite at step {i}");
            highest = Math.Max(highest, Energy(c));
            reach = MathF.Max(reach, c.Weight.WorldCenterOfMass.Z);
        }
        output.WriteLine($"e0 {e0:F3} highest {highest:F3} end {Energy(c):F3} reach {reach:F3} weight {c.Weight.WorldCenterOfMass}");
        Assert.True(highest <= e0 + 1e-3 * Math.Abs(e0), $"energy rose from {e0} to {highest}");
        Assert.True(reach > 0.4f, $"the kick swung the weight only {reach} forward");
        // At rest, hanging straight: no sideways drift, no jiggle, and the chain has not stretched.
        Assert.True(c.Weight.Velocity.Length() < 0.05f, $"weight still moving at {c.Weight.Velocity}");
        // The hinge height 2.4 less the box offset 0.6 gives 1.8; a stretched chain would end
        // lower.
        AssertNear(new Vector3(0, 1.8f, 0), c.Weight.WorldCenterOfMass, 0.03f);
    }
}
