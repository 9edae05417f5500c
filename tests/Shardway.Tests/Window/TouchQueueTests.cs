/*
 * Checks how queued mouse presses and releases become touches in an InputState. A test pushes
 * edges into a TouchQueue, then calls Deliver once per frame with the clock's step count, a frozen
 * flag and the live pointer position. That step count decides when a touch may move on, so the
 * tests vary it by hand. The last test drives a real FlowHost scene instead, and there Deliver
 * must come before Step for the step to see the touch.
 */
using System.Numerics;
using Shardway.Desktop;
using Shardway.Engine.Input;
using Shardway.Game.Shooting;
using Shardway.Tests.Flow;

namespace Shardway.Tests.Window;

public class TouchQueueTests
{
    private static readonly Vector2 At = new(300, 200);

    // What each frame's touch list shows: "down" with the phase, or "-" for no touch.
    private static string Frame(TouchQueue q, InputState s, long steps, bool frozen = false)
    {
        // The live pointer is put at (999, 999), far from the clicks, so a test that reads 300 or
        // 500 knows the position came from the queued press.
        q.Deliver(s, steps, frozen, new Vector2(999, 999));
        return s.Touches.Count == 0 ? "-" : s.Touches[0].Phase.ToString();
    }

    [Fact]
    public void A_click_between_two_frames_is_a_touch_that_lasts_until_a_step_saw_it()
    {
        var q = new TouchQueue();
        var s = new InputState();
        q.Push(0, true, At);
        q.Push(0, false, At);
        // At 144 frames a second most frames run no physics step: the touch waits for one.
        Assert.Equal("Began", Frame(q, s, steps: 10));
        Assert.Equal(At, s.PointerPosition);
        Assert.True(s.PointerDown);
        Assert.Equal("Stationary", Frame(q, s, steps: 10));
        // The count going from 10 to 11 means a step has run since the touch was shown, so the
        // queued release may now take effect.
        Assert.Equal("-", Frame(q, s, steps: 11));
        Assert.False(s.PointerDown);
        Assert.Equal(0, q.Pending);
    }

    [Fact]
    public void Two_clicks_in_one_frame_are_two_touches_in_order()
    {
        var q = new TouchQueue();
        var s = new InputState();
        var second = new Vector2(500, 100);
        q.Push(0, true, At);
        q.Push(0, false, At);
        q.Push(0, true, second);
        q.Push(0, false, second);
        var seen = new List<string>();
        for (long step = 0; step < 5; step++)
        {
            seen.Add(Frame(q, s, step));
            if (s.Touches.Count > 0) seen[^1] += "@" + s.Touches[0].Position.X;
        }
        // The empty frame between the two keeps them apart: without it the second press would look
        // like the first touch jumping to 500.
        Assert.Equal(new[] { "Began@300", "-", "Began@500", "-", "-" }, seen);
    }

    [Fact]
    public void While_time_is_frozen_or_steps_stall_the_click_still_goes_through()
    {
        var q = new TouchQueue();
        var s = new InputState();
        q.Push(0, true, At);
        q.Push(0, false, At);
        Assert.Equal("Began", Frame(q, s, steps: 3, frozen: true));
        Assert.Equal("-", Frame(q, s, steps: 3, frozen: true));

        q.Push(1, true, At);
        q.Push(1, false, At);
        var frames = new List<string>();
        // The count stays at 3, so only the frame limit can end this touch. The two extra frames
        // leave room for the Began frame and for the one that shows it gone.
        for (int i = 0; i < TouchQueue.MaxFramesHeld + 2; i++) frames.Add(Frame(q, s, steps: 3));
        Assert.Equal("Began", frames[0]);
        Assert.Equal("-", frames[TouchQueue.MaxFramesHeld + 1]);
    }

    [Fact]
    public void A_held_button_follows_the_pointer_once_caught_up()
    {
        var q = new TouchQueue();
        var s = new InputState();
        q.Push(0, true, At);
        q.Deliver(s, 0, false, At);
        // The press has been seen by a step and no release is queued, so the position now comes
        // from the pointer argument.
        q.Deliver(s, 1, false, new Vector2(320, 200));
        Assert.Equal(new Touch(0, new Vector2(320, 200), TouchPhase.Moved), s.Touches[0]);
        Assert.Equal(new Vector2(320, 200), s.PointerPosition);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_shatters_the_pyramid_under_it()
    {
        using var g = new FlowHost("Room1");
        var (pyramid, point) = FirstPyramidInReach(g);
        var q = new TouchQueue();
        q.Push(0, true, point);
        q.Push(0, false, point);
        for (int i = 0; i < 3; i++)
        {
            // The pointer is parked at (5, 5), so the hit has to come from the queued point.
            q.Deliver(g.Host.Input.State, g.Host.Clock.StepCount, g.Host.Clock.TimeScale <= 0, new Vector2(5, 5));
            g.Step();
        }
        Assert.True(pyramid.IsBroken, $"the tap at ({point.X:0}, {point.Y:0}) broke nothing");
        Assert.Empty(g.Host.Input.State.Touches);
    }

    private static (CrashFull Pyramid, Vector2 Point) FirstPyramidInReach(FlowHost g)
    {
        for (int step = 0; step < 1200; step++)
        {
            g.Step();
            var cam = g.Host.MainCamera(g.Scene)!;
            float z = cam.Transform.Position.Z;
            foreach (var o in g.Scene.AllObjects())
            {
                if (o.Tag != "ShotPyramide" || !o.ActiveInHierarchy || o.GetComponent<CrashFull>() is not { IsBroken: false } c) continue;
                float dz = o.Transform.Position.Z - z;
                // Distance counts along Z only: a camera at 5 and a pyramid at 20 give 15, which
                // is accepted.
                if (dz < 10 || dz > 30) continue;
                var p = cam.WorldToScreen(o.Transform.Position, g.Host.Input.ScreenSize);
                return (c, new Vector2(p.X, p.Y));
            }
        }
        throw new InvalidOperationException("no pyramid came within reach");
    }
}
