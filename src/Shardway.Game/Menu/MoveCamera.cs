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

    // The pointer's X at each frame of the drag, with the real time of that frame. The drag itself moves
    // per physics step, but a step's move says little about the flick: the window reads the pointer once
    // a drawn frame, so at 30 fps every other step sees no move, and at 144 a step may see several. The
    // release speed is taken from the times at which each new reading first showed instead.
    private const int SampleCount = 32;
    private const double FitWindow = 0.1;
    private const double StillWindow = 0.1;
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

    // The drag move of one physics step at the pointer's speed over its last readings (a line fitted
    // through the last 0.1 s of them), clamped and eased at the edge as a drag step is. A pointer that
    // showed no new reading for 0.1 s was held still: no glide.
    private float ReleaseDelta()
    {
        int kept = Math.Min(_samples, SampleCount);
        Span<double> t = stackalloc double[SampleCount + 1];
        Span<float> x = stackalloc float[SampleCount + 1];
        int n = 0;
        for (int k = kept; k >= 1; k--)
        {
            int i = (_samples - k) % SampleCount;
            // Only the first frame that showed a reading counts: repeats of it say nothing of the speed.
            if (n > 0 && _sampleX[i] == x[n - 1]) continue;
            t[n] = _sampleTime[i];
            x[n] = _sampleX[i];
            n++;
        }
        double now = Host.Clock.RealTime;
        float px = Host.Input.PointerPosition.X;
        if (n == 0 || px != x[n - 1])
        {
            t[n] = now;
            x[n] = px;
            n++;
        }
        if (n < 2 || now - t[n - 1] > StillWindow) return 0f;
        int from = n - 1;
        while (from > 0 && (t[n - 1] - t[from] < FitWindow - 1e-9 || n - from < 2)) from--;
        double mt = 0, mx = 0;
        for (int i = from; i < n; i++) { mt += t[i]; mx += x[i]; }
        int m = n - from;
        mt /= m;
        mx /= m;
        double cov = 0, var = 0;
        for (int i = from; i < n; i++) { cov += (t[i] - mt) * (x[i] - mx); var += (t[i] - mt) * (t[i] - mt); }
        if (!(var > 0)) return newDelta;
        double pixelsPerStep = cov / var * Host.Clock.FixedStep;
        float delta = Math.Clamp((float)pixelsPerStep * convertToWorld, -maxDelta, maxDelta);
        float cx = CameraTransform!.Transform.Position.X;
        if (cx < X_Limites.X) delta *= (10f - (X_Limites.X - cx)) / 10f;
        if (cx > X_Limites.Y) delta *= (10f - (cx - X_Limites.Y)) / 10f;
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
