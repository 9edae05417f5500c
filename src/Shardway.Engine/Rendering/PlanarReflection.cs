using Shardway.Engine.Scenes;

namespace Shardway.Engine.Rendering;

/// <summary>
/// Makes the floor it sits on a mirror-like surface: the window draws the scene mirrored about the top
/// of the object's mesh (flat, facing +Y in the object's space) and blends it onto that face. Only mesh
/// renderers with <see cref="MeshRenderer.reflected"/> set appear in it. The first active, enabled one
/// of a scene is used.
/// </summary>
public sealed class PlanarReflection : Component
{
    /// <summary>How much of the reflection shows, 0 to 1 (before the fresnel term and the fade).</summary>
    [Range(0, 1)] public float strength = 0.3f;
    /// <summary>How blurred the reflection is, 0 (sharp) to 1 (soft).</summary>
    [Range(0, 1)] public float roughness = 0.3f;
    /// <summary>Distance from the camera over which the reflection fades out (0: no fade).</summary>
    public float fadeDistance = 60f;
    /// <summary>Multiplies the reflected colour.</summary>
    public Color tint = Color.White;
}
