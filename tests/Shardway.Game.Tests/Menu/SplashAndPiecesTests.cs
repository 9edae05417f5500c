/*
 * Checks the small menu components one at a time: the splash, the two flashing images, the scene
 * and quit buttons, the title fade and the cursor swap. Each test has Run build a traced host with
 * one object carrying the component, then steps the host and compares the trace or the component's
 * state with counted steps. Sixty steps make one second of game time, and the first step is the
 * component's first frame, so many counts are a duration plus one.
 */
using Shardway.Engine.Audio;
using Shardway.Engine.Hosting;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Game.Menu;
using Image = Shardway.Engine.Interface.Image;

namespace Shardway.Game.Tests.Menu;

public class SplashAndPiecesTests
{
    /// <summary>
    /// The first callback fills the object before it joins the scene; the second runs once it has
    /// joined, for children that need it as a parent. The host comes back with the scene running
    /// but not yet stepped.
    /// </summary>
    private static (GameHost Host, SceneObject Obj) Run(Action<SceneObject> build, Action<Scene, SceneObject>? more = null)
    {
        var host = new GameHost(new HostOptions { Seed = 3 });
        host.Trace.Enabled = true;
        var scene = host.CreateScene("S");
        var o = new SceneObject("Piece");
        build(o);
        scene.AddObject(o);
        more?.Invoke(scene, o);
        host.RunScene(scene);
        return (host, o);
    }

    /// <summary>
    /// First throws when no load was recorded, so a scene that is never requested fails the test
    /// too.
    /// </summary>
    private static long LoadStep(GameHost host) => host.Trace.Events.First(e => e.Event == "scene.load").Step;

    /// <summary>
    /// Three seconds are 180 steps. An opaque image adds 20 fade steps and an already clear one
    /// none, so the loads are expected at steps 201 and 181.
    /// </summary>
    [Theory]
    [InlineData(1f, 180 + 20)]
    [InlineData(0f, 180)]
    public void The_splash_waits_three_seconds_then_fades_in_twenty_steps(float alpha, int frames)
    {
        var (host, o) = Run(o =>
        {
            var img = o.AddComponent<Image>();
            img.color = Color.White.WithAlpha(alpha);
            var v = o.AddComponent<View>();
            v.view = img;
            v.NameOfNextScene = "Menu";
        });
        host.Step(400);
        // The first frame is frame 1; the load request comes on the frame after the last fade step.
        Assert.Equal(1 + frames, LoadStep(host));
    }

    [Fact]
    public void MenuA_flashes_with_the_signal_from_a1_and_fades_in_51_steps()
    {
        var (host, o) = Run(o => o.AddComponent<MenuA>(), (scene, o) =>
        {
            var first = new SceneObject("a1");
            var second = new SceneObject("a2");
            var m = o.GetComponent<MenuA>()!;
            m.a1 = first.AddComponent<Image>();
            first.AddComponent<AudioSource>();
            m.a2 = second.AddComponent<Image>();
            // Both start clear, so an alpha of 1 can only come from the flash.
            m.a1.color = m.a2.color = Color.Clear;
            m.Signal = new AudioClip("signal", "/dev/null", 0.2);
            scene.AddObject(first, o);
            scene.AddObject(second, o);
        });
        var m = o.GetComponent<MenuA>()!;
        host.Step(241); // 4 s after the first frame
        var signal = Assert.Single(host.Trace.Events, e => e.Event == "sound.play");
        Assert.Equal("a1", signal.Fields[0].Value);
        Assert.Equal(1f, m.use_a1!.color.A);
        Assert.Equal(0f, m.use_a2!.color.A);
        // Six steps are 0.1 s, enough for the second image to light and for the first fade step to
        // be taken.
        host.Step(6);
        // The second image lights 0.1 s later and takes the first one's colour at once.
        Assert.Equal(m.use_a1.color, m.use_a2.color);
        Assert.True(m.use_a1.color.A < 1f);
        // Starts at 1 because one fade step already happened within the six steps above.
        int steps = 1;
        while (m.use_a1.color.A > 0f) { host.Step(); steps++; }
        Assert.Equal(51, steps);
        // The alpha is not held at zero: the last step carries it below.
        Assert.True(m.use_a1.color.A < -0.01f);
    }

    [Fact]
    public void ButtonManager_sets_time_running_and_loads_its_scene()
    {
        var (host, o) = Run(o => o.AddComponent<ButtonManager>().scene = "Room1");
        // Frozen before the first step, so the scale of 1 read afterwards must come from the
        // component.
        host.Clock.TimeScale = 0;
        host.Step();
        Assert.Equal(1f, host.Clock.TimeScale);
        o.GetComponent<ButtonManager>()!.NewGamePtn();
        Assert.Equal("Room1", host.Trace.Events.Single(e => e.Event == "scene.load").Fields[0].Value);
        o.GetComponent<ButtonManager>()!.ExitGamePtn();
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void GameName_fades_in_real_time_even_when_time_is_frozen()
    {
        var (host, o) = Run(o =>
        {
            o.AddComponent<Image>();
            o.AddComponent<GameName>().fadeInTime2 = 1f;
        });
        var image = o.GetComponent<Image>()!;
        // A fade of zero length makes the image clear at once, which gives the component's fade a
        // start at 0.
        image.CrossFadeAlpha(0f, 0, true);
        host.Clock.TimeScale = 0;
        // The first frame plus 30 steps is half of the one-second fade, hence a factor near 0.5;
        // the next 30 complete it.
        host.Step(31);
        Assert.InRange(image.DisplayedAlphaFactor, 0.45f, 0.55f);
        host.Step(30);
        Assert.Equal(1f, image.DisplayedAlphaFactor, 3);
    }

    [Fact]
    public void Gem_swaps_the_cursor_on_enter_and_leave()
    {
        var arrow = MenuFixture.TestSprite("cursor_arrow");
        var pick = MenuFixture.TestSprite("cursor_pickaxe");
        var (host, o) = Run(o =>
        {
            var g = o.AddComponent<Gem>();
            g.cursorArrow = arrow;
            g.cursorPickaxe = pick;
        });
        host.Step();
        Assert.Same(arrow, host.Cursor);
        var gem = o.GetComponent<Gem>()!;
        // The handler is not public, so it is called by reflection with its name as a string;
        // renaming it in Gem breaks this call only at run time.
        typeof(Gem).GetMethod("OnPointerEnter", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(gem, null);
        Assert.Same(pick, host.Cursor);
        typeof(Gem).GetMethod("OnPointerExit", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(gem, null);
        Assert.Same(arrow, host.Cursor);
    }
}
