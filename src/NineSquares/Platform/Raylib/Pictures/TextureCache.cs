using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Raylib.Pictures;

/// <summary>
/// Uploads each picture on first draw at about the size it is drawn, not at its full resolution:
/// under software GL every texture lives in the game's own memory, and most pictures are drawn well
/// below their size (their full size is there for large and dense screens). A picture later drawn
/// larger (a bigger window, fullscreen) is uploaded again, larger; it never shrinks again, so a
/// picture drawn at two sizes cannot flip between them. One drawn at under half its uploaded size
/// (the window made small) gets mipmaps so it does not shimmer. Pictures known in advance are decoded
/// on worker threads (<see cref="Prefetch"/>) while the window opens, in managed code
/// (<see cref="DecodedPicture"/>); only the upload, on the window's thread, is left to the first draw.
/// Mipmaps are made on the CPU: a software driver builds them far more slowly. A picture that cannot be
/// had (missing, damaged, too large) is drawn as nothing and named once in the log.
/// </summary>
internal sealed class TextureCache(ILog log) : IDisposable
{
    /// <summary>Below this drawn size (a fraction of the uploaded one) bilinear filtering starts to shimmer.</summary>
    private const float MipmapBelow = 0.5f;

    /// <summary>Each picture's texture (null when it could not be had), its upload fraction and the last frame that drew it.</summary>
    private readonly Dictionary<string, (Texture2D? Texture, float Fraction, long LastUsed)> _textures = new(StringComparer.Ordinal);
    private long _frame;
    private List<string>? _recording;
    private long _checkUntil = -1;
    private long _bytes;
    private long _largestArea;
    private readonly ConcurrentDictionary<string, Task<(DecodedPicture? Picture, float Fraction, string? Problem)>> _decoding = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>
    /// Marks the start of a frame: what it draws is in use. Memory grows only by uploads, so for two
    /// frames after one, while over the budget, pictures unused for two frames are unloaded, oldest first.
    /// After the window has shrunk far (<see cref="MemoryPolicy.WindowShrank"/>) every picture is unloaded,
    /// to be uploaded again at its new size: uploads otherwise never shrink.
    /// </summary>
    public void NextFrame()
    {
        MainThread.Assert(nameof(NextFrame));
        _frame++;
        if (MemoryPolicy.WindowShrank((long)RL.GetRenderWidth() * RL.GetRenderHeight(), ref _largestArea))
        {
            UnloadAll();
            MemoryPolicy.AfterNativeRelease();
            return;
        }

        if (_frame > _checkUntil || _bytes <= MemoryPolicy.TextureBudgetBytes)
        {
            return;
        }

        var held = _textures.Select(t => (t.Key, t.Value.Texture is { } x ? Bytes(x) : 0, t.Value.LastUsed));
        var unloaded = false;
        foreach (var file in MemoryPolicy.TexturesToUnload(held, _bytes, _frame))
        {
            if (_textures.Remove(file, out var entry) && entry.Texture is { } t)
            {
                _bytes -= Bytes(t);
                RL.UnloadTexture(t);
                unloaded = true;
            }
        }

        if (unloaded)
        {
            MemoryPolicy.AfterNativeRelease();
        }
    }

    /// <summary>Bytes held in all, and of those by pictures drawn in this frame or the one before.</summary>
    public (long Held, long DrawnLately) HeldBytes =>
        (_bytes, _textures.Values.Where(t => t.LastUsed >= _frame - 1 && t.Texture != null).Sum(t => Bytes(t.Texture!.Value)));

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
            StartDecoding(group.Key, UploadFraction(Math.Min(1f, group.Max(p => p.Scale))));
        }
    }

    /// <summary>
    /// True when the picture can be drawn at <paramref name="scale"/> without decoding or uploading it on
    /// the window's thread: its texture is there, large and smooth enough, or the picture cannot be had,
    /// or its decoding has finished (it is then uploaded here, unless <paramref name="mayUpload"/> is
    /// false: the turn has no time left). Otherwise its decoding is started on a worker (once) and this
    /// is false, so a new scene's pictures are decoded side by side while the window goes on.
    /// </summary>
    public bool Ready(Sprite sprite, float scale, bool mayUpload = true)
    {
        MainThread.Assert(nameof(Ready));
        var needed = Math.Min(1f, scale);
        var fraction = UploadFraction(needed);
        ref var cached = ref CollectionsMarshal.GetValueRefOrNullRef(_textures, sprite.File);
        if (!Unsafe.IsNullRef(ref cached))
        {
            if (cached.Texture is not { } known || Suits(known, cached.Fraction, scale))
            {
                // In use from now on: the budget must not unload it before the frame that draws it.
                cached.LastUsed = _frame;
                return true;
            }

            fraction = Math.Max(fraction, cached.Fraction);
        }

        if (!_decoding.TryGetValue(sprite.File, out var decoding))
        {
            StartDecoding(sprite.File, fraction);
            return false;
        }

        if (!decoding.IsCompleted || !mayUpload)
        {
            return false;
        }

        // Decoded: uploaded now, while the frame waits for the others, rather than in the frame that draws it.
        _ = Get(sprite, scale);
        return true;
    }

    /// <summary>The decodings still under way.</summary>
    public IEnumerable<Task> Running => _decoding.Values.Where(t => !t.IsCompleted);

    /// <summary>Whether a texture uploaded at <paramref name="fraction"/> of its picture's size may be drawn at <paramref name="scale"/>: large enough, and not so large that it shimmers without mipmaps.</summary>
    private static bool Suits(Texture2D texture, float fraction, float scale) =>
        fraction >= Math.Min(1f, scale) && (texture.Mipmaps > 1 || scale >= fraction * MipmapBelow);

    /// <summary>
    /// Lets go of pictures decoded for a frame that was never drawn (the scene moved on first). Called
    /// after a frame is drawn, which took what it drew; the decodings still running are left to finish.
    /// </summary>
    public void ForgetUndrawn()
    {
        foreach (var (file, decoding) in _decoding)
        {
            if (decoding.IsCompleted && _decoding.TryRemove(file, out _))
            {
                decoding.Result.Picture?.Dispose();
            }
        }
    }

    private void StartDecoding(string file, float fraction) =>
        _decoding.TryAdd(file, Task.Run(() => (DecodedPicture.Load(file, fraction, out var problem), fraction, problem)));

    /// <summary>
    /// From now until <see cref="StopRecording"/>, the file of every picture asked for goes into this list:
    /// a scene drawn once into a texture and shown from it for several frames keeps them on the screen.
    /// </summary>
    public void Record(List<string> files)
    {
        files.Clear();
        _recording = files;
    }

    public void StopRecording() => _recording = null;

    /// <summary>These pictures are in this frame although not drawn in it (they are in a scene shown from a texture): not unused.</summary>
    public void Touch(List<string> files)
    {
        foreach (var file in files)
        {
            ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_textures, file);
            if (!Unsafe.IsNullRef(ref entry))
            {
                entry.LastUsed = _frame;
            }
        }
    }

    /// <summary>The picture's texture, for drawing it at <paramref name="scale"/> times its own size.</summary>
    public Texture2D? Get(Sprite sprite, float scale)
    {
        MainThread.Assert(nameof(Get));
        _recording?.Add(sprite.File);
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

            if (Suits(known, cached.Fraction, scale))
            {
                return known;
            }

            RL.UnloadTexture(known);
            _bytes -= Bytes(known);
            fraction = Math.Max(fraction, cached.Fraction);
            mipmaps = known.Mipmaps > 1 || scale < fraction * MipmapBelow;
        }

        var result = Upload(Source(sprite.File, scale, ref fraction), mipmaps);
        if (result is { } uploaded)
        {
            _bytes += Bytes(uploaded);
            _checkUntil = _frame + 2;
        }

        _textures[sprite.File] = (result, fraction, _frame);
        return result;
    }

    /// <summary>
    /// The picture decoded at this fraction of its size, for drawing at <paramref name="scale"/>: the one
    /// decoded ahead if it is at least as large and not so large that it would shimmer (then
    /// <paramref name="fraction"/> becomes its size), else decoded now.
    /// </summary>
    private DecodedPicture? Source(string file, float scale, ref float fraction)
    {
        DecodedPicture? picture = null;
        string? problem = null;
        if (_decoding.TryRemove(file, out var decoding))
        {
            (picture, var prefetched, problem) = decoding.GetAwaiter().GetResult();
            if (prefetched >= fraction && scale >= prefetched * MipmapBelow)
            {
                fraction = prefetched;
            }
            else
            {
                picture?.Dispose();
                picture = null;
            }
        }

        if (picture == null && problem == null)
        {
            picture = DecodedPicture.Load(file, fraction, out problem);
        }

        if (problem != null && _reported.Add(file))
        {
            log.Warning($"picture {file} is left empty: {problem}.");
        }

        return picture;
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
        foreach (var step in MemoryPolicy.UploadSteps)
        {
            if (step >= want)
            {
                return step;
            }
        }

        return 1f;
    }

    private void UnloadAll()
    {
        foreach (var (texture, _, _) in _textures.Values)
        {
            if (texture is { } t)
            {
                RL.UnloadTexture(t);
            }
        }

        _textures.Clear();
        _bytes = 0;
    }

    public void Dispose()
    {
        MainThread.Assert(nameof(Dispose));
        UnloadAll();
        foreach (var decoding in _decoding.Values)
        {
            decoding.GetAwaiter().GetResult().Picture?.Dispose();
        }

        _decoding.Clear();
    }
}
