using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Shardway.Engine.Replay;

/// <summary>
/// The replay file: one line of JSON (the header), a newline, then the input stream, deflated when that
/// makes it smaller. Reading checks everything before anything plays: size limits, the header, the
/// input's length and hash, and every event; a bad file gives a one-line reason.
/// </summary>
public static class ReplayFile
{
    /// <summary>Largest replay file read (a 90 s run takes a few kilobytes).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;
    /// <summary>Largest input stream once inflated.</summary>
    public const int MaxInputBytes = 16 * 1024 * 1024;
    /// <summary>Longest header line.</summary>
    public const int MaxHeaderBytes = 16 * 1024;

    /// <summary>The file's bytes for a replay.</summary>
    public static byte[] Encode(ReplayData replay)
    {
        byte[] raw = replay.Events;
        byte[] packed = Deflate(raw);
        bool deflate = packed.Length < raw.Length;
        byte[] input = deflate ? packed : raw;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
            replay.Header.Write(w, deflate ? "deflate" : "none", input.Length, raw.Length, Hash(raw));
        buffer.WriteByte((byte)'\n');
        buffer.Write(input);
        return buffer.ToArray();
    }

    /// <summary>Reads a replay file; null with a one-line <paramref name="error"/> when it cannot be used.</summary>
    public static ReplayData? Read(string path, out string? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"{path}: no such file"; return null; }
            if (info.Length > MaxFileBytes) { error = $"{path}: too large for a replay ({info.Length} bytes; at most {MaxFileBytes})"; return null; }
            var bytes = File.ReadAllBytes(path);
            var data = Decode(bytes, out var why);
            if (data == null) error = $"{path}: {why}";
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
    }

    /// <summary>Decodes a replay's bytes; null with a reason when they are not a sound replay.</summary>
    public static ReplayData? Decode(ReadOnlySpan<byte> bytes, out string? error) => Decode(bytes, out error, out _);

    /// <summary>As <see cref="Decode(ReadOnlySpan{byte}, out string?)"/>, also giving the header as the file has it (for replay-info).</summary>
    public static ReplayData? Decode(ReadOnlySpan<byte> bytes, out string? error, out string? headerJson)
    {
        error = null;
        headerJson = null;
        if (bytes.Length > MaxFileBytes) { error = $"too large for a replay ({bytes.Length} bytes; at most {MaxFileBytes})"; return null; }
        int nl = bytes[..Math.Min(bytes.Length, MaxHeaderBytes + 1)].IndexOf((byte)'\n');
        if (nl < 0)
        {
            error = bytes.Length > MaxHeaderBytes ? "not a replay file (no header line)" : bytes.Length == 0 ? "empty, not a replay file" : "not a replay file, or cut short in its header";
            return null;
        }
        ReplayHeader? header;
        string encoding, hash;
        int length, rawLength;
        if (!System.Text.Unicode.Utf8.IsValid(bytes[..nl])) { error = "not a replay file (its header is not UTF-8 text)"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(bytes[..nl].ToArray());
            header = ReplayHeader.Parse(doc.RootElement, out encoding, out length, out rawLength, out hash, out var why);
            if (header == null) { error = why; return null; }
        }
        catch (JsonException)
        {
            error = "not a replay file (its header is not JSON)";
            return null;
        }
        catch (InvalidOperationException)
        {
            // A string the reader cannot turn into text (a lone surrogate escape).
            error = "not a replay file (its header holds a string that is not text)";
            return null;
        }
        var input = bytes[(nl + 1)..];
        if (input.Length < length) { error = $"cut short: its input has {input.Length} of {length} bytes"; return null; }
        if (input.Length > length) { error = $"{input.Length - length} bytes of garbage after its input"; return null; }
        if (rawLength > MaxInputBytes) { error = $"its input is too large ({rawLength} bytes; at most {MaxInputBytes})"; return null; }
        byte[] raw;
        switch (encoding)
        {
            case "none":
                raw = input.ToArray();
                break;
            case "deflate":
                raw = Inflate(input, rawLength, out var inflateError)!;
                if (raw == null) { error = inflateError; return null; }
                break;
            default:
                error = $"its input is in an unknown encoding \"{encoding}\"";
                return null;
        }
        if (raw.Length != rawLength || Hash(raw) != hash) { error = "damaged: its input does not match its header's hash"; return null; }
        var streamError = ReplayStreamReader.Validate(raw, header.Steps);
        if (streamError != null) { error = "damaged: " + streamError; return null; }
        headerJson = System.Text.Encoding.UTF8.GetString(bytes[..nl]);
        return new ReplayData(header, raw);
    }

    /// <summary>The input description of the file a replay would be written as: encoding, stored and raw length, hash.</summary>
    public static (string Encoding, int Length, int RawLength, string Hash) Describe(ReplayData replay)
    {
        byte[] packed = Deflate(replay.Events);
        bool deflate = packed.Length < replay.Events.Length;
        return (deflate ? "deflate" : "none", deflate ? packed.Length : replay.Events.Length, replay.Events.Length, Hash(replay.Events));
    }

    private static string Hash(ReadOnlySpan<byte> raw) => Convert.ToHexStringLower(SHA256.HashData(raw));

    private static byte[] Deflate(byte[] raw)
    {
        using var output = new MemoryStream();
        using (var z = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return output.ToArray();
    }

    private static byte[]? Inflate(ReadOnlySpan<byte> packed, int rawLength, out string? error)
    {
        error = null;
        try
        {
            using var z = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            var raw = new byte[rawLength];
            int got = 0;
            while (got < rawLength)
            {
                int n = z.Read(raw, got, rawLength - got);
                if (n == 0) break;
                got += n;
            }
            // More than the header promised is refused, however much more (no inflating without bound).
            if (got < rawLength || z.ReadByte() >= 0) { error = "damaged: its input does not inflate to the length its header gives"; return null; }
            return raw;
        }
        catch (InvalidDataException)
        {
            error = "damaged: its input does not inflate";
            return null;
        }
    }
}
