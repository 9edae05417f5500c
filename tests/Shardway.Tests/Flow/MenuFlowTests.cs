/*
 * Plays the splash, the two menus and the ways in and out of levels as a person would, with
 * pointer positions, clicks and frame steps on a FlowHost. A typical test opens a scene, steps
 * past its start delay, acts, and then counts the frames until the next scene or reads the
 * recorded loads, sounds and clips. Tests about saved progress make a folder of their own, write a
 * PreferenceStore into it before the host starts or reopen it with a second host, and delete it at
 * the end.
 */
using System.Numerics;
using Shardway.Engine.Animation;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Storage;
using Shardway.Game.Interface;
using Shardway.Game.Menu;
using Image = Shardway.Engine.Interface.Image;
using Text = Shardway.Engine.Interface.Text;

namespace Shardway.Tests.Flow;

/// <summary>The shipped splash, menus and levels played headless through the pointer, as a person would.</summary>
public class MenuFlowTests
{
    // Past the entries' three-second start delay.
    private const int Settled = 200;

    /// <summary>
    /// Path of the picture that takes the tap. The number is the zero-based place in the list, so
    /// Entry(0) in Menu is Room1 and Entry(1) is Room2.
    /// </summary>
    private static string Entry(int i) => $"Levels/{i}/LevelImage";

    [Fact]
    public void Splash_holds_three_seconds_fades_in_twenty_steps_and_opens_the_menu()
    {
        using var g = new FlowHost("Splash");
        // The image is kept from the start because the lookup would no longer find it once the
        // menu has replaced the splash; its last alpha is read after the switch.
        var logo = g.Get<Image>("UI/Logo");
        g.Step(180);
        Assert.Equal("Splash", g.SceneName);
        Assert.Equal(1f, logo.color.A);

        int frames = g.StepUntilScene("Menu", 60);
        // At 60 frames a second the hold is 180 frames and the twenty fade steps bring the total
        // to 200; up to four more are allowed for the switch itself.
        Assert.InRange(180 + frames, 200, 204);
        Assert.True(logo.color.A <= 0f);
        var load = Assert.Single(g.Events("scene.load"));
        Assert.Equal("Menu", FlowHost.Field(load, "scene"));
        // The splash loads the menu in the foreground, unlike a tap on an entry, which loads its
        // level in the background.
        Assert.Equal(false, FlowHost.Field(load, "background"));
        Assert.Empty(g.Errors());
    }

    [Fact]
    public void A_click_on_the_splash_skips_to_the_menu()
    {
        using var g = new FlowHost("Splash");
        g.Step(30);
        g.Click(new Vector2(640, 360));
        // StepUntilScene gives the number of frames it needed, so 1 means the menu is there on the
        // very next frame, with no fade in between.
        Assert.Equal(1, g.StepUntilScene("Menu", 1));
    }

    [Fact]
    public void A_tap_on_the_first_entry_after_the_start_delay_covers_the_screen_and_loads_Room1()
    {
        using var g = new FlowHost("Menu");
        g.Step(Settled);
        // The entry stands in the world and not on the interface, so its position is first turned
        // into a screen point for the pointer.
        g.Click(g.ScreenPointOfWorld(Entry(0)));

        Assert.True(g.Get<UIofMenu>("UI").buttonOfLevel);
        Assert.Contains(g.Events("clip.play"), e => (string?)FlowHost.Field(e, "clip") == "LoadScreen");
        Assert.Contains(g.Events("sound.play"), e => (string?)FlowHost.Field(e, "clip") == "level_click");
        // The cover is dark before the switch.
        g.Step(50);
        Assert.True(g.Get<Image>("UI/Fade").color.A > 0.95f);

        // The 50 frames already stepped count as well: the switch comes soon after the cover is
        // dark, and not before it.
        Assert.InRange(g.StepUntilScene("Room1", 30), 1, 12);
        var load = Assert.Single(g.Events("scene.load"));
        Assert.Equal(true, FlowHost.Field(load, "background"));
        Assert.Empty(g.Errors());
    }

    [Fact]
    public void A_tap_in_the_first_three_seconds_starts_nothing()
    {
        using var g = new FlowHost("Menu");
        g.Step(60);
        g.Click(g.ScreenPointOfWorld(Entry(0)));
        // 60 frames before the tap and 150 after it reach past the three-second delay, so a tap
        // that was stored and answered late would fail here too.
        g.Step(150);
        Assert.Equal("Menu", g.SceneName);
        Assert.Empty(g.Loads());
    }

    [Fact]
    public void A_drag_that_starts_on_an_entry_scrolls_the_view_and_loads_nothing()
    {
        using var g = new FlowHost("Menu");
        g.Step(Settled);
        var cam = g.Find("Menu Camera").Transform;
        // Taken once, before the drag: the entry moves across the screen as the camera scrolls, so
        // a point computed later would no longer be where the press began.
        var start = g.ScreenPointOfWorld(Entry(0));
        g.Down(start);
        for (int i = 1; i <= 15; i++)
        {
            // Fifteen moves of 20 pixels, one a frame, add up to 300 pixels to the left, so the
            // press becomes a drag and not a tap.
            g.MoveTo(start - new Vector2(20 * i, 0));
            g.Step();
        }
        g.Up();
        // The place at release is kept because the view goes on moving afterwards; the range below
        // demands that it never ends up behind this point.
        float afterDrag = cam.Position.X;
        g.Step(120);

        Assert.Empty(g.Loads());
        Assert.False(g.Get<UIofMenu>("UI").buttonOfLevel);
        // Dragging left brings the later entries in; the view settles near the far limit.
        var limits = g.Get<MoveCamera>("Menu Camera").X_Limites;
        Assert.True(afterDrag > 2f, $"camera at {afterDrag}");
        Assert.InRange(cam.Position.X, afterDrag, limits.Y + 1f);
        // Only X may change. A drag that touched Y or Z would shift the entries out of line or
        // change the distance from which they are seen.
        Assert.Equal(0f, cam.Position.Y);
        Assert.Equal(-10f, cam.Position.Z);
    }

    [Theory]
    [InlineData("Menu", "MenuX")]
    [InlineData("MenuX", "Menu")]
    public void The_set_switch_covers_the_screen_and_opens_the_other_menu(string from, string to)
    {
        using var g = new FlowHost(from);
        g.Step(30);
        g.ClickElement("UI/Mode");
        Assert.Contains(g.Events("clip.play"), e => (string?)FlowHost.Field(e, "clip") == "LoadScreen");
        Assert.Contains(g.Events("sound.play"), e => (string?)FlowHost.Field(e, "clip") == "load_whoosh");
        // Counted from the click, the range holds the cover's whole run: an earlier switch would
        // show the menu change before the screen is covered.
        Assert.InRange(g.StepUntilScene(to, 90), 55, 70);
        Assert.Equal(new[] { to }, g.Loads());
        Assert.Empty(g.Errors());
    }

    [Fact]
    public void The_sound_switch_turns_the_faces_saves_the_setting_and_pauses_all_audio()
    {
        using var g = new FlowHost("Menu");
        g.Step(10);
        var p1 = g.Find("UI/Sound/P1").Transform;
        var p2 = g.Find("UI/Sound/P2").Transform;
        Assert.False(g.Host.Audio.Paused);
        Assert.Equal("sound_on", g.Get<Image>("UI/Sound/P1").sprite!.Name);
        // The hidden face stays in the scene and is narrowed to nothing in X, so the scale tells
        // which of the two is showing.
        Assert.Equal(0f, p2.LocalScale.X);

        g.ClickElement("UI/Sound");
        // The setting and the audio change with the click itself; just the turning of the faces
        // needs the 40 frames that follow.
        Assert.Equal(0, g.Host.Prefs.GetInt("Sound"));
        Assert.True(g.Host.Audio.Paused);
        g.Step(40);
        Assert.Equal(0f, p1.LocalScale.X, 3);
        Assert.Equal(1f, p2.LocalScale.X, 3);

        g.ClickElement("UI/Sound");
        Assert.Equal(1, g.Host.Prefs.GetInt("Sound"));
        Assert.False(g.Host.Audio.Paused);
        g.Step(40);
        Assert.Equal(1f, p1.LocalScale.X, 3);
        Assert.Equal(0f, p2.LocalScale.X, 3);
    }

    [Fact]
    public void The_sound_setting_and_progress_are_remembered_after_the_game_is_closed()
    {
        string folder = FlowHost.NewFolder();
        try
        {
            // The first host is disposed before the second opens the same folder. The test calls
            // no Flush, so the values reach the disk only if the host saves them itself.
            using (var first = new FlowHost("Menu", folder))
            {
                first.Step(10);
                first.ClickElement("UI/Sound");
                first.Host.Prefs.SetInt("Room1D", 380);
                first.Host.Prefs.SetFloat("Room1Rate", 0.9f);
            }
            using var again = new FlowHost("Menu", folder);
            again.Step();
            Assert.True(again.Host.Audio.Paused);
            Assert.Equal("sound_off", again.Get<Image>("UI/Sound/P1").sprite!.Name);
            // The stored rate of 0.9 lies above 0.8, the bound for three stars; 0.6 in the test of
            // a finished Room1 lies between 0.4 and 0.8 and gives two.
            Assert.Equal("star_3", again.Get<SpriteRenderer>("Levels/0/StarsOnLevel").sprite!.Name);
            Assert.Equal("380 meters", again.Get<Text>("UI/Distance/DistanceText").text);
            // Each of the two menu openings has added one to the count, which shows that the first
            // host's count was saved as well.
            Assert.Equal(2, again.Host.Prefs.GetInt("ratedCount"));
        }
        finally
        {
            // The host declared in the try block is disposed as that block ends, before this runs,
            // so the folder is no longer in use when it is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_fresh_menu_shows_the_first_entry_open_without_stars_and_the_rest_locked()
    {
        using var g = new FlowHost("Menu");
        g.Step(Settled);
        var menu = g.Get<UIofMenu>("UI");
        Assert.Equal("0 meters", g.Get<Text>("UI/Distance/DistanceText").text);
        Assert.Null(menu.Levels[0].StarsOnLevel!.sprite);
        Assert.Equal(1f, menu.Levels[0].LevelImage!.color.A);
        // Starts at 1 because the first entry is open without any progress. The others stay
        // visible but dimmed, and the collider of their picture is off, so a tap on the picture
        // finds nothing to start.
        for (int i = 1; i < menu.Levels.Length; i++)
        {
            Assert.True(g.Find($"Levels/{i}").ActiveSelf);
            Assert.Equal(0.17f, menu.Levels[i].LevelImage!.color.A);
            Assert.Equal(0.37f, menu.Levels[i].GlowImage!.color.A);
            Assert.False(g.Find(Entry(i)).GetComponent<BoxCollider>()!.Enabled);
        }

        // A locked entry cannot be started, even when it is in view.
        g.Find("Menu Camera").Transform.Position = new Vector3(7, 0, -10);
        // The camera was set straight to x = 7 to bring the second entry into view; the screen
        // point depends on the camera and must be computed after that move.
        g.Click(g.ScreenPointOfWorld(Entry(1)));
        g.Step(90);
        Assert.Empty(g.Loads());
    }

    [Fact]
    public void A_finished_Room1_opens_Room2_with_the_stars_and_the_distance_total()
    {
        string folder = FlowHost.NewFolder();
        try
        {
            // Written and flushed before the host exists, because the menu takes its progress from
            // this file when it opens.
            var store = new PreferenceStore(Path.Combine(folder, "prefs.json"), new Log { EchoToStandardError = false });
            store.SetInt("Room1D", 450);
            store.SetFloat("Room1Rate", 0.6f);
            store.SetInt("s1X", 800);
            store.Flush();

            using var g = new FlowHost("Menu", folder);
            g.Step(Settled);
            var menu = g.Get<UIofMenu>("UI");
            Assert.Equal("Room2", menu.Levels[1].SceneName);
            Assert.Equal("star_2", menu.Levels[0].StarsOnLevel!.sprite!.Name);
            Assert.Null(menu.Levels[1].StarsOnLevel!.sprite);
            Assert.Equal(1f, menu.Levels[1].LevelImage!.color.A);
            Assert.True(g.Find(Entry(1)).GetComponent<BoxCollider>()!.Enabled);
            // 450 from Room1D and 800 from s1X make 1250, so the total on this menu includes the
            // distance stored for the other set.
            Assert.Equal("1250 meters", g.Get<Text>("UI/Distance/DistanceText").text);
            // The test never wrote s1: the menu itself stores the 450 of its own set there, next
            // to the s1X of the other.
            Assert.Equal(450, g.Host.Prefs.GetInt("s1"));

            // Scroll to the second entry and start it.
            g.Find("Menu Camera").Transform.Position = new Vector3(7, 0, -10);
            g.Click(g.ScreenPointOfWorld(Entry(1)));
            // A result above zero means the scene was reached; if it was not, the recorded errors
            // become the failure message.
            Assert.True(g.StepUntilScene("Room2", 90) > 0, string.Join("\n", g.Errors()));
            Assert.Equal("Room2", g.Loads()[0]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_rating_prompt_of_the_fourth_visit_blocks_the_entries_until_answered()
    {
        string folder = FlowHost.NewFolder();
        try
        {
            var store = new PreferenceStore(Path.Combine(folder, "prefs.json"), new Log { EchoToStandardError = false });
            // Opening the menu adds one, so a stored 3 makes this the fourth visit, the one that
            // shows the prompt.
            store.SetInt("ratedCount", 3);
            store.Flush();

            using var g = new FlowHost("Menu", folder);
            g.Step(Settled);
            Assert.True(g.Find("UI/RateImage").ActiveSelf);
            // The start delay is over by now, so the prompt alone can be what keeps this tap from
            // loading a level. The same tap succeeds once the prompt is answered.
            g.Click(g.ScreenPointOfWorld(Entry(0)));
            g.Step(90);
            Assert.Empty(g.Loads());

            g.ClickElement("UI/RateImage/Panel/Later");
            Assert.False(g.Find("UI/RateImage").ActiveSelf);
            // Later puts the count far below zero, so the coming visits have to count up from -10
            // before the prompt can return.
            Assert.Equal(-10, g.Host.Prefs.GetInt("ratedCount"));
            g.Click(g.ScreenPointOfWorld(Entry(0)));
            Assert.True(g.StepUntilScene("Room1", 90) > 0);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Rate_it_opens_our_own_https_page_and_ends_the_prompts()
    {
        string folder = FlowHost.NewFolder();
        try
        {
            var store = new PreferenceStore(Path.Combine(folder, "prefs.json"), new Log { EchoToStandardError = false });
            store.SetInt("ratedCount", 5);
            store.Flush();
            using var g = new FlowHost("Menu", folder);
            g.Step(10);
            g.ClickElement("UI/RateImage/Panel/Rate");
            // The headless host's services collect links in a list, which lets the test look at
            // the address; the type check fails if another implementation is in place.
            var app = Assert.IsType<RecordingAppServices>(g.Host.App);
            var url = Assert.Single(app.OpenedLinks);
            Assert.StartsWith("https://", url);
            // The answer is stored apart from the visit count, so it holds whatever the count says
            // later.
            Assert.Equal(1, g.Host.Prefs.GetInt("rated"));
            Assert.False(g.Find("UI/RateImage").ActiveSelf);
            Assert.True(g.Get<Image>("UI/ImageMove").raycastTarget);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_links_panel_slides_in_opens_https_pages_and_slides_out()
    {
        using var g = new FlowHost("Menu");
        g.Step(10);
        var panel = g.Find("UI/Social Panel");
        // A function and not a value, because the panel moves: each call asks for its present
        // place. The screen is 1280 wide, so a larger X is off its right edge.
        float Right() => g.ScreenPointOfElement("UI/Social Panel").X;
        Assert.True(Right() > 1280, "the panel starts off the screen");

        g.ClickElement("UI/Social");
        g.Step(40);
        Assert.InRange(Right(), 900, 1280);
        foreach (var link in new[] { "Quillfern", "YouTube", "Instagram" }) g.ClickElement($"UI/Social Panel/{link}");
        var app = Assert.IsType<RecordingAppServices>(g.Host.App);
        Assert.Equal(3, app.OpenedLinks.Count);
        Assert.All(app.OpenedLinks, u => Assert.StartsWith("https://", u));
        // Three different addresses: two buttons that share one link would pass the checks above
        // and fail here.
        Assert.Equal(3, app.OpenedLinks.Distinct().Count());

        g.ClickElement("UI/Social Panel/Close");
        g.Step(40);
        Assert.True(Right() > 1280);
        // Closing just moves the panel out; it stays active in the scene, so code that asks
        // whether it is open cannot go by ActiveSelf.
        Assert.True(panel.ActiveSelf);
        Assert.Empty(g.Errors());
    }

    [Fact]
    public void The_cursor_is_a_pickaxe_over_an_open_entry_and_an_arrow_elsewhere()
    {
        using var g = new FlowHost("Menu");
        // A point near the edge of the screen with no entry under it, used before and after so
        // that the arrow is seen to come back.
        g.MoveTo(new Vector2(640, 700));
        g.Step(2);
        Assert.Equal("cursor_arrow", g.Host.Cursor?.Name);
        g.MoveTo(g.ScreenPointOfWorld(Entry(0)));
        g.Step();
        Assert.Equal("cursor_pickaxe", g.Host.Cursor?.Name);
        g.MoveTo(new Vector2(640, 700));
        g.Step();
        Assert.Equal("cursor_arrow", g.Host.Cursor?.Name);
    }

    [Fact]
    public void Quit_asks_the_application_to_quit()
    {
        using var g = new FlowHost("Menu");
        g.Step(10);
        g.ClickElement("UI/Exit");
        Assert.Equal(1, Assert.IsType<RecordingAppServices>(g.Host.App).QuitRequests);
    }

    [Fact]
    public void The_title_fades_in_and_the_glints_flash_with_the_signal()
    {
        using var g = new FlowHost("Menu");
        var title = g.Get<Image>("UI/Title");
        g.Step();
        // After one frame the title must still be almost clear; a title that began at full alpha
        // would pass the later check alone.
        Assert.True(title.DisplayedAlphaFactor < 0.1f);
        g.Step(300);
        Assert.Equal(1f, title.DisplayedAlphaFactor);
        // The clip name alone could come from another object, so the event must also name Glint A
        // as its source.
        Assert.Contains(g.Events("sound.play"), e => (string?)FlowHost.Field(e, "clip") == "signal" && (string?)FlowHost.Field(e, "object") == "Glint A");
    }

    [Theory]
    [InlineData("Menu", "Room1", "")]
    [InlineData("MenuX", "Room1X", "X")]
    public void Each_menu_lists_the_levels_of_its_set_that_exist_in_playing_order(string menuScene, string first, string suffix)
    {
        using var g = new FlowHost(menuScene);
        var menu = g.Get<UIofMenu>("UI");
        var expected = new List<string> { first };
        // The expected list comes from the catalogue and ends at the first missing number: with
        // Room1 to Room3 present and no Room4 it has three names. A new level therefore needs no
        // change here, but a gap in the numbers hides what follows it.
        for (int k = 2; g.Catalogue.Contains($"Room{k}{suffix}"); k++) expected.Add($"Room{k}{suffix}");
        Assert.Equal(expected, menu.Levels.Select(l => l.SceneName));
        Assert.Equal(menuScene == "Menu" ? "MenuX" : "Menu", menu.NameOfModeN);

        var xs = new List<float>();
        for (int i = 0; i < menu.Levels.Length; i++)
        {
            var image = menu.Levels[i].LevelImage!;
            // The parent carries the place in the list as its name, which the Levels/{i} paths of
            // these tests rely on.
            Assert.Equal(i.ToString(), image.Object.Parent!.Name);
            Assert.NotNull(image.Object.GetComponent<LevelTouch>());
            Assert.NotNull(image.Object.GetComponent<BoxCollider>());
            xs.Add(image.Transform.Position.X);
        }
        // Sorting must change nothing: the entries stand from left to right in playing order.
        Assert.Equal(xs.OrderBy(x => x), xs);
        var limits = g.Get<MoveCamera>("Menu Camera").X_Limites;
        // The camera's range runs from the first entry to the last, so either can be brought to
        // the middle and a longer list has to widen the range.
        Assert.Equal(xs[0], limits.X, 3);
        Assert.Equal(xs[^1], limits.Y, 3);
    }

    [Theory]
    [InlineData("Room1", "Menu")]
    [InlineData("Room1X", "MenuX")]
    public void From_a_paused_level_the_menu_button_returns_to_its_own_menu(string level, string menu)
    {
        using var g = new FlowHost(level);
        g.Step(90);
        g.ClickElement("UI/HUD/Pause");
        g.Step(30);
        Assert.Equal(0f, g.Host.Clock.TimeScale);
        g.ClickElement("UI/Pause Panel/Box/Menu");
        // The clock stands still when the button is pressed, so the way to the menu must not
        // depend on scaled time.
        Assert.True(g.StepUntilScene(menu, 60) > 0, string.Join("\n", g.Errors()));
        // Time scale and volume belong to the host and outlive the scene; left at their paused
        // values they would leave the menu frozen or silent.
        Assert.Equal(1f, g.Host.Clock.TimeScale);
        Assert.Equal(1f, g.Host.Audio.ListenerVolume);
    }

    [Fact]
    public void Next_in_Room1_goes_on_to_Room2()
    {
        using var g = new FlowHost("Room1");
        g.Step(10);
        Assert.Equal("Room2", g.Get<GameUI>("UI").Next_is);
        // Called directly, so the test needs no finished run and no open panel; it covers the name
        // in Next_is and the load that follows.
        g.Get<GameUI>("UI").Next();
        Assert.True(g.StepUntilScene("Room2", 60) > 0, string.Join("\n", g.Errors()));
    }
}
