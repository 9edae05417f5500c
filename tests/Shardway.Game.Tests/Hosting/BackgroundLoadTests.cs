using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Tests.Hosting;

/// <summary>A menu entry's level is built on a worker while the menu keeps running, then taken whole.</summary>
public sealed class BackgroundLoadTests
{
    private static readonly Lazy<ContentCatalogue> Content = new(() =>
    {
        GameAssembly.Register();
        return new ContentCatalogue(Repository.Content());
    });

    private static GameHost Host(bool headless) => QuietHost.Create(seed: 1, headless: headless, scenes: Content.Value, assets: Content.Value);

    private static List<string> Objects(Scene scene) => scene.AllObjects().Select(o => o.Path + " " + o.Components.Count).ToList();

    [Fact]
    public void A_level_built_on_a_worker_arrives_whole_and_the_menu_runs_until_it_does()
    {
        using var host = Host(headless: false);
        host.LoadScene("Menu");
        host.Step();
        var menu = host.CurrentScene!;
        Assert.Equal("Menu", menu.Name);

        host.LoadSceneInBackground("Room1");
        Assert.True(host.LoadPending);
        // The worker's time is not the game's: step until the level is taken, bounded by the clock, not a step count.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (host.LoadPending && DateTime.UtcNow < until)
        {
            Assert.Same(menu, host.CurrentScene);
            host.Step();
            Thread.Sleep(1);
        }
        Assert.False(host.LoadPending, "the background load never finished");
        Assert.Empty(host.LastLoadFaults);
        Assert.Equal("Room1", host.CurrentScene!.Name);

        // The same objects, each with the same components, as a load at once.
        using var direct = Host(headless: true);
        direct.LoadScene("Room1");
        direct.Step();
        Assert.Equal(Objects(direct.CurrentScene!), Objects(host.CurrentScene!));
        host.Step(30);
        Assert.Empty(host.Log.Errors);
    }
}
