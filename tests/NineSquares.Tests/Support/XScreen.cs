/*
 * Opens its own connection to an X display and reads one-pixel-high strips of the root window
 * through libX11. The constructor connects and looks up the root window; Row fetches an image of
 * the strip, unpacks its pixels and frees it again. Dispose closes the connection, so Row must not
 * be called after it.
 */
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
        _display = NativeMethods.XOpenDisplay(display);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException($"cannot open the X display {display}");
        }

        _root = NativeMethods.XDefaultRootWindow(_display);
    }

    /// <summary>The colours of one row of pixels, from x to x + width - 1.</summary>
    public (byte R, byte G, byte B)[] Row(int x, int y, int width)
    {
        // The strip must lie wholly on the screen: X answers a root window request that reaches
        // outside it with a BadMatch error.
        var image = NativeMethods.XGetImage(_display, _root, x, y, (uint)width, 1, AllPlanes, ZPixmap);
        if (image == IntPtr.Zero)
        {
            throw new InvalidOperationException("XGetImage failed");
        }

        try
        {
            var row = new (byte, byte, byte)[width];
            for (var i = 0; i < width; i++)
            {
                var p = NativeMethods.XGetPixel(image, i, 0);
                // Red sits in bits 16 to 23, green in 8 to 15, blue in 0 to 7, and each cast keeps
                // the low byte: 0xFF8000 becomes (255, 128, 0).
                row[i] = ((byte)(p >> 16), (byte)(p >> 8), (byte)p);
            }

            return row;
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not see, so it is
            // freed even when unpacking throws.
            _ = NativeMethods.XDestroyImage(image);
        }
    }

    public void Dispose() => _ = NativeMethods.XCloseDisplay(_display);

    private static class NativeMethods
    {
        [DllImport("libX11.so.6")]
        public static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

        [DllImport("libX11.so.6")]
        public static extern IntPtr XDefaultRootWindow(IntPtr display);

        [DllImport("libX11.so.6")]
        public static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

        [DllImport("libX11.so.6")]
        public static extern ulong XGetPixel(IntPtr image, int x, int y);

        [DllImport("libX11.so.6")]
        public static extern int XDestroyImage(IntPtr image);

        [DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);
    }
}
