using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NineSquares.Platform.Services;
using StbImageSharp;

namespace NineSquares.Platform.Raylib.Pictures;

/// <summary>
/// A picture decoded into 8-bit RGBA by stb_image (StbImageSharp: the decoder raylib embeds, in managed
/// code), so that decoding and scaling run on worker threads and the window's thread only uploads. A
/// picture drawn smaller than its size is averaged down to that size before it is kept. The pixels live
/// in native memory, freed on <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class DecodedPicture : IDisposable
{
    /// <summary>
    /// The most pixels a picture may declare, checked from its header before anything is decoded. The
    /// shipped pictures are at most 1000 × 640; a 4096 × 4096 one still decodes in a few hundred MB.
    /// </summary>
    internal const long MaxPixels = 4096L * 4096;

    private byte* _pixels;

    private DecodedPicture(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = (byte*)NativeMemory.AllocZeroed((nuint)width * (nuint)height * 4);
    }

    ~DecodedPicture() => Dispose();

    public int Width { get; }

    public int Height { get; }

    /// <summary>Four bytes a pixel, rows top to bottom.</summary>
    public ReadOnlySpan<byte> Rgba => _pixels == null ? [] : new ReadOnlySpan<byte>(_pixels, Width * Height * 4);

    /// <summary>
    /// The picture in a file, scaled to a fraction of its size; null, with what is wrong in
    /// <paramref name="problem"/>, when the file is missing, too large or not a picture it can decode.
    /// </summary>
    public static DecodedPicture? Load(string file, float fraction, out string? problem)
    {
        try
        {
            var bytes = BoundedFile.Read(file, BoundedFile.PictureBytes);
            if (!bytes.AsSpan().StartsWith(PngSignature))
            {
                problem = "not a picture (it does not start as a PNG file does)";
                return null;
            }

            if (!ChunksFit(bytes))
            {
                problem = "damaged: a chunk claims more bytes than the file holds";
                return null;
            }

            // The header alone: stb_image refuses a damaged one, or one of more than 2^24 pixels a side.
            if (ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) is not { } info)
            {
                problem = "not a picture it can read (no known format, a damaged header or too many pixels)";
                return null;
            }

            if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
            {
                problem = $"it claims {info.Width} × {info.Height} pixels, more than the {MaxPixels} a picture may have";
                return null;
            }

            problem = null;
            return Decode(bytes, fraction);
        }
        catch (FileNotFoundException)
        {
            problem = "missing";
        }
        catch (DirectoryNotFoundException)
        {
            problem = "missing";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        catch (InvalidOperationException e)
        {
            // What stb_image says of a file it cannot decode ("bad png sig", "Corrupt PNG", ...).
            problem = $"damaged: {e.Message}";
        }
        catch (OutOfMemoryException)
        {
            problem = "not enough memory to decode it";
        }

        return null;
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Whether each chunk's declared length fits in what is left of the file, up to the end chunk. Only
    /// the chunks' 8-byte headers are looked at, the decoding is stb_image's; but StbImageSharp reads a
    /// chunk's data through a managed buffer of twice its declared length, made before it reads, so a
    /// 70-byte file declaring a 512 MB chunk would cost a gigabyte (or, past 1 GB, an overflow it does
    /// not catch). A file cut short inside a chunk's header is left to stb_image to refuse.
    /// </summary>
    private static bool ChunksFit(ReadOnlySpan<byte> png)
    {
        var at = PngSignature.Length;
        while (at + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > (uint)(png.Length - at - 8))
            {
                return false;
            }

            if (png.Slice(at + 4, 4).SequenceEqual("IEND"u8))
            {
                break;
            }

            at += 12 + (int)length;
        }

        return true;
    }

    public void Dispose()
    {
        if (_pixels != null)
        {
            NativeMemory.Free(_pixels);
            _pixels = null;
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Decodes straight into stb_image's own buffer and scales from there: no managed copy of the full-size
    /// pixels is made (ImageResult would make one), so a decoded picture leaves no garbage behind.
    /// </summary>
    private static DecodedPicture Decode(byte[] file, float fraction)
    {
        int width, height, channels;
        byte* rgba;
        using (var stream = new MemoryStream(file, writable: false))
        {
            rgba = StbImage.stbi__load_and_postprocess_8bit(new StbImage.stbi__context(stream), &width, &height, &channels, (int)ColorComponents.RedGreenBlueAlpha);
        }

        if (rgba == null)
        {
            throw new InvalidOperationException(StbImage.stbi__g_failure_reason);
        }

        try
        {
            return Scaled(width, height, new ReadOnlySpan<byte>(rgba, width * height * 4), fraction);
        }
        finally
        {
            // StbImageSharp allocates with Marshal.AllocHGlobal (its own free is not public). A block this
            // size has pages of its own (MemoryPolicy.ArrangeCHeap), back to the system at once;
            // trimming the heap here as well held its locks against the window opening meanwhile.
            Marshal.FreeHGlobal((nint)rgba);
        }
    }

    private static DecodedPicture Scaled(int width, int height, ReadOnlySpan<byte> rgba, float fraction)
    {
        var (toWidth, toHeight) = fraction >= 1
            ? (width, height)
            : (Math.Max(1, (int)MathF.Round(width * fraction)), Math.Max(1, (int)MathF.Round(height * fraction)));
        var shrinker = new Shrinker(width, height, toWidth, toHeight);
        var stride = width * 4;
        for (var y = 0; y < height; y++)
        {
            shrinker.Add(rgba.Slice(y * stride, stride));
        }

        return shrinker.Result;
    }

    /// <summary>
    /// Takes full-size rows one at a time and builds the smaller picture by averaging the area each of its
    /// pixels covers, colours weighted by their opacity so transparent pixels lend no colour to the edges.
    /// A full-size row adds to at most two rows of the smaller picture, so two running sums suffice.
    /// </summary>
    /// <remarks>The picture it builds is handed over through <see cref="Result"/>; the caller owns it.</remarks>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The result is handed to the caller, who disposes it.")]
    private sealed class Shrinker
    {
        private readonly int _width;
        private readonly int _height;
        private readonly int _toWidth;
        private readonly int _toHeight;
        private readonly double _stepX;
        private readonly double _stepY;
        private readonly float[] _across;
        private readonly int[] _columnStart;
        private readonly int[] _columnCount;
        private readonly float[] _columnWeights;
        private readonly float[][] _sums;
        private readonly int[] _sumOwner = [-1, -1];
        private readonly DecodedPicture _result;
        private int _row;

        public Shrinker(int width, int height, int toWidth, int toHeight)
        {
            (_width, _height, _toWidth, _toHeight) = (width, height, toWidth, toHeight);
            (_stepX, _stepY) = ((double)width / toWidth, (double)height / toHeight);
            _result = new DecodedPicture(toWidth, toHeight);
            _across = new float[toWidth * 4];

            // Each column of the smaller picture averages the same full-size columns in every row: which
            // ones, and with what weights, is worked out once.
            _columnStart = new int[toWidth];
            _columnCount = new int[toWidth];
            var weights = new List<float>();
            for (var x = 0; x < toWidth; x++)
            {
                double start = x * _stepX, end = Math.Min(width, (x + 1) * _stepX);
                _columnStart[x] = (int)start;
                for (var j = (int)start; j < end; j++)
                {
                    weights.Add((float)((Math.Min(end, j + 1) - Math.Max(start, j)) / (end - start)));
                    _columnCount[x]++;
                }
            }

            _columnWeights = [.. weights];
            _sums = [new float[toWidth * 4], new float[toWidth * 4]];
        }

        public DecodedPicture Result => _result;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(ReadOnlySpan<byte> rgba)
        {
            var y = _row++;
            if (_toWidth == _width && _toHeight == _height)
            {
                rgba.CopyTo(new Span<byte>(_result._pixels + ((long)y * _width * 4), _width * 4));
                return;
            }

            var next = 0;
            for (var x = 0; x < _toWidth; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                var p = _columnStart[x] * 4;
                for (var k = _columnCount[x]; k > 0; k--, p += 4)
                {
                    var alpha = rgba[p + 3] * _columnWeights[next++];
                    r += rgba[p] * alpha;
                    g += rgba[p + 1] * alpha;
                    b += rgba[p + 2] * alpha;
                    a += alpha;
                }

                (_across[4 * x], _across[(4 * x) + 1], _across[(4 * x) + 2], _across[(4 * x) + 3]) = (r, g, b, a);
            }

            for (var to = (int)(y / _stepY); to < _toHeight && to * _stepY < y + 1; to++)
            {
                double start = to * _stepY, end = Math.Min(_height, (to + 1) * _stepY);
                var weight = (float)((Math.Min(end, y + 1) - Math.Max(start, y)) / (end - start));
                if (weight <= 0)
                {
                    continue;
                }

                var sum = _sums[to & 1];
                if (_sumOwner[to & 1] != to)
                {
                    Array.Clear(sum);
                    _sumOwner[to & 1] = to;
                }

                var i = 0;
                if (Vector.IsHardwareAccelerated)
                {
                    var w = new Vector<float>(weight);
                    for (; i <= sum.Length - Vector<float>.Count; i += Vector<float>.Count)
                    {
                        (new Vector<float>(sum, i) + (new Vector<float>(_across, i) * w)).CopyTo(sum, i);
                    }
                }

                for (; i < sum.Length; i++)
                {
                    sum[i] += _across[i] * weight;
                }

                // The last full-size row this row of the smaller picture covers: it is complete.
                if (y + 1 >= end)
                {
                    Finish(to, sum);
                }
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Finish(int to, float[] sum)
        {
            var target = new Span<byte>(_result._pixels + ((long)to * _toWidth * 4), _toWidth * 4);
            for (var x = 0; x < _toWidth; x++)
            {
                var a = sum[(4 * x) + 3];
                if (a > 0)
                {
                    target[4 * x] = ToByte(sum[4 * x] / a);
                    target[(4 * x) + 1] = ToByte(sum[(4 * x) + 1] / a);
                    target[(4 * x) + 2] = ToByte(sum[(4 * x) + 2] / a);
                    target[(4 * x) + 3] = ToByte(a);
                }
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
}
