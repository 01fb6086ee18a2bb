using System.Buffers.Binary;

namespace NineSquares.Platform.Audio;

/// <summary>Reads the few facts the platform needs from picture and sound files without decoding them.</summary>
public static class MediaInfo
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from a PNG header, or null if the file is not a PNG.</summary>
    public static (int Width, int Height)? PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var s = System.IO.File.OpenRead(file);
        if (s.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24 || !head[..8].SequenceEqual(PngSignature))
        {
            return null;
        }

        var w = BinaryPrimitives.ReadInt32BigEndian(head[16..20]);
        var h = BinaryPrimitives.ReadInt32BigEndian(head[20..24]);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>
    /// Length in seconds of an Ogg Vorbis file: the last page's granule position over the sample rate.
    /// Returns null when the file is not Ogg Vorbis.
    /// </summary>
    public static double? OggVorbisLength(string file)
    {
        var bytes = System.IO.File.ReadAllBytes(file);
        // First page carries the identification header: "\x01vorbis", version, channels, rate.
        if (bytes.Length < 58 || bytes[0] != 'O' || bytes[1] != 'g' || bytes[2] != 'g' || bytes[3] != 'S')
        {
            return null;
        }

        var segments = bytes[26];
        var packet = 27 + segments;
        if (packet + 16 > bytes.Length || bytes[packet] != 1 || bytes[packet + 1] != 'v')
        {
            return null;
        }

        var rate = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(packet + 12, 4));
        if (rate == 0)
        {
            return null;
        }

        for (var i = bytes.Length - 27; i >= 0; i--)
        {
            if (bytes[i] == 'O' && bytes[i + 1] == 'g' && bytes[i + 2] == 'g' && bytes[i + 3] == 'S')
            {
                var granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(i + 6, 8));
                return granule > 0 ? granule / (double)rate : 0;
            }
        }

        return null;
    }

    /// <summary>Length in seconds of a PCM WAV file, or null if it is not one.</summary>
    public static double? WavLength(string file)
    {
        var bytes = System.IO.File.ReadAllBytes(file);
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
