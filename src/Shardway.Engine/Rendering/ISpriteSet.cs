namespace Shardway.Engine.Rendering;

/// <summary>A named set of sprites painted by code (a game's icons and pictures).</summary>
public interface ISpriteSet
{
    /// <summary>Every name the set knows.</summary>
    IReadOnlyCollection<string> Names { get; }

    /// <summary>The sprite of a name (the same instance every time), or null.</summary>
    Sprite? Find(string name);
}
