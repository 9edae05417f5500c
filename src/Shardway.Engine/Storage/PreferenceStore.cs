using System.Globalization;
using System.Text.Json;
using Shardway.Engine.Hosting;

namespace Shardway.Engine.Storage;

/// <summary>
/// The game's persistent store of integers and floats by string key. Changes are kept in memory and
/// written to a JSON file by <see cref="Flush"/> or <see cref="MaybeFlush"/>. A write takes an exclusive
/// lock on a file beside the store, reads what is on disk, applies only this process's changes and
/// replaces the file atomically, so a crash leaves either the old or the new contents and two processes
/// sharing the store keep each other's keys. Entries that cannot be read are set aside in a copy of the
/// whole file, never deleted; <see cref="Notice"/> then says so for the player.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;
    private const double MinSecondsBetweenWrites = 0.25;
    private const int LockAttempts = 400;
    private const int LockRetryMilliseconds = 5;

    private readonly record struct Entry(bool IsFloat, int Int, float Float);

    // A table with room to spare rather than a sorted one (which makes a node per key): a level's first result
    // is a new key, written during play. Sorted where the order shows (the snapshot).
    private readonly Dictionary<string, Entry> _values = new(KeyRoom, StringComparer.Ordinal);
    private const int KeyRoom = 64;
    // This process's changes not yet on disk, with the change counter at the time of each.
    // Sized up front: the first values a level writes (at its end) then need no table grown.
    private readonly Dictionary<string, (Entry Value, long Version)> _pending = new(16, StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private readonly string? _path;
    private readonly Log _log;
    private long _version;
    // DeleteAll not yet on disk: the version it was made at, or -1.
    private long _clearedAt = -1;
    // The file on disk needs writing although nothing changed (bad entries were dropped, a temp copy recovered).
    private bool _rewrite;
    // Set when the existing file could not be read, moved aside or replaced safely: it is never written then.
    private bool _keepFileUntouched;
    private double _lastWriteAttempt = double.NegativeInfinity;
    private bool _writeFailing;
    private byte[]? _lastSetAside;
    private string? _notice;
    private AutoResetEvent? _writeDue;
    private int _writes;

    /// <summary>Raised after every store of a value: key, "int" or "float", and the value.</summary>
    public event Action<string, string, object>? ValueSet;

    /// <summary>
    /// Raised after every store of a value, as <see cref="ValueSet"/> but without boxing it: the key, whether it is
    /// a float, and the value (the integer or the float; the other is 0).
    /// </summary>
    public event Action<string, bool, int, float>? ValueStored;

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

    /// <summary>
    /// A store read from <paramref name="sourcePath"/> (when it is a regular file) that writes only to
    /// <paramref name="copyPath"/>, a new file: the tools run on a player's progress without changing it.
    /// </summary>
    public static PreferenceStore CopyOf(string sourcePath, string copyPath, Log log)
    {
        ArgumentNullException.ThrowIfNull(sourcePath);
        ArgumentNullException.ThrowIfNull(copyPath);
        ArgumentNullException.ThrowIfNull(log);
        if (FileKind.Of(sourcePath) == FileKind.Kind.Regular)
        {
            try
            {
                byte[] bytes = File.ReadAllBytes(sourcePath);
                using var fs = new FileStream(copyPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                fs.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn("prefs", $"could not copy {sourcePath}: {e.Message}; starting empty");
            }
        }
        return new PreferenceStore(copyPath, log);
    }

    /// <summary>The user's own store: the platform's per-user data folder + Shardway/prefs.json.</summary>
    public static string DefaultPath() => System.IO.Path.Combine(DataFolder.Path(), "prefs.json");

    /// <summary>The file this store lives in, or null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>
    /// A short sentence for the player when something in the store's file was set aside or the file cannot be
    /// used (null when all is well). It stays until the game ends.
    /// </summary>
    public string? Notice { get { lock (_gate) return _notice; } }

    /// <summary>True when there are changes that have not reached the file yet (never for an in-memory store).</summary>
    public bool Dirty { get { lock (_gate) return _path != null && IsDirtyLocked(); } }

    /// <summary>Times the file was written so far.</summary>
    public int Writes => Volatile.Read(ref _writes);

    /// <summary>
    /// The writes <see cref="MaybeFlush"/> finds due happen on a worker thread of the store's own, so the
    /// caller (the window's frame) never waits for the lock or the disk. <see cref="Flush"/> still writes at
    /// once, after any write in progress, so a flush when the game closes loses nothing. Off by default
    /// (headless runs write on their own thread); once on it stays on.
    /// </summary>
    public bool WriteInBackground
    {
        get => _writeDue != null;
        set
        {
            if (!value || _writeDue != null || _path == null) return;
            _writeDue = new AutoResetEvent(false);
            var writer = new Thread(WriteWhenDue) { IsBackground = true, Name = "prefs writer" };
            writer.Start(_writeDue);
        }
    }

    private void WriteWhenDue(object? due)
    {
        var signal = (AutoResetEvent)due!;
        while (true)
        {
            signal.WaitOne();
            Flush();
        }
    }

    /// <summary>
    /// Whether <paramref name="path"/> may be used as a store: it does not exist, or it is a regular file that
    /// reads as one (possibly with flaws in single entries). A tool must refuse anything else rather than
    /// displace a file it did not make.
    /// </summary>
    public static bool IsStoreOrMissing(string path, out string why)
    {
        ArgumentNullException.ThrowIfNull(path);
        why = "";
        switch (FileKind.Of(path))
        {
            case FileKind.Kind.Missing:
                return true;
            case FileKind.Kind.Regular:
                break;
            case FileKind.Kind.Directory:
                why = $"{path} is a folder, not a preference store";
                return false;
            default:
                why = $"{path} is not a regular file";
                return false;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            why = $"{path} cannot be read: {e.Message}";
            return false;
        }
        var read = StoreFile.Read(bytes);
        if (read.Unreadable == null) return true;
        why = $"{path} is not a preference store ({read.Unreadable})";
        return false;
    }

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
        ValueStored?.Invoke(key, false, value, 0f);
        ValueSet?.Invoke(key, "int", value);
    }

    /// <summary>Stores a float under the key, replacing whatever it held.</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Entry(true, 0, value));
        ValueStored?.Invoke(key, true, 0, value);
        ValueSet?.Invoke(key, "float", value);
    }

    /// <summary>Erases every key (on disk too at the next write, including keys other processes wrote before it).</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _pending.Clear();
            _clearedAt = ++_version;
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
            list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
            return list;
        }
    }

    /// <summary>
    /// Writes this process's changes now, merged into what is on disk, if there are any. Failures are
    /// logged, never thrown; the changes stay and are tried again.
    /// </summary>
    public void Flush()
    {
        if (_path == null) return;
        lock (_writeGate)
        {
            Dictionary<string, Entry> changes;
            bool clear;
            long version;
            lock (_gate)
            {
                if (!IsDirtyLocked() || _keepFileUntouched) return;
                changes = new Dictionary<string, Entry>(_pending.Count, StringComparer.Ordinal);
                foreach (var (k, p) in _pending) changes[k] = p.Value;
                clear = _clearedAt >= 0;
                version = _version;
            }

            SortedDictionary<string, Entry> merged;
            try
            {
                using var fileLock = TakeLock(_path);
                if (fileLock == null) throw new IOException($"{System.IO.Path.GetFileName(LockPath(_path))} is held by another process");
                merged = clear ? new SortedDictionary<string, Entry>(StringComparer.Ordinal) : ReadForMerge(_path);
                if (_keepFileUntouched) return;
                foreach (var (k, e) in changes) merged[k] = e;
                WriteAtomically(_path, Serialize(merged));
            }
            catch (Exception e)
            {
                // Stay dirty and try again later; say so once per run of failures, not every frame.
                // A refusal has said so already.
                if (!_writeFailing && !_keepFileUntouched) _log.Error("prefs", $"could not write {_path}: {e.Message}");
                _writeFailing = true;
                return;
            }

            lock (_gate)
            {
                // Changes made while writing stay pending and are laid over what is now on disk.
                var written = new List<string>();
                foreach (var (k, p) in _pending)
                    if (p.Version <= version) written.Add(k);
                foreach (var k in written) _pending.Remove(k);
                if (_clearedAt <= version) _clearedAt = -1;
                _rewrite = false;
                _values.Clear();
                if (_clearedAt < 0)
                    foreach (var (k, e) in merged) _values[k] = e;
                foreach (var (k, p) in _pending) _values[k] = p.Value;
                _values.EnsureCapacity(_values.Count + KeyRoom);
            }
            Interlocked.Increment(ref _writes);
            if (_writeFailing) _log.Info("prefs", $"wrote {_path} again after earlier failures");
            _writeFailing = false;
        }
    }

    /// <summary>
    /// Writes the file if there are unsaved changes and at least a quarter second of real time has passed
    /// since the last write (on the store's worker with <see cref="WriteInBackground"/>).
    /// <paramref name="realSeconds"/> is the host's real clock.
    /// </summary>
    public void MaybeFlush(double realSeconds)
    {
        if (!Dirty) return;
        // A clock that went back counts as time passed.
        if (realSeconds - _lastWriteAttempt < MinSecondsBetweenWrites && realSeconds >= _lastWriteAttempt) return;
        _lastWriteAttempt = realSeconds;
        if (_writeDue != null) _writeDue.Set();
        else Flush();
    }

    private bool IsDirtyLocked() => _pending.Count > 0 || _clearedAt >= 0 || _rewrite;

    private void Put(string key, Entry entry)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && SameBits(old, entry)) return;
            _values[key] = entry;
            _pending[key] = (entry, ++_version);
        }
    }

    private static bool SameBits(Entry a, Entry b) =>
        a.IsFloat == b.IsFloat && a.Int == b.Int && BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float);

    private static double FloatAsDouble(float f) =>
        float.IsFinite(f) ? double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : f;

    private void SetNotice(string text)
    {
        lock (_gate) _notice ??= text;
    }

    // ---- file format -------------------------------------------------------------------------------

    private static byte[] Serialize(SortedDictionary<string, Entry> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in values)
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

    /// <summary>The file read tolerantly and entry by entry.</summary>
    private sealed class StoreFile
    {
        public Dictionary<string, Entry> Values { get; } = new(StringComparer.Ordinal);
        /// <summary>Why nothing at all could be read, or null.</summary>
        public string? Unreadable { get; private set; }
        /// <summary>What was left out: bad entries, an unknown version.</summary>
        public List<string> SetAside { get; } = new();

        private static readonly JsonDocumentOptions Options = new()
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 64,
        };

        public static StoreFile Read(byte[] bytes)
        {
            var r = new StoreFile();
            ReadOnlyMemory<byte> text = bytes;
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) text = text[3..];
            try
            {
                using var doc = JsonDocument.Parse(text, Options);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) return r.Fail("the top level is not an object");
                if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
                    return r.Fail("\"values\" is missing or not an object");
                if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                    || !version.TryGetInt32(out int v) || v != FormatVersion)
                    r.SetAside.Add($"\"version\" is missing or not {FormatVersion}");

                int index = 0;
                foreach (var prop in list.EnumerateObject())
                {
                    index++;
                    string? key = null;
                    try
                    {
                        key = prop.Name;
                        var item = prop.Value;
                        if (item.ValueKind == JsonValueKind.Object
                            && item.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
                            && item.TryGetProperty("value", out var value))
                        {
                            switch (type.GetString())
                            {
                                case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                                    r.Values[key] = new Entry(false, i, 0f);
                                    continue;
                                case "float" when TryReadFloat(value, out float f):
                                    r.Values[key] = new Entry(true, 0, f);
                                    continue;
                            }
                        }
                        r.Values.Remove(key);
                        r.SetAside.Add($"key \"{Clip(key)}\" has a bad type or value");
                    }
                    catch (InvalidOperationException)
                    {
                        // A lone surrogate in the key or a string.
                        if (key != null) r.Values.Remove(key);
                        r.SetAside.Add(key == null ? $"entry {index} has an unreadable key" : $"key \"{Clip(key)}\" has an unreadable string");
                    }
                }
                return r;
            }
            catch (JsonException e)
            {
                string m = e.Message;
                int cut = m.IndexOfAny(['\n', '\r']);
                if (cut >= 0) m = m[..cut];
                return r.Fail(m.Length > 200 ? m[..200] + "..." : m);
            }
        }

        private static string Clip(string key) => key.Length > 60 ? key[..57] + "..." : key;

        private StoreFile Fail(string why)
        {
            Values.Clear();
            SetAside.Clear();
            Unreadable = why;
            return this;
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
    }

    // ---- disk --------------------------------------------------------------------------------------

    private static string LockPath(string path) => path + ".lock";

    private static string TempPath(string path) => path + ".tmp";

    /// <summary>The exclusive lock beside the store, or null when another process keeps it for too long.</summary>
    private FileStream? TakeLock(string path)
    {
        string lockPath = LockPath(path);
        if (!FileKind.IsRegularOrMissing(lockPath))
        {
            Refuse($"{System.IO.Path.GetFileName(lockPath)} is not a regular file");
            return null;
        }
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows.
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < LockAttempts && File.Exists(lockPath))
            {
                Thread.Sleep(LockRetryMilliseconds);
            }
            catch (IOException) when (File.Exists(lockPath))
            {
                return null;
            }
        }
    }

    /// <summary>What is on disk now, under the lock; unreadable files are moved aside, bad entries copied aside.</summary>
    private SortedDictionary<string, Entry> ReadForMerge(string path)
    {
        var merged = new SortedDictionary<string, Entry>(StringComparer.Ordinal);
        switch (FileKind.Of(path))
        {
            case FileKind.Kind.Missing:
                return merged;
            case FileKind.Kind.Regular:
                break;
            default:
                Refuse($"{System.IO.Path.GetFileName(path)} is not a regular file");
                return merged;
        }
        if (!TryRead(path, out var bytes)) return merged;
        var read = StoreFile.Read(bytes);
        if (read.Unreadable != null)
        {
            if (SetAside(path, bytes, move: true, read.Unreadable) == null) _keepFileUntouched = true;
            return merged;
        }
        if (read.SetAside.Count > 0) SetAside(path, bytes, move: false, string.Join("; ", read.SetAside));
        foreach (var (k, e) in read.Values) merged[k] = e;
        return merged;
    }

    private void WriteAtomically(string path, byte[] bytes)
    {
        string tmp = TempPath(path);
        FileStream? fs = null;
        for (int attempt = 0; fs == null; attempt++)
        {
            try
            {
                // Made new each time, never opened through a link or onto a pipe someone left there.
                fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < 3 && (File.Exists(tmp) || FileKind.IsLink(tmp)))
            {
                // Left by a write that died (we hold the lock); the name is removed, never what a link points at.
                File.Delete(tmp);
            }
            catch (UnauthorizedAccessException) when (Directory.Exists(tmp))
            {
                Refuse($"{System.IO.Path.GetFileName(tmp)} is a folder");
                throw;
            }
            catch (IOException) when (Directory.Exists(tmp))
            {
                Refuse($"{System.IO.Path.GetFileName(tmp)} is a folder");
                throw;
            }
        }
        using (fs)
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Stops every write for the rest of the run, with one error and one notice.</summary>
    private void Refuse(string why)
    {
        if (_keepFileUntouched) return;
        _keepFileUntouched = true;
        _log.Error("prefs", $"{why}; progress is kept for this run only and {_path} is left as it is");
        SetNotice("Progress cannot be saved this time: " + why + ".");
    }

    private void Load(string path)
    {
        string tmp = TempPath(path);
        string name = System.IO.Path.GetFileName(path);

        var kind = FileKind.Of(path);
        if (kind is not (FileKind.Kind.Missing or FileKind.Kind.Regular))
        {
            Refuse(kind == FileKind.Kind.Directory ? $"{name} is a folder" : $"{name} is not a regular file");
            return;
        }

        // The lock only guards moving a bad file aside; without it the file is read and left alone.
        FileStream? fileLock = null;
        try
        {
            fileLock = kind == FileKind.Kind.Regular || File.Exists(tmp) ? TakeLock(path) : null;
        }
        catch (Exception)
        {
            fileLock = null;
        }
        using (fileLock)
        {
            if (kind == FileKind.Kind.Regular)
            {
                if (!TryRead(path, out var bytes)) return;
                var read = StoreFile.Read(bytes);
                if (read.Unreadable == null)
                {
                    Adopt(read.Values);
                    if (read.SetAside.Count > 0)
                    {
                        if (fileLock != null && SetAside(path, bytes, move: false, string.Join("; ", read.SetAside)) != null)
                            lock (_gate) _rewrite = true;
                        else SetNotice("Some saved progress could not be read; it was left out this time.");
                    }
                    if (File.Exists(tmp))
                        _log.Info("prefs", $"kept {name} and ignored the unfinished {System.IO.Path.GetFileName(tmp)} beside it");
                    return;
                }
                if (fileLock == null || SetAside(path, bytes, move: true, read.Unreadable) == null)
                {
                    _log.Error("prefs", $"{name} is unreadable ({read.Unreadable}) and could not be moved aside; starting empty and leaving it as it is");
                    SetNotice("Saved progress could not be read; the game starts without it and leaves the file as it is.");
                    _keepFileUntouched = true;
                }
            }

            // A link or a pipe at the temp name is not ours to read.
            if (FileKind.Of(tmp) != FileKind.Kind.Regular || FileKind.IsLink(tmp)) return;
            if (!TryRead(tmp, out var tmpBytes)) return;
            var tmpRead = StoreFile.Read(tmpBytes);
            if (tmpRead.Unreadable != null || tmpRead.SetAside.Count > 0)
            {
                // A write that died half way; the next write replaces it.
                _log.Warn("prefs", $"ignored the unfinished {System.IO.Path.GetFileName(tmp)}");
                return;
            }
            Adopt(tmpRead.Values);
            _log.Warn("prefs", $"recovered the store from {System.IO.Path.GetFileName(tmp)}");
            if (_keepFileUntouched || fileLock == null) return;
            try
            {
                WriteAtomically(path, Serialize(new SortedDictionary<string, Entry>(tmpRead.Values, StringComparer.Ordinal)));
            }
            catch (Exception)
            {
                lock (_gate) _rewrite = true;
            }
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
            SetNotice("Saved progress could not be read; the game starts without it and leaves the file as it is.");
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
            _values.EnsureCapacity(_values.Count + KeyRoom);
        }
    }

    /// <summary>
    /// Keeps the whole of a bad file under a fresh name.corrupt-N.ext beside it (moved when nothing in it can be
    /// read, copied when only some entries are bad); returns the new path, or null when that failed.
    /// </summary>
    private string? SetAside(string path, byte[] bytes, bool move, string why)
    {
        string name = System.IO.Path.GetFileName(path);
        if (!move && _lastSetAside != null && bytes.AsSpan().SequenceEqual(_lastSetAside)) return path;
        string? target = FreeCorruptName(path, bytes, move);
        if (target == null) return null;
        _lastSetAside = bytes;
        string kept = System.IO.Path.GetFileName(target);
        if (move)
        {
            _log.Error("prefs", $"{name} is unreadable ({why}); moved it to {kept} and started empty");
            SetNotice($"Saved progress could not be read; the old file is kept as {kept} and the game starts afresh.");
        }
        else
        {
            _log.Error("prefs", $"{name}: left out what could not be read ({why}); the whole file is kept as {kept}");
            SetNotice($"Some saved progress could not be read and was set aside in {kept}; the rest is kept.");
        }
        return target;
    }

    private static string? FreeCorruptName(string path, byte[] bytes, bool move)
    {
        string dir = System.IO.Path.GetDirectoryName(path) ?? ".";
        string stem = System.IO.Path.GetFileNameWithoutExtension(path);
        string ext = System.IO.Path.GetExtension(path);
        for (int n = 1; n <= 100_000; n++)
        {
            string target = System.IO.Path.Combine(dir, $"{stem}.corrupt-{n}{ext}");
            if (File.Exists(target) || Directory.Exists(target) || FileKind.IsLink(target)) continue;
            try
            {
                if (move)
                {
                    File.Move(path, target, overwrite: false);
                }
                else
                {
                    using var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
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
