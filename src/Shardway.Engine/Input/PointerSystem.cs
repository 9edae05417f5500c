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

    internal PointerSystem(GameHost host) { _host = host; }

    /// <summary>Set by the interface: true when an interface element takes the pointer at this point.</summary>
    public Func<Vector2, bool>? InterfaceTakes { get; set; }

    /// <summary>The object under the pointer (its collider's body object or the collider's own), or null.</summary>
    public SceneObject? Hover => _over;

    internal void Reset() { _over = null; _pressed = null; }

    internal void Process(Scene scene)
    {
        var input = _host.Input;
        var pos = input.PointerPosition;
        SceneObject? hit = null;
        bool blocked = InterfaceTakes?.Invoke(pos) ?? false;
        if (!blocked)
        {
            var cam = _host.MainCamera(scene);
            if (cam != null)
            {
                var ray = cam.ScreenPointToRay(pos, input.ScreenSize);
                if (scene.Physics.Raycast(ray, cam.far, LayerMask.All, out var h)) hit = h.Collider.Object;
            }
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
}

/// <summary>Kinds of pointer events on colliders.</summary>
public enum PointerEvent { Down, Up, Enter, Exit }
