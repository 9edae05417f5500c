using Shardway.Engine.Scenes;

namespace Shardway.Engine.Animation;

/// <summary>
/// Plays named clips on its object and children: play from the start (stopping the others), queue a
/// clip to cross-fade in after what plays, stop all. Clips advance in scaled time.
/// </summary>
public sealed class AnimationPlayer : Component
{
    /// <summary>The clips this player can play.</summary>
    public AnimationClip[] clips = Array.Empty<AnimationClip>();
    /// <summary>A clip to play when the object becomes live, or empty.</summary>
    public string playOnStart = "";
    /// <summary>This player's clips shake the view: with the player's camera shake off they hold their first key.</summary>
    public bool shake;

    /// <summary>Plays a clip by name from its start, stopping the others. Unknown names log an error.</summary>
    public void Play(string name) => Host.Animation.Play(this, name);

    /// <summary>
    /// Queues a clip to start once the clips playing now have finished (a held clip counts as finished at
    /// its end, a looping one never does); it then fades in over a quarter second from the values it finds.
    /// With nothing playing it starts at once. Unknown names log an error.
    /// </summary>
    public void CrossFadeQueued(string name) => Host.Animation.Queue(this, name);

    /// <summary>Stops every clip.</summary>
    public void Stop() => Host.Animation.Stop(this);

    /// <summary>True while the named clip plays.</summary>
    public bool IsPlaying(string name) => Host.Animation.IsPlaying(this, name);

    /// <summary>True while any clip plays.</summary>
    public bool IsPlayingAny => Host.Animation.IsPlayingAny(this);

    /// <summary>True while a queued clip waits for the clips playing now to finish.</summary>
    public bool HasQueued => Host.Animation.HasQueued(this);

    /// <summary>The clip of a name, or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        foreach (var c in clips) if (c.Name == name) return c;
        return null;
    }

    [NotCopied] internal PlayerState? State;

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        Host.Animation.Register(this);
        if (playOnStart.Length > 0 && !IsPlayingAny) Play(playOnStart);
    }

    /// <inheritdoc />
    protected internal override void OnDeactivated() => Host.Animation.Unregister(this);

    /// <inheritdoc />
    protected internal override void OnRemoved() => Host.Animation.Unregister(this);
}
