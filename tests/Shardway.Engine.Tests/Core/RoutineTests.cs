/*
 * Runs routines, the iterator methods a behaviour starts, on a real host that is stepped frame by
 * frame. A probe component and its tickers write entries such as "frame:A@3" or "tick@3" to a
 * journal, the number being the frame count, and the tests compare that journal, the log or the
 * running-routine count with exact expectations. Together they pin down where in a frame a routine
 * resumes, how long timed waits last at different step rates and time scales, and what ends a
 * routine. Objects join a running scene first, and the moment a journal is cleared decides which
 * entries an assertion sees.
 */
using System.Collections;
using Shardway.Engine.Hosting;
using Shardway.Engine.Interface;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;
using static Shardway.Engine.Tests.Core.CoreFixture;

namespace Shardway.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Target for starting routines by name. Its log shows which bodies ran and with what argument
    /// value.
    /// </summary>
    private sealed class Named : Behaviour
    {
        public readonly List<string> Log = new();

        private IEnumerator Plain()
        {
            Log.Add("plain");
            yield return Wait.NextFrame;
            Log.Add("plain again");
        }

        public IEnumerator Say(string word)
        {
            Log.Add("say " + word);
            yield break;
        }

        private IEnumerator Count(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Log.Add($"count {i}");
                yield return Wait.NextFrame;
            }
        }

        /// <summary>
        /// The default value matters here: a start by name without an argument must fill in 2.
        /// </summary>
        private IEnumerator Blink(int times = 2)
        {
            Log.Add($"blink {times}");
            yield break;
        }

        /// <summary>
        /// Returns void, so a start by name must refuse it although the name exists.
        /// </summary>
        public void NotARoutine() { }
    }

    [Fact]
    public void First_step_runs_inside_the_caller_and_the_rest_at_the_next_frame()
    {
        var host = NewHost();
        var journal = new List<string>();
        var p = Probe.On(new SceneObject("A"), journal);
        Run(host, p.Object);
        host.Step(2);
        IEnumerator Body()
        {
            journal.Add("one");
            yield return Wait.NextFrame;
            journal.Add("two@" + host.Clock.FrameCount);
        }
        // With the first two frames' entries gone, "one" can only come from StartRoutine running
        // the body up to its first yield before it returns.
        journal.Clear();
        p.StartRoutine(Body());
        Assert.Equal(new[] { "one" }, journal);
        host.Step();
        // The rest of the body runs in frame 3 after the probe's own frame callback, so a routine
        // sees what that callback did in the same frame.
        Assert.Equal(new[] { "one", "physics:A@3", "frame:A@3", "two@3" }, journal);
    }

    [Fact]
    public void Each_wait_resumes_at_its_point_of_the_frame()
    {
        // Started on the first frame, before that frame's physics step.
        var host = NewHost();
        var journal = new List<string>();
        var p = Probe.On(new SceneObject("A"), journal);
        // Three frames of 1/60 s, so a wait begun on frame 1 ends on frame 4.
        var half = Wait.ForSeconds(0.05);
        p.FirstFrame = x =>
        {
            x.StartRoutine(x.Ticker("step", Wait.NextPhysicsStep));
            x.StartRoutine(x.Ticker("frame", Wait.NextFrame));
            x.StartRoutine(x.Ticker("null", null));
            x.StartRoutine(x.Ticker("seconds", half));
        };
        Run(host, p.Object);
        host.Step(4);
        // "step@1" appears twice: once when the ticker starts, and again after the physics step
        // that still follows in frame 1. The other tickers must wait for a later frame.
        string[] f1 = { "start:A@1", "first:A@1", "step@1", "frame@1", "null@1", "seconds@1", "physics:A@1", "step@1", "frame:A@1" };
        // A yielded null behaves like NextFrame, and routines due at the same point resume in the
        // order they were started.
        string[] f2 = { "physics:A@2", "step@2", "frame:A@2", "frame@2", "null@2" };
        string[] f3 = { "physics:A@3", "step@3", "frame:A@3", "frame@3", "null@3" };
        string[] f4 = { "physics:A@4", "step@4", "frame:A@4", "frame@4", "null@4", "seconds@4" };
        Assert.Equal(f1.Concat(f2).Concat(f3).Concat(f4), journal);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(50)]
    [InlineData(30)]
    [InlineData(100)]
    public void Ten_waits_of_a_tenth_take_exactly_one_second_of_frames(double stepsPerSecond)
    {
        var host = NewHost(stepsPerSecond);
        var p = Probe.On(new SceneObject("A"), new List<string>());
        var ends = new List<long>();
        // The one wait object is yielded fifty times, so the test also fails if a used wait does
        // not start afresh.
        var tenth = Wait.ForSeconds(0.1);
        IEnumerator Clock()
        {
            for (int second = 0; second < 5; second++)
            {
                for (int i = 0; i < 10; i++) yield return tenth;
                ends.Add(host.Clock.FrameCount);
            }
        }
        p.FirstFrame = x => x.StartRoutine(Clock());
        Run(host, p.Object);
        // Five frames are run beyond five seconds' worth, so a routine that finishes slightly late
        // shows up as a wrong frame number and not as a missing entry.
        host.Step((int)stepsPerSecond * 5 + 5);
        // The routine starts on frame 1. At 60 steps per second a tenth is 6 frames, ten of them
        // are 60, and the ends fall on frames 61, 121, 181, 241 and 301. Because 0.1 has no exact
        // binary form, a rounding error that cost one frame per wait would shift these numbers.
        var expected = Enumerable.Range(1, 5).Select(s => 1 + (long)stepsPerSecond * s);
        Assert.Equal(expected, ends);
    }

    [Theory]
    [InlineData(0.25)]  // far below the step cap: 8 steps cover 0.133 s of a 0.25 s frame
    [InlineData(0.05)]  // within it: every frame is covered in full
    public void Scaled_time_advances_by_what_the_physics_steps_covered(double frameSeconds)
    {
        var host = QuietHost.Create(headless: false);
        var p = Probe.On(new SceneObject("A"), new List<string>());
        // Starting at -1 makes a routine that never starts or never finishes fail the range check
        // below.
        long startStep = -1, endStep = -1;
        IEnumerator OneSecond()
        {
            startStep = host.Clock.StepCount;
            yield return Wait.ForSeconds(1);
            endStep = host.Clock.StepCount;
        }
        p.FirstFrame = x => x.StartRoutine(OneSecond());
        Run(host, p.Object);
        // Forty frames are enough in both cases: 8 steps a frame give 320 steps, and 3 steps a
        // frame give 120, against the 60 that one second needs.
        for (int i = 0; i < 40; i++) host.RunFrame(frameSeconds);
        Assert.Equal(host.Clock.StepCount * host.Clock.FixedStep, host.Clock.ScaledTime, 6);
        // A second of scaled time is a second of travel, give or take the frames it is measured in.
        Assert.InRange(endStep - startStep, 60, 60 + 2 * host.Clock.MaxStepsPerFrame);
    }

    [Fact]
    public void Waits_follow_the_time_scale()
    {
        var host = NewHost();
        var p = Probe.On(new SceneObject("A"), new List<string>());
        long end = 0;
        IEnumerator Body()
        {
            yield return Wait.ForSeconds(0.1);
            end = host.Clock.FrameCount;
        }
        // The scale is set before the routine starts, so the whole wait runs at half speed.
        p.FirstFrame = x => { x.Host.Clock.TimeScale = 0.5f; x.StartRoutine(Body()); };
        Run(host, p.Object);
        host.Step(20);
        Assert.Equal(13, end); // 12 frames of half a step each
    }

    [Fact]
    public void Start_by_name_with_and_without_an_argument()
    {
        var host = NewHost();
        var o = new SceneObject("Driver");
        var n = o.AddComponent<Named>();
        Run(host, o);
        host.Step();

        Assert.NotNull(n.StartRoutine("Plain"));
        Assert.NotNull(n.StartRoutine("Say", "hello"));
        Assert.NotNull(n.StartRoutine("Count", 2)); // private, with a converted argument
        // No frame has passed since the three starts, so these entries prove that a start by name
        // also runs the first step at once.
        Assert.Equal(new[] { "plain", "say hello", "count 0" }, n.Log);
        host.Step(2);
        Assert.Equal(new[] { "plain", "say hello", "count 0", "plain again", "count 1" }, n.Log);

        // Read before the Blink starts below, which would add further events to this list.
        var starts = host.Events("routine.start").Select(e => (e.Field("object"), e.Field("component"), e.Field("routine"))).ToArray();
        Assert.Equal(new (object?, object?, object?)[] { ("Driver", "Named", "Plain"), ("Driver", "Named", "Say"), ("Driver", "Named", "Count") }, starts);

        n.Log.Clear();
        n.StartRoutine("Blink");
        n.StartRoutine("Blink", 5);
        Assert.Equal(new[] { "blink 2", "blink 5" }, n.Log);

        Assert.Null(n.StartRoutine("Missing"));
        Assert.Null(n.StartRoutine("NotARoutine"));
        // A failed start returns null and logs an error against the object instead of throwing;
        // the two failures above give one error each.
        Assert.Equal(2, host.Log.Errors.Count(e => e.Channel == "routines" && e.ObjectPath == "Driver"));
    }

    [Fact]
    public void Stop_all_routines_ends_them_and_a_routine_may_restart_itself_after_stopping()
    {
        var host = NewHost();
        var journal = new List<string>();
        var p = Probe.On(new SceneObject("A"), journal);
        Run(host, p.Object);
        host.Step();
        p.StartRoutine(p.Ticker("a", Wait.NextFrame));
        p.StartRoutine(p.Ticker("b", Wait.NextPhysicsStep));
        p.StartRoutine(p.Ticker("c", Wait.ForSeconds(0.02)));
        // The time-based, frame-based and step-based waits are all represented, so a stop that
        // missed one kind of wait would leave a count above zero.
        Assert.Equal(3, p.RunningRoutineCount);
        p.StopAllRoutines();
        Assert.Equal(0, p.RunningRoutineCount);
        journal.Clear();
        host.Step(3);
        Assert.DoesNotContain(journal, j => j.StartsWith("a@") || j.StartsWith("b@") || j.StartsWith("c@"));

        IEnumerator Restarter()
        {
            journal.Add("restart@" + host.Clock.FrameCount);
            yield return Wait.NextFrame;
            // The routine stops itself while its body is running. The body still carries on to its
            // next yield, which is why the new ticker gets started, but it is not resumed after
            // that.
            p.StopAllRoutines();
            p.StartRoutine(p.Ticker("fresh", Wait.NextFrame));
            yield return Wait.NextFrame;
            journal.Add("never");
        }
        journal.Clear();
        p.StartRoutine(Restarter());
        host.Step(3);
        Assert.DoesNotContain("never", journal);
        // Four frames have passed when Restarter starts, hence "restart@4". The ticker logs at
        // once on frame 5 and then on 6 and 7. The filter drops the probe's own entries, which
        // contain a colon.
        Assert.Equal(new[] { "restart@4", "fresh@5", "fresh@6", "fresh@7" }, journal.Where(j => !j.Contains(':')));
        Assert.Equal(1, p.RunningRoutineCount);
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_deactivated_and_does_not_come_back()
    {
        var host = NewHost();
        var journal = new List<string>();
        var parent = Obj("Parent", new SceneObject("Child"));
        var p = Probe.On(parent.FindChild("Child")!, journal);
        p.FirstFrame = x => x.StartRoutine(x.Ticker("tick", Wait.NextFrame));
        Run(host, parent);
        host.Step(2);
        // Only the parent is switched off, so the child's routine has to end through the
        // hierarchy, and at once, before another frame runs.
        parent.SetActive(false);
        Assert.Equal(0, p.RunningRoutineCount);
        host.Step(2);
        parent.SetActive(true);
        host.Step(2);
        // After reactivation two more frames run. A revived routine, or a repeated first-frame
        // callback, would show up as a tick on frame 5 or 6.
        Assert.Equal(new[] { "tick@1", "tick@2" }, journal.Where(j => j.StartsWith("tick")));
    }

    [Fact]
    public void A_routine_ends_at_the_end_of_the_frame_its_object_is_destroyed_in()
    {
        var host = NewHost();
        var journal = new List<string>();
        var p = Probe.On(new SceneObject("A"), journal);
        p.FirstFrame = x =>
        {
            x.StartRoutine(x.Ticker("frame", Wait.NextFrame));
            x.StartRoutine(x.Ticker("step", Wait.NextPhysicsStep));
        };
        // Destroying in the middle of frame 3 leaves both the step and frame resume points of that
        // frame still to come.
        p.PhysicsStep = x => { if (x.Host.Clock.FrameCount == 3) x.Object.Destroy(); };
        Run(host, p.Object);
        host.Step(5);
        Assert.Equal(new[] { "frame@1", "frame@2", "frame@3" }, journal.Where(j => j.StartsWith("frame@")));
        Assert.Equal(new[] { "step@1", "step@1", "step@2", "step@3" }, journal.Where(j => j.StartsWith("step@")));
        // The destroyed entry must come last, after the routines' final resumptions in the same
        // frame.
        Assert.Equal("destroyed:A@3", journal[^1]);
        Assert.Single(host.Events("object.destroy"));
    }

    [Fact]
    public void Routines_end_with_their_scene()
    {
        var journal = new List<string>();
        Probe? second = null;
        var scenes = new CodeScenes().Add("Next", s =>
        {
            var o = new SceneObject("B");
            second = Probe.On(o, journal);
            s.AddObject(o);
        });
        var host = NewHost(scenes: scenes);
        var p = Probe.On(new SceneObject("A"), journal);
        p.FirstFrame = x =>
        {
            x.StartRoutine(x.Ticker("frame", Wait.NextFrame));
            x.StartRoutine(x.Ticker("step", Wait.NextPhysicsStep));
            // Shorter than one frame, so this ticker would be due on every frame if it outlived
            // the scene.
            x.StartRoutine(x.Ticker("secs", Wait.ForSeconds(0.01)));
        };
        p.Frame = x => { if (x.Host.Clock.FrameCount == 2) x.Host.LoadScene("Next"); };
        Run(host, p.Object);
        host.Step(2);
        // Marks the journal at the end of frame 2, where the load was requested. The old scene's
        // object is destroyed at the start of frame 3, as the first new entry shows.
        int before = journal.Count;
        host.Step(3);
        var after = journal.Skip(before).ToList();
        Assert.Equal("destroyed:A@3", after[0]);
        // The && binds before the ||: from A only its destroyed entry may appear, and no ticker
        // entry at all.
        Assert.DoesNotContain(after, j => j.Contains(":A@") && !j.StartsWith("destroyed") || j.StartsWith("frame@") || j.StartsWith("step@") || j.StartsWith("secs@"));
        Assert.Contains("first:B@3", after);
        Assert.Equal(0, p.RunningRoutineCount);
        Assert.Equal(0, host.Routines.Count);
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_and_step_waits_while_frames_and_real_time_fades_go_on()
    {
        var host = NewHost();
        var journal = new List<string>();
        var o = new SceneObject("A");
        var p = Probe.On(o, journal);
        var real = new SceneObject("Real").AddComponent<Image>();
        var scaled = new SceneObject("Scaled").AddComponent<Image>();
        Run(host, o, real.Object, scaled.Object);
        host.Step();
        host.Clock.TimeScale = 0;
        p.StartRoutine(p.Ticker("frame", Wait.NextFrame));
        p.StartRoutine(p.Ticker("step", Wait.NextPhysicsStep));
        p.StartRoutine(p.Ticker("secs", Wait.ForSeconds(0.05)));
        real.CrossFadeAlpha(0f, 0.5, ignoreTimeScale: true);
        scaled.CrossFadeAlpha(0f, 0.5, ignoreTimeScale: false);
        // Drops the entries the tickers wrote when they started, so the counts below cover stepped
        // frames only.
        journal.Clear();

        host.Step(15);
        // Fifteen frames are 0.25 s of real time, half of the 0.5 s fade.
        Assert.Equal(0.5f, real.DisplayedAlphaFactor, 3);
        host.Step(15);
        Assert.Equal(0f, real.DisplayedAlphaFactor, 5);
        Assert.Equal(1f, scaled.DisplayedAlphaFactor);
        Assert.Equal(30, journal.Count(j => j.StartsWith("frame@")));
        Assert.DoesNotContain(journal, j => j.StartsWith("step@") || j.StartsWith("secs@") || j.StartsWith("physics:"));
        Assert.Equal(30, journal.Count(j => j.StartsWith("frame:")));
        // The single step is from the frame run before the scale was set to zero.
        Assert.Equal(1, host.Clock.StepCount);

        host.Clock.TimeScale = 1;
        journal.Clear();
        host.Step(3);
        // Thirty-one frames have passed. The 0.05 s wait gained nothing while time stood still, so
        // it needs three full frames from here and ends on frame 34.
        Assert.Equal(new[] { "step@32", "step@33", "step@34", "secs@34" }, journal.Where(j => j.StartsWith("step@") || j.StartsWith("secs@")));
        Assert.True(scaled.DisplayedAlphaFactor < 1f);
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_with_the_object_and_ends_only_that_routine()
    {
        var host = NewHost();
        var journal = new List<string>();
        var p = Probe.On(Obj("Root", new SceneObject("Thrower")).FindChild("Thrower")!, journal);
        IEnumerator Bad()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        p.FirstFrame = x =>
        {
            // Started before the healthy ticker, so in frame 2 it throws first and the ticker must
            // still get its turn after it.
            x.StartRoutine(Bad(), "Bad");
            x.StartRoutine(x.Ticker("ok", Wait.NextFrame));
        };
        Run(host, p.Object.Parent!);
        host.Step(3);
        var error = Assert.Single(host.Log.Errors);
        Assert.Equal("script", error.Channel);
        Assert.Equal("Root/Thrower", error.ObjectPath);
        Assert.Contains("boom", error.Message);
        // One entry at the start on frame 1, then frames 2 and 3.
        Assert.Equal(3, journal.Count(j => j.StartsWith("ok@")));
    }
}
