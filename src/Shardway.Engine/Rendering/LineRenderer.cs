using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Rendering;

/// <summary>A drawn polyline through world points, with a width and colour.</summary>
public sealed class LineRenderer : Component
{
    /// <summary>The points, in world space.</summary>
    public Vector3[] points = Array.Empty<Vector3>();
    /// <summary>width in world units.</summary>
    public float width = 0.05f;
    /// <summary>Colour.</summary>
    public Color color = Color.White;

    /// <summary>Number of points.</summary>
    public int PositionCount
    {
        get => points.Length;
        set
        {
            if (value < 0) value = 0;
            if (value != points.Length) Array.Resize(ref points, value);
        }
    }

    /// <summary>Sets one point (ignored outside the point count).</summary>
    public void SetPosition(int index, Vector3 point)
    {
        if ((uint)index < (uint)points.Length) points[index] = point;
    }
}
