using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// DejaVu Sans (regular and bold) rasterised at the pixel sizes the screen needs, so text stays crisp
/// at any window size. Sizes are rounded to a few steps and only the most recent few are kept.
/// Widths for fitting come from the font files' own metrics (<see cref="FontMetrics"/>, read on the CPU
/// without building an atlas or a texture), so layout is decided exactly as the headless tests decide it. A loaded font keeps only
/// its atlas texture: the per-glyph copies Raylib leaves beside it are never drawn and cost as much again.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxCached = 6;

    private readonly string _regularFile;
    private readonly string _boldFile;

    // Each font file is read once, however many sizes are rasterised from it (each read would be a large, short-lived array).
    private readonly Lazy<byte[]> _regularBytes;
    private readonly Lazy<byte[]> _boldBytes;
    private readonly int[] _codepoints;
    private readonly Dictionary<(bool Bold, int Size), (Font Font, long Used)> _fonts = [];
    private readonly Dictionary<(bool Bold, string Text), float> _widths = [];
    private readonly Lazy<FontMetrics>[] _metrics;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(bool Bold, int Size), Task<Atlas>> _prepared = new();
    private long _clock;

    public FontCache(string regularFile, string boldFile, IEnumerable<string> texts)
    {
        _regularFile = regularFile;
        _boldFile = boldFile;
        _regularBytes = new(() => File.ReadAllBytes(regularFile));
        _boldBytes = new(() => File.ReadAllBytes(boldFile));
        _codepoints = Codepoints(texts);
        _metrics = [new(() => FontMetrics.Load(regularFile)), new(() => FontMetrics.Load(boldFile))];
    }

    /// <summary>
    /// Rasterises, on worker threads, the atlases of fonts the first frame will ask for, so that
    /// drawing only has to upload them. Touches neither the window nor GL; safe before the window opens.
    /// </summary>
    public void Prepare(IEnumerable<(bool Bold, float PixelSize)> needs)
    {
        foreach (var (bold, px) in needs)
        {
            var key = (bold, Quantize(px));
            _prepared.GetOrAdd(key, k => Task.Run(() => Rasterise(k.Bold, k.Size)));
        }
    }

    /// <summary>Reads both weights' glyph advances now, so fitting text later costs nothing.</summary>
    public void PrepareWidths()
    {
        _ = _metrics[0].Value;
        _ = _metrics[1].Value;
    }

    /// <summary>
    /// The glyphs every font gets: printable ASCII and every character of the texts the game can show.
    /// Whole alphabets would triple each atlas (and the time to build it) for glyphs never drawn.
    /// </summary>
    public static int[] Codepoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            set.Add(c);
        }

        foreach (var t in texts)
        {
            foreach (var r in t.EnumerateRunes())
            {
                if (r.Value >= 0x20)
                {
                    set.Add(r.Value);
                }
            }
        }

        return set.ToArray();
    }

    /// <summary>Width of a text at size 1, in pixels per pixel of font size.</summary>
    public float UnitWidth(string text, bool bold)
    {
        if (!_widths.TryGetValue((bold, text), out var w))
        {
            w = Metrics(bold).UnitWidth(text);
            if (_widths.Count > 4096)
            {
                _widths.Clear();
            }

            _widths[(bold, text)] = w;
        }

        return w;
    }

    /// <summary>A font rasterised close to the given pixel size.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        var size = Quantize(pixelSize);
        _clock++;
        if (_fonts.TryGetValue((bold, size), out var entry))
        {
            _fonts[(bold, size)] = (entry.Font, _clock);
            return entry.Font;
        }

        if (_fonts.Count >= MaxCached)
        {
            var oldest = _fonts.MinBy(kv => kv.Value.Used);
            RL.UnloadFont(oldest.Value.Font);
            _fonts.Remove(oldest.Key);
        }

        var atlas = _prepared.TryRemove((bold, size), out var ready) ? ready.GetAwaiter().GetResult() : Rasterise(bold, size);
        var font = Upload(atlas);
        DropGlyphImages(font);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(bold, size)] = (font, _clock);
        return font;
    }

    public void Draw(string text, Vector2 position, float pixelSize, bool bold, Color color)
    {
        var font = Get(bold, pixelSize);
        RL.DrawTextEx(font, text, position, pixelSize, 0, color);
    }

    public void Dispose()
    {
        foreach (var (font, _) in _fonts.Values)
        {
            RL.UnloadFont(font);
        }

        _fonts.Clear();
        foreach (var pending in _prepared.Values)
        {
            pending.GetAwaiter().GetResult().Free();
        }

        _prepared.Clear();
    }

    /// <summary>The glyphs and the packed atlas of one font, made on the CPU.</summary>
    private unsafe Atlas Rasterise(bool bold, int size)
    {
        var bytes = (bold ? _boldBytes : _regularBytes).Value;
        fixed (byte* data = bytes)
        fixed (int* codepoints = _codepoints)
        {
            var glyphs = RL.LoadFontData(data, bytes.Length, size, codepoints, _codepoints.Length, FontType.Default);
            Rectangle* recs = null;
            var image = glyphs == null ? default : RL.GenImageFontAtlas(glyphs, &recs, _codepoints.Length, size, GlyphPadding, 0);
            return new Atlas(size, glyphs, recs, _codepoints.Length, image);
        }
    }

    /// <summary>Turns a rasterised atlas into a font with its texture (main thread: needs GL).</summary>
    private static unsafe Font Upload(Atlas atlas)
    {
        if (atlas.Glyphs == null || !RL.IsImageValid(atlas.Image))
        {
            atlas.Free();
            return RL.GetFontDefault();
        }

        var font = new Font
        {
            BaseSize = atlas.Size,
            GlyphCount = atlas.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = atlas.Glyphs,
            Recs = atlas.Recs,
            Texture = RL.LoadTextureFromImage(atlas.Image),
        };
        RL.UnloadImage(atlas.Image);
        return font;
    }

    /// <summary>Raylib's own padding between glyphs in an atlas.</summary>
    private const int GlyphPadding = 4;

    private readonly unsafe struct Atlas(int size, GlyphInfo* glyphs, Rectangle* recs, int count, Image image)
    {
        public int Size { get; } = size;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public int Count { get; } = count;

        public Image Image { get; } = image;

        public void Free()
        {
            if (Glyphs != null)
            {
                RL.UnloadFontData(Glyphs, Count);
            }

            if (Recs != null)
            {
                RL.MemFree(Recs);
            }

            if (Image.Data != null)
            {
                RL.UnloadImage(Image);
            }
        }
    }

    /// <summary>Drawing uses only the atlas and the glyph metrics; UnloadFont copes with the freed images.</summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        if (font.Glyphs == null)
        {
            return;
        }

        for (var k = 0; k < font.GlyphCount; k++)
        {
            RL.UnloadImage(font.Glyphs[k].Image);
            font.Glyphs[k].Image = default;
        }
    }

    /// <summary>The metrics of one weight.</summary>
    public FontMetrics Metrics(bool bold) => _metrics[bold ? 1 : 0].Value;

    /// <summary>The size a font is rasterised at for a drawn size: never smaller, at most a step above.</summary>
    internal static int Quantize(float px)
    {
        var s = (int)MathF.Ceiling(px);
        return s switch
        {
            <= 12 => Math.Max(8, s),
            <= 32 => (s + 1) / 2 * 2,
            <= 64 => (s + 3) / 4 * 4,
            _ => (s + 7) / 8 * 8,
        };
    }
}
