using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Interface;

/// <summary>
/// The anchored rectangle of a 2D interface element, in canvas units (the canvas's reference
/// resolution, scaled to the window). Anchors are fractions of the parent rectangle, y growing upwards;
/// <see cref="anchoredPosition"/> is the pivot's offset from the anchor point.
/// </summary>
public sealed class UIRect : Component
{
    /// <summary>Lower-left anchor (fractions of the parent).</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor (fractions of the parent).</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>Pivot within this rectangle (fractions).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchor point, in canvas units.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size beyond the anchors' span, in canvas units.</summary>
    public Vector2 sizeDelta = new(100, 100);
}
