using System.Reflection;
using System.Text.Json;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Content;

/// <summary>
/// Validates and builds scene files. Every fault of a file is collected first, each as
/// "FILE: OBJECT/PATH: Type.field: what was expected"; a file with any fault adds nothing to the scene.
/// </summary>
public static class SceneLoader
{
    /// <summary>Validates a scene file from anywhere and builds it into <paramref name="scene"/> (not yet live). Returns the faults.</summary>
    public static IReadOnlyList<string> BuildFromFile(string path, Scene scene, ContentCatalogue? catalogue = null)
    {
        catalogue ??= ContentCatalogue.Empty;
        string display = catalogue.DisplayPath(path);
        string? text = JsonText.ReadFile(path, display, out string? fault);
        if (text == null) return new[] { fault! };
        return BuildFromText(text, display, scene, catalogue);
    }

    /// <summary>Validates scene JSON text and builds it into <paramref name="scene"/>; <paramref name="fileName"/> names it in faults.</summary>
    public static IReadOnlyList<string> BuildFromText(string json, string fileName, Scene? scene, ContentCatalogue? catalogue = null)
    {
        catalogue ??= ContentCatalogue.Empty;
        var faults = new FaultList();
        var doc = JsonText.Parse(json, fileName, out string? fault);
        if (doc == null) return new[] { fault! };
        // Only a scene that is built: checking a file reads its assets where it meets them.
        if (scene != null) AssetPrefetch.Start(json, catalogue);
        using (doc)
        {
            var reader = new SceneFileReader(catalogue, faults);
            var roots = reader.ReadScene(doc.RootElement, fileName);
            // An expansion past the limit is not built: its objects would only be thrown away.
            if (reader.Overflowed) return faults.Items;
            var built = Build(roots, catalogue, faults, sceneReferences: true);
            if (faults.Count > 0 || scene == null) return faults.Items;
            foreach (var root in built) scene.AddObject(root);
            return faults.Items;
        }
    }

    /// <summary>Validates scene JSON text without keeping anything.</summary>
    public static IReadOnlyList<string> ValidateText(string json, string fileName, ContentCatalogue? catalogue = null) =>
        BuildFromText(json, fileName, null, catalogue);

    /// <summary>
    /// Validates a prefab of the catalogue on its own. References outside the prefab ("~" paths excepted)
    /// depend on the scene it is placed in and are checked there.
    /// </summary>
    public static IReadOnlyList<string> ValidatePrefab(string name, ContentCatalogue catalogue)
    {
        var faults = new FaultList();
        var reader = new SceneFileReader(catalogue, faults);
        var node = reader.ReadPrefabAlone(name);
        if (node != null && !reader.Overflowed) Build(new List<ObjectNode> { node }, catalogue, faults, sceneReferences: false);
        return faults.Items;
    }

    /// <summary>Validates a prefab file from anywhere (its nested prefabs come from the catalogue).</summary>
    public static IReadOnlyList<string> ValidatePrefabFile(string path, ContentCatalogue catalogue)
    {
        var faults = new FaultList();
        var src = catalogue.PrefabFromFile(path);
        var reader = new SceneFileReader(catalogue, faults);
        var node = reader.ReadPrefabAlone(src);
        if (node != null && !reader.Overflowed) Build(new List<ObjectNode> { node }, catalogue, faults, sceneReferences: false);
        src.Document?.Dispose();
        return faults.Items;
    }

    // ---- building --------------------------------------------------------------------------------

    private static List<SceneObject> Build(List<ObjectNode> roots, ContentCatalogue catalogue, FaultList faults, bool sceneReferences)
    {
        var components = new List<(ComponentNode Node, Type Type)>();
        var typeCache = new Dictionary<string, Type?>(StringComparer.Ordinal);
        var built = new List<SceneObject>(roots.Count);
        foreach (var r in roots) built.Add(Create(r, null, components, typeCache, faults));

        var resolver = new TreeResolver(built, sceneReferences);
        var reader = new ValueReader(catalogue, resolver);
        foreach (var (node, type) in components) SetFields(node, type, reader, faults);
        foreach (var (node, _) in components) PhysicsChecks.Run(node, faults);
        // A prefab checked alone leaves its scene references unset; they are checked where it is placed.
        foreach (var (node, _) in components)
            foreach (var f in FieldRules.Check(node.Built!, sceneReferences)) faults.Add(node.File, node.Where, f);
        if (sceneReferences) CheckRequiredObjects(components, resolver, faults);
        return built;
    }

    private static SceneObject Create(ObjectNode n, SceneObject? parent, List<(ComponentNode, Type)> components, Dictionary<string, Type?> typeCache, FaultList faults)
    {
        var obj = new SceneObject(n.Name) { Tag = n.Tag, Layer = n.Layer };
        if (!n.Active) obj.SetActiveSelfRaw(false);
        obj.Transform.LocalPosition = n.Position;
        obj.Transform.LocalEulerAngles = n.Rotation;
        obj.Transform.LocalScale = n.Scale;
        parent?.Transform.AttachChildRaw(obj.Transform);
        n.Built = obj;
        foreach (var c in n.Components)
        {
            if (!typeCache.TryGetValue(c.TypeName, out var type))
            {
                type = ComponentRegistry.Resolve(c.TypeName, out var fault);
                if (type == null) faults.Add(c.File, c.Where, $"{JsonText.Clip(c.TypeName)}: {fault}");
                else if (type == typeof(Transform))
                {
                    faults.Add(c.File, c.Where, "Transform: the transform is given by position, rotation and scale, not as a component");
                    type = null;
                }
                typeCache[c.TypeName] = type;
            }
            else if (type == null)
            {
                // Report every place an unknown type is used, not only the first.
                var again = ComponentRegistry.Resolve(c.TypeName, out var fault);
                faults.Add(c.File, c.Where, again == typeof(Transform) ? "Transform: the transform is given by position, rotation and scale, not as a component" : $"{JsonText.Clip(c.TypeName)}: {fault}");
            }
            if (type == null) continue;
            Component comp;
            try { comp = ComponentTables.Of(type).Create is { } create ? create() : (Component)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                faults.Add(c.File, c.Where, $"{c.TypeName}: cannot be created: {inner.Message}");
                continue;
            }
            obj.AddComponent(comp);
            c.Built = comp;
            components.Add((c, type));
        }
        foreach (var child in n.Children) Create(child, obj, components, typeCache, faults);
        return obj;
    }

    private static void SetFields(ComponentNode node, Type type, ValueReader reader, FaultList faults)
    {
        var comp = node.Built!;
        var table = ComponentTables.Of(type);
        foreach (var fe in node.Fields)
        {
            var label = new ValueLabel(node.TypeName, fe.Name);
            reader.PrefabRoot = fe.Tilde?.Built;
            reader.Faults.Clear();
            if (table.Find(fe.Name) is not { } field)
            {
                if (fe.Name == "enabled")
                {
                    if (reader.TryRead(fe.Value, typeof(bool), label, out var en)) comp.Enabled = (bool)en!;
                }
                else faults.Add(fe.File, fe.Where, $"{label}: {UnknownField(type, fe.Name, table.Names)}");
            }
            else if (reader.TryRead(fe.Value, field.FieldType, label, out var value) && reader.CheckRange(field.Range, value, label))
            {
                if (IsMeshName(field) && value is string mesh && mesh.Length > 0 && !MeshCatalogue.Contains(mesh))
                    reader.Faults.Add($"{label}: no mesh named '{mesh}' (meshes: {string.Join(", ", MeshCatalogue.MeshNames)}; and {MeshCatalogue.Names.Count - MeshCatalogue.MeshNames.Count} shard pieces)");
                else table.Set(comp, field, value);
            }
            foreach (var f in reader.Faults) faults.Add(fe.File, fe.Where, f);
        }
    }

    /// <summary>Mesh names are plain strings ("mesh" fields of renderers and colliders); they are checked against the mesh catalogue.</summary>
    private static bool IsMeshName(AuthoredField field) => field.Name == "mesh" && field.FieldType == typeof(string);

    private static string UnknownField(Type type, string name, IReadOnlyList<string> names)
    {
        if (AuthoredFields.FindAny(type, name) != null) return $"'{name}' is state, not set from scene data";
        var close = Closest(name, names);
        name = JsonText.Clip(name);
        if (close != null) return $"unknown field '{name}' (did you mean '{close}'?)";
        string list = names.Count == 0 ? "it has no authored fields" : names.Count <= 20 ? "fields: " + string.Join(", ", names) : $"{names.Count} authored fields";
        return $"unknown field '{name}' ({list})";
    }

    /// <summary>The name a misspelling most likely meant: same letters in another case, or at most two edits away.</summary>
    internal static string? Closest(string name, IEnumerable<string> candidates)
    {
        // Nothing is suggested for a name no one would type; the edit distance costs the product of the lengths.
        if (name.Length > MaxSuggestedLength) return null;
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            // Lengths further apart than the limit cannot be within it.
            if (Math.Abs(c.Length - name.Length) > 2) continue;
            int d = string.Equals(c, name, StringComparison.OrdinalIgnoreCase) ? 0 : EditDistance(name.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance) { best = c; bestDistance = d; }
        }
        int limit = name.Length <= 3 ? 1 : 2;
        return bestDistance <= limit ? best : null;
    }

    private const int MaxSuggestedLength = 64;

    /// <summary>Edit distance counting a swap of neighbours as one edit.</summary>
    private static int EditDistance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }

    private static void CheckRequiredObjects(List<(ComponentNode Node, Type Type)> components, TreeResolver resolver, FaultList faults)
    {
        var done = new HashSet<(Type, string)>();
        foreach (var (node, type) in components)
        {
            foreach (var req in ComponentTables.Of(type).RequiredObjects)
            {
                if (!FieldRules.Applies(node.Built!, req.When) || !done.Add((type, req.Name))) continue;
                var found = resolver.FindByNameOrPath(req.Name);
                if (found == null)
                {
                    faults.Add(node.File, node.Where, $"{node.TypeName}: needs an object named '{req.Name}' in the scene{Carrying(req.Components)}");
                    continue;
                }
                var missing = req.Components.Where(t => !found.Components.Any(t.IsInstanceOfType)).Select(t => t.Name).ToList();
                if (missing.Count > 0)
                    faults.Add(node.File, node.Where, $"{node.TypeName}: the object '{req.Name}' must carry {string.Join(" and ", missing)}");
            }
        }
    }

    private static string Carrying(IReadOnlyList<Type> types) =>
        types.Count == 0 ? "" : " carrying " + string.Join(" and ", types.Select(t => t.Name));

    /// <summary>Resolves paths in a tree being built: from a root, or from the prefab instance's root for "~".</summary>
    private sealed class TreeResolver(List<SceneObject> roots, bool sceneReferences) : IObjectResolver
    {
        private Dictionary<string, List<SceneObject>>? _byName;

        public SceneObject? Resolve(string path, SceneObject? prefabRoot, out string? fault) =>
            ResolvePath(path, roots, prefabRoot, sceneReferences, ByName, out fault);

        public SceneObject? FindByNameOrPath(string name)
        {
            if (name.Contains('/')) return ResolvePath(name, roots, null, true, ByName, out _);
            return ByName().TryGetValue(name, out var list) ? list[0] : null;
        }

        private Dictionary<string, List<SceneObject>> ByName()
        {
            if (_byName != null) return _byName;
            _byName = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
            var stack = new Stack<SceneObject>(roots.AsEnumerable().Reverse());
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (!_byName.TryGetValue(o.Name, out var list)) _byName[o.Name] = list = new List<SceneObject>();
                list.Add(o);
                var ch = o.Transform.Children;
                for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].Object);
            }
            return _byName;
        }
    }

    /// <summary>
    /// Resolves "A/B/C" from the roots, "~" and "~/B" from the prefab root. Null with a fault when missing or
    /// ambiguous; null without one for a scene path that cannot be checked here.
    /// </summary>
    internal static SceneObject? ResolvePath(string path, IReadOnlyList<SceneObject> roots, SceneObject? prefabRoot, bool sceneReferences,
        Func<Dictionary<string, List<SceneObject>>>? byName, out string? fault)
    {
        fault = null;
        var parts = path.Split('/');
        if (parts.Any(p => p.Length == 0))
        {
            fault = $"'{path}' is not an object path (names joined by single '/')";
            return null;
        }
        SceneObject? cur;
        int start = 1;
        if (parts[0] == "~")
        {
            if (prefabRoot == null)
            {
                fault = $"'{path}': '~' paths are only meaningful inside a prefab";
                return null;
            }
            cur = prefabRoot;
        }
        else
        {
            if (!sceneReferences) return null;
            cur = Single(roots, parts[0], "", out fault);
            if (cur == null)
            {
                if (fault == null) fault = $"no object '{path}' in the scene{Suggest(path, byName)}";
                return null;
            }
        }
        for (int i = start; i < parts.Length; i++)
        {
            var children = cur.Transform.Children.Select(c => c.Object).ToList();
            var next = Single(children, parts[i], cur.Path, out fault);
            if (next == null)
            {
                if (fault == null) fault = $"no object '{path}' (nothing named '{parts[i]}' under '{cur.Path}'){Suggest(path, byName)}";
                return null;
            }
            cur = next;
        }
        return cur;
    }

    private static SceneObject? Single(IReadOnlyList<SceneObject> list, string name, string under, out string? fault)
    {
        fault = null;
        SceneObject? found = null;
        int count = 0;
        foreach (var o in list)
        {
            if (o.Name != name || o.IsDestroyed) continue;
            found ??= o;
            count++;
        }
        if (count > 1)
        {
            fault = under.Length == 0 ? $"the path is ambiguous: {count} root objects are named '{name}'" : $"the path is ambiguous: {count} objects named '{name}' under '{under}'";
            return null;
        }
        return found;
    }

    private static string Suggest(string path, Func<Dictionary<string, List<SceneObject>>>? byName)
    {
        if (byName == null) return "";
        string last = path[(path.LastIndexOf('/') + 1)..];
        if (last == "~") return "";
        return byName().TryGetValue(last, out var list) && list.Count == 1 && list[0].Path != path ? $" (did you mean '{list[0].Path}'?)" : "";
    }
}

/// <summary>Runs the physics module's checks of a component's set-up.</summary>
internal static class PhysicsChecks
{
    public static void Run(ComponentNode node, FaultList faults)
    {
        if (node.Built == null) return;
        if (Physics.PhysicsValidation.Check(node.Built) is { Length: > 0 } message)
            faults.Add(node.File, node.Where, $"{node.TypeName}: {message}");
    }
}
