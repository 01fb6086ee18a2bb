using System.Collections.Concurrent;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Ui;

/// <summary>
/// Loads pictures and clips by resource path (no extension), cached by path. A missing or unreadable
/// file gives null: the game treats an absent picture as an empty cell and an absent clip as silence.
/// Each such path is named once in the log (the cache asks for it only once).
/// </summary>
public sealed class Resources
{
    private static readonly string[] PictureExtensions = [".png"];
    private static readonly string[] SoundExtensions = [".ogg", ".wav"];

    private readonly ConcurrentDictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);

    private readonly ILog? _log;

    public Resources(string root, ILog? log = null)
    {
        Root = System.IO.Path.GetFullPath(root);
        _log = log;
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
            _log?.Warning($"The picture \"{p}\" is missing (no {p}.png in {Root}); it is left empty.");
            return null;
        }

        var (size, error) = SafeRead(() => MediaInfo.PngSize(file));
        if (size is not { } s)
        {
            _log?.Warning($"The picture {file} {error ?? "is not a PNG picture"}; it is left empty.");
            return null;
        }

        return new Sprite(p, file, s.Width, s.Height);
    });

    public AudioClip? LoadClip(string path) => _clips.GetOrAdd(path, p =>
    {
        var file = Find(p, SoundExtensions);
        if (file == null)
        {
            _log?.Warning($"The clip \"{p}\" is missing (no {p}.ogg or {p}.wav in {Root}); it stays silent.");
            return null;
        }

        var wav = file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);
        var (valid, error) = SafeRead<bool>(() => wav ? MediaInfo.WavLength(file) != null : MediaInfo.IsOggVorbis(file));
        if (valid != true)
        {
            _log?.Warning($"The clip {file} {error ?? (wav ? "is not a PCM WAV file" : "is not Ogg Vorbis")}; it stays silent.");
            return null;
        }

        return new AudioClip(p, file);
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
            // Anything there (a folder, a pipe too) is found, so the reader can say what is wrong with it.
            var file = System.IO.Path.Combine(Root, path + ext);
            if (System.IO.Path.Exists(file))
            {
                return file;
            }
        }

        return null;
    }

    /// <summary>The value read, or null with why the file could not be read.</summary>
    private static (T? Value, string? Error) SafeRead<T>(Func<T?> read)
        where T : struct
    {
        try
        {
            return (read(), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"cannot be read ({e.Message})");
        }
    }
}
