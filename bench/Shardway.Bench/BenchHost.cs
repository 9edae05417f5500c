using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Storage;

namespace Shardway.Bench;

/// <summary>The headless host the level benchmarks run on: the content's clock and layers, a quiet log, an in-memory store.</summary>
internal static class BenchHost
{
    public static GameHost Create(ContentCatalogue catalogue, Log log)
    {
        var settings = catalogue.Settings;
        var host = new GameHost(new HostOptions
        {
            StepsPerSecond = settings.StepsPerSecond,
            Seed = 1,
            Headless = true,
            Log = log,
            Prefs = new PreferenceStore(null, log),
            App = new RecordingAppServices(log),
            Scenes = catalogue,
            Assets = catalogue,
            LayerCollisions = settings.LayerCollisions,
            LayerNames = settings.LayerNames,
        });
        host.Clock.MaxStepsPerFrame = settings.MaxStepsPerFrame;
        return host;
    }
}
