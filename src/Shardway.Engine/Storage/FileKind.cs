using System.Runtime.InteropServices;

namespace Shardway.Engine.Storage;

/// <summary>
/// Tells regular files from pipes and devices without opening them: opening a pipe for reading waits for a
/// writer, and a device can be read forever.
/// </summary>
internal static partial class FileKind
{
    /// <summary>What a path names on disk: nothing, a regular file, a folder, or something else (a pipe, a device, a socket).</summary>
    public enum Kind
    {
        Missing,
        Regular,
        Directory,
        Other,
    }

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;

    private static bool s_statxMissing;

    /// <summary>The kind of <paramref name="path"/>, following a link at the end (a link to nothing is Missing).</summary>
    public static Kind Of(string path) => Get(path, follow: true);

    /// <summary>True when <paramref name="path"/> is missing or a regular file (a link to one counts).</summary>
    public static bool IsRegularOrMissing(string path) => Of(path) is Kind.Missing or Kind.Regular;

    /// <summary>True when <paramref name="path"/> itself is a symbolic link (to anything or nothing).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static Kind Get(string path, bool follow)
    {
        if (OperatingSystem.IsLinux() && !s_statxMissing)
        {
            var buffer = new byte[256];
            int rc;
            try
            {
                rc = Statx(AtFdCwd, path, follow ? 0 : AtSymlinkNoFollow, StatxType, buffer);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                s_statxMissing = true;
                return Fallback(path);
            }
            if (rc != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is 2 or 20 ? Kind.Missing : Fallback(path); // ENOENT, ENOTDIR
            }
            int mode = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
            return mode switch
            {
                TypeRegular => Kind.Regular,
                TypeDirectory => Kind.Directory,
                _ => Kind.Other,
            };
        }
        return Fallback(path);
    }

    private static Kind Fallback(string path)
    {
        if (System.IO.Directory.Exists(path)) return Kind.Directory;
        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
