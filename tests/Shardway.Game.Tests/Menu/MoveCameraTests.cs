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

    // A flick at 900 px/s for 0.5 s, released while moving, then left to glide for 2 s, as the window runs
    // it at a frame rate: the pointer is read once a drawn frame, and the game runs as many one-step
    // frames as real time asks for (two at 30 fps, none or one at 144), each with that reading.
    private static (float Drag, float Glide) Flick(double fps, double heldStill = 0)
    {
        var host = new GameHost(new HostOptions());
        var scene = host.CreateScene("Menu");
        var camera = new SceneObject("Menu Camera");
        scene.AddObject(camera);
        var drag = new SceneObject("Drag");
        var move = drag.AddComponent<MoveCamera>();
        move.CameraTransform = camera;
        move.X_Limites = new Vector2(-1000, 1000);
        move.convertToWorld = 0.01f;
        move.maxDelta = 2f;
        scene.AddObject(drag);
        host.RunScene(scene);
        host.Step();
        double step = host.Clock.FixedStep, owed = 0, t = 0;
        void DrawnFrame()
        {
            t += 1 / fps;
            host.Input.State.PointerPosition = new Vector2(100 + (float)(900 * Math.Min(t, 0.5)), 300);
            owed += 1 / fps;
            int due = (int)Math.Floor(owed / step + 1e-9);
            owed -= due * step;
            for (int i = 0; i < due; i++) host.Step();
        }
        host.Input.State.PointerPosition = new Vector2(100, 300);
        move.TouchStart();
        while (t < 0.5 + heldStill - 1e-9) DrawnFrame();
        move.TouchEnd();
        float released = camera.Transform.Position.X;
        while (t < 2.5 + heldStill - 1e-9) DrawnFrame();
        return (-released, released - camera.Transform.Position.X);
    }

    [Fact]
    public void The_same_flick_glides_the_same_at_30_60_and_144_frames_a_second()
    {
        var at60 = Flick(60);
        Assert.True(at60.Glide > 1f, $"glide {at60.Glide}");
        foreach (var fps in new[] { 30.0, 144.0 })
        {
            var f = Flick(fps);
            // The drag follows per step; what the pointer moved after the last step of the drag is not shown.
            Assert.InRange(f.Drag, at60.Drag - 0.15f, at60.Drag + 0.15f);
            Assert.True(Math.Abs(f.Glide - at60.Glide) < 0.03f * at60.Glide, $"{fps} fps glides {f.Glide}, 60 fps {at60.Glide}");
            // Held still before the release: no glide at any rate.
            Assert.Equal(0f, Flick(fps, heldStill: 0.2).Glide);
        }
    }
}

