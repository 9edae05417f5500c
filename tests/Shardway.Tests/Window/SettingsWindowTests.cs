using System.Numerics;
using System.Text.Json.Nodes;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Storage;

namespace Shardway.Tests.Window;

/// <summary>
/// A window test through <c>shot</c>: scripted keys and clicks, the watched values back from its output,
/// and the saved frame, in a folder of its own.
/// </summary>
public abstract class ShotTest : IDisposable
{
    protected readonly string _dir = WindowProcess.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    protected (JsonObject Watch, (int Width, int Height, byte[] Rgba) Image) Shot(string scene, int steps, string input, string[] watches, params string[] extra)
    {
        var inputFile = Path.Combine(_dir, "input.json");
        File.WriteAllText(inputFile, input);
        var png = Path.Combine(_dir, scene + ".png");
        var args = new List<string> { "shot", scene, "--steps", steps.ToString(), "--out", png, "--prefs", Path.Combine(_dir, "prefs.json"), "--input", inputFile };
        foreach (var w in watches) { args.Add("--watch"); args.Add(w); }
        args.AddRange(extra);
        var r = WindowProcess.Run(_dir, TimeSpan.FromSeconds(120), args.ToArray());
        Assert.True(r.ExitCode == 0, r.ToString());
        var line = r.Stdout.Split('\n').Single(l => l.StartsWith("{\"watch\"", StringComparison.Ordinal));
        return ((JsonObject)JsonNode.Parse(line)!["watch"]!, PngDecoder.Decode(File.ReadAllBytes(png)));
    }

    protected static Vector3 Pixel((int Width, int Height, byte[] Rgba) img, int x, int y)
    {
        int o = (Math.Clamp(y, 0, img.Height - 1) * img.Width + Math.Clamp(x, 0, img.Width - 1)) * 4;
        return new Vector3(img.Rgba[o], img.Rgba[o + 1], img.Rgba[o + 2]);
    }

    // Level runs draw at a quarter of the pixels: the numbers are what these look at.
    protected static readonly string[] Small = ["--width", "640", "--height", "360"];
}

/// <summary>
/// The shot tests take turns: each draws with every core (the software renderer), and several at once
/// starve the timing-sensitive window tests beside them.
/// </summary>
[CollectionDefinition(nameof(ShotTest))]
public sealed class ShotTestCollection { }

/// <summary>The settings panel and its key card in the real window.</summary>
[Collection(nameof(ShotTest))]
public sealed class SettingsWindowTests : ShotTest
{
    private const string Music = "UI/Settings/Panel/Box/Row music/Value/Text.text";
    private const string Master = "UI/Settings/Panel/Box/Row master/Value/Text.text";

    [WindowFact]
    public void Settings_change_by_keys_and_clicks_in_the_window_and_are_there_after_a_restart()
    {
        // Escape opens, Down + Left twice takes music to 80 %, a click on the master row's minus (at 1280x720
        // the box is centred: that button sits at 700, 198) takes master to 90 %.
        var (watch, img) = Shot("Menu", 40, """
            [{ "step": 10, "key": "Escape" }, { "step": 12, "key": "Down" }, { "step": 13, "key": "Left" }, { "step": 14, "key": "Left" },
             { "step": 16, "pointer": "down", "x": 700, "y": 198 }, { "step": 18, "pointer": "up", "x": 700, "y": 198 }]
            """, [Music, Master, "UI/Settings/Panel.active"]);
        Assert.Equal("80 %", (string?)watch[Music]);
        Assert.Equal("90 %", (string?)watch[Master]);
        Assert.True((bool?)watch["UI/Settings/Panel.active"]);
        // The panel's dark box is drawn in the middle of the frame, dimming what is behind it.
        var box = Pixel(img, 600, 324);
        Assert.True(box.X < 40 && box.Y < 50 && box.Z < 70, $"box pixel {box}");

        var stored = new PreferenceStore(Path.Combine(_dir, "prefs.settings.json"), new Log());
        Assert.Equal(0.8f, stored.GetFloat(GameSettings.KeyPrefix + "musicVolume"), 3);

        // A new start of the game opens with them.
        var (again, _) = Shot("Menu", 16, """[{ "step": 10, "key": "Escape" }]""", [Music, Master]);
        Assert.Equal("80 %", (string?)again[Music]);
        Assert.Equal("90 %", (string?)again[Master]);
    }

    [WindowFact]
    public void The_key_card_opens_from_the_panel_with_a_click()
    {
        // The "Keys and mouse" row is the eighth: its button is at 640, 198 + 7 x 42.
        var (watch, img) = Shot("Menu", 30, """
            [{ "step": 10, "key": "Escape" }, { "step": 14, "pointer": "down", "x": 640, "y": 492 }, { "step": 16, "pointer": "up", "x": 640, "y": 492 }]
            """, ["UI/Settings/Help.active", "UI/Settings/Help/Box/Key 0/Text.text", "UI/Settings/Help/Box/Key 2/Text.text"]);
        Assert.True((bool?)watch["UI/Settings/Help.active"]);
        Assert.Equal("Left mouse button", (string?)watch["UI/Settings/Help/Box/Key 0/Text.text"]);
        Assert.Equal("Escape", (string?)watch["UI/Settings/Help/Box/Key 2/Text.text"]);
        // The card's text column shows bright glyphs on its dark box.
        int bright = 0;
        for (int x = 150; x < 1130; x++)
            for (int y = 200; y < 560; y += 3)
                if (Pixel(img, x, y).X > 180) bright++;
        Assert.True(bright > 300, $"{bright} bright pixels on the card");
    }

}

/// <summary>The menu by keyboard in the real window.</summary>
[Collection(nameof(ShotTest))]
public sealed class MenuKeysWindowTests : ShotTest
{
    [WindowFact]
    public void The_menu_by_keyboard_steps_to_the_second_entry_and_Enter_opens_its_level()
    {
        var prefs = new PreferenceStore(Path.Combine(_dir, "prefs.json"), new Log());
        prefs.SetFloat("Room1Rate", 0.9f);
        prefs.Flush();
        var (watch, _) = Shot("Menu", 130, """[{ "step": 5, "key": "Right" }, { "step": 40, "key": "Enter" }]""",
            ["UI/GameUI.Scene_is"], Small);
        Assert.Equal("Room2", (string?)watch["UI/GameUI.Scene_is"]);
    }

}

/// <summary>The numbers of the level-end panels in the real window.</summary>
[Collection(nameof(ShotTest))]
public sealed class ResultPanelWindowTests : ShotTest
{
    [WindowFact]
    public void The_level_end_panels_show_their_numbers()
    {
        const string Up1 = "UI/Time Up Panel/Box/Result 1/Text.text", Up2 = "UI/Time Up Panel/Box/Result 2/Text.text";
        var (up, upImg) = Shot("Room1", 300, "[]", [Up1, Up2, "Main Camera/BaseSystem.Distance_current", "Main Camera/BaseSystem.Distance_of"],
            [.. Small, "--set", "Main Camera/BaseSystem._Time=2"]);
        int reached = (int)(double)up["Main Camera/BaseSystem.Distance_current"]!;
        int length = (int)up["Main Camera/BaseSystem.Distance_of"]!;
        Assert.StartsWith($"Reached {reached} m of {length} m (", (string?)up[Up1]);
        Assert.Equal($"Best {reached} m", (string?)up[Up2]);
        // The panel's box covers the middle of the view.
        var mid = Pixel(upImg, 205, 185);
        Assert.True(mid.X < 60 && mid.Y < 40, $"time-up box pixel {mid}");

        const string Fin1 = "UI/Finish Panel/Box/Result 1/Text.text", Fin2 = "UI/Finish Panel/Box/Result 2/Text.text";
        var (fin, _) = Shot("Room1", 180, "[]", [Fin1, Fin2, "Main Camera/BaseSystem._Time"], [.. Small, "--set", "Main Camera/BaseSystem.Distance_of=20"]);
        int left = (int)fin["Main Camera/BaseSystem._Time"]!;
        Assert.Equal($"Time left {left} s, started with 60 s", (string?)fin[Fin1]);
        Assert.Equal(Game.Interface.ResultPanel.StarsLine(left, 60), (string?)fin[Fin2]);
    }
}
