using System.Collections.Concurrent;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Services;

/// <summary>
/// Loads pictures and clips by resource path (no extension), cached by path. A missing or unreadable
/// file gives null, silently: the game treats an absent picture as an empty cell and an absent clip as silence.
/// </summary>
public sealed class Resources
{
    private static readonly string[] PictureExtensions = [".png"];
    private static readonly string[] SoundExtensions = [".ogg", ".wav"];

    private readonly ConcurrentDictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);

    public Resources(string root)
    {
        Root = System.IO.Path.GetFullPath(root);
    }

    /// <summary>The folder that resource paths are relative to.</summary>
    public string Root { get; }

    /// <summary>Number of cached entries (found or not); bounded by the number of distinct paths asked for.</summary>
    public int CachedCount => _sprites.Count + _clips.Count;

    /// <summary>Every picture path asked for so far, found or not.</summary>
    internal IEnumerable<string> RequestedPictures => _sprites.Keys;

    /// <summary>Every clip path asked for so far, found or not.</summary>
    internal IEnumerable<string> RequestedClips => _clips.Keys;

    public Sprite? LoadSprite(string path) => _sprites.GetOrAdd(path, p =>
    {
        var file = Find(p, PictureExtensions);
        if (file == null)
        {
            return null;
        }

        var size = SafeRead(() => MediaInfo.PngSize(file));
        return size is { } s ? new Sprite(p, file, s.Width, s.Height) : null;
    });

    public AudioClip? LoadClip(string path) => _clips.GetOrAdd(path, p =>
    {
        var file = Find(p, SoundExtensions);
        if (file == null)
        {
            return null;
        }

        var valid = SafeRead<bool>(() => file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)
            ? MediaInfo.WavLength(file) != null
            : MediaInfo.IsOggVorbis(file));
        return valid == true ? new AudioClip(p, file) : null;
    });

    private string? Find(string path, string[] extensions)
    {
        // Paths come from the game's own tables; anything that could leave the resource folder is simply absent.
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) ||
            System.IO.Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0'))
        {
            return null;
        }

        foreach (var ext in extensions)
        {
            var file = System.IO.Path.Combine(Root, path + ext);
            if (File.Exists(file))
            {
                return file;
            }
        }

        return null;
    }

    private static T? SafeRead<T>(Func<T?> read)
        where T : struct
    {
        try
        {
            return read();
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
