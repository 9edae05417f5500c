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
            if (value == points.Length) return;
            // Into the array made ahead for this count, if there is one: as a resize, the points kept and the rest zero.
            if (_ahead is { } ahead && ahead.Length == value)
            {
                _ahead = null;
                Array.Copy(points, ahead, Math.Min(points.Length, value));
                points = ahead;
            }
            else Array.Resize(ref points, value);
        }
    }

    [NotCopied] private Vector3[]? _ahead;

    /// <summary>Makes, ahead (at the load), the array a later change of the point count to <paramref name="count"/> takes.</summary>
    public void ReservePositions(int count)
    {
        if (count > 0 && count != points.Length) _ahead = new Vector3[count];
    }

    /// <summary>Sets one point (ignored outside the point count).</summary>
    public void SetPosition(int index, Vector3 point)
    {
        if ((uint)index < (uint)points.Length) points[index] = point;
    }
}
