/*
 * Checks when a sign in the level animates, fades and leaves the scene, and when a tutorial hint
 * shows and changes its picture. The sign tests share one builder that runs a small scene for a
 * single frame; they then deliver trigger entries by hand and read the host's trace, the sprite's
 * alpha and whether the sign still has a scene. The tutorial tests build their own scene and step
 * it frame by frame, with times written as frame counts at 60 to the second.
 */
using Shardway.Engine.Animation;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Game.Interface;
using Image = Shardway.Engine.Interface.Image;

namespace Shardway.Game.Tests.Interface;

public class SignsAndTutorialTests
{
    /// <summary>
    /// The sprite is named before the scene runs, so the sign's set-up can choose its clip from
    /// that name. The one step at the end runs that set-up, and callers get a sign that has already
    /// started its animation.
    /// </summary>
    private static (GameHost Host, SceneObject Sign, SpriteRenderer Sprite) Sign(string spriteName)
    {
        var host = new GameHost(new HostOptions());
        host.Trace.Enabled = true;
        var scene = host.CreateScene("Room1");
        var sign = new SceneObject("Sign");
        var an = new SceneObject("AN");
        var sprite = an.AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite(spriteName, 1, 1, new byte[4]);
        an.AddComponent<AnimationPlayer>().WithClips("Arrow", "Notify");
        sign.AddComponent<BoxCollider>().isTrigger = true;
        sign.AddComponent<UIinGame>().AN = an;
        scene.AddObject(sign);
        scene.AddObject(an, sign);
        host.RunScene(scene);
        host.Step();
        return (host, sign, sprite);
    }

    /// <summary>
    /// Needs a host whose scene is already running, because the probe joins the current scene.
    /// </summary>
    private static Collider Tagged(GameHost host, string tag)
    {
        // Far from the sign, so only the entries the test delivers reach it.
        var o = new SceneObject("Probe " + tag) { Tag = tag };
        o.Transform.Position = new System.Numerics.Vector3(1000, 0, 0);
        var c = o.AddComponent<SphereCollider>();
        host.CurrentScene!.AddObject(o);
        return c;
    }

    [Theory]
    [InlineData("Arrow", "Arrow")]
    [InlineData("Notify", "Notify")]
    [InlineData("Other", null)]
    public void The_sprite_name_picks_the_animation(string sprite, string? clip)
    {
        var (host, _, _) = Sign(sprite);
        // Takes the clip name by position, as the second field of the event, so reordering the
        // fields of clip.play would break this.
        var played = host.Trace.Events.Where(e => e.Event == "clip.play").Select(e => (string?)e.Fields[1].Value).ToList();
        if (clip == null) Assert.Empty(played);
        else Assert.Equal(new[] { clip }, played);
    }

    [Theory]
    [InlineData(new[] { "Listener" }, 15)]
    [InlineData(new[] { "Listener", "Camera" }, 7)]
    public void A_reached_sign_fades_and_removes_itself(string[] tags, int steps)
    {
        var (host, sign, sprite) = Sign("Arrow");
        // Entries add up: one accepted tag empties the sprite in 15 frames, two delivered before
        // the first step need just 7.
        foreach (var t in tags) host.DeliverTriggerEnter(sign, Tagged(host, t));
        int n = 0;
        // The cap of 100 turns a sign that never goes into a failed count instead of an endless
        // loop.
        while (sign.Scene != null && n < 100) { host.Step(); n++; }
        // The fade's last step sees alpha at or below 0 and destroys at the end of that frame.
        Assert.Equal(steps, n);
        Assert.True(sprite.color.A <= 0f);
    }

    [Fact]
    public void Other_tags_leave_a_sign_alone()
    {
        var (host, sign, sprite) = Sign("Arrow");
        host.DeliverTriggerEnter(sign, Tagged(host, "ShotOther"));
        // Thirty frames is twice what the slower fade takes, so a fade begun by mistake would have
        // ended by now.
        host.Step(30);
        Assert.NotNull(sign.Scene);
        Assert.Equal(1f, sprite.color.A);
    }

    [Fact]
    public void The_tutorial_follows_its_timetable()
    {
        var host = new GameHost(new HostOptions());
        var scene = host.CreateScene("Room1");
        var hint = new SceneObject("Hint");
        var image = hint.AddComponent<Image>();
        // Starting transparent lets the first frame with alpha above 0 mark the start of the
        // fade-in.
        image.color = Color.White.WithAlpha(0f);
        var first = image.sprite = new Sprite("hint_tap", 1, 1, new byte[4]);
        var tutor = hint.AddComponent<StudyOfPlayer>();
        tutor.Slabs = new Sprite("hint_slabs", 1, 1, new byte[4]);
        tutor.Collision_spr = new Sprite("hint_collision", 1, 1, new byte[4]);
        scene.AddObject(hint);
        host.RunScene(scene);

        // Frame of each change of alpha direction or sprite, counted from the first frame (frame 1).
        var log = new List<(long Frame, string Sprite, float Alpha)>();
        // The hint ends the loop by leaving its scene; if the cap ends it instead, the null check
        // on its scene below fails.
        while (hint.Scene != null && host.Clock.FrameCount < 5000)
        {
            host.Step();
            log.Add((host.Clock.FrameCount, image.sprite!.Name, image.color.A));
        }
        long FirstFrame(Func<(long Frame, string Sprite, float Alpha), bool> p) => log.First(p).Frame;
        long visible = FirstFrame(e => e.Alpha > 0);
        Assert.Equal(1 + 120, visible); // 2 s after the first frame, where the first fade step runs at once
        long opaque = FirstFrame(e => e.Alpha >= 1f);
        // Nineteen frames after the first visible one makes twenty steps, or about 0.05 of alpha
        // each; the range allows one more frame.
        Assert.InRange(opaque - visible, 19, 20);
        long slabs = FirstFrame(e => e.Sprite == "hint_slabs");
        long collision = FirstFrame(e => e.Sprite == "hint_collision");
        // Lower bounds in frames: 300 and 420 are 5 s and 7 s, and the 1500 below is 25 s.
        Assert.True(slabs > opaque + 300 + 420);
        Assert.True(collision > slabs + 420 + 1500);
        Assert.Null(hint.Scene);
        Assert.Equal("hint_tap", first.Name);
    }

    [Fact]
    public void A_tutorial_on_an_object_without_an_image_shows_nothing()
    {
        var host = new GameHost(new HostOptions());
        var scene = host.CreateScene("Room1");
        var pyramid = new SceneObject("Pyramid");
        pyramid.AddComponent<StudyOfPlayer>();
        scene.AddObject(pyramid);
        host.RunScene(scene);
        host.Step(10);
        Assert.Equal(0, pyramid.GetComponent<StudyOfPlayer>()!.RunningRoutineCount);
    }
}
