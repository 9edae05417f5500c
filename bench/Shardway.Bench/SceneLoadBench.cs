/*
 * Times SceneLoader on a scene file generated on the spot. Setup writes a throwaway content
 * folder, checks the object count, opens a catalogue and a host over it and runs one load, so the
 * measured calls find the fields filled. Setup and LoadScene both go through Load, which makes a
 * scene in the shared host, fills it and disposes it again. Cleanup has to come last, since each
 * load needs the files and the host.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Shardway.Engine.Content;
using Shardway.Engine.Hosting;

namespace Shardway.Bench;

/// <summary>
/// Validating and building a 2,000-object scene from its file, warm (the prefab already read): the
/// target is at most 100 ms. The scene mixes plain objects with renderers, colliders and bodies, prefab
/// instances with overrides, references between objects, and curves.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    /// <summary>Objects in the generated scene.</summary>
    public const int ObjectCount = 2000;

    private string _root = "";
    private string _scene = "";
    private ContentCatalogue _catalogue = null!;
    private GameHost _host = null!;

    /// <summary>Writes the content folder and loads the scene once.</summary>
    [GlobalSetup]
    public void Setup()
    {
        // A new GUID keeps runs apart in the shared temp folder, even when an earlier one left its
        // files behind.
        _root = Path.Combine(Path.GetTempPath(), "shardway-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "prefabs"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        // "Shootable" has to be among the layer names because the crate prefab puts its root on
        // that layer.
        File.WriteAllText(Path.Combine(_root, "project.json"), """{ "firstScene": "Big", "layers": ["Default", "", "", "", "", "UI", "", "", "Shootable"] }""");
        File.WriteAllText(Path.Combine(_root, "prefabs", "crate.prefab.json"), Prefab);
        _scene = Path.Combine(_root, "scenes", "Big.scene.json");
        File.WriteAllText(_scene, BuildScene(out int count));
        // A change to BuildScene that misses the target stops the run here, before anything is
        // timed.
        if (count != ObjectCount) throw new InvalidOperationException($"the scene has {count} objects, not {ObjectCount}");
        _catalogue = new ContentCatalogue(_root);
        _host = new GameHost(new HostOptions { Headless = true, Log = new Log { EchoToStandardError = false }, Scenes = _catalogue, Assets = _catalogue });
        // This load is outside the measurement. It gets the prefab read, and a fault ends the run,
        // since a scene that fails to build would give a meaningless time.
        var faults = Load();
        if (faults.Count > 0) throw new InvalidOperationException(string.Join("\n", faults));
    }

    /// <summary>Validates and builds the scene (not started).</summary>
    [Benchmark]
    public int LoadScene() => Load().Count;

    private IReadOnlyList<string> Load()
    {
        var scene = _host.CreateScene("Big");
        var faults = SceneLoader.BuildFromFile(_scene, scene, _catalogue);
        // Disposed on each call, so that built scenes do not pile up in the host over repeated
        // loads.
        scene.Dispose();
        return faults;
    }

    /// <summary>Removes the content folder.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        // An IOException, such as a file still held open, leaves the folder behind without failing
        // a finished run.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    // Nine objects per instance.
    private const string Prefab = """
        { "name": "crate", "tag": "ShotOther", "layer": "Shootable",
          "components": [ { "type": "Rigidbody", "mass": 2 }, { "type": "BoxCollider", "size": [1, 1, 1] },
                          { "type": "MeshRenderer", "mesh": "box", "color": [0.4, 0.4, 0.45, 1] },
                          { "type": "AudioSource", "volume": 0.5 } ],
          "children": [
            { "name": "Lid", "position": [0, 0.5, 0], "components": [ { "type": "MeshRenderer", "mesh": "plane" } ] },
            { "name": "Glow", "components": [ { "type": "SpriteRenderer", "color": [1, 1, 1, 0.5], "size": [2, 2] } ] },
            { "name": "Sparks", "components": [ { "type": "ParticleEmitter", "burst": 30, "startColor": [1, 0.8, 0.3, 1] } ] },
            { "name": "Line", "components": [ { "type": "LineRenderer", "points": [[0, 0, 0], [0, 1, 0], [1, 1, 0]], "width": 0.1 } ] },
            { "name": "Hinge", "components": [ { "type": "Rigidbody" }, { "type": "SphereCollider", "radius": 0.3 },
                                              { "type": "HingeJoint", "connectedBody": { "object": "~" }, "axis": [1, 0, 0] } ] },
            { "name": "Pieces", "children": [ { "name": "P0" }, { "name": "P1" }, { "name": "P2" } ] } ] }
        """;

    /// <summary>
    /// Writes the JSON by hand and raises count beside each object: 1 camera, 1 + 1000 for Crates,
    /// 1 + 990 for Track and 1 + 6 for UI make 2000.
    /// </summary>
    private static string BuildScene(out int count)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"objects\": [\n");
        sb.Append("""{ "name": "Main Camera", "position": [0, 1.6, 0], "components": [ { "type": "Camera", "fieldOfView": 60, "far": 300 }, { "type": "AudioSource" } ] },""").Append('\n');
        count = 1;
        // 100 prefab instances of 10 objects each.
        sb.Append("{ \"name\": \"Crates\", \"children\": [\n");
        count++;
        for (int i = 0; i < 100; i++)
        {
            if (i > 0) sb.Append(",\n");
            // Double braces insert a value, single ones are JSON. Crate 7 gets x = 7 % 5 - 2 = 0
            // and z = 28.
            sb.Append($$"""{ "prefab": "crate", "name": "Crate {{i}}", "position": [{{i % 5 - 2}}, 0, {{i * 4}}], "set": { "Glow/SpriteRenderer.color": [1, 0, 0, 1], "MeshRenderer.color": [0.2, 0.3, {{i % 10 / 10.0:0.0}}, 1] } }""");
            // The root, five single children, Pieces and its three pieces: 1 + 5 + 1 + 3 = 10.
            // This number is written by hand, so it has to follow the prefab.
            count += 10;
        }
        sb.Append("] },\n");
        // Track sections: a parent of 17 children each.
        sb.Append("{ \"name\": \"Track\", \"children\": [\n");
        count++;
        int sections = 0;
        // A section is added only if all 18 of its objects fit. Count starts at 1003, so 55
        // sections bring it to 1993; one more would make 2011.
        while (count + 18 <= ObjectCount)
        {
            if (sections > 0) sb.Append(",\n");
            sb.Append($$"""{ "name": "Section {{sections}}", "position": [0, 0, {{sections * 20}}], "children": [""");
            for (int c = 0; c < 17; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append($$"""{ "name": "Part {{c}}", "position": [{{c - 8}}, 0, 0], "rotation": [0, {{c * 10}}, 0], "scale": [1, 2, 1], "components": [ { "type": "MeshRenderer", "mesh": "slab", "color": [0.3, 0.3, 0.35, 1] }, { "type": "BoxCollider", "size": [1, 2, 0.25] } ] }""");
            }
            sb.Append("] }");
            count += 18;
            sections++;
        }
        sb.Append("\n] }");
        // Fill up with interface elements that refer back to the crates.
        sb.Append(",\n{ \"name\": \"UI\", \"components\": [ { \"type\": \"Canvas\" } ], \"children\": [\n");
        count++;
        int n = 0;
        while (count < ObjectCount)
        {
            if (n > 0) sb.Append(",\n");
            // The path relies on the crate names given above and on the prefab's Sparks child. The
            // loop starts at 1994 objects, so n runs from 0 to 5.
            sb.Append($$"""{ "name": "Label {{n}}", "components": [ { "type": "UIRect", "anchorMin": [0, 1], "anchorMax": [0, 1], "sizeDelta": [200, 40] }, { "type": "Text", "text": "Label {{n}}", "fontSize": 28 }, { "type": "Button", "onClick": [ { "object": "Crates/Crate {{n % 100}}/Sparks", "component": "ParticleEmitter", "action": "Play" } ] } ] }""");
            count++;
            n++;
        }
        sb.Append("\n] }\n] }\n");
        return sb.ToString();
    }
}
