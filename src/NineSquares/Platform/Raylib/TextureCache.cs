using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Uploads each picture on first draw at about the size it is drawn, not at its full resolution:
/// under software GL every texture lives in the game's own memory, and most pictures are drawn well
/// below their size (their full size is there for large and dense screens). A picture later drawn
/// larger (a bigger window, fullscreen) is uploaded again, larger; it never shrinks again, so a
/// picture drawn at two sizes cannot flip between them. One drawn at under half its uploaded size
/// (the window made small) gets mipmaps so it does not shimmer. Pictures known in advance are decoded
/// on worker threads (<see cref="Prefetch"/>) while the window opens, in managed code
/// (<see cref="DecodedPicture"/>); only the upload, on the window's thread, is left to the first draw.
/// Mipmaps are made on the CPU: a software driver builds them far more slowly.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Below this drawn size (a fraction of the uploaded one) bilinear filtering starts to shimmer.</summary>
    private const float MipmapBelow = 0.5f;

    /// <summary>Upload sizes as fractions of a picture's own, so a growing window re-uploads only now and then.</summary>
    private static readonly float[] Steps = [0.107f, 0.134f, 0.168f, 0.21f, 0.262f, 0.328f, 0.41f, 0.512f, 0.64f, 0.8f, 1f];

    /// <summary>
    /// Texture bytes kept in all: past it, pictures not drawn in the last two frames are unloaded, the
    /// longest unused first, and decoded again when they return. About one view's worth: a full rotation
    /// of the lessons would otherwise keep every picture it showed, in the game's own memory under software GL.
    /// </summary>
    private const long BudgetBytes = 4L << 20;

    /// <summary>Each picture's texture (null when it could not be had), its upload fraction and the last frame that drew it.</summary>
    private readonly Dictionary<string, (Texture2D? Texture, float Fraction, long LastUsed)> _textures = new(StringComparer.Ordinal);
    private long _frame;
    private long _checkUntil = -1;
    private long _bytes;
    private readonly ConcurrentDictionary<string, Task<(DecodedPicture? Picture, float Fraction)>> _decoding = new(StringComparer.Ordinal);

    /// <summary>
    /// Marks the start of a frame: what it draws is in use. Memory grows only by uploads, so for two
    /// frames after one, while over the budget, pictures unused for two frames are unloaded, oldest first.
    /// </summary>
    public void NextFrame()
    {
        MainThread.Assert(nameof(NextFrame));
        _frame++;
        if (_frame > _checkUntil || _bytes <= BudgetBytes)
        {
            return;
        }

        var unused = _textures.Where(u => u.Value.LastUsed < _frame - 1).OrderBy(u => u.Value.LastUsed).Select(u => u.Key).ToList();
        var unloaded = false;
        foreach (var file in unused)
        {
            if (_bytes <= BudgetBytes)
            {
                break;
            }

            if (_textures.Remove(file, out var entry) && entry.Texture is { } t)
            {
                _bytes -= Bytes(t);
                RL.UnloadTexture(t);
                unloaded = true;
            }
        }

        if (unloaded)
        {
            NativeHeap.Trim();
        }
    }

    private static long Bytes(Texture2D t) => (long)t.Width * t.Height * 4 * (t.Mipmaps > 1 ? 4 : 3) / 3;

    /// <summary>
    /// Starts decoding these pictures in the background, each on its own worker and already at its upload
    /// size for the largest scale it is given; drawing one waits for its decoding.
    /// </summary>
    public void Prefetch(IEnumerable<(Sprite Sprite, float Scale)> pictures)
    {
        // One worker each: the first frame waits for the slowest picture, not for all of them in turn.
        foreach (var group in pictures.GroupBy(p => p.Sprite.File))
        {
            var fraction = UploadFraction(Math.Min(1f, group.Max(p => p.Scale)));
            var file = group.Key;
            _decoding.TryAdd(file, Task.Run(() => (DecodedPicture.Load(file, fraction), fraction)));
        }
    }

    /// <summary>The picture's texture, for drawing it at <paramref name="scale"/> times its own size.</summary>
    public Texture2D? Get(Sprite sprite, float scale)
    {
        MainThread.Assert(nameof(Get));
        var needed = Math.Min(1f, scale);
        var fraction = UploadFraction(needed);
        var mipmaps = false;
        ref var cached = ref CollectionsMarshal.GetValueRefOrNullRef(_textures, sprite.File);
        if (!Unsafe.IsNullRef(ref cached))
        {
            cached.LastUsed = _frame;
            if (cached.Texture is not { } known)
            {
                return null;
            }

            var bigEnough = cached.Fraction >= needed;
            var smoothEnough = known.Mipmaps > 1 || scale >= cached.Fraction * MipmapBelow;
            if (bigEnough && smoothEnough)
            {
                return known;
            }

            RL.UnloadTexture(known);
            _bytes -= Bytes(known);
            fraction = Math.Max(fraction, cached.Fraction);
            mipmaps = known.Mipmaps > 1 || scale < fraction * MipmapBelow;
        }

        var result = Upload(Source(sprite.File, fraction), mipmaps);
        if (result is { } uploaded)
        {
            _bytes += Bytes(uploaded);
            _checkUntil = _frame + 2;
        }

        _textures[sprite.File] = (result, fraction, _frame);
        return result;
    }

    /// <summary>The picture decoded at this fraction of its size: the prefetched one if it is the same, else decoded now.</summary>
    private DecodedPicture? Source(string file, float fraction)
    {
        if (_decoding.TryRemove(file, out var decoding))
        {
            var (picture, prefetched) = decoding.GetAwaiter().GetResult();
            if (prefetched == fraction)
            {
                return picture;
            }

            picture?.Dispose();
        }

        return DecodedPicture.Load(file, fraction);
    }

    /// <summary>A texture of the picture, with mipmaps when asked; null when there is no picture or GL refuses it.</summary>
    private static unsafe Texture2D? Upload(DecodedPicture? picture, bool mipmaps)
    {
        if (picture == null)
        {
            return null;
        }

        var (width, height) = (picture.Width, picture.Height);
        Texture2D texture;
        if (mipmaps)
        {
            // Raylib's own copy of the pixels: making mipmaps grows it in place.
            var bytes = picture.Rgba.Length;
            var data = RL.MemAlloc((uint)bytes);
            picture.Rgba.CopyTo(new Span<byte>(data, bytes));
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.ImageMipmaps(ref image);
            texture = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
        }
        else
        {
            // Straight from the decoded pixels: no second copy, in fresh memory, on the window's thread.
            fixed (byte* pixels = picture.Rgba)
            {
                var id = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
                texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }

        picture.Dispose();
        if (!RL.IsTextureValid(texture))
        {
            return null;
        }

        RL.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>The upload size for a picture drawn at this fraction of its own: the next step up, with a little room for hover growth.</summary>
    internal static float UploadFraction(float drawn)
    {
        var want = drawn * 1.05f;
        foreach (var step in Steps)
        {
            if (step >= want)
            {
                return step;
            }
        }

        return 1f;
    }

    public void Dispose()
    {
        MainThread.Assert(nameof(Dispose));
        foreach (var (texture, _, _) in _textures.Values)
        {
            if (texture is { } t)
            {
                RL.UnloadTexture(t);
            }
        }

        _textures.Clear();
        foreach (var decoding in _decoding.Values)
        {
            decoding.GetAwaiter().GetResult().Picture?.Dispose();
        }

        _decoding.Clear();
    }
}
