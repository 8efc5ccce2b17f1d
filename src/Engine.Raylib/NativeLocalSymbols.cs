using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// Finds functions a loaded ELF shared library has but does not export, from its symbol table
/// (.symtab, present when the library is not stripped): the address is the library's load base
/// (an exported anchor's address minus its symbol value) plus the function's symbol value.
/// Linux x86-64/arm64 only; everywhere else, and for stripped libraries, nothing is found.
/// </summary>
internal static class NativeLocalSymbols
{
    private const uint SymbolTableSection = 2;

    /// <summary>The addresses of <paramref name="names"/> in the library that exports <paramref name="anchor"/>, or null.</summary>
    public static IReadOnlyDictionary<string, nint>? Find(nint library, string anchor, params string[] names)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryGetExport(library, anchor, out var anchorAddress))
        {
            return null;
        }
        try
        {
            if (MappedFile(anchorAddress) is not { } path)
            {
                return null;
            }
            var symbols = ReadFunctionSymbols(File.ReadAllBytes(path), [anchor, .. names]);
            if (!symbols.TryGetValue(anchor, out var anchorValue) || names.Any(n => !symbols.ContainsKey(n)))
            {
                return null;
            }
            var baseAddress = anchorAddress - (nint)anchorValue;
            return names.ToDictionary(n => n, n => baseAddress + (nint)symbols[n]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[0].Split('-') is not [var from, var to])
            {
                continue;
            }
            var start = ulong.Parse(from, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var end = ulong.Parse(to, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if ((ulong)address >= start && (ulong)address < end)
            {
                return parts[5].StartsWith('/') ? parts[5].Trim() : null;
            }
        }
        return null;
    }

    /// <summary>The symbol values of the wanted names in a 64-bit little-endian ELF file's .symtab.</summary>
    private static Dictionary<string, ulong> ReadFunctionSymbols(byte[] elf, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }
        var span = elf.AsSpan();
        var sectionOffset = (int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = span.Slice(sectionOffset + i * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection)
            {
                continue;
            }
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            var strings = span.Slice(sectionOffset + link * sectionSize, sectionSize);
            var stringsOffset = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (var at = offset; at + entrySize <= offset + size; at += entrySize)
            {
                var symbol = span.Slice(at, entrySize);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0)
                {
                    continue;
                }
                var nameStart = stringsOffset + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var nameLength = span[nameStart..].IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(span.Slice(nameStart, nameLength));
                if (wanted.Contains(name))
                {
                    found[name] = value;
                }
            }
        }
        return found;
    }
}
