namespace Shardway.Engine.Animation;

/// <summary>
/// Advances animation players. Placeholder until the clip player lands: it records what plays
/// (and traces it) without moving anything.
/// </summary>
public sealed class AnimationSystem
{
    private readonly Hosting.GameHost _host;
    private readonly List<AnimationPlayer> _players = new();

    internal AnimationSystem(Hosting.GameHost host) { _host = host; }

    internal void Register(AnimationPlayer p) { if (!_players.Contains(p)) _players.Add(p); }
    internal void Unregister(AnimationPlayer p) => _players.Remove(p);

    internal void Play(AnimationPlayer p, string name)
    {
        _host.Trace.Emit("clip.play", ("object", p.Object.Name), ("clip", name));
        p.State = name;
    }

    internal void Queue(AnimationPlayer p, string name)
    {
        _host.Trace.Emit("clip.queue", ("object", p.Object.Name), ("clip", name));
        p.State ??= name;
    }

    internal void Stop(AnimationPlayer p)
    {
        _host.Trace.Emit("clip.stop", ("object", p.Object.Name), ("clip", p.State as string));
        p.State = null;
    }

    internal bool IsPlaying(AnimationPlayer p, string name) => p.State as string == name;
    internal bool IsPlayingAny(AnimationPlayer p) => p.State != null;

    /// <summary>Advances every player by the frame's scaled time.</summary>
    internal void Advance(double dt) { }

    internal void Clear() => _players.Clear();
}
