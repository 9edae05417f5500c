using System.Numerics;
using Raylib_cs;

namespace Shardway.Desktop;

/// <summary>Frame timing figures, smoothed over about half a second.</summary>
internal sealed class FrameTimings
{
    private const int Window = 32;
    private readonly double[] _frame = new double[Window];
    private readonly double[] _physics = new double[Window];
    private readonly double[] _draw = new double[Window];
    private int _next, _filled;

    public double FrameMs { get; private set; }
    public double PhysicsMs { get; private set; }
    public double DrawMs { get; private set; }
    public double Fps => FrameMs > 0 ? 1000.0 / FrameMs : 0;
    public int StepsLastFrame { get; set; }

    public void Add(double frameMs, double physicsMs, double drawMs)
    {
        _frame[_next] = frameMs;
        _physics[_next] = physicsMs;
        _draw[_next] = drawMs;
        _next = (_next + 1) % Window;
        if (_filled < Window) _filled++;
        double f = 0, p = 0, d = 0;
        for (int i = 0; i < _filled; i++) { f += _frame[i]; p += _physics[i]; d += _draw[i]; }
        FrameMs = f / _filled;
        PhysicsMs = p / _filled;
        DrawMs = d / _filled;
    }
}

/// <summary>The F3 overlay: frames per second, frame time, physics step time, draw calls, bodies, routines.</summary>
internal sealed class FrameOverlay
{
    private readonly string[] _lines = new string[7];
    private int _age;
    private bool _fresh;
    private bool _shown;

    public bool Visible { get; set; }

    /// <summary>Takes the figures for the next <see cref="Draw((Font Font, float Spacing))"/> (on the window's thread).</summary>
    public void Update(FrameTimings t, RenderStats stats, int routines, int behaviours)
    {
        _shown = Visible;
        if (!Visible) { _fresh = false; return; }
        // Refreshed a few times a second: readable, and little garbage.
        if (!_fresh || ++_age > 15)
        {
            _age = 0;
            _fresh = true;
            _lines[0] = $"{t.Fps:0.0} fps   {t.FrameMs:0.00} ms a frame";
            _lines[1] = $"physics {t.PhysicsMs:0.00} ms   ({t.StepsLastFrame} steps)";
            _lines[2] = $"drawing {t.DrawMs:0.00} ms   (3D {stats.CpuMilliseconds:0.00})";
            _lines[3] = $"draw calls {stats.DrawCalls}";
            _lines[4] = $"meshes {stats.Meshes}   culled {stats.Culled}";
            _lines[5] = $"bodies {stats.Bodies} ({stats.AwakeBodies} awake)   particles {stats.Particles}";
            _lines[6] = $"routines {routines}   behaviours {behaviours}";
        }
    }

    /// <summary>Draws the figures <see cref="Update"/> took, when the overlay is on.</summary>
    public void Draw((Font Font, float Spacing) font)
    {
        if (!_shown) return;
        const int x = 12, y = 12, size = 18, line = 24;
        Raylib.DrawRectangle(x - 6, y - 6, 380, line * _lines.Length + 8, new Color(0, 0, 0, 160));
        var c = new Color(220, 240, 255, 255);
        for (int i = 0; i < _lines.Length; i++) Raylib.DrawTextEx(font.Font, _lines[i], new Vector2(x, y + line * i), size, font.Spacing, c);
    }

    /// <summary>Draws a short note near the bottom of the screen (the screenshot's path).</summary>
    public static void DrawNote(string text, float alpha, (Font Font, float Spacing) font, int sw, int sh)
    {
        int size = 20;
        int w = (int)Raylib.MeasureTextEx(font.Font, text, size, font.Spacing).X;
        int x = Math.Max(8, (sw - w) / 2), y = sh - 56;
        byte a = (byte)Math.Clamp((int)(alpha * 255), 0, 255);
        Raylib.DrawRectangle(x - 10, y - 8, w + 20, size + 16, new Color((byte)0, (byte)0, (byte)0, (byte)(a * 0.6f)));
        Raylib.DrawTextEx(font.Font, text, new Vector2(x, y), size, font.Spacing, new Color((byte)235, (byte)245, (byte)255, a));
    }

    /// <summary>The small "REPLAY" mark shown while a recorded run plays.</summary>
    public static void DrawReplayMark((Font Font, float Spacing) font)
    {
        const string text = "REPLAY";
        int size = 20;
        int w = (int)Raylib.MeasureTextEx(font.Font, text, size, font.Spacing).X;
        // Top left: the level's pause button holds the top right.
        int x = 34, y = 18;
        Raylib.DrawRectangle(x - 10, y - 6, w + 20, size + 12, new Color((byte)0, (byte)0, (byte)0, (byte)140));
        Raylib.DrawCircle(x - 2, y + size / 2, 5, new Color((byte)230, (byte)60, (byte)60, (byte)255));
        Raylib.DrawTextEx(font.Font, text, new Vector2(x + 8, y), size, font.Spacing, new Color((byte)235, (byte)245, (byte)255, (byte)255));
    }
}
