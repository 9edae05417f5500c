using System.Text.Json;

namespace Shardway.Engine.Content;

/// <summary>Shared JSON reading settings and message helpers for content files.</summary>
internal static class JsonText
{
    /// <summary>Comments and trailing commas are allowed: these files are written by hand.</summary>
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>"line L, column C: " of a syntax error (1-based), or "".</summary>
    public static string Where(JsonException e) =>
        e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: " : "";

    /// <summary>The parser's message without its own position suffix.</summary>
    public static string Message(JsonException e)
    {
        string m = e.Message;
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        return m.TrimEnd(' ', '.') ;
    }

    /// <summary>A short rendering of a value for messages.</summary>
    public static string Short(JsonElement e)
    {
        string raw = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "\"" + e.GetString() + "\"",
            _ => e.GetRawText(),
        };
        return raw.Length > 60 ? raw[..57] + "..." : raw;
    }
}
