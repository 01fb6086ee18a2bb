using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace NineSquares.Platform.Raylib;

/// <summary>Uploads each picture once, on first draw, with mipmaps so it stays smooth when scaled down.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public int Count => _textures.Count;

    public Texture2D? Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.File, out var cached))
        {
            return cached;
        }

        Texture2D? result = null;
        var texture = RL.LoadTexture(sprite.File);
        if (RL.IsTextureValid(texture))
        {
            RL.GenTextureMipmaps(ref texture);
            RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            result = texture;
        }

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
    }
}
