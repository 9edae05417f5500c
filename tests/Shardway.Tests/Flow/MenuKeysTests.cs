/*
 * Drives the menu by keys, wheel and drags and checks where the camera comes to rest, what a
 * locked entry answers and what the captions say. Positions are compared with those of the entries
 * themselves, so the tests hold if the spacing changes. Tests that need the second level open
 * start from a folder prepared by MenuWithRoom1Finished, and the others use a fresh menu. After
 * each action the frames are stepped until the camera or the shake has come to rest.
 */
using Shardway.Engine.Storage;
using Shardway.Game.Menu;
using Text = Shardway.Engine.Interface.Text;

namespace Shardway.Tests.Flow;

/// <summary>The shipped menu by keyboard and wheel, the settling after a drag, the locked entry's answer and the entries' words.</summary>
public class MenuKeysTests
{
    /// <summary>
    /// In frames: at 60 a second this is a little over the three seconds in which the entries take
    /// no tap.
    /// </summary>
    private const int Settled = 200;

    private static float CameraX(FlowHost g) => g.Find("Menu Camera").Transform.Position.X;

    private static float EntryX(FlowHost g, int i) => g.Find($"Levels/{i}").Transform.Position.X;

    /// <summary>
    /// Stores a finished Room1 and opens the menu on it. The rate of 0.6 is what unlocks the second
    /// entry, and the flush must come before the host reads the file. The caller disposes the host
    /// and deletes the folder.
    /// </summary>
    private static FlowHost MenuWithRoom1Finished(string folder)
    {
        var prefs = new PreferenceStore(Path.Combine(folder, "prefs.json"), new Engine.Hosting.Log());
        prefs.SetFloat("Room1Rate", 0.6f);
        prefs.SetInt("Room1D", 1634);
        prefs.Flush();
        return new FlowHost("Menu", folder);
    }

    [Fact]
    public void Arrows_and_the_wheel_step_entry_to_entry_within_the_list_and_Enter_opens_the_one_in_the_middle()
    {
        var folder = FlowHost.NewFolder();
        try
        {
            using var g = MenuWithRoom1Finished(folder);
            g.Step(Settled);
            g.Press("Right");
            g.Step(60);
            Assert.Equal(EntryX(g, 1), CameraX(g), 3);
            // A negative turn goes on to the next entry and a positive one goes back, in the same
            // single steps as the arrow keys.
            g.Wheel(-1);
            g.Step(60);
            Assert.Equal(EntryX(g, 2), CameraX(g), 3);
            // End goes to the last entry and the view stays there; Home goes back to the first.
            int last = g.Get<UIofMenu>("UI").Levels.Length - 1;
            g.Press("End");
            // Pressed straight after End, with no time to settle, so the step past the last entry
            // must be refused even while the view is under way.
            g.Press("Right");
            g.Step(120);
            Assert.Equal(EntryX(g, last), CameraX(g), 3);
            g.Wheel(1);
            g.Step(60);
            Assert.Equal(EntryX(g, last - 1), CameraX(g), 3);
            g.Press("Home");
            g.Step(120);
            Assert.Equal(EntryX(g, 0), CameraX(g), 3);
            g.Press("Right");
            g.Step(60);

            g.Press("Enter");
            Assert.True(g.Get<UIofMenu>("UI").buttonOfLevel);
            // The middle entry is the second one, which is open only because of the stored Room1
            // result.
            g.StepUntilScene("Room2", 200);
            Assert.Equal("Room2", g.SceneName);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Enter_on_a_locked_entry_shakes_it_with_a_sound_and_loads_nothing()
    {
        using var g = new FlowHost("Menu");
        g.Step(Settled);
        g.Press("Right");
        g.Step(60);
        float rootX = g.Find("Levels/1").Transform.LocalPosition.X;
        g.Press("Enter");
        var locked = g.Get<LockedEntry>("Levels/1/Lock");
        Assert.True(locked.ShakeLeft > 0);
        Assert.Contains(g.Events("sound.play"), e => (string?)FlowHost.Field(e, "clip") == "button_pause");
        // A few frames in, the entry must really be displaced; a running timer alone would not
        // show that it moves.
        g.Step(4);
        Assert.NotEqual(rootX, g.Find("Levels/1").Transform.LocalPosition.X);
        g.Step(40);
        // Compared without tolerance: the shake has to put back the exact starting place, or
        // repeated shakes would let the entry drift.
        Assert.Equal(rootX, g.Find("Levels/1").Transform.LocalPosition.X);
        Assert.False(g.Get<UIofMenu>("UI").buttonOfLevel);
        Assert.Empty(g.Loads());
    }

    [Fact]
    public void A_click_on_a_locked_entry_shakes_it_too()
    {
        using var g = new FlowHost("Menu");
        g.Step(Settled);
        // The click goes to the lock and not to the picture, whose collider is off while the entry
        // is locked.
        g.Click(g.ScreenPointOfWorld("Levels/1/Lock"));
        Assert.True(g.Get<LockedEntry>("Levels/1/Lock").ShakeLeft > 0);
        Assert.Empty(g.Loads());
    }

    [Fact]
    public void A_drag_that_ends_between_entries_settles_with_the_nearest_in_the_middle()
    {
        using var g = new FlowHost("Menu");
        g.Step(Settled);
        var start = g.ScreenPointOfWorld("Levels/0/LevelImage");
        g.Down(start);
        for (int i = 1; i <= 8; i++)
        {
            // Eight moves of 40 pixels make 320, which leaves the view between two entries.
            g.MoveTo(start - new System.Numerics.Vector2(40 * i, 0));
            g.Step();
        }
        g.Up();
        float released = CameraX(g);
        g.Step(400);
        float x = CameraX(g);
        int nearest = g.Get<MoveCamera>("Menu Camera").Nearest();
        // Guards the test itself: the view must have left the first entry and been released more
        // than one unit from its resting place, otherwise no settling would have been tested.
        Assert.True(nearest > 0 && Math.Abs(released - EntryX(g, nearest)) > 1f, $"released at {released}, at rest at {x}");
        Assert.Equal(EntryX(g, nearest), x, 3);
    }

    [Fact]
    public void Each_entry_shows_its_number_name_and_best_distance_or_what_opens_it()
    {
        var folder = FlowHost.NewFolder();
        try
        {
            using var g = MenuWithRoom1Finished(folder);
            g.Step(2);
            string Caption(int i, string part) => g.Get<Text>($"Levels/{i}/Caption/Follow/{part}").text;
            // Captions count from 1 while paths count from 0, so entry 0 shows number 1 and entry
            // 2 names level 2 as the one to finish.
            Assert.Equal(("1", "First Glass", "best 1634 m"), (Caption(0, "Number"), Caption(0, "Title"), Caption(0, "Best")));
            Assert.Equal(("2", "not played yet"), (Caption(1, "Number"), Caption(1, "Best")));
            Assert.Equal(("3", "locked: finish level 2"), (Caption(2, "Number"), Caption(2, "Best")));
            // Only the first title is fixed by the test; the others just have to be present, so
            // they can be renamed freely.
            Assert.All(Enumerable.Range(0, 3), i => Assert.NotEqual("", Caption(i, "Title")));
            // Each entry's picture is its own level's where one is shipped.
            var thumb = g.Get<EntryThumbnail>("Levels/0/LevelImage");
            Assert.Equal("thumb_Room1", thumb.Found?.Name);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
