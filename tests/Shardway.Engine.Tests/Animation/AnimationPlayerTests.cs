/*
 * Steps a game host frame by frame and checks what an AnimationPlayer writes to the objects its
 * clips name. Each test builds a Stage, starts clips by name and reads values, play states or
 * logged events after a number of steps. The arithmetic is the same throughout: a frame is 1/60 s
 * and the first step after Play shows time 0, so time t is seen after 60t + 1 steps.
 */
using System.Numerics;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Interface;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Shardway.Engine.Tests.Core;
using static Shardway.Engine.Tests.Core.CoreFixture;

namespace Shardway.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    private const float Frame = 1f / 60;

    /// <summary>
    /// Paths start from the player's object: an empty path drives Panel itself, "Label" its child.
    /// </summary>
    private static AnimationClip Clip(string name, ClipWrap wrap, params (string Path, string Property, Curve Curve)[] curves) =>
        new(name, curves.Select(c => new ClipBinding(c.Path, c.Property, c.Curve)).ToArray(), wrap);

    /// <summary>"Panel" with the player; "Panel/Label" with an image, a text, a rectangle and renderers.</summary>
    private sealed class Stage
    {
        public readonly GameHost Host;
        public readonly SceneObject Panel = new("Panel");
        public readonly SceneObject Label = new("Label");
        public readonly AnimationPlayer Player;
        public readonly Image Image;
        public readonly Text Text;

        public Stage(params AnimationClip[] clips) : this(null, clips) { }

        public Stage(IAssetSource? assets, params AnimationClip[] clips)
        {
            Host = NewHost(assets: assets);
            Label.Transform.SetParent(Panel.Transform, keepWorldPose: false);
            Player = Panel.AddComponent<AnimationPlayer>();
            Player.clips = clips;
            // Label carries a component of each type that the Properties table below drives.
            Image = Label.AddComponent<Image>();
            Text = Label.AddComponent<Text>();
            Label.AddComponent<UIRect>();
            Label.AddComponent<SpriteRenderer>();
            Label.AddComponent<MeshRenderer>();
            Run(Host, Panel);
            Host.Step();
        }

        /// <summary>
        /// Gives each event as object:clip@step, so one comparison checks the order, the clip and
        /// the step.
        /// </summary>
        public List<string> Trace(string name) =>
            Host.Events(name).Select(e => $"{e.Field("object")}:{e.Field("clip")}@{e.Step}").ToList();
    }

    [Fact]
    public void A_clip_shows_its_first_key_in_the_frame_it_starts_and_a_one_second_clip_lasts_sixty_frames()
    {
        var st = new Stage(Clip("Rise", ClipWrap.Once, ("", "localPosition.y", Curve.Linear(0, 0, 1, 1)), ("Label", "Text.fontSize", Curve.Linear(0, 10, 1, 70))));
        st.Panel.Transform.LocalPosition = new Vector3(3, 5, 7);
        st.Player.Play("Rise");
        Assert.True(st.Player.IsPlaying("Rise"));
        Assert.Equal(5f, st.Panel.Transform.LocalPosition.Y); // nothing moves before the animation point of the frame
        st.Host.Step();
        Assert.Equal(0f, st.Panel.Transform.LocalPosition.Y);
        Assert.Equal(10f, st.Text.fontSize);
        // Time is now 30/60 = 0.5 s, so the height is 0.5 and the font size 10 + 60 × 0.5 = 40.
        st.Host.Step(30);
        Assert.Equal(0.5f, st.Panel.Transform.LocalPosition.Y, 4);
        Assert.Equal(40f, st.Text.fontSize, 3);
        // Y is replaced by the expected value on the left's terms, which leaves X and Z to be
        // compared exactly.
        Assert.Equal(new Vector3(3, 0.5f, 7), st.Panel.Transform.LocalPosition with { Y = 0.5f }); // x and z untouched
        // After 60 steps in all the clip is at 59/60 s and still playing; the 61st reaches 1 s,
        // writes the last key and ends it in the same frame.
        st.Host.Step(29);
        Assert.True(st.Player.IsPlaying("Rise"));
        st.Host.Step();
        Assert.False(st.Player.IsPlaying("Rise"));
        Assert.False(st.Player.IsPlayingAny);
        Assert.Equal(1f, st.Panel.Transform.LocalPosition.Y);
        Assert.Equal(70f, st.Text.fontSize);
        Assert.Equal(new[] { "Panel:Rise@1" }, st.Trace("clip.play"));
    }

    /// <summary>
    /// 75 frames are 1.25 s of a one-second clip: Once ends at 1, Loop is 0.25 into its second
    /// round, and Hold stays at 1 and still counts as playing. 315 frames are 5.25 s, which shows
    /// that whole rounds drop out.
    /// </summary>
    [Theory]
    [InlineData(ClipWrap.Once, 75, 1.0, false)]
    [InlineData(ClipWrap.Loop, 75, 0.25, true)]
    [InlineData(ClipWrap.Loop, 60 * 5 + 15, 0.25, true)]
    [InlineData(ClipWrap.Hold, 75, 1.0, true)]
    public void Wrap_modes(ClipWrap wrap, int frames, double expected, bool playing)
    {
        var st = new Stage(Clip("Fill", wrap, ("Label", "Image.fillAmount", Curve.Linear(0, 0, 1, 1))));
        st.Player.Play("Fill");
        st.Host.Step(frames + 1); // the first frame shows time 0
        Assert.Equal((float)expected, st.Image.fillAmount, 3);
        Assert.Equal(playing, st.Player.IsPlaying("Fill"));
    }

    [Fact]
    public void Clips_advance_in_scaled_time()
    {
        var st = new Stage(Clip("Fill", ClipWrap.Once, ("Label", "Image.fillAmount", Curve.Linear(0, 0, 1, 1))));
        st.Player.Play("Fill");
        st.Host.Step(); // time 0
        st.Host.Clock.TimeScale = 0;
        st.Host.Step(30);
        Assert.Equal(0f, st.Image.fillAmount);
        // Thirty frames at half speed are 0.25 s of clip time. The frozen frames before add
        // nothing, or the fill would be larger.
        st.Host.Clock.TimeScale = 0.5f;
        st.Host.Step(30);
        Assert.Equal(0.25f, st.Image.fillAmount, 4);
    }

    [Fact]
    public void Play_restarts_from_the_start_and_stops_the_other_clips_leaving_their_values()
    {
        var st = new Stage(
            Clip("Grow", ClipWrap.Once, ("Label", "Text.fontSize", Curve.Linear(0, 10, 1, 50))),
            Clip("Slide", ClipWrap.Loop, ("Label", "localPosition.x", Curve.Linear(0, 0, 1, 100))));
        st.Text.color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        st.Player.Play("Grow");
        // 31 steps bring the clip to 0.5 s, so the size is 10 + 40 × 0.5 = 30.
        st.Host.Step(31);
        Assert.Equal(30f, st.Text.fontSize, 3);
        st.Player.Play("Slide");
        Assert.False(st.Player.IsPlaying("Grow"));
        // 16 steps bring "Slide" to 0.25 s, so x is 25. The size stays at 30 because the stopped
        // clip neither writes on nor puts the old value back.
        st.Host.Step(16);
        Assert.Equal(30f, st.Text.fontSize, 3);
        Assert.Equal(25f, st.Label.Transform.LocalPosition.X, 3);
        st.Player.Play("Slide"); // again: from its start
        st.Host.Step();
        Assert.Equal(0f, st.Label.Transform.LocalPosition.X);
        // A curve writes only the property it names, so the colour set at the start is intact.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), st.Text.color);
        // The steps add up from the stage's first: 1, then 1 + 31 = 32, then 32 + 16 = 48.
        Assert.Equal(new[] { "Panel:Grow@1", "Panel:Slide@32", "Panel:Slide@48" }, st.Trace("clip.play"));
    }

    [Fact]
    public void A_queued_clip_starts_when_the_playing_one_ends_and_fades_in_from_the_values_it_left()
    {
        var st = new Stage(
            Clip("Out", ClipWrap.Once, ("Label", "Image.color.a", Curve.Linear(0, 1, 0.5f, 0))),
            Clip("In", ClipWrap.Once, ("Label", "Image.color.a", Curve.Constant(1, 1))));
        st.Player.Play("Out");
        // The clip only joins the queue here, as "Out" is playing; both drive the same alpha, so
        // the handover shows in one value.
        st.Player.CrossFadeQueued("In");
        Assert.True(st.Player.HasQueued);
        Assert.False(st.Player.IsPlaying("In"));
        st.Host.Step(30); // frames 2..31: time 0 .. 29/60
        Assert.True(st.Player.IsPlaying("Out"));
        Assert.False(st.Player.IsPlaying("In"));
        st.Host.Step(); // time 0.5: "Out" ends at alpha 0 and "In" starts at weight 0
        Assert.False(st.Player.IsPlaying("Out"));
        Assert.True(st.Player.IsPlaying("In"));
        Assert.False(st.Player.HasQueued);
        Assert.Equal(0f, st.Image.color.A, 5);
        st.Host.Step(6);
        Assert.Equal(6f / 15, st.Image.color.A, 4); // a quarter second is 15 frames
        // 6 + 9 = 15 frames complete the fade, so the curve's own value is reached exactly.
        st.Host.Step(9);
        Assert.Equal(1f, st.Image.color.A);
        // The queue event carries the step of the call, not step 32 where "In" starts.
        Assert.Equal(new[] { "Panel:In@1" }, st.Trace("clip.queue"));
    }

    [Fact]
    public void A_clip_queued_while_nothing_plays_fades_in_at_once_from_the_current_value()
    {
        var st = new Stage(Clip("In", ClipWrap.Once, ("Label", "Image.color.a", Curve.Constant(1, 1)), ("Label", "Image.fillAmount", Curve.Constant(0, 1))));
        st.Image.color = st.Image.color.WithAlpha(0.2f);
        st.Player.CrossFadeQueued("In");
        // Nothing is playing, so the clip starts within the call, before any step.
        Assert.True(st.Player.IsPlaying("In"));
        st.Host.Step();
        // The fade has weight 0 in its first frame, so the old alpha still shows although the
        // curve says 1.
        Assert.Equal(0.2f, st.Image.color.A, 5);
        st.Host.Step(3);
        // Three frames on, the weight is 3/15 = 0.2: alpha is 0.2 + 0.8 × 0.2 = 0.36, and the fill
        // falls from 1 to 0.8 towards its curve's 0.
        Assert.Equal(0.2f + 0.8f * 3 / 15, st.Image.color.A, 4);
        Assert.Equal(1f - 3f / 15, st.Image.fillAmount, 4);
    }

    [Fact]
    public void A_queued_clip_waits_for_ever_behind_a_loop_but_only_until_a_held_clip_reaches_its_end()
    {
        var loop = Clip("Spin", ClipWrap.Loop, ("", "localEulerAngles.z", Curve.Linear(0, 0, 1, 360)));
        var hold = Clip("Lift", ClipWrap.Hold, ("Label", "localPosition.y", Curve.Linear(0, 0, 0.5f, 2)));
        var next = Clip("Next", ClipWrap.Once, ("Label", "Text.fontSize", Curve.Constant(99, 1)));
        var st = new Stage(loop, hold, next);
        st.Player.Play("Spin");
        st.Player.CrossFadeQueued("Next");
        // More than three rounds of the one-second loop, which has no end for the queue to wait
        // on.
        st.Host.Step(200);
        Assert.True(st.Player.IsPlaying("Spin"));
        Assert.False(st.Player.IsPlaying("Next"));

        st.Player.Play("Lift"); // clears the queue
        Assert.False(st.Player.HasQueued);
        st.Player.CrossFadeQueued("Next");
        // "Lift" lasts 0.5 s and 30 steps reach only 29/60, so it still plays. The next step
        // reaches its end, where a held clip gives way to a queued one.
        st.Host.Step(30);
        Assert.True(st.Player.IsPlaying("Lift"));
        st.Host.Step();
        Assert.False(st.Player.IsPlaying("Lift"));
        Assert.True(st.Player.IsPlaying("Next"));
        // The last key was written in the frame of the handover, and "Next" does not drive this
        // property.
        Assert.Equal(2f, st.Label.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Queued_clips_play_one_after_another_and_the_same_clip_may_be_queued_behind_itself()
    {
        var pop = Clip("Pop", ClipWrap.Once, ("Label", "localScale.x", Curve.Linear(0, 1, 0.1f, 2)));
        var st = new Stage(pop);
        st.Player.Play("Pop");
        // The queue keeps duplicates: two calls with the same name give two further runs.
        st.Player.CrossFadeQueued("Pop");
        st.Player.CrossFadeQueued("Pop");
        var playing = new List<bool>();
        // The flag is read after each step. The runs start on steps 1, 7 and 13, and the last ends
        // on step 19, which already reads false, so 18 of the 30 are true.
        for (int i = 0; i < 30; i++)
        {
            st.Host.Step();
            playing.Add(st.Player.IsPlayingAny);
        }
        // Each run moves 6 frames past its first (time 0 to 0.1); the next starts in the frame the last one ends.
        Assert.Equal(18, playing.Count(p => p));
        // Each queued run fades from the 2 left before it and its curve ends on 2, so the blend is
        // 2 at any weight.
        Assert.Equal(2f, st.Label.Transform.LocalScale.X);
    }

    [Fact]
    public void Stop_ends_every_clip_and_the_queue_and_keeps_the_values()
    {
        var st = new Stage(
            Clip("Grow", ClipWrap.Hold, ("Label", "Text.fontSize", Curve.Linear(0, 10, 1, 50))),
            Clip("Next", ClipWrap.Once, ("Label", "Text.fontSize", Curve.Constant(0, 1))));
        st.Player.Play("Grow");
        st.Player.CrossFadeQueued("Next");
        st.Host.Step(31);
        st.Player.Stop();
        Assert.False(st.Player.IsPlayingAny);
        Assert.False(st.Player.HasQueued);
        // Had the queue outlived Stop, "Next" would have set the size to 0 in these frames.
        st.Host.Step(100);
        Assert.Equal(30f, st.Text.fontSize, 3);
        // One event, at step 1 + 31 = 32: the clip that was still queued gets none.
        Assert.Equal(new[] { "Panel:Grow@32" }, st.Trace("clip.stop"));
    }

    [Fact]
    public void An_unknown_clip_name_logs_an_error_with_the_path_and_changes_nothing()
    {
        var st = new Stage(Clip("Grow", ClipWrap.Loop, ("Label", "Text.fontSize", Curve.Linear(0, 10, 1, 50))));
        var inner = CoreFixture.Obj("Inner");
        st.Host.CurrentScene!.AddObject(inner, st.Label);
        var lost = inner.AddComponent<AnimationPlayer>();
        st.Player.Play("Grow");
        // The name is refused before anything is stopped, so "Grow" plays on.
        st.Player.Play("Nope");
        st.Player.CrossFadeQueued("Nope");
        // This player has no clips of its own. "Grow" belongs to the player on Panel above it, and
        // clips are not looked up through parents.
        lost.Play("Grow");
        Assert.True(st.Player.IsPlaying("Grow"));
        Assert.False(st.Player.HasQueued);
        Assert.False(lost.IsPlayingAny);
        var errors = st.Host.Log.Errors;
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Equal("animation", e.Channel));
        // The errors come in the order of the three calls, each with the full path of the player
        // that was asked.
        Assert.Equal(new[] { "Panel", "Panel", "Panel/Label/Inner" }, errors.Select(e => e.ObjectPath));
        Assert.Contains("Nope", errors[0].Message);
        Assert.Equal(new[] { "Panel:Grow@1" }, st.Trace("clip.play"));
        Assert.Empty(st.Trace("clip.queue"));
    }

    [Fact]
    public void Curves_whose_target_is_missing_are_skipped_with_one_warning_per_clip()
    {
        var bare = new SceneObject("Bare");
        // Two curves have no target, for different reasons: the first path leads to no object, and
        // the second to an object without an Image. The third is sound and must still run.
        var st = new Stage(Clip("Mixed", ClipWrap.Once,
            ("Missing/Child", "localPosition.x", Curve.Constant(5, 0.1f)),
            ("Bare", "Image.color.a", Curve.Constant(0, 0.1f)),
            ("Label", "Text.fontSize", Curve.Constant(42, 0.1f))));
        st.Host.CurrentScene!.AddObject(bare, st.Panel);
        int warnings = 0;
        // Subscribed before the first Play, so that a warning from either run is counted.
        st.Host.Log.Written += e => { if (e.Level == LogLevel.Warning && e.Channel == "animation") warnings++; };
        st.Player.Play("Mixed");
        st.Host.Step(3);
        st.Player.Play("Mixed");
        st.Host.Step(3);
        Assert.Equal(42f, st.Text.fontSize);
        // Two dead curves and two plays still make one warning, so a clip that is played often
        // does not fill the log.
        Assert.Equal(1, warnings);
        Assert.Empty(st.Host.Log.Errors);
    }

    /// <summary>
    /// Each row gives a property name, the value to drive it to and a way to read it back from
    /// Label. The value must differ from the one a new component has.
    /// </summary>
    public static TheoryData<string, float, Func<SceneObject, float>> Properties => new()
    {
        { "localPosition.x", 0.25f, o => o.Transform.LocalPosition.X },
        { "localPosition.z", 0.25f, o => o.Transform.LocalPosition.Z },
        { "localEulerAngles.y", 33f, o => o.Transform.LocalEulerAngles.Y },
        { "localScale.z", 0.25f, o => o.Transform.LocalScale.Z },
        { "Image.color.r", 0.25f, o => o.GetComponent<Image>()!.color.R },
        { "Image.color.b", 0.25f, o => o.GetComponent<Image>()!.color.B },
        { "Image.fillAmount", 0.25f, o => o.GetComponent<Image>()!.fillAmount },
        { "Text.color.g", 0.25f, o => o.GetComponent<Text>()!.color.G },
        { "Text.color.a", 0.25f, o => o.GetComponent<Text>()!.color.A },
        { "Text.fontSize", 31f, o => o.GetComponent<Text>()!.fontSize },
        { "SpriteRenderer.color.a", 0.25f, o => o.GetComponent<SpriteRenderer>()!.color.A },
        { "SpriteRenderer.color.r", 0.25f, o => o.GetComponent<SpriteRenderer>()!.color.R },
        { "MeshRenderer.color.a", 0.25f, o => o.GetComponent<MeshRenderer>()!.color.A },
        { "MeshRenderer.color.g", 0.25f, o => o.GetComponent<MeshRenderer>()!.color.G },
        { "UIRect.anchoredPosition.x", -40f, o => o.GetComponent<UIRect>()!.anchoredPosition.X },
        { "UIRect.anchoredPosition.y", 12f, o => o.GetComponent<UIRect>()!.anchoredPosition.Y },
        { "UIRect.sizeDelta.x", 300f, o => o.GetComponent<UIRect>()!.sizeDelta.X },
        { "UIRect.sizeDelta.y", 7f, o => o.GetComponent<UIRect>()!.sizeDelta.Y },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void Each_property_kind_is_driven(string property, float value, Func<SceneObject, float> read)
    {
        var st = new Stage(Clip("Set", ClipWrap.Once, ("Label", property, Curve.Constant(value, 0.5f))));
        Assert.Contains(property, AnimationProperties.All);
        float before = read(st.Label);
        // If the value were there already, the last assertion would pass without the clip writing
        // anything.
        Assert.NotEqual(value, before);
        st.Player.Play("Set");
        // One step is enough: Play does not fade in, and the constant curve has its value at time
        // 0.
        st.Host.Step();
        Assert.Equal(value, read(st.Label));
    }

    [Fact]
    public void The_active_flag_follows_the_curve_and_a_clip_that_hides_its_own_player_stops()
    {
        // Infinite tangents make steps of the keys: on from 0 s, off from 0.1 s, on again from 0.2
        // s.
        var blink = new Curve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(0.1f, 0, float.PositiveInfinity, float.PositiveInfinity), new Keyframe(0.2f, 1, float.PositiveInfinity, 0));
        var st = new Stage(
            Clip("Blink", ClipWrap.Once, ("Label", "active", blink)),
            Clip("Vanish", ClipWrap.Once, ("", "active", Curve.Constant(0, 1)), ("Label", "Text.fontSize", Curve.Constant(5, 1))));
        // This matters only when Panel is switched back on below; the Play call starts the clip
        // here.
        st.Player.playOnStart = "Blink";
        st.Player.Play("Blink");
        var seen = new List<bool>();
        for (int i = 0; i < 14; i++)
        {
            st.Host.Step();
            seen.Add(st.Label.ActiveSelf);
        }
        // Six frames at 0 to 5/60 s are on, six at 6/60 to 11/60 s are off, and the two from 12/60
        // s are on again.
        Assert.Equal(Enumerable.Repeat(true, 6).Concat(Enumerable.Repeat(false, 6)).Concat(new[] { true, true }), seen);

        st.Player.Play("Vanish");
        st.Host.Step();
        Assert.False(st.Panel.ActiveSelf);
        // The clip's later curve is still applied in the frame in which its first curve switches
        // the player off.
        Assert.Equal(5f, st.Text.fontSize);
        st.Host.Step(5);
        // Coming back, the player starts afresh with its clip to play on start.
        st.Panel.SetActive(true);
        // Switching the object on starts the clip within the call, with no step between, and
        // "Vanish" is not resumed.
        Assert.True(st.Player.IsPlaying("Blink"));
        Assert.False(st.Player.IsPlaying("Vanish"));
    }

    [Fact]
    public void A_clip_missing_from_the_player_is_taken_from_the_asset_catalogue()
    {
        var shared = Clip("Shared", ClipWrap.Once, ("Label", "Text.fontSize", Curve.Constant(64, 0.1f)));
        // The player gets an empty clip list, so the name can only be found through the asset
        // source.
        var st = new Stage(new OneClip(shared));
        st.Player.Play("Shared");
        st.Host.Step();
        Assert.Equal(64f, st.Text.fontSize);
    }

    [Fact]
    public void A_copied_player_animates_the_copies()
    {
        var st = new Stage(Clip("Grow", ClipWrap.Once, ("Label", "Text.fontSize", Curve.Constant(80, 1))));
        var copy = st.Panel.Copy("Panel 2");
        var copyText = copy.FindChild("Label")!.GetComponent<Text>()!;
        // The copy's clip must find its paths under the copy. If it kept the original's targets,
        // the size of st.Text would change instead.
        copy.GetComponent<AnimationPlayer>()!.Play("Grow");
        st.Host.Step();
        Assert.Equal(80f, copyText.fontSize);
        Assert.NotEqual(80f, st.Text.fontSize);
    }

    [Fact]
    public void A_target_destroyed_while_its_clip_plays_is_skipped()
    {
        var st = new Stage(Clip("Both", ClipWrap.Loop, ("Label", "Text.fontSize", Curve.Linear(0, 0, 1, 60)), ("", "localPosition.x", Curve.Linear(0, 0, 1, 60))));
        st.Player.Play("Both");
        st.Host.Step(2);
        st.Label.Destroy();
        // 2 + 30 steps put the clip at 31/60 s, and at 60 units a second x is 31. The curve on
        // Panel thus runs on while the one for the destroyed Label is passed over without an
        // error.
        st.Host.Step(30);
        Assert.Equal(31f, st.Panel.Transform.LocalPosition.X, 3);
        Assert.Empty(st.Host.Log.Errors);
    }

    /// <summary>
    /// An asset source that knows one clip by its exact name and answers null to other requests.
    /// </summary>
    private sealed class OneClip(AnimationClip clip) : IAssetSource
    {
        public AudioClip? Sound(string name) => null;
        public Sprite? Sprite(string name) => null;
        public MeshData? Mesh(string name) => null;
        public AnimationClip? Clip(string name) => name == clip.Name ? clip : null;
        public string? FontPath => null;
    }
}
