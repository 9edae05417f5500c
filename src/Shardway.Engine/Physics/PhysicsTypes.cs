using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Physics;

/// <summary>A set of layers (bit i = layer i).</summary>
public readonly record struct LayerMask(int Bits)
{
    /// <summary>Every layer.</summary>
    public static readonly LayerMask All = new(-1);
    /// <summary>No layer.</summary>
    public static readonly LayerMask None = new(0);
    /// <summary>True when the mask holds the layer.</summary>
    public bool Contains(int layer) => (Bits & (1 << layer)) != 0;
}

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>The nearest hit of a ray cast.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The body the hit collider belongs to, or null.</summary>
    public Rigidbody? Body => Collider.AttachedBody;

    /// <summary>The scene object of the body, or the collider's own object when it has no body.</summary>
    public SceneObject Object => Body?.Object ?? Collider.Object;
}

/// <summary>A new contact of a body with another collider.</summary>
public readonly record struct Contact(Collider This, Collider Other, Vector3 Velocity, Vector3 Point)
{
    /// <summary>The other collider's object.</summary>
    public SceneObject OtherObject => Other.Object;
}
