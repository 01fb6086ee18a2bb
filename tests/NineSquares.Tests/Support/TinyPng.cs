using System.Buffers.Binary;
using System.IO.Compression;

namespace NineSquares.Tests.Support;

/// <summary>Writes small PNG files of any colour type and depth, for pictures no shipped file has.</summary>
public static class TinyPng
{
    public const byte Grey = 0;
    public const byte Rgb = 2;
    public const byte Palette = 3;
    public const byte Rgba = 6;

    /// <summary>
    /// A PNG of unfiltered rows (<paramref name="rows"/> holds the samples only, row after row, each row
    /// padded to whole bytes), with PLTE and tRNS chunks when given.
    /// </summary>
    public static byte[] Encode(int width, int height, byte colourType, byte depth, byte[] rows, byte[]? palette = null, byte[]? transparency = null)
    {
        var channels = colourType switch { Grey or Palette => 1, Rgb => 3, 4 => 2, _ => 4 };
        var stride = ((width * channels * depth) + 7) / 8;
        var filtered = new MemoryStream();
        using (var z = new ZLibStream(filtered, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rows, y * stride, stride);
            }
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        (header[8], header[9]) = (depth, colourType);
        return Chunks(("IHDR", header), ("PLTE", palette), ("tRNS", transparency), ("IDAT", filtered.ToArray()), ("IEND", []));
    }

    /// <summary>
    /// 68 bytes that claim 2^26 × 1 pixels of 16-bit RGBA (512 MB decoded) and hold a few bytes of data:
    /// a decoder that trusts the header allocates for the whole claim before it finds the data missing.
    /// </summary>
    public static byte[] HugeClaim()
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, 1 << 26);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), 1);
        (header[8], header[9]) = (16, Rgba);
        byte[] data = [0x78, 0x9C, 0x63, 0x60, 0x18, 0x05, 0x00, 0x00, 0x00, 0x00, 0x01];
        return Chunks(("IHDR", header), ("IDAT", data), ("IEND", []));
    }

    private static byte[] Chunks(params (string Kind, byte[]? Data)[] chunks)
    {
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (kind, data) in chunks)
        {
            if (data == null)
            {
                continue;
            }

            var body = new byte[4 + data.Length];
            System.Text.Encoding.ASCII.GetBytes(kind, body);
            data.CopyTo(body, 4);
            var number = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
            png.Write(number);
            png.Write(body);
            BinaryPrimitives.WriteUInt32BigEndian(number, Crc(body));
            png.Write(number);
        }

        return png.ToArray();
    }

    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
