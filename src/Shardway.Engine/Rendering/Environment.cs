using System.Numerics;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Rendering;

/// <summary>
/// The look of a scene: fog, ambient fill, the key light and the level's palette. The renderer reads
/// the first active, enabled one in scene order; a scene without one gets the defaults below. With an
/// environment the frame is cleared to its fog colour (the camera's background is for scenes without
/// one), so the far end of a corridor melts into the fog.
/// </summary>
public sealed class Environment : Component
{
    /// <summary>Colour the distance fades to, and the colour behind everything.</summary>
    public Color fogColor = new(0.08f, 0.11f, 0.18f, 1f);
    /// <summary>Exponential fog density per world unit (0: no fog; the far clip still fades out).</summary>
    public float fogDensity = 0.015f;
    /// <summary>Fill light from all sides (cool).</summary>
    public Color ambientColor = new(0.36f, 0.42f, 0.56f, 1f);
    /// <summary>Direction the key light travels, in world axes (from above and ahead, towards the camera).</summary>
    public Vector3 lightDirection = new(0.25f, -1f, -0.55f);
    /// <summary>Colour and strength of the key light.</summary>
    public Color lightColor = new(1f, 0.95f, 0.88f, 1f);
    /// <summary>The level's wall colour, for level pieces that take their colour from the level.</summary>
    public Color wallColor = new(0.55f, 0.6f, 0.7f, 1f);
    /// <summary>The level's accent colour (light strips, signs).</summary>
    public Color accentColor = new(0.3f, 0.8f, 1f, 1f);
    /// <summary>Tint of the level's glass.</summary>
    public Color glassColor = new(0.65f, 0.88f, 1f, 0.28f);

    /// <summary>
    /// Strength of the key light, the fill and the fog together (1 = as given): lifts or lowers a level's
    /// brightness without changing its colours.
    /// </summary>
    public float exposure = 1f;

    /// <summary>The defaults, for scenes without an environment.</summary>
    public static Environment Default { get; } = new();

    /// <summary>A colour under a palette entry: the entry's colour times <paramref name="c"/>, with <paramref name="c"/>'s alpha.</summary>
    public Color Tint(Color c, Palette palette)
    {
        var p = palette switch
        {
            Palette.Accent => accentColor,
            Palette.Fog => fogColor,
            Palette.Glass => glassColor,
            Palette.Wall => wallColor,
            _ => Color.White,
        };
        return new Color(p.R * c.R, p.G * c.G, p.B * c.B, c.A);
    }

    /// <summary>The key light's direction, normalised (straight down when unset).</summary>
    public Vector3 LightDirectionNormalized =>
        lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
}
