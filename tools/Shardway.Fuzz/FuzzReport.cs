namespace Shardway.Fuzz;

/// <summary>What a fuzzing run found.</summary>
public sealed class FuzzReport
{
    private readonly object _gate = new();

    /// <summary>Cases run to the end.</summary>
    public int Cases { get; private set; }
    /// <summary>Cases where an exception escaped, or a tool ended with an undocumented exit code.</summary>
    public int Crashes { get; private set; }
    /// <summary>Cases that ran past the per-case bound.</summary>
    public int Hangs { get; private set; }
    /// <summary>Cases where a refusal did not name the file it came from.</summary>
    public int Unnamed { get; private set; }
    /// <summary>Cases that lost a player's progress (a bad store gone without a copy kept).</summary>
    public int Lost { get; private set; }
    /// <summary>Runs of each channel (check, sim, loader, store, ...).</summary>
    public SortedDictionary<string, int> Channels { get; } = new(StringComparer.Ordinal);
    /// <summary>Cases by target kind.</summary>
    public SortedDictionary<string, int> Targets { get; } = new(StringComparer.Ordinal);
    /// <summary>Refusals seen (a file refused with a fault): the mutations mostly are.</summary>
    public int Refused { get; private set; }
    /// <summary>One line per failing case: id, target, mutation, what went wrong.</summary>
    public List<string> Failures { get; } = new();
    /// <summary>The slowest cases: seconds, id, target and mutation.</summary>
    public List<(double Seconds, string Case)> Slowest { get; } = new();

    /// <summary>Wall time of the run.</summary>
    public TimeSpan Elapsed { get; set; }

    /// <summary>True when nothing crashed, hung, lost progress or went unnamed.</summary>
    public bool Clean => Crashes == 0 && Hangs == 0 && Unnamed == 0 && Lost == 0;

    internal void Add(CaseResult r)
    {
        lock (_gate)
        {
            Cases++;
            Slowest.Add((r.Took.TotalSeconds, $"case {r.Id} [{r.Target} {r.File}; {r.Mutation}]"));
            Slowest.Sort((a, b) => b.Seconds.CompareTo(a.Seconds));
            if (Slowest.Count > 5) Slowest.RemoveAt(5);
            Targets[r.Target] = Targets.GetValueOrDefault(r.Target) + 1;
            foreach (var c in r.Channels) Channels[c] = Channels.GetValueOrDefault(c) + 1;
            if (r.Refused) Refused++;
            foreach (var (kind, text) in r.Problems)
            {
                switch (kind)
                {
                    case Problem.Crash: Crashes++; break;
                    case Problem.Hang: Hangs++; break;
                    case Problem.Unnamed: Unnamed++; break;
                    case Problem.Lost: Lost++; break;
                }
                if (Failures.Count < 200) Failures.Add($"case {r.Id} [{r.Target} {r.File}; {r.Mutation}] {kind}: {text}");
            }
        }
    }

    /// <summary>The figures as a few lines of text.</summary>
    public string Summary() =>
        $"{Cases} cases in {Elapsed.TotalSeconds:0.0} s: {Crashes} crashes, {Hangs} hangs, {Unnamed} messages without a file, {Lost} losses; {Refused} refused with a fault\n"
        + "targets: " + string.Join(", ", Targets.Select(t => $"{t.Key} {t.Value}")) + "\n"
        + "channels: " + string.Join(", ", Channels.Select(t => $"{t.Key} {t.Value}")) + "\n"
        + "slowest: " + string.Join("; ", Slowest.Select(s => $"{s.Seconds:0.0} s {s.Case}"));
}

/// <summary>Kinds of failure a case can show.</summary>
internal enum Problem { Crash, Hang, Unnamed, Lost }

/// <summary>One case's outcome.</summary>
internal sealed class CaseResult
{
    public int Id { get; init; }
    public string Target { get; set; } = "";
    public string File { get; set; } = "";
    public string Mutation { get; set; } = "";
    public bool Refused { get; set; }
    public List<string> Channels { get; } = new();
    public List<(Problem Kind, string Text)> Problems { get; } = new();
    public TimeSpan Took { get; set; }
}
