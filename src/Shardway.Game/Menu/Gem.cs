using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Game.Menu;

/// <summary>The pointer cursor: an arrow by default, a pickaxe while the pointer is over this object.</summary>
public sealed class Gem : Behaviour
{
    public Sprite? cursorArrow;
    public Sprite? cursorPickaxe;

    protected internal override void OnFirstFrame() => Host.Cursor = cursorArrow;
    protected internal override void OnPointerEnter() => Host.Cursor = cursorPickaxe;
    protected internal override void OnPointerExit() => Host.Cursor = cursorArrow;
}
