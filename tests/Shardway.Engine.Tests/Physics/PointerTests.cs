using System.Numerics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using static Shardway.Engine.Tests.Physics.PhysicsFixture;

namespace Shardway.Engine.Tests.Physics;

public class PointerTests
{
    [Fact]
    public void PressOverABoxReachesItsBehaviourAndTheReleaseFollowsWhereverThePointerIs()
    {
        var host = Host();
        var camera = new SceneObject("Main Camera");
        camera.AddComponent<Camera>();
        var box = Box("Target", new Vector3(0, 0, 6));
        box.Body(kinematic: true);
        var hits = box.Probe<Hits>();
        var volume = Box("Volume", new Vector3(0, 0, 3), new Vector3(4, 4, 1), trigger: true); // rays pass through
        var volumeHits = volume.Probe<Hits>();
        Run(host, camera, box, volume);
        var input = host.Input.State;
        input.PointerPosition = new Vector2(640, 360);

        host.Step();
        Assert.Equal(new[] { "enter" }, hits.Pointer);

        input.PointerDown = true;
        host.Step();
        Assert.Equal(new[] { "enter", "down" }, hits.Pointer);

        input.PointerPosition = new Vector2(10, 10); // off the box, still held
        host.Step();
        input.PointerDown = false;
        host.Step();
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, hits.Pointer);
        Assert.Empty(volumeHits.Pointer);
    }
}
