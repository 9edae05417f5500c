/*
 * Turns JSON values from scene data into .NET objects of a requested type, by reflection where the
 * type is an array, list or record. Read picks a branch by type, and lists and records call back
 * into it for their elements and fields. A failing read adds a labelled message to the shared
 * Faults list and gives null; TryRead then judges success by whether that list grew. Null alone is
 * therefore no sign of failure, since empty references and nullable values are accepted too. Set
 * PrefabRoot before reading values whose paths start with "~", because the resolver is handed it
 * on each lookup.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Interface;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Content;

/// <summary>Finds the scene objects that values refer to by path.</summary>
internal interface IObjectResolver
{
    /// <summary>
    /// The object at a path ("A/B", "~" or "~/B" inside a prefab). Null with a fault when there is none;
    /// null without a fault when the reference cannot be checked here (a prefab on its own).
    /// </summary>
    SceneObject? Resolve(string path, SceneObject? prefabRoot, out string? fault);
}

/// <summary>
/// Converts scene-file JSON values to field values of a given type, collecting "label: what was expected"
/// faults. One reader serves one load (it is not shared between threads).
/// </summary>
internal sealed class ValueReader
{
    private readonly ContentCatalogue _catalogue;
    private readonly IObjectResolver _objects;

    public ValueReader(ContentCatalogue catalogue, IObjectResolver objects)
    {
        _catalogue = catalogue;
        _objects = objects;
    }

    /// <summary>The object whose "~" paths the values being read refer to.</summary>
    public SceneObject? PrefabRoot { get; set; }

    /// <summary>Faults of the reads since the last clear, each "label: message".</summary>
    public List<string> Faults { get; } = new();

    /// <summary>Reads a value of type <paramref name="t"/>; on failure adds faults and returns false.</summary>
    public bool TryRead(JsonElement e, Type t, ValueLabel label, out object? value)
    {
        // Success is measured against the count at entry, not against zero, because faults pile up
        // until a caller clears them. With 2 older faults, a clean read still ends at 2 and
        // returns true. This also lets ReadRecord nest TryRead calls, each judging its own field.
        int before = Faults.Count;
        value = Read(e, t, label);
        return Faults.Count == before;
    }

    private void Fault(ValueLabel label, string message) => Faults.Add($"{label}: {message}");

    /// <summary>
    /// Gives a boxed value that can be stored in a field of the type, or null. Exact engine types
    /// are tested before the general record case, since several are structs or classes that might
    /// otherwise be filled field by field.
    /// </summary>
    private object? Read(JsonElement e, Type t, ValueLabel label)
    {
        // A nullable type accepts JSON null and is otherwise read as its inner type; a boxed int
        // can be stored in an int? field as it is. A plain int given null falls through to its own
        // branch and faults.
        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            t = under;
        }

        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            return Expected(label, "true or false", e);
        }
        if (t == typeof(float) || t == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number) return Expected(label, "a number", e);
            double d = e.GetDouble();
            if (t == typeof(float))
            {
                // Tested before the cast, which would turn 1e39 into infinity without an error.
                if (Math.Abs(d) > float.MaxValue) return Expected(label, "a number within the range of a float", e);
                return (float)d;
            }
            return d;
        }
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte))
        {
            // TryGetInt64 refuses fractions such as 2.5 and numbers beyond 64 bits, so these fault
            // here instead of being rounded.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long l)) return Expected(label, "a whole number", e);
            // Narrows the long to the exact field type, because reflection will not store a boxed
            // long in an int field. A value that does not fit throws, as 300 does for a byte or -1
            // for a uint, and becomes a fault.
            try { return Convert.ChangeType(l, t, CultureInfo.InvariantCulture); }
            catch (OverflowException) { return Expected(label, $"a whole number that fits a {t.Name}", e); }
        }
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) return e.GetString();
            return Expected(label, "a string", e);
        }
        if (t.IsEnum) return ReadEnum(e, t, label);
        // One buffer serves the vector, rotation and colour branches below. ReadNumbers returns
        // how many slots it filled, and 0 means that the fault is already recorded.
        Span<float> n = stackalloc float[4];
        if (t == typeof(Vector2)) return ReadNumbers(e, 2, 2, label, "[x, y]", n) > 0 ? new Vector2(n[0], n[1]) : null;
        if (t == typeof(Vector3)) return ReadNumbers(e, 3, 3, label, "[x, y, z]", n) > 0 ? new Vector3(n[0], n[1], n[2]) : null;
        if (t == typeof(Vector4)) return ReadNumbers(e, 4, 4, label, "[x, y, z, w]", n) > 0 ? new Vector4(n[0], n[1], n[2], n[3]) : null;
        if (t == typeof(Quaternion))
        {
            // The count alone chooses the meaning: [0, 90, 0] is taken as Euler angles, [0, 0, 0,
            // 1] as a quaternion. Four numbers are normalised, so [0, 0, 0, 2] gives the same
            // rotation as [0, 0, 0, 1].
            int count = ReadNumbers(e, 3, 4, label, "Euler angles [x, y, z] in degrees or a quaternion [x, y, z, w]", n);
            if (count == 0) return null;
            return count == 3 ? MathUtil.FromEuler(new Vector3(n[0], n[1], n[2])) : Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3]));
        }
        if (t == typeof(Color))
        {
            int count = ReadNumbers(e, 3, 4, label, "a colour [r, g, b, a] from 0 to 1 (a optional)", n);
            if (count == 0) return null;
            // The fourth slot is read only when four numbers came; [1, 0, 0] gets an alpha of 1.
            return new Color(n[0], n[1], n[2], count == 4 ? n[3] : 1f);
        }
        if (t == typeof(LayerMask)) return ReadLayerMask(e, label);
        if (t == typeof(Curve)) return ReadCurve(e, label);
        // Each lookup returns the asset or the catalogue's own fault text, and ReadAsset does the
        // shared checks and reporting.
        if (t == typeof(AudioClip)) return ReadAsset(e, label, "sound", n => _catalogue.FindSound(n, out var f) is { } a ? (a, f) : (null, f));
        if (t == typeof(Sprite)) return ReadAsset(e, label, "sprite", n => _catalogue.FindSprite(n, out var f) is { } a ? (a, f) : (null, f));
        if (t == typeof(AnimationClip)) return ReadAsset(e, label, "animation clip", n => _catalogue.FindClip(n, out var f) is { } a ? (a, f) : (null, f));
        // The mesh lookup gives no fault text, so a missing mesh gets ReadAsset's general "no mesh
        // named" message.
        if (t == typeof(MeshData)) return ReadAsset(e, label, "mesh", n => _catalogue.Mesh(n) is { } a ? (a, null) : (null, null));
        if (t == typeof(SceneObject)) return ReadObjectRef(e, label, allowComponent: false, out _);
        if (typeof(Component).IsAssignableFrom(t)) return ReadComponentRef(e, t, label);
        if (t == typeof(ActionBinding)) return ReadAction(e, label);
        // Arrays of higher rank skip this branch and end at the "cannot be set" fault, because
        // IsPlainRecord refuses anything enumerable.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            var items = ReadList(e, et, label);
            if (items == null) return null;
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        // Matches List<> itself; a dictionary or set goes on to the fault at the end. The element
        // type is known only at run time, so the list is filled through the non-generic IList.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var items = ReadList(e, et, label);
            if (items == null) return null;
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (IsPlainRecord(t)) return ReadRecord(e, t, label);
        Fault(label, $"fields of type {t.Name} cannot be set from scene data");
        return null;
    }

    /// <summary>
    /// Returns null so that a caller can record the fault and leave in one statement.
    /// </summary>
    private object? Expected(ValueLabel label, string what, JsonElement got)
    {
        Fault(label, $"expected {what}, not {JsonText.Short(got)}");
        return null;
    }

    private object? ReadEnum(JsonElement e, Type t, ValueLabel label)
    {
        var names = Enum.GetNames(t);
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            // An exact match is sought first, so that names differing only in case stay distinct;
            // after that "left" may match Left. Comparing with the names, instead of parsing the
            // text directly, keeps out numeric strings such as "1", which Enum.Parse would accept.
            foreach (var n in names) if (n == s) return Enum.Parse(t, n);
            foreach (var n in names) if (string.Equals(n, s, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(t, n);
        }
        return Expected(label, "one of " + string.Join(", ", names.Select(n => "\"" + n + "\"")), e);
    }

    /// <summary>Reads min to max numbers into <paramref name="into"/>; their count, or 0 with a fault.</summary>
    private int ReadNumbers(JsonElement e, int min, int max, ValueLabel label, string what, Span<float> into)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int n = e.GetArrayLength();
            // The length is checked before anything is written, which keeps the writes inside the
            // caller's four-slot buffer.
            if (n >= min && n <= max)
            {
                int i = 0;
                bool ok = true;
                foreach (var x in e.EnumerateArray())
                {
                    // Slots before the bad element are already written, but the result is 0, so
                    // callers must not use them.
                    if (x.ValueKind != JsonValueKind.Number) { ok = false; break; }
                    into[i++] = (float)x.GetDouble();
                }
                if (ok) return n;
            }
        }
        // Reached for a wrong kind, a wrong length or a non-number element, so each gives one
        // fault that shows the whole value.
        Expected(label, what, e);
        return 0;
    }

    private object? ReadLayerMask(JsonElement e, ValueLabel label)
    {
        const string what = "a layer mask: a whole number, or a list of layer names";
        if (e.ValueKind == JsonValueKind.Number)
        {
            // The range covers both the signed and the unsigned spelling of 32 bits: -1 and
            // 4294967295 both give a mask with all bits set. The unchecked cast keeps the bit
            // pattern.
            if (e.TryGetInt64(out long l) && l >= int.MinValue && l <= uint.MaxValue) return new LayerMask(unchecked((int)l));
            return Expected(label, what, e);
        }
        if (e.ValueKind == JsonValueKind.String || e.ValueKind == JsonValueKind.Array)
        {
            int bits = 0;
            bool ok = true;
            // A single name is handled as a list of one. An empty list is valid and gives a mask
            // of 0.
            IEnumerable<JsonElement> items = e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : new[] { e };
            foreach (var x in items)
            {
                // A non-string element gets -1 and so shares the fault for unknown names. The loop
                // goes on after a bad one, to report them all. Layers 0 and 3 together give 1 | 8
                // = 9.
                int layer = x.ValueKind == JsonValueKind.String ? _catalogue.Settings.LayerIndex(x.GetString()!) : -1;
                if (layer < 0)
                {
                    Fault(label, $"{JsonText.Short(x)} is not a layer name of project.json");
                    ok = false;
                }
                else bits |= 1 << layer;
            }
            return ok ? new LayerMask(bits) : null;
        }
        return Expected(label, what, e);
    }

    private object? ReadCurve(JsonElement e, ValueLabel label)
    {
        if (e.ValueKind != JsonValueKind.Object) return Expected(label, "a curve { \"keys\": [[time, value, inTangent, outTangent], ...] }", e);
        Curve? curve = null;
        bool sawKeys = false;
        foreach (var p in e.EnumerateObject())
        {
            // An unknown key is reported and skipped, so the keys themselves are still read and
            // their faults show up in the same load.
            if (!p.NameEquals("keys")) { Fault(label, $"unknown key '{p.Name}' in a curve (expected \"keys\")"); continue; }
            sawKeys = true;
            var faults = new List<string>();
            // CurveReader receives the label as text, and its messages are added to Faults as they
            // stand, without going through Fault.
            curve = CurveReader.ReadKeys(p.Value, label.ToString() + ".keys", faults);
            Faults.AddRange(faults);
        }
        if (!sawKeys) Fault(label, "a curve needs \"keys\"");
        return curve;
    }

    private object? ReadAsset(JsonElement e, ValueLabel label, string kind, Func<string, (object? Asset, string? Fault)> find)
    {
        // JSON null means no asset and is a success; an empty string is refused as a name.
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String || e.GetString()!.Length == 0) return Expected(label, $"the name of a {kind}", e);
        string name = e.GetString()!;
        var (asset, fault) = find(name);
        if (asset != null) return asset;
        // The catalogue's own reason is preferred, as it can say more than that the name is
        // missing.
        Fault(label, fault ?? $"no {kind} named '{name}' in the content catalogue");
        return null;
    }

    /// <summary>Reads { "object": path [, "component": Type] }.</summary>
    private SceneObject? ReadObjectRef(JsonElement e, ValueLabel label, bool allowComponent, out string? componentName)
    {
        componentName = null;
        if (e.ValueKind == JsonValueKind.Null) return null;
        string shape = allowComponent ? "{ \"object\": \"Path/To/Object\", \"component\": \"Type\" }" : "{ \"object\": \"Path/To/Object\" }";
        if (e.ValueKind != JsonValueKind.Object) { Expected(label, "a reference " + shape, e); return null; }
        string? path = null;
        bool ok = true;
        foreach (var p in e.EnumerateObject())
        {
            // An empty or non-string path fails this test and ends in the "unexpected" fault
            // below, as does a component name where none is allowed.
            if (p.NameEquals("object") && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0) path = p.Value.GetString();
            else if (p.NameEquals("component") && allowComponent && p.Value.ValueKind == JsonValueKind.String) componentName = p.Value.GetString();
            else { Fault(label, $"unexpected '{p.Name}' in a reference (expected {shape})"); ok = false; }
        }
        if (path == null)
        {
            // Skipped when a fault was already given: { "object": 5 } is reported once, as an
            // unexpected 'object', and not again as missing.
            if (ok) Fault(label, $"a reference needs \"object\" (expected {shape})");
            return null;
        }
        if (!ok) return null;
        // The resolver may return null without a fault when the path cannot be checked. The
        // reference then reads as null and still counts as a success.
        var obj = _objects.Resolve(path, PrefabRoot, out var fault);
        if (fault != null) Fault(label, fault);
        return obj;
    }

    private object? ReadComponentRef(JsonElement e, Type t, ValueLabel label)
    {
        int before = Faults.Count;
        var obj = ReadObjectRef(e, label, allowComponent: true, out var compName);
        // A null object may be a JSON null, a failed read or an unchecked path; none leaves
        // anything to look up. The count check also stops a fault that came along with an object.
        if (obj == null || Faults.Count > before) return null;
        if (t == typeof(Transform)) return obj.Transform;
        Type want = t;
        if (compName != null)
        {
            var named = ComponentRegistry.Resolve(compName, out var f);
            if (named == null) { Fault(label, f!); return null; }
            // The named type must fit the field, and the search then uses the narrower type.
            // Without a name, the field's own type is searched for.
            if (!t.IsAssignableFrom(named)) { Fault(label, $"a {compName} is not a {t.Name}"); return null; }
            want = named;
        }
        else if (t == typeof(Component) || t == typeof(Behaviour))
        {
            // Nearly any component would fit a field of these base types, so the first one found
            // would be arbitrary.
            Fault(label, "name the component: { \"object\": \"...\", \"component\": \"Type\" }");
            return null;
        }
        var c = obj.GetComponent(want);
        if (c == null) Fault(label, $"the object '{obj.Path}' has no {want.Name}");
        return c;
    }

    private object? ReadAction(JsonElement e, ValueLabel label)
    {
        const string shape = "an action { \"object\": \"Path\", \"component\": \"Type\", \"action\": \"Method\", \"arg\": \"...\" }";
        if (e.ValueKind != JsonValueKind.Object) return Expected(label, shape, e);
        var b = new ActionBinding();
        string? path = null;
        int before = Faults.Count;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                // The kind test belongs to the case, so a non-string "object", "component" or
                // "action" drops to the default branch and is reported as unexpected.
                case "object" when v.ValueKind == JsonValueKind.String: path = v.GetString(); break;
                case "component" when v.ValueKind == JsonValueKind.String: b.component = v.GetString()!; break;
                case "action" when v.ValueKind == JsonValueKind.String: b.action = v.GetString()!; break;
                case "arg":
                    // The argument is kept as text: a number keeps its spelling, so 1.50 stays
                    // "1.50". Null means that no argument is given, which later decides which
                    // method is sought.
                    b.arg = v.ValueKind switch
                    {
                        JsonValueKind.String => v.GetString(),
                        JsonValueKind.Number => v.GetRawText(),
                        JsonValueKind.True => "true",
                        JsonValueKind.False => "false",
                        JsonValueKind.Null => null,
                        _ => null,
                    };
                    if (v.ValueKind is JsonValueKind.Object or JsonValueKind.Array) Fault(label, "arg: expected a string, number or true/false");
                    break;
                default: Fault(label, $"unexpected '{p.Name}' in an action (expected {shape})"); break;
            }
        }
        if (path == null || b.component.Length == 0 || b.action.Length == 0)
        {
            Fault(label, $"an action needs \"object\", \"component\" and \"action\" strings");
            return null;
        }
        // Stops before the object is resolved if any key was bad, although the three required
        // strings are there.
        if (Faults.Count > before) return null;
        var target = _objects.Resolve(path, PrefabRoot, out var fault);
        if (fault != null) { Fault(label, fault); return null; }
        b.target = target;
        // The binding is returned with its names filled in and a null target, so the component and
        // method checks below are skipped.
        if (target == null) return b; // cannot be checked here
        Component? comp = null;
        // Compares the simple name of the runtime type, case included, so the name of a base class
        // does not match. The first match wins.
        foreach (var c in target.Components) if (c.GetType().Name == b.component) { comp = c; break; }
        if (comp == null) { Fault(label, $"the object '{target.Path}' has no {b.component}"); return null; }
        // Whether an argument was given selects the form of the method: one parameter with it,
        // none without.
        var m = ActionBinding.FindAction(comp.GetType(), b.action, b.arg != null);
        if (m == null)
        {
            string want = b.arg != null ? "one parameter (an arg is given)" : "no parameters (no arg is given)";
            Fault(label, $"{b.component} has no public action '{b.action}' with {want}");
            return null;
        }
        if (b.arg != null)
        {
            var pt = m.GetParameters()[0].ParameterType;
            // A trial conversion; the binding keeps the text. "abc" for an int parameter faults
            // here, at load, while a string parameter takes any text.
            if (pt != typeof(string) && !CanConvert(b.arg, pt))
            {
                Fault(label, $"arg \"{b.arg}\" does not convert to the {pt.Name} that {b.component}.{b.action} takes");
                return null;
            }
        }
        return b;
    }

    private static bool CanConvert(string arg, Type t)
    {
        try
        {
            // The result is dropped, since only the absence of an exception matters. The invariant
            // culture makes "1.5" parse alike on every machine, and enum parameters fail with
            // InvalidCastException.
            Convert.ChangeType(arg, t, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            return false;
        }
    }

    private List<object?>? ReadList(JsonElement e, Type et, ValueLabel label)
    {
        if (e.ValueKind != JsonValueKind.Array) { Expected(label, "a list", e); return null; }
        var items = new List<object?>(e.GetArrayLength());
        int i = 0;
        int before = Faults.Count;
        // The list's own label is made into text once, for its elements' labels.
        string head = label.ToString();
        // Reading continues after a bad element, so one load reports the faults of the whole list,
        // each labelled with its index, such as "[2]".
        foreach (var x in e.EnumerateArray())
        {
            items.Add(Read(x, et, new ValueLabel(head, i)));
            i++;
        }
        // One bad element rejects the whole list; dropping it alone would shift the later indices.
        return Faults.Count == before ? items : null;
    }

    /// <summary>True for a class or struct of plain public fields that scene data may fill.</summary>
    internal static bool IsPlainRecord(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsAbstract || t.IsInterface || t.IsPointer || t.IsByRef) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject)) return false;
        // Also excludes strings, which are enumerable.
        if (typeof(IEnumerable).IsAssignableFrom(t)) return false;
        if (t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal)) return false;
        // A struct can be created without a declared constructor. A class needs a parameterless
        // one, which may be private because ReadRecord creates instances with nonPublic set.
        return t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    private object? ReadRecord(JsonElement e, Type t, ValueLabel label)
    {
        // Null is allowed for a class. A struct needs an object here, as Read has already dealt
        // with nullable structs.
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
        if (e.ValueKind != JsonValueKind.Object) return Expected(label, $"an object with the fields of {t.Name}", e);
        var fields = AuthoredFields.Of(t);
        // Held as object, so a struct stays in one box and each SetValue writes to that same box.
        // Fields the JSON leaves out keep what the constructor gave them.
        object rec = Activator.CreateInstance(t, nonPublic: true)!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string head = label.ToString();
        foreach (var p in e.EnumerateObject())
        {
            string name = p.Name;
            var l = new ValueLabel(head, name);
            // The first value of a repeated field is kept, and the repeat is a fault.
            if (!seen.Add(name)) { Fault(l, "given twice"); continue; }
            if (!fields.TryGetValue(name, out var f))
            {
                Fault(l, $"{t.Name} has no field '{name}' (fields: {string.Join(", ", fields.Keys)})");
                continue;
            }
            // A field is set only after both its read and its range check pass. A failure leaves
            // the field as it was, and the added fault makes the outer TryRead return false,
            // although the record is still returned.
            if (TryRead(p.Value, f.FieldType, l, out var v) && CheckRange(f, v, l)) f.SetValue(rec, v);
        }
        return rec;
    }

    /// <summary>Refuses numbers outside a field's [Range]; true when in range or unlimited.</summary>
    public bool CheckRange(FieldInfo f, object? v, ValueLabel label) => CheckRange(AuthoredFields.RangeOf(f), v, label);

    /// <summary>Refuses numbers outside <paramref name="r"/>; true when in range or <paramref name="r"/> is null.</summary>
    public bool CheckRange(RangeAttribute? r, object? v, ValueLabel label)
    {
        // A null holds no number to compare, so it passes.
        if (r == null || v == null) return true;
        bool ok = true;
        void Check(double x)
        {
            // Both bounds are inclusive.
            if (x < r.Min || x > r.Max) ok = false;
        }
        switch (v)
        {
            case float x: Check(x); break;
            case double x: Check(x); break;
            case int x: Check(x); break;
            case long x: Check(x); break;
            // Each axis is checked by itself, not the length: with a range of 0 to 1, (1, 1)
            // passes.
            case Vector2 x: Check(x.X); Check(x.Y); break;
            case Vector3 x: Check(x.X); Check(x.Y); Check(x.Z); break;
            case IEnumerable list when v is not string:
                foreach (var o in list)
                    if (o is IConvertible c && o is not string) Check(c.ToDouble(CultureInfo.InvariantCulture));
                break;
        }
        // One fault covers the whole value, however many of its numbers are out of range.
        if (!ok) Fault(label, $"expected a value from {r.Min.ToString(CultureInfo.InvariantCulture)} to {r.Max.ToString(CultureInfo.InvariantCulture)}");
        return ok;
    }
}

/// <summary>
/// Where a value sits, as faults name it ("Type.field", "Type.field[2]", "Type.field.member"): made into
/// text only when it is written, since a load reads tens of thousands of values and faults are rare.
/// </summary>
internal readonly struct ValueLabel
{
    private readonly string _head;
    private readonly string? _member;
    /// <summary>
    /// Negative when the label has no index; 0 is a real index, so the constructors without one
    /// must set -1.
    /// </summary>
    private readonly int _index;

    /// <summary>A label that is this text.</summary>
    public ValueLabel(string text)
    {
        _head = text;
        _index = -1;
    }

    /// <summary>"head.member".</summary>
    public ValueLabel(string head, string member)
    {
        _head = head;
        _member = member;
        _index = -1;
    }

    /// <summary>"head[index]".</summary>
    public ValueLabel(string head, int index)
    {
        _head = head;
        _index = index;
    }

    /// <summary>
    /// Lets callers pass plain text wherever a label is expected.
    /// </summary>
    public static implicit operator ValueLabel(string text) => new(text);

    /// <summary>
    /// A member is tested first, then an index, then the bare head. Head "Door.speeds" with index 2
    /// gives "Door.speeds[2]".
    /// </summary>
    public override string ToString() =>
        _member != null ? _head + "." + _member
        : _index >= 0 ? _head + "[" + _index.ToString(CultureInfo.InvariantCulture) + "]"
        : _head;
}
