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

    // The pointer's X at each frame of the drag, with the real time of that frame. Frames and physics
    // steps do not line up (two steps a frame at 30 fps, often none at 144), so the last step's move
    // says little about the flick: the release speed is taken from these samples instead.
    private const int SampleCount = 32;
    private const double ReleaseWindow = 0.05;
    private readonly double[] _sampleTime = new double[SampleCount];
    private readonly float[] _sampleX = new float[SampleCount];
    private int _samples;

    /// <summary>The pointer went down on the drag surface.</summary>
    public void TouchStart()
    {
        OldPoint = Host.Input.PointerPosition.X;
        oldDelta = 0f;
        Move = true;
        _samples = 0;
        Sample();
    }

    /// <summary>The pointer went up.</summary>
    public void TouchEnd()
    {
        Move = false;
        newDelta = ReleaseDelta();
        oldDelta = 2f * newDelta;
        SavedDelta = newDelta;
    }

    protected internal override void OnFrame()
    {
        if (Move) Sample();
    }

    private void Sample()
    {
        int i = _samples % SampleCount;
        _sampleTime[i] = Host.Clock.RealTime;
        _sampleX[i] = Host.Input.PointerPosition.X;
        _samples++;
    }

    // The drag move of one physics step at the speed the pointer had over its last frames (at least
    // one frame, about ReleaseWindow seconds), clamped and eased at the edge as a drag step is.
    private float ReleaseDelta()
    {
        double now = Host.Clock.RealTime;
        float px = Host.Input.PointerPosition.X;
        int kept = Math.Min(_samples, SampleCount);
        double t0 = now;
        float x0 = px;
        for (int k = 1; k <= kept; k++)
        {
            int i = (_samples - k) % SampleCount;
            if (_sampleTime[i] >= now) continue;
            t0 = _sampleTime[i];
            x0 = _sampleX[i];
            if (now - t0 >= ReleaseWindow - 1e-9) break;
        }
        if (!(now > t0)) return newDelta;
        double pixelsPerStep = (px - x0) / (now - t0) * Host.Clock.FixedStep;
        float delta = Math.Clamp((float)pixelsPerStep * convertToWorld, -maxDelta, maxDelta);
        float x = CameraTransform!.Transform.Position.X;
        if (x < X_Limites.X) delta *= (10f - (X_Limites.X - x)) / 10f;
        if (x > X_Limites.Y) delta *= (10f - (x - X_Limites.Y)) / 10f;
        return delta;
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
