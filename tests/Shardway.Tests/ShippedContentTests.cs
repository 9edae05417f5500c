/*
 * Loads the real content folder through ContentCatalogue and checks it in rising depth: files
 * alone, scenes built in a host, scenes run for some steps, and the links between menus and
 * levels. Building returns a list of faults instead of throwing, so each test has to assert that
 * the list is empty. Hosts come from QuietHost and are disposed by the test that made them.
 */
using Shardway.Cli;
using Shardway.Engine.Content;

namespace Shardway.Tests;

/// <summary>Every scene, prefab, clip, sprite and sound the game ships is loaded and validated.</summary>
public class ShippedContentTests
{
    [Fact]
    public void EveryShippedFileValidates()
    {
        HostFactory.RegisterGameComponents();
        var catalogue = new ContentCatalogue(Repository.Content());
        var faults = catalogue.CheckAll();
        // The faults are joined into the message, so one failing run lists all of them.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void EveryShippedSceneBuildsInAHost()
    {
        HostFactory.RegisterGameComponents();
        var catalogue = new ContentCatalogue(Repository.Content());
        foreach (var name in catalogue.SceneNames)
        {
            // A new host for each scene, so nothing left by one scene can help or spoil the next.
            using var host = QuietHost.Of(catalogue);
            var scene = host.CreateScene(name);
            var faults = catalogue.Build(name, scene);
            Assert.True(faults.Count == 0, name + ":\n" + string.Join("\n", faults));
            // A scene with nothing in it could build without a fault, so it must also have at
            // least one root.
            Assert.NotEmpty(scene.Roots);
        }
    }

    [Fact]
    public void Headless_runs_of_the_shipped_scenes_paint_no_sprite()
    {
        HostFactory.RegisterGameComponents();
        var catalogue = new ContentCatalogue(Repository.Content());
        // A set of its own, asked before the shared one, so no other test can have painted it.
        var sprites = new Game.Art.GameSprites();
        catalogue.RegisterSpriteProvider(sprites.Find);
        foreach (var name in catalogue.SceneNames)
        {
            using var host = QuietHost.Of(catalogue);
            var scene = host.CreateScene(name);
            Assert.Empty(catalogue.Build(name, scene));
            host.RunScene(scene);
            // Stepping lets the components run, so sprites they ask for only while running are
            // covered too.
            host.Step(30);
        }
        // The scenes get the pictures baked from the set; headless, neither is painted nor read.
        var found = catalogue.FoundSprites().Where(s => sprites.Has(s.Name)).ToArray();
        var used = found.Select(s => s.Name).ToArray();
        // These two names prove that the scenes did ask the set for sprites; without them the
        // check below would pass on an empty list.
        Assert.Contains("splash_logo", used);
        Assert.Contains("star_empty", used);
        // Looks at both the set's own sprites and the ones the catalogue handed out, since either
        // could have been painted.
        var painted = sprites.Names.Where(n => sprites.Find(n)!.IsPainted).Concat(found.Where(s => s.IsPainted).Select(s => s.Name)).ToArray();
        Assert.True(painted.Length == 0, "painted: " + string.Join(", ", painted));
    }

    /// <summary>
    /// The suffix picks the set: Menu must list Room1 to Room10, and MenuX must list Room1X to
    /// Room10X, in that order.
    /// </summary>
    [Theory]
    [InlineData("Menu", "")]
    [InlineData("MenuX", "X")]
    public void EachMenuListsTenLevelsThatLeadOneToTheNext(string menu, string suffix)
    {
        HostFactory.RegisterGameComponents();
        var catalogue = new ContentCatalogue(Repository.Content());
        using var host = QuietHost.Of(catalogue);
        var scene = host.CreateScene(menu);
        Assert.Empty(catalogue.Build(menu, scene));
        var entries = scene.Find("UI")!.GetComponent<Game.Menu.UIofMenu>()!.Levels;
        var expected = Enumerable.Range(1, 10).Select(i => $"Room{i}{suffix}").ToArray();
        Assert.Equal(expected, entries.Select(e => e.SceneName));
        for (int i = 0; i < expected.Length; i++)
        {
            var level = host.CreateScene(expected[i]);
            Assert.Empty(catalogue.Build(expected[i], level));
            var ui = level.Find("UI")!.GetComponent<Game.Interface.GameUI>()!;
            Assert.Equal(expected[i], ui.Scene_is);
            // Room9 (i = 8) leads to Room10, since 9 < 10; Room10 (i = 9) has no successor and
            // leads back to its menu.
            Assert.Equal(i + 1 < expected.Length ? expected[i + 1] : menu, ui.Next_is);
            Assert.Equal(menu, ui.Menu_is);
            level.Dispose();
        }
    }
}
