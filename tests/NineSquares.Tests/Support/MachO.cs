using System.Buffers.Binary;
using System.Security.Cryptography;

namespace NineSquares.Tests.Support;

/// <summary>
/// A thin 64-bit Mach-O file read as macOS checks it before running it: the embedded code signature
/// (LC_CODE_SIGNATURE) with its code directory, whose page hashes must match the file's bytes.
/// No codesign runs on Linux, so this is the check a Mac would make, written out.
/// </summary>
public sealed class MachO
{
    public const uint CpuArm64 = 0x0100000c;
    public const uint CpuX64 = 0x01000007;
    private const uint CodeDirectoryMagic = 0xfade0c02;
    private const uint SuperBlobMagic = 0xfade0cc0;
    private const uint RequirementsSlot = 2;
    private const uint AdHocFlag = 0x2;

    private readonly byte[] _data;

    private MachO(byte[] data) => _data = data;

    public uint Cpu => BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(4));

    /// <summary>A Mach-O, or null for any other file.</summary>
    public static MachO? Read(byte[] data) =>
        data.Length >= 32 && BinaryPrimitives.ReadUInt32LittleEndian(data) == 0xfeedfacf ? new MachO(data) : null;

    /// <summary>
    /// Every Mach-O in a file: the file itself, or each processor's slice of a universal file (each
    /// slice carries a signature of its own). Empty for any other file.
    /// </summary>
    public static IReadOnlyList<MachO> Slices(byte[] data)
    {
        if (Read(data) is { } thin)
        {
            return [thin];
        }

        // A universal file: a big-endian count, then (cpu, subtype, offset, size, align) per slice.
        // A Java class file starts with the same magic, but never with a plausible table.
        if (data.Length < 8 || BinaryPrimitives.ReadUInt32BigEndian(data) != 0xcafebabe)
        {
            return [];
        }

        var count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4));
        var slices = new List<MachO>();
        for (var i = 0; i < count && count <= 8; i++)
        {
            var offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8 + (20 * i) + 8));
            var size = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8 + (20 * i) + 12));
            if ((long)offset + size <= data.Length && Read(data[(int)offset..(int)(offset + size)]) is { } slice)
            {
                slices.Add(slice);
            }
        }

        return slices;
    }

    /// <summary>What is wrong with the code signature, or an empty list when a Mac would accept it.</summary>
    public IReadOnlyList<string> SignatureFaults(byte[]? infoPlist = null)
    {
        var faults = new List<string>();
        var commands = LoadCommands().ToList();
        var signature = commands.Where(c => c.Cmd == 0x1d).ToList();
        if (signature.Count != 1)
        {
            return [$"{signature.Count} LC_CODE_SIGNATURE load commands"];
        }

        var dataOff = (int)U32(signature[0].Offset + 8);
        var dataSize = (int)U32(signature[0].Offset + 12);
        if (dataOff % 16 != 0 || dataOff + dataSize > _data.Length)
        {
            return [$"the signature at {dataOff} (+{dataSize}) is misplaced in a file of {_data.Length} bytes"];
        }

        // The signature sits at the end of __LINKEDIT, the last segment, so nothing follows it unsigned.
        var linkedit = commands.Single(c => c.Cmd == 0x19 && SegmentName(c.Offset) == "__LINKEDIT");
        var (fileOff, fileSize) = ((long)U64(linkedit.Offset + 40), (long)U64(linkedit.Offset + 48));
        if (fileOff > dataOff || fileOff + fileSize < dataOff + dataSize || fileOff + fileSize != _data.Length)
        {
            faults.Add("__LINKEDIT does not hold the signature up to the end of the file");
        }

        if (Be32(dataOff) != SuperBlobMagic)
        {
            return [.. faults, "the signature is not a code-signature super blob"];
        }

        var blobs = Enumerable.Range(0, (int)Be32(dataOff + 8))
            .Select(i => (Type: Be32(dataOff + 12 + (8 * i)), Offset: dataOff + (int)Be32(dataOff + 16 + (8 * i))))
            .ToList();
        var directory = blobs.Where(b => b.Type == 0 && Be32(b.Offset) == CodeDirectoryMagic).Select(b => b.Offset).FirstOrDefault();
        if (directory == 0)
        {
            return [.. faults, "no code directory"];
        }

        var flags = Be32(directory + 12);
        var hashOffset = (int)Be32(directory + 16);
        var identOffset = (int)Be32(directory + 20);
        var specialSlots = (int)Be32(directory + 24);
        var codeSlots = (int)Be32(directory + 28);
        var codeLimit = (int)Be32(directory + 32);
        var hashSize = _data[directory + 36];
        var hashType = _data[directory + 37];
        var pageSize = 1 << _data[directory + 39];
        if (hashType != 2 || hashSize != 32)
        {
            return [.. faults, $"hash type {hashType} of {hashSize} bytes, not SHA-256"];
        }

        if (codeLimit != dataOff || codeSlots != (codeLimit + pageSize - 1) / pageSize)
        {
            faults.Add($"the code directory covers {codeLimit} bytes in {codeSlots} pages, the code before the signature is {dataOff}");
        }

        if (Array.IndexOf(_data, (byte)0, directory + identOffset) == directory + identOffset)
        {
            faults.Add("the code directory has no identifier");
        }

        if ((flags & AdHocFlag) == 0 && !blobs.Any(b => b.Type == 0x10000 && Be32(b.Offset + 4) > 8))
        {
            faults.Add("neither ad hoc nor signed with a certificate");
        }

        var bad = Enumerable.Range(0, Math.Min(codeSlots, (codeLimit + pageSize - 1) / pageSize))
            .Count(k => !Hash(k * pageSize, Math.Min(pageSize, codeLimit - (k * pageSize))).SequenceEqual(Slot(directory, hashOffset, k)));
        if (bad > 0)
        {
            faults.Add($"{bad} of {codeSlots} pages differ from their hash");
        }

        // Special slots count down from -1: the Info.plist (-1) and the requirements (-2) must match when hashed.
        if (specialSlots >= 1 && infoPlist != null && !IsZero(Slot(directory, hashOffset, -1)) && !SHA256.HashData(infoPlist).SequenceEqual(Slot(directory, hashOffset, -1)))
        {
            faults.Add("the Info.plist differs from the one signed");
        }

        if (specialSlots >= RequirementsSlot && !IsZero(Slot(directory, hashOffset, -2)))
        {
            var requirements = blobs.Where(b => b.Type == RequirementsSlot).Select(b => b.Offset).FirstOrDefault();
            if (requirements == 0 || !Hash(requirements, (int)Be32(requirements + 4)).SequenceEqual(Slot(directory, hashOffset, -2)))
            {
                faults.Add("the requirements differ from the ones signed");
            }
        }

        return faults;
    }

    private IEnumerable<(uint Cmd, int Offset)> LoadCommands()
    {
        var offset = 32;
        for (var i = 0; i < U32(16); i++)
        {
            yield return (U32(offset), offset);
            offset += (int)U32(offset + 4);
        }
    }

    private string SegmentName(int offset) => System.Text.Encoding.ASCII.GetString(_data, offset + 8, 16).TrimEnd('\0');

    private byte[] Hash(int offset, int length) => SHA256.HashData(_data.AsSpan(offset, length));

    private ReadOnlySpan<byte> Slot(int directory, int hashOffset, int index) => _data.AsSpan(directory + hashOffset + (32 * index), 32);

    private static bool IsZero(ReadOnlySpan<byte> hash) => !hash.ContainsAnyExcept((byte)0);

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(offset));

    private ulong U64(int offset) => BinaryPrimitives.ReadUInt64LittleEndian(_data.AsSpan(offset));

    private uint Be32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset));
}
