/*
 * Builds a complete menu scene in code, so that tests can run the menu without a scene file. The
 * constructor makes the host, hangs the switch, texts and images under "UI", adds one root per
 * level name and fills in the menu's references. It then lets the caller adjust the menu and runs
 * the scene. No step is taken here: the caller steps the host before it looks at what the menu
 * did. Fixtures given the same preference store act as successive visits of one player.
 */
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Storage;
using Shardway.Game.Menu;
using Image = Shardway.Engine.Interface.Image;
using Text = Shardway.Engine.Interface.Text;

namespace Shardway.Game.Tests.Menu;

/// <summary>A menu scene built in code: "UI" with the menu, the sound switch, entries under roots "0", "1", ...</summary>
internal sealed class MenuFixture
{
    public readonly GameHost Host;
    public readonly Scene Scene;
    public readonly UIofMenu Menu;
    public readonly Sprite Star1 = TestSprite("star_1"), Star2 = TestSprite("star_2"), Star3 = TestSprite("star_3");
    public readonly Sprite On = TestSprite("sound_on"), Off = TestSprite("sound_off"), Authored = TestSprite("authored");
    /// <summary>
    /// Kept as a field because tests read its active state to tell whether the rating prompt is
    /// shown.
    /// </summary>
    public readonly SceneObject RateImage;

    public MenuFixture(string[] levels, PreferenceStore? prefs = null, Action<UIofMenu>? configure = null)
    {
        Host = new GameHost(new HostOptions { Seed = 7, Prefs = prefs });
        Host.Trace.Enabled = true;
        Scene = Host.CreateScene("Menu");
        var ui = new SceneObject("UI");
        Menu = ui.AddComponent<UIofMenu>();
        ui.AddComponent<AnimationPlayer>().WithClips("LoadScreen", "UI Social");
        ui.AddComponent<AudioSource>();
        Scene.AddObject(ui);

        var soundSwitch = new SceneObject("Sound");
        soundSwitch.AddComponent<AnimationPlayer>().WithClips("SoundAnimIn", "SoundAnimOut");
        Scene.AddObject(soundSwitch, ui);
        var p1 = new SceneObject("P1");
        var p2 = new SceneObject("P2");
        Scene.AddObject(p1, soundSwitch);
        Scene.AddObject(p2, soundSwitch);
        var distance = new SceneObject("Distance");
        Scene.AddObject(distance, ui);
        RateImage = new SceneObject("Rate");
        // Starts hidden, so a test that finds it active knows the menu showed it.
        RateImage.SetActive(false);
        Scene.AddObject(RateImage, ui);
        var drag = new SceneObject("Drag");
        Scene.AddObject(drag, ui);

        Menu.Stars_1 = Star1;
        Menu.Stars_2 = Star2;
        Menu.Stars_3 = Star3;
        Menu.SoundOn = On;
        Menu.SoundOff = Off;
        Menu.P1 = p1.AddComponent<Image>();
        Menu.P2 = p2.AddComponent<Image>();
        Menu.DistanceText = distance.AddComponent<Text>();
        Menu.RateImage = RateImage;
        Menu.ImageMove = drag.AddComponent<Image>();

        var rooms = new List<Rooms>();
        for (int i = 0; i < levels.Length; i++)
        {
            // The root's name is the index in the level list: three levels give "0", "1" and "2".
            var root = new SceneObject(i.ToString());
            // Inactive until the menu switches it on, which lets a test tell an entry that was set
            // up from one left alone.
            root.SetActive(false);
            Scene.AddObject(root);
            var image = new SceneObject("Image");
            Scene.AddObject(image, root);
            image.AddComponent<BoxCollider>();
            image.AddComponent<LevelTouch>();
            image.AddComponent<AudioSource>();
            var stars = new SceneObject("Stars");
            Scene.AddObject(stars, root);
            var glow = new SceneObject("Glow");
            Scene.AddObject(glow, root);
            var starsRenderer = stars.AddComponent<SpriteRenderer>();
            // A sprite of its own tells three outcomes apart: cleared to null, replaced by a star
            // sprite, or left as it was.
            starsRenderer.sprite = Authored;
            rooms.Add(new Rooms
            {
                SceneName = levels[i],
                LevelImage = image.AddComponent<SpriteRenderer>(),
                StarsOnLevel = starsRenderer,
                GlowImage = glow.AddComponent<SpriteRenderer>(),
            });
        }
        Menu.Levels = rooms.ToArray();
        // Runs after all references and levels are set, so it can override any of them, and before
        // the scene runs, so the menu's first frame sees the change.
        configure?.Invoke(Menu);
        Host.RunScene(Scene);
    }

    public Rooms Room(int i) => Menu.Levels[i];

    public static Sprite TestSprite(string name) => new(name, 1, 1, new byte[4]);
}
