using System.Numerics;
using Shardway.Engine.Hosting;
using Shardway.Engine.Scenes;
using Shardway.Game.Menu;

namespace Shardway.Game.Tests.Menu;

public class MoveCameraTests
{
    private sealed class Rig
    {
        public readonly GameHost Host = new(new HostOptions());
        public readonly MoveCamera Move;
        public readonly SceneObject Camera = new("Menu Camera");

        public Rig(float startX, float convert = 0.01f, float maxDelta = 2f)
        {
            var scene = Host.CreateScene("Menu");
            scene.AddObject(Camera);
            Camera.Transform.Position = new Vector3(startX, 1, -5);
            var drag = new SceneObject("Drag");
            Move = drag.AddComponent<MoveCamera>();
            Move.CameraTransform = Camera;
            Move.X_Limites = new Vector2(0, 20);
            Move.convertToWorld = convert;
            Move.maxDelta = maxDelta;
            scene.AddObject(drag);
            Host.RunScene(scene);
            Host.Step();
            Camera.Transform.Position = new Vector3(startX, 1, -5);
        }

        public float X => Camera.Transform.Position.X;
        public void Pointer(float x) => Host.Input.State.PointerPosition = new Vector2(x, 300);
    }

    [Fact]
    public void A_long_drag_step_is_clamped_to_max_delta()
    {
        var r = new Rig(startX: 5);
        r.Pointer(100);
        r.Move.TouchStart();
        r.Pointer(1100);
        r.Host.Step();
        Assert.Equal(3f, r.X, 4); // 10 units asked, 2 allowed, towards lower X
        Assert.Equal(1, r.Camera.Transform.Position.Y);
    }

    [Theory]
    [InlineData(-5f, 0.5f)]   // 5 beyond: half the move
    [InlineData(-10f, 0f)]    // 10 beyond: the view stops following
    [InlineData(-12f, -0.2f)] // further: it moves against the drag
    public void The_elastic_edge_scales_the_drag(float startX, float factor)
    {
        var r = new Rig(startX, convert: 0.01f, maxDelta: 2f);
        r.Pointer(0);
        r.Move.TouchStart();
        r.Pointer(-100); // dragging left moves the camera towards higher X by 1
        float before = r.X;
        r.Host.Step();
        Assert.Equal(before + 1f * factor, r.X, 4);
    }

    [Fact]
    public void The_glide_shrinks_by_seven_percent_then_creeps()
    {
        var r = new Rig(startX: 10, convert: 0.01f, maxDelta: 2f);
        r.Pointer(0);
        r.Move.TouchStart();
        r.Pointer(50); // a drag step of 0.5
        r.Host.Step();
        r.Move.TouchEnd();
        Assert.Equal(1.0f, r.Move.oldDelta, 5);
        float x = r.X;
        r.Host.Step();
        Assert.Equal(x - 0.93f, r.X, 4);
        float expected = 0.93f;
        for (int i = 0; i < 200; i++) r.Host.Step();
        // The shrinking stops at the first value at or below 1 % of the last drag step (0.005).
        while (expected > 0.005f) expected *= 0.93f;
        Assert.Equal(expected, r.Move.oldDelta, 6);
    }

    [Fact]
    public void Release_beyond_the_upper_limit_springs_back()
    {
        var r = new Rig(startX: 23);
        r.Pointer(0);
        r.Move.TouchStart();
        r.Move.TouchEnd(); // no movement: no glide
        r.Host.Step();
        Assert.Equal(22.4f, r.X, 4);
        r.Host.Step();
        Assert.Equal(21.92f, r.X, 4);
    }
}
