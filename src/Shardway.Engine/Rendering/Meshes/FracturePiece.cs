using System.Numerics;

namespace Shardway.Engine.Rendering;

/// <summary>
/// One convex piece of a fractured solid. Everything is in the frame of the whole solid, so drawing every
/// piece at local position (0, 0, 0) rebuilds it; a body placed at <see cref="Centroid"/> shifts the hull
/// (and the drawn mesh) by minus the centroid.
/// </summary>
public sealed class FracturePiece
{
    /// <summary>Creates a piece.</summary>
    public FracturePiece(MeshData mesh, Vector3[] hullPoints, Vector3 centroid, float volume)
    {
        Mesh = mesh;
        HullPoints = hullPoints;
        Centroid = centroid;
        Volume = volume;
    }

    /// <summary>Flat-shaded mesh: outer faces with colour alpha 1, cut faces with alpha 0.5.</summary>
    public MeshData Mesh { get; }
    /// <summary>The piece's corners, for a convex-hull collider.</summary>
    public Vector3[] HullPoints { get; }
    /// <summary>Volume centroid (centre of mass at uniform density).</summary>
    public Vector3 Centroid { get; }
    /// <summary>Volume of the piece.</summary>
    public float Volume { get; }
}
