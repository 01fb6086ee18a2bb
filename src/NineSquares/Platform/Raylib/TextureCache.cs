using System.Collections.Concurrent;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Uploads each picture once, on first draw. Mipmaps, which keep a picture smooth when it is drawn
/// at well under half its size, are added only for pictures drawn that small: a third more memory
/// for every other picture would buy nothing. A picture first drawn large and later small (the
/// window made smaller) is uploaded again with them.
/// The mipmaps are made from the decoded image rather than by the GL driver: a software driver
/// builds them with an extra draw that costs a shader compilation per picture shape, which made
/// the first frame several times slower. Pictures known in advance can be decoded on worker
/// threads (<see cref="Prefetch"/>) while the window opens; only the upload is left to the first draw.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Below this drawn size (a fraction of the picture's own) bilinear filtering starts to shimmer.</summary>
    private const float MipmapBelow = 0.5f;

    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task<Image>> _decoding = new(StringComparer.Ordinal);

    public int Count => _textures.Count;

    /// <summary>Starts decoding these pictures in the background; drawing one waits for its decoding.</summary>
    public void Prefetch(IEnumerable<Sprite> sprites)
    {
        foreach (var file in sprites.Select(s => s.File).Distinct())
        {
            if (!_decoding.ContainsKey(file))
            {
                _decoding.TryAdd(file, Task.Run(() => Decode(file)));
            }
        }
    }

    /// <summary>The picture's texture, for drawing it at <paramref name="scale"/> times its own size.</summary>
    public Texture2D? Get(Sprite sprite, float scale)
    {
        var needsMipmaps = scale < MipmapBelow;
        if (_textures.TryGetValue(sprite.File, out var cached))
        {
            if (cached is not { } known || known.Mipmaps > 1 || !needsMipmaps)
            {
                return cached;
            }

            RL.UnloadTexture(known);
        }

        var image = _decoding.TryRemove(sprite.File, out var decoding) ? decoding.GetAwaiter().GetResult() : Decode(sprite.File);
        Texture2D? result = null;
        if (RL.IsImageValid(image))
        {
            if (needsMipmaps)
            {
                RL.ImageMipmaps(ref image);
            }

            var texture = RL.LoadTextureFromImage(image);
            if (RL.IsTextureValid(texture))
            {
                RL.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                result = texture;
            }
        }

        RL.UnloadImage(image);
        _textures[sprite.File] = result;
        return result;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t is { } texture)
            {
                RL.UnloadTexture(texture);
            }
        }

        _textures.Clear();
        foreach (var decoding in _decoding.Values)
        {
            RL.UnloadImage(decoding.GetAwaiter().GetResult());
        }

        _decoding.Clear();
    }

    /// <summary>Reads and decodes a picture; touches neither the window nor GL.</summary>
    private static Image Decode(string file) => RL.LoadImage(file);
}
