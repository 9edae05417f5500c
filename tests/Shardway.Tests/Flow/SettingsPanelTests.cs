/*
 * Opens the settings from the menu and from a paused level and checks that rows change, that
 * values are stored and that Escape closes one layer at a time. Most tests go through key presses
 * and clicks and read the result from the row labels, the host's settings or the audio. One test
 * closes the host and reads the files back before starting a second one. The last leaves the panel
 * aside and sets the camera shake directly, to see what the setting does in the level.
 */
using Shardway.Engine.Hosting;
using Shardway.Engine.Storage;
using Shardway.Game.Interface;
using Text = Shardway.Engine.Interface.Text;

namespace Shardway.Tests.Flow;

/// <summary>The settings panel of the shipped menu and pause panel, driven by keys and clicks as a player would.</summary>
public class SettingsPanelTests
{
    private const string Panel = "UI/Settings/Panel";

    /// <summary>
    /// The label that shows a row's present value; the row's name is part of the object's name, so
    /// renaming a row breaks these paths.
    /// </summary>
    private static string Value(string row) => $"UI/Settings/Panel/Box/Row {row}/Value";

    [Fact]
    public void Escape_opens_the_menu_panel_keys_and_clicks_change_rows_and_the_values_survive_a_restart()
    {
        var folder = FlowHost.NewFolder();
        try
        {
            using (var g = new FlowHost("Menu", folder))
            {
                g.Step(10);
                g.Press("Escape");
                Assert.True(g.Find(Panel).ActiveSelf);
                // Keyboard: down to the music row, two steps left; the camera of the menu does not move meanwhile.
                float camX = g.Find("Menu Camera").Transform.Position.X;
                // The panel opens with the first row, master, selected, so one step down reaches
                // music.
                g.Press("Down");
                g.Press("Left");
                g.Press("Left");
                // Each step is 10 %, so two steps left from 100 give 80.
                Assert.Equal("80 %", g.Get<Text>(Value("music")).text);
                Assert.Equal(camX, g.Find("Menu Camera").Transform.Position.X);
                // Mouse: the master row's minus button, and the shake row's plus (a switch).
                g.ClickElement("UI/Settings/Panel/Box/Row master/Minus");
                g.ClickElement("UI/Settings/Panel/Box/Row shake/Plus");
                Assert.Equal("90 %", g.Get<Text>(Value("master")).text);
                Assert.Equal("Off", g.Get<Text>(Value("shake")).text);
                // The master volume reaches the audio mix at once, the music volume too.
                Assert.Equal(0.8f, g.Host.Audio.MusicVolume, 3);
                g.Press("Escape");
                Assert.False(g.Find(Panel).ActiveSelf);
            }

            // Opened after the host is disposed, so it shows what really reached the disk. The
            // file holds the fraction 0.8 where the label says 80 %.
            var stored = new PreferenceStore(Path.Combine(folder, "prefs.settings.json"), new Log());
            Assert.Equal(0.8f, stored.GetFloat(GameSettings.KeyPrefix + "musicVolume"), 3);
            // The game's own store holds none of them.
            var prefs = new PreferenceStore(Path.Combine(folder, "prefs.json"), new Log());
            // Settings and progress live in separate files; a settings key in this one would mean
            // that the two stores had been mixed.
            Assert.DoesNotContain(prefs.Snapshot(), e => e.Key.StartsWith(GameSettings.KeyPrefix, StringComparison.Ordinal));

            using (var g = new FlowHost("Menu", folder))
            {
                g.Step(10);
                g.Press("Escape");
                Assert.Equal("80 %", g.Get<Text>(Value("music")).text);
                Assert.Equal("90 %", g.Get<Text>(Value("master")).text);
                Assert.Equal("Off", g.Get<Text>(Value("shake")).text);
                // The label alone could be right by itself; this reads the setting that the game's
                // code uses.
                Assert.False(g.Host.Settings.CameraShake);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_key_card_opens_over_the_panel_and_Escape_closes_the_card_first_then_the_panel()
    {
        using var g = new FlowHost("Menu");
        g.Step(10);
        g.Press("Escape");
        g.ClickElement("UI/Settings/Panel/Box/Row help/Action");
        Assert.True(g.Find("UI/Settings/Help").ActiveSelf);
        // The card lies over the panel, so the first Escape may close only the card. If both
        // answered the same press, the panel would be gone already at the next check.
        g.Press("Escape");
        Assert.False(g.Find("UI/Settings/Help").ActiveSelf);
        Assert.True(g.Find(Panel).ActiveSelf);
        g.Press("Escape");
        Assert.False(g.Find(Panel).ActiveSelf);
    }

    [Fact]
    public void The_key_card_names_every_binding_of_the_game()
    {
        using var g = new FlowHost("Menu");
        g.Step(2);
        // The texts are gathered without opening the card and joined, so a key may stand in
        // whichever line of it.
        var card = string.Join("\n", g.Find("UI/Settings/Help").GetComponentsInChildren<Text>().Select(t => t.text));
        foreach (var key in new[] { "Escape", "R", "M", "Enter", "Space", "F3", "F9", "F11", "F12", "Left mouse button", "Right mouse button", "wheel" })
            Assert.Contains(key, card);
        // Every key a button of the shipped interface answers is on the card.
        foreach (var scene in new[] { "Menu", "Room1" })
        {
            using var s = new FlowHost(scene);
            // An empty key means the button answers to none. The keys are read from the scenes, so
            // a button with a new key fails here until the card names it.
            foreach (var b in s.Scene.FindAll<Engine.Interface.Button>())
                if (b.key.Length > 0) Assert.Contains(b.key, card);
        }
    }

    [Fact]
    public void From_the_pause_panel_S_opens_settings_and_Escape_closes_them_without_continuing()
    {
        using var g = new FlowHost("Room1");
        g.Step(30);
        g.Press("Escape");
        // Time for the pause ramp to bring the clock down to 0. The settings opened next have to
        // work while it stands still.
        g.Step(20);
        Assert.Equal(0f, g.Host.Clock.TimeScale);
        g.Press("S");
        Assert.True(g.Find(Panel).ActiveSelf);
        g.Press("Right");
        // The master volume is already at 100 %, so Right must stop at the top and not go to 110.
        Assert.Equal("100 %", g.Get<Text>(Value("master")).text);
        g.Press("Left");
        Assert.Equal("90 %", g.Get<Text>(Value("master")).text);
        g.Press("Escape");
        Assert.False(g.Find(Panel).ActiveSelf);
        // Still paused: Escape went to the settings, not to Continue.
        g.Step(5);
        Assert.Equal(0f, g.Host.Clock.TimeScale);
        // The quit row belongs to the menu only.
        Assert.False(g.Find("UI/Settings/Panel/Box/Row quit").ActiveSelf);
    }

    [Fact]
    public void Camera_shake_off_holds_the_hit_shake_at_its_first_key()
    {
        foreach (bool shake in new[] { true, false })
        {
            using var g = new FlowHost("Room1");
            g.Host.Settings.CameraShake = shake;
            var parent = g.Find("Parent of Camera");
            // The shake is measured from the parent's own resting place, so the test does not
            // depend on where the camera stands in the level.
            var start = parent.Transform.LocalPosition;
            // The clip is played directly, so no collision is needed to start it.
            g.Get<Engine.Animation.AnimationPlayer>("Parent of Camera").Play("CameraCollision");
            float most = 0;
            for (int i = 0; i < 20; i++)
            {
                g.Step();
                // The largest distance over 20 frames is kept and not the last one, because a
                // shake passes near its starting point again and again.
                most = Math.Max(most, (parent.Transform.LocalPosition - start).Length());
            }
            if (shake) Assert.True(most > 0.03f, $"the shake moved {most}");
            else Assert.Equal(0f, most);
        }
    }
}
