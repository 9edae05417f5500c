using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Text.Unicode;

namespace Shardway.Engine.Content;

/// <summary>
/// Reading content files: strict UTF-8, the shared JSON settings, and one check of every string so the
/// readers after it can take strings as they come. Messages stay within a line.
/// </summary>
internal static partial class JsonText
{
    private const int MaxQuoted = 40;
    private const int MaxMessage = 200;
    private const int MaxStringFaults = 10;

    /// <summary>Comments and trailing commas are allowed: these files are written by hand.</summary>
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>
    /// Reads a text file as UTF-8 (a byte-order mark is dropped). Invalid bytes are refused, not turned into
    /// replacement characters: null with "FILE: line L, column C: ..." in <paramref name="fault"/>.
    /// </summary>
    public static string? ReadFile(string path, string display, out string? fault)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            fault = $"{display}: cannot be read: {OneLine(e.Message)}";
            return null;
        }
        return Decode(bytes, display, out fault);
    }

    /// <summary>UTF-8 bytes as text; null with the place of the first invalid byte.</summary>
    public static string? Decode(ReadOnlySpan<byte> bytes, string display, out string? fault)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        char[] buffer = ArrayPool<char>.Shared.Rent(Math.Max(1, bytes.Length));
        try
        {
            var status = Utf8.ToUtf16(bytes, buffer, out int read, out int written, replaceInvalidSequences: false);
            if (status == OperationStatus.Done)
            {
                fault = null;
                return new string(buffer, 0, written);
            }
            var (line, column) = Position(bytes, read);
            fault = $"{display}: line {line}, column {column}: not UTF-8 text (byte 0x{bytes[read]:X2})";
            return null;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Parses JSON text. Null when it is not JSON or a string in it holds a lone UTF-16 surrogate escape
    /// (which no string can be read from); <paramref name="fault"/> then names the place, prefixed with
    /// "FILE: " when <paramref name="fileName"/> is given.
    /// </summary>
    public static JsonDocument? Parse(string text, string? fileName, out string? fault) => Parse(text, fileName, Options, out fault);

    /// <inheritdoc cref="Parse(string, string?, out string?)"/>
    public static JsonDocument? Parse(string text, string? fileName, JsonDocumentOptions options, out string? fault)
    {
        string prefix = fileName == null ? "" : fileName + ": ";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, options);
        }
        catch (JsonException e)
        {
            fault = $"{prefix}{Where(e)}not JSON: {Message(e)}";
            return null;
        }
        if (!SurrogateEscape().IsMatch(text))
        {
            fault = null;
            return doc;
        }
        var faults = new List<string>();
        CheckStrings(doc.RootElement, null, "", faults);
        if (faults.Count == 0)
        {
            fault = null;
            return doc;
        }
        doc.Dispose();
        fault = string.Join(Environment.NewLine, faults.Select(f => prefix + f));
        return null;
    }

    /// <summary>"line L, column C: " of a syntax error (1-based), or "".</summary>
    public static string Where(JsonException e) =>
        e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: " : "";

    /// <summary>The parser's message without its own position suffix, the text it quotes cut short.</summary>
    public static string Message(JsonException e)
    {
        string m = e.Message;
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        // The parser quotes everything from a bad literal to the end of its buffer.
        var quoted = QuotedStart().Match(m);
        if (quoted.Success && quoted.Groups[1].Length > MaxQuoted)
            m = "'" + quoted.Groups[1].Value[..MaxQuoted] + "...'" + quoted.Groups[2].Value;
        return OneLine(m).TrimEnd(' ', '.');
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
        raw = raw.ReplaceLineEndings(" ");
        return raw.Length > 60 ? raw[..57] + "..." : raw;
    }

    /// <summary>A name or text cut to <paramref name="max"/> characters for a message.</summary>
    public static string Clip(string s, int max = 80) => s.Length <= max ? s : s[..(max - 3)] + "...";

    /// <summary>The first line of a message, at most a couple of hundred characters.</summary>
    public static string OneLine(string m)
    {
        int nl = m.IndexOfAny(['\r', '\n']);
        if (nl >= 0) m = m[..nl];
        return m.Length > MaxMessage ? m[..MaxMessage] + "..." : m;
    }

    private static (int Line, int Column) Position(ReadOnlySpan<byte> bytes, int offset)
    {
        int line = 1, column = 1;
        for (int i = 0; i < offset; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                line++;
                column = 1;
            }
            else if ((bytes[i] & 0xC0) != 0x80)
            {
                column++;
            }
        }
        return (line, column);
    }

    private static void CheckStrings(JsonElement e, string? objectName, string field, List<string> faults)
    {
        if (faults.Count >= MaxStringFaults) return;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // Looked up by walking: a lookup by name throws on a bad field name anywhere in the object.
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String && p.NameEquals("name") && TryGet(p.Value, out string? name))
                    {
                        objectName = name;
                        field = "";
                    }
                }
                int index = 0;
                foreach (var p in e.EnumerateObject())
                {
                    string key;
                    try
                    {
                        key = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        faults.Add($"{Place(objectName, field)}field {index + 1}: the field's name holds a lone UTF-16 surrogate escape, which is not text");
                        index++;
                        continue;
                    }
                    CheckStrings(p.Value, objectName, field.Length == 0 ? Clip(key, 40) : field + "." + Clip(key, 40), faults);
                    index++;
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) CheckStrings(item, objectName, $"{field}[{i++}]", faults);
                break;
            case JsonValueKind.String:
                if (!TryGet(e, out _)) faults.Add($"{Place(objectName, field)}a lone UTF-16 surrogate escape, which is not text");
                break;
        }
    }

    private static string Place(string? objectName, string field)
    {
        var sb = new StringBuilder();
        if (objectName != null) sb.Append(Clip(objectName, 60)).Append(": ");
        if (field.Length > 0) sb.Append(field).Append(": ");
        return sb.ToString();
    }

    private static bool TryGet(JsonElement e, out string? value)
    {
        try
        {
            value = e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            value = null;
            return false;
        }
    }

    [GeneratedRegex(@"\\u[dD][89a-fA-F]")]
    private static partial Regex SurrogateEscape();

    [GeneratedRegex(@"^'(.*)'( is an? .*)$", RegexOptions.Singleline)]
    private static partial Regex QuotedStart();
}
