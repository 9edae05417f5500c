using System.Numerics;
using Shardway.Engine.Content;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using Shardway.Game.Interface;

namespace Shardway.Game.Menu;

/// <summary>
/// Slides the menu camera along X while the drag surface is dragged, glides on after release and holds
/// the view between two limits with an elastic edge. Advances once per physics step. The arrow keys
/// and the wheel step the view from entry to entry, Enter opens the entry in the middle, and once a
/// glide has died down inside the limits the view settles with the nearest entry in the middle.
/// </summary>
public sealed class MoveCamera : Behaviour
{
    /// <summary>The menu camera; only its X changes.</summary>
    [Required] public SceneObject? CameraTransform;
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
    /// <summary>Share of the way to the chosen entry covered per physics step when stepping or settling.</summary>
    public float settleRate = 0.18f;

    private UIofMenu? _menu;
    private SettingsPanel? _settings;
    // The entry the view is heading for (keys, wheel, settling), or -1.
    private int _target = -1;

    /// <summary>The entry the view is heading for, or -1 while it follows a drag or a glide.</summary>
    public int Target => _target;

    protected internal override void OnFirstFrame()
    {
        _menu = Scene.Find("UI")?.GetComponent<UIofMenu>();
        foreach (var p in Scene.FindAll<SettingsPanel>()) { _settings = p; break; }
    }

    protected internal override void OnFrame()
    {
        if (Move)
        {
            Sample();
            return;
        }
        if (_menu == null || _menu.Levels.Length == 0) return;
        if (_settings != null && _settings.IsOpen) return;
        if (_menu.RateImage != null && _menu.RateImage.ActiveSelf) return;
        var input = Host.Input;
        int step = 0;
        if (input.KeyPressed("Right")) step++;
        if (input.KeyPressed("Left")) step--;
        float wheel = input.State.Wheel;
        if (wheel < 0) step++;
        else if (wheel > 0) step--;
        if (input.KeyPressed("Home")) { GoTo(0); return; }
        if (input.KeyPressed("End")) { GoTo(_menu.Levels.Length - 1); return; }
        if (step != 0) GoTo((_target >= 0 ? _target : Nearest()) + step);
        if (input.KeyPressed("Enter") || input.KeyPressed("Space")) OpenCentred();
    }

    /// <summary>Heads the view for entry <paramref name="index"/> (clamped to the list).</summary>
    public void GoTo(int index)
    {
        if (_menu == null || _menu.Levels.Length == 0) return;
        _target = Math.Clamp(index, 0, _menu.Levels.Length - 1);
        oldDelta = 0f;
        SavedDelta = 0f;
    }

    /// <summary>Opens the entry nearest the middle of the view, as a tap on it would; a locked one shakes.</summary>
    public void OpenCentred()
    {
        if (_menu == null || _menu.Levels.Length == 0) return;
        var image = _menu.Levels[Nearest()].LevelImage;
        if (image == null) return;
        var box = image.Object.GetComponent<BoxCollider>();
        if (box != null && box.Enabled) image.Object.GetComponent<LevelTouch>()?.OpenByKey();
        else image.Object.Parent?.GetComponentInChildren<LockedEntry>()?.Refuse();
    }

    private float EntryX(int i) => _menu!.Levels[i].LevelImage?.Object.Transform.Position.X ?? 0f;

    /// <summary>The entry whose centre is nearest the camera's X.</summary>
    public int Nearest()
    {
        if (_menu == null || _menu.Levels.Length == 0) return 0;
        float x = CameraTransform!.Transform.Position.X;
        int best = 0;
        for (int i = 1; i < _menu.Levels.Length; i++)
            if (Math.Abs(EntryX(i) - x) < Math.Abs(EntryX(best) - x)) best = i;
        return best;
    }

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
        _target = -1;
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
        else if (_target >= 0 && _menu != null && _target < _menu.Levels.Length)
        {
            float goal = EntryX(_target);
            x += (goal - x) * settleRate;
            if (Math.Abs(goal - x) < 0.002f) x = goal;
        }
        else
        {
            float th = 0.01f * SavedDelta;
            if ((oldDelta > 0f && oldDelta > th) || (oldDelta <= 0f && oldDelta < th)) oldDelta *= 0.93f;
            x -= oldDelta;
            if (x < X_Limites.X) x += 0.2f * (X_Limites.X - x);
            if (x > X_Limites.Y) x -= 0.2f * (x - X_Limites.Y);
            // The glide has died down (it only creeps now) inside the limits: settle on the nearest entry.
            if (_menu != null && _menu.Levels.Length > 0 && x >= X_Limites.X && x <= X_Limites.Y
                && Math.Abs(oldDelta) <= Math.Max(Math.Abs(th), 0.02f))
            {
                t.Position = new Vector3(x, p.Y, p.Z);
                GoTo(Nearest());
                return;
            }
        }
        if (x != p.X) t.Position = new Vector3(x, p.Y, p.Z);
    }
}
