using System.Collections.Concurrent;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Uploads each picture once, on first draw, with mipmaps so it stays smooth when scaled down.
/// The mipmaps are made from the decoded image rather than by the GL driver: a software driver
/// builds them with an extra draw that costs a shader compilation per picture shape, which made
/// the first frame several times slower. Pictures known in advance can be decoded on worker
/// threads (<see cref="Prefetch"/>) while the window opens; only the upload is left to the first draw.
/// </summary>
internal sealed class TextureCache : IDisposable
{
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

    public Texture2D? Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.File, out var cached))
        {
            return cached;
        }

        var image = _decoding.TryRemove(sprite.File, out var decoding) ? decoding.GetAwaiter().GetResult() : Decode(sprite.File);
        Texture2D? result = null;
        if (RL.IsImageValid(image))
        {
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

    /// <summary>Reads and decodes a picture and adds its mipmaps; touches neither the window nor GL.</summary>
    private static Image Decode(string file)
    {
        var image = RL.LoadImage(file);

        // Full-screen art is drawn near its own size; only pictures that shrink a lot need mipmaps.
        if (RL.IsImageValid(image) && image.Width < 1024)
        {
            RL.ImageMipmaps(ref image);
        }

        return image;
    }
}
