using Raylib_cs;
using Shardway.Engine.Rendering;

namespace Shardway.Desktop;

/// <summary>GPU textures of sprites, uploaded once per <see cref="Sprite.Id"/> (window thread only).</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<int, Texture2D> _textures = new();

    /// <summary>An empty cache.</summary>
    public TextureCache() => _uploadCall = () => _uploaded = Upload(_uploading!.Pixels, _uploading.Width, _uploading.Height);

    /// <summary>Textures held.</summary>
    public int Count => _textures.Count;

    /// <summary>Room for <paramref name="textures"/> textures, so adding them allocates nothing.</summary>
    public void Reserve(int textures) => _textures.EnsureCapacity(textures);

    /// <summary>Where the GL context lives while the window draws on its own thread (null: on the caller's).</summary>
    public RenderThread? Context { get; set; }

    /// <summary>The texture of a sprite, uploading it on first use (on the context's thread).</summary>
    public Texture2D Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.Id, out var tex)) return tex;
        tex = Context is { OnThread: false } rt ? UploadOn(rt, sprite) : Upload(sprite.Pixels, sprite.Width, sprite.Height);
        _textures.Add(sprite.Id, tex);
        return tex;
    }

    // Through a call made once, so that handing an upload to the render thread allocates nothing.
    private Texture2D UploadOn(RenderThread rt, Sprite sprite)
    {
        _uploading = sprite;
        rt.Invoke(_uploadCall);
        _uploading = null;
        return _uploaded;
    }

    private readonly Action _uploadCall;
    private Sprite? _uploading;
    private Texture2D _uploaded;

    /// <summary>Makes a texture from RGBA pixels (rows from the top), smoothly filtered.</summary>
    public static Texture2D Upload(byte[] rgba, int width, int height)
    {
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
