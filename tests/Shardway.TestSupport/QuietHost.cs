using Shardway.Engine.Content;
using Shardway.Engine.Hosting;

namespace Shardway.TestSupport;

/// <summary>Headless hosts whose log keeps its entries but does not echo them to stderr, so test output stays readable.</summary>
public static class QuietHost
{
    /// <summary>A log that does not echo to stderr.</summary>
    public static Log NewLog() => new() { EchoToStandardError = false };

    /// <summary>A host with a quiet log (or <paramref name="log"/>) and the given options; the rest are the host's defaults.</summary>
    public static GameHost Create(
        int seed = 0,
        bool headless = true,
        double stepsPerSecond = 60,
        ISceneSource? scenes = null,
        IAssetSource? assets = null,
        int[]? layerCollisions = null,
        string?[]? layerNames = null,
        Log? log = null) => new(new HostOptions
        {
            Seed = seed,
            Headless = headless,
            StepsPerSecond = stepsPerSecond,
            Log = log ?? NewLog(),
            Scenes = scenes,
            Assets = assets,
            LayerCollisions = layerCollisions,
            LayerNames = layerNames,
        });

    /// <summary>A quiet host loading scenes and assets from <paramref name="catalogue"/>, with its layer collisions.</summary>
    public static GameHost Of(ContentCatalogue catalogue, int seed = 0, bool headless = true) =>
        Create(seed, headless, scenes: catalogue, assets: catalogue, layerCollisions: catalogue.Settings.LayerCollisions);
}
