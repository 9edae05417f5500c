namespace Shardway.Engine.Rendering;

/// <summary>A colour of the level's <see cref="Environment"/> that a renderer takes as its own.</summary>
public enum Palette
{
    /// <summary>The renderer's own colour.</summary>
    None,
    /// <summary>The level's accent colour (light strips, signs, props).</summary>
    Accent,
    /// <summary>The level's fog colour (smoke, haze).</summary>
    Fog,
    /// <summary>The level's glass tint.</summary>
    Glass,
    /// <summary>The level's wall colour.</summary>
    Wall,
}
