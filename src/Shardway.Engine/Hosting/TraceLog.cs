namespace Shardway.Engine.Hosting;

/// <summary>One traced engine event: the step (frame) it happened in, its name and its fields.</summary>
public sealed record TraceEvent(long Step, string Event, IReadOnlyList<KeyValuePair<string, object?>> Fields);

/// <summary>Records engine events in order while enabled (the sim command's --trace).</summary>
public sealed class TraceLog
{
    private readonly List<TraceEvent> _events = new();
    private readonly Func<long> _step;

    internal TraceLog(Func<long> step) { _step = step; }

    /// <summary>Whether events are recorded. Callers on hot paths test it before building fields.</summary>
    public bool Enabled { get; set; }

    /// <summary>The events so far.</summary>
    public IReadOnlyList<TraceEvent> Events => _events;

    /// <summary>Records an event when enabled.</summary>
    public void Emit(string name, params (string Key, object? Value)[] fields)
    {
        if (!Enabled) return;
        var list = new KeyValuePair<string, object?>[fields.Length];
        for (int i = 0; i < fields.Length; i++) list[i] = new(fields[i].Key, fields[i].Value);
        _events.Add(new TraceEvent(_step(), name, list));
    }
}
