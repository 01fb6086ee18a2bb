using System.Collections.Concurrent;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Ui;

/// <summary>
/// The horizontal metrics of a font, read by HarfBuzz on the CPU: glyph advances and the cap height.
/// Sizes follow the window's font convention, where a font of size s is s pixels from ascender to
/// descender, so widths here match the drawn text. Text layout can therefore be decided, and tested,
/// without a window.
/// </summary>
public sealed class FontMetrics
{
    private readonly ConcurrentDictionary<int, float> _advances = new();
    private readonly float _scale;
    private readonly float _fallback;

    private FontMetrics(string file, HarfBuzz.FontHandle font, int ascender, int descender, int capTop)
    {
        File = file;
        Font = font;
        (Ascender, Descender) = (ascender, descender);
        _scale = 1f / (ascender - descender);
        CapHeight = capTop * _scale;
        Ascent = ascender * _scale;
        _fallback = font.Glyph('?') is { } q ? font.Advance(q) * _scale : 0.5f;
    }

    /// <summary>Height of a capital letter (of "H") at size 1.</summary>
    public float CapHeight { get; }

    /// <summary>From the top of a line to its baseline, at size 1.</summary>
    public float Ascent { get; }

    internal string File { get; }

    /// <summary>The font itself, for drawing its glyphs.</summary>
    internal HarfBuzz.FontHandle Font { get; }

    /// <summary>The ascender and descender (below zero) in font units; a font of size s has s pixels between them.</summary>
    internal int Ascender { get; }

    internal int Descender { get; }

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

    /// <summary>Advance of one character at size 1 (a character the font lacks is drawn as "?").</summary>
    public float Advance(int codepoint) =>
        _advances.GetOrAdd(codepoint, static (c, m) => m.Font.Glyph(c) is { } g ? m.Font.Advance(g) * m._scale : m._fallback, this);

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
