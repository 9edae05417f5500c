using System.Numerics;
using Shardway.Engine.Hosting;
using Shardway.Engine.Rendering;

namespace Shardway.Desktop.Passes;

/// <summary>
/// Finds each mesh renderer's mesh (the scene's assets, then the built-in catalogue), culls it against
/// the view and hands it to the pass its material draws in: opaque, glass or glow; reflected ones are
/// also offered to the floor's mirrored view.
/// </summary>
internal sealed class MeshCollector
{
    private readonly MeshAtlas _atlas;
    private readonly PoseInterpolator _poses;
    private readonly OpaquePass _opaque;
    private readonly GlassPass _glass;
    private readonly ReflectionPass _reflection;
    private readonly RenderStats _stats;
    private readonly Dictionary<string, MeshData?> _meshes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);

    /// <summary>The level whose palette tints renderers that ask for it.</summary>
    public Shardway.Engine.Rendering.Environment Palette { get; set; } = Shardway.Engine.Rendering.Environment.Default;

    public MeshCollector(MeshAtlas atlas, PoseInterpolator poses, OpaquePass opaque, GlassPass glass, ReflectionPass reflection, RenderStats stats)
    {
        _atlas = atlas;
        _poses = poses;
        _opaque = opaque;
        _glass = glass;
        _reflection = reflection;
        _stats = stats;
    }

    /// <summary>Collects one renderer; <paramref name="floor"/> makes it the reflective floor.</summary>
    public void Add(GameHost host, MeshRenderer r, bool floor, FrameView view)
    {
        var name = r.mesh;
        if (string.IsNullOrEmpty(name)) return;
        // The renderer keeps its mesh; a changed name is looked up again.
        var mesh = r.CachedMesh;
        if (mesh == null || !string.Equals(mesh.Name, name, StringComparison.Ordinal))
        {
            mesh = Resolve(host, name);
            r.CachedMesh = mesh;
        }
        if (mesh == null || mesh.Positions.Length == 0)
        {
            if (mesh == null && _missingReported.Add(name)) host.Log.Warn("render", $"no mesh named '{name}'", r.Object.Path);
            return;
        }
        var m = _poses.World(r.Transform);
        // Bounding sphere against the view volume.
        var cLocal = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        float rLocal = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        var center = Vector3.Transform(cLocal, m);
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float radius = rLocal * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))) + 1e-3f;
        if (floor) _reflection.SetFloor(r, mesh, m);
        else if (r.reflected) _reflection.AddCandidate(r, mesh, m, center, radius);
        var d = center - view.Position;
        float z = Vector3.Dot(d, view.Forward);
        if (view.Outside(d, z, radius))
        {
            _stats.Culled++;
            return;
        }

        // An obstacle reaching the camera fades out before the near plane could show it cut open.
        float fade = 1f;
        if (!floor && z - radius < FrameView.FadeStart)
        {
            fade = FrameView.NearFade(view.Position, m, mesh.BoundsMin, mesh.BoundsMax, radius * 2f);
            if (fade <= 0f)
            {
                _stats.Culled++;
                return;
            }
        }

        var (baseTexel, count, tinted) = _atlas.Get(mesh);
        var c = r.palette == Shardway.Engine.Rendering.Palette.None ? r.color : Palette.Tint(r.color, r.palette);
        if (fade < 1f) c = new Shardway.Engine.Rendering.Color(c.R, c.G, c.B, c.A * fade);
        int kind = InstanceList.KindOf(r.material);
        InstanceList list;
        if (kind == InstanceList.KindAdditive) list = _glass.Additive;
        else if (kind == InstanceList.KindGlass || c.A < 0.999f) list = _glass.Transparent;
        else list = _opaque.For(count);
        list.Add(m, baseTexel, count, kind + (tinted ? 4 : 0) + 8 * (int)r.emissionShape, r.specular, c, r.emission, z, floor ? 1f : 0f);
        _stats.Meshes++;
    }

    /// <summary>The renderer's mesh as <see cref="Add"/> finds it (null: nothing to draw).</summary>
    public MeshData? MeshOf(GameHost host, MeshRenderer r)
    {
        var name = r.mesh;
        if (string.IsNullOrEmpty(name)) return null;
        var mesh = r.CachedMesh;
        if (mesh == null || !string.Equals(mesh.Name, name, StringComparison.Ordinal))
        {
            mesh = Resolve(host, name);
            r.CachedMesh = mesh;
        }
        return mesh == null || mesh.Positions.Length == 0 ? null : mesh;
    }

    private MeshData? Resolve(GameHost host, string name)
    {
        if (_meshes.TryGetValue(name, out var m)) return m;
        m = host.Assets?.Mesh(name);
        if (m == null && MeshCatalogue.TryGet(name, out var builtin)) m = builtin;
        _meshes[name] = m;
        return m;
    }
}
