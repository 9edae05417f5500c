using System.Numerics;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using static Shardway.Engine.Tests.Physics.PhysicsFixture;

namespace Shardway.Engine.Tests.Physics;

public class PreparedEntryTests
{
    // A module inactive at the load: a static block and a falling box. Their entries are made at the load and
    // taken when the module switches on; off, nothing of it collides or is hit; on again, and with a collider
    // destroyed while off, it still works.
    [Fact]
    public void AModuleSwitchedOnLaterTakesItsPreparedEntriesAndSwitchesOffAndOnAgain()
    {
        var host = Host();
        var module = new SceneObject("Module");
        var block = Box("Block", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        var box = Box("Box", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f));
        box.Body();
        var hits = box.Probe<Hits>();
        var doomed = Box("Doomed", new Vector3(5, 0.5f, 0));
        module.WithChild(block).WithChild(box).WithChild(doomed);
        module.SetActive(false);
        var physics = Run(host, module, Floor(-5)).Physics;
        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);

        host.Step(10);
        Assert.False(physics.Raycast(down, 12, LayerMask.All, out _));
        int registered = physics.BodyCount; // the floor alone
        Assert.Equal(1, registered);
        Assert.Equal(3 + 1 + 2, physics.PreparedEntryCount); // three colliders, the box's body, two static blocks
        // The library's bodies of the box and the two blocks are made too, asleep and out of the simulation.
        var world = physics.JitterWorld;
        Assert.Equal(1 + registered + 3, world.RigidBodies.Count); // with the library's own world body
        Assert.Equal(0, world.RigidBodies.ActiveCount);

        doomed.Destroy();
        host.Step(1);
        module.SetActive(true);
        host.Step(90);
        Assert.Equal(registered + 2, physics.BodyCount);
        Assert.Equal(0, physics.PreparedEntryCount); // the destroyed block's static entry went with its collider
        Assert.Equal(1 + registered + 2, world.RigidBodies.Count); // and so did its parked body
        Assert.Contains(hits.Contacts, c => c.Other.Object == block);
        Assert.InRange(box.Transform.Position.Y, 1.2f, 1.3f); // resting on the block
        Assert.True(physics.Raycast(down, 12, LayerMask.All, out var hit));
        Assert.Same(box, hit.Collider.Object);

        module.SetActive(false);
        host.Step(1);
        Assert.False(physics.Raycast(down, 12, LayerMask.All, out _));
        box.Transform.Position = new Vector3(0, 3, 0);
        module.SetActive(true);
        host.Step(90);
        Assert.InRange(box.Transform.Position.Y, 1.2f, 1.3f);
        Assert.Empty(host.Log.Errors);
    }
}
