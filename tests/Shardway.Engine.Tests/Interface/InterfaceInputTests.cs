using System.Numerics;
using Shardway.Engine.Interface;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Tests.Interface;

public sealed class InterfaceInputTests
{
    [Fact]
    public void The_frontmost_pointer_target_is_hit_and_elements_that_take_no_input_are_passed_through()
    {
        var f = new InterfaceFixture();
        var back = f.Element("Back", 0, 0, 400, 400);
        f.ImageOn(back);
        var front = f.Element("Front", 100, 100, 100, 100);
        var frontImage = f.ImageOn(front);
        var label = f.Element("Label", 300, 300, 50, 20);
        label.AddComponent<Text>().text = "hi";
        var bareButton = f.Element("BareButton", 500, 0, 50, 50);
        bareButton.AddComponent<Button>();
        f.Element("Empty", 600, 0, 50, 50);
        f.Start();
        var ui = f.Host.Interface;

        Assert.Same(front, ui.HitTest(new Vector2(150, 150)));
        Assert.Same(back, ui.HitTest(new Vector2(50, 50)));
        Assert.Same(label, ui.HitTest(new Vector2(310, 310)));
        Assert.Same(bareButton, ui.HitTest(new Vector2(510, 10)));
        Assert.Null(ui.HitTest(new Vector2(610, 10)));
        Assert.Null(ui.HitTest(new Vector2(900, 600)));
        // Edges: the left and top edges belong to the rectangle, the right and bottom ones do not.
        Assert.Same(front, ui.HitTest(new Vector2(100, 100)));
        Assert.Same(back, ui.HitTest(new Vector2(200, 150)));

        frontImage.raycastTarget = false;
        label.GetComponent<Text>()!.raycastTarget = false;
        f.Host.Step();
        Assert.Same(back, ui.HitTest(new Vector2(150, 150)));
        Assert.Same(back, ui.HitTest(new Vector2(310, 310)));

        back.GetComponent<Image>()!.Enabled = false;
        front.SetActive(false);
        f.Host.Step();
        Assert.Null(ui.HitTest(new Vector2(150, 150)));
    }

    [Fact]
    public void A_click_is_a_press_and_a_release_on_the_same_button()
    {
        var f = new InterfaceFixture();
        var o = f.Element("Play", 100, 100, 200, 80);
        var button = f.ButtonOn(o, "Hit");
        // A label inside the button: pressing on it presses the button.
        var label = f.Element("Label", 10, 10, 100, 30, o);
        label.AddComponent<Text>().text = "Play";
        f.Start();

        f.Pointer(150, 130, down: false);
        Assert.True(button.IsHovered);
        Assert.False(button.IsPressed);
        f.Pointer(150, 130, down: true);
        Assert.True(button.IsPressed);
        Assert.Equal(button.pressTint, button.CurrentTint);
        Assert.Empty(f.Calls.Log);
        f.Pointer(160, 135, down: false);
        Assert.Equal(new[] { "Hit" }, f.Calls.Log);
        Assert.False(button.IsPressed);

        // Press on the label, release on the button.
        f.Pointer(115, 115, down: true);
        f.Pointer(250, 150, down: false);
        Assert.Equal(2, f.Calls.Log.Count);

        // Press, drag off and release elsewhere: no click; the tint drops back while off it.
        f.Pointer(150, 130, down: true);
        f.Pointer(600, 500, down: true);
        Assert.True(button.IsPressed);
        Assert.False(button.IsHovered);
        f.Pointer(600, 500, down: false);
        Assert.Equal(2, f.Calls.Log.Count);

        // Press elsewhere, drag onto the button and release: no click either.
        f.Pointer(600, 500, down: true);
        f.Pointer(150, 130, down: true);
        f.Pointer(150, 130, down: false);
        Assert.Equal(2, f.Calls.Log.Count);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_whose_picture_takes_no_input_does_not_click()
    {
        var f = new InterfaceFixture();
        var o = f.Element("Pause", 0, 0, 100, 100);
        var button = f.ButtonOn(o, "Hit", key: "Escape");
        f.Start();

        button.interactable = false;
        f.Pointer(50, 50, down: true);
        f.Pointer(50, 50, down: false);
        f.Keys("Escape");
        Assert.Empty(f.Calls.Log);

        button.interactable = true;
        o.GetComponent<Image>()!.raycastTarget = false;
        f.Pointer(50, 50, down: true);
        f.Pointer(50, 50, down: false);
        f.Keys("Escape");
        Assert.Empty(f.Calls.Log);

        // Switching input off while it is held cancels the press.
        o.GetComponent<Image>()!.raycastTarget = true;
        f.Pointer(50, 50, down: true);
        o.GetComponent<Image>()!.raycastTarget = false;
        f.Host.Step();
        o.GetComponent<Image>()!.raycastTarget = true;
        f.Pointer(50, 50, down: false);
        Assert.Empty(f.Calls.Log);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Pointer_events_go_down_on_the_element_and_up_wherever_the_pointer_is_released()
    {
        var f = new InterfaceFixture();
        var surface = f.Element("Drag", 0, 0, 1280, 720);
        f.ImageOn(surface);
        var events = surface.AddComponent<PointerEvents>();
        events.onDown = new[] { f.Bind("Down") };
        events.onUp = new[] { f.Bind("Up"), f.Bind("Say", "bye") };
        // A button over the surface takes its own presses.
        var o = f.Element("Button", 0, 0, 100, 100);
        f.ButtonOn(o, "Hit");
        f.Start();

        f.Pointer(640, 360, down: true);
        Assert.Equal(new[] { "Down" }, f.Calls.Log);
        f.Pointer(900, 100, down: true);
        f.Pointer(50, 50, down: false); // released over the button
        Assert.Equal(new[] { "Down", "Up", "Say bye" }, f.Calls.Log);

        f.Calls.Log.Clear();
        f.Pointer(50, 50, down: true);
        f.Pointer(50, 50, down: false);
        Assert.Equal(new[] { "Hit" }, f.Calls.Log);
    }

    [Fact]
    public void A_key_clicks_the_frontmost_active_button_that_carries_it_once_a_frame()
    {
        var f = new InterfaceFixture();
        var pause = f.ButtonOn(f.Element("Pause", 0, 0, 100, 100), "Hit", key: "Escape");
        var resume = f.ButtonOn(f.Element("Continue", 200, 0, 100, 100), "Other", key: "Escape");
        var offscreen = f.ButtonOn(f.Element("Offscreen", 2000, 0, 100, 100), "Say", key: "Space");
        offscreen.onClick = new[] { f.Bind("Say", "space") };
        f.Start();

        f.Keys("escape");
        Assert.Equal(new[] { "Other" }, f.Calls.Log);

        resume.Object.SetActive(false);
        f.Keys("Escape");
        Assert.Equal(new[] { "Other", "Hit" }, f.Calls.Log);

        f.Host.Step(); // no key this frame
        f.Keys("Space", "Enter");
        Assert.Equal(2, f.Calls.Log.Count);
        Assert.True(pause.IsActiveAndEnabled);
    }

    [Fact]
    public void Losing_focus_calls_the_focus_action_and_presses_its_button_once()
    {
        var f = new InterfaceFixture();
        var pause = f.ButtonOn(f.Element("Pause", 0, 0, 100, 100), "Hit");
        var focus = f.CanvasObject.AddComponent<FocusAction>();
        focus.onFocusLost = new[] { f.Bind("Say", "lost") };
        focus.button = pause;
        f.Start();

        f.Host.Input.State.FocusLost = true;
        f.Host.Step();
        f.Host.Input.State.FocusLost = false;
        f.Host.Step();
        Assert.Equal(new[] { "Say lost", "Hit" }, f.Calls.Log);

        // A pause button that takes no input is not pressed on focus loss either.
        pause.Object.GetComponent<Image>()!.raycastTarget = false;
        f.Host.Input.State.FocusLost = true;
        f.Host.Step();
        Assert.Equal(new[] { "Say lost", "Hit", "Say lost" }, f.Calls.Log);
    }

    [Fact]
    public void Colliders_see_nothing_where_an_element_takes_the_pointer_unless_it_shares_it_with_the_world()
    {
        var f = new InterfaceFixture();
        var panel = f.Element("Panel", 0, 0, 200, 200);
        f.ImageOn(panel);
        var glass = f.Element("Glass", 300, 0, 200, 200);
        f.ImageOn(glass).raycastTarget = false;
        var drag = f.Element("Drag", 600, 0, 200, 200);
        f.ImageOn(drag);
        drag.AddComponent<PointerEvents>().shareWithWorld = true;
        f.Start();
        var takes = f.Host.Pointer.InterfaceTakes!;

        Assert.True(takes(new Vector2(100, 100)));
        Assert.False(takes(new Vector2(400, 100)));
        Assert.False(takes(new Vector2(700, 100)));
        Assert.False(takes(new Vector2(1000, 600)));

        // Inside the frame: the same answer for the pointer's own position.
        f.Pointer(100, 100, down: false);
        Assert.True(takes(f.Host.Input.PointerPosition));
        Assert.Same(panel, f.Host.Interface.Hover);
    }

    [Fact]
    public void A_scene_change_drops_the_press_so_the_new_scene_sees_no_stale_click()
    {
        var f = new InterfaceFixture();
        var button = f.ButtonOn(f.Element("Play", 0, 0, 100, 100), "Hit");
        f.Start();
        f.Pointer(50, 50, down: true);
        Assert.Same(button, f.Host.Interface.PressedButton);

        var next = f.Host.CreateScene("next");
        f.Host.RunScene(next);
        Assert.Null(f.Host.Interface.PressedButton);
        f.Pointer(50, 50, down: false);
        Assert.Empty(f.Calls.Log);
    }

    [Fact]
    public void Actions_that_fail_are_logged_and_the_remaining_bindings_still_run()
    {
        var f = new InterfaceFixture();
        var button = f.ButtonOn(f.Element("B", 0, 0, 100, 100), "Hit");
        button.onClick = new[]
        {
            new ActionBinding { target = f.Calls.Object, component = nameof(Recorder), action = "NoSuchAction" },
            new ActionBinding { target = null, action = "Hit" },
            f.Bind("Hit"),
        };
        f.Start();
        f.Pointer(50, 50, down: true);
        f.Pointer(50, 50, down: false);
        Assert.Equal(new[] { "Hit" }, f.Calls.Log);
        Assert.Equal(2, f.Host.Log.Errors.Count);
    }
}
