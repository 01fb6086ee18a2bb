/*
 * Parses the resource tree of a PE program straight from its bytes, so a test can check it without
 * Windows. The constructor walks the tree once and files the raw bytes of the leaves under their
 * top-level type id; the icon, manifest and version members then only look in that dictionary.
 * Manifest and Version throw if their type is absent or has more than one leaf.
 */
using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.RegularExpressions;

namespace NineSquares.Tests.Support;

/// <summary>The Win32 resources of a Windows program that Explorer shows: version info and manifest.</summary>
public sealed class PeResources
{
    private const int RtVersion = 16;
    private const int RtManifest = 24;
    private readonly Dictionary<int, List<byte[]>> _byType = [];

    public PeResources(byte[] exe)
    {
        using var pe = new PEReader(new MemoryStream(exe));
        Subsystem = pe.PEHeaders.PEHeader!.Subsystem;
        var directory = pe.PEHeaders.PEHeader.ResourceTableDirectory;
        Assert.True(pe.PEHeaders.TryGetDirectoryOffset(directory, out var root), "the program has resources");

        // Leaf data is addressed by RVA, so it is mapped through its section: with a section at
        // RVA 0x5000 stored at 0x3200, 0x5010 becomes 0x3210.
        int FileOffset(int rva)
        {
            var section = pe.PEHeaders.SectionHeaders.Single(s => rva >= s.VirtualAddress && rva < s.VirtualAddress + s.VirtualSize);
            return rva - section.VirtualAddress + section.PointerToRawData;
        }

        IEnumerable<(uint Id, uint Child)> Entries(int table)
        {
            // Named and numbered entries are counted separately but stored together after the
            // 16-byte header, 8 bytes each: entry 2 has its id at table + 32 and its child at
            // table + 36.
            int count = BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(table + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(table + 14));
            return Enumerable.Range(0, count).Select(k =>
                (BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(table + 16 + (8 * k))), BinaryPrimitives.ReadUInt32LittleEndian(exe.AsSpan(table + 20 + (8 * k)))));
        }

        IEnumerable<byte[]> Leaves(uint child)
        {
            // The high bit marks a subtable, and the rest is its offset from the root, not from
            // the parent: 0x80000030 is the table at root + 0x30.
            if ((child & 0x80000000) != 0)
            {
                return Entries(root + (int)(child & 0x7fffffff)).SelectMany(e => Leaves(e.Child));
            }

            var rva = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(root + (int)child));
            var size = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(root + (int)child + 4));
            return [exe.AsSpan(FileOffset(rva), size).ToArray()];
        }

        foreach (var (id, child) in Entries(root))
        {
            _byType[(int)id] = [.. Leaves(child)];
        }
    }

    public Subsystem Subsystem { get; }

    public bool HasIcon => _byType.ContainsKey(14);

    /// <summary>The manifest's text.</summary>
    public string Manifest => Encoding.UTF8.GetString(_byType[RtManifest].Single()).TrimStart('\uFEFF');

    /// <summary>A string of the version info (ProductName, OriginalFilename, ...), or null.</summary>
    public string? Version(string key)
    {
        // The string table is UTF-16: the key, padding to four bytes, the value, each ending in a zero.
        var text = Encoding.Unicode.GetString(_byType[RtVersion].Single());
        // The zeros after the key are its terminator and any padding, so both are skipped before
        // the value is captured.
        var match = Regex.Match(text, Regex.Escape(key) + "\0+([^\0]*)\0");
        return match.Success ? match.Groups[1].Value : null;
    }
}
