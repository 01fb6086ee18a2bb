/*
 * Turns a PNG file, or raw RGBA rows, into a finished picture through one row pipeline. Load reads
 * the file into a pooled buffer and Decode walks its chunks, noting where the compressed pieces
 * lie. ChunkStream then feeds those pieces to the inflater, and each row passes through Unfilter,
 * ToRgba and Shrinker.Add in that order. Shrinker counts the rows itself, so they must arrive top
 * to bottom, and its Result is complete only after the last one. Shrink enters the same pipeline
 * at Shrinker.Add with rows that are already RGBA. The caller owns the returned picture and
 * disposes it.
 */
using System.Runtime.CompilerServices;
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// A PNG picture decoded into 8-bit RGBA, in plain C# (no Raylib call), so that decoding and scaling
/// run on worker threads and the window's thread only uploads. Rows are inflated and unfiltered one
/// at a time and, for a picture drawn smaller than its size, averaged straight into the smaller
/// picture, so the full-size pixels are never held at once. The pixels live in native memory, freed
/// on <see cref="Dispose"/>, so decoding leaves no garbage behind. Reads every non-interlaced PNG
/// (all colour types and depths); an interlaced or damaged file is no picture.
/// </summary>
internal sealed unsafe class DecodedPicture : IDisposable
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Null once disposed, after which Rgba is empty. A span taken from Rgba earlier points into
    /// this memory, so it must not be used after Dispose.
    /// </summary>
    private byte* _pixels;

    private DecodedPicture(int width, int height)
    {
        Width = width;
        Height = height;
        // Zeroed memory matters: Finish writes nothing for a fully transparent pixel and relies on
        // its four bytes being 0 already. The nuint casts do the multiplication in native size,
        // not in int.
        _pixels = (byte*)NativeMemory.AllocZeroed((nuint)width * (nuint)height * 4);
    }

    /// <summary>
    /// Frees the native memory of a picture that was dropped without Dispose, since the garbage
    /// collector does not know about it.
    /// </summary>
    ~DecodedPicture() => Dispose();

    public int Width { get; }

    public int Height { get; }

    /// <summary>Four bytes a pixel, rows top to bottom.</summary>
    public ReadOnlySpan<byte> Rgba => _pixels == null ? [] : new ReadOnlySpan<byte>(_pixels, Width * Height * 4);

    /// <summary>The picture in a file, scaled to a fraction of its size; null when it cannot be read.</summary>
    public static DecodedPicture? Load(string file, float fraction)
    {
        byte[]? png = null;
        try
        {
            // The file in a pooled buffer: decoding picture after picture leaves no garbage.
            using var stream = File.OpenRead(file);
            var length = (int)Math.Min(stream.Length, int.MaxValue);
            // Rent may give a longer array than asked for, with old bytes behind the file's own,
            // so the real length goes along to Decode.
            png = ArrayPool<byte>.Shared.Rent(length);
            stream.ReadExactly(png, 0, length);
            return Decode(png, length, fraction);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            // Damage surfaces as one of these exceptions: a chunk length outside the file as an
            // ArgumentException from Slice, a header that is too short as an index or argument
            // error, corrupt compressed data as InvalidDataException, and data that ends early as
            // EndOfStreamException, which is an IOException.
            return null;
        }
        finally
        {
            if (png != null)
            {
                // The picture has its own native memory and the inflater is finished, so nothing
                // reads this buffer any more.
                ArrayPool<byte>.Shared.Return(png);
            }
        }
    }

    /// <summary>Straight RGBA pixels scaled down to a size, as a decoded picture is.</summary>
    public static DecodedPicture Shrink(int width, int height, byte[] rgba, int toWidth, int toHeight)
    {
        var shrinker = new Shrinker(width, height, toWidth, toHeight);
        for (var y = 0; y < height; y++)
        {
            // Rows go in order from the top, because Add takes no row number. An array shorter
            // than width * height * 4 makes AsSpan throw.
            shrinker.Add(rgba.AsSpan(y * width * 4, width * 4));
        }

        return shrinker.Result;
    }

    public void Dispose()
    {
        // The null check makes a second call harmless, and lets the finalizer share this method.
        if (_pixels != null)
        {
            NativeMemory.Free(_pixels);
            _pixels = null;
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Gathers all chunks first and starts inflating only afterwards, so the palette and
    /// transparency are known before the first pixel. Returns null for a header it does not accept
    /// and throws on damaged data, which Load turns into null.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static DecodedPicture? Decode(byte[] file, int fileLength, float fraction)
    {
        var png = file.AsSpan(0, fileLength);
        if (!png.StartsWith(Signature))
        {
            return null;
        }

        // A type of -1 stands for no header seen; it maps to 0 channels below and the file is
        // rejected.
        int width = 0, height = 0, depth = 0, type = -1;
        byte[] palette = [];
        byte[] transparency = [];
        var compressed = new List<(int At, int Length)>();
        // A chunk is a 4-byte length, a 4-byte kind, the data and 4 closing bytes, so 12 bytes
        // besides its data. The loop stops when not even an empty chunk fits.
        for (var at = Signature.Length; at + 12 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            var kind = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            at += length + 12;
            if (kind.SequenceEqual("IHDR"u8))
            {
                (width, height) = (BinaryPrimitives.ReadInt32BigEndian(data), BinaryPrimitives.ReadInt32BigEndian(data[4..]));
                (depth, type) = (data[8], data[9]);
                if (data[12] != 0)
                {
                    return null; // interlaced
                }
            }
            else if (kind.SequenceEqual("PLTE"u8))
            {
                palette = data.ToArray();
            }
            else if (kind.SequenceEqual("tRNS"u8))
            {
                transparency = data.ToArray();
            }
            else if (kind.SequenceEqual("IDAT"u8))
            {
                // Only the position is kept, not a copy. As at has already moved on by length +
                // 12, the data, which began 8 bytes into the chunk, is now at - length - 4.
                compressed.Add((at - length - 4, length));
            }
            else if (kind.SequenceEqual("IEND"u8))
            {
                break;
            }
        }

        var channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        // The limit of 1 << 26 (67,108,864) pixels is computed in long so that the product cannot
        // overflow. It also keeps Width * Height * 4 at 268,435,456 or less, within the int that
        // Rgba needs.
        if (width <= 0 || height <= 0 || channels == 0 || depth is not (1 or 2 or 4 or 8 or 16) || (long)width * height > 1 << 26)
        {
            return null;
        }

        var bits = channels * depth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
        var stride = ((width * bits) + 7) / 8;
        // The distance in bytes to the same sample of the pixel on the left, as Unfilter needs it:
        // 3 for 8-bit RGB, and 1 where several pixels share a byte.
        var step = Math.Max(1, bits / 8);
        // A fraction of 1 or more keeps the size, so pictures are never enlarged here. Each side
        // stays at least 1: a height of 3 at 0.1 rounds to 0 and becomes 1.
        var (toWidth, toHeight) = fraction >= 1
            ? (width, height)
            : (Math.Max(1, (int)MathF.Round(width * fraction)), Math.Max(1, (int)MathF.Round(height * fraction)));
        var shrinker = new Shrinker(width, height, toWidth, toHeight);
        // Row buffers rented, so that picture after picture leaves no garbage; the row above the first is zeros.
        var previousRow = ArrayPool<byte>.Shared.Rent(stride);
        // One byte more than the row, for the filter number that precedes each row in the inflated
        // data.
        var currentRow = ArrayPool<byte>.Shared.Rent(stride + 1);
        var rgbaRow = ArrayPool<byte>.Shared.Rent(width * 4);
        try
        {
            var previous = previousRow.AsSpan(0, stride);
            var current = currentRow.AsSpan(0, stride + 1);
            var rgba = rgbaRow.AsSpan(0, width * 4);
            // A rented array can hold bytes of an earlier use, which would spoil the filters that
            // look at the row above.
            previous.Clear();
            using var inflate = new ZLibStream(new ChunkStream(file, compressed), CompressionMode.Decompress);
            for (var y = 0; y < height; y++)
            {
                inflate.ReadExactly(current);
                var row = current[1..];
                Unfilter(current[0], row, previous, step);
                ToRgba(row, rgba, width, type, depth, palette, transparency);
                shrinker.Add(rgba);
                // The filters refer to the restored bytes of the row above, so the row is copied
                // after Unfilter has changed it in place.
                row.CopyTo(previous);
            }

            return shrinker.Result;
        }
        catch
        {
            // No caller will ever see this half-built picture, so its native memory is freed here
            // and not left to the finalizer.
            shrinker.Result.Dispose();
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(previousRow);
            ArrayPool<byte>.Shared.Return(currentRow);
            ArrayPool<byte>.Shared.Return(rgbaRow);
        }
    }

    /// <summary>
    /// Restores a row in place, from left to right: row[i - step] must already hold its final value
    /// when row[i] is computed. Sums wrap around at 256, as the format requires.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int step)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // The first pixel has no left neighbour, which counts as 0, so its bytes stay as
                // they are.
                for (var i = step; i < row.Length; i++)
                {
                    row[i] += row[i - step];
                }

                break;
            case 2:
                for (var i = 0; i < row.Length; i++)
                {
                    row[i] += above[i];
                }

                break;
            case 3:
                for (var i = 0; i < row.Length; i++)
                {
                    // The sum is an int until it is halved, so 200 and 100 average to 150 without
                    // wrapping.
                    row[i] += (byte)(((i >= step ? row[i - step] : 0) + above[i]) / 2);
                }

                break;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    // The neighbours are a on the left, b above and c above left. The one nearest
                    // to a + b - c is added, with ties going to a, then b. For a = 100, b = 120, c
                    // = 110 the estimate is 110, the distances are 10, 10 and 0, and c is taken.
                    int a = i >= step ? row[i - step] : 0, b = above[i], c = i >= step ? above[i - step] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }

                break;
            default:
                throw new InvalidDataException($"unknown PNG filter {filter}");
        }
    }

    /// <summary>A sample of any depth, scaled to 8 bits (16-bit samples keep their high byte; palette indices stay indices).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Sample(ReadOnlySpan<byte> row, int index, int depth, bool indexed)
    {
        if (depth >= 8)
        {
            // 16-bit samples are stored high byte first, so index * 2 lands on the high byte.
            return row[index * (depth / 8)];
        }

        // Small samples are packed from the high bits down. With depth 2, index 5 starts at bit
        // 10: byte 1, shifted right by 8 - 2 - 2 = 4 and masked with 3. A value of 2 then scales
        // to 2 * 255 / 3 = 170.
        var bit = index * depth;
        var value = (row[bit / 8] >> (8 - depth - (bit % 8))) & ((1 << depth) - 1);
        return indexed ? value : value * 255 / ((1 << depth) - 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ToRgba(ReadOnlySpan<byte> row, Span<byte> rgba, int width, int type, int depth, byte[] palette, byte[] transparency)
    {
        var indexed = type == 3;
        for (var x = 0; x < width; x++)
        {
            var o = x * 4;
            switch (type)
            {
                case 0:
                    var g = Sample(row, x, depth, indexed);
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = ((byte)g, (byte)g, (byte)g, 255);
                    break;
                case 2:
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = ((byte)Sample(row, 3 * x, depth, indexed), (byte)Sample(row, (3 * x) + 1, depth, indexed), (byte)Sample(row, (3 * x) + 2, depth, indexed), 255);
                    break;
                case 3:
                    var k = Sample(row, x, depth, indexed);
                    // Checks the last of the entry's three bytes, so a missing or short palette is
                    // reported as damaged data.
                    if (3 * k + 2 >= palette.Length)
                    {
                        throw new InvalidDataException("PNG palette index out of range");
                    }

                    (rgba[o], rgba[o + 1], rgba[o + 2]) = (palette[3 * k], palette[(3 * k) + 1], palette[(3 * k) + 2]);
                    // The transparency list may be shorter than the palette; entries beyond its
                    // end are opaque.
                    rgba[o + 3] = k < transparency.Length ? transparency[k] : (byte)255;
                    break;
                case 4:
                    var v = Sample(row, 2 * x, depth, indexed);
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = ((byte)v, (byte)v, (byte)v, (byte)Sample(row, (2 * x) + 1, depth, indexed));
                    break;
                // Only type 6 gets here, as Decode has turned away all unknown types.
                default:
                    (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = ((byte)Sample(row, 4 * x, depth, indexed), (byte)Sample(row, (4 * x) + 1, depth, indexed), (byte)Sample(row, (4 * x) + 2, depth, indexed), (byte)Sample(row, (4 * x) + 3, depth, indexed));
                    break;
            }
        }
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
        /// <summary>
        /// Full-size pixels per pixel of the smaller picture, usually not a whole number: 10 across
        /// to 4 gives 2.5.
        /// </summary>
        private readonly double _stepX;
        private readonly double _stepY;
        /// <summary>
        /// The latest row averaged horizontally, four floats a pixel. Colours are still multiplied
        /// by opacity; only Finish divides it out.
        /// </summary>
        private readonly float[] _across;
        private readonly float[][] _sums;
        /// <summary>
        /// Which row of the smaller picture each running sum belongs to; -1 for none yet.
        /// </summary>
        private readonly int[] _sumOwner = [-1, -1];
        private readonly DecodedPicture _result;
        private int _row;

        public Shrinker(int width, int height, int toWidth, int toHeight)
        {
            (_width, _height, _toWidth, _toHeight) = (width, height, toWidth, toHeight);
            (_stepX, _stepY) = ((double)width / toWidth, (double)height / toHeight);
            _result = new DecodedPicture(toWidth, toHeight);
            _across = new float[toWidth * 4];
            _sums = [new float[toWidth * 4], new float[toWidth * 4]];
        }

        public DecodedPicture Result => _result;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(ReadOnlySpan<byte> rgba)
        {
            var y = _row++;
            // At full size the bytes are copied unchanged, including the colour of transparent
            // pixels, which averaging would drop.
            if (_toWidth == _width && _toHeight == _height)
            {
                rgba.CopyTo(new Span<byte>(_result._pixels + ((long)y * _width * 4), _width * 4));
                return;
            }

            for (var x = 0; x < _toWidth; x++)
            {
                // With a step of 2.5, pixel 1 covers 2.5 to 5: pixel 2 by half, 3 and 4 fully, so
                // the weights are 0.2, 0.4 and 0.4. Capping end at the width keeps a product
                // rounded upwards from reading past the row.
                double start = x * _stepX, end = Math.Min(_width, (x + 1) * _stepX);
                float r = 0, g = 0, b = 0, a = 0;
                for (var j = (int)start; j < end; j++)
                {
                    var weight = (float)((Math.Min(end, j + 1) - Math.Max(start, j)) / (end - start));
                    var p = j * 4;
                    // Opaque red beside a transparent pixel, half each, sums to r = 255 * 127.5
                    // and a = 127.5. Dividing later gives full red at half opacity, not a darkened
                    // red.
                    var alpha = rgba[p + 3] * weight;
                    r += rgba[p] * alpha;
                    g += rgba[p + 1] * alpha;
                    b += rgba[p + 2] * alpha;
                    a += alpha;
                }

                (_across[4 * x], _across[(4 * x) + 1], _across[(4 * x) + 2], _across[(4 * x) + 3]) = (r, g, b, a);
            }

            // Visits the rows of the smaller picture that this row overlaps. From 5 rows to 2 the
            // step is 2.5, so row 2 gives weight 0.2 to row 0, completing it, and 0.2 to row 1.
            for (var to = (int)(y / _stepY); to < _toHeight && to * _stepY < y + 1; to++)
            {
                // The cap at the full height lets the last full-size row complete the bottom row
                // even if the product rounds above it.
                double start = to * _stepY, end = Math.Min(_height, (to + 1) * _stepY);
                var weight = (float)((Math.Min(end, y + 1) - Math.Max(start, y)) / (end - start));
                // Rounding in the division can pick a row that already ended above y; it must not
                // be added to or finished again.
                if (weight <= 0)
                {
                    continue;
                }

                // Neighbouring rows differ in their lowest bit, so they never share a sum. Row to
                // + 2 takes over the slot of row to, which is finished by then, and clears it
                // first.
                var sum = _sums[to & 1];
                if (_sumOwner[to & 1] != to)
                {
                    Array.Clear(sum);
                    _sumOwner[to & 1] = to;
                }

                for (var i = 0; i < sum.Length; i++)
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
                // Avoids dividing by zero; a skipped pixel keeps the zeros it was allocated with.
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

    /// <summary>
    /// Adding 0.5 before truncating rounds to nearest: 127.5 becomes 128. The clamp catches weights
    /// whose float sum comes out slightly above 1.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    /// <summary>The compressed picture: the payloads of the file's IDAT chunks, read one after another.</summary>
    private sealed class ChunkStream(byte[] file, List<(int At, int Length)> chunks) : Stream
    {
        private int _chunk;
        /// <summary>
        /// Bytes already read from the current chunk; it starts again at 0 with each new chunk.
        /// </summary>
        private int _offset;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // Steps over used-up and empty chunks. Returning 0 for an empty one would tell the
            // inflater that the data had ended.
            while (_chunk < chunks.Count && _offset == chunks[_chunk].Length)
            {
                (_chunk, _offset) = (_chunk + 1, 0);
            }

            if (_chunk == chunks.Count)
            {
                return 0;
            }

            var (at, length) = chunks[_chunk];
            // A read stops at the end of its chunk and may return less than was asked for; the
            // inflater simply reads again.
            var n = Math.Min(buffer.Length, length - _offset);
            file.AsSpan(at + _offset, n).CopyTo(buffer);
            _offset += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
