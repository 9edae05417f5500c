/*
 * Covers what happens when something enters the camera's trigger volume: which tags cost time, how
 * long the guard after a hit lasts, how a hit ends the run, and how the camera rolls. The tests
 * start a LevelFixture, step it once so that the driver is set up, and hand colliders straight to
 * the camera with Hit. Results are read from the driver's time, its fields and the traced clips
 * and sounds. Values set on the driver before Start are there for set-up; those set after the
 * first step replace what the clock has already counted.
 */
using Shardway.Engine.Interface;
using Shardway.Engine.Physics;
using Shardway.Engine.Scenes;
using Shardway.Game.Shooting;

namespace Shardway.Game.Tests.Level;

public class CameraHitTests
{
    [Theory]
    [InlineData("ShotOther", true)]
    [InlineData("ShotPod", true)]
    [InlineData("OnlyShot", true)]
    [InlineData("ShotPendulumn", true)]
    [InlineData("ShotPendulumnZ", true)]
    [InlineData("ShotPyramide", false)]
    [InlineData("Untagged", false)]
    public void Only_obstacle_tags_cost_time(string tag, bool counts)
    {
        var f = new LevelFixture().Start();
        f.Step();
        f.Hit(f.Obstacle(tag));
        // The first step takes the clock from 60 to 59, and a counted hit takes the fixture's
        // Delete_collision of 5, which leaves 54.
        Assert.Equal(counts ? 54 : 59, f.Driver._Time);
        Assert.Equal(counts ? 1 : 0, f.ClipEvents("CameraCollision").Count);
    }

    [Theory]
    [InlineData("Untagged", 59)] // a body's tag does not reach its untagged parts
    [InlineData("ShotPendulumn", 54)]
    public void A_child_collider_counts_by_its_own_tag(string partTag, int left)
    {
        var f = new LevelFixture().Start();
        var pod = new SceneObject("Pod") { Tag = "ShotPod" };
        pod.Transform.Position = new System.Numerics.Vector3(-1000, 0, 0);
        pod.AddComponent<Rigidbody>().isKinematic = true;
        var part = new SceneObject("Pod part") { Tag = partTag };
        f.Scene.AddObject(pod);
        f.Scene.AddObject(part, pod);
        // The collider sits on the child while the body and the ShotPod tag sit on the parent, so
        // the two rows show whose tag decides.
        var collider = part.AddComponent<BoxCollider>();
        f.Step();
        f.Hit(collider);
        Assert.Equal(left, f.Driver._Time);
    }

    /// <summary>
    /// Two seconds are 120 physics steps: a hit 119 steps after the first is still ignored, one at
    /// 120 costs again.
    /// </summary>
    [Theory]
    [InlineData(119, false)]
    [InlineData(120, true)]
    public void Hits_in_physics_steps_cost_again_two_seconds_later(int gap, bool costs)
    {
        var f = new LevelFixture();
        // Forty seconds leave room for two hits of 5, so neither takes the branch that ends the
        // run.
        f.Driver._Time = 40;
        f.Start();
        f.Step();
        var obstacle = f.Obstacle("ShotOther");
        // Hits arrive where the engine delivers them: inside a physics step, before its routines resume.
        long first = f.Host.Clock.StepCount + 5;
        f.Host.AfterPhysicsStep += () =>
        {
            long now = f.Host.Clock.StepCount;
            if (now == first || now == first + gap) f.Hit(obstacle);
        };
        // Runs past the second hit, which comes at step 5 + gap, with two frames to spare.
        f.Step(5 + gap + 2);
        Assert.Equal(costs ? 2 : 1, f.ClipEvents("CameraCollision").Count);
    }

    [Fact]
    public void A_survivable_hit_shakes_costs_and_guards_for_two_seconds()
    {
        var f = new LevelFixture();
        f.Driver._Time = 40;
        f.Start();
        f.Step();
        var obstacle = f.Obstacle("ShotOther");

        f.Hit(obstacle);
        Assert.Equal(39 - 5, f.Driver._Time);
        Assert.Equal(new[] { "CameraCollision_normal" }, f.SoundsOn("Parent of Camera"));
        Assert.Equal(new[] { "Parent of Camera" }, f.ClipEvents("CameraCollision"));
        Assert.Equal(new[] { "Screen Collision" }, f.ClipEvents("UI Collision"));
        // Entry 1 is the first pop-up used, since the rotation moves on before it shows one.
        Assert.Equal(35f, f.Dels[1].GetComponent<Text>()!.fontSize);

        f.Step(119);
        // Read again after stepping because the clock itself has moved on; the comparison must see
        // the hit's cost alone.
        int t = f.Driver._Time;
        f.Hit(obstacle);
        Assert.Equal(t, f.Driver._Time);

        f.Step();
        t = f.Driver._Time;
        f.Hit(obstacle);
        Assert.Equal(t - 5, f.Driver._Time);
        Assert.Equal(2, f.ClipEvents("CameraCollision").Count);
        Assert.Equal(0, f.Field<int>("time_up"));
    }

    [Fact]
    public void A_hit_with_no_more_than_the_cost_left_ends_the_run()
    {
        var f = new LevelFixture();
        // The fraction shows how the distance is stored: 321.9 is saved as 321, cut and not
        // rounded. The fixture's camera stands still, so the value lasts until then.
        f.Driver.Distance_current = 321.9f;
        f.Start();
        f.Step();
        // Exactly the cost of one hit, the upper edge of the case that ends the run. It is set
        // after the first step so that the clock does not lower it first.
        f.Driver._Time = 5;

        f.Hit(f.Obstacle("ShotPendulumn"));
        Assert.True(f.Field<bool>("Must_lose"));
        // The time goes below zero here and stays there until the clock's next whole second brings
        // it to 0.
        Assert.Equal(-5, f.Driver._Time);
        Assert.False(f.Pause.GetComponent<Image>()!.raycastTarget);
        Assert.Equal(new[] { "CameraCollisionEnd_normal" }, f.SoundsOn("Parent of Camera"));
        Assert.Equal(new[] { "Parent of Camera" }, f.ClipEvents("CameraTimeUpColl"));
        Assert.Equal(new[] { "Screen Collision" }, f.ClipEvents("UI Collision"));
        Assert.Equal(new[] { "UI" }, f.ClipEvents("UI Time is up"));
        Assert.Equal(35f, f.Dels[1].GetComponent<Text>()!.fontSize);
        Assert.Equal(1, f.Field<int>("time_up"));

        f.Step();
        Assert.Equal(2, f.Field<int>("time_up"));
        Assert.Equal(321, f.Host.Prefs.GetInt("Room1D"));
        Assert.Single(f.SoundsOn("Parent of Camera")); // no time-is-up sound
        Assert.Empty(f.ClipEvents("CameraTimeUp"));

        // The clock's next whole second runs its own time-out on top.
        f.Step(60);
        Assert.Equal(2, f.ClipEvents("UI Time is up").Count);
        Assert.Equal(2, f.Field<int>("time_up"));
        Assert.Equal("0", f.Seconds);
        Assert.False(f.Listener.GetComponent<CrashFull>()!.Enabled);
        Assert.Empty(f.ClipEvents("CameraTimeUp"));

        // The guard stays up for the rest of the run.
        f.Step(300);
        f.Hit(f.Obstacle("ShotOther"));
        Assert.Equal(0, f.Driver._Time);
    }

    /// <summary>
    /// Each row holds the speed, the first turns in degrees per frame, the number of turning frames
    /// and the final angle. The first turn is a fifth of the speed. For speed 20 that is 4, then 23
    /// turns of 16 make 372 over 24 frames, and the roll is set to 0.
    /// </summary>
    public static TheoryData<float, float[], int, float> Rolls => new()
    {
        { 5f, new[] { 1f, 1f, 2f, 4f, 4f }, 92, 0f },
        { 3f, new[] { 0.6f, 0.6f, 1.2f, 1.8f, 3f, 3f }, 124, 359.4f }, // eased to a 0 step, 0.6 short
        { 20f, new[] { 4f, 16f, 16f }, 24, 0f },                      // 372 degrees, then levelled
        { -5f, new[] { -1f, -1f, -2f, -4f }, 92, 0f },
        // Overshoots by exactly one degree (361): still levelled, not left tilted by a degree.
        { 23.75f, new[] { 4.75f, 23.75f }, 16, 0f },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void The_roll_eases_in_cruises_eases_out_and_ends_level_or_short(float speed, float[] firstSteps, int turningSteps, float endAngle)
    {
        var f = new LevelFixture().Start();
        f.Step();
        var angles = new List<float> { f.Roll };
        f.Driver.CamRotation(speed);
        // Read before any frame runs, so a turn made inside the call is not merged with the next
        // frame's.
        angles.Add(f.Roll);
        // Two hundred frames outlast the longest row, which turns for 124.
        for (int i = 0; i < 200; i++) { f.Step(); angles.Add(f.Roll); }

        var turns = new List<float>();
        for (int i = 1; i < angles.Count; i++)
        {
            float d = angles[i] - angles[i - 1];
            // Drops frames without a turn, and also the jump back to level: going from 372 to 0
            // would otherwise count as a turn of -372.
            if (d != 0 && !(angles[i] == 0 && endAngle == 0)) turns.Add(d);
        }
        // Rounding removes the float error left by subtracting neighbouring angles, so a step of
        // 0.6 compares equal.
        Assert.Equal(firstSteps, turns.Take(firstSteps.Length).Select(x => MathF.Round(x, 4)));
        Assert.Equal(turningSteps, turns.Count);
        Assert.Equal(endAngle, angles[^1], 3);
        Assert.Contains("Main Camera", f.ObjectsOf("clip.stop"));
    }
}
