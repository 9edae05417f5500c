using Shardway.Engine.Scenes;

namespace Shardway.Engine.Audio;

/// <summary>Plays sounds from a scene object: its own clip (from the start, looping or not) and one-shots over it.</summary>
public sealed class AudioSource : Component
{
    /// <summary>The source's clip.</summary>
    public AudioClip? clip;
    /// <summary>Volume, 0 to 1 (values above 1 are heard as 1).</summary>
    public float volume = 1f;
    /// <summary>Pitch (1 = as recorded).</summary>
    public float pitch = 1f;
    /// <summary>Loop the clip.</summary>
    public bool loop;
    /// <summary>Start playing when the object becomes live.</summary>
    public bool playOnStart;

    [NotCopied] private int _id;
    [NotCopied] private double _playingUntil = double.NegativeInfinity;
    [NotCopied] private bool _playing;
    [NotCopied] private float _sentVolume = float.NaN, _sentPitch = float.NaN;

    private int Id => _id != 0 ? _id : (_id = Host.Audio.NextSourceId());

    /// <summary>Plays the clip from its start (no clip: silent).</summary>
    public void Play()
    {
        Trace(clip, oneShot: false, volume, pitch);
        if (clip == null) return;
        _playing = true;
        _playingUntil = loop ? double.PositiveInfinity : Host.Clock.RealTime + clip.Length / Math.Max(0.01f, Math.Abs(pitch));
        Host.Audio.Output.Play(Id, clip, Math.Clamp(volume, 0f, 1f), pitch, loop);
        _sentVolume = volume;
        _sentPitch = pitch;
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume and pitch.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        Trace(clip, oneShot: true, volume * volumeScale, pitch);
        if (clip == null) return;
        Host.Audio.Output.PlayOneShot(clip, Math.Clamp(volume * volumeScale, 0f, 1f), pitch);
    }

    /// <summary>Stops the clip.</summary>
    public void Stop()
    {
        _playing = false;
        if (_id != 0) Host.Audio.Output.Stop(_id);
    }

    /// <summary>True while the clip plays.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            var device = _id != 0 ? Host.Audio.Output.IsPlaying(_id) : null;
            return device ?? Host.Clock.RealTime < _playingUntil;
        }
    }

    /// <summary>Sends changed volume and pitch to the device (the host calls it every frame).</summary>
    internal void Sync()
    {
        if (!_playing || _id == 0) return;
        if (volume != _sentVolume || pitch != _sentPitch)
        {
            _sentVolume = volume;
            _sentPitch = pitch;
            Host.Audio.Output.Update(_id, Math.Clamp(volume, 0f, 1f), pitch);
        }
    }

    private void Trace(AudioClip? clip, bool oneShot, float volume, float pitch)
    {
        var t = Host.Trace;
        if (t.Enabled) t.Emit("sound.play", ("object", Object.Name), ("clip", clip?.Name), ("oneShot", oneShot), ("volume", volume), ("pitch", pitch));
    }

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        Host.RegisterAudioSource(this);
        if (playOnStart && !_playing) Play();
    }

    /// <inheritdoc />
    protected internal override void OnDeactivated()
    {
        Stop();
        Host.UnregisterAudioSource(this);
    }

    /// <inheritdoc />
    protected internal override void OnRemoved() => OnDeactivated();
}
