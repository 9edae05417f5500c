namespace Shardway.Engine.Rendering;

/// <summary>Where a lit mesh's emission shows.</summary>
public enum EmissionShape
{
    /// <summary>Evenly over every face.</summary>
    Even,
    /// <summary>Along the solid's real edges (faintly on its faces): an outline that reads through fog.</summary>
    Edges,
    /// <summary>Towards the silhouette, as a rim (for round shapes, whose every seam is an edge).</summary>
    Rim,
}
