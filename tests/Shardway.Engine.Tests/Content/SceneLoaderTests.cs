/*
 * Checks the path from scene JSON to live objects: conversion of fields, references between
 * objects, prefabs with overrides, and the faults given for wrong data. Most tests pass text to
 * `Load` or `LoadClean`, which build it into a new scene on a quiet host and return the result
 * without stepping the host. Tests that need prefabs, sounds, sprites or layer names first write
 * them into a `ContentFolder` and pass its catalogue along. The last two go through the catalogue
 * itself, by scene name and by asset name.
 */
using System.Numerics;
using Shardway.Engine.Content;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Tests.Content;

public class SceneLoaderTests
{
    /// <summary>
    /// xUnit makes a new instance per test, so the fixture components are known by name before any
    /// of these tests loads text.
    /// </summary>
    public SceneLoaderTests() => ContentFolder.EnsureRegistered();

    /// <summary>
    /// The text is labelled "t.scene.json", the prefix of faults found in it; faults inside a
    /// prefab carry the prefab's own path instead. With no catalogue given, the host has none
    /// either, and names of prefabs or sounds are reported as not found.
    /// </summary>
    private static (Scene Scene, IReadOnlyList<string> Faults) Load(string json, ContentCatalogue? c = null)
    {
        var host = ContentFolder.Host(c);
        var scene = host.CreateScene("t");
        var faults = SceneLoader.BuildFromText(json, "t.scene.json", scene, c);
        return (scene, faults);
    }

    private static Scene LoadClean(string json, ContentCatalogue? c = null)
    {
        var (scene, faults) = Load(json, c);
        Assert.Empty(faults);
        return scene;
    }

    [Fact]
    public void EveryFaultOfAFileIsReportedAtOnceWithFilePathAndField()
    {
        // The mistakes are spread over structure (layer, key, scale, prefab) and components (type,
        // field, value, reference), so the test fails if the loader stops at the first one or
        // after the first kind. "UI" is free of faults on purpose.
        const string json = """
        {
          "objects": [
            { "name": "Main Camera", "layer": "NoSuchLayer", "postion": [0, 1, 0],
              "components": [
                { "type": "Camera", "fieldOfView": "wide" },
                { "type": "Cammera" },
                { "type": "CtEverything", "speeed": 2, "count": 1.5, "target": { "object": "Nowhere/Thing" },
                  "sound": "no_such_sound", "limited": 11, "running": 3, "mode": "Frantic",
                  "onPress": { "object": "UI", "component": "CtEverything", "action": "Missing" } }
              ],
              "children": [ { "name": "Rig", "scale": [1, 2] } ]
            },
            { "name": "UI", "components": [ { "type": "CtEverything" } ] },
            { "prefab": "no_such_prefab", "name": "Pyramid 7" }
          ]
        }
        """;
        var (scene, faults) = Load(json);
        string[] expected =
        {
            "t.scene.json: Main Camera: layer: expected 0 to 31 or a layer name of project.json, not \"NoSuchLayer\"",
            "t.scene.json: Main Camera: postion: unknown key",
            "t.scene.json: Main Camera/Rig: scale: expected [x, y, z]",
            "t.scene.json: Pyramid 7: prefab: no prefab named 'no_such_prefab' in the content catalogue",
            "t.scene.json: Main Camera: Cammera: unknown component type 'Cammera'",
            "t.scene.json: Main Camera: Camera.fieldOfView: expected a number, not \"wide\"",
            "t.scene.json: Main Camera: CtEverything.speeed: unknown field 'speeed'",
            "t.scene.json: Main Camera: CtEverything.count: expected a whole number, not 1.5",
            "t.scene.json: Main Camera: CtEverything.target: no object 'Nowhere/Thing' in the scene",
            "t.scene.json: Main Camera: CtEverything.sound: no sound named 'no_such_sound' in the content catalogue",
            "t.scene.json: Main Camera: CtEverything.limited: expected a value from 0 to 10",
            "t.scene.json: Main Camera: CtEverything.running: 'running' is state, not set from scene data",
            "t.scene.json: Main Camera: CtEverything.mode: expected one of \"Calm\", \"Wild\", not \"Frantic\"",
            "t.scene.json: Main Camera: CtEverything.onPress: CtEverything has no public action 'Missing' with no parameters",
        };
        // Matching by prefix leaves room for a hint at the end, such as a "did you mean". The
        // prefixes differ from one another, so together with the count below this rules out both
        // missing and extra faults.
        foreach (var e in expected) Assert.Contains(faults, f => f.StartsWith(e, StringComparison.Ordinal));
        Assert.Equal(expected.Length, faults.Count);
        // A faulty file adds nothing to the scene: even "UI", which has no fault of its own, is
        // left out.
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void SyntaxErrorsGiveLineAndColumn()
    {
        // The comma is missing between "A" and "tag" on the third line. The column is left open by
        // the prefix check, and `Single` shows that nothing more is reported once the text fails
        // to parse.
        var (_, faults) = Load("{\n  \"objects\": [\n    { \"name\": \"A\" \"tag\": \"x\" }\n  ]\n}");
        var f = Assert.Single(faults);
        Assert.StartsWith("t.scene.json: line 3, column ", f);
        Assert.Contains("not JSON", f);
    }

    [Fact]
    public void FieldsOfEveryKindConvert()
    {
        using var folder = new ContentFolder();
        // 8000 samples at 8000 Hz make the sound 1.0 seconds long, the length checked below. The
        // blank layer names keep "Shootable" at index 8.
        folder.WriteBytes("sounds/boom.wav", ContentFolder.Wav(8000))
              .Write("project.json", """{ "firstScene": "A", "layers": ["Default", "TransparentFX", "IgnoreRaycast", "", "Water", "UI", "", "", "Shootable"] }""");
        var cat = folder.Catalogue();
        // There is no sprite file here; the provider answers for "dot" and returns null for other
        // names.
        cat.RegisterSpriteProvider(n => n == "dot" ? new Sprite("dot", 1, 1, new byte[4]) : null);
        // "Holder" comes first but refers to "Later" and its child, so references can only be
        // resolved once the objects after it exist. "view" takes its component from the field's
        // type, while "anything" has to name one because its type is just `Component`. "mode" is
        // written in lower case to show that case is ignored.
        var scene = LoadClean("""
        {
          "objects": [
            { "name": "Holder", "tag": "ShotPod", "layer": "Shootable", "active": false,
              "position": [1, 2, 3], "rotation": [10, 20, 0], "scale": [2, 2, 2],
              "components": [
                { "type": "CtEverything", "flag": true, "count": 7, "speed": 3, "precise": 0.125, "label": "hi",
                  "mode": "wild", "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "tint": [1, 0.5, 0],
                  "mask": ["Default", "Shootable"], "target": { "object": "Later/Child" }, "anchor": { "object": "Later" },
                  "view": { "object": "Later/Child" }, "anything": { "object": "Later/Child", "component": "Camera" },
                  "sound": "boom", "picture": "dot", "curve": { "keys": [[0, 0, 1, 1], [1, 1]] },
                  "speeds": [0.25, 0.35], "list": [{ "object": "Later" }, { "object": "Holder" }],
                  "rooms": [{ "SceneName": "Room1", "Stars": 2, "Picture": { "object": "Later" } }],
                  "onPress": { "object": "Later", "component": "CtEverything", "action": "PokeWith", "arg": 5 },
                  "mesh": "pyramid", "limited": 10, "_secret": 9, "enabled": false }
              ] },
            { "name": "Later", "components": [ { "type": "CtEverything" }, { "type": "SpriteRenderer" } ],
              "children": [ { "name": "Child", "components": [ { "type": "Camera", "far": 300 } ] } ] }
          ]
        }
        """, cat);
        var holder = scene.Roots[0];
        Assert.Equal(("ShotPod", 8, false), (holder.Tag, holder.Layer, holder.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 20, 0), holder.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 2), holder.Transform.LocalScale);
        var c = holder.GetComponent<CtEverything>()!;
        var later = scene.Roots[1];
        var child = later.FindChild("Child")!;
        Assert.True(c.flag);
        Assert.Equal(7, c.count);
        Assert.Equal(3f, c.speed);
        Assert.Equal(0.125, c.precise);
        Assert.Equal("hi", c.label);
        Assert.Equal(CtMode.Wild, c.mode);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (c.v2, c.v3, c.v4));
        // The text gives three numbers, so the alpha of 1 is filled in by the loader.
        Assert.Equal(new Color(1, 0.5f, 0, 1), c.tint);
        // Layers 0 and 8 give 1 + 256 = 257.
        Assert.Equal(1 | 1 << 8, c.mask.Bits);
        Assert.Same(child, c.target);
        Assert.Same(later.Transform, c.anchor);
        Assert.Same(child.GetComponent<Camera>(), c.view);
        Assert.Same(child.GetComponent<Camera>(), c.anything);
        Assert.Equal(300f, child.GetComponent<Camera>()!.far);
        Assert.Equal(1.0, c.sound!.Length, 6);
        Assert.Equal("dot", c.picture!.Name);
        Assert.Equal(2, c.curve!.Keys.Length);
        Assert.Equal(new[] { 0.25f, 0.35f }, c.speeds);
        // The list keeps its written order, and an object may refer to itself: "Holder" is the
        // second entry of its own list.
        Assert.Equal(new[] { later, holder }, c.list);
        var room = Assert.Single(c.rooms);
        Assert.Equal(("Room1", 2), (room.SceneName, room.Stars));
        Assert.Same(later.GetComponent<SpriteRenderer>(), room.Picture);
        // The binding keeps its argument as text: the number 5 in the JSON becomes "5". Whether it
        // converts to the method's parameter is still checked on loading, as a row of the next
        // theory shows.
        Assert.Equal(("CtEverything", "PokeWith", "5"), (c.onPress!.component, c.onPress.action, c.onPress.arg));
        Assert.Same(later, c.onPress.target);
        Assert.Equal("pyramid", c.mesh);
        // Written as "_secret", the private field's own name; the `Authored` mark is what opens it
        // to scene data.
        Assert.Equal(9, c.Secret);
        Assert.False(c.Enabled);
    }

    /// <summary>
    /// One wrong value must give exactly one fault. Values are not coerced: 1 is no boolean and 3
    /// no string. "mesh" is a plain string field, yet its name is checked, and "~/x" fails because
    /// this object is in a scene and not in a prefab.
    /// </summary>
    [Theory]
    [InlineData("flag", "1", "expected true or false")]
    [InlineData("speed", "\"fast\"", "expected a number")]
    [InlineData("label", "3", "expected a string")]
    [InlineData("v3", "[1, 2]", "expected [x, y, z]")]
    [InlineData("tint", "[1, 1]", "expected a colour")]
    [InlineData("mask", "[\"Nope\"]", "\"Nope\" is not a layer name")]
    [InlineData("target", "\"Holder\"", "expected a reference { \"object\"")]
    [InlineData("view", "{ \"object\": \"Holder\" }", "the object 'Holder' has no Camera")]
    [InlineData("anything", "{ \"object\": \"Holder\" }", "name the component")]
    [InlineData("view", "{ \"object\": \"Holder\", \"component\": \"SpriteRenderer\" }", "a SpriteRenderer is not a Camera")]
    [InlineData("curve", "{ \"keys\": [[0]] }", "expected [time, value, inTangent, outTangent] or [time, value]")]
    [InlineData("speeds", "[1, \"x\"]", "CtEverything.speeds[1]: expected a number")]
    [InlineData("rooms", "[{ \"Scene\": \"x\" }]", "CtEverything.rooms[0].Scene: CtRoom has no field 'Scene'")]
    [InlineData("picture", "\"nothing\"", "no sprite named 'nothing'")]
    [InlineData("mesh", "\"teapot\"", "no mesh named 'teapot'")]
    [InlineData("onPress", "{ \"object\": \"Holder\", \"component\": \"CtEverything\", \"action\": \"Poke\", \"arg\": \"x\" }", "no public action 'Poke' with one parameter")]
    [InlineData("onPress", "{ \"object\": \"Holder\", \"component\": \"CtEverything\", \"action\": \"PokeWith\", \"arg\": \"many\" }", "does not convert to the Int32")]
    [InlineData("target", "{ \"object\": \"~/x\" }", "'~' paths are only meaningful inside a prefab")]
    public void WrongValuesAreRefusedWithWhatWasExpected(string field, string value, string expected)
    {
        // With two dollar signs only double braces are filled in, so the JSON braces stay as
        // written. `value` goes in as raw JSON, which is why string rows bring their own quotes.
        var (_, faults) = Load($$"""{ "objects": [ { "name": "Holder", "components": [ { "type": "CtEverything", "{{field}}": {{value}} } ] } ] }""");
        var f = Assert.Single(faults);
        // The prefix stops after the field name so that rows about elements, such as "speeds[1]"
        // or "rooms[0].Scene", fit as well.
        Assert.StartsWith($"t.scene.json: Holder: CtEverything.{field}", f);
        Assert.Contains(expected, f);
    }

    [Fact]
    public void AmbiguousAndMisspelledPathsAreFaults()
    {
        // Paths start at the scene's roots. "Twin" matches two of them and neither is picked;
        // "Deep" exists only under "Box", so it is not found, and the fault offers its full path.
        var (_, faults) = Load("""
        { "objects": [
            { "name": "Twin" }, { "name": "Twin" },
            { "name": "Box", "children": [ { "name": "Deep" } ] },
            { "name": "Holder", "components": [ { "type": "CtEverything",
                "target": { "object": "Twin" }, "anchor": { "object": "Deep" } } ] } ] }
        """);
        Assert.Equal(2, faults.Count);
        Assert.Contains("the path is ambiguous: 2 root objects are named 'Twin'", faults[0]);
        Assert.Contains("no object 'Deep' in the scene (did you mean 'Box/Deep'?)", faults[1]);
    }

    [Fact]
    public void PhysicsSetUpIsChecked()
    {
        // The zero is the box's size along x. The field converts without trouble, so this fault
        // comes from a check of the component as a whole, and only its start is pinned.
        var (_, faults) = Load("""{ "objects": [ { "name": "Crate", "components": [ { "type": "BoxCollider", "size": [0, 1, 1] } ] } ] }""");
        Assert.StartsWith("t.scene.json: Crate: BoxCollider: ", Assert.Single(faults));
    }

    [Fact]
    public void RequiredObjectsAreChecked()
    {
        var (_, faults) = Load("""{ "objects": [ { "name": "Driver", "components": [ { "type": "CtNeedsCamera" } ] } ] }""");
        Assert.Equal("t.scene.json: Driver: CtNeedsCamera: needs an object named 'Main Camera' in the scene", Assert.Single(faults));
        // Unlike a reference path, the requirement looks below the roots too: here "Main Camera"
        // is a child of "Rig" and still satisfies it.
        LoadClean("""{ "objects": [ { "name": "Driver", "components": [ { "type": "CtNeedsCamera" } ] }, { "name": "Rig", "children": [ { "name": "Main Camera" } ] } ] }""");
    }

    [Fact]
    public void PrefabInstancesTakeOverridesAndResolveTildePaths()
    {
        using var folder = new ContentFolder();
        // A prefab file may be the root object itself, as here, or a list "objects" with the root
        // in it, as in "spark". In a prefab "~" is its own root, while a path without it, such as
        // "Main Camera", is looked up in the scene that uses the prefab.
        folder.Write("prefabs/pyramid.prefab.json", """
            { "name": "pyramid", "tag": "ShotPyramide",
              "components": [ { "type": "CtEverything", "count": 1, "target": { "object": "~/Glass" }, "anchor": { "object": "~" } } ],
              "children": [
                { "name": "Glass", "components": [ { "type": "CtEverything", "label": "glass", "view": { "object": "Main Camera" } } ] },
                { "prefab": "spark", "name": "Spark" } ] }
            """)
              .Write("prefabs/spark.prefab.json", """
            { "objects": [ { "name": "spark", "components": [ { "type": "CtEverything", "label": "spark", "target": { "object": "~" } } ] } ] }
            """);
        var cat = folder.Catalogue();
        // Keys of "set" are "Component.field", with the path of a child in front where needed.
        // "Pyramid 2" uses this to change its root, "Glass" and the nested "Spark", and "Pyramid
        // 1" stays plain for comparison.
        var scene = LoadClean("""
        { "objects": [
            { "name": "Main Camera", "components": [ { "type": "Camera" } ] },
            { "name": "Pyramides", "children": [
              { "prefab": "pyramid", "name": "Pyramid 1", "position": [0, 0, 10] },
              { "prefab": "pyramid", "name": "Pyramid 2", "position": [1, 0, 20], "active": false,
                "set": { "CtEverything.count": 5, "Glass/CtEverything.label": "tinted",
                         "Spark/CtEverything.target": { "object": "~/Glass" }, "Glass/CtEverything.anchor": { "object": "Pyramides/Pyramid 1" } },
                "children": [ { "name": "Extra" } ] } ] } ] }
        """, cat);
        var p1 = scene.FindPath("Pyramides/Pyramid 1")!;
        var p2 = scene.FindPath("Pyramides/Pyramid 2")!;
        var root1 = p1.GetComponent<CtEverything>()!;
        // Name and position come from the instance, the tag and the count from the prefab. The
        // count is still 1 although the other instance overrides it with 5, so an override reaches
        // only its own copy.
        Assert.Equal(("ShotPyramide", 1, new Vector3(0, 0, 10)), (p1.Tag, root1.count, p1.Transform.LocalPosition));
        Assert.Same(p1.FindChild("Glass"), root1.target);
        Assert.Same(p1.Transform, root1.anchor);
        Assert.Same(scene.FindPath("Main Camera")!.GetComponent<Camera>(), p1.FindChild("Glass")!.GetComponent<CtEverything>()!.view);
        // "~" written in the nested prefab means that prefab's root, "Spark", and not the pyramid
        // around it.
        Assert.Same(p1.FindChild("Spark"), p1.FindChild("Spark")!.GetComponent<CtEverything>()!.target);

        var root2 = p2.GetComponent<CtEverything>()!;
        Assert.False(p2.ActiveSelf);
        Assert.Equal(5, root2.count);
        Assert.Same(p2.FindChild("Glass"), root2.target);
        Assert.Equal("tinted", p2.FindChild("Glass")!.GetComponent<CtEverything>()!.label);
        // In an override "~" means the instance that carries the "set". "Spark" therefore points
        // at the "Glass" of "Pyramid 2", where its own prefab would have made it point at itself.
        Assert.Same(p2.FindChild("Glass"), p2.FindChild("Spark")!.GetComponent<CtEverything>()!.target);
        // An override may also reach outside its instance by a full scene path, here into the
        // other pyramid.
        Assert.Same(p1.Transform, p2.FindChild("Glass")!.GetComponent<CtEverything>()!.anchor);
        // Children from the prefab keep their order, and those added by the instance follow them.
        Assert.Equal(new[] { "Glass", "Spark", "Extra" }, p2.Transform.Children.Select(c => c.Object.Name));
    }

    [Fact]
    public void PrefabFaultsNameTheirFileAndOverridesNameTheScene()
    {
        using var folder = new ContentFolder();
        // "a" and "b" contain each other, and "a" also misspells a field. "c" is sound, so the
        // faults about it come from the overrides in the scene.
        folder.Write("prefabs/a.prefab.json", """{ "name": "a", "components": [ { "type": "CtEverything", "cuont": 1 } ], "children": [ { "prefab": "b" } ] }""")
              .Write("prefabs/b.prefab.json", """{ "name": "b", "children": [ { "prefab": "a" } ] }""")
              .Write("prefabs/c.prefab.json", """{ "name": "c", "components": [ { "type": "CtEverything" } ] }""");
        var cat = folder.Catalogue();
        var (_, faults) = Load("""
        { "objects": [ { "prefab": "a", "name": "A1" }, { "prefab": "a", "name": "A2" },
                       { "prefab": "c", "name": "C", "set": { "CtEverything.count": "x", "Nope/CtEverything.count": 1, "Camera.far": 1 } } ] }
        """, cat);
        // Faults in prefabs start with the name of the content folder, which is random for each
        // run.
        string dir = Path.GetFileName(folder.Root);
        // "a" is used twice, yet its faults appear once. The loop is charged to b.prefab.json, the
        // file that leads back to "a". Bad override paths come before wrong fields, and a wrong
        // override value is charged to the scene and not to the prefab it changes.
        Assert.Equal(new[]
        {
            $"{dir}/prefabs/b.prefab.json: b/a: prefab: 'a' contains itself (a > b > a)",
            $"t.scene.json: C: set \"Nope/CtEverything.count\": the prefab has no object 'Nope'",
            $"t.scene.json: C: set \"Camera.far\": the object has no Camera component",
            $"{dir}/prefabs/a.prefab.json: a: CtEverything.cuont: unknown field 'cuont' (did you mean 'count'?)",
            "t.scene.json: C: CtEverything.count: expected a whole number, not \"x\"",
        }, faults);
        // Checked without a scene, the prefab names the same file and field. The last entry is
        // read because field faults follow structural ones, as in the list above.
        Assert.Contains($"{dir}/prefabs/a.prefab.json: a: CtEverything.cuont", SceneLoader.ValidatePrefab("a", cat)[^1]);
    }

    [Fact]
    public void BuildsThroughTheHostAndLoadsByNameOnly()
    {
        using var folder = new ContentFolder();
        // Room1 loads, Broken has an unknown component, and secret.scene.json is a valid scene
        // that lies outside the "scenes" folder, so only a path could lead to it.
        folder.Write("scenes/Room1.scene.json", """{ "objects": [ { "name": "Main Camera", "components": [ { "type": "Camera" } ] } ] }""")
              .Write("scenes/Broken.scene.json", """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""")
              .Write("secret.scene.json", """{ "objects": [ { "name": "Outside" } ] }""");
        var cat = folder.Catalogue();
        Assert.Equal(new[] { "Broken", "Room1" }, cat.SceneNames);
        // Several of these would lead to a real file if they were joined to a folder as paths:
        // "../secret" to the scene outside, "Room1/../Room1" back to Room1. They are refused as
        // names, with a single fault and no exception.
        foreach (var bad in new[] { "../secret", "scenes/Room1", "..", "Room1/../Room1", "C:Room1", "Room1\\x", "" })
        {
            Assert.False(cat.Contains(bad));
            Assert.Contains("not a scene name", Assert.Single(cat.Build(bad, ContentFolder.Host().CreateScene("x"))));
        }

        using var host = ContentFolder.Host(cat);
        host.LoadScene("Room1");
        host.Step();
        Assert.Equal("Room1", host.CurrentScene!.Name);
        Assert.NotNull(host.MainCamera());

        // After a load that fails, the running scene stays current and the reasons are found in
        // `LastLoadFaults`.
        host.LoadScene("Broken");
        host.Step();
        Assert.Equal("Room1", host.CurrentScene!.Name);
        Assert.Contains(host.LastLoadFaults, f => f.Contains("Broken.scene.json: X: Nope: unknown component type"));

        host.LoadScene("../secret");
        host.Step();
        Assert.Equal("Room1", host.CurrentScene!.Name);
    }

    [Fact]
    public void SpritesSoundsAndClipsComeFromTheirFolders()
    {
        using var folder = new ContentFolder();
        // The second pixel is half transparent and must come back as 0, 255, 0, 128, so colour is
        // not multiplied by alpha. The clip has no "name" of its own, which shows that "Pop" comes
        // from the file name.
        folder.WriteBytes("sprites/dot.png", TestPng.Rgba(2, 1, new byte[] { 255, 0, 0, 255, 0, 255, 0, 128 }))
              .WriteBytes("sprites/grey.png", TestPng.Grey(2, 2, new byte[] { 0, 64, 128, 255 }))
              .WriteBytes("sprites/broken.png", new byte[] { 1, 2, 3 })
              .WriteBytes("sounds/tick.wav", ContentFolder.Wav(4000))
              .Write("clips/Pop.clip.json", """{ "wrap": "loop", "curves": [ { "property": "localScale.x", "keys": [[0, 1], [0.5, 2]] } ] }""");
        var cat = folder.Catalogue();
        var dot = cat.Sprite("dot")!;
        Assert.Equal((2, 1), (dot.Width, dot.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 128 }, dot.Pixels);
        // Asking again gives the same object, so callers share one sprite per name.
        Assert.Same(dot, cat.Sprite("dot"));
        // Bytes 4 to 7 are the second pixel: grey 64 is spread over red, green and blue, and alpha
        // is filled in as 255.
        Assert.Equal(new byte[] { 64, 64, 64, 255 }, cat.Sprite("grey")!.Pixels[4..8]);
        // An unreadable file gives null and a fault, not an exception, and `CheckAll` reports it
        // again below.
        Assert.Null(cat.FindSprite("broken", out var fault));
        Assert.Contains("broken.png: not a readable PNG", fault);
        // 4000 samples at 8000 Hz last half a second.
        Assert.Equal(0.5, cat.Sound("tick")!.Length, 6);
        Assert.Equal("Pop", cat.Clip("Pop")!.Name);
        Assert.Equal(0.5f, cat.Clip("Pop")!.Length);
        // No mesh file was written to this folder, so "box" has to be known without one.
        Assert.NotNull(cat.Mesh("box"));
        Assert.Contains(cat.CheckAll(), f => f.Contains("broken.png"));
    }
}
