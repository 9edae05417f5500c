/*
 * Turns the JSON text of a clip into an AnimationClip, or into a list of what is wrong with it.
 * Parse checks the top-level fields and hands each curve to ReadCurve, which reads its keys
 * through ReadFinite and ReadTangent. They all append to one shared fault list and carry on after
 * most faults, so that an author sees many mistakes in one go. Text that doesn't parse, or a root
 * that isn't an object, ends the reading at once. A single fault anywhere means no clip is
 * returned.
 */
using System.Globalization;
using System.Text.Json;
using Shardway.Engine.Content;

namespace Shardway.Engine.Animation;

/// <summary>
/// Reads a clip file:
/// <c>{ "name": "...", "wrap": "once|loop|hold", "length": 1.0, "curves": [ { "path": "Child/Sub", "property": "localPosition.y", "keys": [[t, v, in, out], ...] } ] }</c>.
/// "name" (when given) must be the clip's name; "wrap" defaults to once; "length" to the last key time;
/// "path" to "" (the player's own object). A key is [time, value] or [time, value, in, out]; a tangent
/// may be "inf" or "-inf" for a step.
/// </summary>
public static class AnimationClipFile
{
    /// <summary>
    /// Names match by exact case, so "Wrap" is an unknown field. The fault messages spell these
    /// lists out again, so a new field must be added in both places.
    /// </summary>
    private static readonly HashSet<string> TopFields = new(StringComparer.Ordinal) { "name", "wrap", "length", "curves" };
    private static readonly HashSet<string> CurveFields = new(StringComparer.Ordinal) { "path", "property", "keys" };

    /// <summary>
    /// Parses and validates a clip file. Returns the clip, or null with every fault found (each naming the
    /// place in the file) in <paramref name="faults"/>.
    /// </summary>
    public static AnimationClip? Parse(string json, string name, out List<string> faults)
    {
        faults = new List<string>();
        var doc = JsonText.Parse(json, null, out string? fault);
        if (doc == null)
        {
            faults.Add(fault!);
            return null;
        }
        // The elements read below belong to the document and can't be used after it is disposed,
        // so the clip is built inside this block from plain strings and numbers.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                faults.Add("expected an object with \"curves\"");
                return null;
            }
            foreach (var p in root.EnumerateObject())
                if (!TopFields.Contains(p.Name)) faults.Add($"{p.Name}: unknown field (expected name, wrap, length, curves)");

            if (root.TryGetProperty("name", out var nameEl))
            {
                if (nameEl.ValueKind != JsonValueKind.String) faults.Add("name: expected a string");
                else if (nameEl.GetString() != name) faults.Add($"name: '{nameEl.GetString()}' does not match the clip's name '{name}'");
            }

            var wrap = ClipWrap.Once;
            if (root.TryGetProperty("wrap", out var wrapEl))
            {
                // GetString throws on a number, so anything but a string becomes null here and
                // lands in the default case, with the same message as a misspelt word.
                switch (wrapEl.ValueKind == JsonValueKind.String ? wrapEl.GetString() : null)
                {
                    case "once": wrap = ClipWrap.Once; break;
                    case "loop": wrap = ClipWrap.Loop; break;
                    case "hold": wrap = ClipWrap.Hold; break;
                    default: faults.Add($"wrap: expected \"once\", \"loop\" or \"hold\", found {Show(wrapEl)}"); break;
                }
            }

            float? length = null;
            if (root.TryGetProperty("length", out var lenEl))
            {
                // The kind is tested first because TryGetSingle throws on a non-number. IsFinite
                // is needed because a number too large for a float, such as 1e99, can come back as
                // infinity. A length of 0 is kept as given; only a missing one lets the
                // constructor use the last key's time.
                if (lenEl.ValueKind == JsonValueKind.Number && lenEl.TryGetSingle(out float l) && float.IsFinite(l) && l >= 0) length = l;
                else faults.Add($"length: expected a number of seconds, 0 or more, found {Show(lenEl)}");
            }

            var bindings = new List<ClipBinding>();
            if (!root.TryGetProperty("curves", out var curvesEl)) faults.Add("curves: missing (expected a list of curves)");
            else if (curvesEl.ValueKind != JsonValueKind.Array) faults.Add($"curves: expected a list, found {Show(curvesEl)}");
            else
            {
                int i = 0;
                foreach (var c in curvesEl.EnumerateArray())
                {
                    // The index counts rejected curves too, so curves[2] in a message is the third
                    // entry in the file.
                    var b = ReadCurve(c, $"curves[{i}]", faults);
                    if (b != null) bindings.Add(b);
                    i++;
                }
            }
            if (faults.Count > 0) return null;
            return new AnimationClip(name, bindings, wrap, length);
        }
    }

    private static ClipBinding? ReadCurve(JsonElement c, string at, List<string> faults)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            faults.Add($"{at}: expected an object with path, property and keys");
            return null;
        }
        // The fault list is shared with the rest of the file, so this curve is judged by whether
        // the count grew: with 2 faults from earlier curves, a clean one ends at 2 and is still
        // returned.
        int before = faults.Count;
        foreach (var p in c.EnumerateObject())
            if (!CurveFields.Contains(p.Name)) faults.Add($"{at}.{p.Name}: unknown field (expected path, property, keys)");

        string path = "";
        if (c.TryGetProperty("path", out var pathEl))
        {
            if (pathEl.ValueKind != JsonValueKind.String) faults.Add($"{at}.path: expected a string, found {Show(pathEl)}");
            else
            {
                path = pathEl.GetString()!;
                // "Child//Sub", "/Child" and "Child/" each split into a part of length 0 and are
                // refused. The empty path is let through, as it means the player's own object.
                if (path.Length > 0 && path.Split('/').Any(s => s.Length == 0))
                    faults.Add($"{at}.path: '{path}' has an empty name (names are joined by single '/', relative to the player's object)");
            }
        }

        string property = "";
        if (!c.TryGetProperty("property", out var propEl)) faults.Add($"{at}.property: missing");
        else if (propEl.ValueKind != JsonValueKind.String) faults.Add($"{at}.property: expected a string, found {Show(propEl)}");
        else
        {
            property = propEl.GetString()!;
            if (!AnimationProperties.IsKnown(property))
                faults.Add($"{at}.property: unknown property '{property}' (expected one of {string.Join(", ", AnimationProperties.All)})");
        }

        var keys = new List<Keyframe>();
        if (!c.TryGetProperty("keys", out var keysEl)) faults.Add($"{at}.keys: missing");
        else if (keysEl.ValueKind != JsonValueKind.Array) faults.Add($"{at}.keys: expected a list of [time, value, in, out], found {Show(keysEl)}");
        else
        {
            int k = 0;
            // Starting below every number lets the first key pass the order test, so it only has
            // to be 0 or later.
            float lastTime = float.NegativeInfinity;
            foreach (var key in keysEl.EnumerateArray())
            {
                string kat = $"{at}.keys[{k}]";
                // The order matters: GetArrayLength throws on anything that isn't an array.
                if (key.ValueKind != JsonValueKind.Array || (key.GetArrayLength() != 2 && key.GetArrayLength() != 4))
                {
                    faults.Add($"{kat}: expected [time, value] or [time, value, in, out], found {Show(key)}");
                }
                else
                {
                    var parts = key.EnumerateArray().ToArray();
                    // The results are joined with &=, which doesn't short-circuit, so a key with a
                    // bad time and a bad value reports both.
                    bool ok = ReadFinite(parts[0], $"{kat} time", faults, out float t);
                    ok &= ReadFinite(parts[1], $"{kat} value", faults, out float v);
                    // A key of two numbers keeps these zeros, so its tangents are flat.
                    float tin = 0, tout = 0;
                    if (parts.Length == 4)
                    {
                        ok &= ReadTangent(parts[2], $"{kat} in tangent", faults, out tin);
                        ok &= ReadTangent(parts[3], $"{kat} out tangent", faults, out tout);
                    }
                    if (ok)
                    {
                        if (t < 0) faults.Add($"{kat}: time {Num(t)} is before 0");
                        else if (t < lastTime) faults.Add($"{kat}: time {Num(t)} comes before the previous key's {Num(lastTime)} (keys go in time order)");
                        // The latest time so far is kept, so a key out of place doesn't lower the
                        // bar: times 0, 2, 1, 1.5 fault both 1 and 1.5 against 2. Equal times are
                        // accepted.
                        lastTime = Math.Max(lastTime, t);
                        keys.Add(new Keyframe(t, v, tin, tout));
                    }
                }
                k++;
            }
            // k counts bad keys as well, so a list holding only bad keys is not also reported as
            // empty.
            if (k == 0) faults.Add($"{at}.keys: a curve needs at least one key");
        }
        if (faults.Count > before) return null;
        return new ClipBinding(path, property, new Curve(keys.ToArray()));
    }

    private static bool ReadFinite(JsonElement e, string what, List<string> faults, out float value)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value) && float.IsFinite(value)) return true;
        faults.Add($"{what}: expected a number, found {Show(e)}");
        value = 0;
        return false;
    }

    /// <summary>
    /// JSON has no number for infinity, so steps are written as strings. Other strings fall out of
    /// the switch to the fault below, and a number that overflows is refused instead of turning
    /// into a step.
    /// </summary>
    private static bool ReadTangent(JsonElement e, string what, List<string> faults, out float value)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "inf": case "Infinity": case "+inf": value = float.PositiveInfinity; return true;
                case "-inf": case "-Infinity": value = float.NegativeInfinity; return true;
            }
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value) && float.IsFinite(value)) return true;
        faults.Add($"{what}: expected a number or \"inf\"/\"-inf\", found {Show(e)}");
        value = 0;
        return false;
    }

    /// <summary>
    /// "R" gives text that reads back as the same float, and the invariant culture keeps the
    /// decimal point as in the file.
    /// </summary>
    private static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static string Show(JsonElement e) => JsonText.Short(e);
}
