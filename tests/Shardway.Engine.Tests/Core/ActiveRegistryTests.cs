using Shardway.Engine.Interface;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using static Shardway.Engine.Tests.Core.CoreFixture;

namespace Shardway.Engine.Tests.Core;

/// <summary>The cameras and canvases a scene keeps as they activate: the answers match a walk of the scene in scene order.</summary>
public class ActiveRegistryTests
{
    [Fact]
    public void The_main_camera_follows_activation_enabling_depth_scene_order_and_destruction()
    {
        var host = NewHost();
        var late = Obj("Late");
        var early = Obj("Early", Obj("Child"));
        var s = Run(host, early, late);
        var lateCam = late.AddComponent<Camera>();
        // Equal depth: scene order decides, not the order the cameras became live.
        var childCam = early.FindChild("Child")!.AddComponent<Camera>();
        Assert.Same(childCam, host.MainCamera());
        var earlyCam = early.AddComponent<Camera>();
        Assert.Same(earlyCam, host.MainCamera());

        lateCam.depth = 1;
        Assert.Same(lateCam, host.MainCamera());
        lateCam.Enabled = false;
        Assert.Same(earlyCam, host.MainCamera());
        lateCam.Enabled = true;
        late.SetActive(false);
        Assert.Same(earlyCam, host.MainCamera());
        late.SetActive(true);
        Assert.Same(lateCam, host.MainCamera());

        late.Destroy();
        early.SetActive(false);
        host.Step();
        Assert.Null(host.MainCamera());
        Assert.Equal(0, s.Cameras.Count);
        early.SetActive(true);
        Assert.Same(earlyCam, host.MainCamera());
        // A copy's camera comes after the original in scene order.
        early.Copy("Copy");
        Assert.Same(earlyCam, host.MainCamera());
        Assert.Equal(4, s.Cameras.Count);
    }

    [Fact]
    public void Only_outermost_enabled_canvases_lay_out_and_equal_sort_orders_go_by_scene_order()
    {
        var host = NewHost();
        var first = Obj("First", Obj("Inner"));
        var second = Obj("Second");
        Run(host, first, second);
        // Made live in the opposite order to the scene's.
        second.AddComponent<Canvas>();
        var inner = first.FindChild("Inner")!.AddComponent<Canvas>();
        var outer = first.AddComponent<Canvas>();
        host.Step();
        Assert.Equal(new[] { "First", "Inner", "Second" }, Names(host));

        // With the outer canvas off, the inner one lays out on its own.
        outer.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "Inner", "Second" }, Names(host));
        inner.sortOrder = 1;
        outer.Enabled = true;
        second.Destroy();
        host.Step();
        host.Step();
        Assert.Equal(new[] { "First", "Inner" }, Names(host));
    }

    private static string[] Names(Engine.Hosting.GameHost host) => host.Interface.Layout.Entries.Select(e => e.Object.Name).ToArray();
}
