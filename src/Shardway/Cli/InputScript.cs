using System.Text.Json;

namespace Shardway.Cli;

/// <summary>Kinds of scripted input events.</summary>
public enum InputEventKind { TouchDown, TouchUp, TouchMove, PointerDown, PointerUp, PointerMove, Tap, Call, Key, Wheel }

/// <summary>One timed input event of a --input file.</summary>
public sealed record InputEvent(int Step, InputEventKind Kind, int Id, float X, float Y, string? Target, JsonElement? Arg, int Index);

/// <summary>
/// Reads the --input file: a JSON list of events, each with the step at which it happens:
/// <c>{"step": 30, "touch": "down", "id": 0, "x": 640, "y": 360}</c>, <c>{"step": 40, "pointer": "up", "x": 10, "y": 20}</c>,
/// <c>{"step": 50, "tap": "Object/Path"}</c>, <c>{"step": 60, "call": "Object/Path/Type.Action", "arg": "text"}</c>,
/// <c>{"step": 70, "key": "Escape"}</c>, <c>{"step": 80, "wheel": -1}</c> (notches; negative: towards the user).
/// </summary>
public static class InputScript
{
    /// <summary>Parses the file text; null with the reason when any event is malformed.</summary>
    public static List<InputEvent>? Parse(string json, string fileName, out string? error)
    {
        error = null;
        var doc = Engine.Content.JsonText.Parse(json, fileName, out error);
        if (doc == null) return null;
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                error = $"{fileName}: expected a list of events";
                return null;
            }
            var events = new List<InputEvent>();
            int i = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var ev = ParseEvent(e, i, out var why);
                if (ev == null)
                {
                    error = $"{fileName}: event {i}: {why}";
                    return null;
                }
                events.Add(ev);
                i++;
            }
            // Stable: events of one step keep the file's order.
            return events.OrderBy(x => x.Step).ThenBy(x => x.Index).ToList();
        }
    }

    private static InputEvent? ParseEvent(JsonElement e, int index, out string? why)
    {
        why = null;
        if (e.ValueKind != JsonValueKind.Object) { why = "expected an object"; return null; }
        if (!e.TryGetProperty("step", out var stepEl) || stepEl.ValueKind != JsonValueKind.Number || !stepEl.TryGetInt32(out int step) || step < 1)
        {
            why = "\"step\": expected a whole number, 1 or more (the first frame is step 1)";
            return null;
        }
        string[] kinds = ["touch", "pointer", "tap", "call", "key", "wheel"];
        var present = kinds.Where(k => e.TryGetProperty(k, out _)).ToList();
        if (present.Count != 1) { why = "expected exactly one of \"touch\", \"pointer\", \"tap\", \"call\", \"key\", \"wheel\""; return null; }
        string kind = present[0];
        var allowed = kind switch
        {
            "touch" => new[] { "step", "touch", "id", "x", "y" },
            "pointer" => new[] { "step", "pointer", "x", "y" },
            "call" => new[] { "step", "call", "arg" },
            "tap" => new[] { "step", "tap" },
            "wheel" => new[] { "step", "wheel" },
            _ => new[] { "step", "key" },
        };
        foreach (var p in e.EnumerateObject())
            if (!allowed.Contains(p.Name)) { why = $"unexpected \"{Engine.Content.JsonText.Clip(p.Name)}\" in a {kind} event (it takes {string.Join(", ", allowed)})"; return null; }
        var v = e.GetProperty(kind);
        switch (kind)
        {
            case "touch":
            case "pointer":
                {
                    string? phase = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                    if (phase is not ("down" or "up" or "move")) { why = $"\"{kind}\": expected \"down\", \"up\" or \"move\""; return null; }
                    int id = 0;
                    if (kind == "touch")
                    {
                        if (!e.TryGetProperty("id", out var idEl) || idEl.ValueKind != JsonValueKind.Number || !idEl.TryGetInt32(out id) || id < 0) { why = "\"id\": expected a whole number, 0 or more"; return null; }
                    }
                    float x = 0, y = 0;
                    bool needsXy = phase != "up";
                    if (!ReadCoord(e, "x", needsXy, ref x, out why) || !ReadCoord(e, "y", needsXy, ref y, out why)) return null;
                    var k = (kind, phase) switch
                    {
                        ("touch", "down") => InputEventKind.TouchDown,
                        ("touch", "up") => InputEventKind.TouchUp,
                        ("touch", _) => InputEventKind.TouchMove,
                        (_, "down") => InputEventKind.PointerDown,
                        (_, "up") => InputEventKind.PointerUp,
                        _ => InputEventKind.PointerMove,
                    };
                    return new InputEvent(step, k, id, x, y, null, null, index);
                }
            case "tap":
                if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0) { why = "\"tap\": expected an object path or name"; return null; }
                return new InputEvent(step, InputEventKind.Tap, 0, 0, 0, v.GetString(), null, index);
            case "call":
                if (v.ValueKind != JsonValueKind.String || MemberPath.Parse(v.GetString()!) is not { } mp || mp.TypeName == null)
                {
                    why = "\"call\": expected \"Object/Path/Type.Action\"";
                    return null;
                }
                JsonElement? arg = e.TryGetProperty("arg", out var a) ? a.Clone() : null;
                return new InputEvent(step, InputEventKind.Call, 0, 0, 0, v.GetString(), arg, index);
            case "wheel":
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float notches) || !float.IsFinite(notches)) { why = "\"wheel\": expected a number of notches"; return null; }
                return new InputEvent(step, InputEventKind.Wheel, 0, notches, 0, null, null, index);
            default:
                if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0) { why = "\"key\": expected a key name (\"Escape\", \"Space\", \"A\", ...)"; return null; }
                return new InputEvent(step, InputEventKind.Key, 0, 0, 0, v.GetString(), null, index);
        }
    }

    private static bool ReadCoord(JsonElement e, string name, bool required, ref float value, out string? why)
    {
        why = null;
        if (e.TryGetProperty(name, out var el))
        {
            if (el.ValueKind != JsonValueKind.Number) { why = $"\"{name}\": expected a number of pixels"; return false; }
            value = (float)el.GetDouble();
            return true;
        }
        if (required) { why = $"\"{name}\": missing (pixels from the top-left)"; return false; }
        return true;
    }
}

/// <summary>
/// "Object/Path/Type.member" or "Object/Path.property" as --watch, --set and calls name things. The member is
/// after the last '.'; the type is the last path segment before it. Object names may hold dots.
/// </summary>
public sealed record MemberPath(string ObjectPath, string? TypeName, string Member)
{
    /// <summary>Object properties a watch may name.</summary>
    public static readonly string[] ObjectProperties = ["position", "localPosition", "rotation", "localRotation", "active", "tag", "name"];

    /// <summary>Splits a path; null when it has no member. <see cref="TypeName"/> is null for an object property on a bare name.</summary>
    public static MemberPath? Parse(string text)
    {
        int dot = text.LastIndexOf('.');
        if (dot <= 0 || dot == text.Length - 1) return null;
        string member = text[(dot + 1)..];
        string before = text[..dot];
        if (member.Contains('/')) return null;
        int slash = before.LastIndexOf('/');
        if (slash < 0) return ObjectProperties.Contains(member) ? new MemberPath(before, null, member) : null;
        if (slash == 0 || slash == before.Length - 1) return null;
        return new MemberPath(before[..slash], before[(slash + 1)..], member);
    }

    /// <summary>The same text read as an object property ("A/B.position" is object "A/B"), or null.</summary>
    public MemberPath? AsObjectProperty() =>
        TypeName != null && ObjectProperties.Contains(Member) ? new MemberPath(ObjectPath + "/" + TypeName, null, Member) : null;
}
