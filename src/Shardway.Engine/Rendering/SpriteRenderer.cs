using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Rendering;

/// <summary>Draws a sprite in the world as a quad in its object's XY plane (or facing the camera).</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>The sprite.</summary>
    public Sprite? sprite;
    /// <summary>Tint and opacity.</summary>
    public Color color = Color.White;
    /// <summary>size of the quad in world units (before the object's scale).</summary>
    public Vector2 size = Vector2.One;
    /// <summary>Turn the quad to face the camera.</summary>
    public bool billboard;
    /// <summary>Draw additively (glows).</summary>
    public bool additive;
    /// <summary>A level colour that the colour is multiplied by (its alpha kept), as for a mesh renderer.</summary>
    public Palette palette = Palette.None;
}
