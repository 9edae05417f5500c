/*
 * Runs Room1 headless and checks that its opening, its pause and its time-up panel leave the level
 * in a playable state. Each test builds its own FlowHost, moves time on with Step, acts through
 * clicks, keys or direct writes to BaseSystem, and then reads the scene, the clock and the
 * recorded events. The pause and finish tests share one check of the full-screen blacks.
 */
using Shardway.Engine.Interface;
using Shardway.Game.Level;

namespace Shardway.Tests.Flow;

/// <summary>The shipped level's interface, driven the way a player drives it.</summary>
public class LevelFlowTests
{
    // Every full-screen black of the level: none may stay over the level once it plays.
    private static void AssertLevelVisible(FlowHost g)
    {
        foreach (var path in new[] { "UI/Fade", "UI/Fade In" })
        {
            // A path the scene lacks is skipped, so it neither passes nor fails a test.
            if (g.Scene.FindPath(path) == null) continue;
            Assert.True(g.Get<Image>(path).color.A <= 0f, $"{path} is left at alpha {g.Get<Image>(path).color.A}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(40)]
    public void A_pause_in_the_first_moments_ends_with_the_level_visible(int atFrame)
    {
        using var g = new FlowHost("Room1");
        g.Step(atFrame);
        g.ClickElement("UI/HUD/Pause");
        g.Step(30);
        Assert.Equal(0f, g.Host.Clock.TimeScale);
        g.ClickElement("UI/Pause Panel/Box/Continue");
        g.Step(60);
        Assert.Equal(1f, g.Host.Clock.TimeScale);
        AssertLevelVisible(g);
        Assert.Empty(g.Errors());
    }

    [Fact]
    public void A_finish_in_the_first_moments_ends_with_the_level_visible()
    {
        using var g = new FlowHost("Room1");
        g.Step(10);
        var driver = g.Get<BaseSystem>("Main Camera");
        // One past the length ends the run at once, so the finish falls into the opening without
        // the level being played.
        driver.Distance_current = driver.Distance_of + 1;
        g.Step(90);
        Assert.Contains(g.Events("clip.play"), e => (string?)FlowHost.Field(e, "clip") == "Finish UI first");
        AssertLevelVisible(g);
    }

    [Fact]
    public void Restart_on_the_time_up_panel_is_the_quick_restart()
    {
        using var g = new FlowHost("Room1");
        g.Step(10);
        g.Get<BaseSystem>("Main Camera")._Time = 1;
        g.Step(150);
        Assert.True(g.Find("UI/Time Up Panel").ActiveInHierarchy);
        var before = g.Scene;
        long pressed = g.Host.Clock.FrameCount;
        g.ClickElement("UI/Time Up Panel/Box/Restart");
        Assert.Contains(g.Events("clip.play"), e => (string?)FlowHost.Field(e, "clip") == "Pause need reset");
        int frames = 0;
        // A restart loads a scene of the same name, so only the object's identity shows the
        // switch. The cap of 60 frames ends the loop if none comes, and the range check below then
        // fails.
        while (ReferenceEquals(g.Scene, before) && frames < 60) { g.Step(); frames++; }
        Assert.Equal("Room1", g.SceneName);
        // Pressed and released over three frames, then 0.2 s of fade.
        Assert.InRange(g.Host.Clock.FrameCount - pressed, 12, 16);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Escape_twice_during_the_pause_ramp_resumes_with_the_panel_gone(int between)
    {
        using var g = new FlowHost("Room1");
        g.Step(90);
        var ui = g.Get<Shardway.Game.Interface.GameUI>("UI");
        void Escape()
        {
            // Held for a single frame and then cleared, so that the second call counts as a new
            // press.
            g.Host.Input.State.KeysPressed.Add("Escape");
            g.Step();
            g.Host.Input.State.KeysPressed.Clear();
        }
        Escape();
        g.Step(between);
        Escape();
        g.Step(60);
        Assert.Equal(1f, g.Host.Clock.TimeScale);
        Assert.Equal(1f, g.Host.Audio.ListenerVolume);
        Assert.Equal(ui.pitchSaver, ui.WithSound!.pitch);
        Assert.False(g.Find("UI/Pause Panel").ActiveInHierarchy);
        Assert.True(g.Find("UI/HUD/Pause").ActiveInHierarchy);
    }
}

