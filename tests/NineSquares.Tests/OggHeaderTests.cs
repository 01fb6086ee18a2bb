using System.Buffers.Binary;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Raylib.Sound;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// Forged clips: a shipped instruction whose comment or setup header says something it cannot hold,
/// with every page's checksum made right again so that only the header check stands between the file
/// and the native decoder. A comment count of a billion once ended the whole process inside
/// stb_vorbis; each forgery is now one line and silence.
/// </summary>
public sealed class OggHeaderTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ns-ogg-");

    public static TheoryData<string, string> Forgeries => new()
    {
        { "a billion comments", "its comment header is damaged" },
        { "a vendor string longer than the file", "its comment header is damaged" },
        { "a comment longer than the file", "its comment header is damaged" },
        { "no framing bit after the comments", "its comment header is damaged" },
        { "the comment header's type changed", "its comment header is damaged" },
        { "the setup header's name changed", "its setup header is damaged" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_header_is_refused_before_the_decoder_sees_it(string forgery, string reason)
    {
        var forged = FileFuzz.OggResigned(Forge(Shipped(), forgery));
        Assert.Equal(reason, OggCheck.Problem(forged));

        var file = Path.Combine(_dir.FullName, "voice.ogg");
        File.WriteAllBytes(file, forged);
        var log = new MemoryLog();
        Assert.Null(ClipDecoder.Decode(file, log));
        Assert.Equal([$"The clip {file} is damaged ({reason}); it stays silent."], log.Lines);
    }

    [Fact]
    public void A_clip_with_a_comment_more_still_plays()
    {
        // The shipped clips carry no comment: an empty one is counted and measured as a real one would be.
        var grown = FileFuzz.OggResigned(WithEmptyComment(Shipped()));
        Assert.Null(OggCheck.Problem(grown));
        var file = Path.Combine(_dir.FullName, "voice.ogg");
        File.WriteAllBytes(file, grown);
        var log = new MemoryLog();
        var wave = ClipDecoder.Decode(file, log) ?? throw new InvalidOperationException(string.Join(" | ", log.Lines));
        Raylib_cs.Raylib.UnloadWave(wave);
        Assert.Empty(log.Lines);
    }

    private static byte[] Shipped() =>
        File.ReadAllBytes(Path.Combine(TestGame.BuiltAssets, "Resources", "Lesson_0_res", "voice_lesson0_en.ogg"));

    private static byte[] Forge(byte[] original, string forgery)
    {
        var bytes = (byte[])original.Clone();
        var (at, vendor) = Comments(bytes);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 11 + vendor));
        switch (forgery)
        {
            case "a billion comments":
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 11 + vendor), 1_258_632_673);
                break;
            case "a vendor string longer than the file":
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 7), 0xFFFF_FFF0);
                break;
            case "a comment longer than the file":
                bytes = WithEmptyComment(bytes);
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(CommentListEnd(bytes, at, vendor, count + 1) - 4), 0x7FFF_FFFF);
                break;
            case "no framing bit after the comments":
                bytes[CommentListEnd(bytes, at, vendor, count)] &= 0xFE;
                break;
            case "the comment header's type changed":
                bytes[at] = 4;
                break;
            case "the setup header's name changed":
                bytes[CommentListEnd(bytes, at, vendor, count) + 1 + 3] ^= 0x20;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(forgery), forgery, null);
        }

        return bytes;
    }

    /// <summary>Where the comment header starts (the second page's body, as the encoder lays it out) and its vendor string's length.</summary>
    private static (int At, int Vendor) Comments(byte[] ogg)
    {
        var second = 27 + ogg[26] + ogg[27];
        Assert.True(ogg.AsSpan(second, 4).SequenceEqual("OggS"u8), "the identification header fills the first page");
        var at = second + 27 + ogg[second + 26];
        Assert.True(ogg[at] == 3 && ogg.AsSpan(at + 1, 6).SequenceEqual("vorbis"u8), "the comment header starts the second page");
        return (at, (int)BinaryPrimitives.ReadUInt32LittleEndian(ogg.AsSpan(at + 7)));
    }

    /// <summary>The offset of the framing byte that follows the comment list.</summary>
    private static int CommentListEnd(byte[] ogg, int at, int vendor, uint count)
    {
        var p = at + 15 + vendor;
        for (var i = 0; i < count; i++)
        {
            p += 4 + (int)BinaryPrimitives.ReadUInt32LittleEndian(ogg.AsSpan(p));
        }

        return p;
    }

    /// <summary>The clip with one empty comment added at the end of its comment list (checksums not yet made right).</summary>
    private static byte[] WithEmptyComment(byte[] original)
    {
        var (at, vendor) = Comments(original);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(original.AsSpan(at + 11 + vendor));
        var end = CommentListEnd(original, at, vendor, count);
        byte[] grown = [.. original.AsSpan(0, end), 0, 0, 0, 0, .. original.AsSpan(end)];
        BinaryPrimitives.WriteUInt32LittleEndian(grown.AsSpan(at + 11 + vendor), count + 1);
        // The comment header is the second page's first segment: its lacing value grows with it.
        var lacing = 27 + original[26] + original[27] + 27;
        Assert.True(grown[lacing] + 4 < 255, "the comment header is one segment");
        grown[lacing] += 4;
        return grown;
    }

    public void Dispose() => _dir.Delete(recursive: true);
}
