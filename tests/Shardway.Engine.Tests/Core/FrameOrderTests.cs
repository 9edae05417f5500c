/*
 * Pins down the order in which the engine calls behaviours within a frame and from one frame to
 * the next, including routines, triggers, late activation and destruction. Probes write each call
 * to a journal, the test steps the host by hand, and the journal is compared with the expected
 * entries, so a missing or extra call fails as well as a misplaced one. The number after @ is the
 * frame, which is 1 during the first step. At the host's default rate the expected lists have one
 * physics step in each frame.
 */
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using Shardway.Engine.Timing;
using static Shardway.Engine.Tests.Core.CoreFixture;

namespace Shardway.Engine.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void Scene_start_calls_of_every_object_come_before_any_first_frame_and_before_the_first_physics_step()
    {
        var host = NewHost();
        var journal = new List<string>();
        var a = Probe.On(new SceneObject("A"), journal);
        // The probe sits on a child here: Root has none and leaves no entry, and B is expected
        // between A and C because its root is added between them.
        var b = Probe.On(Obj("Root", new SceneObject("B")).FindChild("B")!, journal);
        var c = Probe.On(new SceneObject("C"), journal);
        // The routine runs to its first yield as soon as it is started, inside A's first-frame
        // call. Frame 1 therefore has two a-step entries, one before first:B and one after the
        // physics calls.
        a.FirstFrame = x => x.StartRoutine(x.Ticker("a-step", Wait.NextPhysicsStep));
        Run(host, a.Object, b.Object.Parent!, c.Object);
        host.Step(2);
        Assert.Equal(new[]
        {
            "start:A@1", "start:B@1", "start:C@1",
            "first:A@1", "a-step@1", "first:B@1", "first:C@1",
            "physics:A@1", "physics:B@1", "physics:C@1", "a-step@1",
            "frame:A@1", "frame:B@1", "frame:C@1",
            "physics:A@2", "physics:B@2", "physics:C@2", "a-step@2",
            "frame:A@2", "frame:B@2", "frame:C@2",
        }, journal);
    }

    [Fact]
    public void An_object_copied_in_a_scene_start_call_starts_in_the_same_frame()
    {
        var host = NewHost();
        var journal = new List<string>();
        var a = Probe.On(new SceneObject("A"), journal);
        // The name check lets only the original copy itself; a hook carried over to A2 would
        // otherwise copy again in its own start call.
        a.SceneStart = x => { if (x.Object.Name == "A") x.Object.Copy("A2"); };
        Run(host, a.Object);
        host.Step();
        // The pairs are the original and its copy. Both start calls come before either first-frame
        // call, although A2 is created in the middle of the start calls.
        Assert.Equal(new[] { "start:A@1", "start:A@1", "first:A@1", "first:A@1", "physics:A@1", "physics:A@1" },
            journal.Take(6));
        Assert.NotNull(host.CurrentScene!.Find("A2"));
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame()
    {
        var host = NewHost();
        var journal = new List<string>();
        var victim = Probe.On(Obj("Victim", new SceneObject("Part")), journal);
        var part = Probe.On(victim.Object.FindChild("Part")!, journal);
        var killer = Probe.On(new SceneObject("Killer"), journal);
        bool foundAfterDestroy = false;
        killer.Frame = x =>
        {
            if (x.Host.Clock.FrameCount != 2) return;
            victim.Object.Destroy();
            victim.Object.Destroy(); // twice is once
            // Read straight after the Destroy calls, while the victim must still be findable and
            // active.
            foundAfterDestroy = x.Scene.Find("Victim") == victim.Object && victim.Object.ActiveInHierarchy;
        };
        // Killer is added first, so its frame call precedes the victim's. The frame:Victim@2 and
        // frame:Part@2 entries thus prove that a destroyed object still finishes its frame.
        Run(host, killer.Object, victim.Object);
        host.Step(3);
        Assert.True(foundAfterDestroy);
        var f2 = journal.Where(j => j.EndsWith("@2")).ToArray();
        Assert.Equal(new[] { "physics:Killer@2", "physics:Victim@2", "physics:Part@2", "frame:Killer@2", "frame:Victim@2", "frame:Part@2", "destroyed:Victim@2", "destroyed:Part@2" }, f2);
        Assert.DoesNotContain(journal, j => j.EndsWith("@3") && !j.Contains("Killer"));
        Assert.Null(host.CurrentScene!.Find("Victim"));
        Assert.Null(victim.Object.Scene);
        Assert.Null(part.Object.Scene);
        Assert.True(part.Object.IsDestroyed);
        // A single event is expected: neither the repeated Destroy nor the destroyed child Part
        // adds another.
        Assert.Equal(new object?[] { "Victim" }, host.Events("object.destroy").Select(e => e.Field("object")));
    }

    [Fact]
    public void Trigger_callbacks_reach_disabled_behaviours_but_frame_and_step_calls_do_not()
    {
        var host = NewHost();
        var journal = new List<string>();
        var o = new SceneObject("A");
        var p = Probe.On(o, journal);
        var other = new SceneObject("Other").AddComponent<BoxCollider>();
        Collider? got = null;
        p.Trigger = (_, c) => got = c;
        p.FirstFrame = x => x.StartRoutine(x.Ticker("tick", Wait.NextFrame));
        Run(host, o, other.Object);
        host.Step();
        // Disabling stops the frame and physics calls but not the routine already started, hence
        // tick@2 and tick@3 below.
        p.Enabled = false;
        journal.Clear();
        host.Step(2);
        // Delivered by hand between steps, so the colliders need not overlap; the clock still
        // reads 3, which gives trigger:A@3.
        host.DeliverTriggerEnter(o, other);
        Assert.Same(other, got);
        Assert.Equal(new[] { "tick@2", "tick@3", "trigger:A@3" }, journal);
        p.Enabled = true;
        host.Step();
        // Skips the three entries already checked. Routines waiting for the next frame resume
        // after the frame calls, so tick@4 comes last.
        Assert.Equal(new[] { "physics:A@4", "frame:A@4", "tick@4" }, journal.Skip(3));
    }

    [Fact]
    public void A_behaviour_disabled_from_the_start_gets_its_first_frame_once_enabled()
    {
        var host = NewHost();
        var journal = new List<string>();
        var p = Probe.On(new SceneObject("A"), journal);
        p.Enabled = false;
        Run(host, p.Object);
        host.Step(2);
        // The start call does not wait for the behaviour to be enabled, but the first-frame call
        // does, and enabling it later must not repeat the start.
        Assert.Equal(new[] { "start:A@1" }, journal);
        p.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "start:A@1", "first:A@3", "physics:A@3", "frame:A@3" }, journal);
    }

    [Fact]
    public void An_object_inactive_at_the_start_gets_its_calls_when_first_activated_and_only_once()
    {
        var host = NewHost();
        var journal = new List<string>();
        var parent = Obj("Parent", new SceneObject("Child"));
        var p = Probe.On(parent.FindChild("Child")!, journal);
        parent.SetActive(false);
        // The switcher gets a journal of its own so that the assertions see only the child's
        // entries.
        var switcher = Probe.On(new SceneObject("Switch"), new List<string>());
        switcher.PhysicsStep = x =>
        {
            long f = x.Host.Clock.FrameCount;
            // Switch is the first root, so its physics call comes before Child's. Switching off in
            // frame 5 therefore already drops physics:Child@5, and switching on in frame 6 gives
            // physics:Child@6 at once. Only the first activation waits a frame, because the child
            // still needs its start and first-frame calls.
            if (f == 3) parent.SetActive(true);
            if (f == 5) parent.SetActive(false);
            if (f == 6) parent.SetActive(true);
        };
        Run(host, switcher.Object, parent);
        host.Step(2);
        Assert.Empty(journal);
        host.Step(); // activated during frame 3's physics step: set-up at the start of frame 4
        Assert.Empty(journal);
        host.Step(4);
        Assert.Equal(new[]
        {
            "start:Child@4", "first:Child@4", "physics:Child@4", "frame:Child@4",
            "physics:Child@6", "frame:Child@6", "physics:Child@7", "frame:Child@7",
        }, journal);
    }

    [Fact]
    public void A_physics_step_call_comes_before_the_routines_waiting_for_that_step_and_those_before_the_frame_calls()
    {
        var host = NewHost();
        var journal = new List<string>();
        var a = Probe.On(new SceneObject("A"), journal);
        var b = Probe.On(new SceneObject("B"), journal);
        // Clearing here drops both start entries and first:A, so the expected list opens with the
        // routine's first run.
        a.FirstFrame = x => { journal.Clear(); x.StartRoutine(x.Ticker("wait", Wait.NextPhysicsStep)); };
        var steps = 0;
        // The event is raised after the behaviours' physics calls and before the routines waiting
        // for that step, so "world" falls between physics:B@1 and the second wait@1.
        host.AfterPhysicsStep += () => { steps++; journal.Add("world"); };
        Run(host, a.Object, b.Object);
        host.Step();
        Assert.Equal(new[] { "wait@1", "first:B@1", "physics:A@1", "physics:B@1", "world", "wait@1", "frame:A@1", "frame:B@1" }, journal);
        Assert.Equal(1, steps);
    }
}
