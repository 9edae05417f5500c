using System.Globalization;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Menu;

/// <summary>
/// On a menu entry's picture: shows the picture drawn from the entry's own level (the sprite
/// <see cref="Prefix"/> + the level's scene name, made by the thumbnail tool) in place of the stand-in the
/// scene gives it. Without that sprite the stand-in stays, so a new level shows in the menu before its
/// picture is made.
/// </summary>
public sealed class EntryThumbnail : Behaviour
{
    /// <summary>Sprite names of level pictures start with this.</summary>
    public const string Prefix = "thumb_";

    /// <summary>The sprite the picture showed when the level's own was found (null: the stand-in).</summary>
    public Sprite? Found { get; private set; }

    /// <inheritdoc />
    protected internal override void OnSceneStart()
    {
        // Before the menu's first frame, which tints locked pictures: the tint stays the menu's business.
        var menu = Scene.Find("UI")?.GetComponent<UIofMenu>();
        var renderer = GetComponent<SpriteRenderer>();
        if (menu == null || renderer == null || Host.Assets == null) return;
        if (!int.TryParse(Object.Parent?.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= menu.Levels.Length) return;
        var sprite = Host.Assets.Sprite(Prefix + menu.Levels[i].SceneName);
        if (sprite == null) return;
        renderer.sprite = sprite;
        Found = sprite;
    }
}
