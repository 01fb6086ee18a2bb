using NineSquares.Platform.Raylib.Pictures;
using NineSquares.Tests.Support;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Tests;

/// <summary>Pictures decoded and scaled off the window's thread, and the files that give no picture.</summary>
public sealed class DecodedPictureTests
{
    private static readonly string Folder = TestRun.TempFolder("ns-pictures-");

    [Theory]
    [InlineData("ui/window_icon")]
    [InlineData("ui/icon_settings")]
    [InlineData("ui/background")]
    [InlineData("Lesson_0_res/image_snail")]
    public void A_shipped_picture_decodes_to_the_same_pixels_as_raylibs_loader(string path) =>
        AssertSameAsRaylib(Path.Combine(TestGame.BuiltAssets, "Resources", path + ".png"));

    /// <summary>Colour types whose transparency is a colour key or a palette's alphas, in the tRNS chunk.</summary>
    public static TheoryData<string, byte[]> Keyed => new()
    {
        // 2×2 RGB, the key (10, 20, 30) in the first and last pixel.
        { "rgb8", TinyPng.Encode(2, 2, TinyPng.Rgb, 8, [10, 20, 30, 200, 100, 50, 1, 2, 3, 10, 20, 30], transparency: [0, 10, 0, 20, 0, 30]) },
        // 16-bit RGB: only a sample equal in both bytes is the key.
        { "rgb16", TinyPng.Encode(2, 1, TinyPng.Rgb, 16, [0, 10, 0, 20, 0, 30, 1, 10, 0, 20, 0, 30], transparency: [0, 10, 0, 20, 0, 30]) },
        // Grey, the key 7.
        { "grey8", TinyPng.Encode(3, 1, TinyPng.Grey, 8, [7, 8, 7], transparency: [0, 7]) },
        // A 2-bit palette: index 1 half transparent, index 2 invisible, index 3 past the tRNS entries (opaque).
        { "palette2", TinyPng.Encode(4, 1, TinyPng.Palette, 2, [0b00_01_10_11], palette: [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9], transparency: [255, 128, 0]) },
    };

    [Theory]
    [MemberData(nameof(Keyed))]
    public void Transparency_from_the_trns_chunk_is_what_raylib_gives(string name, byte[] png)
    {
        var file = Path.Combine(Folder, name + ".png");
        File.WriteAllBytes(file, png);
        var rgba = AssertSameAsRaylib(file);
        Assert.Contains(rgba.Where((_, i) => i % 4 == 3), a => a == 0);
    }

    [Fact]
    public void Shrinking_averages_the_area_each_pixel_covers_weighted_by_opacity()
    {
        // 4×2: an opaque red and a transparent "green" pixel, then two opaque greys; halved to 2×1.
        byte[] rows =
        [
            255, 0, 0, 255, 0, 255, 0, 0, 100, 100, 100, 255, 100, 100, 100, 255,
            255, 0, 0, 255, 0, 255, 0, 0, 200, 200, 200, 255, 200, 200, 200, 255,
        ];
        var file = Path.Combine(Folder, "shrink.png");
        File.WriteAllBytes(file, TinyPng.Encode(4, 2, TinyPng.Rgba, 8, rows));
        using var half = DecodedPicture.Load(file, 0.5f, out var problem) ?? throw new InvalidDataException(problem);

        // The transparent pixels lend no green to the red; the greys average to 150.
        Assert.Equal<byte>([255, 0, 0, 128, 150, 150, 150, 255], half.Rgba.ToArray());
    }

    [Fact]
    public void A_shipped_picture_shrunk_while_loading_is_the_area_average_of_the_full_one()
    {
        var file = Path.Combine(TestGame.BuiltAssets, "Resources", "ui", "title.png");
        using var full = DecodedPicture.Load(file, 1f, out var problem) ?? throw new InvalidDataException(problem);
        using var small = DecodedPicture.Load(file, 0.41f, out problem) ?? throw new InvalidDataException(problem);
        Assert.Equal((410, 123), (small.Width, small.Height));
        var expected = AreaAverage(full.Rgba, full.Width, full.Height, small.Width, small.Height);
        var worst = expected.Zip(small.Rgba.ToArray(), (a, b) => Math.Abs(a - b)).Max();
        Assert.True(worst <= 1, $"a sample differs by {worst}");
    }

    /// <summary>Files that are no picture: each is refused with a reason that says why, before any large allocation.</summary>
    public static TheoryData<string, byte[]?, string> Damaged => new()
    {
        { "missing.png", null, "missing" },
        { "short.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3], "not a picture" },
        { "text.png", "hello, this is not a picture"u8.ToArray(), "not a picture" },
        { "huge.png", TinyPng.HugeClaim(), "not a picture it can read" },
        { "too-many-pixels.png", TinyPng.Encode(8192, 8192, TinyPng.Grey, 1, new byte[8192 * 1024]), "claims 8192 × 8192 pixels" },
        { "huge-chunk.png", HugeChunk(), "damaged: a chunk claims more bytes than the file holds" },
        { "zero-size.png", TinyPng.Encode(0, 0, TinyPng.Rgb, 8, []), "not a picture it can read" },
        { "truncated.png", File.ReadAllBytes(Path.Combine(TestGame.BuiltAssets, "Resources", "ui", "background.png"))[..4000], "damaged" },
        { "a-folder.png", [], "a folder" },
    };

    /// <summary>A small picture whose image data chunk declares 512 MB: a reader that trusts it allocates for it before reading.</summary>
    private static byte[] HugeChunk()
    {
        var png = TinyPng.Encode(2, 2, TinyPng.Rgb, 8, new byte[12]);
        var idat = png.AsSpan().IndexOf("IDAT"u8) - 4;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(idat), 1 << 29);
        return png;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_is_no_picture_gives_none_and_says_why(string name, byte[]? content, string reason)
    {
        var file = Path.Combine(Folder, name);
        if (name == "a-folder.png")
        {
            Directory.CreateDirectory(file);
        }
        else if (content != null)
        {
            File.WriteAllBytes(file, content);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var picture = DecodedPicture.Load(file, 1f, out var problem);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(picture);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        Assert.True(allocated < 1 << 20, $"{name}: {allocated} bytes allocated to refuse it");
    }

    [Fact]
    public void A_picture_that_cannot_be_had_is_drawn_as_nothing_and_named_once_in_the_log()
    {
        var file = Path.Combine(Folder, "logged.png");
        File.WriteAllBytes(file, TinyPng.HugeClaim());
        var log = new MemoryLog();
        using var textures = new TextureCache(log);
        var sprite = new NineSquares.Platform.Ui.Sprite("logged", file, 64, 64);
        textures.Prefetch([(sprite, 1f)]);

        // No texture is made, so no window is needed; the second draw asks the cache, not the file.
        Assert.Null(textures.Get(sprite, 1f));
        Assert.Null(textures.Get(sprite, 0.5f));
        Assert.Equal([$"picture {file} is left empty: not a picture it can read (no known format, a damaged header or too many pixels)."], log.Lines);
    }

    [Fact]
    public async Task A_frame_asks_for_its_pictures_first_and_they_are_decoded_on_workers_once()
    {
        var file = Path.Combine(Folder, "asked.png");
        File.WriteAllBytes(file, TinyPng.HugeClaim());
        var log = new MemoryLog();
        using var textures = new TextureCache(log);
        var sprite = new NineSquares.Platform.Ui.Sprite("asked", file, 64, 64);

        // Not decoded yet: the frame is not ready, and asking again does not start a second decoding.
        Assert.False(textures.Ready(sprite, 1f));
        _ = textures.Ready(sprite, 1f);
        Assert.InRange(textures.Running.Count(), 0, 1);
        await Task.WhenAll(textures.Running).WaitAsync(TimeSpan.FromSeconds(10));

        // Decoded (here: found to be no picture): ready, drawn as nothing, named once, never decoded again.
        Assert.True(textures.Ready(sprite, 1f));
        Assert.Null(textures.Get(sprite, 1f));
        Assert.True(textures.Ready(sprite, 0.5f));
        Assert.Empty(textures.Running);
        Assert.Single(log.Lines);
    }

    /// <summary>Our pixels against raylib's own loader for the same file; returns ours.</summary>
    private static unsafe byte[] AssertSameAsRaylib(string file)
    {
        using var ours = DecodedPicture.Load(file, 1f, out var problem) ?? throw new InvalidDataException($"{file}: {problem}");
        var theirs = RL.LoadImage(file);
        try
        {
            RL.ImageFormat(ref theirs, PixelFormat.UncompressedR8G8B8A8);
            Assert.Equal((theirs.Width, theirs.Height), (ours.Width, ours.Height));
            var expected = new ReadOnlySpan<byte>(theirs.Data, ours.Rgba.Length).ToArray();
            Assert.Equal(expected, ours.Rgba.ToArray());
            return expected;
        }
        finally
        {
            RL.UnloadImage(theirs);
        }
    }

    /// <summary>The reference shrink: each smaller pixel the opacity-weighted mean of the area it covers.</summary>
    private static byte[] AreaAverage(ReadOnlySpan<byte> rgba, int width, int height, int toWidth, int toHeight)
    {
        var result = new byte[toWidth * toHeight * 4];
        double sx = (double)width / toWidth, sy = (double)height / toHeight;
        for (var ty = 0; ty < toHeight; ty++)
        {
            for (var tx = 0; tx < toWidth; tx++)
            {
                double r = 0, g = 0, b = 0, a = 0, area = 0;
                for (var y = (int)(ty * sy); y < Math.Min(height, (ty + 1) * sy); y++)
                {
                    var wy = Math.Min((ty + 1) * sy, y + 1) - Math.Max(ty * sy, y);
                    for (var x = (int)(tx * sx); x < Math.Min(width, (tx + 1) * sx); x++)
                    {
                        var w = wy * (Math.Min((tx + 1) * sx, x + 1) - Math.Max(tx * sx, x));
                        var p = ((y * width) + x) * 4;
                        var alpha = rgba[p + 3] * w;
                        (r, g, b, a, area) = (r + (rgba[p] * alpha), g + (rgba[p + 1] * alpha), b + (rgba[p + 2] * alpha), a + alpha, area + w);
                    }
                }

                var o = ((ty * toWidth) + tx) * 4;
                if (a > 0)
                {
                    (result[o], result[o + 1], result[o + 2], result[o + 3]) = (Byte(r / a), Byte(g / a), Byte(b / a), Byte(a / area));
                }
            }
        }

        return result;
    }

    private static byte Byte(double v) => (byte)Math.Clamp((int)(v + 0.5), 0, 255);
}
