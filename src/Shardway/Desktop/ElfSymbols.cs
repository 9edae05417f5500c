/*
 * Resolves symbol names to addresses by parsing an ELF file's bytes in memory. Read checks the
 * header, then walks the section headers; each symbol table found there names the section holding
 * its strings, and its entries are matched by name against the request. The result is all or
 * nothing, so a caller never gets a partial set.
 */
using System.Buffers.Binary;
using System.Text;

namespace Shardway.Desktop;

/// <summary>Looks up symbols in the full symbol table of a 64-bit little-endian ELF shared library.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Section type of the full table; the dynamic symbol table has another type and is passed
    /// over, so a stripped library gives null.
    /// </summary>
    private const uint SymbolTable = 2;

    /// <summary>The values (addresses relative to the load base) of the named symbols, or null when one is missing or the file is not such a library.</summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        // A missing or unreadable file throws here rather than giving null.
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F') return null;
        if (data[4] != 2 || data[5] != 1) return null; // 64-bit, little-endian
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shentsize < 64 || shoff + (ulong)(shnum * shentsize) > (ulong)data.Length) return null;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)shoff + i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            // Entries may be longer than 24 bytes: entsize is the stride, and only the first 24
            // bytes are read.
            if (entsize < 24 || link >= shnum || offset + size > (ulong)data.Length) return null;
            var strh = span.Slice((int)shoff + link * shentsize, shentsize);
            ulong strOffset = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
            if (strOffset + strSize > (ulong)data.Length) return null;
            var strings = span.Slice((int)strOffset, (int)strSize);
            // A partial last entry is ignored: size 50 with entsize 24 reads entries at 0 and 24
            // only.
            for (ulong at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = span.Slice((int)at, 24);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Undefined symbols, such as imports, have value 0 and must not count as found.
                if (value == 0 || nameAt >= strSize) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(rest[..end]);
                // If a name occurs twice, the later entry wins.
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        // Both counts are of distinct names, so a name requested twice needs one match.
        return found.Count == wanted.Count ? found : null;
    }
}
