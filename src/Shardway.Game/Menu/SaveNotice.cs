using Shardway.Engine.Scenes;
using Text = Shardway.Engine.Interface.Text;

namespace Shardway.Game.Menu;

/// <summary>
/// A line at the foot of the menu when saved progress was set aside or cannot be saved this run: the
/// player hears of it here, not only in the log. Hidden when all is well; shown for a while each time
/// the menu opens.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>Seconds the notice stays up.</summary>
    public float showSeconds = 12f;

    private SceneObject? _box;
    private double _until;

    protected internal override void OnFirstFrame()
    {
        _box = Object.FindChild("Box");
        if (_box == null) return;
        string? notice = Host.Prefs.Notice;
        if (notice == null)
        {
            _box.SetActive(false);
            return;
        }
        if (_box.FindChild("Label")?.GetComponent<Text>() is { } label) label.text = notice;
        _box.SetActive(true);
        _until = Host.Clock.RealTime + showSeconds;
    }

    protected internal override void OnFrame()
    {
        if (_box is { ActiveSelf: true } && Host.Clock.RealTime >= _until) _box.SetActive(false);
    }
}
