/*
 * Drives GameUI inside a GameHost with a small hand-built scene and checks pausing, continuing and
 * leaving a level. Each test makes its own Rig, presses a button by calling the GameUI method
 * directly, then moves time on with Host.Step, so durations are counted in steps and not by the
 * clock. Outcomes are read from the time scale, the listener volume, the pitch of the two audio
 * sources and the events in Host.Trace.
 */
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Hosting;
using Shardway.Engine.Scenes;
using Shardway.Game.Interface;
using Shardway.Game.Level;

namespace Shardway.Game.Tests.Interface;

public class GameUITests
{
    private sealed class Rig
    {
        public readonly GameHost Host = new(new HostOptions());
        public readonly GameUI UI;
        public readonly BaseSystem Driver;
        public readonly AudioSource Music;
        public readonly AudioSource Buttons;

        public Rig(int time = 30, float distance = 0, int length = 1000, float musicPitch = 1f)
        {
            // Tracing goes on before the scene is built, since the tests learn of clips, sounds,
            // collections and loads only from its events.
            Host.Trace.Enabled = true;
            var scene = Host.CreateScene("Room1");
            var cam = new SceneObject("Main Camera");
            Driver = cam.AddComponent<BaseSystem>();
            Driver.Enabled = false; // no level set-up: only the fields the interface reads
            Driver._Time = time;
            Driver.Distance_current = distance;
            Driver.Distance_of = length;
            scene.AddObject(cam);
            var pause = new SceneObject("Pause");
            Buttons = pause.AddComponent<AudioSource>();
            scene.AddObject(pause);
            var ui = new SceneObject("UI");
            Music = ui.AddComponent<AudioSource>();
            Music.pitch = musicPitch;
            // These are the clip names the tests look for in the trace.
            ui.AddComponent<AnimationPlayer>().WithClips("Pause On", "Pause Continue", "Pause Other", "Finish Other", "Pause need reset");
            UI = ui.AddComponent<GameUI>();
            UI.Scene_is = "Room1";
            UI.Next_is = "Room2";
            UI.Menu_is = "Menu";
            UI.To_pause = new AudioClip("button_pause", "/dev/null", 0.1);
            UI.To_from_pause = new AudioClip("button_click", "/dev/null", 0.1);
            scene.AddObject(ui);
            Host.RunScene(scene);
            // One step is already spent here, so a test's first press meets a running scene, and
            // frame numbers must be taken relative to the press.
            Host.Step();
        }

        /// <summary>
        /// Evaluated anew each time it is read, so it includes clips played since the last look.
        /// </summary>
        public IEnumerable<string?> Clips => Host.Trace.Events.Where(e => e.Event == "clip.play").Select(e => (string?)e.Fields[1].Value);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(-3)]
    public void Pause_with_two_seconds_or_less_does_nothing(int time)
    {
        var r = new Rig(time);
        int before = r.Host.Trace.Events.Count;
        r.UI.Pause();
        r.Host.Step(20);
        // An unchanged event count rules out any traced clip, sound or load, and 20 steps is well
        // past the eight a full pause takes.
        Assert.Equal(before, r.Host.Trace.Events.Count);
        Assert.Equal(1f, r.Host.Clock.TimeScale);
        Assert.Equal(1f, r.Music.pitch);
    }

    [Fact]
    public void Pause_ramps_seven_times_then_freezes_one_step_later()
    {
        var r = new Rig(time: 30);
        r.UI.Pause();
        Assert.Equal(0.86f, r.Music.pitch, 5); // the first lowering runs in the press
        Assert.Contains("Pause On", r.Clips);
        var pitches = new List<float> { r.Music.pitch };
        for (int i = 0; i < 6; i++) { r.Host.Step(); pitches.Add(r.Music.pitch); }
        // Each step takes off 0.14, so six steps lead from 0.86 to 0.02. Rounding to two places
        // hides the float error that builds up.
        Assert.Equal(new[] { 0.86f, 0.72f, 0.58f, 0.44f, 0.30f, 0.16f, 0.02f }, pitches.Select(p => MathF.Round(p, 2)));
        Assert.Equal(0.65f, r.Host.Audio.ListenerVolume, 4);
        r.Host.Step(); // seventh step: pitch 0 and a garbage collection
        // Another 0.14 off 0.02 would fall below zero, but the pitch must stop at exactly 0. Time
        // still runs in this step; the freeze belongs to the next one.
        Assert.Equal(0f, r.Music.pitch);
        Assert.Equal(1f, r.Host.Clock.TimeScale);
        Assert.Single(r.Host.Trace.Events, e => e.Event == "gc.collect");
        r.Host.Step(); // eighth: frozen
        Assert.Equal(0f, r.Host.Clock.TimeScale);
        Assert.Equal(0f, r.Host.Audio.ListenerVolume);
        Assert.Single(r.Host.Trace.Events, e => e.Event == "sound.play" && (string?)e.Fields[1].Value == "button_pause");
    }

    [Fact]
    public void Pause_near_the_end_slows_the_music_but_never_freezes()
    {
        // Time is 30 as in the full pause above, so the 10 units left of 1000 are what makes the
        // difference here.
        var r = new Rig(time: 30, distance: 990, length: 1000);
        r.UI.Pause();
        r.Host.Step(30);
        Assert.Equal(1f, r.Host.Clock.TimeScale);
        Assert.Equal(0.65f, r.Host.Audio.ListenerVolume, 4);
        Assert.DoesNotContain(r.Host.Trace.Events, e => e.Event == "gc.collect");
    }

    [Fact]
    public void Continue_after_a_full_pause_restores_time_at_once_and_pitch_over_twenty_steps()
    {
        var r = new Rig(time: 30, musicPitch: 1.2f);
        // Authored pitch 1.2: the ramp starts above the threshold and ends at the authored pitch.
        r.UI.Pause();
        r.Host.Step(12);
        Assert.Equal(0f, r.Host.Clock.TimeScale);
        r.UI.Continue();
        // Checked before any step, so time and volume must come back within the call itself; only
        // the pitch takes its time.
        Assert.Equal(1f, r.Host.Clock.TimeScale);
        Assert.Equal(1f, r.Host.Audio.ListenerVolume);
        Assert.Contains("Pause Continue", r.Clips);
        int steps = 0;
        // The cap of 100 ends the loop if the pitch never climbs. About 20 steps from 0 to 1 is
        // roughly 0.05 a step, and the range allows one step either way for float rounding.
        while (r.Music.pitch < 1.0f && steps < 100) { r.Host.Step(); steps++; }
        Assert.InRange(steps, 19, 21);
        r.Host.Step();
        // An exact comparison: one step after reaching 1.0 the pitch must be the authored value
        // itself, not a further small rise.
        Assert.Equal(1.2f, r.Music.pitch);
    }

    /// <summary>
    /// Each row gives the method to press, the clip it plays, the scene it loads and the number of
    /// frames from press to load.
    /// </summary>
    [Theory]
    [InlineData("Reset", "Pause Other", "Room1", 24)]
    [InlineData("fReset", "Finish Other", "Room1", 24)]
    [InlineData("Next", "Finish Other", "Room2", 24)]
    [InlineData("Menu", "Pause Other", "Menu", 24)]
    [InlineData("fMenu", "Finish Other", "Menu", 24)]
    [InlineData("NeedReset", "Pause need reset", "Room1", 12)]
    public void Leaving_from_a_frozen_level_restores_time_then_loads(string action, string clip, string scene, int frames)
    {
        var r = new Rig(time: 30);
        r.UI.Pause();
        r.Host.Step(12);
        Assert.Equal(0f, r.Host.Clock.TimeScale);
        long pressed = r.Host.Clock.FrameCount;
        // The method is found by name, so renaming one in GameUI breaks these rows when the test
        // runs, not when it compiles.
        typeof(GameUI).GetMethod(action)!.Invoke(r.UI, null);
        Assert.Equal(1f, r.Host.Clock.TimeScale);
        Assert.Equal(1f, r.Host.Audio.ListenerVolume);
        Assert.Contains(clip, r.Clips);
        // Two steps beyond the expected load leave room to notice a late load or a second one.
        r.Host.Step(frames + 2);
        var load = Assert.Single(r.Host.Trace.Events, e => e.Event == "scene.load");
        Assert.Equal(scene, load.Fields[0].Value);
        // The load must fall on the exact frame: a Reset pressed at frame 13 loads at 37, a
        // NeedReset at 25.
        Assert.Equal(pressed + frames, load.Step);
        Assert.Equal(action == "NeedReset" ? 1f : 1.1f, r.Buttons.pitch);
    }

    /// <summary>
    /// The steps cover the whole ramp: 0 presses right after the pause, and 7 is the last step
    /// before the freeze, when the pitch has just reached 0.
    /// </summary>
    [Theory]
    [InlineData("Reset", 0)]
    [InlineData("Reset", 3)]
    [InlineData("Menu", 6)]
    [InlineData("NeedReset", 7)]
    public void A_way_out_pressed_while_the_pause_still_ramps_always_loads(string action, int rampSteps)
    {
        var r = new Rig(time: 30);
        r.UI.Pause();
        r.Host.Step(rampSteps);
        typeof(GameUI).GetMethod(action)!.Invoke(r.UI, null);
        // Thirty steps outlast the longest way out, which takes 24.
        r.Host.Step(30);
        Assert.Single(r.Host.Trace.Events, e => e.Event == "scene.load");
        Assert.Equal(1f, r.Host.Clock.TimeScale);
        // A pause asked for while leaving (focus loss, Escape) cannot freeze the exit either.
        r.UI.Pause();
        // Twelve steps would be enough for a normal pause to freeze, so a time scale of 1 shows
        // the request had no such effect.
        r.Host.Step(12);
        Assert.Equal(1f, r.Host.Clock.TimeScale);
    }

    /// <summary>
    /// All three press Continue before the seventh step, while the pitch is still above 0 and time
    /// has not frozen.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(6)]
    public void Continue_pressed_during_the_pause_ramp_resumes_cleanly(int rampSteps)
    {
        var r = new Rig(time: 30);
        r.UI.Pause();
        r.Host.Step(rampSteps);
        r.UI.Continue();
        // Forty steps cover both the rest of a pause that was not cancelled and the climb of about
        // 20 steps back.
        r.Host.Step(40);
        Assert.Equal(1f, r.Host.Clock.TimeScale);
        Assert.Equal(1f, r.Host.Audio.ListenerVolume);
        Assert.Equal(r.UI.pitchSaver, r.Music.pitch);
        // The last clip must be the one for continuing, so nothing left over from the pause may
        // play another after it.
        Assert.Equal("Pause Continue", r.Clips.Last());
        // And a pause asked for while the music still climbs back pauses for good.
        r.UI.Continue();
        r.Host.Step(3);
        r.UI.Pause();
        // Had the earlier climb kept running, it would raise the pitch again; a frozen clock and a
        // pitch of exactly 0 show that the pause won.
        r.Host.Step(12);
        Assert.Equal(0f, r.Host.Clock.TimeScale);
        Assert.Equal(0f, r.Music.pitch);
    }
}

