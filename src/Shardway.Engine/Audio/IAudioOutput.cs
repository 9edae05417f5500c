namespace Shardway.Engine.Audio;

/// <summary>
/// The sound device as the engine sees it. Each audio source owns one voice (by id) for its own clip;
/// one-shots are extra voices that play out on their own. The null output plays nothing.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts (or restarts from the beginning) the source's voice.</summary>
    void Play(int sourceId, AudioClip clip, float volume, float pitch, bool loop);
    /// <summary>Plays a clip once over whatever plays, at a volume and pitch.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch);
    /// <summary>Stops the source's voice.</summary>
    void Stop(int sourceId);
    /// <summary>Sets the source voice's volume and pitch while it plays.</summary>
    void Update(int sourceId, float volume, float pitch);
    /// <summary>Sets where the source's voice is heard, −1 left to 1 right (0 centre); an output without stereo ignores it.</summary>
    void SetPan(int sourceId, float pan) { }
    /// <summary>Plays a clip once at a place in the stereo field, −1 left to 1 right.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch, float pan) => PlayOneShot(clip, volume, pitch);
    /// <summary>Whether the source's voice is still playing (null when the output cannot tell).</summary>
    bool? IsPlaying(int sourceId);
    /// <summary>The global listener volume, 0 to 1.</summary>
    void SetListenerVolume(float volume);
    /// <summary>Pauses or resumes all sound.</summary>
    void SetPaused(bool paused);
    /// <summary>Called once per frame (stream music, reap finished voices).</summary>
    void Tick();
}

/// <summary>An audio output that plays nothing (headless runs, no sound device).</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    /// <inheritdoc />
    public void Play(int sourceId, AudioClip clip, float volume, float pitch, bool loop) { }
    /// <inheritdoc />
    public void PlayOneShot(AudioClip clip, float volume, float pitch) { }
    /// <inheritdoc />
    public void Stop(int sourceId) { }
    /// <inheritdoc />
    public void Update(int sourceId, float volume, float pitch) { }
    /// <inheritdoc />
    public bool? IsPlaying(int sourceId) => null;
    /// <inheritdoc />
    public void SetListenerVolume(float volume) { }
    /// <inheritdoc />
    public void SetPaused(bool paused) { }
    /// <inheritdoc />
    public void Tick() { }
}
