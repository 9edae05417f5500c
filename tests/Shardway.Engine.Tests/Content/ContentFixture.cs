/*
 * Supplies the types and helpers that the content tests load against. `CtEverything` and `CtRoom`
 * give the loader fields to fill, and `ContentFolder` is a throwaway content root: a test writes
 * files into it, makes a catalogue over it, may pass that to `Host`, and disposes the folder to
 * delete it. The component types must be registered before scene text can name them, which the
 * static constructor of `ContentFolder` does on first use.
 */
using System.Numerics;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;
using Shardway.Engine.Interface;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Tests.Content;

public enum CtMode { Calm, Wild }

/// <summary>A plain record of a list field, as level tables are authored.</summary>
public sealed class CtRoom
{
    public string SceneName = "";
    public int Stars;
    public SpriteRenderer? Picture;
}

/// <summary>A component with one field of every kind the loader converts.</summary>
public sealed class CtEverything : Behaviour
{
    public bool flag;
    public int count;
    public float speed;
    public double precise;
    public string label = "";
    public CtMode mode;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Color tint;
    public LayerMask mask;
    public SceneObject? target;
    public Transform? anchor;
    public Camera? view;
    public Component? anything;
    public AudioClip? sound;
    public Sprite? picture;
    public Curve? curve;
    public float[] speeds = Array.Empty<float>();
    public List<SceneObject> list = new();
    public CtRoom[] rooms = Array.Empty<CtRoom>();
    public ActionBinding? onPress;
    public string mesh = "";
    /// <summary>
    /// The bounds are inclusive: the loader tests accept 10 and refuse 11.
    /// </summary>
    [Range(0, 10)] public float limited;
    /// <summary>
    /// Scene data that names this field is a fault, unlike the plain public fields above.
    /// </summary>
    [State] public int running;
    /// <summary>
    /// Private, yet scene data can set it under its exact name, "_secret"; `Secret` lets a test
    /// read the result.
    /// </summary>
    [Authored] private int _secret = 0;
    private int _hidden;

    public int Secret => _secret;
    public int Hidden => _hidden;

    /// <summary>
    /// With `PokeWith` this covers both action shapes: a binding without "arg" needs a method with
    /// no parameters, one with "arg" a method with a single parameter that the text converts to.
    /// </summary>
    public void Poke() { }
    public void PokeWith(int amount) { _hidden = amount; }
}

[RequiresObject("Main Camera")]
public sealed class CtNeedsCamera : Behaviour { }

/// <summary>Temporary content folders for loader tests.</summary>
internal sealed class ContentFolder : IDisposable
{
    static ContentFolder() => ComponentRegistry.Register(typeof(ContentFolder).Assembly);

    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "shardway-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ContentFolder Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public ContentFolder WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public ContentCatalogue Catalogue() => new(Root);

    /// <summary>
    /// The first call also runs the static constructor, so the assembly is registered twice;
    /// `Register` has to accept repeats.
    /// </summary>
    public static void EnsureRegistered() => ComponentRegistry.Register(typeof(ContentFolder).Assembly);

    public static GameHost Host(ContentCatalogue? c = null) => QuietHost.Create(scenes: c, assets: c);

    /// <summary>A minimal 16-bit mono WAV of the given number of samples at 8000 Hz.</summary>
    public static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own 8-byte header: 4 for "WAVE", 24 for the fmt chunk and 8
        // for the data header make 36, plus two bytes per sample.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
