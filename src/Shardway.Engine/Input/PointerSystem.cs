using System.Numerics;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Input;

/// <summary>
/// Pointer press, release, enter and leave on colliders, found by a ray from the main camera. The
/// 2D interface gets the pointer first: where it takes the pointer, colliders below see nothing.
/// </summary>
public sealed class PointerSystem
{
    private readonly GameHost _host;
    private SceneObject? _over;
    private SceneObject? _pressed;
    // The last ray and what it hit: with the pointer, the camera and the physics world as they were, it would hit the same.
    private bool _rayValid;
    private Scene? _rayScene;
    private Camera? _rayCamera;
    private Vector2 _rayPixel, _raySize;
    private Vector3 _rayFrom;
    private Quaternion _rayRotation;
    private float _rayFov, _rayFar;
    private long _rayVersion;
    private SceneObject? _rayHit;

    internal PointerSystem(GameHost host) { _host = host; }

    /// <summary>Set by the interface: true when an interface element takes the pointer at this point.</summary>
    public Func<Vector2, bool>? InterfaceTakes { get; set; }

    /// <summary>The object under the pointer (its collider's body object or the collider's own), or null.</summary>
    public SceneObject? Hover => _over;

    internal void Reset() { _over = null; _pressed = null; _rayValid = false; _rayScene = null; _rayCamera = null; _rayHit = null; }

    /// <summary>Ray casts made by the pointer step (the others were answered from the last one).</summary>
    public long RaysCast { get; private set; }

    internal void Process(Scene scene)
    {
        var input = _host.Input;
        var pos = input.PointerPosition;
        SceneObject? hit = null;
        bool blocked = InterfaceTakes?.Invoke(pos) ?? false;
        if (!blocked)
        {
            var cam = _host.MainCamera(scene);
            if (cam != null) hit = Cast(scene, cam, pos, input.ScreenSize);
        }
        if (hit != _over)
        {
            if (_over != null && !_over.IsDestroyed) _host.SendPointer(_over, PointerEvent.Exit);
            _over = hit;
            if (hit != null) _host.SendPointer(hit, PointerEvent.Enter);
        }
        if (input.PointerPressed && hit != null)
        {
            _pressed = hit;
            _host.SendPointer(hit, PointerEvent.Down);
        }
        if (input.PointerReleased && _pressed != null)
        {
            var p = _pressed;
            _pressed = null;
            if (!p.IsDestroyed) _host.SendPointer(p, PointerEvent.Up);
        }
    }

    private SceneObject? Cast(Scene scene, Camera cam, Vector2 pos, Vector2 size)
    {
        var t = cam.Transform;
        var from = t.Position;
        var rotation = t.Rotation;
        long version = scene.Physics.QueryVersion;
        if (_rayValid && ReferenceEquals(_rayScene, scene) && ReferenceEquals(_rayCamera, cam) && _rayPixel == pos && _raySize == size
            && _rayFrom == from && _rayRotation == rotation && _rayFov == cam.fieldOfView && _rayFar == cam.far && _rayVersion == version)
            return _rayHit;
        SceneObject? hit = null;
        var ray = cam.ScreenPointToRay(pos, size);
        if (scene.Physics.Raycast(ray, cam.far, LayerMask.All, out var h)) hit = h.Collider.Object;
        RaysCast++;
        _rayValid = true;
        _rayScene = scene;
        _rayCamera = cam;
        _rayPixel = pos;
        _raySize = size;
        _rayFrom = from;
        _rayRotation = rotation;
        _rayFov = cam.fieldOfView;
        _rayFar = cam.far;
        // The cast itself may build what was waiting: the version after it is the one it saw.
        _rayVersion = scene.Physics.QueryVersion;
        _rayHit = hit;
        return hit;
    }
}

/// <summary>Kinds of pointer events on colliders.</summary>
public enum PointerEvent { Down, Up, Enter, Exit }
