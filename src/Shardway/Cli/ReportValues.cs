using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Shardway.Engine.Animation;
using Shardway.Engine.Audio;
using Shardway.Engine.Content;
using Shardway.Engine.Interface;
using Shardway.Engine.Physics;
using Shardway.Engine.Rendering;
using Shardway.Engine.Scenes;

namespace Shardway.Cli;

/// <summary>
/// Field values as the sim report shows them: numbers as numbers, vectors and colours as arrays, a
/// reference as the referenced object's name, an asset as its name, lists as lists.
/// </summary>
public static class ReportValues
{
    /// <summary>The JSON form of a value (null for null).</summary>
    public static JsonNode? ToJson(object? v, int depth = 0)
    {
        switch (v)
        {
            case null: return null;
            case bool b: return JsonValue.Create(b);
            case string s: return JsonValue.Create(s);
            case int i: return JsonValue.Create(i);
            case long l: return JsonValue.Create(l);
            case short sh: return JsonValue.Create(sh);
            case byte by: return JsonValue.Create(by);
            case uint ui: return JsonValue.Create(ui);
            case float f: return Number(f);
            case double d: return Number(d);
            case Enum e: return JsonValue.Create(e.ToString());
            case Vector2 v2: return Array(v2.X, v2.Y);
            case Vector3 v3: return Array(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return Array(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q: return Array(q.X, q.Y, q.Z, q.W);
            case Color c: return Array(c.R, c.G, c.B, c.A);
            case LayerMask m: return JsonValue.Create(m.Bits);
            case SceneObject o: return JsonValue.Create(o.Name);
            case Component c: return c.Object is { } owner ? JsonValue.Create(owner.Name) : null;
            case AudioClip a: return JsonValue.Create(a.Name);
            case Sprite s: return JsonValue.Create(s.Name);
            case AnimationClip ac: return JsonValue.Create(ac.Name);
            case MeshData md: return JsonValue.Create(md.ToString());
            case Curve cv:
                var keys = new JsonArray();
                foreach (var k in cv.Keys) keys.Add(Array(k.Time, k.Value, k.InTangent, k.OutTangent));
                return new JsonObject { ["keys"] = keys };
            case ActionBinding ab:
                return new JsonObject { ["object"] = ab.target?.Name, ["component"] = ab.component, ["action"] = ab.action, ["arg"] = ab.arg };
            case IDictionary dict:
                var od = new JsonObject();
                foreach (DictionaryEntry kv in dict) od[kv.Key.ToString() ?? ""] = depth < 8 ? ToJson(kv.Value, depth + 1) : null;
                return od;
            case IEnumerable list:
                var arr = new JsonArray();
                foreach (var item in list) arr.Add(depth < 8 ? ToJson(item, depth + 1) : null);
                return arr;
        }
        var t = v.GetType();
        if (t.IsPrimitive) return JsonValue.Create(Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture));
        if (depth >= 8) return JsonValue.Create(v.ToString());
        // A plain record: its public fields.
        var obj = new JsonObject();
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public)) obj[f.Name] = ToJson(f.GetValue(v), depth + 1);
        return obj;
    }

    /// <summary>A number; infinities and NaN (which JSON lacks) as strings.</summary>
    public static JsonNode Number(double d) =>
        double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");

    private static JsonNode Number(float f) =>
        float.IsFinite(f) ? JsonValue.Create(f) : Number((double)f);

    private static JsonArray Array(params float[] xs)
    {
        var a = new JsonArray();
        foreach (var x in xs) a.Add(Number(x));
        return a;
    }
}

/// <summary>A --watch: a component field (public or not) or an object property, read from the scene running now.</summary>
public sealed class Watch
{
    private Watch(string text, MemberPath path)
    {
        Text = text;
        Path = path;
    }

    /// <summary>The watch as given on the command line (its key in the report).</summary>
    public string Text { get; }

    private MemberPath Path { get; }

    /// <summary>Parses a watch; null with the reason when it is not "Object/Path/Type.field" or "Object/Path.property".</summary>
    public static Watch? Parse(string text, out string? error)
    {
        error = null;
        var mp = MemberPath.Parse(text);
        if (mp == null)
        {
            error = $"--watch \"{text}\": expected \"Object/Path/Type.field\" or \"Object/Path.property\" ({string.Join(", ", MemberPath.ObjectProperties)})";
            return null;
        }
        return new Watch(text, mp);
    }

    /// <summary>Checks the watch against a scene: null when it resolves, else the reason.</summary>
    public string? Check(Scene scene)
    {
        Read(scene, out var error);
        return error;
    }

    /// <summary>The watched value now, or null (with the reason) when it does not resolve in the scene.</summary>
    public JsonNode? Read(Scene? scene, out string? error)
    {
        error = null;
        if (scene == null) { error = "no scene is running"; return null; }
        string? componentError = null;
        if (Path.TypeName != null)
        {
            var obj = scene.Find(Path.ObjectPath);
            if (obj != null)
            {
                var comp = FindComponent(obj, Path.TypeName);
                if (comp != null)
                {
                    if (TryReadMember(comp, Path.Member, out var value)) return ReportValues.ToJson(value);
                    componentError = $"{Path.TypeName} has no field '{Path.Member}'";
                }
                else componentError = $"the object '{obj.Path}' has no {Path.TypeName}";
            }
            else componentError = $"no object '{Path.ObjectPath}' in the scene";
        }
        var prop = Path.TypeName == null ? Path : Path.AsObjectProperty();
        if (prop != null && scene.Find(prop.ObjectPath) is { } target) return ObjectProperty(target, prop.Member);
        error = $"--watch \"{Text}\": " + (componentError ?? $"no object '{prop?.ObjectPath}' in the scene");
        return null;
    }

    /// <summary>The component of a type name on an object: by simple class name, else a registered base kind.</summary>
    internal static Component? FindComponent(SceneObject obj, string typeName)
    {
        foreach (var c in obj.Components) if (c.GetType().Name == typeName) return c;
        var t = ComponentRegistry.Find(typeName) ?? (typeName == "Transform" ? typeof(Transform) : null);
        return t != null ? obj.GetComponent(t) : null;
    }

    private static bool TryReadMember(Component c, string name, out object? value)
    {
        var f = AuthoredFields.FindAny(c.GetType(), name);
        if (f != null) { value = f.GetValue(c); return true; }
        for (var t = c.GetType(); t != null; t = t.BaseType)
        {
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (p != null && p.GetIndexParameters().Length == 0 && p.GetMethod != null)
            {
                try { value = p.GetValue(c); }
                catch (TargetInvocationException e) { value = $"<{e.InnerException?.GetType().Name}>"; }
                return true;
            }
        }
        value = null;
        return false;
    }

    private static JsonNode? ObjectProperty(SceneObject o, string name) => name switch
    {
        "position" => ReportValues.ToJson(o.Transform.Position),
        "localPosition" => ReportValues.ToJson(o.Transform.LocalPosition),
        "rotation" => ReportValues.ToJson(o.Transform.EulerAngles),
        "localRotation" => ReportValues.ToJson(o.Transform.LocalEulerAngles),
        "active" => JsonValue.Create(o.ActiveSelf),
        "tag" => JsonValue.Create(o.Tag),
        _ => JsonValue.Create(o.Name),
    };
}
