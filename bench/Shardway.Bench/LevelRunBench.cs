using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Input;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Storage;

namespace Shardway.Bench;

/// <summary>
/// A shipped level playing headless after its start-up has settled: the bytes every frame allocates
/// (the target is none on the steady path). Each iteration loads the level afresh, warms it up for
/// <see cref="WarmUpFrames"/> frames and then measures <see cref="MeasuredFrames"/>; with taps, a one-frame
/// touch lands on the nearest pyramid in view every <see cref="TapEvery"/> frames.
/// </summary>
[MemoryDiagnoser]
public class LevelRunBench
{
    /// <summary>The level played.</summary>
    public const string Level = "Room2";
    /// <summary>Frames run before measuring.</summary>
    public const int WarmUpFrames = 600;
    /// <summary>Frames measured per iteration.</summary>
    public const int MeasuredFrames = 600;
    /// <summary>Frames between taps.</summary>
    public const int TapEvery = 30;

    private static ContentCatalogue? _catalogue;
    private GameHost _host = null!;
    private Camera _camera = null!;
    private readonly List<SceneObject> _pyramids = new();
    private int _frame;

    /// <summary>Whether the player taps pyramids.</summary>
    [Params(false, true)]
    public bool Taps { get; set; }

    /// <summary>Taps that found a pyramid in view.</summary>
    public int TapsLanded { get; private set; }

    /// <summary>The running host.</summary>
    public GameHost Host => _host;

    /// <summary>Loads the level and runs the warm-up.</summary>
    [IterationSetup]
    public void Setup() => Setup(WarmUpFrames);

    /// <summary>Loads the level and runs <paramref name="warmUp"/> frames.</summary>
    public void Setup(int warmUp)
    {
        HostFactory.RegisterGameComponents();
        _catalogue ??= new ContentCatalogue(HostFactory.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder"));
        var log = new Log { EchoToStandardError = false };
        _host = BenchHost.Create(_catalogue, log);
        var scene = _host.CreateScene(Level);
        var faults = _catalogue.Build(Level, scene);
        if (faults.Count > 0) throw new InvalidOperationException(string.Join("\n", faults));
        _camera = scene.Find("Main Camera")?.GetComponent<Camera>() ?? throw new InvalidOperationException(Level + " has no camera");
        _pyramids.Clear();
        foreach (var o in scene.AllObjects())
            if (o.Tag == "ShotPyramide") _pyramids.Add(o);
        _host.RunScene(scene);
        _frame = 0;
        TapsLanded = 0;
        for (int i = 0; i < warmUp; i++) Frame();
    }

    /// <summary>Ends the level.</summary>
    [IterationCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Runs the measured frames.</summary>
    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void Play()
    {
        for (int i = 0; i < MeasuredFrames; i++) Frame();
    }

    /// <summary>One frame, tapping first when it is time to.</summary>
    public void Frame()
    {
        var touches = _host.Input.State.Touches;
        touches.Clear();
        if (Taps && ++_frame % TapEvery == 0 && NearestPyramidInView(out var pixel))
        {
            touches.Add(new Touch(0, pixel, TouchPhase.Began));
            TapsLanded++;
        }
        _host.Step();
    }

    /// <summary>Bytes this thread allocates per frame over <paramref name="frames"/> frames.</summary>
    public double BytesPerFrame(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private bool NearestPyramidInView(out Vector2 pixel)
    {
        pixel = default;
        float best = float.MaxValue;
        var size = _host.Input.ScreenSize;
        for (int i = 0; i < _pyramids.Count; i++)
        {
            var o = _pyramids[i];
            if (!o.ActiveInHierarchy) continue;
            var p = _camera.WorldToScreen(o.Transform.Position, size);
            if (p.Z <= 0 || p.Z >= best || p.X < 0 || p.Y < 0 || p.X >= size.X || p.Y >= size.Y) continue;
            best = p.Z;
            pixel = new Vector2(p.X, p.Y);
        }
        return best < float.MaxValue;
    }
}
