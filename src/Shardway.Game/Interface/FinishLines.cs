using Shardway.Game.Level;

namespace Shardway.Game.Interface;

/// <summary>
/// The level-complete panel's two lines for every time left up to <see cref="NumberTexts.Most"/> seconds, made at
/// the load for the level's starting time: the panel shows them at the finish without making a string.
/// </summary>
public sealed class FinishLines
{
    private readonly int _start;
    private readonly string[] _timeLeft = new string[NumberTexts.Most + 1];
    // By the stars met: none, two, two and three.
    private readonly string[] _stars = new string[3];

    /// <summary>The lines for a level that starts with <paramref name="start"/> seconds.</summary>
    public FinishLines(int start)
    {
        _start = start;
        for (int left = 0; left < _timeLeft.Length; left++) _timeLeft[left] = ResultPanel.TimeLeftLine(left, start);
        int two = ResultPanel.Threshold(0.4f, start), three = ResultPanel.Threshold(0.8f, start);
        _stars[0] = ResultPanel.StarsLine(two, three, false, false);
        _stars[1] = ResultPanel.StarsLine(two, three, true, false);
        _stars[2] = ResultPanel.StarsLine(two, three, true, true);
    }

    /// <summary>"Time left 25 s, started with 60 s".</summary>
    public string TimeLeft(int left, int start) =>
        start == _start && (uint)left < (uint)_timeLeft.Length ? _timeLeft[left] : ResultPanel.TimeLeftLine(left, start);

    /// <summary>The stars' thresholds, each marked met or not.</summary>
    public string Stars(int left, int start)
    {
        if (start != _start) return ResultPanel.StarsLine(left, start);
        float r = start != 0 ? (float)left / start : 0f;
        return _stars[r > 0.8f ? 2 : r > 0.4f ? 1 : 0];
    }
}
