using System.Buffers;
using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// DejaVu Sans (regular and bold) rasterised at the pixel sizes the screen needs, so text stays crisp
/// at any window size. Sizes are rounded to a few steps and only the most recent few are kept.
/// Widths for fitting come from the font files' own metrics (<see cref="FontMetrics"/>, read on the CPU
/// without building an atlas or a texture), so layout is decided exactly as the headless tests decide it.
/// Glyphs are rasterised and packed into an atlas by our own code (<see cref="GlyphRasteriser"/>), so
/// that this can run on worker threads without calling Raylib; only the upload is left to the window's
/// thread. A loaded font keeps only its atlas texture and the glyph metrics.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxCached = 6;

    // Each font file is read once, for its metrics and for every size rasterised from it (each read would be a large, short-lived array).
    private readonly Lazy<byte[]> _regularBytes;
    private readonly Lazy<byte[]> _boldBytes;
    private readonly Task<int[]> _codepoints;
    private readonly Dictionary<(bool Bold, int Size), (Font Font, long Used)> _fonts = [];
    private readonly Dictionary<(bool Bold, string Text), float> _widths = [];
    private readonly Lazy<FontMetrics>[] _metrics;
    private readonly Lazy<GlyphRasteriser>[] _rasterisers;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(bool Bold, int Size), Task<Atlas>> _prepared = new();
    private long _clock;
    private long _largestArea;

    /// <summary>A cache whose glyph set may still be being gathered elsewhere: rasterising waits for it, measuring does not.</summary>
    public FontCache(string regularFile, string boldFile, Task<int[]> codepoints)
    {
        _regularBytes = new(() => File.ReadAllBytes(regularFile));
        _boldBytes = new(() => File.ReadAllBytes(boldFile));
        _codepoints = codepoints;
        _metrics = [new(() => FontMetrics.Parse(_regularBytes.Value)), new(() => FontMetrics.Parse(_boldBytes.Value))];
        _rasterisers = [new(() => new GlyphRasteriser(_regularBytes.Value)), new(() => new GlyphRasteriser(_boldBytes.Value))];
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
    public static int[] Codepoints(IEnumerable<string> texts, IEnumerable<int>? more = null)
    {
        var set = new SortedSet<int>(more ?? []);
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
        if (MemoryPolicy.WindowShrank((long)RL.GetRenderWidth() * RL.GetRenderHeight(), ref _largestArea))
        {
            // Atlases rasterised for a far larger window: a huge one is tens of MB.
            Unload();
            MemoryPolicy.AfterWindowShrank();
        }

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

        MainThread.Assert(nameof(Get));
        Atlas atlas;
        if (_prepared.TryRemove((bold, size), out var ready))
        {
            atlas = ready.GetAwaiter().GetResult();
        }
        else
        {
            atlas = Rasterise(bold, size);
            MemoryPolicy.AfterFontRasterised();
        }

        var font = Upload(atlas);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(bold, size)] = (font, _clock);
        return font;
    }

    private void Unload()
    {
        foreach (var (font, _) in _fonts.Values)
        {
            RL.UnloadFont(font);
        }

        _fonts.Clear();
    }

    /// <summary>Draws a text in a font from <see cref="Get"/>, taken once for all the lines and outline passes of a label.</summary>
    public static void Draw(Font font, string text, Vector2 position, float pixelSize, Color color) =>
        RL.DrawTextEx(font, text, position, pixelSize, 0, color);

    public void Dispose()
    {
        MainThread.Assert(nameof(Dispose));
        Unload();
        foreach (var pending in _prepared.Values)
        {
            pending.GetAwaiter().GetResult().Free();
        }

        _prepared.Clear();
    }

    /// <summary>The glyphs and the packed atlas of one font, made on the CPU.</summary>
    private Atlas Rasterise(bool bold, int size)
    {
        var rasteriser = _rasterisers[bold ? 1 : 0].Value;
        return Atlas.Pack(size, _codepoints.GetAwaiter().GetResult().Select(c => rasteriser.Rasterise(c, size)).ToArray());
    }

    /// <summary>Turns a rasterised atlas into a font with its texture (the window's thread: needs GL).</summary>
    private static unsafe Font Upload(Atlas atlas)
    {
        if (atlas.Glyphs.Length == 0)
        {
            atlas.Free();
            return RL.GetFontDefault();
        }

        // Raylib frees a font's glyphs and rectangles itself when the font is unloaded.
        var count = atlas.Glyphs.Length;
        var glyphs = (GlyphInfo*)RL.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        var recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var g = atlas.Glyphs[i];
            glyphs[i] = new GlyphInfo { Value = g.Codepoint, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
            var r = atlas.Places[i];
            recs[i] = new Rectangle(r.X, r.Y, g.Width, g.Height);
        }

        var image = new Image { Data = atlas.Pixels, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var font = new Font
        {
            BaseSize = atlas.Size,
            GlyphCount = count,
            GlyphPadding = Atlas.Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = RL.LoadTextureFromImage(image),
        };
        atlas.Free();
        return font;
    }

    /// <summary>
    /// A font's glyphs packed in rows into one picture, white with the coverage as alpha, as Raylib's
    /// own atlas is: each glyph in a cell padded on every side, rows one font size (plus padding) apart.
    /// </summary>
    private sealed unsafe class Atlas(int size, GlyphRasteriser.Glyph[] glyphs, (int X, int Y)[] places, int width, int height, byte* pixels)
    {
        /// <summary>Raylib's own padding between glyphs in an atlas.</summary>
        public const int Padding = 4;

        public int Size => size;

        public GlyphRasteriser.Glyph[] Glyphs => glyphs;

        public (int X, int Y)[] Places => places;

        public int Width => width;

        public int Height => height;

        /// <summary>Two bytes a pixel (white, coverage), in native memory until <see cref="Free"/>.</summary>
        public byte* Pixels { get; private set; } = pixels;

        public void Free()
        {
            NativeMemory.Free(Pixels);
            Pixels = null;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static Atlas Pack(int size, GlyphRasteriser.Glyph[] glyphs)
        {
            var totalWidth = glyphs.Sum(g => g.Width + (2 * Padding));
            var area = totalWidth * (size + (2 * Padding)) * 1.2f;
            var side = (int)Math.Pow(2, Math.Ceiling(Math.Log2(Math.Max(1, Math.Sqrt(area)))));
            var (width, height) = area < side * side / 2 ? (side, side / 2) : (side, side);
            while (true)
            {
                if (Place(glyphs, size, width, height) is { } places)
                {
                    // White everywhere, so filtering at a glyph's edge blends towards white, not black.
                    var pixels = (byte*)NativeMemory.Alloc((nuint)(width * height * 2));
                    var white = new Span<byte>(pixels, width * height * 2);
                    for (var p = 0; p < white.Length; p += 2)
                    {
                        (white[p], white[p + 1]) = (255, 0);
                    }

                    for (var i = 0; i < glyphs.Length; i++)
                    {
                        ref var g = ref glyphs[i];
                        for (var y = 0; y < g.Height; y++)
                        {
                            var row = ((places[i].Y + y) * width) + places[i].X;
                            for (var x = 0; x < g.Width; x++)
                            {
                                pixels[(2 * (row + x)) + 1] = g.Coverage[(y * g.Width) + x];
                            }
                        }

                        // The bitmap is in the atlas now: its rented array goes back to the pool.
                        if (g.Coverage.Length > 0)
                        {
                            ArrayPool<byte>.Shared.Return(g.Coverage);
                        }

                        g = g with { Coverage = [] };
                    }

                    return new Atlas(size, glyphs, places, width, height, pixels);
                }

                // Taller glyphs than the estimate allowed for: twice the room.
                (width, height) = width == height ? (width, height * 2) : (width, width);
            }
        }

        private static (int X, int Y)[]? Place(GlyphRasteriser.Glyph[] glyphs, int size, int width, int height)
        {
            var places = new (int X, int Y)[glyphs.Length];
            var (x, y) = (Padding, Padding);
            var rowHeight = Math.Max(size, glyphs.Max(g => g.Height)) + (2 * Padding);
            for (var i = 0; i < glyphs.Length; i++)
            {
                if (x + glyphs[i].Width + Padding > width)
                {
                    x = Padding;
                    y += rowHeight;
                }

                if (y + rowHeight - Padding > height || glyphs[i].Width + (2 * Padding) > width)
                {
                    return null;
                }

                places[i] = (x, y);
                x += glyphs[i].Width + (2 * Padding);
            }

            return places;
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
