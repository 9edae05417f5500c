using System.Globalization;
using Shardway.Engine.Interface;
using Shardway.Engine.Scenes;
using Shardway.Game.Menu;

namespace Shardway.Game.Interface;

/// <summary>
/// "Watch best run": plays the level's kept best run through the level again, the player's own input
/// ignored (Escape leaves). On the level-complete panel it names the level by the level's own interface
/// and leaves to its menu; on a menu entry it names the entry's level, hides itself while that level has
/// no best run kept, and leaves back to the menu.
/// </summary>
public sealed class WatchBestRun : Behaviour
{
    /// <summary>The level whose best run is watched; empty: the level this panel or menu entry belongs to.</summary>
    public string Level = "";
    /// <summary>What the menu's hint line says while the pointer is over this control (menu entries).</summary>
    public string HoverHint = "click to watch the best run of this level";
    private System.Numerics.Vector2 _pressedAt;
    private Text? _hint;
    private string? _hintBefore;

    protected internal override void OnFirstFrame()
    {
        if (!InMenuEntry(out var level)) return;
        // A menu entry with nothing kept to watch shows no control.
        if (!Host.Replays.HasBest(level)) Object.SetActive(false);
        _hint = Scene.Find("Hint")?.GetComponent<Text>();
    }

    protected internal override void OnPointerEnter()
    {
        if (_hint == null || _hintBefore != null) return;
        _hintBefore = _hint.text;
        _hint.text = HoverHint;
    }

    protected internal override void OnPointerExit()
    {
        if (_hint == null || _hintBefore == null) return;
        _hint.text = _hintBefore;
        _hintBefore = null;
    }

    /// <summary>Watches the best run (a button's action; also a press and release on this object's collider).</summary>
    public void Watch()
    {
        string level = Level;
        string? back = Scene.Name;
        if (level.Length == 0)
        {
            if (Scene.Find("UI")?.GetComponent<GameUI>() is { } ui)
            {
                level = ui.Scene_is;
                back = ui.Menu_is;
            }
            else if (!InMenuEntry(out level))
            {
                return;
            }
        }
        Host.Replays.WatchBest(level, back);
    }

    protected internal override void OnPointerDown() => _pressedAt = Host.Input.PointerPosition;

    protected internal override void OnPointerUp()
    {
        // A click: released over this object, not the end of a drag of the menu.
        var moved = Host.Input.PointerPosition - _pressedAt;
        if (Host.Pointer.Hover == Object && moved.Length() < 0.02f * Host.Input.ScreenWidth) Watch();
    }

    // On a menu entry (its root named by the entry's index), the level of that entry.
    private bool InMenuEntry(out string level)
    {
        level = Level;
        if (level.Length > 0) return Scene.Find("UI")?.GetComponent<UIofMenu>() != null;
        var menu = Scene.Find("UI")?.GetComponent<UIofMenu>();
        for (var o = Object.Parent; o != null && menu != null; o = o.Parent)
        {
            if (int.TryParse(o.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 0 && n < menu.Levels.Length)
            {
                level = menu.Levels[n].SceneName;
                return true;
            }
        }
        return false;
    }
}
