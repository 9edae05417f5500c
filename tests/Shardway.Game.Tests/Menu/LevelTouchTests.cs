/*
 * Tests LevelTouch, which tells a tap on a menu entry from a drag or a long hold and has the menu
 * load that entry's level. Menu() builds the entries, and Press and Release call the pointer
 * handlers directly, around steps that let time pass. An accepted tap sets buttonOfLevel at once
 * and the scene load follows about a second later, so the tests watch that flag and the trace
 * events.
 */
using System.Numerics;
using Shardway.Engine.Hosting;
using Shardway.Engine.Scenes;
using Shardway.Game.Menu;

namespace Shardway.Game.Tests.Menu;

public class LevelTouchTests
{
    private static (MenuFixture F, LevelTouch[] Touch) Menu(int entries = 2)
    {
        var names = Enumerable.Range(1, entries).Select(i => "Room" + i).ToArray();
        var f = new MenuFixture(names);
        f.Host.Step();
        var touch = f.Menu.Levels.Select(l => l.LevelImage!.Object.GetComponent<LevelTouch>()!).ToArray();
        // Half a second is 30 frames: a tap of 3 or 6 frames passes, a hold of 36 does not.
        foreach (var t in touch) t.LimitedTime = 0.5f;
        return (f, touch);
    }

    /// <summary>
    /// Sets the pointer before the call, so that the press starts from this position. The handler
    /// is found by name among the non-public methods; if it is renamed, GetMethod returns null and
    /// the call throws.
    /// </summary>
    private static void Press(GameHost host, LevelTouch t, Vector2 at)
    {
        host.Input.State.PointerPosition = at;
        t.GetType().GetMethod("OnPointerDown", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(t, null);
    }

    private static void Release(LevelTouch t) =>
        t.GetType().GetMethod("OnPointerUp", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(t, null);

    [Fact]
    public void A_tap_after_the_start_delay_loads_the_entry_level()
    {
        var (f, touch) = Menu();
        f.Host.Step(180);
        Press(f.Host, touch[0], new Vector2(100, 100));
        f.Host.Step(3);
        Release(touch[0]);
        Assert.True(f.Menu.buttonOfLevel);
        Assert.Contains(f.Host.Trace.Events, e => e.Event == "clip.play" && (string?)e.Fields[1].Value == "LoadScreen");
        f.Host.Step(61);
        var load = Assert.Single(f.Host.Trace.Events, e => e.Event == "scene.load");
        Assert.Equal("Room1", load.Fields[0].Value);
        Assert.Equal(true, load.Fields[1].Value);
    }

    [Fact]
    public void Presses_in_the_first_three_seconds_never_arm()
    {
        var (f, touch) = Menu();
        f.Host.Step(100);
        Press(f.Host, touch[0], new Vector2(100, 100));
        Release(touch[0]);
        // The press came at about 1.7 s. This wait would be long enough for an accepted tap to
        // load, so the press was dropped and not merely postponed.
        f.Host.Step(70);
        Assert.False(f.Menu.buttonOfLevel);
    }

    [Theory]
    [InlineData(0.6f, 0f, false)]  // held longer than LimitedTime
    [InlineData(0.1f, 64f, false)] // moved exactly the limit (0.05 x 1280)
    [InlineData(0.1f, 63f, true)]
    public void Tap_versus_drag(float heldSeconds, float moved, bool loads)
    {
        var (f, touch) = Menu();
        // The limit acts as a pixel distance here and is itself excluded: a move of 63 is still a
        // tap, 64 is a drag.
        touch[0].LimitedScreenPercent = 64f;
        f.Host.Step(180);
        Press(f.Host, touch[0], new Vector2(200, 200));
        f.Host.Input.State.PointerPosition = new Vector2(200 + moved, 200);
        // Rounding keeps float error from costing a frame: 0.6 s gives 36 frames, 0.1 s gives 6.
        f.Host.Step((int)Math.Round(heldSeconds * 60));
        Release(touch[0]);
        Assert.Equal(loads, f.Menu.buttonOfLevel);
    }

    [Fact]
    public void Two_quick_taps_load_only_the_first()
    {
        var (f, touch) = Menu();
        f.Host.Step(180);
        Press(f.Host, touch[0], new Vector2(100, 100));
        Release(touch[0]);
        // No step passes between the taps, so the latch set by the first release is what blocks
        // the second, not the load.
        Press(f.Host, touch[1], new Vector2(300, 100));
        Release(touch[1]);
        f.Host.Step(70);
        Assert.Single(f.Host.Trace.Events, e => e.Event == "clip.play" && (string?)e.Fields[1].Value == "LoadScreen");
        Assert.Equal("Room1", Assert.Single(f.Host.Trace.Events, e => e.Event == "scene.load").Fields[0].Value);
    }

    [Fact]
    public void An_entry_root_that_is_not_an_index_does_not_latch_the_menu()
    {
        var (f, touch) = Menu();
        // The entry is identified by its root's name, which must read as an index. A failure here
        // has to leave buttonOfLevel unset, or the tap on the second entry would be blocked.
        touch[0].Object.Parent!.Name = "first";
        f.Host.Step(180);
        Press(f.Host, touch[0], new Vector2(100, 100));
        Release(touch[0]);
        Assert.False(f.Menu.buttonOfLevel);
        Assert.Contains(f.Host.Log.Errors, e => e.Channel == "menu");
        Press(f.Host, touch[1], new Vector2(300, 100));
        Release(touch[1]);
        f.Host.Step(70);
        Assert.Equal("Room2", Assert.Single(f.Host.Trace.Events, e => e.Event == "scene.load").Fields[0].Value);
    }
}
