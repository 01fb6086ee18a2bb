/*
 * Compares GlyphRasteriser with Raylib's loader glyph by glyph, then runs it over the game's
 * characters and an OpenType file, and feeds FontMetrics.Load things that are no font. Each
 * drawing test goes the same way: FontMetrics.Load reads the file, a GlyphRasteriser is built on
 * the metrics, and Rasterise gives size, offsets and coverage for one codepoint. The tests that
 * need the game's own font get its path from FontFile.
 */
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Raylib.Fonts;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Tests;

/// <summary>
/// Fonts read and drawn off the window's thread through HarfBuzz: every glyph where, and as, Raylib's own
/// loader would draw it, every character the game shows drawn, and files that are no font refused in one line.
/// </summary>
public sealed class GlyphRasteriserTests
{
    // ASCII with curves and holes, accented Latin (composite glyphs), German, Cyrillic, the path lesson's arrows.
    private const string Sample = "AaBgQ?@&%jy0189 ÀéçñõüÜßЁёЖжЩщЯя→↓↗↖↘↙←↑";

    /// <summary>
    /// One folder for the whole class, so the cases that write into it must use different names.
    /// </summary>
    private static readonly string Folder = TestRun.TempFolder("ns-fonts-");

    [Theory]
    [InlineData(false, 12)]
    [InlineData(false, 32)]
    [InlineData(true, 44)]
    [InlineData(false, 61)]
    [InlineData(true, 96)]
    public unsafe void Every_glyph_matches_raylibs_own_rasterisation(bool bold, int size)
    {
        var file = FontFile(bold);
        // The offsets are compared with Raylib's, so fontsOwnLineBox is set here; the other tests
        // look only at size and coverage and leave it at its default.
        var ours = new GlyphRasteriser(FontMetrics.Load(file), fontsOwnLineBox: true);
        var bytes = File.ReadAllBytes(file);
        var codepoints = Sample.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        // Raylib gets raw pointers to both arrays, so they are pinned to keep the garbage
        // collector from moving them during the native call.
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
                    // This must come before the pixels are read: the span below takes its length
                    // from our glyph's size but points into Raylib's image, so with unequal sizes
                    // it could run past that image's end.
                    Assert.True(
                        (expected.Image.Width, expected.Image.Height, expected.OffsetX, expected.OffsetY, expected.AdvanceX) == (glyph.Width, glyph.Height, glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX),
                        $"{name}: raylib {(expected.Image.Width, expected.Image.Height, expected.OffsetX, expected.OffsetY, expected.AdvanceX)}, ours {(glyph.Width, glyph.Height, glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX)}");
                    // A space has no ink to compare; its size, offsets and advance have just been
                    // checked.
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

                    // The largest single difference counts, not the average: 128 against 130
                    // passes, 128 against 131 fails.
                    Assert.True(worst <= 2, $"{name}: a pixel differs by {worst} of 255");
                }
            }
            finally
            {
                // Raylib allocated the glyphs and their images natively, so they are freed here
                // even when an assertion throws, with the same count they were loaded with.
                RL.UnloadFontData(theirs, codepoints.Length);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_character_the_game_shows_is_in_the_font_and_drawn(bool bold)
    {
        var metrics = FontMetrics.Load(FontFile(bold));
        var rasteriser = new GlyphRasteriser(metrics);
        var missing = new List<string>();
        foreach (var c in FontCache.Codepoints(NineSquaresGame.EveryText(Languages.All)))
        {
            // Spaces draw nothing; the arrows are drawn as shapes of the game's own.
            if (System.Text.Rune.IsWhiteSpace(new System.Text.Rune(c)) || (c <= char.MaxValue && ArrowGlyphs.IsArrow((char)c)))
            {
                continue;
            }

            var glyph = rasteriser.Rasterise(c, 40);
            // Two ways to fail: the font has no glyph for the character, or it has one that leaves
            // every pixel at zero. Only the first Width × Height bytes of Coverage are looked at.
            if (metrics.Font.Glyph(c) == null || !glyph.Coverage.AsSpan(0, glyph.Width * glyph.Height).ContainsAnyExcept((byte)0))
            {
                missing.Add($"U+{c:X4} {char.ConvertFromUtf32(c)}");
            }
        }

        // Checked after the loop, so one failure lists every missing character.
        Assert.Empty(missing);
    }

    [Fact]
    public void An_opentype_font_with_cff_outlines_is_read_and_drawn()
    {
        // From Debian's fonts-urw-base35 (listed in the CI's packages).
        var file = "/usr/share/fonts/opentype/urw-base35/NimbusSans-Regular.otf";
        var metrics = FontMetrics.Load(file);
        var glyph = new GlyphRasteriser(metrics).Rasterise('O', 48);
        Assert.InRange(metrics.CapHeight, 0.5f, 0.8f);
        Assert.True(glyph.Width > 20 && glyph.Height > 30, $"O is {glyph.Width} × {glyph.Height}");

        // A ring: ink around the middle, none in it.
        Assert.Equal(0, glyph.Coverage[(glyph.Height / 2 * glyph.Width) + (glyph.Width / 2)]);
        // Some pixel must be fully covered, so a faint or wrongly scaled outline does not pass.
        Assert.Equal(255, glyph.Coverage.AsSpan(0, glyph.Width * glyph.Height).ToArray().Max());
    }

    /// <summary>
    /// Entries that start with a slash are used as paths as they stand; the others are keys that
    /// the test turns into a file or folder.
    /// </summary>
    public static TheoryData<string> NoFonts => ["/etc/passwd", "truncated", "/dev/zero", "a folder", "empty", "a picture"];

    [Theory]
    [MemberData(nameof(NoFonts))]
    public void A_file_that_is_no_font_is_refused_in_one_line_naming_it(string what)
    {
        var file = what switch
        {
            "truncated" => Write("half.ttf", File.ReadAllBytes(FontFile(false))[..300_000]),
            "a folder" => Directory.CreateDirectory(Path.Combine(Folder, "folder.ttf")).FullName,
            "empty" => Write("empty.ttf", []),
            "a picture" => Path.Combine(TestGame.BuiltAssets, "Resources", "ui", "background.png"),
            _ => what,
        };
        // /dev/zero never ends, so a loader that read to the end of its input would not come back;
        // the limit below also catches a refusal that comes only after a long read.
        var started = DateTime.UtcNow;
        // Assert.Throws takes this exact type, so an IOException or UnauthorizedAccessException
        // let through from the file system fails the test.
        var e = Assert.Throws<FontFileException>(() => FontMetrics.Load(file));
        Assert.StartsWith($"the font file {file} cannot be used: ", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5), $"{what}: refused after {DateTime.UtcNow - started}");
    }

    private static string Write(string name, byte[] bytes)
    {
        var file = Path.Combine(Folder, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    private static string FontFile(bool bold)
    {
        // Null as the first argument means no font is set, so the locator chooses by itself;
        // finding none stops the test here with a clear message.
        var files = FontLocator.Find(null, DataFolder.Current) ?? throw new InvalidOperationException("the game's font was not found");
        return bold ? files.Bold : files.Regular;
    }
}
