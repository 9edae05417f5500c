/*
 * Turns the text of a level description into commented scene JSON, or into a list of faults with
 * line numbers. Compile first builds a LineMap, which ties value paths such as "/items[3]" to
 * lines, then parses the text and hands both to a Build. Build.Run works in passes over shared
 * fields: it sizes the modules, fills the sections, places items, checks what was placed, and only
 * then assembles the object tree. Faults are gathered rather than thrown, so one pass can report
 * several; any fault at all means no scene. Pyramids get their names last, once their order along
 * the track is known.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shardway.Levels;

/// <summary>
/// Compiles a level description (<c>content/levels/NAME.level.json</c>: the run's numbers, the look, the track's
/// sections and one entry per item at a distance) into the level's scene. It does the bookkeeping a hand-written
/// scene needs: the 80-unit modules with their switches, the floor, supports under high pyramids, gantries over
/// pendulums and ropes, signs before what a level teaches, the finish frame one unit past the level's length and
/// the track running on past it. A description that places something off the track, two things in one place, or a
/// stretch no player could get through is refused, each fault with the line of the description that causes it.
/// </summary>
internal static class LevelCompiler
{
    /// <summary>Length of a module (four sections).</summary>
    public const int ModuleLength = 80;
    /// <summary>Length of a section.</summary>
    public const int SectionLength = 20;
    /// <summary>Where the first module starts: behind the camera's start.</summary>
    public const int TrackStart = -40;
    /// <summary>Modules live at once; a module's switch wakes the one this many ahead.</summary>
    public const int LiveModules = 3;

    /// <summary>
    /// Half the track's usable width. Check allows items up to 5.99 (this less 0.01), while the
    /// floor itself is 13 wide and so reaches 6.5 on each side.
    /// </summary>
    private const float HalfWidth = 6f;
    /// <summary>
    /// Used with a clearance of 2 when gantries are checked: one that crosses the camera's path
    /// below 3.6 is refused, and the default height of 4.6 passes.
    /// </summary>
    private const float CameraHeight = 1.6f;
    // Half the width the bridge and the tunnel leave for items.
    private const float NarrowHalfWidth = 2.6f;
    // How far ahead of the start an obstacle in the way must stand: about a second of the first stage.
    private const int ReactionDistance = 20;

    /// <summary>
    /// LineMap sets the same two options on its own reader. Keep them alike: if only this parse
    /// accepted comments or trailing commas, the map would stop at the first one and later faults
    /// would lose their line numbers.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>What one kind of item is built from and how it is placed.</summary>
    private sealed record Kind(string Prefab, string Stem, float Y, bool Obstacle, bool Solid, bool Turned = false, bool Trigger = false);

    // Kinds by the name a description uses; "gantry" and the supports take the level's palette.
    private static readonly Dictionary<string, Kind> Kinds = new()
    {
        ["pyramid"] = new("pyramid", "Pyramid", 0, false, true),
        ["platform"] = new("platform", "Platform", 0, false, true),
        ["pod"] = new("pod", "Pod", 0, true, true),
        ["slab"] = new("slab", "Slab", 0, true, true, Turned: true),
        ["slab_sound"] = new("slab_sound", "Slab", 0, true, true, Turned: true),
        ["cube"] = new("slab_cube_sound", "Slab Cube", 0, true, true, Turned: true),
        ["pendulum"] = new("pendulum", "Pendulum", 4.6f, true, true),
        ["rope"] = new("rope", "Rope", 0, true, true),
        ["valve"] = new("valve", "Valve", -0.55f, false, true),
        ["gate"] = new("trigger_gate", "Gate", 0, false, false, Trigger: true),
        ["launch"] = new("trigger_launch", "Launch", 0, true, false, Trigger: true),
        ["roll"] = new("trigger_roll", "Roll", 0, false, false, Trigger: true),
        ["shift"] = new("trigger_shift", "Shift", 0, false, false, Trigger: true),
        ["sign"] = new("level_sign", "Sign", 4.2f, false, false),
        ["gantry"] = new("gantry", "Gantry", 4.6f, false, true),
    };

    /// <summary>
    /// Each name here is also the end of a prefab name, palette + "_" + kind, so a new section
    /// needs a prefab in the palettes that use it. "bridge" and "tunnel" are also compared by name
    /// in the floor building and the checks.
    /// </summary>
    private static readonly string[] SectionKinds = { "hall", "arches", "windows", "columns", "open", "bridge", "tunnel", "mirrors", "atrium" };

    /// <summary>The compiled scene text, or null with every fault of the description in <paramref name="faults"/>.</summary>
    public static string? Compile(string text, string displayPath, string sceneName, Func<string, bool> prefabExists, List<string> faults)
    {
        // Built before the parse, so it also meets malformed text and has to survive it. It then
        // keeps the offsets read up to the error.
        var lines = new LineMap(text);
        JsonObject root;
        try
        {
            // The "as" makes an array or a plain value at the root null, and throwing
            // JsonException sends that case down the same path as a syntax error.
            root = JsonNode.Parse(text, null, ReadOptions) as JsonObject ?? throw new JsonException("the description is not a JSON object");
        }
        catch (JsonException e)
        {
            faults.Add($"{displayPath}: not a valid description: {e.Message}");
            return null;
        }
        // Build writes into the caller's own fault list. The list must come in empty: one fault
        // left from an earlier level would stop Run before the scene is built and make this return
        // null.
        var c = new Build(root, lines, displayPath, sceneName, prefabExists, faults);
        c.Run();
        // Tested again here because Run can still add faults while it assembles the scene, after
        // its own test. Output may then hold text that must not be used.
        return faults.Count > 0 ? null : c.Output;
    }

    /// <summary>Line numbers of the description's entries, found from their byte offsets.</summary>
    private sealed class LineMap
    {
        /// <summary>
        /// Byte offsets at which lines start, in ascending order as the binary search in Line
        /// needs. The 0 put in at the start means a search has a line to land on even for an offset
        /// on the first line.
        /// </summary>
        private readonly List<int> _lineStarts = new() { 0 };
        private readonly Dictionary<string, int> _offsets = new();

        public LineMap(string text)
        {
            // Utf8JsonReader reports positions in bytes, so line starts are counted in the same
            // UTF-8 bytes. Counting characters would drift after the first non-ASCII letter. A
            // newline byte cannot occur inside a multi-byte character, so the plain scan is
            // enough.
            var bytes = Encoding.UTF8.GetBytes(text);
            for (int i = 0; i < bytes.Length; i++)
                if (bytes[i] == '\n') _lineStarts.Add(i + 1);
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // One entry for each open object or array: its path, the index its next element gets
            // (arrays only) and whether it is an array.
            var path = new Stack<(string Name, int Index, bool Array)>();
            string? property = null;
            try
            {
                while (reader.Read())
                {
                    switch (reader.TokenType)
                    {
                        case JsonTokenType.PropertyName:
                            property = reader.GetString();
                            break;
                        case JsonTokenType.StartObject:
                        case JsonTokenType.StartArray:
                            // The name is taken before the push, while the parent is still on top.
                            // For example "items" in the root gives "/items", its fourth object
                            // "/items[3]", and that object's x "/items[3]/x".
                            string name = Enter(path, ref property);
                            // TryAdd keeps the first offset when a property name is repeated,
                            // where a plain Add would throw.
                            _offsets.TryAdd(name, (int)reader.TokenStartIndex);
                            path.Push((name, 0, reader.TokenType == JsonTokenType.StartArray));
                            break;
                        case JsonTokenType.EndObject:
                        case JsonTokenType.EndArray:
                            path.Pop();
                            property = null;
                            break;
                        default:
                            _offsets.TryAdd(Enter(path, ref property), (int)reader.TokenStartIndex);
                            break;
                    }
                }
            }
            catch (JsonException)
            {
                // The parse proper reports the fault.
            }
        }

        // The path of the value that starts now: parent path, then the property name or the array index.
        private static string Enter(Stack<(string Name, int Index, bool Array)> path, ref string? property)
        {
            if (path.Count == 0) return "";
            // The stack holds tuples by value, so the entry is taken off, its index raised and the
            // entry put back. Raising the index on a peeked copy would give each element of the
            // array the name [0].
            var top = path.Pop();
            string name;
            if (top.Array)
            {
                name = top.Name + "[" + top.Index + "]";
                top.Index++;
            }
            else name = top.Name + "/" + property;
            path.Push(top);
            // Cleared through the ref, so the name is used for one value only and cannot leak into
            // the next.
            property = null;
            return name;
        }

        /// <summary>The 1-based line of the value at a path like "/items[3]" (0 when unknown).</summary>
        public int Line(string path)
        {
            if (!_offsets.TryGetValue(path, out int offset)) return 0;
            int k = _lineStarts.BinarySearch(offset);
            return (k >= 0 ? k : ~k - 1) + 1;
        }
    }

    /// <summary>One item of the track as placed: where it stands and what it is, for the checks.</summary>
    private sealed record Placed(string What, float X, float Y, float Z, Kind Kind, int Line, bool Carried = false);

    /// <summary>
    /// State of one compile, made for a single Run. Placed items and supports are kept twice: as
    /// JSON nodes for the scene and as plain records with track coordinates for Check, since the
    /// nodes inside modules hold positions relative to their module.
    /// </summary>
    private sealed class Build
    {
        private readonly JsonObject _d;
        private readonly LineMap _lines;
        private readonly string _path;
        private readonly string _scene;
        private readonly Func<string, bool> _prefabExists;
        private readonly List<string> _faults;
        /// <summary>
        /// The last number handed out per name stem; see Next. Plinths and ledges share the key
        /// "Support".
        /// </summary>
        private readonly Dictionary<string, int> _counters = new();
        private readonly List<JsonObject> _pyramids = new();
        /// <summary>
        /// Pyramids with their z and the order they were added, which settles ties when PyramidList
        /// sorts and numbers them.
        /// </summary>
        private readonly List<(float Z, int Order, JsonObject Node)> _pyramidOrder = new();
        private readonly JsonArray _supports = new();
        /// <summary>
        /// From a pyramid's node to the reference object inside its platform's "set". The reference
        /// is made while the pyramid has no name yet, and PyramidList fills it in later. Keys are
        /// compared by identity, because the node's contents change in between.
        /// </summary>
        private readonly Dictionary<JsonObject, JsonObject> _carriers = new(ReferenceEqualityComparer.Instance);
        private readonly List<(string Kind, float X, float Z, int Line)> _supportsPlaced = new();
        private readonly List<Placed> _placed = new();
        /// <summary>
        /// Item names that have already had their automatic sign. It goes by the "put" name, so
        /// slab and slab_sound each get one.
        /// </summary>
        private readonly HashSet<string> _taught = new();
        /// <summary>
        /// One list per module of the nodes that go under it, with positions relative to the
        /// module's start. Run must size it before anything is placed.
        /// </summary>
        private List<JsonObject>[] _moduleItems = Array.Empty<List<JsonObject>>();
        private string _palette = "";
        private string[] _sections = Array.Empty<string>();
        private float _distanceOf;
        /// <summary>
        /// Where the last module ends. This z itself is already off the track, so placement tests
        /// are "below", not "up to".
        /// </summary>
        private float _trackEnd;
        private bool _teach;
        private JsonNode? _accent;

        public string Output { get; private set; } = "";

        public Build(JsonObject d, LineMap lines, string path, string scene, Func<string, bool> prefabExists, List<string> faults)
        {
            _d = d;
            _lines = lines;
            _path = path;
            _scene = scene;
            _prefabExists = prefabExists;
            _faults = faults;
        }

        private void Fault(string at, string message)
        {
            // Line gives 0 for a path that is not in the text, as when a required entry is
            // missing. The fault is then reported with the path of the file alone.
            int line = _lines.Line(at);
            _faults.Add(line > 0 ? $"{_path}:{line}: {message}" : $"{_path}: {message}");
        }

        public void Run()
        {
            // Names outside the list are refused, so a misspelt optional entry shows up as a fault
            // instead of quietly leaving its default in force. An entry added to the format must
            // be added here as well.
            foreach (var (key, _) in _d)
                if (key is not ("about" or "scene" or "next" or "menu" or "echo" or "music" or "palette" or "accent" or "environment"
                    or "floor" or "run" or "runOn" or "tutorial" or "teach" or "track" or "items" or "explosions"))
                    Fault("/" + key, $"unknown entry '{key}'");

            var run = Obj("run", required: true);
            var env = Obj("environment", required: true);
            // Obj has already reported what is missing. The sizes below depend on these two, so
            // there is nothing useful to go on with.
            if (run == null || env == null) return;
            _distanceOf = Num(run, "/run", "Distance_of", required: true) ?? 0;
            // The pattern does not match null, so a missing clock gets only the fault from Num and
            // not this one as well.
            if (Num(run, "/run", "_Time", required: true) is <= 0) Fault("/run/_Time", "the starting clock must be above 0");
            if (run["Max_speed"] is not JsonArray { Count: > 0 }) Fault("/run", "run needs Max_speed, one top speed per stage");
            if (_distanceOf <= 0) Fault("/run/Distance_of", "Distance_of must be above 0");
            _palette = Str("palette", required: true) ?? "";
            _teach = _d["teach"]?.GetValue<bool>() ?? false;
            _accent = _d["accent"];
            float runOn = (float?)Num(_d, "", "runOn") ?? 160f;
            // Enough whole modules to cover the finish at one past the distance plus the run-on.
            // With Distance_of 500 and the default runOn of 160, (500 + 1 + 160 + 40) / 80 = 8.76
            // gives 9 modules, and the track ends at -40 + 9 * 80 = 680.
            int modules = (int)Math.Ceiling((_distanceOf + 1 + runOn - TrackStart) / ModuleLength);
            if (modules < LiveModules) modules = LiveModules;
            _trackEnd = TrackStart + modules * ModuleLength;
            _moduleItems = Enumerable.Range(0, modules).Select(_ => new List<JsonObject>()).ToArray();

            var sections = Sections(modules);
            _sections = sections;
            // Needs the palette, the teach flag, the accent, the track's end and the module lists
            // set above, since placing an item reads them. Faulty entries are skipped and the rest
            // still placed, so Check sees as much of the level as it can.
            Items();
            // The finish frame closes the run one unit past its length, in the module it falls in.
            AddToModule(_distanceOf + 1, new JsonObject
            {
                ["prefab"] = PalettePrefab("finish", "/palette"),
                ["name"] = "Finish Line",
                ["position"] = Vec(0, 0, _distanceOf + 1 - ModuleStart(ModuleOf(_distanceOf + 1))),
            });
            Check();
            // The tree is assembled only from a clean placement. Assembly can still find faults of
            // its own, such as a missing "next" or a section prefab the palette lacks; Compile's
            // last test catches those.
            if (_faults.Count > 0) return;

            var objects = new JsonArray
            {
                new JsonObject { ["name"] = "Environment", ["components"] = new JsonArray(With(new JsonObject { ["type"] = "Environment" }, env)) },
                new JsonObject { ["prefab"] = "level_audio" },
                Runner(run, env),
                Ui(),
                Explosions(),
                new JsonObject { ["prefab"] = "pyramides", ["children"] = PyramidList() },
                ModulesRoot(sections, modules),
            };
            if (_d["tutorial"]?.GetValue<bool>() == true) objects.Add(Tutorial());
            var scene = new JsonObject { ["objects"] = objects };

            var sb = new StringBuilder();
            // The description's "about" text heads the scene as comment lines, one for each array
            // element, or a single line for a plain string.
            foreach (var line in AboutLines()) sb.Append("// ").Append(line).Append('\n');
            sb.Append($"// Compiled by `shardway level build {_scene}` from content/levels/{_scene}.level.json: edit that, not this file.\n");
            sb.Append(CompactJsonWriter.Write(scene)).Append('\n');
            Output = sb.ToString();
        }

        private IEnumerable<string> AboutLines() => _d["about"] switch
        {
            JsonValue v => new[] { v.GetValue<string>() },
            JsonArray a => a.Select(n => n?.GetValue<string>() ?? ""),
            _ => Array.Empty<string>(),
        };

        // ---- the roots around the track ----

        private JsonObject Runner(JsonObject run, JsonObject env)
        {
            // Values are cloned because a JsonNode can have only one parent, and these still
            // belong to the description; assigning them directly would throw.
            var set = new JsonObject
            {
                ["Main Camera/Camera.background"] = env["fogColor"]?.DeepClone(),
                ["Main Camera/BaseSystem.Echo"] = _d["echo"]?.GetValue<bool>() ?? false,
            };
            // Each entry of "run" is passed on under its own name, so Max_speed becomes "Main
            // Camera/BaseSystem.Max_speed". Names are not checked here. The loop comes after the
            // fixed entries, so an "Echo" inside "run" replaces the one set above.
            foreach (var (key, value) in run) set["Main Camera/BaseSystem." + key] = value?.DeepClone();
            return new JsonObject { ["prefab"] = "level_runner", ["set"] = set };
        }

        private JsonObject Ui()
        {
            var set = new JsonObject
            {
                ["GameUI.Scene_is"] = _scene,
                ["GameUI.Next_is"] = Str("next", required: true),
                ["GameUI.Menu_is"] = Str("menu", required: true),
                ["AudioSource.clip"] = Str("music", required: true),
            };
            // Without an accent the entry is left out and the prefab's own colour stands.
            if (_accent != null) set["HUD/Way/Image.color"] = Alpha(_accent, 0.95);
            return new JsonObject { ["prefab"] = "level_ui", ["set"] = set };
        }

        private JsonObject Explosions()
        {
            // The extra spin makes a shot slab tumble over instead of sliding on upright.
            var e = _d["explosions"] as JsonObject;
            // Read once with defaults of 16 and 3, then cloned again for each of the three
            // explosions, as one node cannot sit in three places.
            var force = e?["ExplosionForce"]?.DeepClone() ?? 16;
            var radius = e?["Multi_radius"]?.DeepClone() ?? 3;
            var set = new JsonObject();
            for (int k = 1; k <= 3; k++)
            {
                set[$"Explosion {k}/Explosion.ExplosionForce"] = force.DeepClone();
                set[$"Explosion {k}/Explosion.Multi_radius"] = radius.DeepClone();
            }
            return new JsonObject { ["prefab"] = "explosions", ["set"] = set };
        }

        private static JsonObject Tutorial() => new()
        {
            ["name"] = "Tutorial",
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Canvas",
                ["referenceWidth"] = 1280,
                ["referenceHeight"] = 720,
                ["match"] = 0.5,
                ["sortOrder"] = -1,
            }),
            ["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "Tutorial Hint",
                ["components"] = new JsonArray(
                    new JsonObject
                    {
                        ["type"] = "UIRect",
                        ["anchorMin"] = Vec2(0.5, 0),
                        ["anchorMax"] = Vec2(0.5, 0),
                        ["pivot"] = Vec2(0.5, 0),
                        ["anchoredPosition"] = Vec2(0, 70),
                        ["sizeDelta"] = Vec2(210, 210),
                    },
                    new JsonObject
                    {
                        ["type"] = "Image",
                        ["color"] = new JsonArray(1, 1, 1, 0),
                        ["raycastTarget"] = false,
                        ["sprite"] = "hint_tap",
                        ["preserveAspect"] = true,
                    },
                    new JsonObject { ["type"] = "StudyOfPlayer", ["Slabs"] = "hint_obstacle", ["Collision_spr"] = "hint_collision" }),
                ["children"] = new JsonArray(HintCaption()),
            }),
        };

        // The words under the hint pictures: what each one asks of the player.
        private static JsonObject HintCaption() => new()
        {
            ["name"] = "Caption",
            ["components"] = new JsonArray(
                new JsonObject
                {
                    ["type"] = "UIRect",
                    ["anchorMin"] = Vec2(0.5, 0),
                    ["anchorMax"] = Vec2(0.5, 0),
                    ["pivot"] = Vec2(0.5, 1),
                    ["anchoredPosition"] = Vec2(0, -8),
                    ["sizeDelta"] = Vec2(760, 34),
                },
                new JsonObject
                {
                    ["type"] = "Text",
                    ["fontSize"] = 24,
                    ["color"] = new JsonArray(1, 1, 1, 0),
                    ["alignment"] = "Center",
                    ["raycastTarget"] = false,
                    ["wrap"] = false,
                    ["shadow"] = true,
                },
                new JsonObject
                {
                    ["type"] = "HintCaption",
                    ["Hint"] = new JsonObject { ["object"] = "Tutorial/Tutorial Hint", ["component"] = "Image" },
                    ["Sprites"] = new JsonArray("hint_tap", "hint_obstacle", "hint_collision"),
                    ["Captions"] = new JsonArray(
                        "Tap the glass pyramids: each one adds time",
                        "A block in your way? One shot costs less than a hit",
                        "Whatever reaches you costs seconds and shakes the view"),
                }),
        };

        private JsonArray PyramidList()
        {
            // Pyramids in the order of the track, so their numbers read front to back; a platform's reference
            // follows its pyramid's number.
            var list = new JsonArray();
            // Sorted by z, and by order of placement where two share the same z, so the numbering
            // does not vary from one build to the next.
            foreach (var (_, _, node) in _pyramidOrder.OrderBy(p => p.Z).ThenBy(p => p.Order))
            {
                string name = $"Pyramid {list.Count + 1}";
                node["name"] = name;
                // Writes into the same object that the platform's "set" already holds, so the
                // platform points at the final name without being looked up again.
                if (_carriers.TryGetValue(node, out var reference)) reference["object"] = $"Pyramides/{name}/Whole";
                list.Add(node);
            }
            return list;
        }

        private JsonObject ModulesRoot(string[] sections, int modules)
        {
            var floor = _d["floor"] as JsonObject;
            // Without a "floor" entry, or without its ends, the floor reaches 10 units beyond the
            // track both ways, starting at z -50.
            float from = (float?)Num(floor, "/floor", "from") ?? TrackStart - 10;
            float to = (float?)Num(floor, "/floor", "to") ?? _trackEnd + 10;
            var components = new JsonArray(new JsonObject
            {
                ["type"] = "MeshRenderer",
                ["mesh"] = "box",
                ["color"] = floor?["color"]?.DeepClone() ?? new JsonArray(0.12, 0.12, 0.14, 1),
                ["specular"] = floor?["specular"]?.DeepClone() ?? 0.5,
            });
            if (floor?["reflection"] is JsonObject reflection)
                components.Add(With(new JsonObject { ["type"] = "PlanarReflection" }, reflection));
            components.Add(new JsonObject { ["type"] = "BoxCollider", ["size"] = new JsonArray(1, 1, 1) });
            // The floor runs under everything but the bridges; a bridge has a glass deck of its own. Both are
            // supports that are never switched off, so what stands on them stands from the first step.
            var children = new JsonArray();
            var pieces = FloorPieces(from, to);
            for (int i = 0; i < pieces.Count; i++)
            {
                var (a, b) = pieces[i];
                // Each piece gets its own copy of the components, since the nodes cannot be shared
                // between objects.
                var bed = (JsonArray)components.DeepClone();
                // Only the first piece keeps its planar reflection. The loop counts down so that
                // removing an entry does not shift those still to be looked at.
                if (i > 0)
                    for (int c = bed.Count - 1; c >= 0; c--)
                        if (bed[c]!["type"]!.GetValue<string>() == "PlanarReflection") bed.RemoveAt(c);
                // A box of height 1 centred at y -0.5 has its top at y 0. The bridge decks, 0.2
                // high and centred at -0.1, end at the same height, so the surface is level where
                // floor and bridge meet. Change one and the other must follow.
                children.Add(new JsonObject
                {
                    ["name"] = i == 0 ? "Track Bed" : $"Track Bed {i + 1}",
                    ["layer"] = "Track",
                    ["position"] = Vec(0, -0.5, (a + b) / 2),
                    ["scale"] = Vec(13, 1, b - a),
                    ["components"] = bed,
                });
            }
            // Decks are inserted at the front in track order, ahead of the plinths and ledges that
            // placing the pyramids has already added.
            int decks = 0;
            foreach (var (a, b) in BridgeStretches())
                _supports.Insert(decks++, new JsonObject
                {
                    ["name"] = Next("Bridge Deck"),
                    ["layer"] = "Track",
                    ["position"] = Vec(0, -0.1, (a + b) / 2),
                    ["scale"] = Vec(BridgeWidth, 0.2, b - a),
                    ["components"] = new JsonArray(
                        new JsonObject
                        {
                            ["type"] = "MeshRenderer",
                            ["mesh"] = "box",
                            ["material"] = "Glass",
                            ["color"] = Alpha(_d["environment"]?["glassColor"] ?? new JsonArray(0.65, 0.88, 1, 0.28), 0.35),
                            ["specular"] = 0.9,
                        },
                        new JsonObject { ["type"] = "BoxCollider", ["size"] = new JsonArray(1, 1, 1) }),
                });
            // The supports list is attached here as it stands, so Items must have run and the
            // decks must be in. It can be given a parent once only, which is one reason
            // ModulesRoot is called once per compile.
            children.Add(new JsonObject { ["name"] = "Supports", ["children"] = _supports });
            // With 9 modules, 0 to 2 start active, module 0's switch wakes 3 and module 5's wakes
            // 8. Modules 6 to 8 have nothing three ahead, so their switches are told not to
            // activate. Module 0's switch stands at z -40 + 110 = 70.
            for (int k = 0; k < modules; k++)
            {
                var module = new JsonObject { ["name"] = $"Module {k}" };
                if (k >= LiveModules) module["active"] = false;
                module["position"] = Vec(0, 0, ModuleStart(k));
                var kids = new JsonArray();
                // Four sections of 20 units fill the 80 of a module. Sections returns exactly four
                // names per module, so this index stays in range; changing either length means
                // changing the 4 here and there.
                for (int s = 0; s < 4; s++)
                    kids.Add(new JsonObject
                    {
                        ["prefab"] = PalettePrefab(sections[k * 4 + s], "/track"),
                        ["name"] = $"Section {s + 1}",
                        ["position"] = Vec(0, 0, s * SectionLength),
                    });
                foreach (var item in _moduleItems[k]) kids.Add(item);
                // 30 units past its own end the module hands over: it goes, the one three ahead wakes.
                kids.Add(new JsonObject
                {
                    ["prefab"] = "track_switch",
                    ["name"] = "Switch",
                    ["position"] = Vec(0, 0, ModuleLength + 30),
                    ["set"] = k + LiveModules < modules
                        ? new JsonObject { ["ModuleActions.NextModule"] = new JsonObject { ["object"] = $"Modules/Module {k + LiveModules}" } }
                        : new JsonObject { ["ModuleActions.ActivateNext"] = false },
                });
                module["children"] = kids;
                children.Add(module);
            }
            return new JsonObject { ["name"] = "Modules", ["children"] = children };
        }

        // ---- sections ----

        private const float BridgeWidth = 7.4f;

        // The stretches of track that are bridges, as [from, to) in z.
        private List<(float From, float To)> BridgeStretches()
        {
            var list = new List<(float, float)>();
            for (int s = 0; s < _sections.Length; s++)
            {
                if (_sections[s] != "bridge") continue;
                float a = TrackStart + s * SectionLength, b = a + SectionLength;
                // Neighbouring bridge sections join into one stretch, so they get one deck:
                // sections 4 and 5 cover 40 to 60 and 60 to 80 and become 40 to 80. The exact
                // comparison holds because these ends are whole numbers.
                if (list.Count > 0 && list[^1].Item2 == a) list[^1] = (list[^1].Item1, b);
                else list.Add((a, b));
            }
            return list;
        }

        private List<(float From, float To)> FloorPieces(float from, float to)
        {
            // The floor with the bridges cut out: from -50 to 690 with a bridge from 40 to 80
            // gives -50 to 40 and 80 to 690. Empty pieces are left out, and the Max keeps a bridge
            // that ends before the floor starts from pulling the start back.
            var pieces = new List<(float, float)>();
            float at = from;
            foreach (var (a, b) in BridgeStretches())
            {
                if (a > at) pieces.Add((at, a));
                at = Math.Max(at, b);
            }
            if (to > at) pieces.Add((at, to));
            return pieces;
        }

        /// <summary>The section kind at a distance, or null off the track.</summary>
        private string? SectionAt(float z)
        {
            // Floor and not a plain cast, because a cast rounds toward zero: z -45 gives -0.25,
            // which must become -1 (off the track) and not section 0. Inside, z 45 gives 4.25 and
            // so section 4.
            int s = (int)MathF.Floor((z - TrackStart) / SectionLength);
            return s >= 0 && s < _sections.Length ? _sections[s] : null;
        }

        private string[] Sections(int modules)
        {
            // Null marks a section that no entry has covered yet; the scan for gaps below depends
            // on it.
            var kinds = new string?[modules * 4];
            if (_d["track"] is not JsonArray track)
            {
                Fault("/track", "the description needs a track: a list of {\"from\", \"to\", \"section\" or \"pattern\"}");
                // Stands in plain halls so that the items can still be placed and checked after
                // this fault. The result is not written out, because the fault blocks the scene.
                return kinds.Select(k => "hall").ToArray();
            }
            for (int i = 0; i < track.Count; i++)
            {
                string at = $"/track[{i}]";
                if (track[i] is not JsonObject t)
                {
                    Fault(at, "a track entry is an object");
                    continue;
                }
                float from = (float?)Num(t, at, "from") ?? TrackStart;
                float to = (float?)Num(t, at, "to") ?? _trackEnd;
                string[] pattern = t["section"] is JsonValue sv ? new[] { sv.GetValue<string>() }
                    : t["pattern"] is JsonValue pv ? pv.GetValue<string>().Split(' ', StringSplitOptions.RemoveEmptyEntries)
                    : Array.Empty<string>();
                if (pattern.Length == 0)
                {
                    Fault(at, "a track entry needs \"section\" or \"pattern\"");
                    continue;
                }
                // Both ends must lie on the 20-unit grid that starts at -40: from 0 passes, as 40
                // divides evenly, while from 10 leaves 10 over and is refused. An empty or
                // reversed stretch is refused too.
                if ((from - TrackStart) % SectionLength != 0 || (to - TrackStart) % SectionLength != 0 || to <= from)
                {
                    Fault(at, $"sections are {SectionLength} units long from z {TrackStart}: from {from} to {to} does not fall on them");
                    continue;
                }
                foreach (var kind in pattern)
                    if (Array.IndexOf(SectionKinds, kind) < 0) Fault(at, $"unknown section '{kind}' (sections: {string.Join(", ", SectionKinds)})");
                int first = (int)((from - TrackStart) / SectionLength), last = (int)((to - TrackStart) / SectionLength);
                // The pattern repeats from the entry's own start: "hall arches" from 0 to 60 fills
                // sections 2, 3 and 4 with hall, arches, hall. Later entries overwrite earlier
                // ones where they overlap, and what runs past the last module is cut off.
                for (int s = first, k = 0; s < last && s < kinds.Length; s++, k++) kinds[s] = pattern[k % pattern.Length];
            }
            // Reports the first gap and stops, so one missing stretch does not give a fault for
            // each of its sections.
            for (int s = 0; s < kinds.Length; s++)
                if (kinds[s] == null)
                {
                    Fault("/track", $"no section from z {TrackStart + s * SectionLength} to {TrackStart + (s + 1) * SectionLength} (the track runs to {_trackEnd})");
                    break;
                }
            return kinds.Select(k => k ?? "hall").ToArray();
        }

        // ---- items ----

        private void Items()
        {
            if (_d["items"] is not JsonArray items)
            {
                Fault("/items", "the description needs items");
                return;
            }
            for (int i = 0; i < items.Count; i++)
            {
                string at = $"/items[{i}]";
                if (items[i] is not JsonObject item)
                {
                    Fault(at, "an item is an object");
                    continue;
                }
                // The item's own line goes along to whatever is made on its behalf, such as signs,
                // gantries and supports, so their faults point at the entry that caused them.
                Item(item, at, _lines.Line(at));
            }
        }

        private void Item(JsonObject item, string at, int line)
        {
            // The list covers the kinds together; it does not test whether an entry means anything
            // for this particular kind.
            foreach (var (key, _) in item)
                if (key is not ("at" or "put" or "x" or "y" or "turn" or "rotation" or "name" or "set" or "warn" or "point" or "on" or "tutorial" or "pyramid" or "show" or "color"))
                    Fault(at + "/" + key, $"unknown item entry '{key}'");
            string? put = item["put"]?.GetValue<string>();
            if (put == null || !Kinds.TryGetValue(put, out var kind))
            {
                Fault(at, put == null ? "an item needs \"put\"" : $"unknown item '{put}' (items: {string.Join(", ", Kinds.Keys)})");
                return;
            }
            // Without a distance nothing can be placed. Num has reported it, so the item is simply
            // dropped.
            if (Num(item, at, "at", required: true) is not { } z) return;
            float x = (float?)Num(item, at, "x") ?? 0f;
            float y = (float?)Num(item, at, "y") ?? kind.Y;
            string what = $"{put} at {Fmt(z)}";

            // Pyramids take a path of their own: they hang under one shared root instead of a
            // module. Besides the position, only "turn", "on" and "tutorial" are read for them.
            if (put == "pyramid")
            {
                Pyramid(item, at, line, x, y, z, carried: false);
                return;
            }
            // With "teach" on, the first item of a kind gets a sign without being asked. An entry
            // that has "warn" or "point", even set to false, opts out and does not count as
            // taught, so the next of its kind gets the sign.
            if (_teach && !_taught.Contains(put) && kind.Stem is not ("Sign" or "Gantry" or "Valve" or "Gate") && item["warn"] == null && item["point"] == null)
            {
                _taught.Add(put);
                if (put == "platform") Sign("arrow", x, 3.2f, z, line);
                else Sign("notify", 0, 4.2f, z - 30, line);
            }
            // The sign stands 30 units before the item, in the middle of the track. Sign moves it
            // up to z 0 when that would fall before the start.
            if (item["warn"]?.GetValue<bool>() == true) Sign("notify", 0, 4.2f, z - 30, line);

            string prefab = kind.Prefab;
            if (put == "gantry") prefab = PalettePrefab("gantry", at);
            // This gantry and the rope's beam go straight into the module and not into the placed
            // list. Check therefore doesn't see them and can't take a pendulum and the gantry it
            // hangs from for two things in one place.
            if (put == "pendulum") Add(z, "Gantry", PalettePrefab("gantry", at), 0, 4.6f, z, null, null, line);
            if (put == "rope") Add(z, "Rope Beam", PalettePrefab("gantry", at), 0, 6.3f, z, null, null, line);

            var set = item["set"] is JsonObject s ? (JsonObject)s.DeepClone() : null;
            if (put == "sign")
            {
                string show = item["show"]?.GetValue<string>() ?? "notify";
                if (show is not ("notify" or "arrow"))
                {
                    Fault(at + "/show", $"a sign shows \"notify\" or \"arrow\", not '{show}'");
                    return;
                }
                // Written after the description's own "set" was copied, so for the picture and its
                // colour "show" and "color" win over "set".
                set ??= new JsonObject();
                set["Picture/SpriteRenderer.sprite"] = show == "arrow" ? "Arrow" : "Notify";
                set["Picture/SpriteRenderer.color"] = item["color"]?.DeepClone() ?? SignColour(show);
            }
            if (put == "platform" && item["pyramid"] is { } carried)
            {
                // Anything that is not an object, such as true, means a pyramid with the defaults:
                // 1.5 to the left of the platform's x and at height 0.35. A platform at x 2
                // carries its pyramid at x 0.5.
                var p = carried as JsonObject ?? new JsonObject();
                float px = (float?)Num(p, at + "/pyramid", "x") ?? x - 1.5f;
                float py = (float?)Num(p, at + "/pyramid", "y") ?? 0.35f;
                var pyramid = Pyramid(p, at + "/pyramid", line, px, py, z, carried: true);
                set ??= new JsonObject();
                // The path stays empty until PyramidList has numbered the pyramids. The
                // description's "set" is copied over it afterwards, so a Pyramide_on_this given
                // there takes its place.
                var reference = new JsonObject { ["object"] = "", ["component"] = "CrashFull" };
                _carriers[pyramid] = reference;
                var withRef = new JsonObject { ["PlatformControl.Pyramide_on_this"] = reference };
                foreach (var (k, v) in set) withRef[k] = v?.DeepClone();
                set = withRef;
            }
            // A full "rotation" wins over "turn". Kinds marked Turned get a rotation even when
            // none is given, a turn of 0; the others are left without the entry.
            JsonNode? rotation = item["rotation"]?.DeepClone() ?? (item["turn"] != null || kind.Turned ? Vec(0, (float?)Num(item, at, "turn") ?? 0, 0) : null);
            var node = Add(z, item["name"]?.GetValue<string>() ?? kind.Stem, prefab, x, y, z, rotation, set, line, named: item["name"] != null);
            // Only what Add accepted is checked further, so an item off the track gives one fault
            // and not a string of them. The record keeps the track's z, where the node holds the
            // one relative to its module.
            if (node != null) _placed.Add(new Placed(what, x, y, z, kind, line));
            if (item["point"]?.GetValue<bool>() == true) Sign("arrow", x, y + 3.2f, z, line);
        }

        private JsonObject Pyramid(JsonObject item, string at, int line, float x, float y, float z, bool carried)
        {
            // A support sets the height itself and overrides any "y": 2.5 on a plinth, which
            // stands on the floor, and 3.2 on a ledge, which hangs at that same height.
            string? on = item["on"]?.GetValue<string>();
            string? prefab = item["tutorial"]?.GetValue<bool>() == true ? "level_tutorial_pyramid" : "pyramid";
            if (on == "plinth")
            {
                y = 2.5f;
                Support("plinth", x, 0, z, null, line);
            }
            else if (on == "ledge")
            {
                if (Math.Abs(Math.Abs(x) - 5f) > 0.01f) Fault(at + "/x", $"a ledge stands against a wall: x is 5 or -5, not {Fmt(x)}");
                y = 3.2f;
                // The ledge on the left wall is turned half round; the one on the right needs no
                // rotation.
                Support("ledge", x, 3.2f, z, x < 0 ? Vec(0, 180, 0) : null, line);
            }
            else if (on != null) Fault(at + "/on", $"a pyramid stands on \"plinth\" or \"ledge\", not '{on}'");
            var set = new JsonObject { ["Reflection/MeshRenderer.enabled"] = false };
            // Only a pyramid carried by a platform starts kinematic; one standing on the track is
            // left as the prefab has it.
            if (carried) set["Whole/Rigidbody.isKinematic"] = true;
            var node = new JsonObject
            {
                ["prefab"] = prefab,
                ["name"] = "",
                ["position"] = Vec(x, y, z),
                ["rotation"] = Vec(0, (float?)Num(item, at, "turn") ?? 0, 0),
                ["set"] = set,
            };
            // The count before the add is the pyramid's place in the order of entry. The node's
            // name stays empty until PyramidList gives it, and its z is the distance along the
            // track, not relative to a module.
            _pyramidOrder.Add((z, _pyramidOrder.Count, node));
            _placed.Add(new Placed($"pyramid at {Fmt(z)}", x, y, z, Kinds["pyramid"], line, carried));
            // The node is returned even after this fault, because a carrying platform needs it as
            // a dictionary key.
            if (z < 0 || z > _distanceOf) Fault(at, $"pyramid at {Fmt(z)} is outside the run (0 to {Fmt(_distanceOf)})");
            return node;
        }

        private void Support(string kind, float x, float y, float z, JsonNode? rotation, int line)
        {
            _supportsPlaced.Add((kind, x, z, line));
            var node = new JsonObject
            {
                ["prefab"] = PalettePrefab(kind, "/palette"),
                ["name"] = Next(kind == "plinth" ? "Plinth" : "Ledge", shared: "Support"),
                ["position"] = Vec(x, y, z),
            };
            if (rotation != null) node["rotation"] = rotation;
            _supports.Add(node);
        }

        private void Sign(string show, float x, float y, float z, int line)
        {
            var set = new JsonObject
            {
                ["Picture/SpriteRenderer.sprite"] = show == "arrow" ? "Arrow" : "Notify",
                ["Picture/SpriteRenderer.color"] = SignColour(show),
            };
            // A warning for an item at 20 would stand at -10, behind the start, and is put at 0
            // instead.
            Add(Math.Max(z, 0), "Sign", "level_sign", x, y, Math.Max(z, 0), null, set, line);
        }

        private JsonNode SignColour(string show) =>
            show == "arrow" && _accent != null ? Alpha(_accent, 1) : new JsonArray(1, 0.8, 0.3, 1);

        private JsonObject? Add(float z, string stem, string prefab, float x, float y, float worldZ, JsonNode? rotation, JsonObject? set, int line, bool named = false)
        {
            // The end is excluded because a z equal to it would belong to a module one past the
            // last, and the list lookup below would throw. This test must stay ahead of it.
            if (worldZ < TrackStart || worldZ >= _trackEnd)
            {
                _faults.Add($"{_path}:{line}: {stem.ToLowerInvariant()} at {Fmt(worldZ)} is outside the track ({TrackStart} to {_trackEnd})");
                return null;
            }
            if (!_prefabExists(prefab))
            {
                _faults.Add($"{_path}:{line}: no prefab '{prefab}'");
                return null;
            }
            // The position becomes relative to the module: z 130 falls in module 2, which starts
            // at 120, so 10 is written. A name from the description is kept as it is; otherwise
            // the stem gets the next number.
            var node = new JsonObject
            {
                ["prefab"] = prefab,
                ["name"] = named ? stem : Next(stem),
                ["position"] = Vec(x, y, worldZ - ModuleStart(ModuleOf(worldZ))),
            };
            if (rotation != null) node["rotation"] = rotation;
            if (set != null) node["set"] = set;
            _moduleItems[ModuleOf(worldZ)].Add(node);
            return node;
        }

        private void AddToModule(float z, JsonObject node)
        {
            int k = ModuleOf(z);
            // Used for the finish frame, whose place comes from Distance_of. A distance already
            // reported as wrong can point outside the modules; it is then skipped so that the
            // remaining checks still run.
            if (k >= 0 && k < _moduleItems.Length) _moduleItems[k].Add(node);
        }

        private string Next(string stem, string? shared = null)
        {
            string key = shared ?? stem;
            int n = _counters.GetValueOrDefault(key) + 1;
            _counters[key] = n;
            return $"{stem} {n}";
        }

        private string PalettePrefab(string kind, string at)
        {
            // Example: palette "dusk" and kind "hall" ask for "dusk_hall". A missing palette
            // leaves the name empty and was reported when it was read, so the lookup is skipped
            // and doesn't repeat the fault for each prefab.
            string name = _palette + "_" + kind;
            if (_palette.Length > 0 && !_prefabExists(name)) Fault(at, $"the palette '{_palette}' has no '{kind}' ({name}.prefab.json)");
            return name;
        }

        // ---- the checks ----

        private void Check()
        {
            foreach (var p in _placed)
            {
                // A pyramid on the floor must stay within 4.5 of the middle. One raised to y 1 or
                // more, or carried, may go out to 5.99; without that a ledge pyramid at x 5 would
                // be refused.
                float limit = p.Kind.Stem == "Pyramid" && p.Y < 1f && !p.Carried ? 4.5f : HalfWidth - 0.01f;
                if (MathF.Abs(p.X) > limit)
                    _faults.Add($"{_path}:{p.Line}: {p.What} is outside the track (x {Fmt(p.X)}; the floor runs from -{Fmt(limit)} to {Fmt(limit)})");
                if (p.Kind.Obstacle && !p.Kind.Trigger && p.Z > _distanceOf)
                    _faults.Add($"{_path}:{p.Line}: {p.What} is past the finish at {Fmt(_distanceOf)}");
                if (p.Z < 0 && p.Kind.Solid)
                    _faults.Add($"{_path}:{p.Line}: {p.What} is behind the camera's start");
            }
            // The bridge and the tunnel are narrower than the hall, and the tunnel is low.
            foreach (var p in _placed)
            {
                string? section = SectionAt(p.Z);
                // Off the track SectionAt gives null, which also ends here.
                if (section is not ("bridge" or "tunnel")) continue;
                if (MathF.Abs(p.X) > NarrowHalfWidth && p.Kind.Stem != "Sign")
                    _faults.Add($"{_path}:{p.Line}: {p.What} is outside the {section} (x {Fmt(p.X)}; it runs from -{Fmt(NarrowHalfWidth)} to {Fmt(NarrowHalfWidth)})");
                if (section == "tunnel" && p.Kind.Stem is "Pendulum" or "Rope" or "Pod" or "Gantry" && !p.Carried)
                    _faults.Add($"{_path}:{p.Line}: {p.What} does not fit in the tunnel (a ceiling at 4.6, walls at 3.4)");
            }
            // Ledges are refused here outright. A plinth passes up to x 2.6, and the camera's path
            // below asks for at least 2.2, so between those two is the only room for one in a
            // bridge or a tunnel.
            foreach (var (kind, sx, sz, line) in _supportsPlaced)
                if (SectionAt(sz) is "bridge" or "tunnel" && !(kind == "plinth" && MathF.Abs(sx) <= NarrowHalfWidth))
                    _faults.Add($"{_path}:{line}: a {kind} at {Fmt(sz)} has no wall to stand against in the {SectionAt(sz)}");
            // Two things in one place: solid items whose footprints meet.
            var solid = _placed.Where(p => p.Kind.Solid && !p.Kind.Trigger).OrderBy(p => p.Z).ToList();
            // The list is sorted by z, so the inner loop can stop once the gap reaches 1: from
            // there on the items are further apart than the 0.8 tested below.
            for (int i = 0; i < solid.Count; i++)
                for (int j = i + 1; j < solid.Count && solid[j].Z - solid[i].Z < 1f; j++)
                {
                    var a = solid[i];
                    var b = solid[j];
                    // A carried pyramid is meant to sit close to its platform, so pairs that
                    // include one are not compared.
                    if (a.Carried || b.Carried) continue;
                    float dx = a.X - b.X, dz = a.Z - b.Z;
                    float dy = a.Y - b.Y;
                    // Distance in all three axes, compared as squares. Items 0.5 apart in both x
                    // and z at one height give 0.5, below 0.64, and clash; a pod on the floor
                    // under a pendulum at 4.6 does not.
                    if (dx * dx + dy * dy + dz * dz < 0.8f * 0.8f)
                        _faults.Add($"{_path}:{b.Line}: {b.What} is in the same place as {a.What} (line {a.Line})");
                }
            // A stretch no player gets through: something that cannot be shot standing in the camera's path,
            // or obstacles in the way too close together to shoot one after the other.
            foreach (var p in _placed)
            {
                // Tests the item's centre, not its width.
                bool inPath = MathF.Abs(p.X) < 1.2f;
                if (inPath && p.Kind.Stem == "Valve")
                    _faults.Add($"{_path}:{p.Line}: {p.What} stands in the camera's path and cannot be shot");
                if (inPath && p.Kind.Stem == "Gantry" && p.Y < CameraHeight + 2f)
                    _faults.Add($"{_path}:{p.Line}: {p.What} hangs in the camera's path and cannot be shot");
            }
            // Supports have a list of their own, so they are tested apart from the items, and with
            // a wider margin: 2.2 against 1.2.
            foreach (var (kind, sx, sz, line) in _supportsPlaced)
                if (kind == "plinth" && MathF.Abs(sx) < 2.2f)
                    _faults.Add($"{_path}:{line}: the plinth at {Fmt(sz)} stands in the camera's path and cannot be shot");
            // Something in the way within reach of the start: the camera is on it before anyone could shoot.
            foreach (var p in _placed)
                if (p.Kind is { Obstacle: true, Trigger: false } && p.Kind.Stem != "Rope" && MathF.Abs(p.X) < 1f && p.Z >= 0 && p.Z < ReactionDistance)
                    _faults.Add($"{_path}:{p.Line}: {p.What} stands in the camera's path {Fmt(p.Z)} units from the start: the camera reaches it before anyone could shoot (keep such obstacles {ReactionDistance} units on)");
        }

        // ---- helpers ----

        private float ModuleStart(int k) => TrackStart + k * ModuleLength;

        /// <summary>
        /// Floor keeps a z before the track negative instead of rounding it up to module 0. The
        /// result is not limited to the modules there are; callers test the range before they
        /// index.
        /// </summary>
        private int ModuleOf(float z) => (int)MathF.Floor((z - TrackStart) / ModuleLength);

        private JsonObject? Obj(string key, bool required = false)
        {
            if (_d[key] is JsonObject o) return o;
            // An optional entry of the wrong type is a fault too. A JSON null reads as null here
            // and counts as absent. Str and Num follow the same rule.
            if (required || _d[key] != null) Fault("/" + key, $"the description needs \"{key}\" as an object");
            return null;
        }

        private string? Str(string key, bool required = false)
        {
            if (_d[key] is JsonValue v && v.TryGetValue<string>(out var s)) return s;
            if (required || _d[key] != null) Fault("/" + key, $"the description needs \"{key}\" as a text");
            return null;
        }

        private float? Num(JsonObject? o, string at, string key, bool required = false)
        {
            // Null means absent or faulty, and callers go on with a default either way. The fault,
            // once recorded, keeps that default from reaching a finished scene. A null object is
            // allowed and reads as if the entry were absent.
            if (o?[key] is JsonValue v && v.TryGetValue<double>(out var d)) return (float)d;
            if (o?[key] != null || required) Fault(at + "/" + key, $"\"{key}\" must be a number");
            return null;
        }

        private static JsonObject With(JsonObject target, JsonObject fields)
        {
            // Fields replace what the target already has under the same name, so a "type" among
            // them would win over the one given by the caller.
            foreach (var (k, v) in fields) target[k] = v?.DeepClone();
            return target;
        }

        private static JsonNode Alpha(JsonNode colour, double alpha)
        {
            // Takes the first three channels and replaces any fourth, so a colour may be given
            // with or without alpha but needs at least three numbers.
            var a = colour.AsArray();
            return new JsonArray(a[0]!.DeepClone(), a[1]!.DeepClone(), a[2]!.DeepClone(), alpha);
        }

        /// <summary>
        /// Goes through Round, so whole numbers come out as integers (40, not 40.0) and the rest
        /// with at most four decimals. Vec2 writes its fixed numbers as they are.
        /// </summary>
        private static JsonArray Vec(double x, double y, double z) => new(Round(x), Round(y), Round(z));

        private static JsonArray Vec2(double x, double y) => new(x, y);

        // Floats from the description come back as the author wrote them (0.35, not 0.3499999940395355).
        private static JsonNode Round(double v)
        {
            double r = Math.Round(v, 4);
            // The limit of 1e9 keeps the cast to long within range. Text is made and read with the
            // invariant culture, so a decimal comma in the system's settings can't spoil it.
            return r == Math.Floor(r) && Math.Abs(r) < 1e9 ? JsonValue.Create((long)r) : JsonValue.Create(double.Parse(((float)r).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// For messages only: at most two decimals, and a point as the separator whatever the
        /// system's language.
        /// </summary>
        private static string Fmt(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
