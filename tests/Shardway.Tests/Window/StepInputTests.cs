using System.Numerics;
using Shardway.Desktop;
using Shardway.Engine.Input;

namespace Shardway.Tests.Window;

/// <summary>The window polls once a drawn frame but runs none, one or several steps: each step gets the input once.</summary>
public class StepInputTests
{
    [Fact]
    public void Keys_and_focus_loss_reach_one_step_however_many_frames_run_before_it()
    {
        var input = new StepInput();
        var game = new InputState();
        // A frame that runs no step: the key waits for the next step instead of being lost at the next poll.
        input.Devices.KeysPressed.Add("Escape");
        input.Devices.FocusLost = true;
        input.Polled();
        input.Devices.KeysPressed.Clear();
        input.Devices.FocusLost = false;
        input.Polled();
        input.Feed(game);
        Assert.Equal(["Escape"], game.KeysPressed);
        Assert.True(game.FocusLost);
        // The second step of the same frame does not see it again (one press, one pause).
        input.Feed(game);
        Assert.Empty(game.KeysPressed);
        Assert.False(game.FocusLost);
    }

    [Fact]
    public void Touch_phases_count_from_step_to_step_and_a_touch_between_two_steps_gets_one()
    {
        var input = new StepInput();
        var game = new InputState();
        var devices = input.Devices;
        string Phases() => string.Join(" ", game.Touches.Select(t => $"{t.Id}:{t.Phase}"));

        devices.Touches.Add(new Touch(0, new Vector2(10, 10), TouchPhase.Began));
        input.Polled();
        input.Feed(game);
        Assert.Equal("0:Began", Phases());
        // Two steps from one poll: the finger began once, then stands.
        input.Feed(game);
        Assert.Equal("0:Stationary", Phases());
        devices.Touches[0] = new Touch(0, new Vector2(20, 10), TouchPhase.Moved);
        input.Polled();
        input.Feed(game);
        Assert.Equal("0:Moved", Phases());

        // A second finger that went down and up within frames that ran no step still lands for one step.
        devices.Touches.Add(new Touch(1, new Vector2(50, 60), TouchPhase.Began));
        input.Polled();
        devices.Touches.RemoveAt(1);
        input.Polled();
        input.Feed(game);
        Assert.Equal("0:Stationary 1:Began", Phases());
        Assert.Equal(new Vector2(50, 60), game.Touches[1].Position);
        input.Feed(game);
        Assert.Equal("0:Stationary", Phases());
    }
}
