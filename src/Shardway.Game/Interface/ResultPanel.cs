using System.Globalization;
using Shardway.Engine.Scenes;
using Shardway.Game.Level;
using Text = Shardway.Engine.Interface.Text;

namespace Shardway.Game.Interface;

/// <summary>
/// The numbers of a level-end panel, filled while the panel shows. Time up: the distance reached of the
/// level's length and the best distance. Level complete: the time left of the starting time and the
/// stars' thresholds in seconds, each marked met or not.
/// </summary>
public sealed class ResultPanel : Behaviour
{
    /// <summary>"finish" for the level-complete panel, "timeUp" for the time-up panel.</summary>
    public string Kind = "finish";
    /// <summary>First line.</summary>
    public Text? Line1;
    /// <summary>Second line.</summary>
    public Text? Line2;

    private BaseSystem? _driver;
    private string _bestKey = "";
    private int _shownA = int.MinValue, _shownB = int.MinValue;

    /// <inheritdoc />
    protected internal override void OnFirstFrame()
    {
        _driver = Scene.Find("Main Camera")?.GetComponent<BaseSystem>();
        if (_driver != null) _bestKey = _driver.DistanceKey.Length > 0 ? _driver.DistanceKey : _driver.LevelKey + "D";
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        var d = _driver;
        if (d == null) return;
        if (Kind == "timeUp")
        {
            int reached = (int)d.Distance_current;
            // The best is written on the travel step after the end: count this run in either way.
            int best = Math.Max(reached, Host.Prefs.HasKey(_bestKey) ? Host.Prefs.GetInt(_bestKey) : 0);
            if (reached == _shownA && best == _shownB) return;
            _shownA = reached;
            _shownB = best;
            Span<char> line = stackalloc char[TimeUpLines.Longest];
            if (d.TimeUpLines is { } lines)
            {
                lines.Show(Line1, line[..TimeUpLines.Reached(line, reached, d.Distance_of)]);
                lines.Show(Line2, line[..TimeUpLines.Best(line, best)]);
            }
            else
            {
                Set(Line1, TimeUpLine(reached, d.Distance_of));
                Set(Line2, new string(line[..TimeUpLines.Best(line, best)]));
            }
        }
        else
        {
            int left = d._Time, start = d.StartingTime;
            if (left == _shownA && start == _shownB) return;
            _shownA = left;
            _shownB = start;
            if (d.FinishLines is { } lines)
            {
                Set(Line1, lines.TimeLeft(left, start));
                Set(Line2, lines.Stars(left, start));
            }
            else
            {
                Set(Line1, TimeLeftLine(left, start));
                Set(Line2, StarsLine(left, start));
            }
        }
    }

    /// <summary>"Reached 812 m of 1650 m (49 %)".</summary>
    public static string TimeUpLine(int reached, int length)
    {
        Span<char> line = stackalloc char[TimeUpLines.Longest];
        return new string(line[..TimeUpLines.Reached(line, reached, length)]);
    }

    /// <summary>"Time left 25 s, started with 60 s".</summary>
    // Bonuses can take the time left past the starting time, so the two are not read as a fraction.
    public static string TimeLeftLine(int left, int start) => "Time left " + Num(left) + " s, started with " + Num(start) + " s";

    /// <summary>"2 stars from 25 s: met  -  3 stars from 49 s: not met", by the rating's own comparisons.</summary>
    public static string StarsLine(int left, int start)
    {
        int two = Threshold(0.4f, start), three = Threshold(0.8f, start);
        float r = start != 0 ? (float)left / start : 0f;
        return StarsLine(two, three, r > 0.4f, r > 0.8f);
    }

    /// <summary>The stars line from its thresholds and which of them are met.</summary>
    public static string StarsLine(int two, int three, bool twoMet, bool threeMet) =>
        "2 stars from " + Num(two) + " s: " + (twoMet ? "met" : "not met")
        + "  -  3 stars from " + Num(three) + " s: " + (threeMet ? "met" : "not met");

    /// <summary>The fewest whole seconds left whose rating is above <paramref name="share"/>.</summary>
    public static int Threshold(float share, int start)
    {
        if (start <= 0) return 0;
        int t = (int)(share * start);
        while ((float)t / start <= share) t++;
        return t;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Set(Text? t, string s)
    {
        if (t != null && t.text != s) t.text = s;
    }
}
