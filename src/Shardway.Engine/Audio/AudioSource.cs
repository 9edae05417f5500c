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
    /// <summary>
    /// 0: heard as set (music, the interface); 1: placed in the world, panned by where the object shows across
    /// the screen and quieter with its distance from the camera; between, a mix of the two.
    /// </summary>
    public float spatialBlend;
    /// <summary>A placed source is heard at full volume this near the camera; beyond, its volume falls off.</summary>
    public float minDistance = 10f;
    /// <summary>This source plays music: the player's music volume applies to it, else the effects volume.</summary>
    public bool music;

    [NotCopied] private int _id;
    [NotCopied] private double _playingUntil = double.NegativeInfinity;
    [NotCopied] private bool _playing;
    [NotCopied] private float _sentVolume = float.NaN, _sentPitch = float.NaN, _sentGain = 1f, _sentPan;
    [NotCopied] private int _sentMix;

    private int Id => _id != 0 ? _id : (_id = Host.Audio.NextSourceId());

    /// <summary>Plays the clip from its start (no clip: silent).</summary>
    public void Play()
    {
        Trace(clip, oneShot: false, volume, pitch);
        if (clip == null) return;
        _playing = true;
        _playingUntil = loop ? double.PositiveInfinity : Host.Clock.RealTime + clip.Length / Math.Max(0.01f, Math.Abs(pitch));
        var (gain, pan) = Placement();
        Host.Audio.Output.Play(Id, clip, Heard(volume * gain), pitch, loop);
        Host.Audio.Output.SetPan(Id, pan);
        _sentVolume = volume;
        _sentPitch = pitch;
        _sentGain = gain;
        _sentPan = pan;
        _sentMix = Host.Audio.MixVersion;
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume and pitch.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        Trace(clip, oneShot: true, volume * volumeScale, pitch);
        if (clip == null) return;
        var (gain, pan) = Placement();
        Host.Audio.Output.PlayOneShot(clip, Heard(volume * volumeScale * gain), pitch, pan);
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
        var (gain, pan) = Placement();
        if (volume != _sentVolume || pitch != _sentPitch || MathF.Abs(gain - _sentGain) > 0.01f || _sentMix != Host.Audio.MixVersion)
        {
            _sentVolume = volume;
            _sentPitch = pitch;
            _sentGain = gain;
            _sentMix = Host.Audio.MixVersion;
            Host.Audio.Output.Update(_id, Heard(volume * gain), pitch);
        }
        if (MathF.Abs(pan - _sentPan) > 0.01f)
        {
            _sentPan = pan;
            Host.Audio.Output.SetPan(_id, pan);
        }
    }

    /// <summary>
    /// The volume factor and stereo place of a placed source as the main camera sees it: the pan follows the
    /// object's horizontal place on the screen (a sound behind the camera sits at the side it is on), never
    /// wholly in one ear; the volume is full within <see cref="minDistance"/> and falls as 1 / (1 + d / (2 m))
    /// past it. A source that is not placed, or a scene without a camera, gives (1, 0).
    /// </summary>
    public (float Gain, float Pan) Placement()
    {
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (!(blend > 0f) || Object.Scene == null) return (1f, 0f);
        var cam = Host.MainCamera(Object.Scene);
        if (cam == null) return (1f, 0f);
        var d = Transform.Position - cam.Transform.Position;
        if (!MathUtil.IsFinite(d)) return (1f, 0f);
        float dist = d.Length();
        float m = MathF.Max(minDistance, 0.01f);
        float gain = dist > m ? 1f / (1f + (dist - m) / (2f * m)) : 1f;
        var rot = cam.Transform.Rotation;
        float x = System.Numerics.Vector3.Dot(d, System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, rot));
        float z = System.Numerics.Vector3.Dot(d, System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, rot));
        var screen = Host.Input.ScreenSize;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        float halfWidth = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad) * aspect;
        float across = z > 1e-3f ? x / (z * halfWidth) : MathF.Sign(x);
        float pan = Math.Clamp(across, -1f, 1f) * 0.8f;
        return (1f + (gain - 1f) * blend, pan * blend);
    }

    // The device volume: the authored one (clamped) under the player's music or effects volume.
    private float Heard(float v) => Math.Clamp(v, 0f, 1f) * (music ? Host.Audio.MusicVolume : Host.Audio.EffectsVolume);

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
