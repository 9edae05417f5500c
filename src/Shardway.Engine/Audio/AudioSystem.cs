namespace Shardway.Engine.Audio;

/// <summary>Engine-wide audio settings that outlive scene loads: the listener volume and the global pause.</summary>
public sealed class AudioSystem
{
    private float _listenerVolume = 1f;
    private bool _paused;
    private int _nextSourceId;
    private float _master = 1f;

    /// <summary>Creates the audio system over an output.</summary>
    public AudioSystem(IAudioOutput output) { Output = output; }

    /// <summary>The sound device.</summary>
    public IAudioOutput Output { get; set; }

    /// <summary>The global listener volume. Values outside 0..1 are kept as set but heard clamped.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set { _listenerVolume = value; Output.SetListenerVolume(Math.Clamp(value, 0f, 1f) * _master); }
    }

    /// <summary>The player's music volume (0 to 1), applied over every music source's own volume.</summary>
    public float MusicVolume { get; private set; } = 1f;

    /// <summary>The player's effects volume (0 to 1), applied over every other source's own volume.</summary>
    public float EffectsVolume { get; private set; } = 1f;

    /// <summary>Bumped whenever the player's mix changes, so playing voices resend their volume.</summary>
    public int MixVersion { get; private set; }

    /// <summary>Takes the player's master, music and effects volumes; the master scales the listener volume.</summary>
    public void ApplyMix(Hosting.GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _master = settings.MasterVolume;
        MusicVolume = settings.MusicVolume;
        EffectsVolume = settings.EffectsVolume;
        MixVersion++;
        Output.SetListenerVolume(Math.Clamp(_listenerVolume, 0f, 1f) * _master);
    }

    /// <summary>The global audio pause.</summary>
    public bool Paused
    {
        get => _paused;
        set { _paused = value; Output.SetPaused(value); }
    }

    internal int NextSourceId() => Interlocked.Increment(ref _nextSourceId);
}
