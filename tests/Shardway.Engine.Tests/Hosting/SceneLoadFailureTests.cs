using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Tests.Hosting;

public class SceneLoadFailureTests
{
    private sealed class ThrowingScenes : ISceneSource
    {
        public bool Contains(string name) => true;

        public IReadOnlyList<string> Build(string name, Scene scene) =>
            name == "Bad" ? throw new InvalidOperationException("Cannot read incomplete UTF-16 JSON text as string") : Array.Empty<string>();
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_load_that_throws_fails_alone_the_game_stays_and_the_error_is_logged(bool headless, bool background)
    {
        var log = QuietHost.NewLog();
        using var host = QuietHost.Create(headless: headless, scenes: new ThrowingScenes(), log: log);
        host.LoadScene("Menu");
        host.Step();
        Assert.Equal("Menu", host.CurrentScene!.Name);

        if (background) host.LoadSceneInBackground("Bad");
        else host.LoadScene("Bad");
        // A worker on a loaded machine may take longer than any step count: bound the wait by the clock.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (host.LastLoadFaults.Count == 0 && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal("Menu", host.CurrentScene!.Name);
        var fault = Assert.Single(host.LastLoadFaults);
        Assert.Contains("scene 'Bad' could not be built: InvalidOperationException", fault);
        Assert.Contains(log.Errors, e => e.Message == fault);
    }
}
