using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics;

/// <summary>
/// The physics world of one scene. Placeholder until the Jitter2 world lands: it keeps the API so the
/// game compiles and runs headless without bodies moving.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) { _scene = scene; }

    /// <summary>Gravity, world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Casts a ray against colliders on the layers of <paramref name="mask"/>; the nearest hit within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    /// <summary>Fills <paramref name="results"/> with every collider overlapping the sphere (all layers); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        results.Clear();
        return 0;
    }

    internal void Register(Component c) { }
    internal void Unregister(Component c) { }
    internal void ColliderEnabledChanged(Collider c) { }
    internal void JointChanged(HingeJoint j) { }

    /// <summary>Runs one fixed step and delivers trigger and contact callbacks.</summary>
    internal void Step(float dt) { }

    /// <inheritdoc />
    public void Dispose() { }
}
