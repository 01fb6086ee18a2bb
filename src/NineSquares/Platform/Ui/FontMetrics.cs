using System.Buffers.Binary;

namespace NineSquares.Platform.Ui;

/// <summary>
/// The horizontal metrics of a TrueType font, read straight from its tables on the CPU: glyph advances
/// and the cap height. Sizes follow the window's font convention, where a font of size s is s pixels from
/// ascender to descender (as stb_truetype's pixel height), so widths here match the drawn text.
/// Text layout can therefore be decided, and tested, without a window.
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, float> _advances;
    private readonly float _fallback;

    private FontMetrics(Dictionary<int, float> advances, float fallback, float capHeight, float ascent)
    {
        _advances = advances;
        _fallback = fallback;
        CapHeight = capHeight;
        Ascent = ascent;
    }

    /// <summary>Height of a capital letter (of "H") at size 1.</summary>
    public float CapHeight { get; }

    /// <summary>From the top of a line to its baseline, at size 1.</summary>
    public float Ascent { get; }

    /// <summary>Reads a .ttf file's metrics.</summary>
    public static FontMetrics Load(string file) => Parse(File.ReadAllBytes(file));

    public static FontMetrics Parse(byte[] font)
    {
        var header = Header.Read(font);
        var (ascent, descent) = (header.LineAscent, header.LineDescent);
        var scale = 1f / (ascent - descent);
        var advances = new Dictionary<int, float>();
        foreach (var (codepoint, glyph) in CharacterMap(font, header.Cmap))
        {
            if (glyph > 0 && glyph < header.GlyphCount)
            {
                advances.TryAdd(codepoint, header.Advance(font, glyph) * scale);
            }
        }

        // The arrows are drawn as shapes of one size where their glyphs would stand (ArrowGlyphs), so each
        // takes the widest arrow's advance: a path of arrows is evenly spaced even where the font makes the
        // upright ones narrower.
        var arrows = ArrowGlyphs.Characters.Where(c => advances.ContainsKey(c)).ToArray();
        if (arrows.Length > 0)
        {
            var widest = arrows.Max(c => advances[c]);
            foreach (var c in arrows)
            {
                advances[c] = widest;
            }
        }

        // The cap height: the top of the outline of "H".
        var capHeight = 0.7f * (ascent - descent) * scale;
        if (header.Tables.TryGetValue("glyf", out var glyf) && header.Tables.TryGetValue("loca", out var loca) && GlyphOf(font, header.Cmap, 'H') is int h and > 0)
        {
            capHeight = I16(font, glyf + header.GlyphOffset(font, loca, h) + 8) * scale;
        }

        return new FontMetrics(advances, advances.GetValueOrDefault('?', 0.5f), capHeight, ascent * scale);
    }

    /// <summary>Whether the font has a glyph of its own for a character.</summary>
    public bool Has(int codepoint) => _advances.ContainsKey(codepoint);

    /// <summary>Advance of one character at size 1 (a character the font lacks is drawn as "?").</summary>
    public float Advance(int codepoint) => _advances.TryGetValue(codepoint, out var a) ? a : _fallback;

    /// <summary>Width of a text at size 1: the advances summed, the widest of its lines.</summary>
    public float UnitWidth(string text)
    {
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

    /// <summary>
    /// What both this and the glyph rasteriser read from a font's header tables: where its tables are, its
    /// ascender and descender and how many glyphs and advances it has, all in font units.
    /// </summary>
    internal readonly record struct Header(Dictionary<string, int> Tables, int Cmap, int Hmtx, int Ascent, int Descent, int MetricsCount, int GlyphCount, bool LongOffsets, int UnitsPerEm)
    {
        /// <summary>The tallest line box, in ems, that text is laid out in (a classic sans's, DejaVu Sans's, is 1.16 em).</summary>
        public const float MaxLineBoxEm = 1.2f;

        /// <summary>
        /// The top of the line box that sizes and places text, in font units above the baseline: the font's own
        /// ascender, unless its box is taller than <see cref="MaxLineBoxEm"/>. Andika's reaches 1.6 em for stacked
        /// diacritics the game never shows; taken as it is, its letters would come out a quarter smaller than
        /// a classic sans's at the same size and sit low in their lines. Such a box is cut to the limit,
        /// above and below in proportion.
        /// </summary>
        public int LineAscent => (int)MathF.Round(Ascent * LineBoxShare);

        /// <summary>The bottom of the line box, in font units (negative: below the baseline).</summary>
        public int LineDescent => (int)MathF.Round(Descent * LineBoxShare);

        private float LineBoxShare => Math.Min(1f, MaxLineBoxEm * UnitsPerEm / (Ascent - Descent));

        public static Header Read(byte[] font)
        {
            var tables = FontMetrics.Tables(font);
            int Table(string tag) => Find(tables, tag);

            var head = Table("head");
            var hhea = Table("hhea");
            var hmtx = Table("hmtx");
            var maxp = Table("maxp");
            return new Header(
                tables,
                Table("cmap"),
                hmtx,
                Ascent: I16(font, hhea + 4),
                Descent: I16(font, hhea + 6),
                MetricsCount: U16(font, hhea + 34),
                GlyphCount: U16(font, maxp + 4),
                LongOffsets: I16(font, head + 50) == 1,
                UnitsPerEm: U16(font, head + 18));
        }

        /// <summary>The table at a tag, which the font must have.</summary>
        public int Table(string tag) => Find(Tables, tag);

        /// <summary>A glyph's advance in font units (glyphs past the last metric share it).</summary>
        public int Advance(byte[] font, int glyph) => U16(font, Hmtx + (4 * Math.Min(glyph, MetricsCount - 1)));

        /// <summary>Where a glyph's outline starts in the glyf table, from the loca table at <paramref name="loca"/>.</summary>
        public int GlyphOffset(byte[] font, int loca, int glyph) =>
            LongOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + (4 * glyph))) : 2 * U16(font, loca + (2 * glyph));

        private static int Find(Dictionary<string, int> tables, string tag) =>
            tables.TryGetValue(tag, out var o) ? o : throw new InvalidDataException($"font has no {tag} table");
    }

    internal static Dictionary<string, int> Tables(byte[] font)
    {
        var count = U16(font, 4);
        var tables = new Dictionary<string, int>();
        for (var i = 0; i < count; i++)
        {
            var record = 12 + (16 * i);
            var tag = System.Text.Encoding.ASCII.GetString(font, record, 4);
            tables[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
        }

        return tables;
    }

    private static int? GlyphOf(byte[] font, int cmap, int codepoint)
    {
        foreach (var (c, g) in CharacterMap(font, cmap))
        {
            if (c == codepoint)
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>Every (codepoint, glyph) of the font's Unicode map: format 12 when there is one, else format 4.</summary>
    internal static IEnumerable<(int Codepoint, int Glyph)> CharacterMap(byte[] font, int cmap)
    {
        int? format4 = null, format12 = null;
        var count = U16(font, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (8 * i);
            var platform = U16(font, record);
            var encoding = U16(font, record + 2);
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 4));
            var format = U16(font, sub);
            if (format == 12 && (platform == 0 || (platform == 3 && encoding == 10)))
            {
                format12 ??= sub;
            }
            else if (format == 4 && (platform == 0 || (platform == 3 && encoding == 1)))
            {
                format4 ??= sub;
            }
        }

        if (format12 is int t12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(t12 + 12));
            for (var g = 0; g < groups; g++)
            {
                var at = t12 + 16 + (12 * g);
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 4));
                var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8));
                for (var c = start; c <= end; c++)
                {
                    yield return (c, glyph + (c - start));
                }
            }

            yield break;
        }

        if (format4 is not int t4)
        {
            throw new InvalidDataException("font has no Unicode character map");
        }

        var segments = U16(font, t4 + 6) / 2;
        var ends = t4 + 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var ranges = deltas + (2 * segments);
        for (var s = 0; s < segments; s++)
        {
            var end = U16(font, ends + (2 * s));
            var start = U16(font, starts + (2 * s));
            var delta = I16(font, deltas + (2 * s));
            var rangeAt = ranges + (2 * s);
            var range = U16(font, rangeAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var raw = U16(font, rangeAt + range + (2 * (c - start)));
                    glyph = raw == 0 ? 0 : (raw + delta) & 0xFFFF;
                }

                yield return (c, glyph);
            }
        }
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

    private static int I16(byte[] b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at));
}
