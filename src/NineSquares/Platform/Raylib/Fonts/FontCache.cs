using System.Buffers;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Raylib.Fonts;

/// <summary>
/// The game's font (regular and bold) rasterised at the pixel sizes the screen needs, so text stays crisp
/// at any window size. Sizes are rounded to a few steps and only the most recent few are kept.
/// Widths for fitting come from the font files' own metrics (<see cref="FontMetrics"/>, read on the CPU
/// without building an atlas or a texture), so layout is decided exactly as the headless tests decide it.
/// Glyphs are drawn from HarfBuzz's outlines (<see cref="GlyphRasteriser"/>) and packed by Raylib's own
/// atlas packer, which works on the CPU alone, so all of it runs on worker threads; only the upload is
/// left to the window's thread. A loaded font keeps only its atlas texture and the glyph metrics.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int MaxCached = 6;

    /// <summary>Raylib's own padding between glyphs in an atlas.</summary>
    private const int Padding = 4;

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
        _codepoints = codepoints;
        // Each file is read once, for its metrics and every size drawn from it; a bold face that is the
        // regular file is the same font.
        var regular = new Lazy<FontMetrics>(() => FontMetrics.Load(regularFile));
        _metrics = [regular, boldFile == regularFile ? regular : new(() => FontMetrics.Load(boldFile))];
        _rasterisers = [new(() => new GlyphRasteriser(_metrics[0].Value)), new(() => new GlyphRasteriser(_metrics[1].Value))];
    }

    /// <summary>
    /// Rasterises, on worker threads, the atlases of fonts the first frame will ask for, so that
    /// drawing only has to upload them. Touches neither the window nor GL; safe before the window opens.
    /// </summary>
    public void Prepare(IEnumerable<(bool Bold, float PixelSize)> needs)
    {
        foreach (var (bold, px) in needs)
        {
            _ = Preparing((bold, Quantize(px)));
        }
    }

    /// <summary>
    /// True when a font close to this size can be drawn without rasterising it on the window's thread:
    /// it is uploaded already, or its atlas is ready (it is then uploaded here, unless
    /// <paramref name="mayUpload"/> is false). Otherwise the atlas is started on a worker (once) and
    /// this is false.
    /// </summary>
    public bool Ready(bool bold, float pixelSize, bool mayUpload = true)
    {
        var key = (bold, Quantize(pixelSize));
        if (_fonts.ContainsKey(key))
        {
            return true;
        }

        if (!Preparing(key).IsCompleted || !mayUpload)
        {
            return false;
        }

        // Rasterised: its atlas is uploaded now, while the frame waits for the rest, and the garbage of
        // rasterising it on the worker is collected as after rasterising here.
        _ = Get(bold, pixelSize);
        MemoryPolicy.AfterFontRasterised();
        return true;
    }

    /// <summary>The atlas of this weight and size being rasterised on a worker, started now if it was not.</summary>
    private Task<Atlas> Preparing((bool Bold, int Size) key) => _prepared.GetOrAdd(key, k => Task.Run(() => Rasterise(k.Bold, k.Size)));

    /// <summary>The atlases still being rasterised.</summary>
    public IEnumerable<Task> Running => _prepared.Values.Where(t => !t.IsCompleted);

    /// <summary>Reads both weights' fonts now, so fitting text later costs nothing.</summary>
    /// <exception cref="FontFileException">A font file cannot be used.</exception>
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

    /// <summary>Turns a packed atlas into a font with its texture (the window's thread: needs GL).</summary>
    private static unsafe Font Upload(Atlas atlas)
    {
        if (atlas.Count == 0)
        {
            atlas.Free();
            return RL.GetFontDefault();
        }

        // The font owns the glyphs and rectangles now: Raylib frees them when it is unloaded.
        var font = new Font
        {
            BaseSize = atlas.Size,
            GlyphCount = atlas.Count,
            GlyphPadding = Padding,
            Glyphs = atlas.Glyphs,
            Recs = atlas.Recs,
            Texture = RL.LoadTextureFromImage(atlas.Image),
        };
        RL.UnloadImage(atlas.Image);
        return font;
    }

    /// <summary>
    /// A font's glyphs packed into one picture by Raylib's packer (white, the coverage as alpha), in
    /// Raylib's memory: the glyph records and rectangles as a font holds them, the glyphs' own bitmaps
    /// already freed.
    /// </summary>
    private sealed unsafe class Atlas(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        public int Size => size;

        public int Count => count;

        public GlyphInfo* Glyphs => glyphs;

        public Rectangle* Recs => recs;

        public Image Image => image;

        /// <summary>Frees an atlas that is not uploaded.</summary>
        public void Free()
        {
            RL.UnloadFontData(glyphs, count);
            RL.MemFree(recs);
            RL.UnloadImage(image);
        }

        public static Atlas Pack(int size, GlyphRasteriser.Glyph[] rasterised)
        {
            var count = rasterised.Length;
            if (count == 0)
            {
                return new Atlas(size, 0, null, null, default);
            }

            var glyphs = (GlyphInfo*)RL.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            for (var i = 0; i < count; i++)
            {
                var g = rasterised[i];
                var pixels = g.Width * g.Height == 0 ? null : (byte*)RL.MemAlloc((uint)(g.Width * g.Height));
                g.Coverage.AsSpan(0, g.Width * g.Height).CopyTo(new Span<byte>(pixels, g.Width * g.Height));
                if (g.Coverage.Length > 0)
                {
                    ArrayPool<byte>.Shared.Return(g.Coverage);
                }

                glyphs[i] = new GlyphInfo
                {
                    Value = g.Codepoint,
                    OffsetX = g.OffsetX,
                    OffsetY = g.OffsetY,
                    AdvanceX = g.AdvanceX,
                    Image = new Image { Data = pixels, Width = g.Width, Height = g.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
                };
            }

            // Raylib's packer puts glyphs in rows one "font size" apart: a size no glyph is taller than,
            // and twice that again should a row run out of room.
            var rowHeight = Math.Max(size, rasterised.Max(g => g.Height));
            while (true)
            {
                Rectangle* recs = null;
                var image = RL.GenImageFontAtlas(glyphs, &recs, count, rowHeight, Padding, 0);
                if (recs != null && AllPlaced(rasterised, recs))
                {
                    for (var i = 0; i < count; i++)
                    {
                        RL.UnloadImage(glyphs[i].Image);
                        glyphs[i].Image = default;
                    }

                    return new Atlas(size, count, glyphs, recs, image);
                }

                RL.MemFree(recs);
                RL.UnloadImage(image);
                rowHeight *= 2;
            }
        }

        private static bool AllPlaced(GlyphRasteriser.Glyph[] rasterised, Rectangle* recs)
        {
            for (var i = 0; i < rasterised.Length; i++)
            {
                if ((int)recs[i].Width != rasterised[i].Width || (int)recs[i].Height != rasterised[i].Height)
                {
                    return false;
                }
            }

            return true;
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
