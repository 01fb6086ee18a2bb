using System.Collections.Concurrent;
using NineSquares.Platform.Native;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Ui;

/// <summary>
/// The horizontal metrics of a font, read by HarfBuzz on the CPU: glyph advances and the cap height.
/// Sizes follow the window's font convention, where a font of size s is s pixels from the top to the
/// bottom of its line box, so widths here match the drawn text. Text layout can therefore be decided,
/// and tested, without a window.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>The tallest line box, in ems, that text is laid out in (a classic sans's, DejaVu Sans's, is 1.16 em).</summary>
    public const float MaxLineBoxEm = 1.2f;

    private readonly ConcurrentDictionary<int, float> _advances = new();
    private readonly float _scale;
    private readonly float _fallback;
    private readonly float? _arrowAdvance;

    private FontMetrics(string file, HarfBuzz.FontHandle font, int ascender, int descender, int capTop)
    {
        File = file;
        Font = font;
        (FontAscender, FontDescender) = (ascender, descender);

        // The line box: the font's own ascender and descender, unless the box is taller than MaxLineBoxEm.
        // Andika's reaches 1.6 em for stacked diacritics the game never shows; taken as it is, its letters
        // would come out a quarter smaller than a classic sans's at the same size and sit low in their
        // lines. Such a box is cut to the limit, above and below in proportion.
        var share = Math.Min(1f, MaxLineBoxEm * font.UnitsPerEm / (ascender - descender));
        (Ascender, Descender) = ((int)MathF.Round(ascender * share), (int)MathF.Round(descender * share));
        _scale = 1f / (Ascender - Descender);
        CapHeight = capTop * _scale;
        Ascent = Ascender * _scale;
        _fallback = font.Glyph('?') is { } q ? font.Advance(q) * _scale : 0.5f;

        // The arrows are drawn as shapes of one size where their glyphs would stand (ArrowGlyphs), so each
        // takes the widest arrow's advance: a path of arrows is evenly spaced even where the font makes the
        // upright ones narrower.
        var arrows = ArrowGlyphs.Characters.Select(c => font.Glyph(c)).OfType<uint>().ToArray();
        _arrowAdvance = arrows.Length == 0 ? null : arrows.Max(font.Advance) * _scale;
    }

    /// <summary>Height of a capital letter (of "H") at size 1.</summary>
    public float CapHeight { get; }

    /// <summary>From the top of a line to its baseline, at size 1.</summary>
    public float Ascent { get; }

    internal string File { get; }

    /// <summary>The font itself, for drawing its glyphs.</summary>
    internal HarfBuzz.FontHandle Font { get; }

    /// <summary>The line box's top and bottom (below zero) in font units; a font of size s has s pixels between them.</summary>
    internal int Ascender { get; }

    internal int Descender { get; }

    /// <summary>The font's own ascender and descender, as Raylib's loader takes them.</summary>
    internal int FontAscender { get; }

    internal int FontDescender { get; }

    /// <summary>Reads a font file (TrueType or OpenType, of at most <see cref="BoundedFile.FontBytes"/>).</summary>
    /// <exception cref="FontFileException">The file cannot be read, or is no font the game can draw with.</exception>
    public static FontMetrics Load(string file)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.Read(file, BoundedFile.FontBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FontFileException(file, e.Message);
        }

        var font = HarfBuzz.Open(bytes);
        var (ascender, descender) = font.Extents();
        // A damaged or truncated file loses the tables HarfBuzz needs (the header, the metrics, the glyph
        // locations sit after the outlines): no glyphs, no line height, or no outline for "H".
        if (font.GlyphCount == 0 || ascender <= descender || font.Glyph('H') is not { } h || font.Box(h) is not { } box)
        {
            font.Dispose();
            throw new FontFileException(file, "it is not a TrueType or OpenType font, or it is damaged");
        }

        return new FontMetrics(file, font, ascender, descender, box.Top);
    }

    /// <summary>Whether the font has a glyph of its own for a character.</summary>
    public bool Has(int codepoint) => Font.Glyph(codepoint) != null;

    /// <summary>Advance of one character at size 1 (a character the font lacks is drawn as "?").</summary>
    public float Advance(int codepoint) => _advances.GetOrAdd(codepoint, static (c, m) => m.Font.Glyph(c) switch
    {
        null => m._fallback,
        _ when c <= char.MaxValue && ArrowGlyphs.IsArrow((char)c) && m._arrowAdvance is { } arrow => arrow,
        { } g => m.Font.Advance(g) * m._scale,
    }, this);

    /// <summary>Width of a text at size 1: the advances summed, the widest of its lines.</summary>
    public float UnitWidth(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        float widest = 0, line = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0;
                continue;
            }

            line += Advance(r.Value);
        }

        return Math.Max(widest, line);
    }
}

/// <summary>A font file the game cannot use; the message names it and says why, in one line.</summary>
public sealed class FontFileException(string file, string reason) : IOException($"the font file {file} cannot be used: {reason}.")
{
    public string File { get; } = file;
}
