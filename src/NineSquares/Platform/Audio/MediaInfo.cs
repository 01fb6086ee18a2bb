using System.Buffers.Binary;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Audio;

/// <summary>Reads the few facts the platform needs from picture and sound files without decoding them.</summary>
public static class MediaInfo
{
    /// <summary>The most of a file the Vorbis identification header can reach: a page header of 255 segments, then 16 bytes.</summary>
    private const int VorbisHeadBytes = 27 + 255 + 16;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from a PNG header, or null if the file is not a PNG.</summary>
    public static (int Width, int Height)? PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var s = BoundedFile.Open(file, BoundedFile.PictureBytes);
        if (s.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24 || !head[..8].SequenceEqual(PngSignature))
        {
            return null;
        }

        var w = BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
        var h = BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>Whether the file starts as Ogg Vorbis does (its identification header), read from its first page alone.</summary>
    public static bool IsOggVorbis(string file)
    {
        Span<byte> head = stackalloc byte[VorbisHeadBytes];
        using var s = BoundedFile.Open(file, BoundedFile.ClipBytes);
        var length = s.Length;
        var read = s.ReadAtLeast(head, (int)Math.Min(length, VorbisHeadBytes), throwOnEndOfStream: false);
        return VorbisRate(head[..read], length) != null;
    }

    /// <summary>
    /// The sample rate from the identification header on the first page, or null when the file is not
    /// Ogg Vorbis. <paramref name="head"/> is the file's start (at least its first
    /// <see cref="VorbisHeadBytes"/> bytes, or all of it), <paramref name="length"/> the whole file's size.
    /// </summary>
    private static uint? VorbisRate(ReadOnlySpan<byte> head, long length)
    {
        // First page carries the identification header: "\x01vorbis", version, channels, rate.
        if (length < 58 || head[0] != 'O' || head[1] != 'g' || head[2] != 'g' || head[3] != 'S')
        {
            return null;
        }

        var segments = head[26];
        var packet = 27 + segments;
        if (packet + 16 > length || head[packet] != 1 || head[packet + 1] != 'v')
        {
            return null;
        }

        var rate = BinaryPrimitives.ReadUInt32LittleEndian(head.Slice(packet + 12, 4));
        return rate == 0 ? null : rate;
    }

    /// <summary>Length in seconds of a PCM WAV file, or null if it is not one.</summary>
    public static double? WavLength(string file)
    {
        var bytes = BoundedFile.Read(file, BoundedFile.ClipBytes);
        if (bytes.Length < 44 || bytes[0] != 'R' || bytes[8] != 'W')
        {
            return null;
        }

        var byteRate = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(28, 4));
        for (var i = 12; i + 8 <= bytes.Length;)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i + 4, 4));
            if (bytes[i] == 'd' && bytes[i + 1] == 'a' && bytes[i + 2] == 't' && bytes[i + 3] == 'a')
            {
                return byteRate == 0 ? null : Math.Min(size, bytes.Length - i - 8) / (double)byteRate;
            }

            i += 8 + Math.Max(0, size) + (size & 1);
        }

        return null;
    }
}
