/*
 * Checks how a trigger with ModuleActions switches from one track module to the next when the
 * camera enters it. Build lays out a current module containing the switch and an inactive next
 * module with a platform, whose using_transform flag reveals whether its first frame has run.
 * Activation is expected at once and removal only after the step that ends the frame, so the tests
 * look at the objects both before and after stepping.
 */
using System.Numerics;
using Shardway.Engine.Animation;
using Shardway.Engine.Scenes;
using Shardway.Game.Mechanisms;

namespace Shardway.Game.Tests.Mechanisms;

public sealed class ModuleActionsTests
{
    private sealed record Track(MechanismScene S, SceneObject Current, SceneObject Switch, SceneObject Next, PlatformControl NextPlatform);

    private static Track Build(bool destroyLast, bool activateNext, bool destroyNext)
    {
        var s = new MechanismScene();
        var modules = s.Add("Modules");
        var current = s.Add("Module 1", modules);
        var next = s.Add("Module 2", modules, new Vector3(0, 0, 100));
        // The switch is a child of the current module, so removing that module removes the switch
        // with it.
        var sw = s.Trigger("Switch", current);
        var actions = sw.AddComponent<ModuleActions>();
        actions.DestroyLast = destroyLast;
        actions.ActivateNext = activateNext;
        actions.DestroyNext = destroyNext;
        actions.NextModule = next;
        // A platform in the next module shows whether its first-frame set-up ran.
        var platform = s.Add("Platform", next).AddComponent<PlatformControl>();
        platform.use_transform = true;
        // Must come before Start, otherwise the platform would have its first frame at once and
        // could no longer show when the module was activated.
        next.SetActive(false);
        s.Start();
        return new Track(s, current, sw, next, platform);
    }

    private static bool Alive(SceneObject o) => o.Scene != null && !o.IsDestroyed;

    /// <summary>
    /// The removal flags decide what is kept, and DestroyNext wins over ActivateNext: in the second
    /// row the next module becomes active at once and is gone after the step.
    /// </summary>
    [Theory]
    // DestroyLast, ActivateNext, DestroyNext -> current kept, next kept, next active
    [InlineData(true, true, false, false, true, true)]
    [InlineData(false, true, true, true, false, false)]
    [InlineData(true, false, true, false, false, false)]
    [InlineData(false, true, false, true, true, true)]
    [InlineData(true, false, false, false, true, false)]
    public void The_camera_switches_modules_with_removal_at_the_end_of_the_frame(
        bool destroyLast, bool activateNext, bool destroyNext, bool currentKept, bool nextKept, bool nextActive)
    {
        var t = Build(destroyLast, activateNext, destroyNext);
        using var _ = t.S;
        Assert.False(t.NextPlatform.using_transform);

        t.S.Enter(t.Switch, t.S.CameraProbe);
        // Nothing is removed yet; activation is immediate.
        Assert.True(Alive(t.Current), "current module");
        Assert.True(Alive(t.Switch), "switch");
        Assert.True(Alive(t.Next), "next module");
        Assert.Equal(activateNext, t.Next.ActiveInHierarchy);

        t.S.Step();
        Assert.Equal(currentKept, Alive(t.Current));
        Assert.Equal(currentKept, Alive(t.Switch));
        Assert.Equal(nextKept, Alive(t.Next));
        // A removed module has no meaningful active state, so only a kept one is examined further.
        if (nextKept)
        {
            Assert.Equal(nextActive, t.Next.ActiveInHierarchy);
            // A newly active module's components get their first frame.
            Assert.Equal(nextActive, t.NextPlatform.using_transform);
        }
        Assert.Empty(t.S.Errors);
    }

    [Fact]
    public void The_Listener_and_other_tags_switch_nothing_and_a_lasting_trigger_acts_on_every_camera_entry()
    {
        var t = Build(destroyLast: false, activateNext: true, destroyNext: false);
        using var _ = t.S;
        t.S.Enter(t.Switch, t.S.Listener);
        t.S.Enter(t.Switch, t.S.Stranger);
        // The step gives any removal or delayed switch time to show before the check.
        t.S.Step();
        Assert.False(t.Next.ActiveSelf);

        t.S.Enter(t.Switch, t.S.CameraProbe);
        Assert.True(t.Next.ActiveSelf);
        // Switching the module off by hand makes a second activation visible, which proves that
        // the trigger is not used up by the first entry.
        t.Next.SetActive(false);
        t.S.Enter(t.Switch, t.S.CameraProbe);
        Assert.True(t.Next.ActiveSelf);
    }
}
