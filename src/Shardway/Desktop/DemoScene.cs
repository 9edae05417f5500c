using System.Numerics;
using Shardway.Engine.Hosting;
using Shardway.Engine.Interface;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using EngineColor = Shardway.Engine.Rendering.Color;
using Image = Shardway.Engine.Interface.Image;
using SceneEnvironment = Shardway.Engine.Rendering.Environment;

namespace Shardway.Desktop;

/// <summary>
/// A corridor built in code that shows every kind of drawing the window does: a lit track with walls,
/// beams and light strips in fog, matte blocks, a glass pyramid in front of a bright panel, scattered
/// shards, a sprite, a rope, a spark burst and smoke, an interface image and a text. The window test
/// and <c>shardway shot demo</c> draw it; it needs no content files.
/// </summary>
public static class DemoScene
{
    /// <summary>The scene name that <c>shot</c> and <c>play</c> take for it (when the catalogue has no scene of that name).</summary>
    public const string Name = "demo";

    /// <summary>Where the camera stands.</summary>
    public static readonly Vector3 CameraPosition = new(0, 1.6f, 0);
    /// <summary>The camera's Euler angles (a little downwards).</summary>
    public static readonly Vector3 CameraAngles = new(4, 0, 0);
    /// <summary>Centre of the small unlit marker cube whose pixel the window test checks.</summary>
    public static readonly Vector3 MarkerPosition = new(-1.3f, 2.1f, 6f);
    /// <summary>The marker's colour (unlit).</summary>
    public static readonly EngineColor MarkerColor = new(1f, 0.1f, 0.9f, 1f);
    /// <summary>Base centre of the glass pyramid.</summary>
    public static readonly Vector3 PyramidPosition = new(0.9f, 0.35f, 7f);
    /// <summary>Colour of the panel behind the pyramid.</summary>
    public static readonly EngineColor PanelColor = new(1f, 0.55f, 0.12f, 1f);
    /// <summary>Path of the interface image.</summary>
    public const string ImagePath = "Canvas/Badge";
    /// <summary>Path of the interface text.</summary>
    public const string TextPath = "Canvas/Title";
    /// <summary>The interface image's colour.</summary>
    public static readonly EngineColor ImageColor = new(0.1f, 0.85f, 0.75f, 1f);
    /// <summary>The interface text.</summary>
    public const string TitleText = "SHARDWAY 42";

    private static readonly EngineColor Floor = new(0.16f, 0.18f, 0.23f, 1f);
    private static readonly EngineColor Wall = new(0.34f, 0.38f, 0.47f, 1f);
    private static readonly EngineColor Beam = new(0.26f, 0.29f, 0.36f, 1f);
    private static readonly EngineColor Accent = new(0.25f, 0.85f, 1f, 1f);
    private static readonly EngineColor Fog = new(0.085f, 0.12f, 0.2f, 1f);

    /// <summary>Builds the scene (not started: hand it to <see cref="GameHost.RunScene"/>).</summary>
    public static Scene Build(GameHost host, int length = 140)
    {
        var s = host.CreateScene(Name);

        var cam = Obj(s, "Main Camera", CameraPosition, CameraAngles);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 62;
        c.far = 110;
        c.background = Fog;

        var env = Obj(s, "Environment", Vector3.Zero).AddComponent<SceneEnvironment>();
        env.fogColor = Fog;
        env.fogDensity = 0.028f;
        env.ambientColor = new EngineColor(0.38f, 0.44f, 0.6f, 1f);
        env.lightDirection = new Vector3(0.3f, -1f, -0.6f);
        env.lightColor = new EngineColor(1f, 0.94f, 0.86f, 1f);
        env.wallColor = Wall;
        env.accentColor = Accent;

        // The corridor: floor, walls, ceiling beams and pillars every few metres, light strips along the floor.
        Mesh(s, "Floor", "box", new Vector3(0, -0.1f, length * 0.5f), new Vector3(8, 0.2f, length), Floor, specular: 0.35f);
        Mesh(s, "Wall L", "box", new Vector3(-4.15f, 2.5f, length * 0.5f), new Vector3(0.3f, 5, length), Wall);
        Mesh(s, "Wall R", "box", new Vector3(4.15f, 2.5f, length * 0.5f), new Vector3(0.3f, 5, length), Wall);
        Mesh(s, "Strip L", "box", new Vector3(-3.55f, 0.03f, length * 0.5f), new Vector3(0.12f, 0.06f, length), Accent, MaterialKind.Unlit);
        Mesh(s, "Strip R", "box", new Vector3(3.55f, 0.03f, length * 0.5f), new Vector3(0.12f, 0.06f, length), Accent, MaterialKind.Unlit);
        for (int i = 0; i * 8 < length; i++)
        {
            float z = 4 + i * 8;
            Mesh(s, $"Beam {i}", "box", new Vector3(0, 5.1f, z), new Vector3(8.6f, 0.45f, 0.5f), Beam);
            Mesh(s, $"Pillar L {i}", "box", new Vector3(-3.85f, 2.5f, z), new Vector3(0.45f, 5, 0.5f), Beam);
            Mesh(s, $"Pillar R {i}", "box", new Vector3(3.85f, 2.5f, z), new Vector3(0.45f, 5, 0.5f), Beam);
            Mesh(s, $"Lamp {i}", "box", new Vector3(0, 4.85f, z), new Vector3(2.4f, 0.06f, 0.18f), new EngineColor(0.9f, 0.97f, 1f, 1f), MaterialKind.Unlit);
            if (i % 3 == 2) Mesh(s, $"Arch {i}", "arch", new Vector3(0, 0, z + 4), new Vector3(1.9f, 1.6f, 1f), Wall);
        }

        // Obstacles: matte and heavy.
        Mesh(s, "Block A", "box", new Vector3(-1.7f, 0.5f, 11), Vector3.One, new EngineColor(0.52f, 0.5f, 0.47f, 1f), angles: new Vector3(0, 20, 0));
        Mesh(s, "Block B", "box", new Vector3(2.2f, 0.75f, 15), new Vector3(1.5f, 1.5f, 1.5f), new EngineColor(0.62f, 0.13f, 0.1f, 1f), specular: 0.5f, angles: new Vector3(0, -30, 0));
        Mesh(s, "Slab", "slab", new Vector3(-0.6f, 1f, 21), new Vector3(1.4f, 1f, 1f), new EngineColor(0.22f, 0.24f, 0.28f, 1f), specular: 0.6f, angles: new Vector3(0, 10, 0));
        Mesh(s, "Drum", "cylinder", new Vector3(1.6f, 0.6f, 26), new Vector3(1.1f, 1.2f, 1.1f), new EngineColor(0.85f, 0.62f, 0.12f, 1f), specular: 0.4f);

        // Glass: a pyramid in front of a bright panel, and a few loose shards.
        Mesh(s, "Panel", "box", new Vector3(0.9f, 1.2f, 9.6f), new Vector3(2.6f, 2.4f, 0.2f), PanelColor, MaterialKind.Unlit);
        var glass = new EngineColor(0.62f, 0.86f, 1f, 0.26f);
        Mesh(s, "Pyramid", "pyramid", PyramidPosition, Vector3.One, glass, MaterialKind.Glass, specular: 0.8f, angles: new Vector3(0, 30, 0));
        Mesh(s, "Pedestal", "box", new Vector3(0.9f, 0.175f, 7f), new Vector3(1.9f, 0.35f, 1.9f), new EngineColor(0.3f, 0.32f, 0.38f, 1f));
        var shards = Shardway.Game.Shooting.PyramidStack.Shards("A");
        for (int i = 0; i < 6; i++)
        {
            float a = i * 1.1f;
            Mesh(s, $"Shard {i}", shards[i].Mesh.Name, new Vector3(-2.2f + i * 0.35f, 1.1f + 0.35f * MathF.Sin(a * 2), 13 + i * 0.6f), Vector3.One * 0.9f,
                glass, MaterialKind.Glass, specular: 0.8f, angles: new Vector3(40 * i, 70 * i, 25 * i));
        }

        // The marker whose pixel the window test finds through the camera maths.
        Mesh(s, "Marker", "box", MarkerPosition, new Vector3(0.22f), MarkerColor, MaterialKind.Unlit);

        // A sprite in the world and a rope hanging from a beam.
        var spr = Obj(s, "Sign", new Vector3(-2.3f, 2.8f, 12)).AddComponent<SpriteRenderer>();
        spr.sprite = RingSprite();
        spr.size = new Vector2(1.2f, 1.2f);
        spr.billboard = true;
        spr.color = new EngineColor(1f, 0.85f, 0.4f, 0.95f);
        var rope = Obj(s, "Rope", Vector3.Zero).AddComponent<LineRenderer>();
        rope.points = [new(2.6f, 4.9f, 20), new(2.55f, 3.9f, 20.1f), new(2.45f, 3f, 20.3f), new(2.35f, 2.2f, 20.6f)];
        rope.width = 0.06f;
        rope.color = new EngineColor(0.12f, 0.1f, 0.09f, 1f);
        Mesh(s, "Weight", "sphere", new Vector3(2.35f, 1.95f, 20.6f), new Vector3(0.5f), new EngineColor(0.3f, 0.3f, 0.33f, 1f), specular: 0.9f);

        // An explosion: sparks that streak and smoke that swells and fades.
        var boom = Obj(s, "Explosion", new Vector3(2.9f, 1.4f, 10.5f), new Vector3(-90, 0, 0));
        var sparks = boom.AddComponent<ParticleEmitter>();
        sparks.burst = 70;
        sparks.playOnStart = true;
        sparks.lifetime = new Vector2(0.5f, 1.1f);
        sparks.speed = new Vector2(3f, 7f);
        sparks.startSize = 0.08f;
        sparks.endSizeFactor = 0.4f;
        sparks.startColor = new EngineColor(1f, 0.85f, 0.45f, 1f);
        sparks.endColor = new EngineColor(1f, 0.3f, 0.05f, 0f);
        sparks.gravity = 0.6f;
        sparks.drag = 1.2f;
        sparks.spreadAngle = 80;
        sparks.stretch = 0.06f;
        var smokeObj = Obj(s, "Smoke", Vector3.Zero, parent: boom);
        var smoke = smokeObj.AddComponent<ParticleEmitter>();
        smoke.burst = 24;
        smoke.playOnStart = true;
        smoke.additive = false;
        smoke.lifetime = new Vector2(1.2f, 2f);
        smoke.speed = new Vector2(0.3f, 1.2f);
        smoke.startSize = 0.5f;
        smoke.endSizeFactor = 3f;
        smoke.startColor = new EngineColor(0.3f, 0.3f, 0.33f, 0.55f);
        smoke.endColor = new EngineColor(0.15f, 0.15f, 0.17f, 0f);
        smoke.drag = 1.5f;
        smoke.radius = 0.3f;

        // The interface: a badge anchored to the top-right corner and a title to the top-left.
        var canvas = Obj(s, "Canvas", Vector3.Zero);
        canvas.AddComponent<Canvas>();
        var badge = Obj(s, "Badge", Vector3.Zero, parent: canvas);
        var br = badge.AddComponent<UIRect>();
        br.anchorMin = br.anchorMax = new Vector2(1, 1);
        br.pivot = new Vector2(1, 1);
        br.anchoredPosition = new Vector2(-32, -28);
        br.sizeDelta = new Vector2(200, 56);
        var bi = badge.AddComponent<Image>();
        bi.color = ImageColor;
        bi.raycastTarget = false;
        var title = Obj(s, "Title", Vector3.Zero, parent: canvas);
        var tr = title.AddComponent<UIRect>();
        tr.anchorMin = tr.anchorMax = new Vector2(0, 1);
        tr.pivot = new Vector2(0, 1);
        tr.anchoredPosition = new Vector2(32, -20);
        tr.sizeDelta = new Vector2(520, 72);
        var tt = title.AddComponent<Text>();
        tt.text = TitleText;
        tt.fontSize = 56;
        tt.alignment = TextAlign.Left;
        tt.color = EngineColor.White;
        tt.raycastTarget = false;
        var barBack = Obj(s, "Progress", Vector3.Zero, parent: canvas);
        var pr = barBack.AddComponent<UIRect>();
        pr.anchorMin = new Vector2(0, 0);
        pr.anchorMax = new Vector2(1, 0);
        pr.pivot = new Vector2(0.5f, 0);
        pr.anchoredPosition = new Vector2(0, 14);
        pr.sizeDelta = new Vector2(-64, 6);
        var pb = barBack.AddComponent<Image>();
        pb.color = new EngineColor(1, 1, 1, 0.18f);
        pb.raycastTarget = false;
        var fill = Obj(s, "Fill", Vector3.Zero, parent: barBack);
        var fr = fill.AddComponent<UIRect>();
        fr.anchorMin = Vector2.Zero;
        fr.anchorMax = Vector2.One;
        fr.sizeDelta = Vector2.Zero;
        var fi = fill.AddComponent<Image>();
        fi.color = Accent;
        fi.fillMethod = FillMethod.Horizontal;
        fi.fillAmount = 0.62f;
        fi.raycastTarget = false;
        return s;
    }

    private static SceneObject Obj(Scene s, string name, Vector3 position, Vector3? angles = null, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        if (angles is { } a) o.Transform.LocalEulerAngles = a;
        s.AddObject(o, parent);
        return o;
    }

    private static MeshRenderer Mesh(Scene s, string name, string mesh, Vector3 position, Vector3 scale, EngineColor color,
        MaterialKind material = MaterialKind.Opaque, float specular = 0.2f, Vector3? angles = null)
    {
        var o = Obj(s, name, position, angles);
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        r.material = material;
        r.specular = specular;
        return r;
    }

    /// <summary>A soft ring with a bright dot, drawn here so the demo needs no files.</summary>
    private static Sprite RingSprite()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float ring = MathF.Max(0, 1 - MathF.Abs(r - 0.72f) / 0.12f);
                float dot = MathF.Max(0, 1 - r / 0.28f);
                float a = Math.Clamp(ring + dot, 0, 1);
                int o = (y * n + x) * 4;
                px[o] = 255; px[o + 1] = 255; px[o + 2] = 255;
                px[o + 3] = (byte)(a * 255);
            }
        return new Sprite("demo_ring", n, n, px);
    }
}
