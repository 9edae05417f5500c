/*
 * Runs whole levels through LevelFixture and checks how the driver handles speed, distance, the
 * end of a run and the stored results. Each test sets the driver's fields, starts the scene and
 * steps it frame by frame. The first step counts double, because the set-up makes one travel step
 * before the physics step makes another. A run ends either by passing the length or by the clock,
 * and the two endings store different results and slow the camera down differently.
 */
using Shardway.Engine.Interface;

namespace Shardway.Game.Tests.Level;

public class TrackRunTests
{
    [Theory]
    [InlineData(0.5f, 10f)]
    [InlineData(0.4f, 9.8f)] // the step to 10.2 is taken back at once
    public void Speed_climbs_from_seventy_percent_and_never_ends_a_step_above_the_top(float speedUp, float settled)
    {
        var f = new LevelFixture();
        f.Driver.Max_speed = new[] { 10f };
        // A first stage that lasts until 1e9 keeps the limit at 10 for the whole test.
        f.Driver.Distance_activate = new[] { 1e9f };
        f.Driver.Speed_up = speedUp;
        f.Start();

        f.Step();
        // The set-up's own travel step moved the camera at 7 and raised the speed once before the physics step.
        Assert.Equal(7f + (7f + speedUp), f.CameraZ, 3);
        Assert.Equal(7f + 2 * speedUp, f.Driver.Current_speed, 3);

        var speeds = new List<float>();
        // From 7.8 with an increment of 0.4, the readings are 8.2, 8.6, 9.0, 9.4 and 9.8, and then
        // stay at 9.8. With 0.5 they start at 8.5 and reach 10 at index 3.
        for (int i = 0; i < 20; i++) { f.Step(); speeds.Add(f.Driver.Current_speed); }
        Assert.All(speeds, s => Assert.True(s <= 10f));
        Assert.Equal(settled, speeds[^1], 3);
        Assert.Equal(speeds[^1], speeds[^5]);
        if (speedUp == 0.5f) Assert.Equal(10f, speeds[3]); // six steps in all, the set-up's included
    }

    [Fact]
    public void A_lower_second_stage_brings_the_speed_down_by_one_increment_a_step()
    {
        var f = new LevelFixture();
        f.Driver.Max_speed = new[] { 10f, 6f };
        f.Driver.Distance_activate = new[] { 50f, 1e9f };
        f.Driver.Speed_up = 0.5f;
        f.Start();

        var speeds = new List<float>();
        // Holds the index of the step in which the camera passes 50, not a position; NaN means it
        // has not happened yet.
        float zWhenPassed = float.NaN;
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            speeds.Add(f.Driver.Current_speed);
            if (float.IsNaN(zWhenPassed) && f.CameraZ > 50f) zWhenPassed = i;
        }
        // The camera stands at 49.5 when the speed first reaches 10 in step 4. Step 5 moves it to
        // 59.5, switches the stage and already lowers the speed to 9.5, so the peak lies one step
        // before the passing.
        int peak = speeds.IndexOf(speeds.Max());
        Assert.Equal(10f, speeds[peak]);
        Assert.Equal(zWhenPassed - 1, peak); // the stage switches in the step whose move takes the camera past 50
        var fall = speeds.Skip(peak + 1).Take(10).ToArray();
        // Multiples of 0.5 are exact in a float, so these values can be compared without a
        // tolerance.
        Assert.Equal(new[] { 9.5f, 9f, 8.5f, 8f, 7.5f, 7f, 6.5f, 6f, 6f, 6f }, fall);
        Assert.Equal(1, f.Field<int>("speed_module"));
    }

    [Fact]
    public void Equal_to_the_length_is_not_a_finish_and_the_first_step_above_it_is()
    {
        var f = new LevelFixture();
        f.Driver.Max_speed = new[] { 10f }; // 7 a step, no stages
        f.Driver.Distance_of = 100;
        f.Driver.Distance_current = 86f;
        f.Start();

        f.Step(); // set-up step to 93, physics step to exactly 100
        Assert.Equal(100f, f.Driver.Distance_current);
        Assert.False(f.Field<bool>("finished"));
        Assert.Empty(f.ClipEvents("Finish UI first"));

        f.Step();
        Assert.True(f.Field<bool>("finished"));
        Assert.Equal(new[] { "UI" }, f.ClipEvents("Finish UI first"));
        Assert.Equal(new[] { "FinishedClip" }, f.SoundsOn("Main Camera"));
        // The fill is the plain ratio 107 / 100 and is not held at 1 when the last step overshoots
        // the length.
        Assert.Equal(1.07f, f.Scene.Find("Way")!.GetComponent<Image>()!.fillAmount, 4);
        Assert.Equal(107, f.Host.Prefs.GetInt("Room1D"));
    }

    /// <summary>
    /// The share must be above 0.8 for three stars and above 0.4 for two; anything else gives one,
    /// including zero and negative time.
    /// </summary>
    [Theory]
    [InlineData(9, 3)]
    [InlineData(8, 2)]  // exactly 0.8
    [InlineData(5, 2)]
    [InlineData(4, 1)]  // exactly 0.4
    [InlineData(13, 3)] // above 1, from bonuses
    [InlineData(0, 1)]  // finished in the last second
    [InlineData(-2, 1)]
    public void Stars_follow_the_share_of_the_starting_time_left(int timeLeft, int stars)
    {
        var f = new LevelFixture();
        f.Driver._Time = 10;
        f.Start();
        f.Step();
        // The time is changed only after the first step, when the driver has already taken 10 as
        // the starting time. Set earlier, the new value would itself become the divisor.
        f.Driver._Time = timeLeft;
        f.Driver.Distance_current = 1000.5f;
        f.Step();

        Assert.Same(stars switch { 1 => f.Star1, 2 => f.Star2, _ => f.Star3 }, f.Stars.sprite);
        // The stored share is not clamped: 13 seconds left give 1.3 and -2 give -0.2.
        Assert.Equal(timeLeft / 10f, f.Host.Prefs.GetFloat("Room1Rate"));
        Assert.Equal(1000, f.Host.Prefs.GetInt("Room1D"));
    }

    [Theory]
    [InlineData(0.95f, 0.5f, 0.95f)]
    [InlineData(0.3f, 0.6f, 0.6f)]
    public void A_finish_replaces_the_stored_rating_only_with_a_greater_one(float stored, float rating, float kept)
    {
        var f = new LevelFixture();
        f.Host.Prefs.SetFloat("Room1Rate", stored);
        f.Host.Prefs.SetInt("Room1D", 5000);
        f.Driver._Time = 10;
        f.Start();
        f.Step();
        f.Driver._Time = (int)(rating * 10);
        f.Driver.Distance_current = 1000.5f;
        f.Step();

        Assert.Equal(kept, f.Host.Prefs.GetFloat("Room1Rate"));
        // The stored distance follows the same rule as the rating: 5000 is more than the 1000 of
        // this run, so it stays even when the rating is replaced.
        Assert.Equal(5000, f.Host.Prefs.GetInt("Room1D"));
    }

    [Theory]
    [InlineData(500, 500)]
    [InlineData(null, 420)]
    [InlineData(100, 420)]
    public void An_end_by_time_stores_the_truncated_distance_only_when_greater(int? stored, int expected)
    {
        var f = new LevelFixture();
        // A null row leaves the key unset, which covers the first run of a room.
        if (stored is int s) f.Host.Prefs.SetInt("Room1D", s);
        f.Driver.Distance_current = 420.7f;
        f.Start();
        f.Step();
        f.Driver._Time = 0; // the clock's next whole second ends the run

        // Sixty frames make the clock's full second and bring time_up to 1. The frame after that
        // brings it to 2, and by then the distance has been stored.
        f.Step(60);
        Assert.Equal(1, f.Field<int>("time_up"));
        f.Step();
        Assert.Equal(2, f.Field<int>("time_up"));
        Assert.Equal(expected, f.Host.Prefs.GetInt("Room1D"));
        // Running out of time writes no rating; only a finish does.
        Assert.False(f.Host.Prefs.HasKey("Room1Rate"));
        Assert.Equal(new[] { "TimeIsUp_normal" }, f.SoundsOn("Parent of Camera"));
        Assert.Equal(new[] { "Parent of Camera" }, f.ClipEvents("CameraTimeUp"));
    }

    [Fact]
    public void After_the_finish_camera_music_and_streaks_run_down_and_the_shake_comes_3667_ms_later()
    {
        var f = new LevelFixture();
        f.Driver.Max_speed = new[] { 10f };
        f.Driver.Distance_of = 20;
        f.Start();
        f.Step(); // 7 + 7 = 14
        f.Step(); // 21: finished in this physics step
        Assert.True(f.Field<bool>("finished"));

        float before = f.Driver.Current_speed;
        f.Step();
        Assert.Equal(before * 0.975f, f.Driver.Current_speed, 5);
        Assert.Equal(0.97f, f.Music.volume, 5);
        Assert.Equal(0.097f, f.Streaks.startSize, 5);

        f.Step(219); // 220 frames after the finishing one: 3.6667 s, not yet 3.667
        Assert.Empty(f.ClipEvents("CameraFinishShake"));
        // This is frame 221 after the finishing one, at about 3.683 s, the first frame beyond
        // 3.667 s.
        f.Step();
        Assert.Equal(new[] { "Parent of Camera" }, f.ClipEvents("CameraFinishShake"));

        // Multiplying 7 by 0.975 in each of these frames would still leave nearly 0.03, so an
        // exact zero needs a separate stop besides the decay.
        Assert.Equal(0f, f.Driver.Current_speed);
        Assert.Equal(0f, f.Music.volume);
        Assert.Equal(0f, f.Streaks.startSize);
        float z = f.CameraZ;
        f.Step(5);
        Assert.Equal(z, f.CameraZ);
        Assert.Equal(21f, f.Driver.Distance_current); // frozen at the finishing step
    }

    [Fact]
    public void After_a_time_up_the_camera_keeps_creeping_at_its_last_tiny_speed()
    {
        var f = new LevelFixture();
        f.Driver.Max_speed = new[] { 1f };
        f.Start();
        f.Step();
        f.Driver._Time = 0;
        f.Step(61);
        float d = f.Driver.Distance_current;

        f.Step(600);
        float last = f.Driver.Current_speed;
        // Unlike after a finish, the speed is never set to zero here. It shrinks until it is tiny
        // and then stays constant, which is why the camera still moves in the ten steps below.
        Assert.InRange(last, 1e-5f, 0.001f);
        Assert.Equal(0f, f.Music.pitch);
        Assert.Equal(0f, f.Streaks.startSize);
        float z = f.CameraZ;
        f.Step(10);
        Assert.Equal(last, f.Driver.Current_speed);
        Assert.True(f.CameraZ > z);
        Assert.Equal(d, f.Driver.Distance_current);
    }
}
