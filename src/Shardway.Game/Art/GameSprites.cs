/*
 * Builds a fixed table of named sprites in the constructor and answers name lookups from it. Small
 * factory methods wrap a drawing callback in a lazy sprite through Paint, so construction settles
 * names, grid sizes and detail, while shapes and colours are worked out when the callback runs. A
 * callback combines distance functions and lays fills one over another, so the order of its calls
 * decides what ends up on top. Coordinates are grid units with y pointing down, whatever the
 * detail. The table is written only during construction.
 */
using System.Numerics;
using Shardway.Engine.Rendering;

namespace Shardway.Game.Art;

/// <summary>
/// Pictures the game draws itself: icons, stars, cursors, the splash logo and level thumbnails.
/// Each is painted from signed distances (anti-aliased edges) into RGBA pixels the first time its
/// pixels are asked for, so headless runs and validation see the names and sizes without painting,
/// and the window paints each once. Icons are white so that an image's colour tints them.
/// </summary>
public sealed class GameSprites : ISpriteSet
{
    /// <summary>
    /// Ordinal comparison keeps "Arrow" and "arrow" as two separate entries; with a comparer that
    /// ignored case, the second would replace the first.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>The set the game registers with <see cref="SpriteLibrary"/>.</summary>
    public static GameSprites Shared { get; } = new();

    /// <summary>Level thumbnail palettes: the first set bright, the second darker.</summary>
    private static readonly (Color Fog, Color Wall, Color Accent)[] Palettes =
    {
        (new(0.10f, 0.18f, 0.36f, 1), new(0.30f, 0.42f, 0.66f, 1), new(0.55f, 0.85f, 1.00f, 1)),
        (new(0.05f, 0.25f, 0.27f, 1), new(0.22f, 0.55f, 0.55f, 1), new(0.45f, 1.00f, 0.90f, 1)),
        (new(0.30f, 0.17f, 0.06f, 1), new(0.66f, 0.44f, 0.22f, 1), new(1.00f, 0.78f, 0.35f, 1)),
        (new(0.27f, 0.06f, 0.25f, 1), new(0.60f, 0.25f, 0.55f, 1), new(1.00f, 0.45f, 0.85f, 1)),
        (new(0.05f, 0.22f, 0.10f, 1), new(0.22f, 0.50f, 0.30f, 1), new(0.55f, 1.00f, 0.55f, 1)),
        (new(0.14f, 0.08f, 0.30f, 1), new(0.38f, 0.30f, 0.66f, 1), new(0.75f, 0.65f, 1.00f, 1)),
    };

    /// <summary>A set of its own (nothing painted yet); the game uses <see cref="Shared"/>.</summary>
    public GameSprites()
    {
        // Static initialisers run in textual order, so while this constructor runs for Shared,
        // Palettes and the star colours are not yet set. That works because the callbacks read
        // them at painting time; reading one directly in this constructor would find null or a
        // default colour.
        Add("white", Paint("white", 4, 4, p => p.Fill(_ => -10f, Color.White), detail: 1f));
        Add("circle", Paint("circle", 128, 128, p => p.Fill(Sdf.Circle(new(64, 64), 62), Color.White)));
        Add("glow", Glow("glow", 128));
        Add("vignette", Vignette("vignette"));
        Add("progress_bar", Paint("progress_bar", 256, 24, p => p.Fill(Sdf.RoundBox(new(128, 12), new(126, 10), 10), Color.White)));
        Add("panel", Paint("panel", 128, 128, p => p.Fill(Sdf.RoundBox(new(64, 64), new(62, 62), 18), Color.White)));

        Add("star", Paint("star", 128, 128, p => Star(p, new(64, 66), 60, filled: true)));
        Add("star_empty", StarRow("star_empty", 0));
        Add("star_1", StarRow("star_1", 1));
        Add("star_2", StarRow("star_2", 2));
        Add("star_3", StarRow("star_3", 3));

        Add("Arrow", Arrow("Arrow"));
        Add("arrow", Arrow("arrow"));
        Add("Notify", Notify("Notify"));
        Add("notify", Notify("notify"));
        Add("sound_on", Speaker("sound_on", on: true));
        Add("sound_off", Speaker("sound_off", on: false));
        Add("lock", Lock("lock"));
        Add("pause", Paint("pause", 128, 128, p =>
        {
            // The bars span x 30 to 58 and 70 to 98, which leaves a gap of 12 centred on x = 64.
            p.Fill(Sdf.RoundBox(new(44, 64), new(14, 44), 5), Color.White);
            p.Fill(Sdf.RoundBox(new(84, 64), new(14, 44), 5), Color.White);
        }));
        Add("play", Paint("play", 128, 128, p => p.Fill(Sdf.Rounded(Sdf.Polygon(new(40, 20), new(104, 64), new(40, 108)), 6), Color.White)));
        Add("next", Paint("next", 128, 128, p =>
        {
            p.Fill(Sdf.Rounded(Sdf.Polygon(new(26, 24), new(78, 64), new(26, 104)), 5), Color.White);
            p.Fill(Sdf.RoundBox(new(94, 64), new(9, 40), 4), Color.White);
        }));
        Add("restart", Restart("restart"));
        Add("menu", Paint("menu", 128, 128, p =>
        {
            // Bar centres fall at y = 34, 64 and 94. With a half height of 8 that leaves gaps of
            // 14 between the bars.
            for (int i = -1; i <= 1; i++) p.Fill(Sdf.RoundBox(new(64, 64 + i * 30), new(44, 8), 8), Color.White);
        }));
        Add("cursor_arrow", CursorArrow("cursor_arrow"));
        Add("cursor_pickaxe", CursorPickaxe("cursor_pickaxe"));
        Add("splash_logo", Logo("splash_logo"));
        Add("hint_tap", HintTap("hint_tap"));
        Add("hint_obstacle", HintObstacle("hint_obstacle"));
        Add("hint_collision", HintCollision("hint_collision"));
        // The number goes in as an argument, so each thumbnail's callback captures its own copy. A
        // callback written here over i would share the one loop variable and see 13 by the time it
        // painted.
        for (int i = 1; i <= 12; i++) Add($"thumb_{i}", Thumbnail($"thumb_{i}", i));
    }

    /// <inheritdoc />
    public IReadOnlyCollection<string> Names => _sprites.Keys;

    /// <summary>True when a name is one of the set.</summary>
    public bool Has(string name) => _sprites.ContainsKey(name);

    /// <inheritdoc />
    public Sprite? Find(string name) => _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// The indexer overwrites, so adding a name twice silently keeps the later sprite instead of
    /// throwing.
    /// </summary>
    private void Add(string name, Sprite sprite) => _sprites[name] = sprite;

    /// <summary>
    /// A picture designed on a w x h grid at <paramref name="detail"/> pixels per grid unit, so that
    /// icons shown large on a 4K screen are not stretched; painted when first shown.
    /// </summary>
    private static Sprite Paint(string name, int w, int h, Action<SpritePainter> draw, float detail = 2f) =>
        SpritePainter.Lazy(name, w, h, draw, detail);

    private static Sprite Glow(string name, int size) => Paint(name, size, size, p =>
    {
        float c = size / 2f;
        // A constant distance far below zero counts as inside everywhere, so the shading function
        // alone decides what each pixel shows.
        p.FillShaded(_ => -1e4f, q =>
        {
            // Falls from 1 at the centre to 0 at distance c, and the clamp keeps the corners,
            // which lie further out, at 0. The smoothstep on the next line flattens both ends of
            // the ramp: three quarters of the way out, 0.25 becomes about 0.16.
            float a = Math.Clamp(1f - Vector2.Distance(q, new(c, c)) / c, 0f, 1f);
            return Color.White.WithAlpha(a * a * (3 - 2 * a));
        });
    }, detail: 1f);

    // Clear in the middle, rising to full at the edges and corners: the hit flash frames the view.
    private static Sprite Vignette(string name) => Paint(name, 256, 144, p =>
    {
        p.FillShaded(_ => -1e4f, q =>
        {
            // Scales both axes to -1..1, so the clear middle is stretched to the picture's shape
            // and not a circle. The middle of a side edge has d of about 0.89 and alpha 0.90, the
            // middle of the top edge 0.84 and 0.79, and a corner 1.22, clamped to alpha 1.
            float x = (q.X - 128f) / 128f, y = (q.Y - 72f) / 72f;
            float d = MathF.Sqrt(x * x * 0.8f + y * y * 0.7f);
            float a = Math.Clamp((d - 0.45f) / 0.55f, 0f, 1f);
            return Color.White.WithAlpha(a * a * (3 - 2 * a));
        });
    }, detail: 1f);

    private static readonly Color Gold = new(1.00f, 0.80f, 0.22f, 1);
    private static readonly Color GoldDark = new(0.70f, 0.42f, 0.05f, 1);
    private static readonly Color EmptyStar = new(0.15f, 0.18f, 0.25f, 0.55f);

    private static void Star(SpritePainter p, Vector2 c, float r, bool filled)
    {
        // Sizes here are fractions of r, so a star keeps its proportions at any radius. For r = 60
        // the inner points lie at 27 and the corners are rounded by 3.6.
        var star = Sdf.Rounded(Sdf.Polygon(StarPoints(c, r, r * 0.45f)), r * 0.06f);
        if (filled)
        {
            // The dark star goes down first and a slightly smaller gold one covers its middle,
            // which leaves a dark rim, 5.4 units wide for r = 60. Swapping the two fills would
            // hide the gold.
            p.Fill(star, GoldDark);
            p.Fill(Sdf.Offset(star, r * 0.09f), Gold);
            // A soft highlight on the upper half.
            p.Fill(Sdf.Intersect(Sdf.Offset(star, r * 0.2f), Sdf.Circle(c - new Vector2(r * 0.25f, r * 0.45f), r * 0.55f)), new Color(1, 1, 0.85f, 0.45f));
        }
        else
        {
            p.Fill(star, EmptyStar);
            p.Fill(Sdf.Annulus(star, r * 0.05f), new Color(1, 1, 1, 0.7f));
        }
    }

    private static Vector2[] StarPoints(Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, as y points down, and steps 36 degrees, with even points on the
            // outer radius and odd ones on the inner. For centre (64, 66) and radius 60 the first
            // point is (64, 6).
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    private static Sprite StarRow(string name, int filled) => Paint(name, 384, 128, p =>
    {
        // Centres are at x = 64, 192 and 320, and the middle star is larger. Stars fill from the
        // left: with filled = 2 the first two are gold and the third is empty.
        for (int i = 0; i < 3; i++) Star(p, new(64 + i * 128, 68), i == 1 ? 60 : 54, i < filled);
    });

    private static Sprite Arrow(string name) => Paint(name, 128, 128, p =>
    {
        // Points down: at the thing to tap.
        var shape = Sdf.Rounded(Sdf.Union(
            Sdf.Polygon(new(20, 62), new(108, 62), new(64, 116)),
            Sdf.Box(new(64, 36), new(20, 30))), 4);
        // The shape grown by 5 is painted first in translucent black, so a dark border stays
        // visible around the white arrow whatever lies behind it.
        p.Fill(Sdf.Offset(shape, -5), new Color(0, 0, 0, 0.45f));
        p.Fill(shape, Color.White);
    });

    private static Sprite Notify(string name) => Paint(name, 128, 128, p =>
    {
        var tri = Sdf.Rounded(Sdf.Polygon(new(64, 14), new(118, 110), new(10, 110)), 8);
        p.Fill(Sdf.Offset(tri, -4), new Color(0, 0, 0, 0.45f));
        p.Fill(tri, Color.White);
        var ink = new Color(0.1f, 0.1f, 0.12f, 1);
        // The stroke's round end reaches y = 83 and the dot starts at 86.5, so a small gap keeps
        // the two apart.
        p.Fill(Sdf.Capsule(new(64, 46), new(64, 76), 7), ink);
        p.Fill(Sdf.Circle(new(64, 94), 7.5f), ink);
    });

    private static Sprite Speaker(string name, bool on) => Paint(name, 128, 128, p =>
    {
        p.Fill(Sdf.Rounded(Sdf.Polygon(new(20, 50), new(40, 50), new(66, 24), new(66, 104), new(40, 78), new(20, 78)), 4), Color.White);
        if (on)
        {
            // Both waves share the centre of the speaker's right edge, and their angles, in
            // radians, spread about 52 to 54 degrees either side of straight right.
            p.Fill(Sdf.Arc(new(66, 64), 20, 7, -0.9f, 0.9f), Color.White);
            p.Fill(Sdf.Arc(new(66, 64), 38, 7, -0.95f, 0.95f), Color.White);
        }
        else
        {
            p.Fill(Sdf.Capsule(new(80, 46), new(112, 82), 7), Color.White);
            p.Fill(Sdf.Capsule(new(80, 82), new(112, 46), 7), Color.White);
        }
    });

    private static Sprite Lock(string name) => Paint(name, 128, 128, p =>
    {
        // With y down, the angles from pi to 2 pi pass over the top. The arc ends at (40, 52) and
        // (88, 52), where the two capsules carry on down into the body, whose top edge is at y =
        // 56.
        p.Fill(Sdf.Arc(new(64, 52), 24, 8, MathF.PI, 2 * MathF.PI), Color.White);
        p.Fill(Sdf.Capsule(new(40, 52), new(40, 62), 8), Color.White);
        p.Fill(Sdf.Capsule(new(88, 52), new(88, 62), 8), Color.White);
        var body = Sdf.RoundBox(new(64, 84), new(38, 28), 8);
        var hole = Sdf.Union(Sdf.Circle(new(64, 78), 7), Sdf.Capsule(new(64, 80), new(64, 96), 3.5f));
        // The keyhole is cut out of the body and not painted over it, so the background shows
        // through and the icon stays pure white for tinting.
        p.Fill(Sdf.Subtract(body, hole), Color.White);
    });

    private static Sprite Restart(string name) => Paint(name, 128, 128, p =>
    {
        // A ring open at the top, its end carrying the arrow head into the gap (turning clockwise).
        var c = new Vector2(64, 66);
        const float r = 36;
        // The ring covers 310 degrees and leaves a gap of 50, from 250 to 300 degrees, close to
        // the top at 270. Growing angles turn clockwise because y points down.
        float a0 = -60f * MathF.PI / 180f, a1 = 250f * MathF.PI / 180f;
        p.Fill(Sdf.Arc(c, r, 8, a0, a1), Color.White);
        var radial = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        // The radial direction turned a quarter in the direction of growing angles, so the head
        // points onward along the ring. The ring ends near (52, 32) and the tip lands near (74,
        // 24); both follow a1 if it changes.
        var tangent = new Vector2(-MathF.Sin(a1), MathF.Cos(a1));
        var end = c + radial * r;
        p.Fill(Sdf.Rounded(Sdf.Polygon(end + radial * 19, end + tangent * 24, end - radial * 19), 2), Color.White);
    });

    // Cursors are drawn at 3x so that they stay sharp when shown large on big screens.
    private static Sprite CursorArrow(string name) => Paint(name, 32, 32, p =>
    {
        // Hot spot at the top-left corner: the tip sits there.
        var shape = Sdf.Polygon(new(1, 1), new(1, 25), new(7.5f, 19.5f), new(12, 29), new(16, 27), new(11.5f, 18), new(20, 18));
        p.Fill(Sdf.Offset(shape, -1.6f), new Color(0.05f, 0.05f, 0.08f, 1));
        p.Fill(shape, Color.White);
    }, detail: 3f);

    private static Sprite CursorPickaxe(string name) => Paint(name, 32, 32, p =>
    {
        var outline = new Color(0.08f, 0.06f, 0.05f, 1);
        var handle = Sdf.Capsule(new(15, 8), new(24, 30), 2.1f);
        // The head sweeps from its point at the top-left corner (the hot spot) over the handle.
        var head = Sdf.Union(Sdf.Polyline(1.6f, new(1.2f, 1.2f), new(6, 4)),
            Sdf.Union(Sdf.Polyline(2.4f, new(6, 4), new(12, 6.2f), new(18, 6.4f)), Sdf.Polyline(1.7f, new(18, 6.4f), new(24, 5), new(28.5f, 2.5f))));
        // Handle and head are outlined as one union beneath both fills. The head is filled after
        // the handle, so it covers the handle's top where they cross.
        p.Fill(Sdf.Offset(Sdf.Union(handle, head), -1.4f), outline);
        p.Fill(handle, new Color(0.66f, 0.43f, 0.22f, 1));
        p.Fill(head, new Color(0.80f, 0.86f, 0.94f, 1));
        p.Fill(Sdf.Polyline(0.6f, new(3, 2.4f), new(8, 4.4f), new(13, 5.6f)), new Color(1, 1, 1, 0.9f));
    }, detail: 3f);

    private static Sprite HintTap(string name) => Paint(name, 256, 256, p =>
    {
        var glass = new Color(0.55f, 0.90f, 1.0f, 1);
        p.Fill(Sdf.Rounded(Sdf.Polygon(new(128, 40), new(208, 190), new(48, 190)), 4), glass.WithAlpha(0.55f));
        p.Fill(Sdf.Annulus(Sdf.Rounded(Sdf.Polygon(new(128, 40), new(208, 190), new(48, 190)), 4), 3), glass);
        p.Fill(Sdf.Capsule(new(128, 44), new(128, 186), 2), new Color(1, 1, 1, 0.6f));
        p.Fill(Sdf.Annulus(Sdf.Circle(new(150, 150), 30), 4), Color.White);
        p.Fill(Sdf.Annulus(Sdf.Circle(new(150, 150), 48), 3), Color.White.WithAlpha(0.5f));
        p.Fill(Sdf.Circle(new(150, 150), 10), Color.White);
    });

    private static Sprite HintObstacle(string name) => Paint(name, 256, 256, p =>
    {
        p.Fill(Sdf.RoundBox(new(128, 140), new(70, 60), 8), new Color(0.45f, 0.47f, 0.52f, 1));
        p.Fill(Sdf.Annulus(Sdf.RoundBox(new(128, 140), new(70, 60), 8), 3), new Color(0.2f, 0.22f, 0.25f, 1));
        var red = new Color(1f, 0.3f, 0.25f, 1);
        p.Fill(Sdf.Annulus(Sdf.Circle(new(128, 140), 44), 7), red);
        // The bar's ends lie 42.4 from the centre, just short of the ring's radius of 44, so bar
        // and ring join without the bar sticking out.
        p.Fill(Sdf.Capsule(new(98, 170), new(158, 110), 7), red);
    });

    private static Sprite HintCollision(string name) => Paint(name, 256, 256, p =>
    {
        var frame = Sdf.Annulus(Sdf.RoundBox(new(128, 128), new(110, 80), 10), 4);
        p.Fill(frame, Color.White);
        p.Fill(Sdf.RoundBox(new(128, 128), new(44, 40), 6), new Color(0.45f, 0.47f, 0.52f, 1));
        var crack = new Color(1f, 0.35f, 0.3f, 1);
        // The first two cracks start exactly on the block's edges, at y = 128 - 40 = 88 and x =
        // 128 + 44 = 172. Moving or resizing the block means moving them too.
        p.Fill(Sdf.Polyline(2.5f, new(128, 88), new(116, 64), new(126, 52), new(112, 30)), crack);
        p.Fill(Sdf.Polyline(2.5f, new(172, 120), new(196, 112), new(206, 124), new(230, 118)), crack);
        p.Fill(Sdf.Polyline(2.5f, new(90, 160), new(66, 176), new(50, 170), new(26, 186)), crack);
    });

    private static Sprite Thumbnail(string name, int n) => Paint(name, 256, 144, p => PaintThumbnail(p, n));

    private static void PaintThumbnail(SpritePainter p, int n)
    {
        // Numbers start at 1, as 0 would give index -1. Numbers 7 to 12 reuse the six palettes at
        // 0.55 brightness: 8 takes the second one, darkened.
        var pal = Palettes[(n - 1) % Palettes.Length];
        bool dark = n > Palettes.Length;
        float k = dark ? 0.55f : 1f;
        Color Dim(Color c) => new(c.R * k, c.G * k, c.B * k, c.A);
        const int W = 256, H = 144;
        // Shifts the vanishing point sideways by -10 to 10, fixed by the number, so a level's
        // picture is the same on each run. For n = 1, 37 % 21 = 16 gives +6 and x = 134.
        var vp = new Vector2(W / 2f + ((n * 37) % 21 - 10), H * 0.45f);
        var fog = Dim(pal.Fog);
        var wall = Dim(pal.Wall);
        // Fog gradient: brighter towards the far end of the corridor.
        p.FillShaded(_ => -1e4f, q => Color.Lerp(fog * 1.6f, fog, Math.Clamp(Vector2.Distance(q, vp) / W * 2.2f, 0, 1)).WithAlpha(1));
        // Floor, walls and ceiling as trapezoids towards the vanishing point.
        var inner = new Vector2(22, 14);
        // Corners of the corridor's far opening, 44 by 28 around the vanishing point. The four
        // opaque trapezoids share these corners and cover the rest of the picture, so the fog
        // gradient stays visible just inside the opening.
        var tl = vp + new Vector2(-inner.X, -inner.Y);
        var tr = vp + new Vector2(inner.X, -inner.Y);
        var bl = vp + new Vector2(-inner.X, inner.Y);
        var br = vp + new Vector2(inner.X, inner.Y);
        p.Fill(Sdf.Polygon(new(0, H), new(W, H), br, bl), Color.Lerp(wall, fog, 0.35f).WithAlpha(1));
        p.Fill(Sdf.Polygon(new(0, 0), tl, bl, new(0, H)), Color.Lerp(wall, fog, 0.15f).WithAlpha(1));
        p.Fill(Sdf.Polygon(new(W, 0), new(W, H), br, tr), Color.Lerp(wall, fog, 0.25f).WithAlpha(1));
        p.Fill(Sdf.Polygon(new(0, 0), new(W, 0), tr, tl), Color.Lerp(wall, fog, 0.55f).WithAlpha(1));
        // Section frames rushing past.
        for (int i = 0; i < 5; i++)
        {
            // Depth shrinks as 1, 0.55, 0.30, 0.17, 0.09. At 1 the frame's corners are the
            // picture's own, and towards 0 they close on the opening's corners; line width and
            // alpha fall along with it.
            float t = MathF.Pow(0.55f, i);
            var a = vp + (new Vector2(0, 0) - vp) * t + (tl - vp) * (1 - t);
            var b = vp + (new Vector2(W, H) - vp) * t + (br - vp) * (1 - t);
            var c = (a + b) / 2;
            var half = (b - a) / 2;
            p.Fill(Sdf.Annulus(Sdf.Box(c, half), 1.2f + 2.5f * t), Dim(pal.Accent).WithAlpha(0.35f + 0.4f * t));
        }
        // Light strips along the floor.
        p.Fill(Sdf.Capsule(new(W * 0.28f, H), vp + new Vector2(-8, inner.Y), 1.5f), Dim(pal.Accent).WithAlpha(0.9f));
        p.Fill(Sdf.Capsule(new(W * 0.72f, H), vp + new Vector2(8, inner.Y), 1.5f), Dim(pal.Accent).WithAlpha(0.9f));
        // Glass pyramids on the track.
        var glass = new Color(0.7f, 0.95f, 1f, 1);
        for (int i = 0; i < 3; i++)
        {
            // Runs from near to far as 0.3, 0.55 and 0.8, which gives sizes 25, 17.5 and 10.
            float t = 0.3f + 0.25f * i;
            // Sides alternate along the track, and odd and even thumbnails start on opposite
            // sides. For n = 1 the nearest pyramid is on the right, with its base at about (168,
            // 120).
            float side = (i + n) % 2 == 0 ? -1 : 1;
            var basePt = Vector2.Lerp(new(W / 2f + side * 52, H - 6), vp + new Vector2(side * 6, inner.Y), t);
            float s = 30 * (1 - t) + 4;
            var tri = Sdf.Polygon(basePt + new Vector2(0, -s * 1.1f), basePt + new Vector2(s * 0.7f, 0), basePt + new Vector2(-s * 0.7f, 0));
            p.Fill(tri, glass.WithAlpha(0.45f));
            p.Fill(Sdf.Annulus(tri, 0.9f), glass.WithAlpha(0.95f));
        }
    }

    private const int LogoWidth = 1024, LogoHeight = 512;

    private static Sprite Logo(string name) => Paint(name, LogoWidth, LogoHeight, PaintLogo, detail: 1.5f);

    private static void PaintLogo(SpritePainter p)
    {
        const int W = LogoWidth;
        // A glass pyramid above the word.
        var c = new Vector2(W / 2f, 150);
        var top = c + new Vector2(0, -110);
        var left = c + new Vector2(-120, 95);
        var right = c + new Vector2(120, 95);
        var mid = c + new Vector2(18, 95);
        // The glow ends inside the picture: a radius past its top edge showed as a hard line in the menu.
        p.FillGlow(c, 146, new Color(0.40f, 0.80f, 1f, 0.6f));
        // The two faces meet along the line from top to mid. That line sits 18 right of centre, so
        // the left face is wider (138 against 102) and the pyramid looks turned.
        p.Fill(Sdf.Polygon(top, mid, left), new Color(0.50f, 0.85f, 1f, 0.85f));
        p.Fill(Sdf.Polygon(top, right, mid), new Color(0.30f, 0.62f, 0.90f, 0.85f));
        p.Fill(Sdf.Annulus(Sdf.Polygon(top, right, left), 3), new Color(0.85f, 0.97f, 1f, 1f));
        p.Fill(Sdf.Capsule(top, mid, 2.5f), new Color(0.9f, 1f, 1f, 0.9f));
        // Cracks: the glass about to shatter.
        var crack = new Color(1f, 1f, 1f, 0.85f);
        p.Fill(Sdf.Polyline(1.6f, c + new Vector2(-40, 10), c + new Vector2(-20, 30), c + new Vector2(-34, 60)), crack);
        p.Fill(Sdf.Polyline(1.6f, c + new Vector2(50, 0), c + new Vector2(64, 36), c + new Vector2(52, 58)), crack);
        // The word, in rounded strokes.
        var word = Word("SHARDWAY", new Vector2(W / 2f, 385), 104f, 0.085f);
        p.Fill(Sdf.Offset(word, -7), new Color(0.02f, 0.05f, 0.12f, 0.55f));
        // The gradient's limits are absolute y values close to the word's 333 to 437, so they must
        // change with its centre or height.
        p.FillGradient(word, new Color(1f, 1f, 1f, 1f), new Color(0.55f, 0.85f, 1f, 1f), 335, 440);
    }

    /// <summary>
    /// Capital letters drawn as rounded strokes, centred on <paramref name="center"/>, with letter
    /// height <paramref name="height"/> pixels and stroke radius a fraction of it.
    /// </summary>
    private static Func<Vector2, float> Word(string text, Vector2 center, float height, float strokeFraction)
    {
        var strokes = new List<Vector2[]>();
        float x = 0;
        const float gap = 0.28f;
        foreach (char ch in text)
        {
            // Characters without a shape come back as a blank 0.5 wide, so they act as a space.
            var (w, lines) = Letter(ch);
            foreach (var l in lines) strokes.Add(l.Select(q => new Vector2(x + q.X, q.Y)).ToArray());
            x += w + gap;
        }
        // Drops the gap after the last letter so that x is the true width used for centring.
        // SHARDWAY comes to 8.32 letter heights, about 865 units at height 104, inside the logo's
        // 1024. Centring needs this total, hence the second pass over the strokes.
        x -= gap;
        // Letter space: y up, 0..1; to pixels: y down, centred.
        var segs = new List<(Vector2 A, Vector2 B)>();
        foreach (var s in strokes)
        {
            var pts = s.Select(q => center + new Vector2((q.X - x / 2) * height, (0.5f - q.Y) * height)).ToArray();
            for (int i = 0; i + 1 < pts.Length; i++) segs.Add((pts[i], pts[i + 1]));
        }
        var arr = segs.ToArray();
        float r = height * strokeFraction;
        // Margin for the early exit below: four stroke radii, about 35 units here. The stroke
        // itself uses one, which leaves about 26 for callers that grow the word, as the logo's
        // dark edge does by 7; growing it further would cut the edge off at the box.
        float m = r * 4;
        float minX = center.X - x / 2 * height - m, maxX = center.X + x / 2 * height + m;
        float minY = center.Y - height / 2 - m, maxY = center.Y + height / 2 + m;
        return p =>
        {
            // Skips the search through the segments for points well away from the word. The value
            // returned is just a large number, not a real distance.
            if (p.X < minX || p.X > maxX || p.Y < minY || p.Y > maxY) return 1e4f;
            float d = float.MaxValue;
            // The distance to the nearest segment less the radius gives strokes with round ends
            // and joints, and overlapping strokes merge without seams.
            foreach (var (a, b) in arr) d = MathF.Min(d, Sdf.SegmentDistance(p, a, b));
            return d - r;
        };
    }

    /// <summary>
    /// Gives n + 1 points with both ends included, so n must be at least 1. Angles are for letter
    /// space, where y points up, and a start above the end runs clockwise.
    /// </summary>
    private static Vector2[] ArcPoints(float cx, float cy, float r, float fromDeg, float toDeg, int n = 14)
    {
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / n) * MathF.PI / 180f;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// Shapes are in units of letter height, with the baseline at y = 0 and the top at 1; widths
    /// leave out the gap and the stroke's thickness. Curves must end where the next line begins:
    /// the S's arcs meet at (0.36, 0.5). Words using other letters need their shapes added here.
    /// </summary>
    private static (float Width, Vector2[][] Lines) Letter(char c) => c switch
    {
        'S' => (0.72f, new[]
        {
            ArcPoints(0.36f, 0.75f, 0.25f, 25, 270),
            ArcPoints(0.36f, 0.25f, 0.25f, 90, -155),
        }),
        'H' => (0.72f, new[]
        {
            new Vector2[] { new(0, 0), new(0, 1) },
            new Vector2[] { new(0.72f, 0), new(0.72f, 1) },
            new Vector2[] { new(0, 0.5f), new(0.72f, 0.5f) },
        }),
        'A' => (0.8f, new[]
        {
            new Vector2[] { new(0, 0), new(0.4f, 1), new(0.8f, 0) },
            new Vector2[] { new(0.16f, 0.38f), new(0.64f, 0.38f) },
        }),
        'R' => (0.72f, new[]
        {
            new Vector2[] { new(0, 0), new(0, 1), new(0.42f, 1) }.Concat(ArcPoints(0.42f, 0.75f, 0.25f, 90, -90)).Append(new(0, 0.5f)).ToArray(),
            new Vector2[] { new(0.36f, 0.5f), new(0.72f, 0) },
        }),
        'D' => (0.8f, new[]
        {
            new Vector2[] { new(0.3f, 0), new(0, 0), new(0, 1), new(0.3f, 1) }.Concat(ArcPoints(0.3f, 0.5f, 0.5f, 90, -90, 20)).ToArray(),
        }),
        'W' => (1.0f, new[]
        {
            new Vector2[] { new(0, 1), new(0.24f, 0), new(0.5f, 0.72f), new(0.76f, 0), new(1.0f, 1) },
        }),
        'Y' => (0.8f, new[]
        {
            new Vector2[] { new(0, 1), new(0.4f, 0.5f), new(0.8f, 1) },
            new Vector2[] { new(0.4f, 0.5f), new(0.4f, 0) },
        }),
        _ => (0.5f, Array.Empty<Vector2[]>()),
    };
}
