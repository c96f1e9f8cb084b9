/*
 * Looks up named functions in a library file on disk, so that MouseButtonTap can compute their
 * addresses in the loaded copy. Read walks the section headers, scans the entries of each symbol
 * table section, and resolves names through the string table that StringTable slices out. Nothing
 * is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quorvel.Desktop.Input;

/// <summary>
/// Reads the full symbol table (<c>.symtab</c>) of a 64-bit little-endian ELF shared library, which
/// also lists the functions it does not export. Used to reach GLFW inside raylib's library.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableType = 2; // SHT_SYMTAB

    /// <summary>The symbols' values (offsets from the library's load base) by name; empty when stripped or not ELF64.</summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> f = file;
        // The 64-byte minimum covers the whole ELF64 header, so the fixed-offset reads below stay
        // in range. Bytes 4 and 5 select 64-bit and little-endian.
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
        {
            return found;
        }

        ulong sectionOffset = BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        for (int s = 0; s < sectionCount; s++)
        {
            // Headers lie back to back: with a table at 1000 and 64-byte headers, number 3 starts
            // at 1192. Offsets beyond int throw OverflowException and bad slices an
            // ArgumentException type; Install catches both.
            ReadOnlySpan<byte> header = f.Slice(checked((int)sectionOffset + s * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
            {
                continue;
            }

            int offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]));
            int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            // The section number of the string table holding this table's names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            int entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]));
            ReadOnlySpan<byte> strings = StringTable(f, sectionOffset, sectionSize, link);
            for (int at = offset; at + entrySize <= offset + size; at += entrySize)
            {
                int nameIndex = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[at..]);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(f[(at + 8)..]);
                // Undefined symbols have value 0, and name index 0 means no name.
                if (value == 0 || nameIndex <= 0 || nameIndex >= strings.Length)
                {
                    continue;
                }

                ReadOnlySpan<byte> rest = strings[nameIndex..];
                // Names are zero-terminated and addressed by byte offset, so only the bytes before
                // the next zero belong to this one.
                int end = rest.IndexOf((byte)0);
                string name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name))
                {
                    // When a name repeats, the last nonzero value wins.
                    found[name] = value;
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Returns a view into the file's bytes, not a copy.
    /// </summary>
    private static ReadOnlySpan<byte> StringTable(ReadOnlySpan<byte> f, ulong sectionOffset, int sectionSize, int index)
    {
        ReadOnlySpan<byte> header = f.Slice(checked((int)sectionOffset + index * sectionSize), sectionSize);
        int offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]));
        int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
        return f.Slice(offset, size);
    }
}
