using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shardway.Desktop.Passes;
using Shardway.Engine.Hosting;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;
using Transform = Shardway.Engine.Scenes.Transform;
using EngineColor = Shardway.Engine.Rendering.Color;
using SceneEnvironment = Shardway.Engine.Rendering.Environment;

namespace Shardway.Desktop;

/// <summary>
/// Draws the running scene's 3D view each frame from its components: the main camera, mesh renderers
/// (lit, glass, unlit, additive; instanced through one mesh atlas), sprites, lines and particles, with
/// the scene's <see cref="SceneEnvironment"/> for light and fog. Each kind of drawing is a pass in
/// <c>Desktop/Passes</c>; this type walks the scene into them and runs them in order. Steady state
/// allocates nothing: every list is kept and reused.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly SceneShaders _shaders;
    private readonly MeshAtlas _atlas = new();
    private readonly TextureCache _textures = new();
    private readonly FrameView _view = new();
    private readonly InstanceBuffer _instances;
    private readonly OpaquePass _opaque;
    private readonly GlassPass _glass;
    private readonly ReflectionPass _reflection;
    private readonly MeshCollector _meshes;
    private readonly SpritePass _sprites;
    private readonly LinePass _lines;
    private readonly ParticlePass _particles;
    private readonly DebugPass _debug;
    private readonly DrawStateWarmup _warmup;
    private DrawStateWarmup.Needs _warmNeeds;
    private bool _warmPending;
    // The scene walk's stack: an array of the sealed type, so a push is a plain store.
    private Transform[] _stack = new Transform[256];

    private Scene? _lastScene;
    private SceneEnvironment _env = SceneEnvironment.Default;
    private readonly SceneEnvironment _drawEnv = new();
    private bool _envFromScene;
    // What Collect kept for Submit.
    private Scene? _frameScene;
    private bool _frameEmpty = true;
    private bool _anyDrawn;
    private int _width, _height;
    private Raylib_cs.Color _clear;
    private double _collectMs;

    /// <summary>Creates the renderer's GPU resources (after the window is open, on its thread).</summary>
    public SceneRenderer()
    {
        _shaders = new SceneShaders();
        _instances = new InstanceBuffer(_shaders, _atlas, Stats);
        _opaque = new OpaquePass(_instances);
        _glass = new GlassPass(_instances);
        _reflection = new ReflectionPass(_instances, _shaders, _atlas);
        _meshes = new MeshCollector(_atlas, Poses, _opaque, _glass, _reflection, Stats);
        _sprites = new SpritePass(_shaders, _textures, Poses, Stats);
        _lines = new LinePass(Stats);
        _particles = new ParticlePass(_shaders, Stats);
        _debug = new DebugPass(Stats);
        _warmup = new DrawStateWarmup(_shaders, _instances, _reflection);
        InstanceList.PrepareSort();
        ParticlePass.PrepareSort();
        SpritePass.PrepareSort();
    }

    /// <summary>Costs of the last frame.</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>Blend drawn poses between physics steps (see <see cref="PoseInterpolator"/>).</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>The fraction of a step the picture is drawn behind, when the window runs the steps itself (null: the clock's).</summary>
    public float? StepFraction { get; set; }

    /// <summary>The particle simulation, ticked by <see cref="Draw"/> with the frame's scaled time.</summary>
    public ParticleSystem Particles => _particles.System;

    /// <summary>The view-projection (row-vector form) of the last frame, for overlays and tests.</summary>
    public Matrix4x4 ViewProjection => _view.ViewProjection;

    /// <summary>The environment the last frame was drawn with.</summary>
    public SceneEnvironment Environment => _env;

    internal PoseInterpolator Poses { get; } = new();

    /// <summary>Marks the view's collect of each frame (benchmarks); null in play.</summary>
    internal FrameProbe? Probe { get; set; }

    /// <summary>Marks the view's draws of each frame, on the thread that draws (benchmarks); null in play.</summary>
    internal FrameProbe? SubmitProbe { get; set; }

    /// <summary>Textures of sprites, shared with other drawing on the window.</summary>
    internal TextureCache Textures => _textures;

    /// <summary>Called inside the 3D pass after everything else, with the view-projection (debug drawing).</summary>
    public Action<Matrix4x4>? DebugDraw { get => _debug.Draw; set => _debug.Draw = value; }

    /// <summary>Clears the frame and draws the scene's 3D view into a viewport of the given size.</summary>
    public void Draw(GameHost host, int width, int height)
    {
        Collect(host, width, height);
        Submit();
    }

    /// <summary>
    /// True when the next frame must be collected where the context is (its first frame of a scene makes
    /// GPU resources and warms draw states; debug drawing reads the scene while it draws).
    /// </summary>
    public bool NeedsContextToCollect(GameHost host) => !ReferenceEquals(host.CurrentScene, _lastScene) || _debug.Draw != null;

    /// <summary>
    /// The frame's reading of the scene: poses, culling, the passes' lists, particles, the look. Touches no
    /// GL unless <see cref="NeedsContextToCollect"/> said so; <see cref="Submit"/> then draws from what it
    /// kept, without reading the scene.
    /// </summary>
    public void Collect(GameHost host, int width, int height)
    {
        long t0 = Stopwatch.GetTimestamp();
        var scene = host.CurrentScene;
        if (!ReferenceEquals(scene, _lastScene))
        {
            Poses.Clear();
            _lastScene = scene;
            if (scene != null) Prepare(host, scene);
        }
        Poses.Enabled = Interpolate;
        Poses.BeginFrame(host.Clock.StepCount, StepFraction ?? host.Clock.Interpolation);
        _width = width;
        _height = height;
        _frameScene = scene;
        Stats.Meshes = 0;
        Stats.Culled = 0;
        Stats.Particles = 0;

        var cam = scene != null ? host.MainCamera(scene) : null;
        _frameEmpty = scene == null || cam == null;
        if (scene == null || cam == null)
        {
            Probe?.Mark(FramePhase.Collect);
            Stats.Bodies = 0;
            Stats.AwakeBodies = 0;
            _collectMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            return;
        }

        var (pos, rot) = Poses.Pose(cam.Transform);
        _view.Set(cam, pos, rot, width, height);
        Collect(host, scene);
        _particles.Update((float)host.Clock.FrameTime, _view);
        Stats.Bodies = scene.Physics.BodyCount;
        Stats.AwakeBodies = scene.Physics.ActiveBodyCount;
        // What the draws need of the look, copied: the draws never read the scene.
        CopyLook(_env, _drawEnv);
        // With an environment the sky is its fog, so the end of the view melts into it without a seam.
        float k = SceneShaders.Exposure(_env);
        _clear = QuadDraw.ToRaylib(_envFromScene ? new EngineColor(_env.fogColor.R * k, _env.fogColor.G * k, _env.fogColor.B * k, 1f) : cam.background);
        Probe?.Mark(FramePhase.Collect);
        _collectMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>True when the frame <see cref="Collect"/> kept draws anything in 3D (not just the view's clear).</summary>
    public bool DrawsGeometry => !_frameEmpty && _anyDrawn;

    /// <summary>Draws the frame <see cref="Collect"/> kept (on the thread with the context).</summary>
    public void Submit()
    {
        long t0 = Stopwatch.GetTimestamp();
        int width = _width, height = _height;
        Stats.DrawCalls = 0;
        Stats.Sprites = 0;
        if (_frameEmpty)
        {
            SubmitProbe?.Mark(FramePhase.Upload);
            Raylib.ClearBackground(new Raylib_cs.Color(8, 10, 16, 255));
            Stats.CpuMilliseconds = _collectMs + Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            return;
        }
        _atlas.Upload();

        var clear = _clear;
        if (_warmPending)
        {
            // Drawn over by the clear below, before the frame's own batches are planned.
            _warmPending = false;
            _warmup.Run(_warmNeeds, _view, _drawEnv, _particles.TextureId, width, height, clear);
            Stats.DrawCalls = 0;
        }
        PlanBatches();
        _shaders.SetFrame(_drawEnv, _view);
        _reflection.SetUniforms();
        SubmitProbe?.Mark(FramePhase.Upload);
        _reflection.Draw(_view, width, height, clear, _frameScene!);
        Raylib.ClearBackground(clear);
        BeginView();

        _opaque.Draw(_reflection.SampleTexture);

        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shaders.Batch);
        _lines.Draw(_view);
        Rlgl.DrawRenderBatchActive();
        _sprites.DrawSolid();
        // Transparent from here: depth-tested, not written, back to front.
        Rlgl.DisableDepthMask();
        _particles.DrawAlpha();
        Raylib.EndShaderMode();

        // Glass slices far to near, each after the faint sprite texels farther than its middle.
        for (int sl = 0; sl < _glass.SliceCount; sl++)
        {
            _sprites.DrawFaintFartherThan(_glass.SliceKey(sl));
            _glass.DrawSlice(sl);
        }
        _sprites.DrawFaintRest();

        // Glows: additive meshes, sprites and particles.
        _glass.DrawGlows();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shaders.Batch);
        _sprites.DrawAdditive();
        _particles.DrawAdditive();
        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();

        _debug.Run(_view.ViewProjection);

        EndView();
        Stats.CpuMilliseconds = _collectMs + Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    // The look's values the draws use, field by field (the same floats).
    private static void CopyLook(SceneEnvironment from, SceneEnvironment to)
    {
        to.fogColor = from.fogColor;
        to.fogDensity = from.fogDensity;
        to.ambientColor = from.ambientColor;
        to.lightDirection = from.lightDirection;
        to.lightColor = from.lightColor;
        to.wallColor = from.wallColor;
        to.accentColor = from.accentColor;
        to.glassColor = from.glassColor;
        to.exposure = from.exposure;
    }

    private void BeginView()
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view.View));
    }

    private static void EndView()
    {
        Raylib.EndMode3D();
        // Back to raylib's own winding for the 2D interface.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }

    // Every active renderer of the scene into its pass; the first enabled reflection's object gives the floor.
    private void Collect(GameHost host, Scene scene)
    {
        _opaque.Clear();
        _glass.Clear();
        _reflection.Clear();
        _lines.Clear();
        _particles.Clear();
        _sprites.Clear();
        _anyDrawn = false;
        SceneEnvironment? env = null;

        var roots = scene.Roots;
        // The palette is needed while collecting: a level keeps its environment on a root object; without
        // one there, last frame's serves.
        var palette = _env;
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].ActiveSelf) continue;
            var rc = roots[i].ComponentSpan;
            for (int k = 0; k < rc.Length; k++)
                if (rc[k] is SceneEnvironment { Enabled: true } found) { palette = found; i = roots.Count; break; }
        }
        _meshes.Palette = palette;
        _reflection.PaletteOf = palette;
        _particles.PaletteOf = palette;
        _sprites.PaletteOf = palette;
        int top = 0;
        for (int i = roots.Count - 1; i >= 0; i--) Push(ref top, roots[i].Transform);
        while (top > 0)
        {
            var t = _stack[--top];
            _stack[top] = null!;
            var o = t.Object;
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var comps = o.ComponentSpan;
            bool floor = false;
            if (_reflection.Source == null)
            {
                for (int i = 0; i < comps.Length; i++)
                {
                    if (comps[i] is PlanarReflection { Enabled: true } pr)
                    {
                        _reflection.Claim(pr);
                        floor = true;
                        break;
                    }
                }
            }
            for (int i = 0; i < comps.Length; i++)
            {
                switch (comps[i])
                {
                    case MeshRenderer { Enabled: true } mr:
                        _meshes.Add(host, mr, floor && !_reflection.Active, _view);
                        _anyDrawn = true;
                        break;
                    case SpriteRenderer { Enabled: true } sr: _sprites.Add(sr, _view); _anyDrawn = true; break;
                    case LineRenderer { Enabled: true } lr: _lines.Add(lr); _anyDrawn = true; break;
                    case ParticleEmitter { Enabled: true } pe: _particles.Add(pe); _anyDrawn = true; break;
                    case SceneEnvironment { Enabled: true } en: env ??= en; break;
                }
            }
            var ch = t.ChildSpan;
            for (int i = ch.Length - 1; i >= 0; i--) Push(ref top, ch[i]);
        }
        _env = env ?? SceneEnvironment.Default;
        _envFromScene = env != null;
        _reflection.Collect(_view);
    }

    private void Push(ref int top, Transform t)
    {
        if (top == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[top++] = t;
    }

    // Room for everything the scene can draw, made on its first frame (its load), so that no frame of
    // play grows a list: each renderer counted where it may be drawn (a faded opaque one is drawn as glass).
    private void Prepare(GameHost host, Scene scene)
    {
        var perClass = new int[InstanceBuffer.SizeClasses];
        var needs = new DrawStateWarmup.Needs();
        _warmup.Reset();
        int meshes = 0, glows = 0, reflected = 0, sprites = 0, lines = 0, linePoints = 0, emitters = 0, particles = 0;
        int objects = 0;
        foreach (var o in scene.AllObjects())
        {
            objects++;
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case MeshRenderer mr when _meshes.MeshOf(host, mr) is { } mesh:
                        meshes++;
                        if (!needs.Meshes)
                        {
                            needs.Meshes = true;
                            (needs.MeshBase, needs.MeshVertices, _) = _atlas.Get(mesh);
                        }
                        if (mr.reflected) reflected++;
                        if (InstanceList.KindOf(mr.material) == InstanceList.KindAdditive) glows++;
                        else perClass[InstanceBuffer.SizeClass(_atlas.Get(mesh).Count)]++;
                        break;
                    case SpriteRenderer sr:
                        sprites++;
                        // Uploaded now rather than when first in view.
                        if (sr.sprite != null) _warmup.NoteSpriteTexture(_textures.Get(sr.sprite));
                        break;
                    case LineRenderer lr:
                        lines++;
                        linePoints += lr.points.Length;
                        break;
                    case PlanarReflection: needs.Mirror = true; break;
                    case ParticleEmitter pe:
                        emitters++;
                        particles += Math.Clamp(pe.maxParticles, 1, 1 << 16);
                        ParticleSystem.Prepare(pe);
                        break;
                }
            }
        }
        needs.Glows = glows > 0;
        needs.Sprites = sprites > 0;
        needs.Lines = lines > 0;
        needs.Particles = emitters > 0;
        _warmNeeds = needs;
        _warmPending = true;
        // The walk's stack holds at most every object, with room for some made in play.
        if (_stack.Length < objects + 64) Array.Resize(ref _stack, objects + 64);
        _opaque.Reserve(perClass);
        _glass.Reserve(meshes, glows);
        _reflection.Reserve(reflected);
        _instances.ReserveFor(meshes + reflected);
        _sprites.Reserve(sprites);
        // Sprites a renderer is given later (a star filling in) get their texture on first use.
        _textures.Reserve(_textures.Count + sprites + 16);
        // A line's points are copied each frame: room for twice what the load has, should lines grow.
        _lines.Reserve(lines, 2 * linePoints + 64);
        _particles.Reserve(emitters, particles);
        // The camera, and every renderer's transform, may be followed for smooth poses.
        Poses.Reserve(meshes + sprites + 8);
    }

    // All instances of the frame into one buffer: opaque, glass slices, glows, then the mirrored view.
    private void PlanBatches()
    {
        _instances.Clear();
        _glass.ClearSlices();
        int total = _opaque.Count + _glass.Count + _reflection.Count;
        if (total == 0) return;
        _instances.Reserve(total);
        _opaque.Plan();
        _glass.Plan();
        _reflection.Plan();
        _instances.Upload();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _atlas.Dispose();
        _textures.Dispose();
        _particles.Dispose();
        _instances.Dispose();
        _shaders.Dispose();
        _reflection.Dispose();
    }

    // ---- the benchmark's replay -------------------------------------------------------------

    /// <summary>The mesh work of the last frame, frozen: for the benchmark's bare loop that redraws it with no scene behind it.</summary>
    internal sealed record FrozenFrame(float[] Instances, int InstanceCount, Batch[] Batches, EngineColor Background);

    internal FrozenFrame Freeze(EngineColor background)
    {
        int n = 0;
        foreach (var b in _instances.Batches) n = Math.Max(n, b.First + b.Count);
        return new FrozenFrame(_instances.Uploaded(n).ToArray(), n, _instances.Batches.ToArray(), background);
    }

    /// <summary>The least a frame of these batches can cost: clear, matrices, uniforms, one upload, the draws.</summary>
    internal void DrawFrozen(FrozenFrame f)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.ClearBackground(QuadDraw.ToRaylib(f.Background));
        BeginView();
        _shaders.SetFrame(_env, _view);
        _reflection.SetUniforms();
        _instances.Upload(f.Instances, f.InstanceCount);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Stats.DrawCalls = 0;
        foreach (var b in f.Batches) if (b.Pass == BatchPass.Opaque) _instances.Draw(b);
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        foreach (var b in f.Batches) if (b.Pass == BatchPass.Glass) _instances.Draw(b);
        Rlgl.SetBlendMode(BlendMode.Additive);
        foreach (var b in f.Batches) if (b.Pass == BatchPass.Additive) _instances.Draw(b);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Stats.CpuMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Sets the lighting and fog uniforms of the last frame on another program with the same names (benchmark).</summary>
    internal void CopyLightingTo(Shader shader, Vector3 camPos, float far) => SceneShaders.CopyLighting(shader, _env, camPos, far);

    internal static Raylib_cs.Color ToRaylib(EngineColor c) => QuadDraw.ToRaylib(c);
}
