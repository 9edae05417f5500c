using System.Numerics;
using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Interface;
using Shardway.Engine.Scenes;
using EngineColor = Shardway.Engine.Rendering.Color;

namespace Shardway.Tests.Window;

/// <summary>
/// The content scene that shows every kind of drawing the window does (content/scenes/Demo.scene.json),
/// built headless where a test needs to know where things are in the frame <c>shot Demo</c> saves.
/// </summary>
public static class DemoScene
{
    /// <summary>The scene's catalogue name.</summary>
    public const string Name = "Demo";
    /// <summary>Path of the interface image.</summary>
    public const string ImagePath = "Canvas/Badge";
    /// <summary>Path of the interface text.</summary>
    public const string TextPath = "Canvas/Title";

    private static readonly Lazy<ContentCatalogue> Catalogue = new(() =>
    {
        HostFactory.RegisterGameComponents();
        return new ContentCatalogue(Repository.Content());
    });

    private static readonly Lazy<Scene> Reference = new(() => Build(new GameHost(new HostOptions { Headless = true })));

    /// <summary>Centre of the small unlit marker cube whose pixel the window tests check.</summary>
    public static Vector3 MarkerPosition => Reference.Value.Find("Marker")!.Transform.Position;

    /// <summary>Base centre of the glass pyramid.</summary>
    public static Vector3 PyramidPosition => Reference.Value.Find("Pyramid")!.Transform.Position;

    /// <summary>The interface image's colour.</summary>
    public static EngineColor ImageColor => Reference.Value.FindPath(ImagePath)!.GetComponent<Image>()!.color;

    /// <summary>Builds the scene in a host (not started: hand it to <see cref="GameHost.RunScene"/>).</summary>
    public static Scene Build(GameHost host)
    {
        var scene = host.CreateScene(Name);
        var faults = Catalogue.Value.Build(Name, scene);
        if (faults.Count > 0) throw new InvalidDataException(string.Join("\n", faults));
        return scene;
    }
}
