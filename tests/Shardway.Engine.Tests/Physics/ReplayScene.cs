/*
 * Runs a fixed scene for a fixed number of steps and returns the final poses as text, so that two
 * runs can be compared as strings. Run creates the host, applies the caller's settings, adds the
 * objects, starts the scene, sets things moving after the first step and then moves the pusher
 * before each remaining step. The result depends on the order of all this: creation order, the
 * seed and the step at which the impulses come must stay the same between runs that are compared.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Tests.Physics;

/// <summary>
/// A busy little scene for the replay check: a pyramid's shards blown apart onto a floor, a tumbling stack
/// of boxes, a hinged pendulum with a spring, a kinematic pusher moved by code and a trigger volume. Shared
/// with the helper program that runs it in a process of its own.
/// </summary>
public static class ReplayScene
{
    /// <summary>Steps the replay runs.</summary>
    public const int Steps = 600;

    /// <summary>Builds and runs the scene for <see cref="Steps"/> steps and returns every body's pose, bit for bit.</summary>
    public static string Run(Action<PhysicsWorld>? configure = null)
    {
        var host = QuietHost.Create(seed: 7);
        var scene = host.CreateScene("replay");
        // Called before any object is added, so the settings hold for the building of the whole
        // scene; null keeps the defaults.
        configure?.Invoke(scene.Physics);
        // The order of this list is the order of the lines in the result, and the shards must come
        // first because the explosion below takes the first pieces.Count entries. The pusher is
        // not added, so its pose is not in the text.
        var bodies = new List<Rigidbody>();

        var floor = new SceneObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(30, 1, 30);
        scene.AddObject(floor);

        var set = new SceneObject("Set");
        set.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        scene.AddObject(set);
        var pieces = Shardway.Engine.Tests.Rendering.TestShards.All;
        for (int i = 0; i < pieces.Count; i++)
        {
            var shard = new SceneObject($"Shard {i}");
            shard.AddComponent<MeshCollider>().mesh = Shardway.Engine.Tests.Rendering.TestShards.Name(i);
            bodies.Add(shard.AddComponent<Rigidbody>());
            scene.AddObject(shard, set);
        }

        for (int i = 0; i < 12; i++)
        {
            var box = new SceneObject($"Box {i}");
            // Boxes alternate between x = 4 and 4.3, each 1.01 higher and 7 degrees further round
            // than the last: box 11 starts at (4.3, 11.61, 0), turned 77 degrees, with mass 2.1.
            // The uneven stack topples into many contacts.
            box.Transform.LocalPosition = new Vector3(4 + (i % 2) * 0.3f, 0.5f + i * 1.01f, 0);
            box.Transform.LocalEulerAngles = new Vector3(0, i * 7, 0);
            box.AddComponent<BoxCollider>();
            var rb = box.AddComponent<Rigidbody>();
            rb.mass = 1 + i * 0.1f;
            bodies.Add(rb);
            scene.AddObject(box);
        }

        var rod = new SceneObject("Rod");
        rod.Transform.LocalPosition = new Vector3(-4, 2, 0);
        rod.AddComponent<CapsuleCollider>().height = 2;
        var rodBody = rod.AddComponent<Rigidbody>();
        bodies.Add(rodBody);
        var hinge = rod.AddComponent<HingeJoint>();
        hinge.axis = Vector3.UnitZ;
        // The anchor is in the rod's own space, so it lies at (-4, 3, 0) in the world; with no
        // connectedBody set, the rod hangs from the world.
        hinge.anchor = new Vector3(0, 1, 0);
        hinge.useSpring = true;
        hinge.spring = 5;
        hinge.damper = 0.2f;
        hinge.targetAngle = 40;
        scene.AddObject(rod);

        var pusher = new SceneObject("Pusher");
        pusher.Transform.LocalPosition = new Vector3(8, 0.5f, -6);
        pusher.AddComponent<BoxCollider>().size = new Vector3(1, 1, 3);
        pusher.AddComponent<Rigidbody>().isKinematic = true;
        scene.AddObject(pusher);

        var volume = new SceneObject("Volume");
        // Placed across the stack, from y 2.5 to 3.5, so boxes overlap the trigger during the run.
        volume.Transform.LocalPosition = new Vector3(4, 3, 0);
        var v = volume.AddComponent<BoxCollider>();
        v.size = new Vector3(2, 1, 2);
        v.isTrigger = true;
        scene.AddObject(volume);

        host.RunScene(scene);
        // This is the first of the Steps steps, which is why the loop below starts at 1. The
        // impulses and the spin are applied to bodies that have already been stepped once.
        host.Step();
        foreach (var rb in bodies.Take(pieces.Count))
            rb.AddExplosionImpulse(6f, new Vector3(0, 0.3f, 0), 3f, 0.5f);
        rodBody.AngularVelocity = new Vector3(0, 0, 3);

        for (int i = 1; i < Steps; i++)
        {
            // Moved through its transform, 599 times 0.05, so it travels 29.95 along Z, from -6 to
            // 23.95.
            pusher.Transform.Position += new Vector3(0, 0, 0.05f);
            host.Step();
        }

        var text = new StringBuilder();
        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            text.Append(rb.Object.Name).Append(':');
            // Each float is written as the eight hex digits of its bits, so 1 becomes 3f800000.
            // Equal text then means equal bits, whatever the culture of the process that ran it.
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                text.Append(' ').Append(BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture));
            text.Append('\n');
        }
        // The host is disposed only after the poses have been read from its objects.
        host.Dispose();
        return text.ToString();
    }
}
