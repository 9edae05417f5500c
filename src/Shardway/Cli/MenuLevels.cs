using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Game.Menu;

namespace Shardway.Cli;

/// <summary>The levels the menus list, read from the menu scenes of the catalogue (built, not started).</summary>
public static class MenuLevels
{
    /// <summary>Each menu scene with the scene names of its entries, in order; menus that do not build are left out.</summary>
    public static IReadOnlyList<(string Menu, string[] Levels)> Find(ContentCatalogue catalogue)
    {
        HostFactory.RegisterGameComponents();
        var found = new List<(string, string[])>();
        using var host = new GameHost(new HostOptions { Headless = true, Scenes = catalogue, Assets = catalogue });
        foreach (var name in catalogue.SceneNames)
        {
            var scene = host.CreateScene(name);
            try
            {
                if (catalogue.Build(name, scene).Count > 0) continue;
                foreach (var menu in scene.FindAll<UIofMenu>())
                {
                    found.Add((name, menu.Levels.Select(l => l.SceneName).ToArray()));
                    break;
                }
            }
            finally
            {
                scene.Dispose();
            }
        }
        return found;
    }
}
