using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shardway.Engine.Hosting;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Transform = Shardway.Engine.Scenes.Transform;
using EngineColor = Shardway.Engine.Rendering.Color;
using SceneEnvironment = Shardway.Engine.Rendering.Environment;

namespace Shardway.Desktop;

/// <summary>What the last frame of the 3D view cost.</summary>
public sealed class RenderStats
{
    /// <summary>GPU draw calls issued by the 3D view.</summary>
    public int DrawCalls { get; internal set; }
    /// <summary>Mesh instances drawn (after culling).</summary>
    public int Meshes { get; internal set; }
    /// <summary>Mesh renderers skipped outside the view.</summary>
    public int Culled { get; internal set; }
    /// <summary>Particles drawn.</summary>
    public int Particles { get; internal set; }
    /// <summary>Sprites drawn.</summary>
    public int Sprites { get; internal set; }
    /// <summary>Bodies in the scene's physics world.</summary>
    public int Bodies { get; internal set; }
    /// <summary>Of those, the awake ones.</summary>
    public int AwakeBodies { get; internal set; }
    /// <summary>Milliseconds of CPU spent in <see cref="SceneRenderer.Draw"/>.</summary>
    public double CpuMilliseconds { get; internal set; }
}

/// <summary>
/// Draws the running scene's 3D view each frame from its components: the main camera, mesh renderers
/// (lit, glass, unlit, additive; instanced through one mesh atlas), sprites, lines and particles, with
/// the scene's <see cref="SceneEnvironment"/> for light and fog. Steady state allocates nothing: every
/// list is kept and reused.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int FloatsPerInstance = 24;
    private const int InstanceStride = FloatsPerInstance * sizeof(float);
    private const int SizeClasses = 24;
    // Transparent meshes are sorted far to near and cut into this many depth slices; inside a slice
    // each size class is one draw. Exact order would mean one draw padded to the largest mesh, and
    // the GPU's vertex work grows with that padding; pieces of one glass colour blend nearly the same
    // in either order, so the order is kept only between slices and within a class.
    private const int TransparentSlices = 3;
    private const int KindOpaque = 0, KindGlass = 1, KindUnlit = 2, KindAdditive = 3;
    // Sprite texels at least this opaque write depth before the glass pass, so glass and glows behind
    // a sign are hidden where the sign covers them; fainter texels (soft edges, a faded sprite) are
    // drawn without depth, merged by depth between the slices of the sorted transparent pass.
    private const float SpriteCut = 0.5f;

    private readonly Shader _meshShader;
    private readonly Shader _batchShader;
    private readonly int _uViewProj, _uAtlas, _uCamPos, _uLightDir, _uLightColor, _uAmbient, _uFogColor, _uFogDensity, _uFar;
    private readonly int _bCamPos, _bFogColor, _bFogDensity, _bFar, _bAdditive, _bCut;
    private readonly int _uReflection, _uPlane, _uClip, _uReflectViewProj, _uReflect, _uReflectTint;
    private readonly uint _vao;
    private uint _vbo;
    private int _vboBytes;
    private readonly MeshAtlas _atlas = new();
    private readonly TextureCache _textures = new();
    private readonly Texture2D _particleTexture;
    private readonly Dictionary<string, MeshData?> _meshes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);

    private readonly InstanceList[] _opaque = new InstanceList[SizeClasses];
    private readonly InstanceList _transparent = new();
    private readonly InstanceList _additive = new();
    // The mirrored view of a reflective floor: its own instances (only reflected renderers, culled
    // against the mirrored view), drawn into a half-resolution target the floor then samples.
    private const int PassMirrorOpaque = 3, PassMirrorGlass = 4, PassMirrorAdditive = 5;
    private readonly InstanceList _mirrorOpaque = new();
    private readonly InstanceList _mirrorGlass = new();
    private readonly InstanceList _mirrorAdditive = new();
    private MirrorCandidate[] _candidates = new MirrorCandidate[256];
    private int _candidateCount;
    private PlanarReflection? _mirror;
    private MeshRenderer? _mirrorFloor;
    private Plane _mirrorPlane;
    private Matrix4x4 _mirrorViewProj;
    private Vector3 _mirrorCamPos, _mirrorRight, _mirrorUp, _mirrorForward;
    // A ring of targets: the floor samples the one drawn the frame before (through that frame's
    // view, so the reflection stays put on the floor), so the software rasteriser never waits for
    // this frame's mirrored view, nor for a frame still reading the target being drawn into.
    private const int MirrorTargets = 3;
    private readonly RenderTexture2D[] _mirrorTargets = new RenderTexture2D[MirrorTargets];
    private int _mirrorIndex;
    private bool _mirrorReady;
    private Scene? _mirrorScene;
    private Matrix4x4 _mirrorSampleViewProj;
    private uint _mirrorSampleTexture;
    private bool _mirrorBound;
    private static readonly int[] ClassLimits = BuildClassLimits();
    private readonly int[] _classCount = new int[SizeClasses];
    private readonly int[] _classMax = new int[SizeClasses];
    private readonly List<Batch> _batches = new();
    // Per transparent slice: its first batch, and the depth key (-z) that sprites are merged at.
    private readonly int[] _sliceBatch = new int[TransparentSlices + 1];
    private readonly float[] _sliceKey = new float[TransparentSlices];
    private int _sliceCount;
    private float[] _upload = new float[FloatsPerInstance * 1024];

    private readonly List<Transform> _stack = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private SpriteItem[] _sprites = new SpriteItem[64];
    private float[] _spriteKeys = new float[64];
    private int _spriteCount;
    private QuadItem[] _quads = new QuadItem[1024];
    private float[] _quadKeys = new float[1024];
    private int _quadCount;
    private int _alphaQuadCount;

    private Scene? _lastScene;
    private Vector3 _camPos, _camRight, _camUp, _camForward;
    private float _near, _far, _tanX, _tanY, _cosX, _sinX, _cosY, _sinY;
    private SceneEnvironment _env = SceneEnvironment.Default;
    private bool _envFromScene;

    /// <summary>Creates the renderer's GPU resources (after the window is open, on its thread).</summary>
    public SceneRenderer()
    {
        _meshShader = Raylib.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.MeshFragment);
        _batchShader = Raylib.LoadShaderFromMemory(Shaders.BatchVertex, Shaders.BatchFragment);
        if (_meshShader.Id == 0 || _batchShader.Id == 0 || _meshShader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the 3D shaders did not compile on this graphics driver");
        _uViewProj = Raylib.GetShaderLocation(_meshShader, "uViewProj");
        _uAtlas = Raylib.GetShaderLocation(_meshShader, "uAtlas");
        _uCamPos = Raylib.GetShaderLocation(_meshShader, "uCamPos");
        _uLightDir = Raylib.GetShaderLocation(_meshShader, "uLightDir");
        _uLightColor = Raylib.GetShaderLocation(_meshShader, "uLightColor");
        _uAmbient = Raylib.GetShaderLocation(_meshShader, "uAmbient");
        _uFogColor = Raylib.GetShaderLocation(_meshShader, "uFogColor");
        _uFogDensity = Raylib.GetShaderLocation(_meshShader, "uFogDensity");
        _uFar = Raylib.GetShaderLocation(_meshShader, "uFar");
        _bCamPos = Raylib.GetShaderLocation(_batchShader, "uCamPos");
        _bFogColor = Raylib.GetShaderLocation(_batchShader, "uFogColor");
        _bFogDensity = Raylib.GetShaderLocation(_batchShader, "uFogDensity");
        _bFar = Raylib.GetShaderLocation(_batchShader, "uFar");
        _bAdditive = Raylib.GetShaderLocation(_batchShader, "uAdditive");
        _bCut = Raylib.GetShaderLocation(_batchShader, "uCut");
        _uReflection = Raylib.GetShaderLocation(_meshShader, "uReflection");
        _uPlane = Raylib.GetShaderLocation(_meshShader, "uPlane");
        _uClip = Raylib.GetShaderLocation(_meshShader, "uClip");
        _uReflectViewProj = Raylib.GetShaderLocation(_meshShader, "uReflectViewProj");
        _uReflect = Raylib.GetShaderLocation(_meshShader, "uReflect");
        _uReflectTint = Raylib.GetShaderLocation(_meshShader, "uReflectTint");

        for (int i = 0; i < SizeClasses; i++)
        {
            _opaque[i] = new InstanceList();
        }

        _vao = Rlgl.LoadVertexArray();
        _vboBytes = InstanceStride * 1024;
        _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        for (uint a = 0; a < 6; a++)
        {
            Rlgl.EnableVertexAttribute(a);
            Rlgl.SetVertexAttribute(a, 4, Rlgl.FLOAT, false, InstanceStride, (int)a * 16);
            Rlgl.SetVertexAttributeDivisor(a, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();

        _particleTexture = MakeParticleTexture();
    }

    /// <summary>Costs of the last frame.</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>Blend drawn poses between physics steps (see <see cref="PoseInterpolator"/>).</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>The particle simulation, ticked by <see cref="Draw"/> with the frame's scaled time.</summary>
    public ParticleSystem Particles { get; } = new();

    /// <summary>The view-projection (row-vector form) of the last frame, for overlays and tests.</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>The environment the last frame was drawn with.</summary>
    public SceneEnvironment Environment => _env;

    internal PoseInterpolator Poses { get; } = new();

    /// <summary>Textures of sprites, shared with other drawing on the window.</summary>
    internal TextureCache Textures => _textures;

    /// <summary>Called inside the 3D pass after everything else, with the view-projection (debug drawing).</summary>
    public Action<Matrix4x4>? DebugDraw { get; set; }

    /// <summary>Clears the frame and draws the scene's 3D view into a viewport of the given size.</summary>
    public void Draw(GameHost host, int width, int height)
    {
        long t0 = Stopwatch.GetTimestamp();
        var scene = host.CurrentScene;
        if (!ReferenceEquals(scene, _lastScene))
        {
            Poses.Clear();
            _lastScene = scene;
        }
        Poses.Enabled = Interpolate;
        Poses.BeginFrame(host.Clock.StepCount, host.Clock.Interpolation);
        Stats.DrawCalls = 0;
        Stats.Meshes = 0;
        Stats.Culled = 0;
        Stats.Particles = 0;
        Stats.Sprites = 0;

        var cam = scene != null ? host.MainCamera(scene) : null;
        if (scene == null || cam == null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(8, 10, 16, 255));
            Stats.Bodies = 0;
            Stats.AwakeBodies = 0;
            Stats.CpuMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            return;
        }

        SetUpCamera(cam, width, height);
        Collect(host, scene);
        Particles.Tick(_emitters, (float)host.Clock.FrameTime);
        BuildParticleQuads();
        Stats.Bodies = scene.Physics.BodyCount;
        Stats.AwakeBodies = scene.Physics.ActiveBodyCount;

        _atlas.Upload();
        PlanBatches();

        // With an environment the sky is its fog, so the end of the view melts into it without a seam.
        var clear = ToRaylib(_envFromScene ? _env.fogColor.WithAlpha(1f) : cam.background);
        SetUniforms();
        if (_mirrorFloor != null) DrawMirror(width, height, clear, scene);
        else _mirrorReady = false;
        Raylib.ClearBackground(clear);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        _mirrorBound = _mirrorFloor != null;

        // The engine's world is left-handed and the view mirrors Z, so outside faces wind clockwise on screen.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        // Opaque, near to far (see PlanBatches).
        foreach (var b in _batches) if (b.Pass == 0) DrawBatch(b);
        _mirrorBound = false;

        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_batchShader);
        DrawLines();
        Rlgl.DrawRenderBatchActive();

        if (_spriteCount > 1) Array.Sort(_spriteKeys, _sprites, 0, _spriteCount);
        // The opaque part of the sprites, back to front, writing depth.
        DrawSprites(0, _spriteCount, additive: false, SpriteCut);

        // Transparent: depth-tested, not written, back to front.
        Rlgl.DisableDepthMask();
        DrawQuads(0, _alphaQuadCount, additive: false);
        Raylib.EndShaderMode();

        // Glass slices far to near, each after the faint sprite texels farther than its middle.
        int sprite = 0;
        for (int sl = 0; sl < _sliceCount; sl++)
        {
            int upTo = sprite;
            while (upTo < _spriteCount && _spriteKeys[upTo] <= _sliceKey[sl]) upTo++;
            DrawFaintSprites(ref sprite, upTo);
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            for (int i = _sliceBatch[sl]; i < _sliceBatch[sl + 1]; i++) DrawBatch(_batches[i]);
        }
        DrawFaintSprites(ref sprite, _spriteCount);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        Rlgl.SetBlendMode(BlendMode.Additive);
        foreach (var b in _batches) if (b.Pass == 2) DrawBatch(b);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_batchShader);
        DrawSprites(0, _spriteCount, additive: true, 0f);
        DrawQuads(_alphaQuadCount, _quadCount, additive: true);
        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();

        if (DebugDraw != null)
        {
            DebugDraw(ViewProjection);
            Rlgl.DrawRenderBatchActive();
            Stats.DrawCalls++;
        }

        Raylib.EndMode3D();
        // Back to raylib's own winding for the 2D interface.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Stats.CpuMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private Matrix4x4 _view, _proj;

    private void SetUpCamera(Camera cam, int width, int height)
    {
        var (pos, rot) = Poses.Pose(cam.Transform);
        float aspect = height > 0 ? (float)width / height : 1f;
        _near = cam.near > 0 ? cam.near : 0.01f;
        _far = cam.far > _near ? cam.far : _near + 1f;
        _view = ViewMath.View(pos, rot);
        _proj = ViewMath.Projection(cam.fieldOfView, aspect, _near, _far);
        ViewProjection = _view * _proj;
        _camPos = pos;
        _camRight = Vector3.Transform(Vector3.UnitX, rot);
        _camUp = Vector3.Transform(Vector3.UnitY, rot);
        _camForward = Vector3.Transform(Vector3.UnitZ, rot);
        _tanY = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        _tanX = _tanY * aspect;
        float ix = 1f / MathF.Sqrt(1f + _tanX * _tanX), iy = 1f / MathF.Sqrt(1f + _tanY * _tanY);
        _cosX = ix; _sinX = _tanX * ix;
        _cosY = iy; _sinY = _tanY * iy;
    }

    private void SetUniforms()
    {
        var env = _env;
        var fog = new Vector3(env.fogColor.R, env.fogColor.G, env.fogColor.B);
        Raylib.SetShaderValueMatrix(_meshShader, _uViewProj, ViewProjection);
        Raylib.SetShaderValue(_meshShader, _uAtlas, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_meshShader, _uCamPos, _camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_meshShader, _uLightDir, env.LightDirectionNormalized, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_meshShader, _uLightColor, new Vector3(env.lightColor.R, env.lightColor.G, env.lightColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_meshShader, _uAmbient, new Vector3(env.ambientColor.R, env.ambientColor.G, env.ambientColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_meshShader, _uFogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_meshShader, _uFogDensity, MathF.Max(0f, env.fogDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_meshShader, _uFar, _far, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_meshShader, _uReflection, 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_meshShader, _uClip, 0, ShaderUniformDataType.Int);
        if (_mirror != null)
        {
            var pl = _mirrorPlane;
            Raylib.SetShaderValue(_meshShader, _uPlane, new Vector4(pl.Normal, pl.D), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_meshShader, _uReflect, new Vector4(Math.Clamp(_mirror.strength, 0f, 1f),
                Math.Clamp(_mirror.roughness, 0f, 1f) * 3f, MathF.Max(0f, _mirror.fadeDistance), 0f), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_meshShader, _uReflectTint, new Vector3(_mirror.tint.R, _mirror.tint.G, _mirror.tint.B), ShaderUniformDataType.Vec3);
        }
        Raylib.SetShaderValue(_batchShader, _bCamPos, _camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_batchShader, _bFogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_batchShader, _bFogDensity, MathF.Max(0f, env.fogDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_batchShader, _bFar, _far, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_batchShader, _bAdditive, 0, ShaderUniformDataType.Int);
    }

    /// <summary>Sets the lighting and fog uniforms of the last frame on another program with the same names (benchmark).</summary>
    internal void CopyLightingTo(Shader shader, Vector3 camPos, float far)
    {
        var env = _env;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uCamPos"), camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uLightDir"), env.LightDirectionNormalized, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uLightColor"), new Vector3(env.lightColor.R, env.lightColor.G, env.lightColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uAmbient"), new Vector3(env.ambientColor.R, env.ambientColor.G, env.ambientColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uFogColor"), new Vector3(env.fogColor.R, env.fogColor.G, env.fogColor.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uFogDensity"), MathF.Max(0f, env.fogDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uFar"), far, ShaderUniformDataType.Float);
    }

    // ---- collection -------------------------------------------------------------------------

    private void Collect(GameHost host, Scene scene)
    {
        for (int i = 0; i < SizeClasses; i++) _opaque[i].Clear();
        _transparent.Clear();
        _additive.Clear();
        _mirrorOpaque.Clear();
        _mirrorGlass.Clear();
        _mirrorAdditive.Clear();
        _candidateCount = 0;
        _mirror = null;
        _mirrorFloor = null;
        _lines.Clear();
        _emitters.Clear();
        _spriteCount = 0;
        SceneEnvironment? env = null;

        _stack.Clear();
        var roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) _stack.Add(roots[i].Transform);
        while (_stack.Count > 0)
        {
            var t = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            var o = t.Object;
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var comps = o.Components;
            bool floor = false;
            if (_mirror == null)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is PlanarReflection { Enabled: true } pr)
                    {
                        _mirror = pr;
                        floor = true;
                        break;
                    }
                }
            }
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case MeshRenderer { Enabled: true } mr:
                        AddMesh(host, mr, floor && _mirrorFloor == null);
                        break;
                    case SpriteRenderer { Enabled: true } sr: AddSprite(sr); break;
                    case LineRenderer { Enabled: true } lr: _lines.Add(lr); break;
                    case ParticleEmitter { Enabled: true } pe: _emitters.Add(pe); break;
                    case SceneEnvironment { Enabled: true } en: env ??= en; break;
                }
            }
            var ch = t.Children;
            for (int i = ch.Count - 1; i >= 0; i--) _stack.Add(ch[i]);
        }
        _env = env ?? SceneEnvironment.Default;
        _envFromScene = env != null;
        if (_mirrorFloor != null) CollectMirrored();
        else _mirror = null;
    }

    // The reflected renderers seen from the camera mirrored about the floor's plane.
    private void CollectMirrored()
    {
        var r = Matrix4x4.CreateReflection(_mirrorPlane);
        _mirrorViewProj = r * _view * _proj;
        _mirrorCamPos = Vector3.Transform(_camPos, r);
        _mirrorRight = Vector3.TransformNormal(_camRight, r);
        _mirrorUp = Vector3.TransformNormal(_camUp, r);
        _mirrorForward = Vector3.TransformNormal(_camForward, r);
        var n = _mirrorPlane.Normal;
        float d = _mirrorPlane.D;
        // Past the fade the reflection is gone: the image there is never sampled.
        float fade = _mirror!.fadeDistance > 0 ? _mirror.fadeDistance : float.MaxValue;
        float camHeight = MathF.Max(Vector3.Dot(n, _camPos) + d, 1e-3f);
        for (int i = 0; i < _candidateCount; i++)
        {
            ref var c = ref _candidates[i];
            // Wholly under the floor: nothing of it is left after the cut.
            if (Vector3.Dot(n, c.Center) + d < -c.Radius) continue;
            // An object at distance D and height h is seen in the floor no nearer than D·hc/(hc + h).
            float h = Vector3.Dot(n, c.Center) + d + c.Radius;
            if ((Vector3.Distance(c.Center, _camPos) - c.Radius) * camHeight / (camHeight + h) > fade) continue;
            var rel = c.Center - _mirrorCamPos;
            float z = Vector3.Dot(rel, _mirrorForward);
            if (Outside(rel, z, c.Radius, _mirrorRight, _mirrorUp)) continue;
            var mr = c.Renderer;
            var (baseTexel, count, tinted) = _atlas.Get(c.Mesh);
            var col = mr.color;
            int kind = KindOf(mr.material);
            InstanceList list;
            if (kind == KindAdditive) list = _mirrorAdditive;
            else if (kind == KindGlass || col.A < 0.999f) list = _mirrorGlass;
            else list = _mirrorOpaque;
            list.Add(c.Matrix, baseTexel, count, kind + (tinted ? 4 : 0), mr.specular, col, mr.emission, z);
        }
    }

    private bool Outside(Vector3 d, float z, float radius, Vector3 right, Vector3 up) =>
        z + radius < _near || z - radius > _far
        || MathF.Abs(Vector3.Dot(d, right)) * _cosX - z * _sinX > radius
        || MathF.Abs(Vector3.Dot(d, up)) * _cosY - z * _sinY > radius;

    private static int KindOf(MaterialKind m) => m switch
    {
        MaterialKind.Glass => KindGlass,
        MaterialKind.Unlit => KindUnlit,
        MaterialKind.Additive => KindAdditive,
        _ => KindOpaque,
    };

    private MeshData? Resolve(GameHost host, string name)
    {
        if (_meshes.TryGetValue(name, out var m)) return m;
        m = host.Assets?.Mesh(name);
        if (m == null && MeshCatalogue.TryGet(name, out var builtin)) m = builtin;
        _meshes[name] = m;
        return m;
    }

    private void AddMesh(GameHost host, MeshRenderer r, bool floor)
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
        var m = Poses.World(r.Transform);
        // Bounding sphere against the view volume.
        var cLocal = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        float rLocal = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        var center = Vector3.Transform(cLocal, m);
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float radius = rLocal * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))) + 1e-3f;
        if (floor)
        {
            // The mirror is the top of the floor's mesh, facing the object's +Y.
            _mirrorFloor = r;
            var top = Vector3.Transform(new Vector3(cLocal.X, mesh.BoundsMax.Y, cLocal.Z), m);
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            var az = new Vector3(m.M31, m.M32, m.M33);
            var n = Vector3.Cross(az, ax);
            if (Vector3.Dot(n, ay) < 0) n = -n;
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            _mirrorPlane = new Plane(n, -Vector3.Dot(n, top));
        }
        else if (r.reflected)
        {
            // Kept for the mirrored view, which is culled once the floor is known.
            if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
            _candidates[_candidateCount++] = new MirrorCandidate { Renderer = r, Mesh = mesh, Matrix = m, Center = center, Radius = radius };
        }
        var d = center - _camPos;
        float z = Vector3.Dot(d, _camForward);
        if (Outside(d, z, radius, _camRight, _camUp))
        {
            Stats.Culled++;
            return;
        }

        var (baseTexel, count, tinted) = _atlas.Get(mesh);
        var c = r.color;
        int kind = KindOf(r.material);
        InstanceList list;
        if (kind == KindAdditive) list = _additive;
        else if (kind == KindGlass || c.A < 0.999f) list = _transparent;
        else list = _opaque[SizeClass(count)];
        list.Add(m, baseTexel, count, kind + (tinted ? 4 : 0), r.specular, c, r.emission, z, floor ? 1f : 0f);
        Stats.Meshes++;
    }

    // 36, 48, 72, 96, 144, 192, ...: steps of 4/3 and 3/2, so a class pads a mesh by less than half.
    private static int[] BuildClassLimits()
    {
        var limits = new int[SizeClasses];
        int v = 36;
        for (int k = 0; k < SizeClasses; k++)
        {
            limits[k] = v;
            v = k % 2 == 0 ? v * 4 / 3 : v * 3 / 2;
        }
        limits[SizeClasses - 1] = int.MaxValue;
        return limits;
    }

    internal static int SizeClass(int count)
    {
        int k = 0;
        while (ClassLimits[k] < count) k++;
        return k;
    }

    private void AddSprite(SpriteRenderer r)
    {
        // A renderer without a sprite shows nothing (an empty star slot, a cleared sign).
        if (r.sprite == null) return;
        var m = Poses.World(r.Transform);
        var center = new Vector3(m.M41, m.M42, m.M43);
        Vector3 ax, ay;
        if (r.billboard)
        {
            var s = r.Transform.LossyScale;
            ax = _camRight * (r.size.X * s.X * 0.5f);
            ay = _camUp * (r.size.Y * s.Y * 0.5f);
        }
        else
        {
            ax = new Vector3(m.M11, m.M12, m.M13) * (r.size.X * 0.5f);
            ay = new Vector3(m.M21, m.M22, m.M23) * (r.size.Y * 0.5f);
        }
        float z = Vector3.Dot(center - _camPos, _camForward);
        float reach = MathF.Max(ax.Length(), ay.Length());
        if (z + reach < _near || z - reach > _far) return;
        if (_spriteCount == _sprites.Length)
        {
            Array.Resize(ref _sprites, _sprites.Length * 2);
            Array.Resize(ref _spriteKeys, _sprites.Length);
        }
        uint tex = r.sprite != null ? _textures.Get(r.sprite).Id : Rlgl.GetTextureIdDefault();
        _sprites[_spriteCount] = new SpriteItem(center, ax, ay, r.color, tex, r.additive);
        _spriteKeys[_spriteCount] = -z;
        _spriteCount++;
    }

    private void BuildParticleQuads()
    {
        // Alpha quads first (sorted later), then additive ones.
        _quadCount = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            int start = _quadCount;
            for (int i = 0; i < _emitters.Count; i++)
            {
                var e = _emitters[i];
                if (e.additive != (pass == 1)) continue;
                var ps = ParticleSystem.Particles(e);
                if (ps.Length == 0) continue;
                Matrix4x4 local = default;
                bool world = e.worldSpace;
                if (!world) local = Matrix4x4.CreateFromQuaternion(e.Transform.Rotation) * Matrix4x4.CreateTranslation(e.Transform.Position);
                for (int k = 0; k < ps.Length; k++)
                {
                    ref readonly var p = ref ps[k];
                    var pos = world ? p.Position : Vector3.Transform(p.Position, local);
                    var d = pos - _camPos;
                    float z = Vector3.Dot(d, _camForward);
                    if (z < _near || z > _far) continue;
                    float size = ParticleSystem.SizeOf(e, p);
                    if (!(size > 0)) continue;
                    var col = ParticleSystem.ColorOf(e, p);
                    if (col.A <= 0.003f) continue;
                    Vector3 a, b;
                    float half = size * 0.5f;
                    if (e.stretch > 0)
                    {
                        var vel = world ? p.Velocity : Vector3.TransformNormal(p.Velocity, local);
                        var view = d / MathF.Max(d.Length(), 1e-4f);
                        var vp = vel - Vector3.Dot(vel, view) * view;
                        float len = vp.Length();
                        if (len > 1e-4f)
                        {
                            var dir = vp / len;
                            a = dir * (half + vel.Length() * e.stretch * 0.5f);
                            b = Vector3.Normalize(Vector3.Cross(dir, view)) * half;
                        }
                        else { a = _camRight * half; b = _camUp * half; }
                    }
                    else
                    {
                        a = _camRight * half;
                        b = _camUp * half;
                    }
                    if (_quadCount == _quads.Length)
                    {
                        Array.Resize(ref _quads, _quads.Length * 2);
                        Array.Resize(ref _quadKeys, _quads.Length);
                    }
                    _quads[_quadCount] = new QuadItem(pos, a, b, col);
                    _quadKeys[_quadCount] = -z;
                    _quadCount++;
                }
            }
            if (pass == 0)
            {
                _alphaQuadCount = _quadCount;
                if (_quadCount > 1) Array.Sort(_quadKeys, _quads, 0, _quadCount);
            }
            else if (_quadCount - start > 0) { }
        }
        Stats.Particles = _quadCount;
    }

    // ---- instanced meshes -------------------------------------------------------------------

    private void PlanBatches()
    {
        _batches.Clear();
        _sliceCount = 0;
        _sliceBatch[0] = 0;
        int total = 0;
        for (int i = 0; i < SizeClasses; i++) total += _opaque[i].Count;
        total += _transparent.Count + _additive.Count;
        total += _mirrorOpaque.Count + _mirrorGlass.Count + _mirrorAdditive.Count;
        if (total == 0) return;
        if (_upload.Length < total * FloatsPerInstance) _upload = new float[Math.Max(total, _upload.Length / FloatsPerInstance * 2) * FloatsPerInstance];

        int at = 0;
        // Opaque near to far, so hidden fragments fail the depth test before they are shaded.
        for (int i = 0; i < SizeClasses; i++) at = Append(_opaque[i], 0, at, nearFirst: true);
        _transparent.SortFarToNear();
        int n = _transparent.Count;
        int slices = Math.Clamp((n + 63) / 64, 1, TransparentSlices);
        for (int sl = 0; sl < slices && n > 0; sl++)
        {
            int from = n * sl / slices, to = n * (sl + 1) / slices;
            _sliceBatch[sl] = _batches.Count;
            _sliceKey[sl] = _transparent.Keys[(from + to - 1) / 2];
            at = AppendByClass(_transparent, 1, at, from, to);
            _sliceCount = sl + 1;
            _sliceBatch[sl + 1] = _batches.Count;
        }
        at = AppendByClass(_additive, 2, at, 0, _additive.Count);
        if (_mirrorFloor != null)
        {
            at = AppendByClass(_mirrorOpaque, PassMirrorOpaque, at, 0, _mirrorOpaque.Count);
            _mirrorGlass.SortFarToNear();
            at = AppendByClass(_mirrorGlass, PassMirrorGlass, at, 0, _mirrorGlass.Count);
            at = AppendByClass(_mirrorAdditive, PassMirrorAdditive, at, 0, _mirrorAdditive.Count);
        }

        int bytes = at * InstanceStride;
        if (bytes > _vboBytes)
        {
            Rlgl.UnloadVertexBuffer(_vbo);
            _vboBytes = Math.Max(bytes, _vboBytes * 2);
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
            Rlgl.DisableVertexArray();
        }
        fixed (float* p = _upload) Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
    }

    private int Append(InstanceList list, int pass, int at, bool nearFirst)
    {
        int n = list.Count;
        if (n == 0) return at;
        if (nearFirst) list.SortFarToNear();
        for (int i = 0; i < n; i++)
        {
            int src = (nearFirst ? list.Order[n - 1 - i] : i) * FloatsPerInstance;
            Array.Copy(list.Data, src, _upload, (at + i) * FloatsPerInstance, FloatsPerInstance);
        }
        int v = (list.MaxCount + 2) / 3 * 3;
        _batches.Add(new Batch(pass, at, n, v));
        return at + n;
    }

    // Items [from, to) of a list (in its order), one batch per size class present.
    private int AppendByClass(InstanceList list, int pass, int at, int from, int to)
    {
        if (to <= from) return at;
        Array.Clear(_classCount);
        Array.Clear(_classMax);
        for (int i = from; i < to; i++)
        {
            int vc = list.VertexCount(list.Order[i]);
            int k = SizeClass(vc);
            _classCount[k]++;
            if (vc > _classMax[k]) _classMax[k] = vc;
        }
        for (int k = SizeClasses - 1; k >= 0; k--)
        {
            if (_classCount[k] == 0) continue;
            int first = at;
            for (int i = from; i < to; i++)
            {
                int item = list.Order[i];
                if (SizeClass(list.VertexCount(item)) != k) continue;
                Array.Copy(list.Data, item * FloatsPerInstance, _upload, at * FloatsPerInstance, FloatsPerInstance);
                at++;
            }
            _batches.Add(new Batch(pass, first, at - first, (_classMax[k] + 2) / 3 * 3));
        }
        return at;
    }

    private void DrawBatch(Batch b)
    {
        Rlgl.EnableShader(_meshShader.Id);
        if (_mirrorBound)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_mirrorSampleTexture);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_atlas.TextureId);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        int offset = b.First * InstanceStride;
        for (uint a = 0; a < 6; a++) Rlgl.SetVertexAttribute(a, 4, Rlgl.FLOAT, false, InstanceStride, offset + (int)a * 16);
        Rlgl.DrawVertexArrayInstanced(0, b.Vertices, b.Count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        if (_mirrorBound)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
        Stats.DrawCalls++;
    }

    // The mirrored view into the floor's target: same batches and shader, the view flipped about the
    // plane (so the winding flips back: cull the other faces), everything under the plane cut away.
    private void DrawMirror(int width, int height, Raylib_cs.Color clear, Scene scene)
    {
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        if (_mirrorTargets[0].Id == 0 || _mirrorTargets[0].Texture.Width != w || _mirrorTargets[0].Texture.Height != h)
        {
            for (int i = 0; i < MirrorTargets; i++)
            {
                if (_mirrorTargets[i].Id != 0) Raylib.UnloadRenderTexture(_mirrorTargets[i]);
                _mirrorTargets[i] = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(_mirrorTargets[i].Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(_mirrorTargets[i].Texture, TextureWrap.Clamp);
            }
            _mirrorReady = false;
        }
        if (!ReferenceEquals(scene, _mirrorScene)) _mirrorReady = false;
        _mirrorScene = scene;
        int write = (_mirrorIndex + 1) % MirrorTargets;
        var target = _mirrorTargets[write];
        if (_mirrorReady)
        {
            _mirrorSampleTexture = _mirrorTargets[_mirrorIndex].Texture.Id;
            Raylib.SetShaderValueMatrix(_meshShader, _uReflectViewProj, _mirrorSampleViewProj);
        }
        else
        {
            // Nothing drawn the frame before (first frame, a new scene or size): use this frame's.
            _mirrorSampleTexture = target.Texture.Id;
            Raylib.SetShaderValueMatrix(_meshShader, _uReflectViewProj, ViewProjection);
        }
        _mirrorIndex = write;
        _mirrorSampleViewProj = ViewProjection;
        _mirrorReady = true;
        Raylib.SetShaderValueMatrix(_meshShader, _uViewProj, _mirrorViewProj);
        Raylib.SetShaderValue(_meshShader, _uCamPos, _mirrorCamPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_meshShader, _uClip, 1, ShaderUniformDataType.Int);

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(clear);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var b in _batches) if (b.Pass == PassMirrorOpaque) DrawBatch(b);
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        foreach (var b in _batches) if (b.Pass == PassMirrorGlass) DrawBatch(b);
        Rlgl.SetBlendMode(BlendMode.Additive);
        foreach (var b in _batches) if (b.Pass == PassMirrorAdditive) DrawBatch(b);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();

        Raylib.SetShaderValueMatrix(_meshShader, _uViewProj, ViewProjection);
        Raylib.SetShaderValue(_meshShader, _uCamPos, _camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_meshShader, _uClip, 0, ShaderUniformDataType.Int);
    }

    // ---- batch-drawn quads ------------------------------------------------------------------

    private void DrawLines()
    {
        if (_lines.Count == 0) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Stats.DrawCalls++;
        foreach (var l in _lines)
        {
            var pts = l.points;
            if (pts.Length < 2 || !(l.width > 0)) continue;
            var c = ToRaylib(l.color);
            float half = l.width * 0.5f;
            Vector3 prevA = default, prevB = default;
            for (int i = 0; i < pts.Length; i++)
            {
                var tangent = i == 0 ? pts[1] - pts[0] : i == pts.Length - 1 ? pts[i] - pts[i - 1] : pts[i + 1] - pts[i - 1];
                var toCam = _camPos - pts[i];
                var side = Vector3.Cross(tangent, toCam);
                float len = side.Length();
                side = len > 1e-6f ? side / len * half : _camRight * half;
                var a = pts[i] - side;
                var b = pts[i] + side;
                if (i > 0)
                {
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(prevA.X, prevA.Y, prevA.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(prevB.X, prevB.Y, prevB.Z);
                    Rlgl.End();
                }
                prevA = a;
                prevB = b;
            }
        }
        Rlgl.SetTexture(0);
    }

    // Sprites [from, to) of the sorted list, of one blend; cut > 0 keeps texels at least that opaque,
    // cut < 0 those fainter than -cut, 0 all.
    private void DrawSprites(int from, int to, bool additive, float cut)
    {
        if (to <= from) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_batchShader, _bAdditive, additive ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_batchShader, _bCut, cut, ShaderUniformDataType.Float);
        uint current = uint.MaxValue;
        for (int i = from; i < to; i++)
        {
            ref var s = ref _sprites[i];
            if (s.Additive != additive) continue;
            if (s.Texture != current)
            {
                current = s.Texture;
                Rlgl.SetTexture(current);
                Stats.DrawCalls++;
            }
            Quad(s.Center, s.AxisX, s.AxisY, ToRaylib(s.Color));
            if (cut >= 0f) Stats.Sprites++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.SetShaderValue(_batchShader, _bCut, 0f, ShaderUniformDataType.Float);
    }

    // The faint texels of sprites [from, to), between glass slices; skips the pass when all are additive.
    private void DrawFaintSprites(ref int from, int to)
    {
        bool any = false;
        for (int i = from; i < to && !any; i++) any = !_sprites[i].Additive;
        if (any)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.BeginShaderMode(_batchShader);
            DrawSprites(from, to, additive: false, -SpriteCut);
            Raylib.EndShaderMode();
        }
        from = to;
    }

    private void DrawQuads(int from, int to, bool additive)
    {
        if (to <= from) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_batchShader, _bAdditive, additive ? 1 : 0, ShaderUniformDataType.Int);
        Rlgl.SetTexture(_particleTexture.Id);
        Stats.DrawCalls++;
        for (int i = from; i < to; i++)
        {
            ref var q = ref _quads[i];
            Quad(q.Center, q.A, q.B, ToRaylib(q.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private static void Quad(Vector3 c, Vector3 ax, Vector3 ay, Raylib_cs.Color col)
    {
        if (Rlgl.CheckRenderBatchLimit(4)) { }
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var tl = c - ax + ay;
        var bl = c - ax - ay;
        var br = c + ax - ay;
        var tr = c + ax + ay;
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
    }

    internal static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static Texture2D MakeParticleTexture()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // A soft disc: a bright core and a long falloff.
                float a = Math.Clamp(1f - r, 0f, 1f);
                a = a * a * (3f - 2f * a);
                int o = (y * n + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(a * 255f);
            }
        return TextureCache.Upload(px, n, n);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _atlas.Dispose();
        _textures.Dispose();
        Raylib.UnloadTexture(_particleTexture);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexArray(_vao);
        Raylib.UnloadShader(_meshShader);
        Raylib.UnloadShader(_batchShader);
        foreach (var t in _mirrorTargets) if (t.Id != 0) Raylib.UnloadRenderTexture(t);
    }

    internal readonly record struct Batch(int Pass, int First, int Count, int Vertices);

    /// <summary>The mesh work of the last frame, frozen: for the benchmark's bare loop that redraws it with no scene behind it.</summary>
    internal sealed record FrozenFrame(float[] Instances, int InstanceCount, Batch[] Batches, EngineColor Background);

    internal FrozenFrame Freeze(EngineColor background)
    {
        int n = 0;
        foreach (var b in _batches) n = Math.Max(n, b.First + b.Count);
        var data = new float[n * FloatsPerInstance];
        Array.Copy(_upload, data, data.Length);
        return new FrozenFrame(data, n, _batches.ToArray(), background);
    }

    /// <summary>The least a frame of these batches can cost: clear, matrices, uniforms, one upload, the draws.</summary>
    internal void DrawFrozen(FrozenFrame f)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.ClearBackground(ToRaylib(f.Background));
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        SetUniforms();
        fixed (float* p = f.Instances) Rlgl.UpdateVertexBuffer(_vbo, p, f.InstanceCount * InstanceStride, 0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Stats.DrawCalls = 0;
        foreach (var b in f.Batches) if (b.Pass == 0) DrawBatch(b);
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        foreach (var b in f.Batches) if (b.Pass == 1) DrawBatch(b);
        Rlgl.SetBlendMode(BlendMode.Additive);
        foreach (var b in f.Batches) if (b.Pass == 2) DrawBatch(b);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Stats.CpuMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private readonly record struct SpriteItem(Vector3 Center, Vector3 AxisX, Vector3 AxisY, EngineColor Color, uint Texture, bool Additive);

    private struct MirrorCandidate
    {
        public MeshRenderer Renderer;
        public MeshData Mesh;
        public Matrix4x4 Matrix;
        public Vector3 Center;
        public float Radius;
    }

    private readonly record struct QuadItem(Vector3 Center, Vector3 A, Vector3 B, EngineColor Color);

    /// <summary>Instances of one draw, packed as the mesh shader reads them.</summary>
    private sealed class InstanceList
    {
        public float[] Data = new float[FloatsPerInstance * 64];
        public float[] Keys = new float[64];
        public int[] Order = new int[64];
        public int Count;
        public int MaxCount;

        public void Clear() { Count = 0; MaxCount = 0; }

        public void Add(in Matrix4x4 m, int baseTexel, int vertexCount, int kind, float specular, EngineColor color, EngineColor emission, float depth, float mirror = 0f)
        {
            if (Count == Keys.Length)
            {
                Array.Resize(ref Data, Data.Length * 2);
                Array.Resize(ref Keys, Keys.Length * 2);
                Array.Resize(ref Order, Order.Length * 2);
            }
            var d = Data;
            int o = Count * FloatsPerInstance;
            d[o] = m.M11; d[o + 1] = m.M12; d[o + 2] = m.M13; d[o + 3] = baseTexel;
            d[o + 4] = m.M21; d[o + 5] = m.M22; d[o + 6] = m.M23; d[o + 7] = vertexCount;
            d[o + 8] = m.M31; d[o + 9] = m.M32; d[o + 10] = m.M33; d[o + 11] = kind;
            d[o + 12] = m.M41; d[o + 13] = m.M42; d[o + 14] = m.M43; d[o + 15] = Math.Clamp(specular, 0f, 1f);
            d[o + 16] = color.R; d[o + 17] = color.G; d[o + 18] = color.B; d[o + 19] = Math.Clamp(color.A, 0f, 1f);
            d[o + 20] = emission.R; d[o + 21] = emission.G; d[o + 22] = emission.B; d[o + 23] = mirror;
            Keys[Count] = -depth;
            Order[Count] = Count;
            Count++;
            if (vertexCount > MaxCount) MaxCount = vertexCount;
        }

        public int VertexCount(int item) => (int)Data[item * FloatsPerInstance + 7];

        public void SortFarToNear()
        {
            if (Count > 1) Array.Sort(Keys, Order, 0, Count);
        }
    }
}
