using Shardway.Engine.Audio;
using Shardway.Engine.Interface;

namespace Shardway.Engine.Hosting;

/// <summary>The engine's own per-frame work after the game's: image fades advance and audio sources follow their objects.</summary>
internal sealed class PerFrameSync
{
    private readonly List<AudioSource> _audioSources = new();
    private readonly List<Image> _fades = new();
    private readonly List<Image> _fadesSpare = new();

    public void AddAudioSource(AudioSource s) { if (!_audioSources.Contains(s)) _audioSources.Add(s); }
    public void RemoveAudioSource(AudioSource s) => _audioSources.Remove(s);

    public void AddFade(Image image) { if (!_fades.Contains(image)) _fades.Add(image); }

    /// <summary>Advances the fades, then syncs the audio sources.</summary>
    public void Advance()
    {
        AdvanceFades();
        foreach (var a in _audioSources) a.Sync();
    }

    private void AdvanceFades()
    {
        if (_fades.Count == 0) return;
        _fadesSpare.Clear();
        _fadesSpare.AddRange(_fades);
        _fades.Clear();
        foreach (var img in _fadesSpare)
            if (img.Object.Scene != null && img.AdvanceFade()) _fades.Add(img);
    }

    /// <summary>Forgets everything (the scene ended).</summary>
    public void Clear()
    {
        _audioSources.Clear();
        _fades.Clear();
    }
}
