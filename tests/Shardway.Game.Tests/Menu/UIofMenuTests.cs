/*
 * Checks what the menu makes of the saved preferences when it opens, and what its buttons write
 * back. Most tests fill a store, build a MenuFixture on it, take one step so the menu sets itself
 * up, and then read the entries, the distance text, the audio state and the store. Level results
 * are stored under the scene name plus "Rate" or "D", while "s1" and "s1X" hold the distance sums
 * of the two level sets. Tests about repeated visits build several fixtures on one store.
 */
using Shardway.Engine.Physics;
using Shardway.Engine.Storage;
using Shardway.Engine.Hosting;

namespace Shardway.Game.Tests.Menu;

public class UIofMenuTests
{
    /// <summary>
    /// Integers are stored as such and anything else is unboxed as a float, so a double such as 0.5
    /// without the f suffix throws instead of being converted.
    /// </summary>
    private static PreferenceStore Store(params (string Key, object Value)[] values)
    {
        var prefs = new PreferenceStore(null, new Log { EchoToStandardError = false });
        foreach (var (k, v) in values)
        {
            if (v is int i) prefs.SetInt(k, i);
            else prefs.SetFloat(k, (float)v);
        }
        return prefs;
    }

    [Fact]
    public void First_visit_with_an_empty_store()
    {
        var f = new MenuFixture(new[] { "Room1", "Room2", "Room3" });
        f.Host.Step();
        var prefs = f.Host.Prefs;
        Assert.Equal(1, prefs.GetInt("ratedCount"));
        Assert.False(f.RateImage.ActiveSelf);
        // The fixture gave this renderer a sprite, so null means the menu cleared it for a level
        // without a rating.
        Assert.Null(f.Room(0).StarsOnLevel!.sprite);
        Assert.True(f.Room(0).LevelImage!.Object.GetComponent<BoxCollider>()!.Enabled);
        // Without a rating for the level before them, the later entries are dimmed and their
        // colliders disabled, so they cannot be touched.
        for (int i = 1; i < 3; i++)
        {
            Assert.Equal(0.17f, f.Room(i).LevelImage!.color.A);
            Assert.Equal(0.37f, f.Room(i).GlowImage!.color.A);
            Assert.False(f.Room(i).LevelImage!.Object.GetComponent<BoxCollider>()!.Enabled);
            Assert.Null(f.Room(i).StarsOnLevel!.sprite);
        }
        // The fixture left this root inactive; the menu switches on locked entries as well.
        Assert.True(f.Room(2).LevelImage!.Object.Parent!.ActiveSelf);
        Assert.Equal("0 meters", f.Menu.DistanceText!.text);
        Assert.Equal(1, prefs.GetInt("Sound"));
        Assert.False(f.Host.Audio.Paused);
        Assert.Same(f.On, f.Menu.P1!.sprite);
        Assert.Same(f.Off, f.Menu.P2!.sprite);
    }

    /// <summary>
    /// The bounds are exclusive: above 0.8 gives three stars, above 0.4 gives two, and the rest
    /// one. Exactly 0.8 therefore still gives two, and rates outside 0 to 1 fall into the end
    /// groups.
    /// </summary>
    [Theory]
    [InlineData(0.81f, "star_3")]
    [InlineData(0.8f, "star_2")]
    [InlineData(0.41f, "star_2")]
    [InlineData(0.4f, "star_1")]
    [InlineData(-0.5f, "star_1")]
    [InlineData(1.3f, "star_3")]
    public void Stars_follow_the_shared_scale(float rate, string expected)
    {
        var f = new MenuFixture(new[] { "Room1", "Room2" }, Store(("Room1Rate", rate), ("Room1D", 900)));
        f.Host.Step();
        Assert.Equal(expected, f.Room(0).StarsOnLevel!.sprite!.Name);
        // Finished at least once: the next entry opens and keeps the sprite the scene gave it.
        Assert.True(f.Room(1).LevelImage!.Object.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal("authored", f.Room(1).StarsOnLevel!.sprite!.Name);
    }

    /// <summary>
    /// Room4 opens because Room3 has a rating, although Room3 itself is locked. Room1 has a
    /// distance but no rating, so Room2 stays locked: the rating is what opens the next entry.
    /// </summary>
    [Fact]
    public void Each_entry_looks_only_at_its_predecessor()
    {
        var f = new MenuFixture(new[] { "Room1", "Room2", "Room3", "Room4" },
            Store(("Room3Rate", 0.5f), ("Room3D", 100), ("Room1D", 40), ("Room4D", 7)));
        f.Host.Step();
        Assert.False(f.Room(1).LevelImage!.Object.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(f.Room(2).LevelImage!.Object.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(f.Room(3).LevelImage!.Object.GetComponent<BoxCollider>()!.Enabled);
        // Only open entries count: Room1 (40) and Room4 (7).
        Assert.Equal("47 meters", f.Menu.DistanceText!.text);
    }

    /// <summary>
    /// Room1's rating opens Room2, so both distances count: 300 + 150 = 450 goes into "s1". The
    /// text adds the 800 already stored for the other set, giving 1250.
    /// </summary>
    [Fact]
    public void The_first_set_stores_its_sum_and_adds_the_other_set()
    {
        var f = new MenuFixture(new[] { "Room1", "Room2" }, Store(("s1X", 800), ("Room1D", 300), ("Room1Rate", 0.9f), ("Room2D", 150)));
        f.Host.Step();
        Assert.Equal(450, f.Host.Prefs.GetInt("s1"));
        Assert.Equal("1250 meters", f.Menu.DistanceText!.text);
    }

    /// <summary>
    /// Only the level name marks this as the second set. Its sum of 20 goes into "s1X", and the
    /// text shows 20 + 450 = 470.
    /// </summary>
    [Fact]
    public void The_second_set_stores_under_its_own_key()
    {
        var f = new MenuFixture(new[] { "Room1X" }, Store(("s1", 450), ("Room1XD", 20)));
        f.Host.Step();
        Assert.Equal(20, f.Host.Prefs.GetInt("s1X"));
        Assert.Equal("470 meters", f.Menu.DistanceText!.text);
    }

    [Fact]
    public void Rating_prompt_schedule_across_visits()
    {
        // One store serves all the fixtures below, so the visit count carries over from one menu
        // to the next.
        var prefs = Store();
        var shown = new List<bool>();
        for (int visit = 1; visit <= 5; visit++)
        {
            var f = new MenuFixture(new[] { "Room1" }, prefs);
            f.Host.Step();
            shown.Add(f.RateImage.ActiveSelf);
            if (visit == 5)
            {
                // While the prompt is open the drag image takes no pointer hits; closing the
                // prompt gives them back.
                Assert.False(f.Menu.ImageMove!.raycastTarget);
                f.Menu.RateLater();
                Assert.False(f.RateImage.ActiveSelf);
                Assert.True(f.Menu.ImageMove.raycastTarget);
            }
        }
        Assert.Equal(new[] { false, false, false, true, true }, shown);
        // The numbers fit a count that grows by one a visit and prompts from 4 on. From -10,
        // thirteen visits reach 3 and stay quiet, and the fourteenth reaches 4.
        Assert.Equal(-10, prefs.GetInt("ratedCount"));
        var later = new List<bool>();
        for (int visit = 1; visit <= 14; visit++)
        {
            var f = new MenuFixture(new[] { "Room1" }, prefs);
            f.Host.Step();
            later.Add(f.RateImage.ActiveSelf);
        }
        Assert.All(later.Take(13), Assert.False);
        Assert.True(later[13]);
    }

    [Fact]
    public void Rating_the_game_ends_the_prompts_and_opens_the_link()
    {
        var prefs = Store(("ratedCount", 9));
        var f = new MenuFixture(new[] { "Room1" }, prefs);
        f.Host.Step();
        Assert.True(f.RateImage.ActiveSelf);
        f.Menu.RateGame("https://example.org/rate");
        Assert.Equal(1, prefs.GetInt("rated"));
        Assert.Contains(f.Host.Trace.Events, e => e.Event == "link.open");
        // A new menu on the same store shows that the answer outlasts the visit.
        var again = new MenuFixture(new[] { "Room1" }, prefs);
        again.Host.Step();
        Assert.False(again.RateImage.ActiveSelf);
    }

    [Fact]
    public void Reset_of_saves_erases_everything_including_the_visit_count()
    {
        var prefs = Store(("Room1D", 500), ("Room1Rate", 0.9f), ("ratedCount", 3), ("Sound", 0));
        // The flag has to be set through the callback, because the menu acts on it while setting
        // itself up in the first frame.
        var f = new MenuFixture(new[] { "Room1", "Room2" }, prefs, m => m.ResetOfSaves = true);
        f.Host.Step();
        Assert.False(f.Menu.ResetOfSaves);
        // A plain first visit leaves a count of 1. The missing key shows that nothing writes the
        // count after the erase.
        Assert.False(prefs.HasKey("ratedCount"));
        Assert.False(prefs.HasKey("Room1D"));
        Assert.False(f.Room(1).LevelImage!.Object.GetComponent<BoxCollider>()!.Enabled);
        // The store was empty for the rest of the set-up: sound is on and stored anew.
        Assert.Equal(1, prefs.GetInt("Sound"));
        Assert.Equal("0 meters", f.Menu.DistanceText!.text);
    }

    [Fact]
    public void Sound_off_pauses_all_audio_from_the_first_frame_and_the_switch_toggles()
    {
        var prefs = Store(("Sound", 0));
        var f = new MenuFixture(new[] { "Room1" }, prefs);
        f.Host.Step();
        Assert.True(f.Host.Audio.Paused);
        // P1 shows the current state, so with sound off it carries the "off" sprite, the reverse
        // of a first visit.
        Assert.Same(f.Off, f.Menu.P1!.sprite);
        f.Menu.SoundButton();
        Assert.Equal(1, prefs.GetInt("Sound"));
        Assert.False(f.Host.Audio.Paused);
        // Field 1 of a queue event is the clip name; switching on plays "SoundAnimIn" and
        // switching off "SoundAnimOut".
        Assert.Contains(f.Host.Trace.Events, e => e.Event == "clip.queue" && (string?)e.Fields[1].Value == "SoundAnimIn");
        f.Menu.SoundButton(); // within 0.5 s: ignored
        Assert.False(f.Host.Audio.Paused);
        // Thirty steps are the 0.5 s during which the switch ignores presses, so the next press
        // counts again.
        f.Host.Step(30);
        f.Menu.SoundButton();
        Assert.True(f.Host.Audio.Paused);
        Assert.Equal(0, prefs.GetInt("Sound"));
        Assert.Contains(f.Host.Trace.Events, e => e.Event == "clip.queue" && (string?)e.Fields[1].Value == "SoundAnimOut");
    }

    /// <summary>
    /// With no entries to walk through, the sum is zero and the rest of the set-up must still run
    /// without logging an error.
    /// </summary>
    [Fact]
    public void An_empty_level_list_still_shows_the_distance_and_the_sound_switch()
    {
        var f = new MenuFixture(Array.Empty<string>());
        f.Host.Step();
        Assert.Equal("0 meters", f.Menu.DistanceText!.text);
        Assert.Empty(f.Host.Log.Errors);
        Assert.Same(f.On, f.Menu.P1!.sprite);
    }
}
