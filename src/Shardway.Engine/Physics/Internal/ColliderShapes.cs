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

/// <summary>
/// A collider's convex hull: the shared points of its <see cref="HullData"/> moved by a shift (the hull's centre
/// of mass from the body origin). Its mass data come from the hull data, so building one costs nothing.
/// </summary>
internal sealed class HullProxy : RigidBodyShape, IColliderShape
{
    private HullData _data;
    private JVector _shift;

    public HullProxy(ColliderEntry entry, HullData data, JVector shift)
    {
        Entry = entry;
        _data = data;
        _shift = shift;
    }

    /// <summary>Gives a shape made ahead (and not added to a body yet) the hull and shift it is built with.</summary>
    public void Set(HullData data, JVector shift)
    {
        _data = data;
        _shift = shift;
    }

    public ColliderEntry Entry { get; }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        _data.Support.SupportMap(direction, out result);
        result += _shift;
    }

    public override void GetCenter(out JVector point) => point = _data.ShapeCom + _shift;

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        mass = _data.ShapeMass;
        if (_shift == JVector.Zero)
        {
            inertia = _data.ShapeInertia;
            com = _data.ShapeCom;
            return;
        }
        // The same hull moved by the shift: its inertia about the body origin by the parallel axis theorem.
        var g = _data.ShapeCom;
        com = g + _shift;
        var aboutCom = JSymmetricMatrix.Subtract(_data.ShapeInertia, HullData.Offset(g, mass));
        inertia = JSymmetricMatrix.Add(aboutCom, HullData.Offset(com, mass));
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // As the library's own point cloud does it, from the extremes along the axes.
        var min = _data.Box.Min + _shift;
        var max = _data.Box.Max + _shift;
        JVector halfSize = 0.5f * (max - min);
        JVector center = 0.5f * (max + min);
        JMatrix ori = JMatrix.CreateFromQuaternion(orientation);
        JMatrix.Absolute(in ori, out JMatrix abs);
        JVector.Transform(halfSize, abs, out JVector temp);
        JVector.Transform(center, orientation, out JVector temp2);
        box.Max = temp;
        JVector.Negate(temp, out box.Min);
        JVector.Add(box.Min, position + temp2, out box.Min);
        JVector.Add(box.Max, position + temp2, out box.Max);
    }
}
