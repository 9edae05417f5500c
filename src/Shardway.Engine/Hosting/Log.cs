using System.Globalization;
using System.Text;
using Shardway.Engine.Storage;

namespace Shardway.Engine.Hosting;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One entry of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Channel, string Message, string? ObjectPath);

/// <summary>
/// The engine log: named channels, written to standard error and to a log file, and kept in memory
/// so that tools can report what was logged as an error. Safe to use from any thread; writing never throws.
/// </summary>
public sealed class Log
{
    /// <summary>Size past which the log file is rotated to name.1.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly List<LogEntry> _errors = new();
    private readonly object _gate = new();
    private readonly object _fileGate = new();
    private readonly Func<DateTime> _utcNow;
    private FileStream? _file;
    private string? _filePath;

    /// <summary>A log whose file lines are stamped with the system's UTC time.</summary>
    public Log() : this(null) { }

    /// <summary>A log whose file lines are stamped by <paramref name="utcNow"/> (tests pass a fixed clock).</summary>
    public Log(Func<DateTime>? utcNow) => _utcNow = utcNow ?? (() => DateTime.UtcNow);

    /// <summary>Entries at error level since the log was made (for the sim report).</summary>
    public IReadOnlyList<LogEntry> Errors { get { lock (_gate) return _errors.ToArray(); } }

    /// <summary>Raised for every entry, after it is written.</summary>
    public event Action<LogEntry>? Written;

    /// <summary>When false, nothing goes to standard error (tests, sim).</summary>
    public bool EchoToStandardError { get; set; } = true;

    /// <summary>Size in bytes past which the file is moved to name.1 and a new one started.</summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>The open log file, or null.</summary>
    public string? FilePath { get { lock (_fileGate) return _filePath; } }

    /// <summary>The user's log file: the platform's per-user data folder + Shardway/shardway.log.</summary>
    public static string DefaultLogPath() => Path.Combine(DataFolder.Path(), "shardway.log");

    /// <summary>
    /// Starts appending every entry to <paramref name="path"/> (UTF-8, one line each, UTC time first),
    /// closing any file opened before. Returns false, and keeps logging without a file, when it cannot be opened.
    /// </summary>
    public bool OpenFile(string path)
    {
        string? failure = null;
        lock (_fileGate)
        {
            CloseFileLocked();
            try
            {
                string full = Path.GetFullPath(path);
                string? dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                _filePath = full;
                _file = OpenAppend(full);
                if (_file.Length > MaxFileBytes) RotateLocked();
            }
            catch (Exception e)
            {
                CloseFileLocked();
                failure = $"could not open log file {path}: {e.Message}";
            }
        }
        if (failure == null) return true;
        Warn("log", failure);
        return false;
    }

    /// <summary>Stops writing to the log file.</summary>
    public void CloseFile()
    {
        lock (_fileGate) CloseFileLocked();
    }

    /// <summary>Writes an entry.</summary>
    public void Write(LogLevel level, string channel, string message, string? objectPath = null)
    {
        var entry = new LogEntry(level, channel, message, objectPath);
        lock (_gate)
        {
            if (level == LogLevel.Error) _errors.Add(entry);
        }
        string text = Format(entry);
        if (EchoToStandardError)
        {
            try { Console.Error.WriteLine(text); }
            catch (Exception) { /* a closed stderr must not take the game down */ }
        }
        WriteToFile(text);
        Written?.Invoke(entry);
    }

    /// <summary>Logs at info level.</summary>
    public void Info(string channel, string message, string? objectPath = null) => Write(LogLevel.Info, channel, message, objectPath);
    /// <summary>Logs at warning level.</summary>
    public void Warn(string channel, string message, string? objectPath = null) => Write(LogLevel.Warning, channel, message, objectPath);
    /// <summary>Logs at error level.</summary>
    public void Error(string channel, string message, string? objectPath = null) => Write(LogLevel.Error, channel, message, objectPath);

    /// <summary>The one-line text form of an entry.</summary>
    public static string Format(LogEntry e) =>
        e.ObjectPath is null ? $"[{e.Level.ToString().ToLowerInvariant()}] {e.Channel}: {e.Message}"
                             : $"[{e.Level.ToString().ToLowerInvariant()}] {e.Channel}: {e.ObjectPath}: {e.Message}";

    private void WriteToFile(string text)
    {
        lock (_fileGate)
        {
            if (_file == null) return;
            string? failure = null;
            try
            {
                DateTime now = _utcNow();
                if (now.Kind == DateTimeKind.Local) now = now.ToUniversalTime();
                string stamp = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
                // One entry, one line: a message with line breaks would otherwise look like several entries.
                string line = stamp + " " + text.Replace("\r", "\\r").Replace("\n", "\\n") + "\n";
                byte[] bytes = Utf8NoBom.GetBytes(line);
                if (_file.Length > 0 && _file.Length + bytes.Length > MaxFileBytes) RotateLocked();
                _file!.Write(bytes);
                _file.Flush();
            }
            catch (Exception e)
            {
                failure = $"[error] log: writing {_filePath} failed, no more file logging: {e.Message}";
                CloseFileLocked();
            }
            if (failure != null && EchoToStandardError)
            {
                try { Console.Error.WriteLine(failure); }
                catch (Exception) { }
            }
        }
    }

    private void RotateLocked()
    {
        string path = _filePath!;
        _file?.Dispose();
        _file = null;
        try { File.Move(path, path + ".1", overwrite: true); }
        catch (Exception) { /* keep appending past the limit rather than lose entries */ }
        _file = OpenAppend(path);
    }

    private static FileStream OpenAppend(string path) =>
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private void CloseFileLocked()
    {
        try { _file?.Dispose(); }
        catch (Exception) { }
        _file = null;
        _filePath = null;
    }
}
