/*
 * Builds the objects that the physics tests need and puts them into a running scene. A test calls
 * Host, makes objects with Box, Ball or Floor, extends them with At, Body, Probe and WithChild,
 * and then passes the roots to Run, whose returned scene gives access to the physics world. Hits
 * and Mover are behaviours to attach through Probe: one records callbacks for later assertions,
 * the other drives its object from the physics step.
 */
using System.Numerics;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Tests.Physics;

/// <summary>Small physics scenes built in code on the headless host.</summary>
internal static class PhysicsFixture
{
    public static GameHost Host(int[]? layers = null)
    {
        // The fixed seed makes repeated runs start alike.
        var host = QuietHost.Create(seed: 1, layerCollisions: layers);
        host.Trace.Enabled = true;
        return host;
    }

    public static Scene Run(GameHost host, params SceneObject[] roots)
    {
        var s = host.CreateScene("physics");
        // Only roots are passed, in the order they are to be added; children come in with their
        // parents.
        foreach (var r in roots) s.AddObject(r);
        host.RunScene(s);
        return s;
    }

    public static SceneObject At(this SceneObject o, Vector3 position, Vector3? euler = null)
    {
        // The pose is local, so on an object that is later given to WithChild it becomes the
        // offset from the parent.
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        return o;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3? size = null, bool trigger = false)
    {
        var o = new SceneObject(name).At(position);
        var c = o.AddComponent<BoxCollider>();
        // Sets the collider's size and leaves the transform's scale alone; without a size it is a
        // unit cube.
        c.size = size ?? Vector3.One;
        c.isTrigger = trigger;
        return o;
    }

    public static SceneObject Ball(string name, Vector3 position, float radius = 0.5f, bool trigger = false)
    {
        var o = new SceneObject(name).At(position);
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return o;
    }

    public static Rigidbody Body(this SceneObject o, float mass = 1f, bool kinematic = false)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        return rb;
    }

    /// <summary>
    /// The parameter y is the height of the top surface: Floor(-5) centres a box one unit thick at
    /// -5.5. It has no Rigidbody.
    /// </summary>
    public static SceneObject Floor(float y = 0f) => Box("Floor", new Vector3(0, y - 0.5f, 0), new Vector3(40, 1, 40));

    public static SceneObject WithChild(this SceneObject parent, SceneObject child)
    {
        // With keepWorldPose false the child's local pose stays as set: (0, 1, 0) under a parent
        // at (0, 0, 3) ends up at (0, 1, 3) if the parent is not turned. The parent is returned so
        // that calls can be chained.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return parent;
    }

    public static T Probe<T>(this SceneObject o) where T : Component, new() => o.AddComponent<T>();

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // Compares the distance between the points, not each component. A NaN makes the comparison
        // false, so it fails the assertion.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>Records the physics callbacks an object gets.</summary>
internal sealed class Hits : Behaviour
{
    public readonly List<Collider> Triggers = new();
    public readonly List<Contact> Contacts = new();
    /// <summary>
    /// One list for all four pointer callbacks, so tests can check their order as well as their
    /// number.
    /// </summary>
    public readonly List<string> Pointer = new();

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(other);
    protected internal override void OnContact(Contact contact) => Contacts.Add(contact);
    protected internal override void OnPointerDown() => Pointer.Add("down");
    protected internal override void OnPointerUp() => Pointer.Add("up");
    protected internal override void OnPointerEnter() => Pointer.Add("enter");
    protected internal override void OnPointerExit() => Pointer.Add("exit");
}

/// <summary>Moves its object by a fixed amount in every physics step (the runner camera's way of moving).</summary>
internal sealed class Mover : Behaviour
{
    public Vector3 PerStep;
    protected internal override void OnPhysicsStep() => Transform.Position += PerStep;
}
