using Shardway.Cli;
using Shardway.Engine.Content;

namespace Shardway.Tests;

/// <summary>Every scene, prefab, clip, sprite and sound the game ships is loaded and validated.</summary>
public class ShippedContentTests
{
    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shardway.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository root is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void EveryShippedFileValidates()
    {
        HostFactory.RegisterGameComponents();
        var catalogue = new ContentCatalogue(RepositoryContent());
        var faults = catalogue.CheckAll();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void EveryShippedSceneBuildsInAHost()
    {
        HostFactory.RegisterGameComponents();
        var catalogue = new ContentCatalogue(RepositoryContent());
        foreach (var name in catalogue.SceneNames)
        {
            using var host = new Engine.Hosting.GameHost(new Engine.Hosting.HostOptions
            {
                Log = new Engine.Hosting.Log { EchoToStandardError = false },
                Scenes = catalogue,
                Assets = catalogue,
                LayerCollisions = catalogue.Settings.LayerCollisions,
            });
            var scene = host.CreateScene(name);
            var faults = catalogue.Build(name, scene);
            Assert.True(faults.Count == 0, name + ":\n" + string.Join("\n", faults));
            Assert.NotEmpty(scene.Roots);
        }
    }
}
