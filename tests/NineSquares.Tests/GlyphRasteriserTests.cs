using NineSquares.Platform.Raylib;
using NineSquares.Platform.Services;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Tests;

/// <summary>
/// The CPU rasteriser that prepares fonts off the window's thread draws every glyph where, and as,
/// Raylib's own loader would: the same boxes, offsets and advances, and the same pixels to within
/// rounding.
/// </summary>
public sealed class GlyphRasteriserTests
{
    // ASCII with curves and holes, accented Latin (composite glyphs), German, Cyrillic, the path lesson's arrows.
    private const string Sample = "AaBgQ?@&%jy0189 ÀéçñõüÜßЁёЖжЩщЯя→↓↗↖↘↙←↑";

    [Theory]
    [InlineData(false, 12)]
    [InlineData(false, 32)]
    [InlineData(true, 44)]
    [InlineData(false, 61)]
    [InlineData(true, 96)]
    public unsafe void Every_glyph_matches_raylibs_own_rasterisation(bool bold, int size)
    {
        var files = FontLocator.Find(null, DataFolder.Current) ?? throw new InvalidOperationException("the game's font not found");
        var bytes = File.ReadAllBytes(bold ? files.Bold : files.Regular);
        var ours = new GlyphRasteriser(bytes, fontsOwnLineBox: true);
        var codepoints = Sample.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        fixed (byte* data = bytes)
        fixed (int* c = codepoints)
        {
            var theirs = RL.LoadFontData(data, bytes.Length, size, c, codepoints.Length, FontType.Default);
            Assert.True(theirs != null);
            try
            {
                for (var k = 0; k < codepoints.Length; k++)
                {
                    var expected = theirs[k];
                    var glyph = ours.Rasterise(codepoints[k], size);
                    var name = $"U+{codepoints[k]:X4} at {size}";
                    Assert.True(
                        (expected.Image.Width, expected.Image.Height, expected.OffsetX, expected.OffsetY, expected.AdvanceX) == (glyph.Width, glyph.Height, glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX),
                        $"{name}: raylib {(expected.Image.Width, expected.Image.Height, expected.OffsetX, expected.OffsetY, expected.AdvanceX)}, ours {(glyph.Width, glyph.Height, glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX)}");
                    if (codepoints[k] == ' ')
                    {
                        continue;
                    }

                    var pixels = new ReadOnlySpan<byte>(expected.Image.Data, glyph.Width * glyph.Height);
                    var worst = 0;
                    for (var i = 0; i < glyph.Width * glyph.Height; i++)
                    {
                        worst = Math.Max(worst, Math.Abs(pixels[i] - glyph.Coverage[i]));
                    }

                    Assert.True(worst <= 2, $"{name}: a pixel differs by {worst} of 255");
                }
            }
            finally
            {
                RL.UnloadFontData(theirs, codepoints.Length);
            }
        }
    }
}
