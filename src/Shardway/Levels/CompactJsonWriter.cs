using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shardway.Levels;

/// <summary>
/// Writes JSON as the hand-written scenes are laid out: two-space indents, one property a line, and arrays
/// of plain values (vectors, colours, curve keys) on one line, so a compiled scene stays readable and diffs well.
/// </summary>
internal static class CompactJsonWriter
{
    /// <summary>The node as text, without a trailing newline.</summary>
    public static string Write(JsonNode? node)
    {
        var sb = new StringBuilder();
        Write(sb, node, 0);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonNode? node, int depth)
    {
        switch (node)
        {
            case null:
                sb.Append("null");
                break;
            case JsonObject o:
                if (o.Count == 0)
                {
                    sb.Append("{}");
                    break;
                }
                sb.Append("{\n");
                int i = 0;
                foreach (var (key, value) in o)
                {
                    Indent(sb, depth + 1);
                    sb.Append(JsonSerializer.Serialize(key, Relaxed)).Append(": ");
                    Write(sb, value, depth + 1);
                    sb.Append(++i < o.Count ? ",\n" : "\n");
                }
                Indent(sb, depth);
                sb.Append('}');
                break;
            case JsonArray a:
                if (a.All(IsInline))
                {
                    sb.Append('[');
                    for (int k = 0; k < a.Count; k++)
                    {
                        if (k > 0) sb.Append(", ");
                        Write(sb, a[k], depth);
                    }
                    sb.Append(']');
                    break;
                }
                sb.Append("[\n");
                for (int k = 0; k < a.Count; k++)
                {
                    Indent(sb, depth + 1);
                    Write(sb, a[k], depth + 1);
                    sb.Append(k + 1 < a.Count ? ",\n" : "\n");
                }
                Indent(sb, depth);
                sb.Append(']');
                break;
            case JsonValue v:
                sb.Append(Value(v));
                break;
        }
    }

    // Plain values, and arrays of plain values (curve keys are arrays of numbers inside an array).
    private static bool IsInline(JsonNode? n) => n is null or JsonValue || (n is JsonArray a && a.All(e => e is null or JsonValue));

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Value(JsonValue v) => v.ToJsonString(Relaxed);

    private static void Indent(StringBuilder sb, int depth) => sb.Append(' ', depth * 2);
}
