/*
 * Builds ObjectNode trees from parsed JSON, for a whole scene or for one prefab. ReadObject is the
 * centre: it reads a plain object and recurses through ReadChildren, or hands an element with a
 * "prefab" key to ReadInstance, which gets a fresh copy from Expand and lays the instance's own
 * keys over it. The recursion shares the stack of open prefabs, the object count and a pool of key
 * sets. Faulty input is reported to the fault list and reading goes on with what is left. Fields
 * keep JsonElements, so the documents must stay undisposed while those values are read.
 */
using System.Numerics;
using System.Text.Json;

namespace Shardway.Engine.Content;

/// <summary>
/// Reads the object trees of scene and prefab files into nodes, expanding prefab instances with their
/// overrides. Faults name the file, the object's path and the key.
/// </summary>
internal sealed class SceneFileReader
{
    /// <summary>
    /// The most objects one scene or prefab may expand to, prefab instances included: far above any level
    /// (the largest has a few thousand), low enough that nested prefabs cannot eat the memory.
    /// </summary>
    public const int MaxObjects = 200_000;

    private readonly ContentCatalogue _catalogue;
    private readonly FaultList _faults;
    /// <summary>
    /// Names of the prefabs being expanded, outermost first; used to detect a prefab inside itself
    /// and to word faults.
    /// </summary>
    private readonly List<string> _prefabStack = new();
    /// <summary>
    /// Counts over the reader's whole life and is not reset between calls, so two reads with one
    /// reader share the limit.
    /// </summary>
    private int _objects;

    /// <summary>True when the expansion went past <see cref="MaxObjects"/> (a fault says so).</summary>
    public bool Overflowed => _objects > MaxObjects;

    public SceneFileReader(ContentCatalogue catalogue, FaultList faults)
    {
        _catalogue = catalogue;
        _faults = faults;
    }

    /// <summary>Reads a scene document: <c>{ "objects": [ ... ] }</c>.</summary>
    public List<ObjectNode> ReadScene(JsonElement root, string file)
    {
        var roots = new List<ObjectNode>();
        if (root.ValueKind != JsonValueKind.Object)
        {
            _faults.Add(file, "", "expected a JSON object with \"objects\"");
            return roots;
        }
        bool sawObjects = false;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "objects")
            {
                sawObjects = true;
                if (p.Value.ValueKind != JsonValueKind.Array) { _faults.Add(file, "", "objects: expected a list of objects"); continue; }
                int i = 0;
                foreach (var e in p.Value.EnumerateArray())
                {
                    var n = ReadObject(e, file, "", i++, null, null);
                    if (n != null) roots.Add(n);
                }
            }
            else _faults.Add(file, "", $"{p.Name}: unknown key (a scene file holds \"objects\")");
        }
        if (!sawObjects) _faults.Add(file, "", "objects: missing (expected a list of objects)");
        return roots;
    }

    /// <summary>Expands a prefab on its own, as an instance with no overrides (for checking the prefab file).</summary>
    public ObjectNode? ReadPrefabAlone(string name)
    {
        var src = _catalogue.GetPrefab(name);
        if (src == null)
        {
            _faults.Add($"no prefab named '{name}' in the content catalogue");
            return null;
        }
        return Expand(src);
    }

    /// <summary>Expands a prefab read from a file outside the catalogue.</summary>
    public ObjectNode? ReadPrefabAlone(PrefabSource src) => Expand(src);

    private static string Join(string parent, string name) => parent.Length == 0 ? name : name.Length == 0 ? parent : parent + "/" + name;

    /// <summary>Reads one object element. <paramref name="startsInstance"/> is set for a prefab's root object.</summary>
    private ObjectNode? ReadObject(JsonElement e, string file, string parentWhere, int index, ObjectNode? instanceRoot, string? prefabName, bool startsInstance = false)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            _faults.Add(file, Fallback(parentWhere, index), "expected an object");
            return null;
        }
        // Handed on before the count goes up, because the prefab's root is counted when Expand
        // comes back here; counting both would charge an instance twice. A prefab's root that is
        // itself an instance passes no enclosing root but sets the flag, so the new node becomes
        // that root.
        if (e.TryGetProperty("prefab", out _)) return ReadInstance(e, file, parentWhere, index, startsInstance ? null : instanceRoot, startsInstance);
        // Object 200,000 is still read, and 200,001 is refused with its whole subtree.
        if (++_objects > MaxObjects)
        {
            // Said once; every object after it is left out, so the rest of the expansion costs nothing.
            if (_objects == MaxObjects + 1)
            {
                string chain = _prefabStack.Count == 0 ? "" : $" (through the prefabs {string.Join(" > ", _prefabStack.Select(p => JsonText.Clip(p, 60)))})";
                _faults.Add(file, Fallback(parentWhere, index), $"the scene expands to more than {MaxObjects} objects{chain}");
            }
            return null;
        }

        // A prefab's root without a usable name takes the prefab's; another object gets its place,
        // "#1" for the first, so its children and faults still have a path.
        string? name = prefabName;
        if (e.TryGetProperty("name", out var nameEl))
        {
            if (IsObjectName(nameEl)) name = nameEl.GetString();
            else _faults.Add(file, Fallback(parentWhere, index), "name: expected a non-empty name without '/'");
        }
        else if (name == null) _faults.Add(file, Fallback(parentWhere, index), "name: missing");
        name ??= $"#{index + 1}";

        // Where starts from parentWhere, which Expand leaves empty, so objects of a prefab carry
        // paths within the prefab file and not within the scene.
        var node = new ObjectNode { Name = name, File = file, Where = Join(parentWhere, name) };
        // A prefab's root points to itself and the plain objects under it inherit that; objects
        // written directly in a scene have null.
        node.InstanceRoot = startsInstance ? node : instanceRoot;
        var seen = RentKeys();
        foreach (var p in e.EnumerateObject())
        {
            string key = p.Name;
            if (!seen.Add(key)) { _faults.Add(file, node.Where, $"{key}: given twice"); continue; }
            // ReadPose returns true for a key it knows even when the value is bad, so one mistake
            // does not also bring an "unknown key" fault.
            if (ReadPose(node, key, p.Value, file, node.Where)) continue;
            switch (key)
            {
                case "name":
                    break;
                case "components":
                    ReadComponents(node, p.Value, file);
                    break;
                case "children":
                    ReadChildren(node, p.Value, file, node.Where, node.InstanceRoot);
                    break;
                default:
                    _faults.Add(file, node.Where, $"{key}: unknown key (expected name, tag, layer, active, position, rotation, scale, components, children)");
                    break;
            }
        }
        ReturnKeys(seen);
        return node;
    }

    /// <summary>The path faults give an object that has no usable name: its place among its siblings.</summary>
    private static string Fallback(string parentWhere, int index) => Join(parentWhere, $"#{index + 1}");

    // Sets for the keys of one object, reused: objects nest, so one is in use per level of the tree.
    private readonly Stack<HashSet<string>> _keySets = new();

    /// <summary>
    /// Takes a cleared set from the pool or makes one. It must go back through ReturnKeys only when
    /// its loop is done, as nested objects rent sets of their own while the outer loop runs.
    /// </summary>
    private HashSet<string> RentKeys() => _keySets.TryPop(out var set) ? set : new HashSet<string>(StringComparer.Ordinal);

    private void ReturnKeys(HashSet<string> set)
    {
        set.Clear();
        _keySets.Push(set);
    }

    /// <summary>
    /// The slash separates names in paths, so a name holding one could not be reached by "set".
    /// </summary>
    private static bool IsObjectName(JsonElement e) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s && !s.Contains('/');

    /// <summary>Reads the keys an object and a prefab instance share; false when the key is not one of them.</summary>
    private bool ReadPose(ObjectNode node, string key, JsonElement v, string file, string where)
    {
        // On a bad value the fault is added and the node's property left as it was: the node's
        // default for a plain object, the prefab's value for an instance.
        switch (key)
        {
            case "tag":
                if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0) node.Tag = v.GetString()!;
                else _faults.Add(file, where, "tag: expected a non-empty string");
                return true;
            case "layer":
                // A whole number from 0 to 31 is taken as is; a string goes through LayerIndex,
                // whose -1 for an unknown name fails the range pattern and ends in the fault.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int l) && l is >= 0 and < ProjectSettings.LayerCount) node.Layer = l;
                else if (v.ValueKind == JsonValueKind.String && _catalogue.Settings.LayerIndex(v.GetString()!) is >= 0 and var li) node.Layer = li;
                else _faults.Add(file, where, $"layer: expected 0 to 31 or a layer name of project.json, not {JsonText.Short(v)}");
                return true;
            case "active":
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = v.GetBoolean();
                else _faults.Add(file, where, "active: expected true or false");
                return true;
            case "position":
                if (ReadVector(v) is not { } pos) _faults.Add(file, where, "position: expected [x, y, z]");
                else if (!WithinWorld(pos)) _faults.Add(file, where, $"position: {OutsideWorld}");
                else node.Position = pos;
                return true;
            case "rotation":
                if (ReadVector(v) is not { } rot) _faults.Add(file, where, "rotation: expected Euler angles [x, y, z] in degrees");
                else if (!WithinWorld(rot)) _faults.Add(file, where, $"rotation: {OutsideWorld}");
                else node.Rotation = rot;
                return true;
            case "scale":
                if (ReadVector(v) is not { } sc) _faults.Add(file, where, "scale: expected [x, y, z]");
                else if (!WithinWorld(sc)) _faults.Add(file, where, $"scale: {OutsideWorld}");
                else node.Scale = sc;
                return true;
            default:
                return false;
        }
    }

    private static readonly string OutsideWorld =
        $"expected finite numbers within the world bound (±{Physics.PhysicsValidation.WorldBound.ToString("0", System.Globalization.CultureInfo.InvariantCulture)})";

    /// <summary>
    /// A JSON number such as 1e39 becomes infinity when cast to float and is refused here, as is a
    /// value beyond the bound on either side of zero.
    /// </summary>
    private static bool WithinWorld(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        && MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))) <= Physics.PhysicsValidation.WorldBound;

    /// <summary>
    /// Null means a wrong shape, distinct from a zero vector. The length is checked first, so the
    /// loop cannot run past the three slots.
    /// </summary>
    private static Vector3? ReadVector(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) return null;
        Span<float> f = stackalloc float[3];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return null;
            f[i++] = (float)x.GetDouble();
        }
        return new Vector3(f[0], f[1], f[2]);
    }

    private void ReadChildren(ObjectNode node, JsonElement list, string file, string where, ObjectNode? instanceRoot)
    {
        if (list.ValueKind != JsonValueKind.Array) { _faults.Add(file, where, "children: expected a list of objects"); return; }
        // Numbering goes on after the children already there: added to an instance whose prefab
        // has two, the first is "#3" in faults.
        int i = node.Children.Count;
        foreach (var c in list.EnumerateArray())
        {
            var child = ReadObject(c, file, where, i++, instanceRoot, null);
            if (child != null) node.Children.Add(child);
        }
    }

    private void ReadComponents(ObjectNode node, JsonElement list, string file)
    {
        if (list.ValueKind != JsonValueKind.Array) { _faults.Add(file, node.Where, "components: expected a list of components"); return; }
        int i = 0;
        foreach (var c in list.EnumerateArray())
        {
            int at = i++;
            if (c.ValueKind != JsonValueKind.Object) { _faults.Add(file, node.Where, $"components[{at}]: expected an object with \"type\""); continue; }
            if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String || typeEl.GetString()!.Length == 0)
            {
                _faults.Add(file, node.Where, $"components[{at}]: type: expected the component's class name");
                continue;
            }
            var comp = new ComponentNode { TypeName = typeEl.GetString()!, File = file, Where = node.Where };
            foreach (var p in c.EnumerateObject())
            {
                if (p.NameEquals("type")) continue;
                string name = p.Name;
                // The fields read so far are the keys seen so far (a component has a few).
                if (HasField(comp, name)) { _faults.Add(file, node.Where, $"{comp.TypeName}.{name}: given twice"); continue; }
                // Each field keeps its own file and path, since ApplySets may later replace one
                // field's value from another file while its neighbours stay. Value is a view into
                // the parsed document, not a copy.
                comp.Fields.Add(new FieldEntry { Name = name, Value = p.Value, File = file, Where = node.Where, Tilde = node.InstanceRoot });
            }
            node.Components.Add(comp);
        }
    }

    private static bool HasField(ComponentNode comp, string name)
    {
        foreach (var f in comp.Fields)
            if (f.Name == name) return true;
        return false;
    }

    /// <summary>Reads <c>{ "prefab": "name", "name": ..., pose keys, "set": {...}, "children": [...] }</c>.</summary>
    private ObjectNode? ReadInstance(JsonElement e, string file, string parentWhere, int index, ObjectNode? containingRoot, bool isPrefabRoot)
    {
        var prefabEl = e.GetProperty("prefab");
        if (prefabEl.ValueKind != JsonValueKind.String || prefabEl.GetString()!.Length == 0)
        {
            _faults.Add(file, Fallback(parentWhere, index), "prefab: expected a prefab name");
            return null;
        }
        string prefab = prefabEl.GetString()!;
        // Stays null for a missing or refused name; the node then keeps the name its prefab gave
        // it.
        string? rename = null;
        if (e.TryGetProperty("name", out var nameEl))
        {
            if (IsObjectName(nameEl)) rename = nameEl.GetString();
            else _faults.Add(file, Fallback(parentWhere, index), "name: expected a non-empty name without '/'");
        }
        string instWhere = Join(parentWhere, rename ?? prefab);
        var src = _catalogue.GetPrefab(prefab);
        ObjectNode? node = null;
        // The stack is checked before expanding: with A open and then B, an A inside B is refused
        // as "A > B > A". The object limit could not stop a prefab whose root is an instance of
        // itself, as that path never reaches the counter.
        if (src == null) _faults.Add(file, instWhere, $"prefab: no prefab named '{prefab}' in the content catalogue");
        else if (_prefabStack.Contains(prefab)) _faults.Add(file, instWhere, $"prefab: '{prefab}' contains itself ({string.Join(" > ", _prefabStack)} > {prefab})");
        else node = Expand(src);
        // A stand-in keeps references to the instance from adding faults of their own.
        if (node == null) return new ObjectNode { Name = rename ?? prefab, File = file, Where = instWhere, InstanceRoot = containingRoot };
        if (rename != null) node.Name = rename;
        instWhere = Join(parentWhere, node.Name);
        // When the instance is the root of another prefab, its node stands as that prefab's root
        // too, so children added here belong to it; otherwise they belong to the prefab the
        // instance is written in, or to none in a scene.
        var containing = isPrefabRoot ? node : containingRoot;

        var seen = RentKeys();
        // Keys act in file order. A "set" that follows "children" also finds the objects added
        // there; one that comes first finds only the prefab's own.
        foreach (var p in e.EnumerateObject())
        {
            string key = p.Name;
            if (!seen.Add(key)) { _faults.Add(file, instWhere, $"{key}: given twice"); continue; }
            if (ReadPose(node, key, p.Value, file, instWhere)) continue;
            switch (key)
            {
                case "prefab":
                case "name":
                    break;
                case "set":
                    // The values are tied to the root of the prefab whose file holds the instance;
                    // in a scene, where there is none, to the instance itself.
                    ApplySets(node, p.Value, file, instWhere, containing ?? node);
                    break;
                case "children":
                    ReadChildren(node, p.Value, file, instWhere, containing);
                    break;
                default:
                    _faults.Add(file, instWhere, $"{key}: unknown key (a prefab instance takes prefab, name, tag, layer, active, position, rotation, scale, set, children)");
                    break;
            }
        }
        ReturnKeys(seen);
        return node;
    }

    /// <summary>
    /// Builds a new tree on each call from the shared JSON, so overrides on one instance do not
    /// reach another. Null means the file had faults, had no root, or its root gave no node.
    /// </summary>
    private ObjectNode? Expand(PrefabSource src)
    {
        foreach (var f in src.Faults) _faults.Add(f);
        if (src.Faults.Count > 0 || src.Root is not { } rootEl) return null;
        // Pushed only after the early return and popped in finally, so the stack stays balanced
        // and two sibling instances of one prefab are not taken for a cycle.
        _prefabStack.Add(src.Name);
        try
        {
            return ReadObject(rootEl, src.File, "", 0, null, src.Name, startsInstance: true);
        }
        finally
        {
            _prefabStack.RemoveAt(_prefabStack.Count - 1);
        }
    }

    /// <summary>Applies <c>"set": { "Child/Path/Type.field": value, "Type.field": value }</c> to an expanded instance.</summary>
    private void ApplySets(ObjectNode instance, JsonElement sets, string file, string instWhere, ObjectNode tilde)
    {
        if (sets.ValueKind != JsonValueKind.Object)
        {
            _faults.Add(file, instWhere, "set: expected an object of \"Child/Path/Type.field\": value");
            return;
        }
        foreach (var p in sets.EnumerateObject())
        {
            string key = p.Name;
            // "Arm/Hand/Light.color.r" splits at the last slash and then at the first dot after
            // it: path "Arm/Hand", type "Light", field "color.r".
            int slash = key.LastIndexOf('/');
            string childPath = slash >= 0 ? key[..slash] : "";
            string member = slash >= 0 ? key[(slash + 1)..] : key;
            int dot = member.IndexOf('.');
            string where = Join(instWhere, childPath);
            if (dot <= 0 || dot == member.Length - 1)
            {
                _faults.Add(file, instWhere, $"set \"{key}\": expected \"Child/Path/Type.field\" (or \"Type.field\" for the instance's root)");
                continue;
            }
            string typeName = member[..dot];
            string field = member[(dot + 1)..];
            var target = instance;
            if (childPath.Length > 0)
            {
                // Each step needs exactly one child of that name as the tree stands now, so a
                // renamed nested instance is found by its new name. No match or several is a
                // fault, not a guess.
                foreach (var part in childPath.Split('/'))
                {
                    var matches = target.Children.Where(c => c.Name == part).ToList();
                    if (matches.Count != 1)
                    {
                        _faults.Add(file, instWhere, matches.Count == 0
                            ? $"set \"{key}\": the prefab has no object '{childPath}'"
                            : $"set \"{key}\": the path '{childPath}' is ambiguous ({matches.Count} objects named '{part}')");
                        // The break leaves only the inner loop; null tells the check after it to
                        // skip this key.
                        target = null!;
                        break;
                    }
                    target = matches[0];
                }
                if (target == null) continue;
            }
            // If the object has several components of the type, the first in file order is taken.
            var comp = target.Components.FirstOrDefault(c => c.TypeName == typeName);
            if (comp == null)
            {
                _faults.Add(file, where, $"set \"{key}\": the object has no {typeName} component");
                continue;
            }
            // A field the prefab leaves out is added; one it gives is replaced whole, not merged.
            // Inner instances are finished before the outer one's sets run, so the outermost file
            // wins.
            var entry = comp.Fields.FirstOrDefault(f => f.Name == field);
            if (entry == null) comp.Fields.Add(entry = new FieldEntry { Name = field });
            entry.Value = p.Value;
            entry.File = file;
            entry.Where = where;
            entry.Tilde = tilde;
        }
    }
}

/// <summary>A prefab file as the catalogue keeps it: parsed once, shared by every instance.</summary>
internal sealed class PrefabSource
{
    /// <summary>
    /// Also the root's default name and what the cycle check compares, so it must equal the name
    /// instances ask for.
    /// </summary>
    public required string Name { get; init; }
    public required string File { get; init; }
    /// <summary>The prefab's root object element (null when the file has faults).</summary>
    public JsonElement? Root { get; init; }
    /// <summary>Faults of the file itself (not JSON, wrong shape).</summary>
    public IReadOnlyList<string> Faults { get; init; } = Array.Empty<string>();
    /// <summary>Keeps the parsed document alive for <see cref="Root"/>.</summary>
    public JsonDocument? Document { get; init; }
}
