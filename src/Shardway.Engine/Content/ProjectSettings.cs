using System.Text.Json;

namespace Shardway.Engine.Content;

/// <summary>
/// Project-wide data from content/project.json: the first scene, the physics step rate, the cap on steps
/// per frame, the layer names and the collision matrix between layers.
/// </summary>
/// <remarks>
/// A layer listed under "layerCollisions" collides only with the layers in its list; unlisted layers
/// collide with every layer. Two layers collide when neither forbids it, so the matrix is symmetric.
/// </remarks>
public sealed record ProjectSettings
{
    /// <summary>Number of layers.</summary>
    public const int LayerCount = 32;

    /// <summary>The scene the game opens with.</summary>
    public string FirstScene { get; init; } = "Splash";
    /// <summary>Physics steps per second.</summary>
    public double StepsPerSecond { get; init; } = 60;
    /// <summary>Cap on physics steps in one frame.</summary>
    public int MaxStepsPerFrame { get; init; } = 8;
    /// <summary>Names of the 32 layers (null where unnamed).</summary>
    public string?[] LayerNames { get; init; } = DefaultLayerNames();
    /// <summary>Bit j of entry i is set when layers i and j collide.</summary>
    public int[] LayerCollisions { get; init; } = Enumerable.Repeat(-1, LayerCount).ToArray();

    /// <summary>The settings used when a content folder has no project.json.</summary>
    public static ProjectSettings Default { get; } = new();

    /// <summary>The index of a named layer, or -1.</summary>
    public int LayerIndex(string name)
    {
        for (int i = 0; i < LayerCount; i++) if (LayerNames[i] == name) return i;
        return -1;
    }

    /// <summary>True when layers a and b collide.</summary>
    public bool Collide(int a, int b) => (LayerCollisions[a] & (1 << b)) != 0;

    private static string?[] DefaultLayerNames()
    {
        var names = new string?[LayerCount];
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "IgnoreRaycast";
        names[5] = "UI";
        return names;
    }

    /// <summary>Reads a project file; faults are reported as "FILE: place: what was expected" and defaults stand in.</summary>
    public static ProjectSettings Load(string path, string displayName, List<string> faults)
    {
        string? text = JsonText.ReadFile(path, displayName, out string? fault);
        if (text == null)
        {
            faults.Add(fault!);
            return Default;
        }
        return Parse(text, displayName, faults);
    }

    /// <summary>Parses project JSON text; faults are added to <paramref name="faults"/>.</summary>
    public static ProjectSettings Parse(string text, string displayName, List<string> faults)
    {
        var doc = JsonText.Parse(text, displayName, out string? fault);
        if (doc == null)
        {
            faults.Add(fault!);
            return Default;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                faults.Add($"{displayName}: expected a JSON object");
                return Default;
            }
            string firstScene = Default.FirstScene;
            double steps = Default.StepsPerSecond;
            int maxSteps = Default.MaxStepsPerFrame;
            var names = DefaultLayerNames();
            JsonElement? collisions = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (!seen.Add(p.Name)) { faults.Add($"{displayName}: {p.Name}: given twice"); continue; }
                var v = p.Value;
                switch (p.Name)
                {
                    case "firstScene":
                        if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0) firstScene = v.GetString()!;
                        else faults.Add($"{displayName}: firstScene: expected a scene name");
                        break;
                    case "stepsPerSecond":
                        if (v.ValueKind == JsonValueKind.Number && v.GetDouble() is >= 1 and <= 1000) steps = v.GetDouble();
                        else faults.Add($"{displayName}: stepsPerSecond: expected a number from 1 to 1000");
                        break;
                    case "maxStepsPerFrame":
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int m) && m is >= 1 and <= 100) maxSteps = m;
                        else faults.Add($"{displayName}: maxStepsPerFrame: expected a whole number from 1 to 100");
                        break;
                    case "layers":
                        names = ReadLayers(v, displayName, faults);
                        break;
                    case "layerCollisions":
                        collisions = v.Clone();
                        break;
                    default:
                        faults.Add($"{displayName}: {p.Name}: unknown setting (expected firstScene, stepsPerSecond, maxStepsPerFrame, layers, layerCollisions)");
                        break;
                }
            }
            var matrix = Enumerable.Repeat(-1, LayerCount).ToArray();
            if (collisions is { } c) matrix = ReadCollisions(c, names, displayName, faults);
            return new ProjectSettings
            {
                FirstScene = firstScene,
                StepsPerSecond = steps,
                MaxStepsPerFrame = maxSteps,
                LayerNames = names,
                LayerCollisions = matrix,
            };
        }
    }

    private static string?[] ReadLayers(JsonElement v, string file, List<string> faults)
    {
        var names = new string?[LayerCount];
        if (v.ValueKind != JsonValueKind.Array)
        {
            faults.Add($"{file}: layers: expected a list of up to {LayerCount} layer names");
            return DefaultLayerNames();
        }
        int i = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in v.EnumerateArray())
        {
            if (i >= LayerCount)
            {
                faults.Add($"{file}: layers: expected at most {LayerCount} names");
                break;
            }
            if (e.ValueKind != JsonValueKind.String) faults.Add($"{file}: layers[{i}]: expected a name (or \"\" for an unnamed layer)");
            else if (e.GetString() is { Length: > 0 } n)
            {
                if (!seen.Add(n)) faults.Add($"{file}: layers[{i}]: the name '{n}' is used by another layer");
                else names[i] = n;
            }
            i++;
        }
        return names;
    }

    private static int[] ReadCollisions(JsonElement v, string?[] names, string file, List<string> faults)
    {
        var rows = Enumerable.Repeat(-1, LayerCount).ToArray();
        if (v.ValueKind != JsonValueKind.Object)
        {
            faults.Add($"{file}: layerCollisions: expected an object of layer name to the list of layers it collides with");
            return rows;
        }
        int Index(string n)
        {
            for (int i = 0; i < LayerCount; i++) if (names[i] == n) return i;
            return -1;
        }
        foreach (var p in v.EnumerateObject())
        {
            int layer = Index(p.Name);
            if (layer < 0) { faults.Add($"{file}: layerCollisions.{p.Name}: no layer of that name"); continue; }
            if (p.Value.ValueKind != JsonValueKind.Array) { faults.Add($"{file}: layerCollisions.{p.Name}: expected a list of layer names"); continue; }
            int bits = 0;
            foreach (var e in p.Value.EnumerateArray())
            {
                int other = e.ValueKind == JsonValueKind.String ? Index(e.GetString()!) : -1;
                if (other < 0) faults.Add($"{file}: layerCollisions.{p.Name}: {JsonText.Short(e)} is not a layer name");
                else bits |= 1 << other;
            }
            rows[layer] = bits;
        }
        var matrix = new int[LayerCount];
        for (int i = 0; i < LayerCount; i++)
            for (int j = 0; j < LayerCount; j++)
                if ((rows[i] & (1 << j)) != 0 && (rows[j] & (1 << i)) != 0) matrix[i] |= 1 << j;
        return matrix;
    }
}
