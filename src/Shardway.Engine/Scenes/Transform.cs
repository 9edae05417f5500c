using System.Numerics;

namespace Shardway.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Local Euler angles are kept
/// as they were set, so a value written and read back is the same value; world angles are derived.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    // Set when the rotation was given as a quaternion: the angles are worked out when first read (physics
    // writes a pose per body per step and nobody reads most of them).
    private bool _eulerStale;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private bool _dirty = true;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldPosition;

    /// <summary>Incremented whenever this transform's world pose may have changed (own or parent's change).</summary>
    public int PoseVersion { get; private set; }

    /// <summary>The parent transform, or null at the root.</summary>
    public Transform? Parent => _parent;

    /// <summary>The children, in order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The children as a span, for walks that run every frame (valid until the children change).</summary>
    public ReadOnlySpan<Transform> ChildSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children);

    /// <summary>Makes room for <paramref name="more"/> further children, so that parenting them during play does not grow the list.</summary>
    public void ReserveChildren(int more)
    {
        if (more > 0) _children.Capacity = Math.Max(_children.Capacity, _children.Count) + more;
    }

    private Vector3 LocalEuler
    {
        get
        {
            if (_eulerStale)
            {
                _localEuler = MathUtil.ToEuler(_localRotation);
                _eulerStale = false;
            }
            return _localEuler;
        }
    }

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent, as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => LocalEuler;
        set { _localEuler = value; _eulerStale = false; _localRotation = MathUtil.FromEuler(value); MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); _eulerStale = true; MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent == null) { LocalRotation = value; return; }
            LocalRotation = Quaternion.Inverse(_parent.Rotation) * Quaternion.Normalize(value);
        }
    }

    /// <summary>World rotation as Euler angles in degrees. Under an unrotated parent these are the local angles as set.</summary>
    public Vector3 EulerAngles
    {
        get
        {
            if (_parent == null || IsIdentity(_parent.Rotation)) return LocalEuler;
            return MathUtil.ToEuler(Rotation);
        }
        set
        {
            if (_parent == null || IsIdentity(_parent.Rotation)) { LocalEulerAngles = value; return; }
            Rotation = MathUtil.FromEuler(value);
        }
    }

    /// <summary>Scale of the world matrix along each axis (approximate under rotated, non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>Local-to-world matrix (row-vector convention: v' = v · M).</summary>
    public Matrix4x4 WorldMatrix { get { Refresh(); return _world; } }

    /// <summary>The object's forward axis (+Z) in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>The object's right axis (+X) in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The object's up axis (+Y) in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Moves the object by a vector given in its own axes (its rotation, not its scale).</summary>
    public void Translate(Vector3 delta) => Position += Vector3.Transform(delta, Rotation);

    /// <summary>Moves the object by a vector given in world axes.</summary>
    public void TranslateWorld(Vector3 delta) => Position += delta;

    /// <summary>Sets local position and rotation together.</summary>
    public void SetLocalPose(Vector3 position, Vector3 eulerDegrees)
    {
        _localPosition = position;
        _localEuler = eulerDegrees;
        _eulerStale = false;
        _localRotation = MathUtil.FromEuler(eulerDegrees);
        MarkDirty();
    }

    /// <summary>Sets world position and rotation together (used by physics to write a body's pose).</summary>
    public void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            _localPosition = Vector3.Transform(position, inv);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        _eulerStale = true;
        MarkDirty();
    }

    /// <summary>
    /// Makes this transform a child of <paramref name="parent"/> (null: a root), at the end of its
    /// children. With <paramref name="keepWorldPose"/> the world position, rotation and (approximately) scale stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant '{parent!.Object.Name}'.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var eulerBefore = EulerAngles;
        bool wasIdentityParent = _parent == null || IsIdentity(_parent.Rotation);
        var oldScene = Object.Scene;
        if (_parent != null) _parent._children.Remove(this);
        else oldScene?.RemoveRoot(Object);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else oldScene?.AddRoot(Object);
        if (keepWorldPose)
        {
            if (parent == null)
            {
                _localPosition = pos;
                _localRotation = rot;
                _localEuler = wasIdentityParent ? eulerBefore : MathUtil.ToEuler(rot);
                _eulerStale = false;
                _localScale = scale;
            }
            else
            {
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                _localPosition = Vector3.Transform(pos, inv);
                if (IsIdentity(parent.Rotation) && wasIdentityParent)
                {
                    _localRotation = rot;
                    _localEuler = eulerBefore;
                    _eulerStale = false;
                }
                else
                {
                    _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                    _eulerStale = true;
                }
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        Object.OnParentChanged();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal static bool IsIdentity(Quaternion q) =>
        MathF.Abs(q.X) < 1e-7f && MathF.Abs(q.Y) < 1e-7f && MathF.Abs(q.Z) < 1e-7f;

    /// <summary>Index of this transform among its parent's children (or the scene's roots).</summary>
    public int SiblingIndex => _parent != null ? _parent._children.IndexOf(this) : Object.Scene?.Roots.IndexOf(Object) ?? 0;

    internal void InsertChild(int index, Transform child) => _children.Insert(index, child);
    internal void AttachChildRaw(Transform child) { child._parent = this; _children.Add(child); child.MarkDirty(); }
    internal void DetachRaw() { _parent?._children.Remove(this); _parent = null; MarkDirty(); }

    private void MarkDirty()
    {
        PoseVersion++;
        if (_dirty) { BumpChildren(); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void BumpChildren()
    {
        // Already dirty: children were marked when this became dirty, but versions must still move.
        foreach (var c in _children) { c.PoseVersion++; c.BumpChildren(); }
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _world = local * _parent.WorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _worldPosition = new Vector3(_world.M41, _world.M42, _world.M43);
        _dirty = false;
    }

    /// <summary>Transforms a point from this object's space to world space.</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, WorldMatrix);

    /// <summary>Transforms a world point into this object's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localEuler = other.LocalEuler;
        _eulerStale = false;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
