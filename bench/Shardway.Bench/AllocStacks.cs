using System.Diagnostics.Tracing;
using System.Globalization;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;
using Shardway.Cli;
using Shardway.Engine.Content;

namespace Shardway.Bench;

/// <summary>
/// Where a level's frames allocate after load: plays it like <c>frames</c> under the runtime's
/// allocation events (every thread, with stacks) and prints each allocating frame's types and the
/// game's innermost frames that allocated them. A diagnosis tool, slow (<c>--precise</c> pauses a second
/// before each allocating frame, so that small allocations of often-made types are not summed into others):
/// <c>dotnet run -c Release --project bench/Shardway.Bench -- alloc-stacks [LEVEL] [--idle] [--precise] [--steps N]</c>.
/// </summary>
public static class AllocStacks
{
    [EventSource(Name = "Shardway-BenchFrames")]
    private sealed class FrameMarks : EventSource
    {
        public static readonly FrameMarks Log = new();
        [Event(1)] public void Frame(int number) => WriteEvent(1, number);
    }

    /// <summary>The command.</summary>
    public static int Command(string[] args, TextWriter output)
    {
        string level = "Room1";
        int steps = 5400;
        bool taps = true, precise = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--idle": taps = false; break;
                case "--precise": precise = true; break;
                case "--steps": steps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: level = args[i]; break;
            }
        }
        var root = HostFactory.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder");
        string? child = Environment.GetEnvironmentVariable("SHARDWAY_ALLOC_CHILD");
        if (child != null)
        {
            // The traced run: allocation sampling is only switched on at process start.
            var stats = new FrameStats(new ContentCatalogue(root));
            // The runtime logs a type's allocations at a limited rate and sums the rest into its next event: a
            // pause before each frame that allocated in the untraced run gives the types first allocated there
            // an event and stack of their own (a type made often just before needs the second-long pause).
            int pauseMs = int.Parse(Environment.GetEnvironmentVariable("SHARDWAY_ALLOC_PAUSE_MS") ?? "25", CultureInfo.InvariantCulture);
            var pauseBefore = (Environment.GetEnvironmentVariable("SHARDWAY_ALLOC_PAUSE") ?? "")
                .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToHashSet();
            var r = stats.Play(level, steps, taps, beforeFrame: f =>
            {
                if (pauseBefore.Contains(f)) Thread.Sleep(pauseMs);
                FrameMarks.Log.Frame(f);
            });
            FrameMarks.Log.Frame(int.MaxValue);
            File.WriteAllLines(child, r.FrameBytes.Select(b => b.ToString(CultureInfo.InvariantCulture)));
            return 0;
        }
        // An untraced run first, to know which frames allocate.
        var untraced = new FrameStats(new ContentCatalogue(root)).Play(level, steps, taps);
        var allocating = untraced.FrameBytes.Select((b, i) => (b, f: i + 2)).Where(x => x.b > 0).Select(x => x.f.ToString(CultureInfo.InvariantCulture));
        string file = Path.Combine(Path.GetTempPath(), $"alloc-{Environment.ProcessId}.nettrace");
        string bytesFile = file + ".bytes";
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        psi.ArgumentList.Add("alloc-stacks");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["SHARDWAY_ALLOC_CHILD"] = bytesFile;
        psi.Environment["SHARDWAY_ALLOC_PAUSE"] = string.Join(",", allocating);
        psi.Environment["SHARDWAY_ALLOC_PAUSE_MS"] = precise ? "1100" : "25";
        psi.Environment["DOTNET_EnableEventPipe"] = "1";
        psi.Environment["DOTNET_EventPipeOutputPath"] = file;
        // GC | Loader | Jit | Type | GCSampledObjectAllocationHigh, with stacks.
        psi.Environment["DOTNET_EventPipeConfig"] = "Microsoft-Windows-DotNETRuntime:0x280019:5,Shardway-BenchFrames:0:5";
        using (var p = System.Diagnostics.Process.Start(psi)!) p.WaitForExit();
        var frameBytes = File.ReadAllLines(bytesFile).Select(long.Parse).ToArray();
        var run = new FrameStats.Run(level, 0, 0, 0, new double[frameBytes.Length], frameBytes);
        output.WriteLine($"{level}: {frameBytes.Count(b => b > 0)} frames allocated {frameBytes.Sum()} B (the traced run; sampling adds nothing it counts)");

        string etlx = TraceLog.CreateFromEventPipeDataFile(file);
        using var log = new TraceLog(etlx);
        int frame = 0;
        var byFrame = new SortedDictionary<int, List<string>>();
        var totals = new Dictionary<string, (long Bytes, int Count)>();
        var kinds = new Dictionary<string, int>();
        var types = new Dictionary<ulong, string>();
        foreach (var e in log.Events)
        {
            kinds[e.ProviderName + "/" + e.EventName] = kinds.GetValueOrDefault(e.ProviderName + "/" + e.EventName) + 1;
            if (e is GCBulkTypeTraceData bt)
            {
                for (int i = 0; i < bt.Count; i++) { var v = bt.Values(i); types[v.TypeID] = v.TypeName; }
                continue;
            }
            if (e.ProviderName == "Shardway-BenchFrames") { frame = (int)e.PayloadValue(0); continue; }
            if (frame < 2 || frame == int.MaxValue || e is not GCSampledObjectAllocationTraceData a) continue;
            string type = types.GetValueOrDefault(a.TypeID, "?");
            var stack = e.CallStack();
            var frames = new List<string>();
            for (var s = stack; s != null && frames.Count < 5; s = s.Caller)
            {
                string m = s.CodeAddress.FullMethodName;
                if (m.Contains("Shardway", StringComparison.Ordinal) || m.Contains("Jitter", StringComparison.Ordinal)) frames.Add(Short(m));
            }
            if (frames.Count == 0)
            {
                // Another thread's or the runtime's own: name its innermost frames, whatever they are.
                for (var s = stack; s != null && frames.Count < 5; s = s.Caller) frames.Add(Short(s.CodeAddress.FullMethodName));
            }
            string where = frames.Count == 0 ? "(no stack)" : string.Join(" < ", frames);
            if (type == "?") type = $"?{a.TypeID:x}";
            string line = $"{type} x{a.ObjectCountForTypeSample} {a.TotalSizeForTypeSample} B [{e.ThreadID}] {where}";
            if (!byFrame.TryGetValue(frame, out var list)) byFrame[frame] = list = new();
            list.Add(line);
            string key = $"{type} @ {where}";
            totals.TryGetValue(key, out var t);
            totals[key] = (t.Bytes + a.TotalSizeForTypeSample, t.Count + 1);
        }
        output.WriteLine($"trace {new FileInfo(file).Length} B; " + string.Join(", ", kinds.OrderByDescending(k => k.Value).Take(15).Select(k => $"{k.Key} {k.Value}")));
        output.WriteLine($"{types.Count} types named, e.g. {string.Join(", ", types.Take(3).Select(t => $"{t.Key:x}={t.Value}"))}");
        output.WriteLine("By source (bytes, events):");
        foreach (var (k, v) in totals.OrderByDescending(x => x.Value.Bytes)) output.WriteLine($"  {v.Bytes,9} {v.Count,5}  {k}");
        output.WriteLine("By frame:");
        for (int i = 0; i < frameBytes.Length; i++)
            if (frameBytes[i] > 0 && !byFrame.ContainsKey(i + 2)) byFrame[i + 2] = ["(no allocation event: made by the runtime, or summed into a later event)"];
        foreach (var (f, lines) in byFrame)
        {
            output.WriteLine($" frame {f} ({(f - 2 < run.FrameBytes.Length ? run.FrameBytes[f - 2] : -1)} B measured):");
            foreach (var l in lines.Take(20)) output.WriteLine("   " + l);
        }
        File.Delete(file);
        File.Delete(bytesFile);
        return 0;
    }

    // "Ns.Type.Method(args)" -> "Type.Method".
    private static string Short(string m)
    {
        int p = m.IndexOf('(');
        if (p >= 0) m = m[..p];
        int dot = m.LastIndexOf('.');
        int prev = dot > 0 ? m.LastIndexOf('.', dot - 1) : -1;
        return prev >= 0 ? m[(prev + 1)..] : m;
    }
}
