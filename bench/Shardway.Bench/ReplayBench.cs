using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Input;
using Shardway.Engine.Replay;
using Shardway.Engine.Storage;

namespace Shardway.Bench;

/// <summary>
/// Recording a run: what one step's capture costs and allocates (the target is nothing: it writes into a
/// buffer made once), and how large a 90 s run's replay file is (the target is under 64 KB). The input is
/// a hard case: a finger dragged across the view every step with the pointer following it, a second finger
/// tapping twice a second, and a key now and then.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    /// <summary>Steps in 90 s at 60 steps a second.</summary>
    public const int Steps = 90 * 60;

    private readonly ReplayRecorder _recorder = new();
    private readonly InputState _state = new();

    /// <summary>Positions in whole pixels, as a mouse reports them (false: any fraction, as a touch screen may).</summary>
    [Params(false, true)]
    public bool WholePixels { get; set; }

    /// <summary>Records a 90 s run of busy input.</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public int Record()
    {
        _recorder.Reset();
        for (int step = 1; step <= Steps; step++)
        {
            Busy(_state, step, WholePixels);
            _recorder.Capture(_state);
        }
        return _recorder.Length;
    }

    /// <summary>Bytes one 90 s recording allocates (after a first one has warmed up).</summary>
    public long BytesAllocatedByOneRun()
    {
        Record();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Record();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The replay file of a 90 s run of busy input: its size in bytes, and its input before and after deflating.</summary>
    public (int File, int Raw, int Stored) FileSize()
    {
        Record();
        var replay = new ReplayData(new ReplayHeader { Scene = "Room1", Steps = Steps, Content = "0123456789abcdef", Build = "0123456789abcdef" }, _recorder.ToArray());
        var (_, stored, raw, _) = ReplayFile.Describe(replay);
        return (ReplayFile.Encode(replay).Length, raw, stored);
    }

    /// <summary>The input of one step of the busy case.</summary>
    public static void Busy(InputState s, int step, bool wholePixels)
    {
        s.Touches.Clear();
        s.KeysPressed.Clear();
        float t = step / 60f;
        // Finger 0 sweeps the view in a slow figure of eight for the whole run.
        var p = new Vector2(640 + 500 * MathF.Sin(t * 0.7f), 360 + 250 * MathF.Sin(t * 1.4f));
        if (wholePixels) p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        s.Touches.Add(new Touch(0, p, step == 1 ? TouchPhase.Began : TouchPhase.Moved));
        // Finger 1 taps for one step twice a second.
        if (step % 30 == 0) s.Touches.Add(new Touch(1, new Vector2(200 + step % 800, 500), TouchPhase.Began));
        s.PointerPosition = p;
        s.PointerDown = true;
        if (step % 600 == 0) s.KeysPressed.Add("Escape");
    }

    /// <summary>
    /// Bytes a live level allocates per frame with a finger dragged across the view (no shots), with its run
    /// recorded or not, after <paramref name="warmUp"/> frames; the two differ by what recording costs.
    /// </summary>
    public static double LevelBytesPerFrame(bool record, int warmUp = 600, int frames = 600)
    {
        HostFactory.RegisterGameComponents();
        var catalogue = new ContentCatalogue(HostFactory.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder"));
        var log = new Log { EchoToStandardError = false };
        using var host = BenchHost.Create(catalogue, log);
        var scene = host.CreateScene(LevelRunBench.Level);
        var faults = catalogue.Build(LevelRunBench.Level, scene);
        if (faults.Count > 0) throw new InvalidOperationException(string.Join("\n", faults));
        if (record) host.Replays.RecordRun();
        host.RunScene(scene);
        var state = host.Input.State;
        for (int i = 1; i <= warmUp; i++) { Drag(state, i); host.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = warmUp + 1; i <= warmUp + frames; i++) { Drag(state, i); host.Step(); }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        if (record && host.Replays.Recorder.Length == 0) throw new InvalidOperationException("nothing was recorded");
        return bytes;
    }

    private static void Drag(InputState s, int step)
    {
        // One finger held from the first step and moved every step: a drag, so nothing is shot.
        float t = step / 60f;
        var p = new Vector2(640 + 400 * MathF.Sin(t), 360 + 200 * MathF.Sin(t * 2));
        s.Touches.Clear();
        s.Touches.Add(new Touch(0, p, step == 1 ? TouchPhase.Began : TouchPhase.Moved));
        s.PointerPosition = p;
        s.PointerDown = true;
    }
}
