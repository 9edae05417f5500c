using Shardway.Engine.Audio;
using Shardway.Engine.Content;
using Shardway.Engine.Storage;

namespace Shardway.Engine.Hosting;

/// <summary>How a host is set up.</summary>
public sealed class HostOptions
{
    /// <summary>Physics steps per second (from content/project.json).</summary>
    public double StepsPerSecond { get; init; } = 60;
    /// <summary>Seed of the game's random source.</summary>
    public int Seed { get; init; }
    /// <summary>True for the headless host: one physics step per frame, frames one step long.</summary>
    public bool Headless { get; init; } = true;
    /// <summary>
    /// Frames one step long, as headless, for a windowed host: the window runs as many of them as real time
    /// asks for and draws after them, so a run plays out alike at any frame rate and its replay holds.
    /// </summary>
    public bool OneStepFrames { get; init; }
    /// <summary>The engine log (a fresh one when null).</summary>
    public Log? Log { get; init; }
    /// <summary>The preference store (in-memory when null).</summary>
    public PreferenceStore? Prefs { get; init; }
    /// <summary>The player's settings (default: in memory only).</summary>
    public GameSettings? Settings { get; init; }
    /// <summary>Application services (recording only when null).</summary>
    public IAppServices? App { get; init; }
    /// <summary>The sound device (silent when null).</summary>
    public IAudioOutput? AudioOutput { get; init; }
    /// <summary>Where scenes come from by name.</summary>
    public ISceneSource? Scenes { get; init; }
    /// <summary>The asset catalogue.</summary>
    public IAssetSource? Assets { get; init; }
    /// <summary>The collision matrix: bit j of entry i set when layers i and j collide (all collide when null).</summary>
    public int[]? LayerCollisions { get; init; }
    /// <summary>Names of the 32 layers (null entries unnamed).</summary>
    public string?[]? LayerNames { get; init; }
}
