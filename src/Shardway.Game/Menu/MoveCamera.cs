using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Menu;

/// <summary>
/// Slides the menu camera along X while the drag surface is dragged, glides on after release and holds
/// the view between two limits with an elastic edge. Advances once per physics step.
/// </summary>
public sealed class MoveCamera : Behaviour
{
    /// <summary>The menu camera; only its X changes.</summary>
    public SceneObject? CameraTransform;
    /// <summary>x: lowest camera X, y: highest.</summary>
    public Vector2 X_Limites;
    /// <summary>World units per pixel of pointer travel.</summary>
    public float convertToWorld = 0.01f;
    /// <summary>Largest camera move per physics step while dragging.</summary>
    public float maxDelta = 1f;
    [State] public bool Move;
    [State] public float OldPoint;
    [State] public float newDelta;
    [State] public float oldDelta;
    [State] public float SavedDelta;

    /// <summary>The pointer went down on the drag surface.</summary>
    public void TouchStart()
    {
        OldPoint = Host.Input.PointerPosition.X;
        oldDelta = 0f;
        Move = true;
    }

    /// <summary>The pointer went up.</summary>
    public void TouchEnd()
    {
        Move = false;
        oldDelta = 2f * newDelta;
        SavedDelta = newDelta;
    }

    protected internal override void OnPhysicsStep()
    {
        var t = CameraTransform!.Transform;
        var p = t.Position;
        float x = p.X;
        if (Move)
        {
            float px = Host.Input.PointerPosition.X;
            float a = (px - OldPoint) * convertToWorld;
            newDelta = Math.Clamp(a, -maxDelta, maxDelta);
            oldDelta = newDelta;
            OldPoint = px;
            if (x < X_Limites.X) newDelta *= (10f - (X_Limites.X - x)) / 10f;
            if (x > X_Limites.Y) newDelta *= (10f - (x - X_Limites.Y)) / 10f;
            x -= newDelta;
        }
        else
        {
            float th = 0.01f * SavedDelta;
            if ((oldDelta > 0f && oldDelta > th) || (oldDelta <= 0f && oldDelta < th)) oldDelta *= 0.93f;
            x -= oldDelta;
            if (x < X_Limites.X) x += 0.2f * (X_Limites.X - x);
            if (x > X_Limites.Y) x -= 0.2f * (x - X_Limites.Y);
        }
        if (x != p.X) t.Position = new Vector3(x, p.Y, p.Z);
    }
}
