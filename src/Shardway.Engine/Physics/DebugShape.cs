using System.Numerics;

namespace Shardway.Engine.Physics;

/// <summary>What a debug shape draws.</summary>
public enum DebugShapeKind
{
    /// <summary>A box: <see cref="DebugShape.Position"/> its centre, <see cref="DebugShape.Size"/> its full size along its rotated axes.</summary>
    Box,
    /// <summary>A sphere: radius in <see cref="DebugShape.Size"/>.X.</summary>
    Sphere,
    /// <summary>A capsule along its rotated Y axis: radius in Size.X, full height (caps included) in Size.Y.</summary>
    Capsule,
    /// <summary>A line from <see cref="DebugShape.Position"/> to <see cref="DebugShape.End"/> (edges of hulls and meshes).</summary>
    Line,
    /// <summary>A point (a recent contact).</summary>
    Point,
}

/// <summary>Marks on a debug shape.</summary>
[Flags]
public enum DebugShapeFlags
{
    /// <summary>A solid collider on an awake dynamic body.</summary>
    None = 0,
    /// <summary>A trigger volume.</summary>
    Trigger = 1,
    /// <summary>A collider without a body.</summary>
    Static = 2,
    /// <summary>A collider of a kinematic body.</summary>
    Kinematic = 4,
    /// <summary>A collider of a sleeping body.</summary>
    Sleeping = 8,
    /// <summary>A contact point.</summary>
    Contact = 16,
}

/// <summary>One wireframe item of the physics debug drawing, in world space.</summary>
public readonly record struct DebugShape(DebugShapeKind Kind, Vector3 Position, Quaternion Rotation, Vector3 Size, Vector3 End, DebugShapeFlags Flags);
