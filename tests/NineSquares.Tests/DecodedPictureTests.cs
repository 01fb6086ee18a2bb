using NineSquares.Platform.Raylib;
using NineSquares.Tests.Support;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Tests;

/// <summary>Pictures decoded and scaled off the window's thread, in managed code.</summary>
public sealed class DecodedPictureTests
{
    [Theory]
    [InlineData("ui/window_icon")]
    [InlineData("ui/icon_settings")]
    [InlineData("ui/background")]
    [InlineData("Lesson_0_res/image_snail")]
    public unsafe void A_picture_decodes_to_the_same_pixels_as_raylibs_loader(string path)
    {
        var file = Path.Combine(TestGame.BuiltAssets, "Resources", path + ".png");
        using var ours = DecodedPicture.Load(file, 1f) ?? throw new InvalidDataException(file);
        var theirs = RL.LoadImage(file);
        try
        {
            RL.ImageFormat(ref theirs, PixelFormat.UncompressedR8G8B8A8);
            Assert.Equal((theirs.Width, theirs.Height), (ours.Width, ours.Height));
            Assert.True(new ReadOnlySpan<byte>(theirs.Data, ours.Rgba.Length).SequenceEqual(ours.Rgba), $"{path}: the pixels differ");
        }
        finally
        {
            RL.UnloadImage(theirs);
        }
    }

    [Fact]
    public void Shrinking_averages_the_area_each_pixel_covers_weighted_by_opacity()
    {
        // 4×2: an opaque red and a transparent "green" pixel, then two opaque greys; halved to 2×1.
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 0, 100, 100, 100, 255, 100, 100, 100, 255,
            255, 0, 0, 255, 0, 255, 0, 0, 200, 200, 200, 255, 200, 200, 200, 255,
        ];
        using var half = DecodedPicture.Shrink(4, 2, rgba, 2, 1);

        // The transparent pixels lend no green to the red; the greys average to 150.
        Assert.Equal<byte>([255, 0, 0, 128, 150, 150, 150, 255], half.Rgba.ToArray());
    }

    [Fact]
    public unsafe void A_picture_shrunk_while_decoding_matches_one_shrunk_after()
    {
        var file = Path.Combine(TestGame.BuiltAssets, "Resources", "ui", "title.png");
        using var full = DecodedPicture.Load(file, 1f) ?? throw new InvalidDataException(file);
        using var streamed = DecodedPicture.Load(file, 0.41f) ?? throw new InvalidDataException(file);
        using var after = DecodedPicture.Shrink(full.Width, full.Height, full.Rgba.ToArray(), streamed.Width, streamed.Height);
        Assert.Equal((410, 123), (streamed.Width, streamed.Height));
        Assert.True(after.Rgba.SequenceEqual(streamed.Rgba));
    }

    [Fact]
    public void A_missing_or_damaged_file_is_no_picture()
    {
        var damaged = Path.Combine(Path.GetTempPath(), $"ns-damaged-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(damaged, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        try
        {
            Assert.Null(DecodedPicture.Load(damaged, 0.5f));
            Assert.Null(DecodedPicture.Load(damaged + ".missing", 1f));
        }
        finally
        {
            File.Delete(damaged);
        }
    }
}
