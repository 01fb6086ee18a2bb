using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Finds a function that a native library contains but does not export, through the library file's
/// own symbol table: its address is the address of an exported neighbour moved by the distance
/// between the two in the file. Only 64-bit little-endian ELF (Linux); null anywhere else or when the
/// table has been stripped.
/// </summary>
internal static class NativeSymbol
{
    private const int SectionSymbols = 2;

    public static IntPtr Find(string library, string exported, string hidden)
    {
        try
        {
            if (!OperatingSystem.IsLinux() ||
                !NativeLibrary.TryLoad(library, typeof(NativeSymbol).Assembly, null, out var handle) ||
                !NativeLibrary.TryGetExport(handle, exported, out var exportedAddress) ||
                LibraryFile(exportedAddress) is not { } file)
            {
                return IntPtr.Zero;
            }

            var values = Values(File.ReadAllBytes(file), exported, hidden);
            return values.TryGetValue(exported, out var e) && values.TryGetValue(hidden, out var h) && e != 0 && h != 0
                ? checked((IntPtr)((long)exportedAddress + (long)(h - e)))
                : IntPtr.Zero;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or DllNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>The file mapped at this address, read from the process's memory map.</summary>
    private static string? LibraryFile(IntPtr address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var range = parts[0].Split('-');
            if (parts.Length == 6 &&
                ulong.TryParse(range[0], System.Globalization.NumberStyles.HexNumber, null, out var from) &&
                ulong.TryParse(range[1], System.Globalization.NumberStyles.HexNumber, null, out var to) &&
                at >= from && at < to)
            {
                return parts[5].Trim();
            }
        }

        return null;
    }

    /// <summary>The values of the named symbols in the file's static symbol table.</summary>
    private static Dictionary<string, ulong> Values(byte[] elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }

        var span = elf.AsSpan();
        var sections = (int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < count; i++)
        {
            var header = span[(sections + (i * entrySize))..];
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SectionSymbols)
            {
                continue;
            }

            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var symbolSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            var strings = (int)BinaryPrimitives.ReadUInt64LittleEndian(span[(sections + (link * entrySize) + 0x18)..]);
            for (var s = offset; s + symbolSize <= offset + size; s += symbolSize)
            {
                var nameAt = strings + (int)BinaryPrimitives.ReadUInt32LittleEndian(span[s..]);
                var end = span[nameAt..].IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (Array.IndexOf(names, name) >= 0)
                {
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(span[(s + 8)..]);
                }
            }

            break;
        }

        return found;
    }
}
