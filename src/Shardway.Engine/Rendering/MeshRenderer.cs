using Shardway.Engine.Scenes;

namespace Shardway.Engine.Rendering;

/// <summary>How a mesh is shaded.</summary>
public enum MaterialKind
{
    /// <summary>Lit, opaque.</summary>
    Opaque,
    /// <summary>Lit glass: transparent, sorted back to front, with a bright rim.</summary>
    Glass,
    /// <summary>Unlit colour (emissive strips, signs).</summary>
    Unlit,
    /// <summary>Unlit and added to what is behind it (glows).</summary>
    Additive,
}

/// <summary>Draws a mesh of the catalogue at its object's pose, when enabled.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Name of the mesh in the catalogue.</summary>
    public string mesh = "box";
    /// <summary>Base colour (alpha is the opacity for glass).</summary>
    public Color color = Color.White;
    /// <summary>Emitted light added to the lit colour.</summary>
    public Color emission = Color.Clear;
    /// <summary>The shading.</summary>
    public MaterialKind material = MaterialKind.Opaque;
    /// <summary>specular strength, 0 to 1.</summary>
    public float specular = 0.2f;
    /// <summary>Casts into the planar reflection of a reflective floor.</summary>
    public bool reflected = true;
    /// <summary>
    /// A level colour that replaces the colour's hue: the drawn colour is that palette colour times
    /// <see cref="color"/> (white for the palette colour itself), with the colour's alpha.
    /// </summary>
    public Palette palette = Palette.None;
    /// <summary>Where <see cref="emission"/> shows on a lit (opaque) mesh.</summary>
    public EmissionShape emissionShape = EmissionShape.Even;
    [NotCopied] internal MeshData? CachedMesh;
}
