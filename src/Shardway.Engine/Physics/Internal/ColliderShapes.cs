using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Shardway.Engine.Physics.Internal;

// Jitter2 shapes carry no user data, so every shape the engine adds is one of these subclasses and
// knows its collider: the filters and queries reach the collider with one type test.

internal interface IColliderShape
{
    ColliderEntry Entry { get; }
}

internal sealed class BoxProxy(ColliderEntry entry, JVector size) : BoxShape(size), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;
}

internal sealed class SphereProxy(ColliderEntry entry, float radius) : SphereShape(radius), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;
}

internal sealed class CapsuleProxy(ColliderEntry entry, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;
}

internal sealed class PointCloudProxy(ColliderEntry entry, ReadOnlySpan<JVector> points) : PointCloudShape(points), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;
}

internal sealed class TransformedProxy(ColliderEntry entry, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;
}

internal sealed class TriangleProxy(ColliderEntry entry, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public ColliderEntry Entry { get; } = entry;
}
