/*
 * Checks how pointer input becomes hover and press callbacks on objects under a camera, with the
 * pointer state set by hand before each host step. The first test follows one press through enter,
 * down, exit and up. The second counts rays to show that an unchanged scene casts none, then makes
 * one change after another and checks the hovered object after a single step.
 */
using System.Numerics;
using Shardway.Engine.Physics;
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
        // Kinematic, so gravity does not pull the target out of the ray's way.
        box.Body(kinematic: true);
        var hits = box.Probe<Hits>();
        var volume = Box("Volume", new Vector3(0, 0, 3), new Vector3(4, 4, 1), trigger: true); // rays pass through
        var volumeHits = volume.Probe<Hits>();
        Run(host, camera, box, volume);
        var input = host.Input.State;
        // At this position the ray runs along the camera's view axis, where both the box and the
        // volume in front of it lie.
        input.PointerPosition = new Vector2(640, 360);

        host.Step();
        Assert.Equal(new[] { "enter" }, hits.Pointer);

        input.PointerDown = true;
        host.Step();
        Assert.Equal(new[] { "enter", "down" }, hits.Pointer);

        // The press belongs to the box: leaving it gives exit at once, and the later release still
        // gives up although the pointer is elsewhere.
        input.PointerPosition = new Vector2(10, 10); // off the box, still held
        host.Step();
        input.PointerDown = false;
        host.Step();
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, hits.Pointer);
        Assert.Empty(volumeHits.Pointer);
    }

    [Fact]
    public void While_nothing_moves_the_last_ray_answers_and_any_change_that_could_alter_the_hit_casts_again()
    {
        var host = Host();
        var camera = new SceneObject("Main Camera");
        var cam = camera.AddComponent<Camera>();
        var near = Box("Near", new Vector3(0, 0, 4));
        var far = Box("Far", new Vector3(0, 0, 8));
        Run(host, camera, near, far);
        host.Clock.TimeScale = 0; // paused: no physics step moves anything
        host.Input.State.PointerPosition = new Vector2(640, 360);
        host.Step();
        Assert.Same(near, host.Pointer.Hover);
        // The counter is cumulative, so after three idle steps it must equal the value taken here.
        long rays = host.Pointer.RaysCast;
        host.Step(3);
        Assert.Equal(rays, host.Pointer.RaysCast);

        // Each of these changes what the ray hits, with no physics step in between.
        var changes = new (string What, Action Do, SceneObject? Hover)[]
        {
            ("collider off", () => near.GetComponent<Collider>()!.Enabled = false, far),
            ("collider on", () => near.GetComponent<Collider>()!.Enabled = true, near),
            ("object off", () => near.SetActive(false), far),
            ("object on", () => near.SetActive(true), near),
            ("pointer moved", () => host.Input.State.PointerPosition = new Vector2(10, 10), null),
            ("pointer back", () => host.Input.State.PointerPosition = new Vector2(640, 360), near),
            ("camera turned", () => camera.Transform.EulerAngles = new Vector3(0, 90, 0), null),
            ("camera back", () => camera.Transform.EulerAngles = Vector3.Zero, near),
            ("camera moved past", () => camera.Transform.Position = new Vector3(0, 0, 6), far),
            ("far clip", () => cam.far = 1f, null),
        };
        // The changes build on each other, so their order matters: each "off" row is undone by the
        // next. Near spans z 3.5 to 4.5 and Far 7.5 to 8.5, so a camera at z = 6 has passed Near
        // and sees Far; a far clip of 1 then ends the view at z = 7, short of it.
        foreach (var (what, change, hover) in changes)
        {
            change();
            host.Step();
            Assert.True(hover == host.Pointer.Hover, $"{what}: hovering {host.Pointer.Hover?.Name ?? "nothing"}");
        }
        // Undoes the last two rows, which have no counterpart in the table, so that Near is
        // hovered again before it is destroyed.
        cam.far = 1000f;
        camera.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.Same(near, host.Pointer.Hover);
        near.Destroy();
        // Two steps pass before the check, so the test does not demand the new hover after the
        // first.
        host.Step();
        host.Step();
        Assert.Same(far, host.Pointer.Hover);
    }
}
