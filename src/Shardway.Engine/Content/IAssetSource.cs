using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Rendering;

namespace Shardway.Engine.Content;

/// <summary>The asset catalogue as the running game sees it: sounds, sprites, meshes, clips and the font, by name.</summary>
public interface IAssetSource
{
    /// <summary>A sound by name, or null.</summary>
    AudioClip? Sound(string name);
    /// <summary>A sprite by name, or null.</summary>
    Sprite? Sprite(string name);
    /// <summary>A mesh by name, or null.</summary>
    MeshData? Mesh(string name);
    /// <summary>An animation clip by name, or null.</summary>
    AnimationClip? Clip(string name);
    /// <summary>Path of the interface font file, or null for the renderer's built-in font.</summary>
    string? FontPath { get; }
}

/// <summary>Builds scenes by name from the content catalogue.</summary>
public interface ISceneSource
{
    /// <summary>True when the catalogue has a scene of this name.</summary>
    bool Contains(string name);
    /// <summary>
    /// Validates the named scene and builds its objects into <paramref name="scene"/> (not yet live).
    /// Returns the faults; when there are any, nothing of the scene may be used.
    /// </summary>
    IReadOnlyList<string> Build(string name, Scenes.Scene scene);
}
