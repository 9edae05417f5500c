using System.Text.Json;
using Shardway.Engine.Scenes;

namespace Shardway.Engine.Content;

/// <summary>
/// Scene-data values applied to a scene that is already built (tools: --set, scripted calls). Values
/// follow the scene-file rules; object paths are from a root, or bare names found as the game finds them.
/// </summary>
public static class SceneValues
{
    /// <summary>Converts JSON text to a value of <paramref name="type"/>; false with the reason when it does not fit.</summary>
    public static bool TryConvert(string json, Type type, Scene scene, ContentCatalogue? catalogue, out object? value, out string? fault)
    {
        value = null;
        var doc = JsonText.Parse(json, null, out fault);
        if (doc == null) return false;
        using (doc) return TryConvert(doc.RootElement, type, scene, catalogue, out value, out fault);
    }

    /// <summary>Converts a JSON value to a value of <paramref name="type"/>; false with the reason when it does not fit.</summary>
    public static bool TryConvert(JsonElement json, Type type, Scene scene, ContentCatalogue? catalogue, out object? value, out string? fault)
    {
        var reader = new ValueReader(catalogue ?? ContentCatalogue.Empty, new LiveResolver(scene));
        bool ok = reader.TryRead(json, type, "value", out value);
        fault = ok ? null : string.Join("; ", reader.Faults.Select(f => f.StartsWith("value: ", StringComparison.Ordinal) ? f[7..] : f));
        return ok;
    }

    /// <summary>Sets an authored field of a component from JSON text, with the field's range checked.</summary>
    public static bool TrySetField(Component component, string field, string json, ContentCatalogue? catalogue, out string? fault)
    {
        var type = component.GetType();
        var f = AuthoredFields.Find(type, field);
        if (f == null)
        {
            fault = AuthoredFields.FindAny(type, field) != null
                ? $"{type.Name}.{field} is state, not an authored field"
                : $"{type.Name} has no field '{field}'";
            return false;
        }
        var scene = component.Object.Scene ?? throw new InvalidOperationException("the component is not in a scene");
        if (!TryConvert(json, f.FieldType, scene, catalogue, out var value, out fault)) return false;
        var reader = new ValueReader(catalogue ?? ContentCatalogue.Empty, new LiveResolver(scene));
        if (!reader.CheckRange(f, value, "value"))
        {
            fault = reader.Faults[0][7..];
            return false;
        }
        // Refuse only what this value breaks (a list made too short, a reference cleared), not older faults.
        var before = FieldRules.Check(component, references: true);
        var broken = FieldRules.Check(component, references: true, f, value).Except(before).ToList();
        if (broken.Count > 0)
        {
            fault = string.Join("; ", broken);
            return false;
        }
        f.SetValue(component, value);
        fault = null;
        return true;
    }

    /// <summary>Resolves references against a built scene: a path from a root, else a bare name found like Scene.Find.</summary>
    private sealed class LiveResolver(Scene scene) : IObjectResolver
    {
        public SceneObject? Resolve(string path, SceneObject? prefabRoot, out string? fault)
        {
            fault = null;
            var found = scene.Find(path);
            if (found == null) fault = $"no object '{path}' in the scene";
            return found;
        }
    }
}
