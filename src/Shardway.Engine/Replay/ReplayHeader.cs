using System.Globalization;
using System.Text.Json;

namespace Shardway.Engine.Replay;

/// <summary>
/// The JSON header of a replay file: format and version, the scene, the seed, the fingerprints of the
/// content and the build it was recorded with, how the run started, its length in steps and its outcome.
/// </summary>
public sealed class ReplayHeader
{
    /// <summary>The value of the header's "format" field.</summary>
    public const string FormatName = "shardway-replay";
    /// <summary>The version this build writes and reads.</summary>
    public const int CurrentVersion = 1;

    /// <summary>Format version.</summary>
    public int Version { get; init; } = CurrentVersion;
    /// <summary>The scene the run starts in (a catalogue name).</summary>
    public string Scene { get; init; } = "";
    /// <summary>Seed of the game's random source when the scene started.</summary>
    public int Seed { get; init; }
    /// <summary>Physics steps per second the run was made at.</summary>
    public double StepsPerSecond { get; init; } = 60;
    /// <summary>The most steps a replay may cover: an hour at 60 steps a second.</summary>
    public const int MaxSteps = 216_000;

    /// <summary>Steps (headless frames) the input covers.</summary>
    public int Steps { get; init; }
    /// <summary>Fingerprint of the content that decides the outcome (scene, prefabs, clips, project settings).</summary>
    public string Content { get; init; } = "";
    /// <summary>Fingerprint of the game's build (engine, game code and physics library).</summary>
    public string Build { get; init; } = "";
    /// <summary>The global time scale as the first step began.</summary>
    public float StartTimeScale { get; init; } = 1f;
    /// <summary>The pointer button was already held as the first step began.</summary>
    public bool StartPointerHeld { get; init; }
    /// <summary>How the run ended.</summary>
    public ReplayOutcome Outcome { get; init; } = ReplayOutcome.None;
    /// <summary>When it was recorded (UTC, ISO 8601), or null (tools leave it out so their files compare equal).</summary>
    public string? Recorded { get; init; }

    internal void Write(Utf8JsonWriter w, string encoding, int length, int rawLength, string hash)
    {
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", Version);
        w.WriteString("scene", Scene);
        w.WriteNumber("seed", Seed);
        w.WriteNumber("stepsPerSecond", StepsPerSecond);
        w.WriteNumber("steps", Steps);
        w.WriteStartObject("fingerprint");
        w.WriteString("content", Content);
        w.WriteString("build", Build);
        w.WriteEndObject();
        w.WriteStartObject("start");
        w.WritePropertyName("timeScale");
        w.WriteRawValue(Num(StartTimeScale));
        w.WriteBoolean("pointerHeld", StartPointerHeld);
        w.WriteEndObject();
        w.WriteStartObject("outcome");
        w.WriteString("end", Outcome.End);
        w.WriteNumber("time", Outcome.Time);
        w.WritePropertyName("distance");
        w.WriteRawValue(Num(Outcome.Distance));
        w.WritePropertyName("rating");
        if (Outcome.Rating is { } r) w.WriteRawValue(Num(r)); else w.WriteNullValue();
        w.WriteEndObject();
        if (Recorded != null) w.WriteString("recorded", Recorded);
        w.WriteStartObject("input");
        w.WriteString("encoding", encoding);
        w.WriteNumber("length", length);
        w.WriteNumber("rawLength", rawLength);
        w.WriteString("sha256", hash);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    // "R" is the shortest text that reads back as the same float; JSON has no NaN, so those become 0.
    private static string Num(float f) => float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "0";

    /// <summary>The header as indented JSON, without the input description (for <c>replay-info</c>).</summary>
    public string ToJson(string encoding, int length, int rawLength, string hash)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) Write(w, encoding, length, rawLength, hash);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    internal static ReplayHeader? Parse(JsonElement root, out string encoding, out int length, out int rawLength, out string hash, out string? why)
    {
        encoding = "";
        hash = "";
        length = rawLength = 0;
        why = null;
        if (root.ValueKind != JsonValueKind.Object) { why = "the header is not a JSON object"; return null; }
        if (Str(root, "format") != FormatName) { why = "not a replay file (no \"format\": \"" + FormatName + "\" in its header)"; return null; }
        if (!Int(root, "version", out int version)) { why = "its header has no version"; return null; }
        if (version != CurrentVersion) { why = $"replay format version {version} is not supported (this game reads version {CurrentVersion})"; return null; }
        string? scene = Str(root, "scene");
        if (string.IsNullOrEmpty(scene)) { why = "its header names no scene"; return null; }
        if (!Int(root, "seed", out int seed)) { why = "its header has no seed"; return null; }
        if (!Int(root, "steps", out int steps) || steps < 0) { why = "its header has no step count"; return null; }
        // A header is not trusted to make a tool step for days: a run is at most an hour of play.
        if (steps > MaxSteps) { why = $"its header's {steps} steps are more than a replay holds (at most {MaxSteps})"; return null; }
        double sps = 0;
        if (!root.TryGetProperty("stepsPerSecond", out var spsEl) || spsEl.ValueKind != JsonValueKind.Number || !spsEl.TryGetDouble(out sps)
            || !(sps > 0) || !double.IsFinite(sps))
        { why = "its header has no step rate"; return null; }
        if (!root.TryGetProperty("fingerprint", out var fp) || fp.ValueKind != JsonValueKind.Object
            || Str(fp, "content") is not { } content || Str(fp, "build") is not { } build)
        { why = "its header has no fingerprint"; return null; }
        float timeScale = 1f;
        bool held = false;
        if (root.TryGetProperty("start", out var start) && start.ValueKind == JsonValueKind.Object)
        {
            if (start.TryGetProperty("timeScale", out var ts)) timeScale = Float(ts) ?? 1f;
            held = start.TryGetProperty("pointerHeld", out var ph) && ph.ValueKind == JsonValueKind.True;
        }
        var outcome = ReplayOutcome.None;
        if (root.TryGetProperty("outcome", out var oc) && oc.ValueKind == JsonValueKind.Object)
        {
            Int(oc, "time", out int time);
            float distance = oc.TryGetProperty("distance", out var d) ? Float(d) ?? 0f : 0f;
            float? rating = oc.TryGetProperty("rating", out var r) ? Float(r) : null;
            outcome = new ReplayOutcome(Str(oc, "end") ?? "none", time, distance, rating);
        }
        if (!root.TryGetProperty("input", out var input) || input.ValueKind != JsonValueKind.Object
            || Str(input, "encoding") is not { } enc || !Int(input, "length", out length) || !Int(input, "rawLength", out rawLength)
            || Str(input, "sha256") is not { } h || length < 0 || rawLength < 0)
        { why = "its header does not describe its input"; return null; }
        encoding = enc;
        hash = h;
        return new ReplayHeader
        {
            Version = version,
            Scene = scene,
            Seed = seed,
            StepsPerSecond = sps,
            Steps = steps,
            Content = content,
            Build = build,
            StartTimeScale = timeScale,
            StartPointerHeld = held,
            Outcome = outcome,
            Recorded = Str(root, "recorded"),
        };
    }

    // A finite float, or null for anything else (a number too large for one included).
    private static float? Float(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f) ? f : null;

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool Int(JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }
}
