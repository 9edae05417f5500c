using System.Globalization;
using System.Text.Json;
using Shardway.Engine.Hosting;

namespace Shardway.Engine.Storage;

/// <summary>
/// The game's persistent store of integers and floats by string key. Changes are kept in memory and
/// written to a JSON file by <see cref="Flush"/> or <see cref="MaybeFlush"/>; a write replaces the file
/// atomically, so a crash leaves either the old or the new contents.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;
    private const double MinSecondsBetweenWrites = 0.25;

    private readonly record struct Entry(bool IsFloat, int Int, float Float);

    private readonly SortedDictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private readonly string? _path;
    private readonly Log _log;
    private bool _dirty;
    private long _version;
    // Set when the existing file could be neither read nor moved aside: it is never overwritten then.
    private bool _keepFileUntouched;
    private double _lastWriteAttempt = double.NegativeInfinity;
    private bool _writeFailing;

    /// <summary>Raised after every store of a value: key, "int" or "float", and the value.</summary>
    public event Action<string, string, object>? ValueSet;

    /// <summary>Raised after every erase of the whole store.</summary>
    public event Action? AllDeleted;

    /// <summary>Opens the store kept in <paramref name="filePath"/>; a null path keeps it in memory only.</summary>
    public PreferenceStore(string? filePath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _path = string.IsNullOrEmpty(filePath) ? null : System.IO.Path.GetFullPath(filePath);
        if (_path != null) Load(_path);
    }

    /// <summary>The user's own store: the platform's per-user data folder + Shardway/prefs.json.</summary>
    public static string DefaultPath() => System.IO.Path.Combine(DataFolder.Path(), "prefs.json");

    /// <summary>The file this store lives in, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>True when there are changes that have not reached the file yet (never for an in-memory store).</summary>
    public bool Dirty { get { lock (_gate) return _dirty && _path != null; } }

    /// <summary>Whether the key holds a value of either type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The integer under the key; 0 when it is missing or holds a float.</summary>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var e) && !e.IsFloat ? e.Int : 0;
    }

    /// <summary>The float under the key; 0 when it is missing or holds an integer.</summary>
    public float GetFloat(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var e) && e.IsFloat ? e.Float : 0f;
    }

    /// <summary>Stores an integer under the key, replacing whatever it held.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Entry(false, value, 0f));
        ValueSet?.Invoke(key, "int", value);
    }

    /// <summary>Stores a float under the key, replacing whatever it held.</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Entry(true, 0, value));
        ValueSet?.Invoke(key, "float", value);
    }

    /// <summary>Erases every key.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0)
            {
                _values.Clear();
                MarkDirty();
            }
        }
        AllDeleted?.Invoke();
    }

    /// <summary>The whole store in ordinal key order. Floats are given as the double with the same decimal form.</summary>
    public IReadOnlyList<(string Key, string Type, double Value)> Snapshot()
    {
        lock (_gate)
        {
            var list = new List<(string, string, double)>(_values.Count);
            foreach (var (key, e) in _values)
                list.Add(e.IsFloat ? (key, "float", FloatAsDouble(e.Float)) : (key, "int", e.Int));
            return list;
        }
    }

    /// <summary>Writes the file now if there are unsaved changes. Failures are logged, never thrown.</summary>
    public void Flush()
    {
        if (_path == null) return;
        lock (_writeGate)
        {
            byte[] bytes;
            long version;
            lock (_gate)
            {
                if (!_dirty || _keepFileUntouched) return;
                bytes = Serialize();
                version = _version;
            }

            try
            {
                WriteAtomically(_path, bytes);
            }
            catch (Exception e)
            {
                // Stay dirty and try again later; say so once per run of failures, not every frame.
                if (!_writeFailing) _log.Error("prefs", $"could not write {_path}: {e.Message}");
                _writeFailing = true;
                return;
            }

            lock (_gate)
            {
                if (_version == version) _dirty = false;
            }
            if (_writeFailing) _log.Info("prefs", $"wrote {_path} again after earlier failures");
            _writeFailing = false;
        }
    }

    /// <summary>
    /// Writes the file if there are unsaved changes and at least a quarter second of real time has passed
    /// since the last write. <paramref name="realSeconds"/> is the host's real clock.
    /// </summary>
    public void MaybeFlush(double realSeconds)
    {
        if (!Dirty) return;
        // A clock that went back counts as time passed.
        if (realSeconds - _lastWriteAttempt < MinSecondsBetweenWrites && realSeconds >= _lastWriteAttempt) return;
        _lastWriteAttempt = realSeconds;
        Flush();
    }

    private void Put(string key, Entry entry)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && SameBits(old, entry)) return;
            _values[key] = entry;
            MarkDirty();
        }
    }

    private static bool SameBits(Entry a, Entry b) =>
        a.IsFloat == b.IsFloat && a.Int == b.Int && BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float);

    private void MarkDirty()
    {
        _dirty = true;
        _version++;
    }

    private static double FloatAsDouble(float f) =>
        float.IsFinite(f) ? double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : f;

    // ---- file format -------------------------------------------------------------------------------

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in _values)
            {
                w.WriteStartObject(key);
                w.WriteString("type", e.IsFloat ? "float" : "int");
                w.WritePropertyName("value");
                if (!e.IsFloat) w.WriteNumberValue(e.Int);
                // JSON has no NaN or infinities; those go as strings. "R" is the shortest text float.Parse reads back exactly.
                else if (float.IsFinite(e.Float)) w.WriteRawValue(e.Float.ToString("R", CultureInfo.InvariantCulture));
                else w.WriteStringValue(e.Float.ToString(CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static bool TryParse(byte[] bytes, out Dictionary<string, Entry> values, out string why)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the top level is not an object", out why);
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != FormatVersion)
                return Fail($"\"version\" is missing or not {FormatVersion}", out why);
            if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
                return Fail("\"values\" is missing or not an object", out why);

            foreach (var prop in list.EnumerateObject())
            {
                var item = prop.Value;
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                    || !item.TryGetProperty("value", out var value))
                    return Fail($"key \"{prop.Name}\" needs a \"type\" and a \"value\"", out why);

                switch (type.GetString())
                {
                    case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                        values[prop.Name] = new Entry(false, i, 0f);
                        break;
                    case "float" when TryReadFloat(value, out float f):
                        values[prop.Name] = new Entry(true, 0, f);
                        break;
                    default:
                        return Fail($"key \"{prop.Name}\" has a bad type or value", out why);
                }
            }
            why = "";
            return true;
        }
        catch (JsonException e)
        {
            return Fail(e.Message, out why);
        }
    }

    private static bool TryReadFloat(JsonElement value, out float f)
    {
        f = 0f;
        if (value.ValueKind == JsonValueKind.Number)
            return float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out f);
        if (value.ValueKind == JsonValueKind.String)
        {
            switch (value.GetString())
            {
                case "NaN": f = float.NaN; return true;
                case "Infinity": f = float.PositiveInfinity; return true;
                case "-Infinity": f = float.NegativeInfinity; return true;
            }
        }
        return false;
    }

    private static bool Fail(string reason, out string why)
    {
        why = reason;
        return false;
    }

    // ---- disk --------------------------------------------------------------------------------------

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private void Load(string path)
    {
        string tmp = path + ".tmp";
        string name = System.IO.Path.GetFileName(path);

        if (File.Exists(path))
        {
            if (!TryRead(path, out var bytes)) return;
            if (TryParse(bytes, out var values, out string why))
            {
                Adopt(values);
                if (File.Exists(tmp))
                    _log.Info("prefs", $"kept {name} and ignored the unfinished {System.IO.Path.GetFileName(tmp)} beside it");
                return;
            }
            string? aside = SetAside(path);
            if (aside == null)
            {
                _log.Error("prefs", $"{name} is unreadable ({why}) and could not be moved aside; starting empty and leaving it as it is");
                _keepFileUntouched = true;
            }
            else
            {
                _log.Error("prefs", $"{name} is unreadable ({why}); moved it to {System.IO.Path.GetFileName(aside)} and started empty");
            }
        }

        if (!File.Exists(tmp)) return;
        if (!TryRead(tmp, out var tmpBytes)) return;
        if (!TryParse(tmpBytes, out var tmpValues, out _))
        {
            // A write that died half way; the next write replaces it.
            _log.Warn("prefs", $"ignored the unfinished {System.IO.Path.GetFileName(tmp)}");
            return;
        }
        Adopt(tmpValues);
        _log.Warn("prefs", $"recovered the store from {System.IO.Path.GetFileName(tmp)}");
        if (_keepFileUntouched) return;
        try
        {
            File.Move(tmp, path, overwrite: false);
        }
        catch (Exception)
        {
            lock (_gate) MarkDirty();
        }
    }

    private bool TryRead(string file, out byte[] bytes)
    {
        try
        {
            bytes = File.ReadAllBytes(file);
            return true;
        }
        catch (Exception e)
        {
            // Not known to be bad, only unread: never overwrite it.
            _log.Error("prefs", $"could not read {file}: {e.Message}; starting empty and leaving it as it is");
            _keepFileUntouched = true;
            bytes = [];
            return false;
        }
    }

    private void Adopt(Dictionary<string, Entry> values)
    {
        lock (_gate)
        {
            _values.Clear();
            foreach (var (k, e) in values) _values[k] = e;
        }
    }

    /// <summary>Moves a bad file to a fresh name.corrupt-N.ext beside it; returns the new path, or null.</summary>
    private static string? SetAside(string path)
    {
        string dir = System.IO.Path.GetDirectoryName(path) ?? ".";
        string stem = System.IO.Path.GetFileNameWithoutExtension(path);
        string ext = System.IO.Path.GetExtension(path);
        for (int n = 1; n <= 100_000; n++)
        {
            string target = System.IO.Path.Combine(dir, $"{stem}.corrupt-{n}{ext}");
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken in the meantime; try the next name.
            }
            catch (Exception)
            {
                return null;
            }
        }
        return null;
    }
}
