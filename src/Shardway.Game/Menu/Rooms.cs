using Shardway.Engine.Rendering;

namespace Shardway.Game.Menu;

/// <summary>One level entry of the menu.</summary>
public sealed class Rooms
{
    /// <summary>The level's scene name (the prefix of its saved keys).</summary>
    public string SceneName = "";
    /// <summary>Shows the entry's stars.</summary>
    public SpriteRenderer? StarsOnLevel;
    /// <summary>The entry's picture; its object carries the touch target and the entry's LevelTouch.</summary>
    public SpriteRenderer? LevelImage;
    /// <summary>The entry's glow.</summary>
    public SpriteRenderer? GlowImage;
}
