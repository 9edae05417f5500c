using System.Numerics;
using Raylib_cs;
using Shardway.Engine.Rendering;
using EngineColor = Shardway.Engine.Rendering.Color;
using SceneEnvironment = Shardway.Engine.Rendering.Environment;

namespace Shardway.Desktop.Passes;

/// <summary>
/// On a scene's first frame, draws one small shape with every program, blend, depth and texture state
/// the scene's passes can use, then leaves the frame to be cleared. Graphics drivers build a pipeline
/// variant the first time a state combination is drawn (a software driver took 40–130 ms each), so
/// without this the first glow, particle burst or mirrored glass of a level stalls a frame of play.
/// </summary>
internal sealed class DrawStateWarmup
{
    private readonly SceneShaders _shaders;
    private readonly InstanceBuffer _instances;
    private readonly ReflectionPass _reflection;
    private readonly InstanceList _one = new();
    private readonly List<uint> _spriteTextures = new();

    public DrawStateWarmup(SceneShaders shaders, InstanceBuffer instances, ReflectionPass reflection)
    {
        _shaders = shaders;
        _instances = instances;
        _reflection = reflection;
    }

    /// <summary>What the scene can draw, found while it loads.</summary>
    public struct Needs
    {
        public bool Meshes, Glows, Mirror, Sprites, Lines, Particles;
        public int MeshBase, MeshVertices;
    }

    /// <summary>
    /// Remembers one texture of each kind the drivers tell apart (power-of-two sides or not), so a
    /// scene of many sprites still warms a few.
    /// </summary>
    public void NoteSpriteTexture(Texture2D t)
    {
        foreach (var id in _spriteTextures) if (id == t.Id) return;
        int kind = KindOf(t);
        foreach (var id in _spriteKinds) if (id == kind) return;
        _spriteKinds.Add(kind);
        _spriteTextures.Add(t.Id);
    }

    private readonly List<int> _spriteKinds = new();

    /// <summary>Forgets the textures of the last scene.</summary>
    public void Reset()
    {
        _spriteTextures.Clear();
        _spriteKinds.Clear();
    }

    private static int KindOf(Texture2D t) => (IsPow2(t.Width) ? 1 : 0) + (IsPow2(t.Height) ? 2 : 0) + (t.Mipmaps > 1 ? 4 : 0);

    private static bool IsPow2(int n) => n > 0 && (n & (n - 1)) == 0;

    /// <summary>
    /// Draws the states in front of the camera (frame uniforms set, before the frame's batches are planned:
    /// this uses the instance buffer). The caller clears the frame afterwards.
    /// </summary>
    public void Run(in Needs needs, FrameView view, SceneEnvironment env, uint particleTexture, int width, int height, Raylib_cs.Color clear)
    {
        _shaders.SetFrame(env, view);
        var at = view.Position + view.Forward * MathF.Max(view.Near * 4f, 1f);
        float size = 0.05f;
        if (needs.Meshes && needs.MeshVertices > 0)
        {
            _one.Clear();
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at);
            _one.Add(m, needs.MeshBase, needs.MeshVertices, InstanceList.KindOpaque, 0f, new EngineColor(0.5f, 0.5f, 0.5f, 1f), new EngineColor(0f, 0f, 0f, 1f), 1f);
            _instances.Clear();
            _instances.Append(_one, BatchPass.Opaque, nearFirst: false);
            _instances.Upload();
            var batch = _instances.Batches[0];
            if (needs.Mirror) _reflection.WarmUp(batch, width, height, clear);

            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            // The floor samples its reflection; other opaque meshes sample nothing there.
            if (needs.Mirror) _instances.Draw(batch, _reflection.WarmTexture);
            _instances.Draw(batch);
            Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            _instances.Draw(batch);
            if (needs.Glows)
            {
                Rlgl.SetBlendMode(BlendMode.Additive);
                _instances.Draw(batch);
            }
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            EndMode();
            _instances.Clear();
        }

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shaders.Batch);
        var ax = view.Right * size;
        var ay = view.Up * size;
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        // Depth written: lines and the solid texels of sprites.
        if (needs.Lines) Quad(Rlgl.GetTextureIdDefault(), at, ax, ay, white, additive: false);
        if (needs.Sprites) foreach (var t in _spriteTextures) Quad(t, at, ax, ay, white, additive: false);
        // Transparent: depth tested, not written.
        Rlgl.DisableDepthMask();
        if (needs.Particles) Quad(particleTexture, at, ax, ay, white, additive: false);
        if (needs.Sprites) foreach (var t in _spriteTextures) Quad(t, at, ax, ay, white, additive: false);
        Rlgl.SetBlendMode(BlendMode.Additive);
        if (needs.Sprites) foreach (var t in _spriteTextures) Quad(t, at, ax, ay, white, additive: true);
        if (needs.Particles) Quad(particleTexture, at, ax, ay, white, additive: true);
        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        _shaders.SetBatchAdditive(false);
        EndMode();
    }

    private void Quad(uint texture, Vector3 at, Vector3 ax, Vector3 ay, Raylib_cs.Color col, bool additive)
    {
        _shaders.SetBatchAdditive(additive);
        Rlgl.SetTexture(texture);
        QuadDraw.Quad(at, ax, ay, col);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private static void EndMode()
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }
}
