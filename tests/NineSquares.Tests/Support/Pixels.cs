/*
 * Turns an image into raw RGB bytes and answers colour questions about it. Load has ImageMagick's
 * convert write the image to its standard output as a binary PPM, reads the header and keeps the
 * rest; FromRgb takes bytes already in that form. Fraction then runs a caller's colour test on
 * each pixel of a box through At.
 */
using System.Diagnostics;
using System.Globalization;

namespace NineSquares.Tests.Support;

/// <summary>Reads pixels of a screenshot through ImageMagick (as plain text, no image library needed).</summary>
public sealed class Pixels
{
    private readonly byte[] _rgb;

    private Pixels(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        // The array is kept, not copied, so a caller of FromRgb that later changes its array
        // changes these pixels too.
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Pixels given as RGB bytes, row after row.</summary>
    public static Pixels FromRgb(int width, int height, byte[] rgb) => new(width, height, rgb);

    public static Pixels Load(string png)
    {
        var start = new ProcessStartInfo("convert") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add(png);
        start.ArgumentList.Add("-depth");
        start.ArgumentList.Add("8");
        start.ArgumentList.Add("ppm:-");
        using var p = Process.Start(start)!;
        using var ms = new MemoryStream();
        // Read to the end before waiting: convert would block on a full pipe and never exit.
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        var data = ms.ToArray();
        // Binary PPM: "P6\n<w> <h>\n255\n" then RGB bytes.
        var pos = 0;
        string Token()
        {
            while (char.IsWhiteSpace((char)data[pos]))
            {
                pos++;
            }

            var s = pos;
            while (!char.IsWhiteSpace((char)data[pos]))
            {
                pos++;
            }

            return System.Text.Encoding.ASCII.GetString(data, s, pos - s);
        }

        if (Token() != "P6")
        {
            throw new InvalidDataException("not a PPM");
        }

        var w = int.Parse(Token(), CultureInfo.InvariantCulture);
        var h = int.Parse(Token(), CultureInfo.InvariantCulture);
        Token();
        // Exactly one whitespace byte ends the header; skipping more could swallow pixel bytes
        // that happen to equal a space or newline.
        pos++;
        return new Pixels(w, h, data[pos..]);
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Three bytes per pixel, row after row: with Width 10, pixel (2, 1) starts at (10 + 2) * 3
        // = 36.
        var i = ((y * Width) + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>Fraction of pixels in a box that satisfy a colour test.</summary>
    public double Fraction((int X, int Y, int W, int H) r, Func<(byte R, byte G, byte B), bool> test) => Fraction(r.X, r.Y, r.W, r.H, test);

    public double Fraction(int x, int y, int w, int h, Func<(byte R, byte G, byte B), bool> test)
    {
        var hits = 0;
        for (var j = y; j < y + h; j++)
        {
            for (var i = x; i < x + w; i++)
            {
                if (test(At(i, j)))
                {
                    hits++;
                }
            }
        }

        // The cast avoids integer division; an empty box gives NaN, which fails any threshold
        // comparison.
        return hits / (double)(w * h);
    }
}
