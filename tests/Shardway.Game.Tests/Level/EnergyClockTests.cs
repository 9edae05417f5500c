/*
 * Pins down the level clock: when a second is taken, what the texts show, when the low-time
 * warning starts and ends, and how bonuses and penalties change the time left. The driver keeps
 * the number in _Time, while the seconds text is refreshed when a whole second passes, so the two
 * may differ in between. The first frame already takes one second, and later ones follow every 60
 * frames, at frames 61, 121 and so on. Most expected numbers below come from that count.
 */
using Shardway.Engine.Interface;
using Shardway.Game.Shooting;

namespace Shardway.Game.Tests.Level;

public class EnergyClockTests
{
    [Fact]
    public void Seconds_drop_together_with_the_tenths_showing_zero()
    {
        var f = new LevelFixture().Start();
        var shown = new List<string>();
        for (int i = 0; i < 130; i++)
        {
            f.Step();
            string now = f.Seconds + f.TenthsText;
            // Keeps a reading only when it differs from the last one, so 130 frames shrink to the
            // sequence a player would see.
            if (shown.Count == 0 || shown[^1] != now) shown.Add(now);
        }
        Assert.StartsWith("59", shown[0]);
        int at = shown.IndexOf("59.1");
        Assert.True(at >= 0);
        // An extra entry such as 59.0 between the first two would mean that the tenths wrapped a
        // frame before the seconds dropped.
        Assert.Equal(new[] { "59.1", "58.0", "58.9" }, shown.Skip(at).Take(3));
    }

    [Fact]
    public void The_clock_runs_out_sixty_seconds_after_the_start()
    {
        var f = new LevelFixture().Start();
        // Frame 1 shows 59 and frame 1 + 59 * 60 = 3541 shows 0. That last second still runs its
        // full length, so the time-out comes at frame 3601.
        f.Step(3600);
        Assert.Equal(0, f.Field<int>("time_up"));
        Assert.Equal("0", f.Seconds);
        Assert.Empty(f.ClipEvents("UI Time is up"));

        f.Step();
        Assert.Equal(1, f.Field<int>("time_up"));
        Assert.Equal(new[] { "UI" }, f.ClipEvents("UI Time is up"));
        Assert.Equal(("0", ".0"), (f.Seconds, f.TenthsText));
        Assert.False(f.Listener.GetComponent<CrashFull>()!.Enabled);

        f.Step(200); // nothing restarts the clock
        Assert.Single(f.ClipEvents("UI Time is up"));
        Assert.Equal(0, f.Driver._Time);
    }

    [Fact]
    public void Crossing_ten_seconds_warns_once_and_ticks_every_second_down_to_zero()
    {
        var f = new LevelFixture();
        f.Driver._Time = 12;
        f.Start();
        // From 12, frame 1 shows 11 and frame 61 shows 10, so after 60 frames the warning must not
        // have started.
        f.Step(60);
        Assert.Equal("11", f.Seconds);
        Assert.Equal(1f, f.Music.volume);
        Assert.Empty(f.SoundsOn("Time Info s"));

        f.Step();
        Assert.Equal("10", f.Seconds);
        Assert.Equal(0.77f, f.Music.volume);
        Assert.Equal(new[] { "Energy Less" }, f.ClipEvents("UI Energy less"));

        // Ends at frame 781, past the 0 at frame 661 and the time-out at 721. The seconds 10 down
        // to 0 give eleven ticks.
        f.Step(12 * 60);
        Assert.Equal(2, f.Field<int>("time_up"));
        Assert.Equal(Enumerable.Repeat<string?>("LessTime_normal", 11), f.SoundsOn("Time Info s"));
        Assert.Single(f.ClipEvents("UI Energy less"));
        Assert.Empty(f.ClipEvents("UI Energy upless"));
    }

    [Theory]
    [InlineData(5, true)]  // 14, next second 13: out of the zone
    [InlineData(2, false)] // 11, next second 10: still in it
    public void A_bonus_in_the_warning_zone_lifts_the_warning_only_when_the_next_second_is_above_ten(int bonus, bool lifted)
    {
        var f = new LevelFixture();
        f.Driver._Time = 10;
        f.Driver.Add_pyramide = bonus;
        f.Start();
        f.Step();
        Assert.Equal("9", f.Seconds);
        Assert.True(f.Field<bool>("active_less"));

        f.Driver.AddPyramide();
        Assert.Equal(9 + bonus, f.Driver._Time);
        Assert.Equal("9", f.Seconds); // shown at the next whole second
        f.Step(60);
        // The clock had 9 + bonus and has just taken one more second: 13 for a bonus of 5, 10 for
        // a bonus of 2.
        Assert.Equal((8 + bonus).ToString(), f.Seconds);
        Assert.Equal(lifted ? 1 : 0, f.ClipEvents("UI Energy upless").Count);
        Assert.Equal(lifted ? 1f : 0.77f, f.Music.volume);
    }

    /// <summary>
    /// The index moves on before an entry is used, so three entries play as 1, 2, 0 and the fourth
    /// call would use 1 again.
    /// </summary>
    [Fact]
    public void Pop_ups_rotate_through_their_entries_starting_after_the_first()
    {
        var f = new LevelFixture().Start();
        f.Step();
        for (int i = 0; i < 3; i++) f.Driver.AddPyramide();

        Assert.Equal(59 + 15, f.Driver._Time);
        Assert.Equal(new[] { "Add 1", "Add 2", "Add 0" }, f.ClipEvents("UI Add time"));
        Assert.All(f.Adds, a => Assert.Equal("+5 ", a.GetComponent<Text>()!.text));
        Assert.Equal(new[] { "Time Info s", "Time Element" }, f.ClipEvents("UI Energy add", "clip.queue").Distinct());
        // Three bonuses, each queued on two objects.
        Assert.Equal(6, f.ClipEvents("UI Energy add", "clip.queue").Count);
    }

    /// <summary>
    /// Zero stands for the driver's Del_Objects, here 3; a negative number gives its size as the
    /// amount, and a positive one is taken as it is. The sign and value also pick the font size,
    /// and of these rows just -3 shows the lost-pyramid notice.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 27, false)]  // a shot obstacle: Del_Objects
    [InlineData(-1, 1, 26, false)] // a shot pendulum or pod
    [InlineData(-3, 3, 26, true)]  // a lost pyramid
    [InlineData(4, 4, 35, false)]  // an obstacle reaching the camera
    public void A_penalty_decodes_its_amount_and_kind(int delTime, int amount, float font, bool lostNotice)
    {
        var f = new LevelFixture().Start();
        f.Step();
        // The routine runs up to its first wait as soon as it is started, which is why the results
        // can be read without a step.
        f.Driver.StartRoutine(f.Driver.EnergyDel_obj(delTime));

        Assert.Equal(59 - amount, f.Driver._Time);
        var entry = f.Dels[1];
        Assert.Equal("-" + amount + " ", entry.GetComponent<Text>()!.text);
        Assert.Equal(font, entry.GetComponent<Text>()!.fontSize);
        Assert.Equal(new[] { "Del 1" }, f.ClipEvents("UI Dell time"));
        Assert.Equal(lostNotice ? 1 : 0, f.ClipEvents("UI Lose Pyramide").Count);
        Assert.Equal(2, f.ClipEvents("UI Energy del", "clip.queue").Count);
    }

    [Fact]
    public void Shots_cost_time_until_the_finish_and_nothing_after_it()
    {
        var f = new LevelFixture().Start();
        f.Step();
        f.Driver.EnergyDel_other(0);
        f.Driver.EnergyDel_other(-1);
        Assert.Equal(59 - 3 - 1, f.Driver._Time);

        // Just beyond the fixture's level length of 1000. The step that follows lets the driver
        // notice the finish before the next shot.
        f.Driver.Distance_current = 1000.5f;
        f.Step();
        f.Driver.EnergyDel_other(0);
        Assert.Equal(55, f.Driver._Time);
        Assert.Equal(2, f.ClipEvents("UI Dell time").Count);

        f.Step(120); // the clock stopped at its first whole second after the finish
        Assert.Equal(55, f.Driver._Time);
        // The text still shows the second taken at the start: the shots lowered _Time to 55, but
        // no later whole second refreshed it.
        Assert.Equal("59", f.Seconds);
    }

    /// <summary>
    /// A shot may push the time below zero without ending the run by itself. Here 4 becomes 3 on
    /// the first frame and 3 - 5 gives -2; the next whole second sets 0 and times out.
    /// </summary>
    [Fact]
    public void A_penalty_beyond_the_time_left_ends_the_run_at_the_next_whole_second()
    {
        var f = new LevelFixture();
        f.Driver._Time = 4;
        f.Driver.Del_Objects = 5;
        f.Start();
        f.Step();
        f.Driver.EnergyDel_other(0);
        Assert.Equal(-2, f.Driver._Time);
        Assert.Equal("3", f.Seconds);

        f.Step(60);
        Assert.Equal("0", f.Seconds);
        Assert.Equal(0, f.Driver._Time);
        Assert.Equal(1, f.Field<int>("time_up"));
    }

    /// <summary>
    /// The offset is 22 plus 10 for each digit shown: 32 for one, 42 for two, 52 for three. It is
    /// added to the 100 at which the fixture places the text.
    /// </summary>
    [Theory]
    [InlineData(60, 42)]  // "59"
    [InlineData(10, 32)]  // "9"
    [InlineData(101, 52)] // "100"
    public void The_tenths_sit_right_of_the_seconds_by_their_width(int start, float offset)
    {
        var f = new LevelFixture();
        f.Driver._Time = start;
        f.Start();
        f.Step();
        var rect = f.TenthsObject.GetComponent<UIRect>()!;
        Assert.Equal(new System.Numerics.Vector2(100 + offset, 7), rect.anchoredPosition);
    }

    [Fact]
    public void The_clock_stands_still_while_time_is_frozen()
    {
        var f = new LevelFixture().Start();
        f.Step(30);
        f.Host.Clock.TimeScale = 0;
        // These 300 frames must not count. The 30 before and the 30 after make 60, and the next
        // frame is the 61st, where the second drops.
        f.Step(300);
        Assert.Equal("59", f.Seconds);
        f.Host.Clock.TimeScale = 1;
        f.Step(30);
        Assert.Equal("59", f.Seconds);
        f.Step();
        Assert.Equal("58", f.Seconds);
    }
}
