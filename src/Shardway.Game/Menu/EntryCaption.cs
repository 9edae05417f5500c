using System.Globalization;
using System.Numerics;
using Shardway.Engine.Interface;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Menu;

/// <summary>
/// The words of a menu entry, on a small canvas of the entry's own: its number, the level's name and its
/// best distance (or that it is locked), kept over the entry's picture as the menu view slides. The entry
/// is found by its root's index in the menu's level list, so a list of any length needs no more code.
/// </summary>
public sealed class EntryCaption : Behaviour
{
    /// <summary>The level's name as the menu shows it.</summary>
    public string LevelName = "";
    /// <summary>The world object the caption follows (the entry's root).</summary>
    public SceneObject? Anchor;
    /// <summary>The rectangle moved to the anchor's screen point (anchored at the canvas's top-left).</summary>
    public UIRect? Follow;
    /// <summary>Shows the entry's number.</summary>
    public Text? Number;
    /// <summary>Shows the level's name.</summary>
    public Text? Title;
    /// <summary>Shows the best distance, "not played yet" or "locked".</summary>
    public Text? Best;

    private Canvas? _canvas;

    /// <summary>The entry's index in the menu's level list, or -1.</summary>
    public int Index { get; private set; } = -1;

    /// <inheritdoc />
    protected internal override void OnFirstFrame()
    {
        _canvas = GetComponent<Canvas>();
        var menu = Scene.Find("UI")?.GetComponent<UIofMenu>();
        var root = Anchor ?? Object.Parent;
        if (menu == null || root == null
            || !int.TryParse(root.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= menu.Levels.Length)
            return;
        Index = i;
        if (Number != null) Number.text = (i + 1).ToString(CultureInfo.InvariantCulture);
        if (Title != null) Title.text = LevelName.Length > 0 ? LevelName : menu.Levels[i].SceneName;
        if (Best != null) Best.text = BestText(Host.Prefs, menu.Levels, i);
        Place();
    }

    /// <summary>What the entry's last line says, by the same rule that opens entries.</summary>
    public static string BestText(Engine.Storage.PreferenceStore prefs, Rooms[] levels, int i)
    {
        bool open = i == 0 || prefs.HasKey(levels[i - 1].SceneName + "Rate");
        if (!open) return "locked: finish level " + i.ToString(CultureInfo.InvariantCulture);
        string key = levels[i].SceneName + "D";
        return prefs.HasKey(key) ? "best " + prefs.GetInt(key).ToString(CultureInfo.InvariantCulture) + " m" : "not played yet";
    }

    /// <inheritdoc />
    protected internal override void OnFrame() => Place();

    private void Place()
    {
        var root = Anchor ?? Object.Parent;
        var cam = Host.MainCamera();
        if (root == null || cam == null || Follow == null || _canvas == null) return;
        var screen = new Vector2(Host.Input.ScreenWidth, Host.Input.ScreenHeight);
        var p = cam.WorldToScreen(root.Transform.Position, screen);
        float s = InterfaceLayout.CanvasScale(_canvas, screen.X, screen.Y);
        if (!float.IsFinite(p.X) || s <= 0f) return;
        var at = new Vector2(p.X / s, -p.Y / s);
        if (Follow.anchoredPosition != at) Follow.anchoredPosition = at;
    }
}
