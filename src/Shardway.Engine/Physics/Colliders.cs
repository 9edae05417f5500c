using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Its layer is the object's layer. A trigger collider reports
/// entries and never pushes anything. Switching it off removes it from contacts, triggers and queries.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports entries instead of colliding.</summary>
    public bool isTrigger;
    /// <summary>Offset of the shape in the object's space.</summary>
    public Vector3 center;

    /// <summary>The body this collider belongs to: on its object or the nearest above it; null for a static collider.</summary>
    public Rigidbody? AttachedBody
    {
        get
        {
            for (var o = Object; o != null; o = o.Parent)
            {
                var b = o.GetComponent<Rigidbody>();
                if (b != null) return b;
            }
            return null;
        }
    }

    [NotCopied] internal object? Handle;

    /// <inheritdoc />
    protected internal override void OnActivated() => Scene.Physics.Register(this);
    /// <inheritdoc />
    protected internal override void OnDeactivated() => Scene.Physics.Unregister(this);
    /// <inheritdoc />
    protected internal override void OnRemoved() => Scene.Physics.Unregister(this);
    /// <inheritdoc />
    protected override void OnEnabledChanged()
    {
        // A copy gets its flag before it has an object.
        if (Object?.Scene is { } scene) scene.Physics.ColliderEnabledChanged(this);
    }
}

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full size along each axis (before the object's scale).</summary>
    public Vector3 size = Vector3.One;
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>radius (before the object's scale).</summary>
    public float radius = 0.5f;
}

/// <summary>A capsule collider along the object's Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>radius.</summary>
    public float radius = 0.5f;
    /// <summary>Full height, caps included.</summary>
    public float height = 2f;
}

/// <summary>
/// A collider from a mesh of the catalogue (or an explicit point list): a convex hull, or, when not
/// convex, a static triangle mesh.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Name of the mesh in the catalogue.</summary>
    public string mesh = "";
    /// <summary>Use the mesh's convex hull (needed on dynamic bodies).</summary>
    public bool convex = true;
    /// <summary>Explicit hull points (used instead of the mesh when not empty).</summary>
    public Vector3[] points = Array.Empty<Vector3>();
}
