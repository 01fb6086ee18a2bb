using System.Runtime.InteropServices;

namespace NineSquares.Platform.Native;

/// <summary>
/// The few HarfBuzz calls the game makes (HarfBuzzSharp's native library): a font file is read, checked
/// and drawn by HarfBuzz, whose parsers are built to take damaged and hostile fonts (TrueType and CFF
/// outlines alike) without reading past their data.
/// </summary>
internal static unsafe partial class HarfBuzz
{
    private const string Library = "libHarfBuzzSharp";

    /// <summary>The blob copies the bytes it is given: the caller's array can go.</summary>
    private const int MemoryModeDuplicate = 0;

    /// <summary>A font: its face's data copied in, at a scale of one unit per font unit.</summary>
    public static FontHandle Open(ReadOnlySpan<byte> file)
    {
        nint blob;
        fixed (byte* data = file)
        {
            blob = hb_blob_create(data, (uint)file.Length, MemoryModeDuplicate, null, null);
        }

        var face = hb_face_create(blob, 0);
        hb_blob_destroy(blob);
        var font = hb_font_create(face);
        var glyphs = hb_face_get_glyph_count(face);
        var unitsPerEm = hb_face_get_upem(face);
        hb_face_destroy(face);
        return new FontHandle(font, (int)glyphs, (int)unitsPerEm);
    }

    /// <summary>A HarfBuzz font, destroyed with its handle. HarfBuzz fonts may be read from any thread.</summary>
    internal sealed class FontHandle : SafeHandle
    {
        public FontHandle(nint font, int glyphCount, int unitsPerEm)
            : base(0, ownsHandle: true)
        {
            SetHandle(font);
            (GlyphCount, UnitsPerEm) = (glyphCount, unitsPerEm);
        }

        public int GlyphCount { get; }

        public int UnitsPerEm { get; }

        public override bool IsInvalid => handle == 0;

        /// <summary>The font's ascender and descender (below zero), in font units.</summary>
        public (int Ascender, int Descender) Extents()
        {
            FontExtents e;
            return hb_font_get_h_extents(handle, &e) != 0 ? (e.Ascender, e.Descender) : (0, 0);
        }

        /// <summary>The glyph the font's character map gives a codepoint, or null when it has none.</summary>
        public uint? Glyph(int codepoint)
        {
            uint glyph;
            return hb_font_get_nominal_glyph(handle, (uint)codepoint, &glyph) != 0 ? glyph : null;
        }

        public int Advance(uint glyph) => hb_font_get_glyph_h_advance(handle, glyph);

        /// <summary>A glyph's outline box in font units, y up: left, top, right, bottom; null when it has no outline.</summary>
        public (int Left, int Top, int Right, int Bottom)? Box(uint glyph)
        {
            GlyphExtents e;
            if (hb_font_get_glyph_extents(handle, glyph, &e) == 0 || e.Width == 0 || e.Height == 0)
            {
                return null;
            }

            return (e.XBearing, e.YBearing, e.XBearing + e.Width, e.YBearing + e.Height);
        }

        /// <summary>Draws a glyph's outline, in font units with y up, into the callbacks of <paramref name="funcs"/>.</summary>
        public void Draw(uint glyph, nint funcs, nint target) => hb_font_draw_glyph(handle, glyph, funcs, (void*)target);

        protected override bool ReleaseHandle()
        {
            hb_font_destroy(handle);
            return true;
        }
    }

    /// <summary>A set of outline callbacks, made once and kept for the life of the process.</summary>
    public static nint DrawFuncs(
        delegate* unmanaged[Cdecl]<nint, nint, DrawState*, float, float, nint, void> moveTo,
        delegate* unmanaged[Cdecl]<nint, nint, DrawState*, float, float, nint, void> lineTo,
        delegate* unmanaged[Cdecl]<nint, nint, DrawState*, float, float, float, float, nint, void> quadraticTo,
        delegate* unmanaged[Cdecl]<nint, nint, DrawState*, float, float, float, float, float, float, nint, void> cubicTo,
        delegate* unmanaged[Cdecl]<nint, nint, DrawState*, nint, void> closePath)
    {
        var funcs = hb_draw_funcs_create();
        hb_draw_funcs_set_move_to_func(funcs, moveTo, null, null);
        hb_draw_funcs_set_line_to_func(funcs, lineTo, null, null);
        hb_draw_funcs_set_quadratic_to_func(funcs, quadraticTo, null, null);
        hb_draw_funcs_set_cubic_to_func(funcs, cubicTo, null, null);
        hb_draw_funcs_set_close_path_func(funcs, closePath, null, null);
        hb_draw_funcs_make_immutable(funcs);
        return funcs;
    }

    /// <summary>hb_draw_state_t: where the pen is.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct DrawState
    {
        public int PathOpen;
        public float PathStartX;
        public float PathStartY;
        public float CurrentX;
        public float CurrentY;
        private fixed int _reserved[7];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct FontExtents
    {
        public int Ascender;
        public int Descender;
        public int LineGap;
        private fixed int _reserved[9];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GlyphExtents
    {
        public int XBearing;
        public int YBearing;
        public int Width;
        public int Height;
    }

    [LibraryImport(Library)]
    private static partial nint hb_blob_create(byte* data, uint length, int mode, void* userData, void* destroy);

    [LibraryImport(Library)]
    private static partial void hb_blob_destroy(nint blob);

    [LibraryImport(Library)]
    private static partial nint hb_face_create(nint blob, uint index);

    [LibraryImport(Library)]
    private static partial void hb_face_destroy(nint face);

    [LibraryImport(Library)]
    private static partial uint hb_face_get_glyph_count(nint face);

    [LibraryImport(Library)]
    private static partial uint hb_face_get_upem(nint face);

    [LibraryImport(Library)]
    private static partial nint hb_font_create(nint face);

    [LibraryImport(Library)]
    private static partial void hb_font_destroy(nint font);

    [LibraryImport(Library)]
    private static partial int hb_font_get_h_extents(nint font, FontExtents* extents);

    [LibraryImport(Library)]
    private static partial int hb_font_get_nominal_glyph(nint font, uint unicode, uint* glyph);

    [LibraryImport(Library)]
    private static partial int hb_font_get_glyph_h_advance(nint font, uint glyph);

    [LibraryImport(Library)]
    private static partial int hb_font_get_glyph_extents(nint font, uint glyph, GlyphExtents* extents);

    [LibraryImport(Library)]
    private static partial void hb_font_draw_glyph(nint font, uint glyph, nint funcs, void* drawData);

    [LibraryImport(Library)]
    private static partial nint hb_draw_funcs_create();

    [LibraryImport(Library)]
    private static partial void hb_draw_funcs_make_immutable(nint funcs);

    [LibraryImport(Library)]
    private static partial void hb_draw_funcs_set_move_to_func(nint funcs, delegate* unmanaged[Cdecl]<nint, nint, DrawState*, float, float, nint, void> func, void* userData, void* destroy);

    [LibraryImport(Library)]
    private static partial void hb_draw_funcs_set_line_to_func(nint funcs, delegate* unmanaged[Cdecl]<nint, nint, DrawState*, float, float, nint, void> func, void* userData, void* destroy);

    [LibraryImport(Library)]
    private static partial void hb_draw_funcs_set_quadratic_to_func(nint funcs, delegate* unmanaged[Cdecl]<nint, nint, DrawState*, float, float, float, float, nint, void> func, void* userData, void* destroy);

    [LibraryImport(Library)]
    private static partial void hb_draw_funcs_set_cubic_to_func(nint funcs, delegate* unmanaged[Cdecl]<nint, nint, DrawState*, float, float, float, float, float, float, nint, void> func, void* userData, void* destroy);

    [LibraryImport(Library)]
    private static partial void hb_draw_funcs_set_close_path_func(nint funcs, delegate* unmanaged[Cdecl]<nint, nint, DrawState*, nint, void> func, void* userData, void* destroy);
}
