using System.Numerics;
using Raylib_cs;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Desktop.Passes;

/// <summary>
/// The mirrored view of a reflective floor: its own instances (only reflected renderers, culled
/// against the mirrored view), drawn into a half-resolution target the floor then samples.
/// </summary>
internal sealed class ReflectionPass : IDisposable
{
    // A ring of targets: the floor samples the one drawn the frame before (through that frame's
    // view, so the reflection stays put on the floor), so the software rasteriser never waits for
    // this frame's mirrored view, nor for a frame still reading the target being drawn into.
    private const int Targets = 3;

    private readonly InstanceBuffer _buffer;
    private readonly SceneShaders _shaders;
    private readonly MeshAtlas _atlas;
    private readonly InstanceList _opaque = new();
    private readonly InstanceList _glass = new();
    private readonly InstanceList _additive = new();
    private Candidate[] _candidates = new Candidate[256];
    private int _candidateCount;
    private PlanarReflection? _mirror;
    // The mirror's values the draws use, copied as the frame is collected.
    private readonly PlanarReflection _drawMirror = new();
    private bool _drawMirrorSet;
    private MeshRenderer? _floor;
    private Plane _plane;
    private Matrix4x4 _viewProj;
    private Vector3 _camPos;
    private readonly RenderTexture2D[] _targets = new RenderTexture2D[Targets];
    private int _index;
    private bool _ready;
    private Scene? _scene;
    private Matrix4x4 _sampleViewProj;

    public ReflectionPass(InstanceBuffer buffer, SceneShaders shaders, MeshAtlas atlas)
    {
        _buffer = buffer;
        _shaders = shaders;
        _atlas = atlas;
    }

    /// <summary>The first enabled reflection found this frame, whether or not it has a floor yet.</summary>
    public PlanarReflection? Source => _mirror;

    /// <summary>Whether the frame has a reflective floor (and so a mirrored view).</summary>
    public bool Active => _floor != null;

    /// <summary>The texture the floor samples this frame.</summary>
    public uint SampleTexture { get; private set; }

    /// <summary>Instances collected this frame.</summary>
    public int Count => _opaque.Count + _glass.Count + _additive.Count;

    /// <summary>Room for <paramref name="reflected"/> reflected renderers, in whichever list they fall.</summary>
    public void Reserve(int reflected)
    {
        _opaque.Reserve(reflected);
        _glass.Reserve(reflected);
        _additive.Reserve(reflected);
        if (_candidates.Length < reflected) Array.Resize(ref _candidates, reflected);
    }

    public void Clear()
    {
        _opaque.Clear();
        _glass.Clear();
        _additive.Clear();
        _candidateCount = 0;
        _mirror = null;
        _floor = null;
    }

    /// <summary>The reflection the first mesh renderer of its object will be the floor of.</summary>
    public void Claim(PlanarReflection mirror) => _mirror = mirror;

    /// <summary>The floor: the mirror is the top of its mesh, facing the object's +Y.</summary>
    public void SetFloor(MeshRenderer floor, MeshData mesh, in Matrix4x4 m)
    {
        _floor = floor;
        var cLocal = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var top = Vector3.Transform(new Vector3(cLocal.X, mesh.BoundsMax.Y, cLocal.Z), m);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var n = Vector3.Cross(az, ax);
        if (Vector3.Dot(n, ay) < 0) n = -n;
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        _plane = new Plane(n, -Vector3.Dot(n, top));
    }

    /// <summary>A reflected renderer, kept for the mirrored view, which is culled once the floor is known.</summary>
    public void AddCandidate(MeshRenderer r, MeshData mesh, in Matrix4x4 m, Vector3 center, float radius)
    {
        if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
        _candidates[_candidateCount++] = new Candidate { Renderer = r, Mesh = mesh, Matrix = m, Center = center, Radius = radius };
    }

    /// <summary>The reflected renderers seen from the camera mirrored about the floor's plane; no floor, no reflection.</summary>
    public void Collect(FrameView view)
    {
        _drawMirrorSet = false;
        if (_floor == null)
        {
            _mirror = null;
            return;
        }
        _drawMirrorSet = true;
        _drawMirror.strength = _mirror!.strength;
        _drawMirror.roughness = _mirror.roughness;
        _drawMirror.fadeDistance = _mirror.fadeDistance;
        _drawMirror.tint = _mirror.tint;
        var r = Matrix4x4.CreateReflection(_plane);
        _viewProj = r * view.View * view.Projection;
        _camPos = Vector3.Transform(view.Position, r);
        var right = Vector3.TransformNormal(view.Right, r);
        var up = Vector3.TransformNormal(view.Up, r);
        var forward = Vector3.TransformNormal(view.Forward, r);
        var n = _plane.Normal;
        float d = _plane.D;
        // Past the fade the reflection is gone: the image there is never sampled.
        float fade = _mirror!.fadeDistance > 0 ? _mirror.fadeDistance : float.MaxValue;
        float camHeight = MathF.Max(Vector3.Dot(n, view.Position) + d, 1e-3f);
        for (int i = 0; i < _candidateCount; i++)
        {
            ref var c = ref _candidates[i];
            // Wholly under the floor: nothing of it is left after the cut.
            if (Vector3.Dot(n, c.Center) + d < -c.Radius) continue;
            // An object at distance D and height h is seen in the floor no nearer than D·hc/(hc + h).
            float h = Vector3.Dot(n, c.Center) + d + c.Radius;
            if ((Vector3.Distance(c.Center, view.Position) - c.Radius) * camHeight / (camHeight + h) > fade) continue;
            var rel = c.Center - _camPos;
            float z = Vector3.Dot(rel, forward);
            if (view.Outside(rel, z, c.Radius, right, up)) continue;
            var mr = c.Renderer;
            var (baseTexel, count, tinted) = _atlas.Get(c.Mesh);
            var col = mr.palette == Palette.None ? mr.color : PaletteOf.Tint(mr.color, mr.palette);
            int kind = InstanceList.KindOf(mr.material);
            InstanceList list;
            if (kind == InstanceList.KindAdditive) list = _additive;
            else if (kind == InstanceList.KindGlass || col.A < 0.999f) list = _glass;
            else list = _opaque;
            list.Add(c.Matrix, baseTexel, count, kind + (tinted ? 4 : 0) + 8 * (int)mr.emissionShape, mr.specular, col, mr.emission, z);
        }
    }

    /// <summary>The level whose palette tints renderers that ask for it.</summary>
    public Shardway.Engine.Rendering.Environment PaletteOf { get; set; } = Shardway.Engine.Rendering.Environment.Default;

    public void Plan()
    {
        if (_floor == null) return;
        _buffer.AppendByClass(_opaque, BatchPass.MirrorOpaque, 0, _opaque.Count);
        _glass.SortFarToNear();
        _buffer.AppendByClass(_glass, BatchPass.MirrorGlass, 0, _glass.Count);
        _buffer.AppendByClass(_additive, BatchPass.MirrorAdditive, 0, _additive.Count);
    }

    /// <summary>The floor's plane and strength on the mesh program.</summary>
    public void SetUniforms()
    {
        if (_drawMirrorSet) _shaders.SetReflection(_drawMirror, _plane);
    }

    /// <summary>
    /// The mirrored view into the floor's target: same batches and shader, the view flipped about the
    /// plane (so the winding flips back: cull the other faces), everything under the plane cut away.
    /// Without a floor the ring is marked stale, so a floor that comes back starts from its own frame.
    /// </summary>
    public void Draw(FrameView view, int width, int height, Raylib_cs.Color clear, Scene scene)
    {
        if (_floor == null)
        {
            _ready = false;
            SampleTexture = 0;
            return;
        }
        EnsureTargets(width, height);
        if (!ReferenceEquals(scene, _scene)) _ready = false;
        _scene = scene;
        int write = (_index + 1) % Targets;
        var target = _targets[write];
        if (_ready)
        {
            SampleTexture = _targets[_index].Texture.Id;
            _shaders.SetReflectViewProjection(_sampleViewProj);
        }
        else
        {
            // Nothing drawn the frame before (first frame, a new scene or size): use this frame's.
            SampleTexture = target.Texture.Id;
            _shaders.SetReflectViewProjection(view.ViewProjection);
        }
        _index = write;
        _sampleViewProj = view.ViewProjection;
        _ready = true;
        _shaders.SetMeshView(_viewProj, _camPos, clip: true);

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(clear);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _buffer.DrawPass(BatchPass.MirrorOpaque);
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        _buffer.DrawPass(BatchPass.MirrorGlass);
        Rlgl.SetBlendMode(BlendMode.Additive);
        _buffer.DrawPass(BatchPass.MirrorAdditive);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        // Ending a texture pass binds the window's buffer; the frame draws on into its own.
        FrameTarget.Current?.Rebind();

        _shaders.SetMeshView(view.ViewProjection, view.Position, clip: false);
    }

    private void EnsureTargets(int width, int height)
    {
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        if (_targets[0].Id != 0 && _targets[0].Texture.Width == w && _targets[0].Texture.Height == h) return;
        for (int i = 0; i < Targets; i++)
        {
            if (_targets[i].Id != 0) Raylib.UnloadRenderTexture(_targets[i]);
            _targets[i] = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_targets[i].Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_targets[i].Texture, TextureWrap.Clamp);
        }
        _ready = false;
    }

    /// <summary>A target of the ring the floor can sample (after <see cref="WarmUp"/>, cleared).</summary>
    public uint WarmTexture { get; private set; }

    /// <summary>
    /// Draws one batch with each state of the mirrored view into a target this frame neither draws nor
    /// samples, then clears it (a scene's first frame: the driver builds those states now, not in play).
    /// </summary>
    public void WarmUp(in Batch batch, int width, int height, Raylib_cs.Color clear)
    {
        EnsureTargets(width, height);
        var spare = _targets[(_index + 2) % Targets];
        WarmTexture = spare.Texture.Id;
        Raylib.BeginTextureMode(spare);
        Raylib.ClearBackground(clear);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _buffer.Draw(batch);
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        _buffer.Draw(batch);
        Rlgl.SetBlendMode(BlendMode.Additive);
        _buffer.Draw(batch);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Raylib.ClearBackground(clear);
        Raylib.EndTextureMode();
        FrameTarget.Current?.Rebind();
    }

    public void Dispose()
    {
        foreach (var t in _targets) if (t.Id != 0) Raylib.UnloadRenderTexture(t);
    }

    private struct Candidate
    {
        public MeshRenderer Renderer;
        public MeshData Mesh;
        public Matrix4x4 Matrix;
        public Vector3 Center;
        public float Radius;
    }
}
