/*
 * Measures what a level's first load costs the runtime by playing the same level twice in one
 * process and comparing the events of both runs. Listener queues the runtime's events as they
 * arrive; Command empties the queues before each run, notes the time around it, and afterwards
 * keeps the events stamped within that window. Both runs get summary lines, and the cold one also
 * gets the detailed lists, with Namespace and Print doing the grouping. The listener has to exist
 * before the cold run, or the first-time work would go unseen.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;

namespace Shardway.Bench;

/// <summary>
/// What a level's load and first frame pay only the first time in a process: the runtime's type loads,
/// the precompiled methods it looks up and the methods it compiles, counted from its own events, for a
/// cold run and then a warm one, on the thread that loads (other threads counted apart). Run it with
/// <c>Shardway.Bench load-events [LEVEL] [--top N]</c> (the published bench, as shipped).
/// </summary>
public static class LoadEvents
{
    private const EventKeywords Loader = (EventKeywords)0x8;
    private const EventKeywords Jit = (EventKeywords)0x10;
    private const EventKeywords CompilationDiagnostic = (EventKeywords)0x2000000000;
    private const EventKeywords TypeDiagnostic = (EventKeywords)0x8000000000;

    /// <summary>
    /// The callback need not run on the thread that caused an event, so time and thread are taken
    /// from the event itself, and the queues are concurrent because Command reads them meanwhile.
    /// </summary>
    private sealed class Listener : EventListener
    {
        /// <summary>
        /// Key pairs a start with its end: the type load's start ID for 73 and 74, the method ID
        /// for 145 and 143. The two sorts of ID are not told apart here, so filter by Id before
        /// matching keys.
        /// </summary>
        public readonly ConcurrentQueue<(DateTime At, int Id, string Name, int Thread, long Key)> Events = new();
        /// <summary>
        /// Holds no thread, so the allocation list covers all threads, unlike the lists made from
        /// Events.
        /// </summary>
        public readonly ConcurrentQueue<(DateTime At, string Name, long Bytes)> Allocs = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1 | Loader | Jit | CompilationDiagnostic | TypeDiagnostic);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            string name = e.EventId switch
            {
                74 => Get(e, "TypeName"),                                       // TypeLoadStop
                159 => Get(e, "MethodNamespace") + "::" + Get(e, "MethodName"), // R2RGetEntryPoint
                145 => Get(e, "MethodNamespace") + "::" + Get(e, "MethodName"), // MethodJittingStarted
                10 => Get(e, "TypeName"),                                        // GCAllocationTick
                _ => "",
            };
            // A missing or unreadable ID leaves the key at 0.
            long key = e.EventId is 73 or 74 && long.TryParse(Get(e, "TypeLoadStartID"), out long k) ? k : 0;
            if (e.EventId is 10) Allocs.Enqueue((e.TimeStamp, name, long.TryParse(Get(e, "AllocationAmount64"), out long amt) ? amt : 0));
            if (e.EventId is 145 or 143 && long.TryParse(Get(e, "MethodID"), out long mid)) key = mid;
            // 143 marks the end of a compilation; its name is filled in here because the switch
            // above gives it an empty one.
            if (e.EventId is 143) name = Get(e, "MethodNamespace") + "::" + Get(e, "MethodName");
            if (e.EventId is 73 or 74 or 159 or 145 or 143) Events.Enqueue((e.TimeStamp, e.EventId, name, (int)e.OSThreadId, key));
        }

        private static string Get(EventWrittenEventArgs e, string field)
        {
            // Fields are found by name; one that is absent or null reads as an empty string, which
            // the number parsing above then turns into 0.
            int i = e.PayloadNames?.IndexOf(field) ?? -1;
            return i >= 0 ? e.Payload?[i]?.ToString() ?? "" : "";
        }
    }

    /// <summary>The command: a cold and a warm run of the level, each with its events grouped.</summary>
    public static int Command(string[] args, TextWriter output)
    {
        string level = "Room1";
        int top = 40;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--top") top = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else level = args[i];
        }
        // The operating system's thread ID, to match OSThreadId in the events; a managed thread ID
        // would not. It must be taken on the thread that calls Play.
        int mainThread = GetTid();
        using var listener = new Listener();
        var root = HostFactory.FindContentRoot() ?? throw new DirectoryNotFoundException("no content folder");
        var stats = new FrameStats(new ContentCatalogue(root));
        HostFactory.RegisterGameComponents();
        Thread.Sleep(500);
        foreach (string run in new[] { "cold", "warm" })
        {
            // Drops what the set-up, or the cold run before, left in the queues.
            while (listener.Events.TryDequeue(out _)) { }
            while (listener.Allocs.TryDequeue(out _)) { }
            var from = DateTime.UtcNow;
            var sw = Stopwatch.StartNew();
            var r = stats.Play(level, 2, taps: false);
            // Taken before the pause, so that what happens during the pause falls outside the
            // window. The pause lets events still on their way reach the queues.
            var to = DateTime.UtcNow;
            Thread.Sleep(1000);
            var all = listener.Events.Where(e => e.At >= from && e.At <= to).ToList();
            // The load's own thread: what other threads (the code warm-up, the asset prefetch) pay is listed apart.
            var events = all.Where(e => e.Thread == mainThread).ToList();
            var others = all.Where(e => e.Thread != mainThread).ToList();
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1}: load {2:0.0} ms, first frame {3:0.0} ms; {4} type loads, {5} precompiled methods looked up, {6} methods compiled",
                level, run, r.LoadMs, r.FirstFrameMs, events.Count(e => e.Id == 74), events.Count(e => e.Id == 159), events.Count(e => e.Id == 145)));
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  (other threads: {0} type loads, {1} precompiled methods looked up, {2} methods compiled)",
                others.Count(e => e.Id == 74), others.Count(e => e.Id == 159), others.Count(e => e.Id == 145)));
            // The warm run is there for its totals, to set against the cold ones.
            if (run == "warm") break;
            // Type loads nest: a load's own time is its span less the loads it started inside it.
            var starts = new Dictionary<long, DateTime>();
            var spans = new List<(string Name, double Ms, DateTime Start, DateTime End)>();
            foreach (var e in events)
            {
                // A stop whose start is not among these events gives no span.
                if (e.Id == 73) starts[e.Key] = e.At;
                else if (e.Id == 74 && starts.TryGetValue(e.Key, out var s0)) spans.Add((e.Name, (e.At - s0).TotalMilliseconds, s0, e.At));
            }
            // Keeps just the spans that no other strictly encloses, so nested time is not added
            // twice: a load from 0 to 10 ms with another from 2 to 5 ms inside it counts as 10 ms,
            // not 13. Each span is checked against the others, so the work grows with the square
            // of their number.
            var outer = spans.Where(a => !spans.Any(b => b.Start < a.Start && b.End > a.End)).ToList();
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  outermost type loads: {0}, {1:0.0} ms in all", outer.Count, outer.Sum(a => a.Ms)));
            foreach (var a in outer.OrderByDescending(a => a.Ms).Take(top))
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0,7:0.000} ms  {1}", a.Ms, a.Name));
            Print(output, "type loads by name", events.Where(e => e.Id == 74).Select(e => e.Name), top);
            var allocs = listener.Allocs.Where(e => e.At >= from && e.At <= to).ToList();
            output.WriteLine("  allocated, sampled about every 100 KB:");
            foreach (var g in allocs.GroupBy(a => a.Name).OrderByDescending(g => g.Sum(a => a.Bytes)).Take(top))
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0,8:0} KB  {1}", g.Sum(a => a.Bytes) / 1024.0, g.Key));
            Print(output, "type loads by namespace", events.Where(e => e.Id == 74).Select(e => Namespace(e.Name)), top);
            Print(output, "precompiled methods looked up by namespace", events.Where(e => e.Id == 159).Select(e => Namespace(e.Name)), top);
            // A method may start compiling more than once; the first start is kept, as a
            // dictionary key must be unique.
            var jitStarts = events.Where(e => e.Id == 145).GroupBy(e => e.Key).ToDictionary(g => g.Key, g => g.First().At);
            // Ends without a start on this thread in the window are left out, so this count can
            // differ from the one in the summary line, which counts starts.
            var jits = events.Where(e => e.Id == 143 && jitStarts.ContainsKey(e.Key)).Select(e => (e.Name, Ms: (e.At - jitStarts[e.Key]).TotalMilliseconds)).ToList();
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  methods compiled: {0}, {1:0.0} ms in all", jits.Count, jits.Sum(j => j.Ms)));
            foreach (var j in jits.OrderByDescending(j => j.Ms).Take(top))
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0,7:0.000} ms  {1}", j.Ms, j.Name));
        }
        return 0;
    }

    /// <summary>
    /// Comes from the C library, so this command runs only where that library exports gettid, as on
    /// Linux.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    private static string Namespace(string name)
    {
        // Cut before looking for the last dot, or a dot inside type arguments or a method name
        // would be found. System.Collections.Generic.List`1[System.Int32] is cut to
        // System.Collections.Generic.List and gives System.Collections.Generic; a name without a
        // dot comes back whole.
        int cut = name.IndexOfAny(new[] { '[', '`', ':' });
        string head = cut >= 0 ? name[..cut] : name;
        int dot = head.LastIndexOf('.');
        return dot >= 0 ? head[..dot] : head;
    }

    private static void Print(TextWriter output, string title, IEnumerable<string> names, int top)
    {
        output.WriteLine("  " + title + ":");
        // Equal names are counted together, and the sort is stable, so ties stay in the order they
        // were first seen.
        foreach (var g in names.GroupBy(n => n).OrderByDescending(g => g.Count()).Take(top))
            output.WriteLine($"    {g.Count(),5}  {g.Key}");
    }
}
