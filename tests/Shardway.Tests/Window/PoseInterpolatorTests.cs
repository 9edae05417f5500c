/*
 * Checks that the pose interpolator draws motion made in fixed physics steps smoothly at other
 * frame rates, without smearing jumps or per-frame motion. Windowed starts a host at 60 steps a
 * second with one moving object. Run then advances the host frame by frame, passes its step count
 * and interpolation fraction to BeginFrame, and records the drawn Z beside the simulated one. The
 * last test leaves the clock out and feeds BeginFrame its own step numbers to watch how tracks are
 * reused.
 */
using System.Numerics;
using Shardway.Desktop;
using Shardway.Engine.Hosting;
using Shardway.Engine.Scenes;

namespace Shardway.Tests.Window;

public class PoseInterpolatorTests
{
    /// <summary>Moves its object one unit along +Z every physics step (as the travel routine moves the camera).</summary>
    private sealed class StepMover : Behaviour
    {
        public float perStep = 1f;
        public int teleportAtStep = -1;
        private int _steps;

        protected override void OnPhysicsStep()
        {
            _steps++;
            Transform.LocalPosition += new Vector3(0, 0, perStep);
            // Comes on top of the normal move, so with perStep 1 and a teleport at step 30 the
            // object goes from 29 to 130 within one step.
            if (_steps == teleportAtStep) Transform.LocalPosition += new Vector3(0, 0, 100);
        }
    }

    /// <summary>
    /// Moves once a frame instead of once a step, so its newest position is already right for the
    /// frame being drawn.
    /// </summary>
    private sealed class FrameMover : Behaviour
    {
        protected override void OnFrame() => Transform.LocalPosition += new Vector3((float)Host.Clock.FrameTime, 0, 0);
    }

    private static (GameHost Host, Transform T) Windowed<T>(Action<T>? setup = null) where T : Behaviour, new()
    {
        var host = new GameHost(new HostOptions { Headless = false, StepsPerSecond = 60 });
        var scene = host.CreateScene("interp");
        var o = new SceneObject("Mover");
        scene.AddObject(o);
        var b = o.AddComponent<T>();
        // Runs before the scene starts, so values such as teleportAtStep are in place for the
        // first step.
        setup?.Invoke(b);
        host.RunScene(scene);
        return (host, o.Transform);
    }

    // Frames of a 144 Hz screen over a 60 Hz physics step: the drawn Z of each frame.
    private static List<(float Drawn, float Actual)> Run(GameHost host, Transform t, PoseInterpolator interp, int frames, double frameTime)
    {
        var list = new List<(float, float)>();
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame(frameTime);
            // Must follow RunFrame, which advances the clock, and come before Pose, which answers
            // for the frame begun here.
            interp.BeginFrame(host.Clock.StepCount, host.Clock.Interpolation);
            list.Add((interp.Pose(t).Position.Z, t.Position.Z));
        }
        return list;
    }

    [Fact]
    public void Motion_stepped_at_60_hz_is_drawn_evenly_on_a_144_hz_screen()
    {
        var (host, t) = Windowed<StepMover>();
        var smooth = Run(host, t, new PoseInterpolator(), 288, 1.0 / 144);
        var (host2, t2) = Windowed<StepMover>();
        var raw = Run(host2, t2, new PoseInterpolator { Enabled = false }, 288, 1.0 / 144);

        // One unit a step at 60 steps a second, spread over 144 frames, is about 0.417 units a
        // frame.
        float expected = 60f / 144f;
        // Pairs each frame with the next to get the distance drawn between them; the first ten
        // frames are left out while the motion settles.
        var smoothSteps = smooth.Skip(10).Zip(smooth.Skip(11), (a, b) => b.Drawn - a.Drawn).ToList();
        var rawSteps = raw.Skip(10).Zip(raw.Skip(11), (a, b) => b.Drawn - a.Drawn).ToList();
        Assert.All(smoothSteps, d => Assert.InRange(d, expected - 0.02f, expected + 0.02f));
        // Without it the same motion stands still for a frame or two and then jumps a whole step.
        Assert.Contains(0f, rawSteps);
        Assert.Contains(rawSteps, d => d >= 0.999f);
        // Drawn at most one step behind the simulation, never ahead of it.
        Assert.All(smooth, s => Assert.InRange(s.Actual - s.Drawn, -1e-4f, 1.0001f));
    }

    [Fact]
    public void A_slow_screen_and_a_frozen_clock_still_draw_the_simulated_pose()
    {
        var (host, t) = Windowed<StepMover>();
        var interp = new PoseInterpolator();
        // 30 Hz: two steps a frame; the frame is drawn between them.
        var slow = Run(host, t, interp, 20, 1.0 / 30);
        // Two whole steps fit a frame with no remainder, so the drawn pose is the one a full step
        // back: 9 while the simulation stands at 10.
        Assert.All(slow.Skip(2), s => Assert.InRange(s.Actual - s.Drawn, 0.999f, 1.001f));
        // Paused: no steps, and nothing drawn moves.
        host.Clock.TimeScale = 0;
        var paused = Run(host, t, interp, 5, 1.0 / 30);
        Assert.All(paused, s => Assert.Equal(paused[0].Drawn, s.Drawn));
        Assert.All(paused, s => Assert.Equal(paused[0].Actual, s.Actual));
    }

    [Fact]
    public void Jumps_and_per_frame_motion_are_drawn_where_they_are()
    {
        var (host, t) = Windowed<StepMover>(m => m.teleportAtStep = 30);
        var interp = new PoseInterpolator();
        var run = Run(host, t, interp, 120, 1.0 / 144);
        // Without the jump, 120 frames cover about 50 steps and Z stays near 50, so passing 100
        // marks the jump. FindIndex gives -1 if it never came, which the next check catches.
        int jumpFrame = run.FindIndex(s => s.Actual > 100);
        Assert.True(jumpFrame > 0);
        // A blend across the jump would draw the object somewhere along the 101 units between the
        // two poses.
        Assert.Equal(run[jumpFrame].Actual, run[jumpFrame].Drawn, 1e-3f);

        var (host2, t2) = Windowed<FrameMover>();
        var interp2 = new PoseInterpolator();
        for (int i = 0; i < 20; i++)
        {
            host2.RunFrame(1.0 / 144);
            interp2.BeginFrame(host2.Clock.StepCount, host2.Clock.Interpolation);
            // M41 holds the X translation, as System.Numerics keeps translation in the fourth row.
            Assert.Equal(t2.Position.X, interp2.World(t2).M41, 1e-5f);
        }
    }

    [Fact]
    public void Transforms_forgotten_and_new_ones_reuse_tracks_so_following_them_allocates_nothing_once_reserved()
    {
        var host = new GameHost(new HostOptions { Headless = false, StepsPerSecond = 60 });
        var scene = host.CreateScene("pool");
        var objects = new SceneObject[40];
        for (int i = 0; i < objects.Length; i++) scene.AddObject(objects[i] = new SceneObject("O" + i));
        var poses = new PoseInterpolator();
        // Room for 20 tracks, half the number of objects, so the second half can be followed
        // without growth only by taking over freed tracks.
        poses.Reserve(20);
        long frame = 0;
        void Frames(int from, int to, int count)
        {
            for (int f = 0; f < count; f++)
            {
                poses.BeginFrame(++frame, 0.5f);
                for (int i = from; i < to; i++) poses.World(objects[i].Transform);
            }
        }
        // The first half is seen, forgotten by a sweep, and the second half takes its tracks.
        Frames(0, 20, 1);
        // An empty range: 130 frames pass in which no transform is asked for, so the first half's
        // tracks go unused long enough to be swept.
        Frames(20, 20, 130);
        // Counted for this thread alone, so tests running in parallel do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(20, 40, 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, poses.TrackCount);
    }
}
