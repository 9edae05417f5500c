/*
 * Checks the text of the time-up and level-complete panels in two ways. Two tests play Room1 to an
 * end that is brought close by changing BaseSystem, then compare the panel's lines with the values
 * the run really reached. The others call ResultPanel and TimeUpLines directly with chosen
 * numbers, which covers rounding, limits and the reuse of strings without running a level.
 */
using Shardway.Game.Interface;
using Shardway.Game.Level;
using Text = Shardway.Engine.Interface.Text;

namespace Shardway.Tests.Flow;

/// <summary>The numbers of the shipped level-end panels, from real runs of Room1.</summary>
public class ResultPanelTests
{
    private static string Line(FlowHost g, string panel, int n) => g.Get<Text>($"UI/{panel}/Box/Result {n}").text;

    [Fact]
    public void Time_up_shows_the_distance_reached_of_the_length_and_the_best_including_an_earlier_run()
    {
        using var g = new FlowHost("Room1");
        // An earlier best beyond what three seconds of play can reach, so the second line must
        // show the stored 900 and not this run.
        g.Host.Prefs.SetInt("Room1D", 900);
        var d = g.Get<BaseSystem>("Main Camera");
        d._Time = 3;
        g.Step(400);
        Assert.True(d.TimeIsUp);
        // The cast drops the fraction, so 812.9 would be shown as 812.
        int reached = (int)d.Distance_current;
        Assert.Equal(ResultPanel.TimeUpLine(reached, d.Distance_of), Line(g, "Time Up Panel", 1));
        Assert.StartsWith($"Reached {reached} m of {d.Distance_of} m (", Line(g, "Time Up Panel", 1));
        Assert.Equal("Best 900 m", Line(g, "Time Up Panel", 2));
    }

    /// <summary>
    /// The share is cut to whole percent and kept within 0 and 100: 812 of 1650 is 49.2, shown as
    /// 49, and 2000 of 1650 stays at 100. A length of 0 gives 0 % and no division. The distance
    /// itself is shown as it is, even when negative or too large.
    /// </summary>
    [Theory]
    [InlineData(812, 1650, "Reached 812 m of 1650 m (49 %)")]
    [InlineData(0, 1650, "Reached 0 m of 1650 m (0 %)")]
    [InlineData(2000, 1650, "Reached 2000 m of 1650 m (100 %)")]
    [InlineData(5, 0, "Reached 5 m of 0 m (0 %)")]
    [InlineData(-3, 100, "Reached -3 m of 100 m (0 %)")]
    public void The_time_up_line_names_the_distance_the_length_and_the_share(int reached, int length, string expected)
    {
        Assert.Equal(expected, ResultPanel.TimeUpLine(reached, length));
        // The same line written into a buffer, with the number of characters as the result; both
        // ways must agree, and Longest must be enough for each case.
        Span<char> line = stackalloc char[TimeUpLines.Longest];
        Assert.Equal(expected, new string(line[..TimeUpLines.Reached(line, reached, length)]));
    }

    // The blanks made at the load are each written once, before a text shows them: a text never sees its line change.
    [Fact]
    public void Time_up_lines_show_each_line_in_a_string_of_its_own()
    {
        var lines = new TimeUpLines();
        var text = new Text();
        var shown = new List<string>();
        // Seven calls, six strings: the repeated 813 must reuse its string. The row of x is longer
        // than Longest and must still be shown whole.
        foreach (var line in new[] { "Best 812 m", "Best 813 m", "Best 813 m", "Best 814 m", "Best 815 m", new string('x', TimeUpLines.Longest + 5), "Best 9 m" })
        {
            lines.Show(text, line);
            Assert.Equal(line, text.text);
            // Compares identity and not content. A string overwritten in place would count as
            // already seen, and its new line would be missing from the list at the end.
            if (!shown.Contains(text.text, ReferenceEqualityComparer.Instance)) shown.Add(text.text);
        }
        Assert.Equal(["Best 812 m", "Best 813 m", "Best 814 m", "Best 815 m", new string('x', TimeUpLines.Longest + 5), "Best 9 m"], shown);
    }

    [Fact]
    public void Level_complete_shows_the_time_left_of_the_starting_time_and_the_thresholds_met()
    {
        using var g = new FlowHost("Room1");
        var d = g.Get<BaseSystem>("Main Camera");
        // Shortens the level to 40 so that the run finishes well within the 400 frames.
        d.Distance_of = 40;
        g.Step(400);
        Assert.True(d.IsFinished);
        Assert.Equal($"Time left {d._Time} s, started with {d.StartingTime} s", Line(g, "Finish Panel", 1));
        Assert.Equal(ResultPanel.StarsLine(d._Time, d.StartingTime), Line(g, "Finish Panel", 2));
    }

    [Theory]
    // Start, time left, the line: the thresholds are the fewest whole seconds whose rating beats 0.4 and 0.8.
    [InlineData(60, 56, "2 stars from 25 s: met  -  3 stars from 49 s: met")]
    [InlineData(60, 48, "2 stars from 25 s: met  -  3 stars from 49 s: not met")]
    [InlineData(60, 24, "2 stars from 25 s: not met  -  3 stars from 49 s: not met")]
    [InlineData(45, 19, "2 stars from 19 s: met  -  3 stars from 37 s: not met")]
    [InlineData(50, 40, "2 stars from 21 s: met  -  3 stars from 41 s: not met")]
    public void Star_thresholds_follow_the_rating_rule(int start, int left, string expected)
    {
        // The rating must lie above the bound, not on it: 0.4 of 60 is exactly 24, so two stars
        // start at 25, and 0.8 of 60 is 48, so three start at 49. Hence 48 s left misses the third
        // star.
        Assert.Equal(expected, ResultPanel.StarsLine(left, start));
        int two = ResultPanel.Threshold(0.4f, start), three = ResultPanel.Threshold(0.8f, start);
        Assert.True((float)two / start > 0.4f, $"two stars from {two} of {start}");
        // One second less must fail the bound, which proves that the threshold is the smallest
        // that works and not merely one that does.
        Assert.True((float)(two - 1) / start <= 0.4f, $"two stars from {two} of {start}");
        Assert.True((float)three / start > 0.8f, $"three stars from {three} of {start}");
        Assert.True((float)(three - 1) / start <= 0.8f, $"three stars from {three} of {start}");
    }
}
