using System.Runtime.InteropServices;
using Raylib_cs;
using Shardway.Engine.Audio;
using Shardway.Engine.Hosting;

namespace Shardway.Desktop;

/// <summary>
/// The sound device through raylib. Each audio source owns one voice: a music stream for looping or
/// long clips (seamless loops, little memory), else an alias of the clip's sound so that its volume and
/// pitch are its own. One-shots play on a small pool of aliases per clip. Without a working device
/// every call is silent: raylib's sounds are invalid then, and aliasing an invalid sound kills the process.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Clips at least this long (seconds) stream from disk instead of being held in memory.</summary>
    public const double StreamAboveSeconds = 8.0;
    private const int OneShotVoicesPerClip = 8;

    private readonly Dictionary<string, ClipSound> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Voice> _voiceList = new();
    private readonly Log? _log;
    private bool _paused;
    private bool _disposed;

    /// <summary>Opens the default sound device; without one the output stays silent.</summary>
    public RaylibAudioOutput(Log? log = null)
    {
        _log = log;
        // The sound library reports a missing device in many lines; one clear line is enough.
        using (QuietStandardError.Begin()) Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) _log?.Warn("audio", "no sound device: the game runs silent");
    }

    /// <summary>True when a sound device is open and sounds are heard.</summary>
    public bool IsReady { get; }

    /// <summary>Number of source voices currently loaded (for the overlay).</summary>
    public int VoiceCount => _voices.Count;

    /// <inheritdoc />
    public void Play(int sourceId, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!IsReady || _disposed) return;
        if (_voices.TryGetValue(sourceId, out var v) && (v.Clip != clip.FilePath || v.Loop != loop))
        {
            Release(v);
            v = null;
        }
        if (v == null)
        {
            v = CreateVoice(sourceId, clip, loop);
            if (v == null) return;
        }
        v.Volume = volume;
        v.Pitch = pitch;
        Apply(v);
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
            if (_paused) Raylib.PauseMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.PlaySound(v.Sound);
            if (_paused) Raylib.PauseSound(v.Sound);
        }
        v.Playing = true;
    }

    /// <inheritdoc />
    public void PlayOneShot(AudioClip clip, float volume, float pitch) => PlayOneShot(clip, volume, pitch, 0f);

    /// <inheritdoc />
    public void PlayOneShot(AudioClip clip, float volume, float pitch, float pan)
    {
        if (!IsReady || _disposed) return;
        var cs = GetClip(clip.FilePath);
        if (cs == null) return;
        var s = cs.NextOneShotVoice();
        Raylib.SetSoundVolume(s, pitch <= 0 ? 0f : volume);
        Raylib.SetSoundPitch(s, EffectivePitch(pitch));
        Raylib.SetSoundPan(s, DevicePan(pan));
        Raylib.StopSound(s);
        Raylib.PlaySound(s);
        if (_paused) { Raylib.PauseSound(s); cs.PausedOneShots.Add(s); }
    }

    /// <inheritdoc />
    public void Stop(int sourceId)
    {
        if (!IsReady || !_voices.TryGetValue(sourceId, out var v)) return;
        Release(v);
    }

    /// <inheritdoc />
    public void Update(int sourceId, float volume, float pitch)
    {
        if (!IsReady || !_voices.TryGetValue(sourceId, out var v)) return;
        v.Volume = volume;
        v.Pitch = pitch;
        Apply(v);
    }

    /// <inheritdoc />
    public void SetPan(int sourceId, float pan)
    {
        if (!IsReady || !_voices.TryGetValue(sourceId, out var v)) return;
        v.Pan = pan;
        Apply(v);
    }

    // The sound library weighs its first (left) channel by the pan and the right by one minus it, so 1 is left.
    private static float DevicePan(float pan) => Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);

    /// <inheritdoc />
    public bool? IsPlaying(int sourceId)
    {
        if (!IsReady) return null;
        if (!_voices.TryGetValue(sourceId, out var v)) return false;
        // A paused voice still counts as playing: it goes on where it stopped.
        if (_paused) return v.Playing;
        return v.Playing = v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : v.Loop || Raylib.IsSoundPlaying(v.Sound);
    }

    /// <inheritdoc />
    public void SetListenerVolume(float volume)
    {
        if (!IsReady) return;
        Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    /// <inheritdoc />
    public void SetPaused(bool paused)
    {
        if (!IsReady || paused == _paused) return;
        _paused = paused;
        foreach (var v in _voiceList)
        {
            if (!v.Playing) continue;
            if (v.IsMusic) { if (paused) Raylib.PauseMusicStream(v.Music); else Raylib.ResumeMusicStream(v.Music); }
            else if (paused) Raylib.PauseSound(v.Sound);
            else Raylib.ResumeSound(v.Sound);
        }
        foreach (var cs in _clips.Values)
        {
            if (paused)
            {
                foreach (var s in cs.OneShots)
                    if (Raylib.IsSoundPlaying(s)) { Raylib.PauseSound(s); cs.PausedOneShots.Add(s); }
            }
            else
            {
                foreach (var s in cs.PausedOneShots) Raylib.ResumeSound(s);
                cs.PausedOneShots.Clear();
            }
        }
    }

    /// <inheritdoc />
    public void Tick()
    {
        if (!IsReady || _disposed) return;
        foreach (var v in _voiceList)
        {
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (!_paused && v.Playing && !Raylib.IsMusicStreamPlaying(v.Music)) v.Playing = false;
            }
            else if (v.Playing && !_paused && !Raylib.IsSoundPlaying(v.Sound))
            {
                // A looping clip that could not stream restarts when it ends.
                if (v.Loop) Raylib.PlaySound(v.Sound);
                else v.Playing = false;
            }
        }
    }

    /// <summary>Stops everything and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsReady) return;
        foreach (var v in _voiceList.ToArray()) Release(v);
        foreach (var cs in _clips.Values) cs.Unload();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private Voice? CreateVoice(int sourceId, AudioClip clip, bool loop)
    {
        Voice? v = null;
        if (loop || clip.Length >= StreamAboveSeconds)
        {
            var m = File.Exists(clip.FilePath) ? Raylib.LoadMusicStream(clip.FilePath) : default;
            if (Raylib.IsMusicValid(m))
            {
                m.Looping = loop;
                v = new Voice(sourceId, clip.FilePath, loop) { IsMusic = true, Music = m };
            }
        }
        if (v == null)
        {
            var cs = GetClip(clip.FilePath);
            if (cs == null) return null;
            v = new Voice(sourceId, clip.FilePath, loop) { Sound = Raylib.LoadSoundAlias(cs.Sound) };
        }
        _voices[sourceId] = v;
        _voiceList.Add(v);
        return v;
    }

    private void Release(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        v.Playing = false;
        _voices.Remove(v.SourceId);
        _voiceList.Remove(v);
    }

    private ClipSound? GetClip(string path)
    {
        if (_clips.TryGetValue(path, out var cs)) return cs.Valid ? cs : null;
        var sound = File.Exists(path) ? Raylib.LoadSound(path) : default;
        cs = new ClipSound(sound, Raylib.IsSoundValid(sound));
        if (!cs.Valid) _log?.Warn("audio", $"sound file cannot be played: {path}");
        _clips[path] = cs;
        return cs.Valid ? cs : null;
    }

    private static void Apply(Voice v)
    {
        // Pitch 0 is silence (the device keeps its last rate for 0, so mute instead).
        float vol = v.Pitch <= 0f ? 0f : Math.Clamp(v.Volume, 0f, 1f);
        float pitch = EffectivePitch(v.Pitch);
        if (v.IsMusic)
        {
            Raylib.SetMusicVolume(v.Music, vol);
            Raylib.SetMusicPitch(v.Music, pitch);
            Raylib.SetMusicPan(v.Music, DevicePan(v.Pan));
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, vol);
            Raylib.SetSoundPitch(v.Sound, pitch);
            Raylib.SetSoundPan(v.Sound, DevicePan(v.Pan));
        }
    }

    private static float EffectivePitch(float pitch) => Math.Clamp(pitch, 0.01f, 8f);

    private sealed class Voice(int sourceId, string clip, bool loop)
    {
        public int SourceId { get; } = sourceId;
        public string Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public bool IsMusic;
        public Music Music;
        public Sound Sound;
        public float Volume = 1f, Pitch = 1f, Pan;
        public bool Playing;
    }

    /// <summary>A clip's sound held in memory and the aliases that play it as one-shots.</summary>
    private sealed class ClipSound(Sound sound, bool valid)
    {
        private int _next;
        public Sound Sound { get; } = sound;
        public bool Valid { get; } = valid;
        public List<Sound> OneShots { get; } = new();
        public List<Sound> PausedOneShots { get; } = new();

        public Sound NextOneShotVoice()
        {
            foreach (var s in OneShots)
                if (!Raylib.IsSoundPlaying(s) && !PausedOneShots.Contains(s)) return s;
            if (OneShots.Count < OneShotVoicesPerClip)
            {
                var alias = Raylib.LoadSoundAlias(Sound);
                OneShots.Add(alias);
                return alias;
            }
            // All busy: take over the oldest.
            var oldest = OneShots[_next];
            _next = (_next + 1) % OneShots.Count;
            PausedOneShots.Remove(oldest);
            return oldest;
        }

        public void Unload()
        {
            if (!Valid) return;
            foreach (var s in OneShots) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
            OneShots.Clear();
            Raylib.UnloadSound(Sound);
        }
    }

    /// <summary>Sends the process's standard error to /dev/null for a moment (Linux), restoring it on dispose.</summary>
    private readonly struct QuietStandardError : IDisposable
    {
        private readonly int _saved;

        private QuietStandardError(int saved) { _saved = saved; }

        public static QuietStandardError Begin()
        {
            if (!OperatingSystem.IsLinux()) return new QuietStandardError(-1);
            try
            {
                int saved = dup(2);
                int devnull = open("/dev/null", 1);
                if (saved < 0 || devnull < 0) return new QuietStandardError(-1);
                dup2(devnull, 2);
                close(devnull);
                return new QuietStandardError(saved);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return new QuietStandardError(-1);
            }
        }

        public void Dispose()
        {
            if (_saved < 0) return;
            dup2(_saved, 2);
            close(_saved);
        }

        [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
        [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
        [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags);
    }
}
