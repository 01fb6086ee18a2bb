using System.Runtime.InteropServices;

namespace NineSquares.Tests.Support;

/// <summary>
/// Reads pixels straight from an X display, fast enough to follow the game frame by frame (a
/// screenshot through ImageMagick takes longer than several frames).
/// </summary>
public sealed class XScreen : IDisposable
{
    /// <summary>
    /// With ZPixmap, set mask bits keep the matching bits of each pixel, so no part of a colour is
    /// masked out.
    /// </summary>
    private const ulong AllPlanes = ulong.MaxValue;
    private const int ZPixmap = 2;

    private readonly IntPtr _display;
    private readonly IntPtr _root;

    public XScreen(string display)
    {
        _display = Xlib.XOpenDisplay(display);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException($"cannot open the X display {display}");
        }

        _root = Xlib.XDefaultRootWindow(_display);
    }

    /// <summary>The colours of one row of pixels, from x to x + width - 1.</summary>
    public (byte R, byte G, byte B)[] Row(int x, int y, int width)
    {
        // Xlib's own handler ends the whole test process on a read outside the display: say which read instead.
        _ = Xlib.XGetGeometry(_display, _root, out _, out _, out _, out var displayWidth, out var displayHeight, out _, out _);
        if (x < 0 || y < 0 || width <= 0 || x + width > displayWidth || y >= displayHeight)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"the row {width} pixels from ({x}, {y}) is not inside the {displayWidth}x{displayHeight} display");
        }

        var image = Xlib.XGetImage(_display, _root, x, y, (uint)width, 1, AllPlanes, ZPixmap);
        if (image == IntPtr.Zero)
        {
            throw new InvalidOperationException("XGetImage failed");
        }

        try
        {
            var row = new (byte, byte, byte)[width];
            for (var i = 0; i < width; i++)
            {
                var p = Xlib.XGetPixel(image, i, 0);
                row[i] = ((byte)(p >> 16), (byte)(p >> 8), (byte)p);
            }

            return row;
        }
        finally
        {
            _ = Xlib.XDestroyImage(image);
        }
    }

    /// <summary>
    /// The whole display at once, far quicker than a screenshot through ImageMagick: a window test
    /// that waits for what the screen must show can look again every few milliseconds.
    /// </summary>
    public Pixels Grab()
    {
        _ = Xlib.XGetGeometry(_display, _root, out _, out _, out _, out var width, out var height, out _, out _);
        var image = Xlib.XGetImage(_display, _root, 0, 0, width, height, AllPlanes, ZPixmap);
        if (image == IntPtr.Zero)
        {
            throw new InvalidOperationException("XGetImage failed");
        }

        try
        {
            var (w, h) = ((int)width, (int)height);
            var rgb = new byte[w * h * 3];
            // XImage: data at offset 16, bytes_per_line at 44, bits_per_pixel at 48 (LP64). A 24-bit
            // TrueColor display (Xvfb's) keeps each pixel in 32 bits, blue in the lowest byte.
            var data = Marshal.ReadIntPtr(image, 16);
            var stride = Marshal.ReadInt32(image, 44);
            var packed = Marshal.ReadInt32(image, 48) == 32;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var p = packed ? (ulong)(uint)Marshal.ReadInt32(data, (y * stride) + (x * 4)) : Xlib.XGetPixel(image, x, y);
                    var i = ((y * w) + x) * 3;
                    (rgb[i], rgb[i + 1], rgb[i + 2]) = ((byte)(p >> 16), (byte)(p >> 8), (byte)p);
                }
            }

            return Pixels.FromRgb(w, h, rgb);
        }
        finally
        {
            _ = Xlib.XDestroyImage(image);
        }
    }

    public void Dispose() => _ = Xlib.XCloseDisplay(_display);
}
