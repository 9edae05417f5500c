using Shardway.Cli;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Game.Level;
using Xunit.Abstractions;

namespace Shardway.Tests.Bot;

/// <summary>
/// Every shipped level is played headless from the start to the finish by a bot that shoots like a good
/// player, and must be won; left alone, every level must run out of time. Both runs must log no errors.
/// </summary>
public class LevelBotTests(ITestOutputHelper output)
{
    private static readonly Lazy<ContentCatalogue> Catalogue = new(() =>
    {
        HostFactory.RegisterGameComponents();
        return new ContentCatalogue(Repository.Content());
    });

    /// <summary>The shipped levels: every scene whose "Main Camera" carries a level driver.</summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        var catalogue = Catalogue.Value;
        foreach (var name in catalogue.SceneNames)
        {
            using var host = QuietHost.Of(catalogue);
            var scene = host.CreateScene(name);
            if (catalogue.Build(name, scene).Count > 0) continue; // the content tests report broken scenes
            if (scene.Find("Main Camera")?.GetComponent<BaseSystem>() != null) data.Add(name);
            scene.Dispose();
        }
        return data;
    }

    [Fact]
    public void BothLevelSetsShipALevel()
    {
        var levels = ((IEnumerable<object[]>)Levels()).Select(row => (string)row[0]).ToList();
        Assert.Contains("Room1", levels);
        Assert.Contains("Room1X", levels);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheBotWinsTheLevel(string level)
    {
        using var bot = new LevelBot(Catalogue.Value, level) { Note = output.WriteLine };
        var run = bot.Play(maxSteps: 9000);
        output.WriteLine(run.ToString());
        foreach (var e in run.Errors) output.WriteLine(e);
        foreach (var w in bot.Warnings.Distinct()) output.WriteLine(w);

        Assert.Empty(run.Errors);
        Assert.True(run.Finished, run.ToString());
        Assert.False(run.TimeUp, run.ToString());
        Assert.True(run.Distance > run.DistanceOfLevel);
        // The finish stores the best distance and the rating under the level's own name.
        Assert.NotNull(run.Rating);
        Assert.Equal((int)run.Distance, run.StoredDistance);
        Assert.Equal((float)run.TimeLeft / run.StartingTime, run.Rating!.Value, 4);
        Assert.True(run.PyramidsShot >= run.PyramidsTotal * 0.8, run.ToString());
        // A clean run earns three stars on every level, and a level lasts a minute to a minute and a half or so.
        Assert.True(run.Stars == 3, run.ToString());
        Assert.InRange(run.EndStep / 60.0, 60, 100);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void LeftAloneTheLevelRunsOutOfTime(string level)
    {
        using var bot = new LevelBot(Catalogue.Value, level) { Plays = false };
        var run = bot.Play(maxSteps: 9000);
        output.WriteLine(run.ToString());
        foreach (var e in run.Errors) output.WriteLine(e);

        Assert.Empty(run.Errors);
        Assert.True(run.TimeUp, run.ToString());
        Assert.False(run.Finished, run.ToString());
        Assert.Null(run.Rating);
        Assert.Equal((int)run.Distance, run.StoredDistance);
        Assert.True(run.Distance < run.DistanceOfLevel);
    }
}
