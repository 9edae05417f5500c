namespace Shardway.Engine.Rendering;

/// <summary>
/// A picture of the asset catalogue: a PNG under content/sprites, or one painted by code. Pixels are
/// RGBA, 8 bits a channel, rows from the top. A painted sprite knows its size at once and paints its
/// pixels on first use (once, on whichever thread asks first), so runs that never draw never paint.
/// </summary>
public sealed class Sprite
{
    private static int _nextId;
    private readonly object? _gate;
    private Func<byte[]>? _paint;
    private byte[]? _pixels;

    /// <summary>Creates a sprite from pixels.</summary>
    public Sprite(string name, int width, int height, byte[] rgba)
        : this(name, width, height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("sprite size and pixels do not match");
        _pixels = rgba;
    }

    /// <summary>Creates a sprite whose pixels <paramref name="paint"/> makes when they are first asked for.</summary>
    public Sprite(string name, int width, int height, Func<byte[]> paint)
        : this(name, width, height)
    {
        ArgumentNullException.ThrowIfNull(paint);
        _paint = paint;
        _gate = new object();
    }

    private Sprite(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("sprite size and pixels do not match");
        Name = name;
        Width = width;
        Height = height;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>The catalogue name.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>RGBA pixels, rows from the top (painted now if they have not been yet).</summary>
    public byte[] Pixels => Volatile.Read(ref _pixels) ?? PaintNow();
    /// <summary>Whether the pixels exist yet.</summary>
    public bool IsPainted => Volatile.Read(ref _pixels) != null;
    /// <summary>Process-unique id, used by renderers to cache uploads.</summary>
    public int Id { get; }

    /// <summary>Paints the pixels if they have not been yet.</summary>
    public void Paint() => _ = Pixels;

    private byte[] PaintNow()
    {
        lock (_gate!)
        {
            if (_pixels != null) return _pixels;
            var px = _paint!();
            if (px.Length != Width * Height * 4)
                throw new InvalidOperationException($"sprite '{Name}' was painted at a size other than {Width}x{Height}");
            Volatile.Write(ref _pixels, px);
            _paint = null;
            return px;
        }
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
