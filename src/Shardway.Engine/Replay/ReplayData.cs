namespace Shardway.Engine.Replay;

/// <summary>A replay in memory: its header and its input stream, uncompressed and checked.</summary>
public sealed class ReplayData
{
    /// <summary>Pairs a header with an input stream (as <see cref="ReplayRecorder"/> wrote it).</summary>
    public ReplayData(ReplayHeader header, byte[] events)
    {
        Header = header;
        Events = events;
    }

    /// <summary>The header.</summary>
    public ReplayHeader Header { get; }
    /// <summary>The input stream (see <see cref="ReplayEventKind"/>).</summary>
    public byte[] Events { get; }
}
