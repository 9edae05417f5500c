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

    // The library's bodies and shapes made at the load and taken when a module switches on must leave the run
    // exactly as making them then does: a module of boxes (one off its body's origin, one turned, a ball) and
    // a hinged chain lands on a stack that was live from the start, bit for bit the same with and without them.
    [Fact]
    public void PreparedLibraryBodiesAndShapesLeaveTheRunBitForBitAsBuildingThemLater()
    {
        var with = Play(prepare: true);
        var without = Play(prepare: false);
        Assert.Equal(without.Count, with.Count);
        for (int i = 0; i < with.Count; i++)
            Assert.True(with[i].Equals(without[i]), $"value {i} differs: {with[i]:R} against {without[i]:R}");

        static List<float> Play(bool prepare)
        {
            var host = Host();
            var scene = host.CreateScene("physics");
            var stack = new List<SceneObject>();
            for (int i = 0; i < 3; i++)
            {
                var b = Box("Stack" + i, new Vector3(0.1f * i, 0.5f + i, 0));
                b.Body();
                stack.Add(b);
                scene.AddObject(b);
            }
            var module = new SceneObject("Module");
            var parts = new List<SceneObject>();
            for (int i = 0; i < 4; i++)
            {
                var b = Box("Part" + i, new Vector3(0.3f * i - 0.4f, 4 + 1.1f * i, 0.2f * i), new Vector3(0.6f, 0.4f, 0.8f))
                    .At(new Vector3(0.3f * i - 0.4f, 4 + 1.1f * i, 0.2f * i), new Vector3(10 * i, 25 * i, 5));
                b.Body(mass: 1 + i);
                parts.Add(b);
                module.WithChild(b);
            }
            var offset = new SceneObject("Offset").At(new Vector3(0.5f, 9, 0));
            offset.Body();
            offset.WithChild(Box("Side", new Vector3(0.5f, 9, 0.4f), new Vector3(0.3f, 0.3f, 0.3f)).At(new Vector3(0.6f, 0, 0.4f), new Vector3(0, 30, 0)));
            offset.WithChild(Box("Other", new Vector3(0.5f, 9, -0.4f), new Vector3(0.3f, 0.5f, 0.3f)).At(new Vector3(-0.2f, 0.1f, -0.4f)));
            parts.Add(offset);
            module.WithChild(offset);
            var ball = Ball("Ball", new Vector3(-0.3f, 11, 0.1f), 0.35f);
            ball.Body();
            parts.Add(ball);
            module.WithChild(ball);
            module.WithChild(Box("Ledge", new Vector3(2, 1, 0), new Vector3(1, 0.2f, 1)).At(new Vector3(2, 1, 0), new Vector3(0, 0, 20)));
            // A two-link chain hung from the world, swinging into the pile.
            var upper = Box("Upper", new Vector3(1.5f, 5, 0), new Vector3(0.2f, 1, 0.2f)).At(new Vector3(1.5f, 5, 0), new Vector3(0, 0, 60));
            var upperBody = upper.Body();
            var top = upper.AddComponent<HingeJoint>();
            top.axis = Vector3.UnitZ;
            top.anchor = new Vector3(0, 0.5f, 0);
            var lower = Box("Lower", new Vector3(2.3f, 4.5f, 0), new Vector3(0.2f, 1, 0.2f)).At(new Vector3(2.3f, 4.5f, 0), new Vector3(0, 0, 60));
            lower.Body(mass: 2);
            var link = lower.AddComponent<HingeJoint>();
            link.axis = Vector3.UnitZ;
            link.anchor = new Vector3(0, 0.5f, 0);
            link.connectedBody = upperBody;
            parts.Add(upper);
            parts.Add(lower);
            module.WithChild(upper).WithChild(lower);
            module.SetActive(false);
            scene.AddObject(module);
            scene.AddObject(Floor());
            scene.Physics.PrepareLibraryObjects = prepare;
            host.RunScene(scene);

            var values = new List<float>();
            void Record()
            {
                foreach (var o in stack.Concat(parts))
                {
                    var p = o.Transform.Position;
                    var r = o.Transform.Rotation;
                    values.AddRange([p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W]);
                }
            }
            host.Step(20);
            module.SetActive(true);
            for (int i = 0; i < 24; i++)
            {
                host.Step(10);
                Record();
            }
            Assert.Empty(host.Log.Errors);
            return values;
        }
    }
}
