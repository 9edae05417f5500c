using System.Reflection;
using System.Reflection.Emit;

namespace Shardway.Engine.Scenes;

/// <summary>
/// Copies of scene objects made at the load for <see cref="SceneObject.Copy"/> to take in play, so that a copy
/// made mid-level (a rope's links) builds nothing then. A copy made ahead stays out of the scene until it is
/// taken; taking it sets everything a copy takes over again from the original as it is then (the fields of
/// every component, names, tags, layers, active flags, local poses), through copiers made at the load, so it is
/// exactly the copy that would be made then. One whose original has changed shape since (components or children
/// added or removed) is dropped, and the copy is made as usual.
/// </summary>
internal sealed class PreparedCopies
{
    private sealed class Prepared(SceneObject copy, Dictionary<object, object> map, List<object> originals)
    {
        public readonly SceneObject Copy = copy;
        public readonly Dictionary<object, object> Map = map;
        /// <summary>The original's objects and components in the order the copy walked them.</summary>
        public readonly List<object> Originals = originals;
    }

    private readonly Dictionary<SceneObject, Queue<Prepared>> _ahead = new(ReferenceEqualityComparer.Instance);

    /// <summary>Makes <paramref name="count"/> copies of <paramref name="original"/> now, for later.</summary>
    public void Make(SceneObject original, int count)
    {
        if (!_ahead.TryGetValue(original, out var queue)) _ahead[original] = queue = new Queue<Prepared>(count);
        for (int i = 0; i < count; i++)
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var copy = SceneObject.CloneTree(original, map);
            var originals = new List<object>(map.Count);
            foreach (var key in map.Keys)
            {
                originals.Add(key);
                if (key is Component c && c is not Transform) _ = CopierOf(c.GetType());
            }
            if (i == 0) RunCopiersOnce(originals, map);
            queue.Enqueue(new Prepared(copy, map, originals));
        }
        // Room among the parent's children for the copies as they arrive.
        if (original.Transform.Parent is { } parent) parent.ReserveChildren(count);
    }

    /// <summary>Every object of the copies not taken yet (for what the load sizes by the scene's objects).</summary>
    public IEnumerable<SceneObject> Objects()
    {
        foreach (var queue in _ahead.Values)
            foreach (var p in queue)
                foreach (var o in p.Map.Values)
                    if (o is SceneObject so) yield return so;
    }

    /// <summary>
    /// A copy of <paramref name="original"/> made ahead and set to what copying it now makes (its components not
    /// told yet), with the map from the original's objects and components to the copy's; false when there is none.
    /// </summary>
    public bool TryTake(SceneObject original, out SceneObject copy, out Dictionary<object, object> map)
    {
        copy = null!;
        map = null!;
        if (!_ahead.TryGetValue(original, out var queue)) return false;
        while (queue.TryDequeue(out var p))
        {
            int at = 0;
            if (!SameShape(original, p, ref at) || at != p.Originals.Count) continue;
            // What the copy takes over: as the copy itself sets it, first the objects' own and every component's
            // fields, then the references into the copied subtree pointed at the copies.
            foreach (var o in p.Originals)
            {
                switch (o)
                {
                    case SceneObject src:
                        var dst = (SceneObject)p.Map[src];
                        SceneObject.TakeOver(src, dst);
                        break;
                    case Transform:
                        break;
                    case Component c:
                        CopierOf(c.GetType())!.Copy(c, (Component)p.Map[c], p.Map);
                        break;
                }
            }
            foreach (var o in p.Originals)
                if (o is Component c and not Transform) CopierOf(c.GetType())!.Remap(c, (Component)p.Map[c], p.Map);
            copy = (SceneObject)p.Map[original];
            map = p.Map;
            return true;
        }
        return false;
    }

    // The original still has the objects and components the copy was made from, in the same order.
    private static bool SameShape(SceneObject src, Prepared p, ref int at)
    {
        var list = p.Originals;
        if (at >= list.Count || !ReferenceEquals(list[at++], src)) return false;
        if (at >= list.Count || !ReferenceEquals(list[at++], src.Transform)) return false;
        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Transform) continue;
            if (at >= list.Count || !ReferenceEquals(list[at++], comps[i])) return false;
        }
        var children = src.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (!SameShape(children[i].Object, p, ref at)) return false;
        return true;
    }

    // A copier's code is compiled on its first call: made to run here, at the load, the copy taken in play
    // compiles nothing. Taking a copy sets all of this again from the original as it is then.
    private static void RunCopiersOnce(List<object> originals, Dictionary<object, object> map)
    {
        foreach (var o in originals)
            if (o is Component c and not Transform) CopierOf(c.GetType())!.Copy(c, (Component)map[c], map);
        foreach (var o in originals)
            if (o is Component c and not Transform) CopierOf(c.GetType())!.Remap(c, (Component)map[c], map);
    }

    /// <summary>Drops the copies not taken (the scene ended).</summary>
    public void Clear() => _ahead.Clear();

    private static readonly Dictionary<Type, Copier> Copiers = new();

    private static Copier? CopierOf(Type type)
    {
        lock (Copiers)
        {
            if (!Copiers.TryGetValue(type, out var c)) Copiers[type] = c = new Copier(type);
            return c;
        }
    }

    /// <summary>
    /// One component type's copy of its fields from an original to a copy made ahead, as a new copy gets them,
    /// made once: value fields are moved as they are, references go through the copy's own rules.
    /// </summary>
    private sealed class Copier
    {
        public readonly Action<Component, Component, Dictionary<object, object>> Copy;
        public readonly Action<Component, Component, Dictionary<object, object>> Remap;

        public Copier(Type type)
        {
            Copy = Make(type, remap: false);
            Remap = Make(type, remap: true);
        }

        private static Action<Component, Component, Dictionary<object, object>> Make(Type type, bool remap)
        {
            var m = new DynamicMethod(remap ? "RemapCopy" : "CopyFields", null, [typeof(Component), typeof(Component), typeof(Dictionary<object, object>)],
                typeof(PreparedCopies).Module, skipVisibility: true);
            var il = m.GetILGenerator();
            var copyValue = typeof(SceneObject).GetMethod(nameof(SceneObject.CopiedValue), BindingFlags.Static | BindingFlags.NonPublic)!;
            var remapValue = typeof(SceneObject).GetMethod(nameof(SceneObject.RemappedValue), BindingFlags.Static | BindingFlags.NonPublic)!;
            var typeOf = typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;
            var setEnabled = typeof(Component).GetMethod(nameof(Component.SetEnabledRaw), BindingFlags.Instance | BindingFlags.NonPublic)!;
            var getEnabled = typeof(Component).GetProperty(nameof(Component.Enabled))!.GetGetMethod()!;
            const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                if (remap && t == typeof(Component)) break;
                if (!remap && t == typeof(Behaviour)) continue;
                if (!remap && t == typeof(Component))
                {
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Ldarg_0);
                    il.Emit(OpCodes.Callvirt, getEnabled);
                    il.Emit(OpCodes.Callvirt, setEnabled);
                    continue;
                }
                foreach (var f in t.GetFields(Declared))
                {
                    if (!remap && f.IsDefined(typeof(NotCopiedAttribute), false)) continue;
                    if (remap && f.FieldType.IsValueType) continue; // a value remaps to nothing
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Castclass, t);
                    if (remap)
                    {
                        il.Emit(OpCodes.Ldarg_1);
                        il.Emit(OpCodes.Castclass, t);
                        il.Emit(OpCodes.Ldfld, f);
                        il.Emit(OpCodes.Ldarg_0);
                        il.Emit(OpCodes.Castclass, t);
                        il.Emit(OpCodes.Ldfld, f);
                        il.Emit(OpCodes.Ldarg_2);
                        il.Emit(OpCodes.Call, remapValue);
                        il.Emit(OpCodes.Castclass, f.FieldType);
                    }
                    else
                    {
                        il.Emit(OpCodes.Ldarg_0);
                        il.Emit(OpCodes.Castclass, t);
                        il.Emit(OpCodes.Ldfld, f);
                        if (!f.FieldType.IsValueType)
                        {
                            il.Emit(OpCodes.Ldtoken, f.FieldType);
                            il.Emit(OpCodes.Call, typeOf);
                            il.Emit(OpCodes.Call, copyValue);
                            il.Emit(OpCodes.Castclass, f.FieldType);
                        }
                    }
                    il.Emit(OpCodes.Stfld, f);
                }
            }
            il.Emit(OpCodes.Ret);
            return m.CreateDelegate<Action<Component, Component, Dictionary<object, object>>>();
        }
    }
}
