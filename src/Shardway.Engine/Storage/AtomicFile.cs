namespace Shardway.Engine.Storage;

/// <summary>
/// Replaces a file all at once, as the preference store does: the bytes go to <c>FILE.tmp</c> beside it, created fresh (a leftover is
/// removed first, and a link planted there is removed, never followed), flushed to disk and moved over
/// the file. A crash leaves either the old or the new contents. A file or folder that is a symbolic link
/// is refused: the game never writes through one.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> atomically; throws IOException on failure.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        path = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
            if (IsLink(dir)) throw new IOException($"{dir} is a symbolic link; not writing through it");
        }
        if (IsLink(path)) throw new IOException($"{path} is a symbolic link; not writing through it");
        if (!FileKind.IsRegularOrMissing(path)) throw new IOException($"{path} is not a regular file");
        string tmp = path + ".tmp";
        // A leftover from a write that died, or anything planted in its place: deleting a link removes the link only.
        if (File.Exists(tmp) || IsLink(tmp)) File.Delete(tmp);
        using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private static bool IsLink(string path) => FileKind.IsLink(path);
}
