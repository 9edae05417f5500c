namespace Shardway.Engine.Audio;

/// <summary>Engine-wide audio settings that outlive scene loads: the listener volume and the global pause.</summary>
public sealed class AudioSystem
{
    private float _listenerVolume = 1f;
    private bool _paused;
    private int _nextSourceId;

    /// <summary>Creates the audio system over an output.</summary>
    public AudioSystem(IAudioOutput output) { Output = output; }

    /// <summary>The sound device.</summary>
    public IAudioOutput Output { get; set; }

    /// <summary>The global listener volume. Values outside 0..1 are kept as set but heard clamped.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set { _listenerVolume = value; Output.SetListenerVolume(Math.Clamp(value, 0f, 1f)); }
    }

    /// <summary>The global audio pause.</summary>
    public bool Paused
    {
        get => _paused;
        set { _paused = value; Output.SetPaused(value); }
    }

    internal int NextSourceId() => Interlocked.Increment(ref _nextSourceId);
}
