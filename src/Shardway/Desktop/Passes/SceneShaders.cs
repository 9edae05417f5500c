using System.Numerics;
using Raylib_cs;
using Shardway.Engine.Rendering;
using SceneEnvironment = Shardway.Engine.Rendering.Environment;

namespace Shardway.Desktop.Passes;

/// <summary>
/// The two programs of the 3D view and their uniforms: the instanced mesh shader (lit, glass, unlit,
/// additive, with the floor's reflection) and the batch shader the sprites, lines and particles use.
/// </summary>
internal sealed class SceneShaders : IDisposable
{
    private readonly int _uViewProj, _uAtlas, _uCamPos, _uLightDir, _uLightColor, _uAmbient, _uFogColor, _uFogDensity, _uFar;
    private readonly int _bCamPos, _bFogColor, _bFogDensity, _bFar, _bAdditive, _bCut;
    private readonly int _uReflection, _uPlane, _uClip, _uReflectViewProj, _uReflect, _uReflectTint;

    public SceneShaders()
    {
        Mesh = Raylib.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.MeshFragment);
        Batch = Raylib.LoadShaderFromMemory(Shaders.BatchVertex, Shaders.BatchFragment);
        if (Mesh.Id == 0 || Batch.Id == 0 || Mesh.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the 3D shaders did not compile on this graphics driver");
        _uViewProj = Raylib.GetShaderLocation(Mesh, "uViewProj");
        _uAtlas = Raylib.GetShaderLocation(Mesh, "uAtlas");
        _uCamPos = Raylib.GetShaderLocation(Mesh, "uCamPos");
        _uLightDir = Raylib.GetShaderLocation(Mesh, "uLightDir");
        _uLightColor = Raylib.GetShaderLocation(Mesh, "uLightColor");
        _uAmbient = Raylib.GetShaderLocation(Mesh, "uAmbient");
        _uFogColor = Raylib.GetShaderLocation(Mesh, "uFogColor");
        _uFogDensity = Raylib.GetShaderLocation(Mesh, "uFogDensity");
        _uFar = Raylib.GetShaderLocation(Mesh, "uFar");
        _bCamPos = Raylib.GetShaderLocation(Batch, "uCamPos");
        _bFogColor = Raylib.GetShaderLocation(Batch, "uFogColor");
        _bFogDensity = Raylib.GetShaderLocation(Batch, "uFogDensity");
        _bFar = Raylib.GetShaderLocation(Batch, "uFar");
        _bAdditive = Raylib.GetShaderLocation(Batch, "uAdditive");
        _bCut = Raylib.GetShaderLocation(Batch, "uCut");
        _uReflection = Raylib.GetShaderLocation(Mesh, "uReflection");
        _uPlane = Raylib.GetShaderLocation(Mesh, "uPlane");
        _uClip = Raylib.GetShaderLocation(Mesh, "uClip");
        _uReflectViewProj = Raylib.GetShaderLocation(Mesh, "uReflectViewProj");
        _uReflect = Raylib.GetShaderLocation(Mesh, "uReflect");
        _uReflectTint = Raylib.GetShaderLocation(Mesh, "uReflectTint");
    }

    /// <summary>The instanced mesh program.</summary>
    public Shader Mesh { get; }

    /// <summary>The program of batch-drawn quads (sprites, lines, particles).</summary>
    public Shader Batch { get; }

    /// <summary>The frame's view, light and fog on both programs; the reflection off until the floor sets it.</summary>
    public void SetFrame(SceneEnvironment env, FrameView view)
    {
        float k = Exposure(env);
        var fog = new Vector3(env.fogColor.R, env.fogColor.G, env.fogColor.B) * k;
        Raylib.SetShaderValueMatrix(Mesh, _uViewProj, view.ViewProjection);
        Raylib.SetShaderValue(Mesh, _uAtlas, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Mesh, _uCamPos, view.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Mesh, _uLightDir, env.LightDirectionNormalized, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Mesh, _uLightColor, new Vector3(env.lightColor.R, env.lightColor.G, env.lightColor.B) * k, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Mesh, _uAmbient, new Vector3(env.ambientColor.R, env.ambientColor.G, env.ambientColor.B) * k, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Mesh, _uFogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Mesh, _uFogDensity, MathF.Max(0f, env.fogDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Mesh, _uFar, view.Far, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Mesh, _uReflection, 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Mesh, _uClip, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Batch, _bCamPos, view.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Batch, _bFogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Batch, _bFogDensity, MathF.Max(0f, env.fogDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Batch, _bFar, view.Far, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Batch, _bAdditive, 0, ShaderUniformDataType.Int);
    }

    /// <summary>The floor's plane and how it reflects.</summary>
    public void SetReflection(PlanarReflection mirror, Plane plane)
    {
        Raylib.SetShaderValue(Mesh, _uPlane, new Vector4(plane.Normal, plane.D), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Mesh, _uReflect, new Vector4(Math.Clamp(mirror.strength, 0f, 1f),
            Math.Clamp(mirror.roughness, 0f, 1f) * 3f, MathF.Max(0f, mirror.fadeDistance), 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Mesh, _uReflectTint, new Vector3(mirror.tint.R, mirror.tint.G, mirror.tint.B), ShaderUniformDataType.Vec3);
    }

    /// <summary>The view the floor samples its reflection through.</summary>
    public void SetReflectViewProjection(Matrix4x4 viewProj) => Raylib.SetShaderValueMatrix(Mesh, _uReflectViewProj, viewProj);

    /// <summary>The mesh program's eye; <paramref name="clip"/> cuts away what is under the floor (the mirrored view).</summary>
    public void SetMeshView(Matrix4x4 viewProj, Vector3 camPos, bool clip)
    {
        Raylib.SetShaderValueMatrix(Mesh, _uViewProj, viewProj);
        Raylib.SetShaderValue(Mesh, _uCamPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Mesh, _uClip, clip ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>Additive or alpha output of the batch program.</summary>
    public void SetBatchAdditive(bool additive) => Raylib.SetShaderValue(Batch, _bAdditive, additive ? 1 : 0, ShaderUniformDataType.Int);

    /// <summary>The batch program's alpha cut: &gt; 0 keeps texels at least that opaque, &lt; 0 those fainter than its negation, 0 all.</summary>
    public void SetBatchCut(float cut) => Raylib.SetShaderValue(Batch, _bCut, cut, ShaderUniformDataType.Float);

    /// <summary>The environment's exposure, kept to a sane range (a bad value draws as 1).</summary>
    public static float Exposure(SceneEnvironment env) => env.exposure is > 0f and < 16f ? env.exposure : 1f;

    /// <summary>Sets the lighting and fog uniforms on another program with the same names (benchmark).</summary>
    public static void CopyLighting(Shader shader, SceneEnvironment env, Vector3 camPos, float far)
    {
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uCamPos"), camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uLightDir"), env.LightDirectionNormalized, ShaderUniformDataType.Vec3);
        float k = Exposure(env);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uLightColor"), new Vector3(env.lightColor.R, env.lightColor.G, env.lightColor.B) * k, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uAmbient"), new Vector3(env.ambientColor.R, env.ambientColor.G, env.ambientColor.B) * k, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uFogColor"), new Vector3(env.fogColor.R, env.fogColor.G, env.fogColor.B) * k, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uFogDensity"), MathF.Max(0f, env.fogDensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uFar"), far, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Mesh);
        Raylib.UnloadShader(Batch);
    }
}
