using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Shardway.Engine.Hosting;
using Shardway.Engine.Interface;
using Shardway.Engine.Scenes;
using EColor = Shardway.Engine.Rendering.Color;
using ESprite = Shardway.Engine.Rendering.Sprite;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;
using Image = Shardway.Engine.Interface.Image;

namespace Shardway.Desktop;

/// <summary>
/// Draws the current scene's canvases over the 3D frame at the window size, and the game's cursor
/// picture. Sprites are uploaded once per sprite; text uses the game's font rasterised at a few
/// sizes, each drawn at or just below its own size so that text stays crisp from 720p to 4K.
/// Call from inside the frame's drawing, after the 3D pass, on the window's thread.
/// </summary>
public sealed class InterfaceRenderer : IDisposable
{
    /// <summary>Sizes (pixels) the font is rasterised at; a text uses the smallest one at least as large.</summary>
    private static readonly int[] FontSizes = { 16, 24, 32, 48, 64, 96, 128, 160 };
    private const float CursorHeight = 32f;

    private readonly InterfaceLayout _layout = new();
    private readonly Dictionary<int, Texture2D> _textures = new();
    private readonly Dictionary<Button, ScreenRect> _buttonRects = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<Text, TextLines> _lines = new();
    private readonly Font?[] _fonts = new Font?[FontSizes.Length];
    private FontBaker? _baker;
    private Scene? _lastScene;
    private string? _fontPath;
    private Log? _log;
    private bool _fontChecked;
    private bool _useDefaultFont;
    private bool _cursorHidden;
    private bool _disposed;
    // The canvases' draws of the frame, kept by the collect for the submit (which never reads the scene).
    private Op[] _ops = new Op[64];
    private int _opCount;
    private Op _cursor;
    private bool _cursorShown;

    private enum OpKind : byte { Rect, Rounded, Texture, Text }

    private struct Op
    {
        public OpKind Kind;
        public Rectangle Dst, Src;
        public RColor Color;
        public float Roundness;
        public int Segments;
        public ESprite? Sprite;
        public Font Font;
        public string? Text;
        public Vector2 Pos;
        public float Size, Spacing;
    }

    /// <summary>Where the GL context lives while the window draws on its own thread (null: on the caller's).</summary>
    internal RenderThread? Context { get; set; }

    /// <summary>
    /// True when the next frame's interface must be collected where the context is: a new font, and when
    /// <paramref name="canvases"/> (the canvases are drawn) a new scene.
    /// </summary>
    public bool NeedsContextToCollect(GameHost host, bool canvases) =>
        (canvases && !ReferenceEquals(host.CurrentScene, _lastScene)) || !_fontChecked || host.Assets?.FontPath != _fontPath;

    /// <summary>Makes the renderer; its textures and fonts are made on first use, on the thread with the context.</summary>
    public InterfaceRenderer() => _takeFontCall = () => _taken = TakeFontHere(_takeIndex);

    /// <summary>Elements drawn in the last frame (for the overlay).</summary>
    public int ElementsDrawn { get; private set; }

    /// <summary>True when the game's own font file was loaded (false: raylib's built-in font).</summary>
    public bool HasFont => _fontChecked && !_useDefaultFont;

    /// <summary>Draws every canvas of the current scene, then the cursor picture.</summary>
    public void Draw(GameHost host)
    {
        DrawCanvases(host);
        DrawCursor(host);
    }

    /// <summary>
    /// On a scene's first frame, before the 3D view clears it: prepares the scene's interface and draws a
    /// few pixels with each texture kind it can show (fonts, pictures, plain shapes), so the driver builds
    /// those draw states now rather than on the frame a panel first shows them.
    /// </summary>
    public void WarmUp(GameHost host)
    {
        if (_disposed) return;
        EnsureFont(host);
        var scene = host.CurrentScene;
        if (ReferenceEquals(scene, _lastScene)) return;
        BeginScene(host, scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var white = new RColor(255, 255, 255, 255);
        Raylib.DrawRectangle(0, 0, 4, 4, white);
        var kinds = new List<int>();
        foreach (var f in _fonts)
            if (f is { } font && Kind(font.Texture, kinds)) Raylib.DrawTexturePro(font.Texture, new Rectangle(0, 0, 4, 4), new Rectangle(0, 0, 4, 4), Vector2.Zero, 0f, white);
        foreach (var t in _textures.Values)
            if (Kind(t, kinds)) Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(0, 0, 4, 4), Vector2.Zero, 0f, white);
        Rlgl.DrawRenderBatchActive();
    }

    // True the first time a texture of its format, filter and shape is seen: drivers tell those apart.
    private static bool Kind(Texture2D t, List<int> seen)
    {
        int k = (int)t.Format * 8 + (IsPow2(t.Width) ? 1 : 0) + (IsPow2(t.Height) ? 2 : 0) + (t.Mipmaps > 1 ? 4 : 0);
        if (seen.Contains(k)) return false;
        seen.Add(k);
        return true;
    }

    private static bool IsPow2(int n) => n > 0 && (n & (n - 1)) == 0;

    /// <summary>
    /// Starts making the mipmap levels of the pictures a scene's interface uploads on its first frame, on the
    /// thread pool (called on the loading worker), so that frame only uploads them. The pictures are found
    /// before this returns; the scene may start meanwhile.
    /// </summary>
    public static Task PrepareMips(GameHost host, Scene scene)
    {
        var sprites = new HashSet<ESprite>(ReferenceEqualityComparer.Instance);
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
                if (c is Image { sprite: { } s }) sprites.Add(s);
        if (host.Assets is Engine.Content.ContentCatalogue catalogue)
            foreach (var s in catalogue.FoundSprites())
                if (s.IsPainted) sprites.Add(s);
        return Task.Run(() => Parallel.ForEach(sprites, s => MipChain.Prepare(s.Pixels, s.Width, s.Height)));
    }

    private void BeginScene(GameHost host, Scene? scene, int w, int h)
    {
        if (ReferenceEquals(scene, _lastScene)) return;
        _lastScene = scene;
        if (scene != null) Prepare(host, scene, w, h);
    }

    /// <summary>Draws every canvas of the current scene, back to front.</summary>
    public void DrawCanvases(GameHost host)
    {
        CollectCanvases(host);
        SubmitCanvases();
    }

    /// <summary>Lays out the current scene's canvases and keeps their draws for <see cref="SubmitCanvases"/>.</summary>
    public void CollectCanvases(GameHost host)
    {
        _opCount = 0;
        if (_disposed) return;
        EnsureFont(host);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var scene = host.CurrentScene;
        BeginScene(host, scene, w, h);
        _layout.Compute(scene, w, h);
        _buttonRects.Clear();
        int drawn = 0;
        // Index loop: enumerating the read-only list boxes its enumerator every frame.
        var entries = _layout.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var rect = e.Rect;
            float tint = 1f;
            if (e.Button is { } b)
            {
                if (ReferenceEquals(b.Object, e.Object)) _buttonRects[b] = rect;
                tint = b.CurrentTint;
                // Hover lifts the button a little, a press pushes it in; its children move with it.
                float k = !b.interactable ? 1f : b.IsPressed && b.IsHovered ? 0.96f : b.IsHovered ? 1.03f : 1f;
                if (k != 1f && _buttonRects.TryGetValue(b, out var br)) rect = ScaleAbout(rect, br.Center, k);
            }
            if (e.Image is { } img && DrawImage(img, rect, e.Scale, tint)) drawn++;
            if (e.Text is { } txt && DrawText(txt, rect, e.Scale.Y, tint)) drawn++;
        }
        ElementsDrawn = drawn;
    }

    /// <summary>Issues the canvases' draws <see cref="CollectCanvases"/> kept (on the thread with the context).</summary>
    public void SubmitCanvases()
    {
        if (_disposed) return;
        for (int i = 0; i < _opCount; i++) Submit(ref _ops[i]);
    }

    private void Submit(ref Op op)
    {
        switch (op.Kind)
        {
            case OpKind.Rect: Raylib.DrawRectangleRec(op.Dst, op.Color); break;
            case OpKind.Rounded: Raylib.DrawRectangleRounded(op.Dst, op.Roundness, op.Segments, op.Color); break;
            case OpKind.Texture: Raylib.DrawTexturePro(TextureOf(op.Sprite!), op.Src, op.Dst, Vector2.Zero, 0f, op.Color); break;
            case OpKind.Text: Raylib.DrawTextEx(op.Font, op.Text!, op.Pos, op.Size, op.Spacing, op.Color); break;
        }
    }

    private ref Op NextOp(OpKind kind)
    {
        if (_opCount == _ops.Length) Array.Resize(ref _ops, _ops.Length * 2);
        ref var op = ref _ops[_opCount++];
        op = default;
        op.Kind = kind;
        return ref op;
    }

    /// <summary>Draws the game's cursor picture at the pointer with its hot spot at the picture's top-left corner.</summary>
    public void DrawCursor(GameHost host)
    {
        CollectCursor(host);
        SubmitCursor();
    }

    /// <summary>Shows or hides the system cursor and keeps where the game's cursor picture goes (on the window's thread).</summary>
    public void CollectCursor(GameHost host)
    {
        _cursorShown = false;
        if (_disposed) return;
        var sprite = host.Cursor;
        if (sprite == null)
        {
            if (_cursorHidden) { Raylib.ShowCursor(); _cursorHidden = false; }
            return;
        }
        if (!_cursorHidden) { Raylib.HideCursor(); _cursorHidden = true; }
        if (!Raylib.IsCursorOnScreen()) return;
        // Any cursor picture is shown at the usual cursor size: 32 pixels tall at 720p, more on bigger screens.
        float height = CursorHeight * MathF.Max(1f, Raylib.GetScreenHeight() / 720f);
        float width = height * sprite.Width / sprite.Height;
        var pos = Raylib.GetMousePosition();
        _cursor = new Op
        {
            Kind = OpKind.Texture,
            Sprite = sprite,
            Src = new Rectangle(0, 0, sprite.Width, sprite.Height),
            Dst = new Rectangle(pos.X, pos.Y, width, height),
            Color = RColor.White,
        };
        _cursorShown = true;
    }

    /// <summary>Draws the cursor picture <see cref="CollectCursor"/> placed (on the thread with the context).</summary>
    public void SubmitCursor()
    {
        if (_cursorShown && !_disposed) Submit(ref _cursor);
    }

    /// <summary>Frees the textures and fonts.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        for (int i = 0; i < _fonts.Length; i++)
            if (_fonts[i] is { } f) { Raylib.UnloadFont(f); _fonts[i] = null; }
        _baker?.Dispose();
        _baker = null;
    }

    /// <summary>
    /// On a scene's first frame (its load): the line caches of all its texts, the textures of the sprites
    /// loading found, room for its buttons, and the font sizes its texts can reach, so that a panel shown
    /// later in the level (the result panel) draws without uploading or allocating.
    /// </summary>
    private void Prepare(GameHost host, Scene scene, int w, int h)
    {
        float largest = 20f;
        int buttons = 0, laidOut = 0, canvases = 0;
        foreach (var o in scene.AllObjects())
        {
            float canvasScale = CanvasScaleOf(o, w, h, out bool onCanvas);
            if (onCanvas) laidOut++;
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case Text t:
                        var cache = _lines.GetOrCreateValue(t);
                        if (cache.Lines.Capacity < 4) cache.Lines.Capacity = 4;
                        largest = MathF.Max(largest, t.fontSize * canvasScale);
                        break;
                    case Canvas:
                        canvases++;
                        break;
                    case Image img when img.sprite != null:
                        TextureOf(img.sprite);
                        break;
                    case Button:
                        buttons++;
                        break;
                }
            }
        }
        _buttonRects.EnsureCapacity(buttons);
        _layout.Reserve(laidOut, canvases);
        // An image and a shadowed text an element at most; a text of several lines grows it once.
        if (_ops.Length < laidOut * 3 + 16) Array.Resize(ref _ops, laidOut * 3 + 16);
        // Sprites a component may show later (the stars of a result) are found by loading, not placed yet.
        if (host.Assets is Engine.Content.ContentCatalogue catalogue)
        {
            foreach (var sprite in catalogue.FoundSprites())
                if (sprite.IsPainted) TextureOf(sprite);
        }
        MipChain.Forget();
        // A text grows through the smaller sizes when it pops in, and may overshoot a little.
        if (_baker == null) return;
        for (int i = 0; i < FontSizes.Length; i++)
        {
            if (_fonts[i] == null && _baker.Ready(i)) TakeFont(i);
            if (FontSizes[i] >= largest * 1.25f) break;
        }
    }

    // The scale of the canvas an element lies on (1 when it lies on none).
    private static float CanvasScaleOf(SceneObject o, int w, int h, out bool onCanvas)
    {
        onCanvas = true;
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } canvas) return InterfaceLayout.CanvasScale(canvas, w, h);
        onCanvas = false;
        return 1f;
    }

    private bool DrawImage(Image img, ScreenRect rect, Vector2 scale, float tint)
    {
        var col = ToColor(Tinted(img.color, tint), img.DisplayedAlphaFactor);
        if (col.A == 0 || rect.Width <= 0 || rect.Height <= 0) return false;
        var sprite = img.sprite;
        var dst = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (sprite != null && img.preserveAspect)
        {
            float sa = (float)sprite.Width / sprite.Height;
            if (dst.Width / dst.Height > sa) { float nw = dst.Height * sa; dst.X += (dst.Width - nw) / 2; dst.Width = nw; }
            else { float nh = dst.Width / sa; dst.Y += (dst.Height - nh) / 2; dst.Height = nh; }
        }
        var src = sprite != null ? new Rectangle(0, 0, sprite.Width, sprite.Height) : default;
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal:
                if (fill <= 0) return false;
                dst.Width *= fill;
                src.Width *= fill;
                break;
            case FillMethod.Vertical:
                // Fills from the bottom up.
                if (fill <= 0) return false;
                dst.Y += dst.Height * (1 - fill);
                dst.Height *= fill;
                src.Y += src.Height * (1 - fill);
                src.Height *= fill;
                break;
        }
        if (sprite == null)
        {
            float r = img.cornerRadius * MathF.Min(scale.X, scale.Y);
            float shortSide = MathF.Min(dst.Width, dst.Height);
            if (r > 0.5f && shortSide > 1f)
            {
                ref var op = ref NextOp(OpKind.Rounded);
                op.Dst = dst;
                op.Roundness = Math.Clamp(2f * r / shortSide, 0f, 1f);
                op.Segments = (int)Math.Clamp(r / 2, 4, 16);
                op.Color = col;
            }
            else
            {
                ref var op = ref NextOp(OpKind.Rect);
                op.Dst = dst;
                op.Color = col;
            }
        }
        else
        {
            ref var op = ref NextOp(OpKind.Texture);
            op.Sprite = sprite;
            op.Src = src;
            op.Dst = dst;
            op.Color = col;
        }
        return true;
    }

    private bool DrawText(Text txt, ScreenRect rect, float scale, float tint)
    {
        if (string.IsNullOrEmpty(txt.text)) return false;
        var col = ToColor(Tinted(txt.color, tint), 1f);
        if (col.A == 0) return false;
        float size = txt.fontSize * scale;
        if (size < 1f) return false;
        var font = FontFor(size);
        float spacing = _useDefaultFont ? size / 10f : 0f;
        var lines = LinesOf(txt, font, size, spacing, rect.Width);
        float lineHeight = size * 1.12f;
        float y = rect.Y + (rect.Height - lineHeight * lines.Count) / 2f + (lineHeight - size) / 2f;
        var shadowOffset = new Vector2(MathF.Max(1f, size * 0.05f));
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(col.A * 0.45f));
        foreach (var (line, width) in lines)
        {
            float x = txt.alignment switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.Right - width,
                _ => rect.X + (rect.Width - width) / 2f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (txt.shadow) AddText(font, line, pos + shadowOffset, size, spacing, shadow);
            AddText(font, line, pos, size, spacing, col);
            y += lineHeight;
        }
        return true;
    }

    private void AddText(Font font, string text, Vector2 pos, float size, float spacing, RColor color)
    {
        ref var op = ref NextOp(OpKind.Text);
        op.Font = font;
        op.Text = text;
        op.Pos = pos;
        op.Size = size;
        op.Spacing = spacing;
        op.Color = color;
    }

    private List<(string Line, float Width)> LinesOf(Text txt, Font font, float size, float spacing, float maxWidth)
    {
        var cache = _lines.GetOrCreateValue(txt);
        if (ReferenceEquals(cache.Source, txt.text) && cache.Size == size && cache.MaxWidth == maxWidth && cache.Wrap == txt.wrap && cache.FontId == font.Texture.Id)
            return cache.Lines;
        cache.Source = txt.text;
        cache.Size = size;
        cache.MaxWidth = maxWidth;
        cache.Wrap = txt.wrap;
        cache.FontId = font.Texture.Id;
        cache.Lines.Clear();
        // Most texts are one line: those are measured without splitting them.
        string text = txt.text;
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0) AddLines(cache.Lines, text, txt.wrap, font, size, spacing, maxWidth);
        else
            foreach (var raw in text.Replace("\r", "").Split('\n')) AddLines(cache.Lines, raw, txt.wrap, font, size, spacing, maxWidth);
        return cache.Lines;
    }

    private static void AddLines(List<(string Line, float Width)> lines, string raw, bool wrap, Font font, float size, float spacing, float maxWidth)
    {
        float w = Raylib.MeasureTextEx(font, raw, size, spacing).X;
        if (!wrap || w <= maxWidth || !raw.Contains(' '))
        {
            lines.Add((raw, w));
            return;
        }
        // Greedy word wrap.
        var words = raw.Split(' ');
        string current = "";
        foreach (var word in words)
        {
            string candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > maxWidth)
            {
                lines.Add((current, Raylib.MeasureTextEx(font, current, size, spacing).X));
                current = word;
            }
            else current = candidate;
        }
        lines.Add((current, Raylib.MeasureTextEx(font, current, size, spacing).X));
    }

    private void EnsureFont(GameHost host)
    {
        _log = host.Log;
        var path = host.Assets?.FontPath;
        if (_fontChecked && path == _fontPath) return;
        for (int i = 0; i < _fonts.Length; i++)
            if (_fonts[i] is { } f) { Raylib.UnloadFont(f); _fonts[i] = null; }
        _baker?.Dispose();
        _baker = null;
        _fontChecked = true;
        _fontPath = path;
        _useDefaultFont = string.IsNullOrEmpty(path) || !File.Exists(path);
        if (!_useDefaultFont) _baker = new FontBaker(path!, FontSizes, CodePoints);
        if (_useDefaultFont) host.Log.Warn("interface", path == null ? "no interface font in the content: using the built-in font" : $"interface font not found: {path}: using the built-in font");
    }

    /// <summary>The interface's font at about <paramref name="pixelSize"/> and its letter spacing, for the window's own texts (overlay, notes).</summary>
    internal (Font Font, float Spacing) TextFont(GameHost host, float pixelSize)
    {
        EnsureFont(host);
        var font = FontFor(pixelSize);
        return (font, _useDefaultFont ? pixelSize / 10f : 0f);
    }

    private Font FontFor(float pixelSize)
    {
        if (_useDefaultFont) return Raylib.GetFontDefault();
        int i = 0;
        while (i < FontSizes.Length - 1 && FontSizes[i] < pixelSize * 0.98f) i++;
        if (_fonts[i] is { } f) return f;
        return TakeFont(i) ?? Raylib.GetFontDefault();
    }

    // Size i from the baker (waiting for it if need be); null, and the built-in font from now on, when the file is no font.
    // Its texture is made on the context's thread.
    private Font? TakeFont(int i)
    {
        return Context is { OnThread: false } rt ? TakeFontOn(rt, i) : TakeFontHere(i);
    }

    // Through a call made once, so that handing a font to the render thread allocates nothing.
    private Font? TakeFontOn(RenderThread rt, int i)
    {
        _takeIndex = i;
        rt.Invoke(_takeFontCall);
        var taken = _taken;
        _taken = null;
        return taken;
    }

    private readonly Action _takeFontCall;
    private int _takeIndex;
    private Font? _taken;

    private Font? TakeFontHere(int i)
    {
        var font = _baker?.Take(i);
        // An unreadable file comes back as nothing or an invalid font.
        if (font is not { } made || !Raylib.IsFontValid(made) || made.Texture.Id == 0 || made.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            if (font is { } bad && Raylib.IsFontValid(bad)) Raylib.UnloadFont(bad);
            if (!_useDefaultFont) _log?.Warn("interface", $"interface font cannot be read: {_fontPath}: using the built-in font");
            _useDefaultFont = true;
            return null;
        }
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        _fonts[i] = made;
        return made;
    }

    /// <summary>Latin-1 plus the arrows, stars, dashes, quotes and marks the interface uses.</summary>
    private static readonly int[] CodePoints = BuildCodePoints();

    private static int[] BuildCodePoints()
    {
        var cps = new List<int>();
        for (int c = 32; c <= 126; c++) cps.Add(c);
        for (int c = 160; c <= 255; c++) cps.Add(c);
        cps.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2030, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x266A, 0x221E,
        });
        return cps.ToArray();
    }

    private unsafe Texture2D TextureOf(ESprite sprite)
    {
        if (_textures.TryGetValue(sprite.Id, out var t)) return t;
        // The smaller levels are made here rather than by the driver: a software driver took about 90 ms
        // a texture for that, whatever its size, and it showed as the first frame's wait.
        var levels = MipChain.Take(sprite.Pixels, sprite.Width, sprite.Height, out int count);
        fixed (byte* px = levels)
        {
            var img = new RImage { Data = px, Width = sprite.Width, Height = sprite.Height, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        _textures[sprite.Id] = t;
        return t;
    }

    private static EColor Tinted(EColor c, float tint)
    {
        if (tint == 1f) return c;
        if (tint < 1f) return new EColor(c.R * tint, c.G * tint, c.B * tint, c.A);
        float k = tint - 1f;
        return new EColor(c.R + (1 - c.R) * k, c.G + (1 - c.G) * k, c.B + (1 - c.B) * k, c.A);
    }

    private static RColor ToColor(EColor c, float alphaFactor)
    {
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A * alphaFactor));
    }

    private static ScreenRect ScaleAbout(ScreenRect r, Vector2 c, float k) =>
        new(c.X + (r.X - c.X) * k, c.Y + (r.Y - c.Y) * k, r.Width * k, r.Height * k);

    private sealed class TextLines
    {
        public string? Source;
        public float Size, MaxWidth;
        public bool Wrap;
        public uint FontId;
        public List<(string, float)> Lines { get; } = new();
    }
}
