using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace NineSquares.Platform.Audio;

/// <summary>
/// Looks over a whole Ogg Vorbis file before it goes to the decoder (raylib's stb_vorbis, native code
/// that trusts what it reads and sizes its output by the length the file claims): every page whole,
/// with its own checksum right, all of one stream, the identification header within what a clip can
/// be, the comment header's sizes within the header itself, the last page marked as the stream's end,
/// and the length claimed within <see cref="LongestSeconds"/>. A flipped bit, a file cut short or
/// random bytes are then refused with the reason, rather than decoded into noise, into a buffer sized
/// by a damaged number, or into a crash. Costs one pass over a few tens of kilobytes.
/// </summary>
/// <remarks>
/// The comment header is looked into because stb_vorbis trusts its counts: a file whose pages are
/// whole and rightly checksummed but which claims a billion comments makes it allocate the list for
/// them, read past the header, and then free list entries it never set, which ends the process. A
/// comment list that fits in its header gives the decoder nothing to go wrong on there.
/// </remarks>
public static class OggCheck
{
    /// <summary>The longest clip the game accepts: the instructions last a few seconds; this bounds the decoded buffer (about 23 MB at 48 kHz stereo).</summary>
    public const double LongestSeconds = 120;

    private const int PageHeader = 27;
    private const byte FirstPage = 0x02;
    private const byte LastPage = 0x04;
    private const string CommentDamaged = "its comment header is damaged";

    private static readonly uint[] CrcTable = MakeTable();

    /// <summary>Null when the file may be decoded, otherwise why not, worded to follow "The clip X is damaged (...)".</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        var at = 0;
        var pages = 0;
        uint serial = 0;
        uint rate = 0;
        var ended = false;
        var headers = new HeaderPackets();
        while (at < file.Length)
        {
            if (ended)
            {
                return $"bytes follow the last page at offset {at}";
            }

            if (file.Length - at < PageHeader || !file.Slice(at, 4).SequenceEqual("OggS"u8) || file[at + 4] != 0)
            {
                return pages == 0 ? "no Ogg page at its start" : $"page {pages + 1} at offset {at} is not an Ogg page";
            }

            var segments = file[at + 26];
            var bodyAt = at + PageHeader + segments;
            if (bodyAt > file.Length)
            {
                return $"it is cut short in page {pages + 1}";
            }

            var body = 0;
            foreach (var lacing in file.Slice(at + PageHeader, segments))
            {
                body += lacing;
            }

            if (bodyAt + body > file.Length)
            {
                return $"it is cut short in page {pages + 1}";
            }

            var page = file.Slice(at, bodyAt + body - at);
            if (Crc(page) != BinaryPrimitives.ReadUInt32LittleEndian(page[22..]))
            {
                return $"page {pages + 1} fails its checksum";
            }

            var flags = page[5];
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            if (pages == 0)
            {
                serial = pageSerial;
                if ((flags & FirstPage) == 0 || IdentificationRate(page[(PageHeader + segments)..]) is not { } r)
                {
                    return "its first page holds no Vorbis identification header a clip can have";
                }

                rate = r;
            }
            else if (pageSerial != serial || (flags & FirstPage) != 0)
            {
                return $"page {pages + 1} belongs to another stream";
            }

            // -1: no packet ends on this page.
            var granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            if (granule != -1)
            {
                if (granule < 0 || granule / (double)rate > LongestSeconds)
                {
                    return $"page {pages + 1} claims a length over {LongestSeconds:0} s";
                }
            }

            if (headers.Add(page[PageHeader..(PageHeader + segments)], page[(PageHeader + segments)..]) is { } bad)
            {
                return bad;
            }

            ended = (flags & LastPage) != 0;
            pages++;
            at += page.Length;
        }

        return pages == 0 ? "it is empty" : !ended ? "it is cut short (no last page)" : !headers.Whole ? "its headers are cut short" : null;
    }

    /// <summary>
    /// Null when a comment header (the stream's second packet) holds together: its type and name, the
    /// vendor string, a count of comments and each comment's length all within the packet, and the
    /// closing framing bit. Otherwise why not.
    /// </summary>
    internal static string? CommentProblem(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 7 || packet[0] != 3 || !packet[1..7].SequenceEqual("vorbis"u8))
        {
            return CommentDamaged;
        }

        var rest = packet[7..];
        if (!TakeString(ref rest) || rest.Length < 4)
        {
            return CommentDamaged;
        }

        var count = BinaryPrimitives.ReadUInt32LittleEndian(rest);
        rest = rest[4..];
        // Every comment takes at least its four length bytes, so a count the packet cannot hold is refused before any is read.
        if (count > (uint)rest.Length / 4)
        {
            return CommentDamaged;
        }

        for (var i = 0u; i < count; i++)
        {
            if (!TakeString(ref rest))
            {
                return CommentDamaged;
            }
        }

        return rest.Length >= 1 && (rest[0] & 1) == 1 ? null : CommentDamaged;

        static bool TakeString(ref ReadOnlySpan<byte> rest)
        {
            if (rest.Length < 4)
            {
                return false;
            }

            var length = BinaryPrimitives.ReadUInt32LittleEndian(rest);
            if (length > (uint)rest.Length - 4)
            {
                return false;
            }

            rest = rest[(4 + (int)length)..];
            return true;
        }
    }

    /// <summary>
    /// The stream's three header packets put together from the pages' segments as they come: the
    /// identification, the comment and the setup header. Only these are kept; audio packets are not.
    /// </summary>
    private sealed class HeaderPackets
    {
        private readonly List<byte> _packet = [];
        private int _done;

        public bool Whole => _done == 3;

        /// <summary>Takes one page's segment table and body; null while all is well, otherwise why not.</summary>
        public string? Add(ReadOnlySpan<byte> lacing, ReadOnlySpan<byte> body)
        {
            var at = 0;
            foreach (var length in lacing)
            {
                if (_done == 3)
                {
                    return null;
                }

                _packet.AddRange(body.Slice(at, length));
                at += length;
                if (length < 255)
                {
                    var problem = Finished(CollectionsMarshal.AsSpan(_packet));
                    _packet.Clear();
                    _done++;
                    if (problem != null)
                    {
                        return problem;
                    }
                }
            }

            return null;
        }

        private string? Finished(ReadOnlySpan<byte> packet) => _done switch
        {
            // The identification header was looked at with its page.
            0 => null,
            1 => CommentProblem(packet),
            _ => packet.Length >= 7 && packet[0] == 5 && packet[1..7].SequenceEqual("vorbis"u8) ? null : "its setup header is damaged",
        };
    }

    /// <summary>The sample rate of a Vorbis identification header within a clip's reach (1 or 2 channels, 8-192 kHz), or null.</summary>
    private static uint? IdentificationRate(ReadOnlySpan<byte> packet)
    {
        if (packet.Length < 30 || packet[0] != 1 || !packet[1..7].SequenceEqual("vorbis"u8) ||
            BinaryPrimitives.ReadUInt32LittleEndian(packet[7..]) != 0)
        {
            return null;
        }

        var channels = packet[11];
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);
        return channels is 1 or 2 && rate is >= 8000 and <= 192_000 ? rate : null;
    }

    /// <summary>The page's checksum as Ogg defines it: CRC-32, polynomial 0x04C11DB7, not reflected, over the page with its checksum field taken as zero.</summary>
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(byte)(crc >> 24) ^ b];
        }

        return crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++)
            {
                r = (r & 0x8000_0000) != 0 ? (r << 1) ^ 0x04C1_1DB7 : r << 1;
            }

            table[i] = r;
        }

        return table;
    }
}
