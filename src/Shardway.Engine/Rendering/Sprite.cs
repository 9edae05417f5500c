namespace Shardway.Engine.Rendering;

/// <summary>
/// A picture of the asset catalogue: a PNG under content/sprites, or one the engine draws itself.
/// Pixels are RGBA, 8 bits a channel, rows from the top.
/// </summary>
public sealed class Sprite
{
    private static int _nextId;

    /// <summary>Creates a sprite from pixels.</summary>
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("sprite size and pixels do not match");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>The catalogue name.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>RGBA pixels, rows from the top.</summary>
    public byte[] Pixels { get; }
    /// <summary>Process-unique id, used by renderers to cache uploads.</summary>
    public int Id { get; }

    /// <inheritdoc />
    public override string ToString() => Name;
}
