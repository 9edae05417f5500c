using System.Numerics;

namespace Shardway.Engine.Interface;

/// <summary>A rectangle in screen pixels from the top-left (x right, y down).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>Right edge.</summary>
    public float Right => X + Width;
    /// <summary>Bottom edge.</summary>
    public float Bottom => Y + Height;
    /// <summary>Centre point.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True when the point lies inside (left and top edges inclusive, right and bottom exclusive).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>True when the rectangle overlaps a screen of the given size.</summary>
    public bool Overlaps(float screenWidth, float screenHeight) =>
        Width > 0 && Height > 0 && X < screenWidth && Y < screenHeight && X + Width > 0 && Y + Height > 0;
}
