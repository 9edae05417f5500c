using Shardway.Engine.Storage;

namespace Shardway.Engine.Hosting;

/// <summary>How the window paces its frames.</summary>
public enum FrameCap
{
    /// <summary>Wait for the display's refresh (the monitor's rate, 60 where it cannot be read).</summary>
    Display = 0,
    /// <summary>At most 30 frames a second.</summary>
    Fps30 = 1,
    /// <summary>At most 60 frames a second.</summary>
    Fps60 = 2,
    /// <summary>At most 120 frames a second.</summary>
    Fps120 = 3,
    /// <summary>As fast as the machine draws.</summary>
    Unlimited = 4,
}

/// <summary>
/// The player's settings: volumes, display, frame pacing, the frame-rate overlay, camera shake and the
/// window's last place. Kept in a store of their own beside the preferences (same atomic writes), so
/// erasing the saved progress leaves them alone and their keys can never meet the game's.
/// </summary>
public sealed class GameSettings
{
    /// <summary>Prefix of every key this class writes.</summary>
    public const string KeyPrefix = "settings.";

    private readonly PreferenceStore _store;

    /// <summary>Settings kept in <paramref name="store"/> (an in-memory store for headless runs).</summary>
    public GameSettings(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    /// <summary>The settings file beside a preference store file: prefs.json → prefs.settings.json.</summary>
    public static string PathBeside(string prefsPath) => System.IO.Path.ChangeExtension(prefsPath, ".settings.json");

    /// <summary>Raised after any setting changed, with its key (without the prefix).</summary>
    public event Action<string>? Changed;

    /// <summary>The store the settings live in.</summary>
    public PreferenceStore Store => _store;

    /// <summary>Overall volume, 0 to 1.</summary>
    public float MasterVolume { get => Volume(KeyPrefix + "masterVolume"); set => SetVolume(KeyPrefix + "masterVolume", value); }
    /// <summary>Music volume, 0 to 1.</summary>
    public float MusicVolume { get => Volume(KeyPrefix + "musicVolume"); set => SetVolume(KeyPrefix + "musicVolume", value); }
    /// <summary>Sound effects volume, 0 to 1.</summary>
    public float EffectsVolume { get => Volume(KeyPrefix + "effectsVolume"); set => SetVolume(KeyPrefix + "effectsVolume", value); }

    /// <summary>Fullscreen (borderless) instead of a window.</summary>
    public bool Fullscreen { get => Flag(KeyPrefix + "fullscreen", false); set => SetFlag(KeyPrefix + "fullscreen", value); }
    /// <summary>The frame-rate overlay is shown.</summary>
    public bool Overlay { get => Flag(KeyPrefix + "overlay", false); set => SetFlag(KeyPrefix + "overlay", value); }
    /// <summary>Camera shake on hits and at the finish (off: reduced motion).</summary>
    public bool CameraShake { get => Flag(KeyPrefix + "cameraShake", true); set => SetFlag(KeyPrefix + "cameraShake", value); }

    /// <summary>How the window paces its frames.</summary>
    public FrameCap FrameCap
    {
        get
        {
            int v = _store.HasKey(KeyPrefix + "frameCap") ? _store.GetInt(KeyPrefix + "frameCap") : 0;
            return Enum.IsDefined((FrameCap)v) ? (FrameCap)v : FrameCap.Display;
        }
        set => SetInt(KeyPrefix + "frameCap", (int)value);
    }

    /// <summary>The window's last size and position when windowed, or null when never stored (or nonsense).</summary>
    public (int X, int Y, int Width, int Height)? WindowPlace
    {
        get
        {
            if (!_store.HasKey(KeyPrefix + "windowWidth")) return null;
            int w = _store.GetInt(KeyPrefix + "windowWidth"), h = _store.GetInt(KeyPrefix + "windowHeight");
            if (w < 320 || h < 180 || w > 16384 || h > 16384) return null;
            return (_store.GetInt(KeyPrefix + "windowX"), _store.GetInt(KeyPrefix + "windowY"), w, h);
        }
        set
        {
            if (value is not { } p) return;
            if (WindowPlace == p) return;
            _store.SetInt(KeyPrefix + "windowX", p.X);
            _store.SetInt(KeyPrefix + "windowY", p.Y);
            _store.SetInt(KeyPrefix + "windowWidth", p.Width);
            _store.SetInt(KeyPrefix + "windowHeight", p.Height);
            Changed?.Invoke("window");
        }
    }

    /// <summary>The frames a second the cap asks for (0: unlimited; <paramref name="monitorHz"/> for the display's rate, 60 when unknown).</summary>
    public static int TargetFps(FrameCap cap, int monitorHz) => cap switch
    {
        FrameCap.Fps30 => 30,
        FrameCap.Fps60 => 60,
        FrameCap.Fps120 => 120,
        FrameCap.Unlimited => 0,
        _ => monitorHz > 0 ? monitorHz : 60,
    };

    /// <summary>Writes the settings file now (a change is written at once anyway; this catches a failed write).</summary>
    public void Flush() => _store.Flush();

    // The helpers take the whole key, a constant at each caller, so reading a setting every frame allocates nothing.
    private float Volume(string k)
    {
        if (!_store.HasKey(k)) return 1f;
        float v = _store.GetFloat(k);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    private void SetVolume(string k, float value)
    {
        if (!float.IsFinite(value)) return;
        // Tenths, so that stepping by 0.1 lands on round values and the file reads plainly.
        value = MathF.Round(Math.Clamp(value, 0f, 1f) * 10f) / 10f;
        if (_store.HasKey(k) && _store.GetFloat(k) == value) return;
        _store.SetFloat(k, value);
        _store.Flush();
        Changed?.Invoke(k[KeyPrefix.Length..]);
    }

    private bool Flag(string k, bool missing)
    {
        return _store.HasKey(k) ? _store.GetInt(k) != 0 : missing;
    }

    private void SetFlag(string k, bool value) => SetInt(k, value ? 1 : 0);

    private void SetInt(string k, int value)
    {
        if (_store.HasKey(k) && _store.GetInt(k) == value) return;
        _store.SetInt(k, value);
        _store.Flush();
        Changed?.Invoke(k[KeyPrefix.Length..]);
    }
}
