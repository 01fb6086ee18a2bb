using System.Runtime.InteropServices;
using static NineSquares.Platform.Native.LibC;

namespace NineSquares.Platform.Services;

/// <summary>
/// Opens and reads the files the game is given — its data, the player's preferences, a font, the
/// pictures and clips — refusing anything that is not a regular file before it is opened (a named pipe
/// would block the open for ever, <c>/dev/zero</c> never ends, a folder is no file) and anything
/// larger than the caller's limit before a byte of it is kept. Both refusals are a
/// <see cref="BoundedFileException"/>, an <see cref="IOException"/>, so the callers' handling of an
/// unreadable file covers them; a missing file is a <see cref="FileNotFoundException"/> as usual.
/// </summary>
public static class BoundedFile
{
    /// <summary>A font file: the largest common fonts (full CJK sets) are about 20 MB.</summary>
    public const long FontBytes = 64L << 20;

    /// <summary>A picture file: the shipped ones are under 40 KB; room for a distributor's own at large sizes.</summary>
    public const long PictureBytes = 32L << 20;

    /// <summary>A sound clip: the shipped ones are under 40 KB, a few seconds each.</summary>
    public const long ClipBytes = 32L << 20;

    /// <summary>The screen data: the shipped file is about 20 KB.</summary>
    public const long ScreenDataBytes = 4L << 20;

    /// <summary>A small settings file (appsettings.json, preferences.json): a few hundred bytes in practice.</summary>
    public const long SettingsBytes = 64L << 10;

    /// <summary>A language's catalogue: about 16 KB today; a whole game's texts several times over still fit.</summary>
    public const long CatalogueBytes = 1L << 20;

    private const int TypeMask = 0xF000;
    private const int Regular = 0x8000;

    /// <summary>statx: a path relative to the working folder; only the type and mode asked for.</summary>
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;

    /// <summary>The whole file, when it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="BoundedFileException">Not a regular file, or larger than the limit.</exception>
    /// <exception cref="FileNotFoundException">Nothing at that path.</exception>
    public static byte[] Read(string file, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1L);
        using var stream = Open(file, maxBytes);
        var length = stream.Length;
        // The size is checked again by reading: a file that grows meanwhile, or one whose size the system
        // does not report (some special files), still cannot make the read exceed the limit.
        var buffer = new byte[Math.Min(length, maxBytes) + 1];
        var filled = 0;
        while (true)
        {
            var n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0)
            {
                return filled == buffer.Length ? buffer : buffer[..filled];
            }

            filled += n;
            if (filled > maxBytes)
            {
                throw TooLarge(file, null, maxBytes);
            }

            if (filled == buffer.Length)
            {
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
        }
    }

    /// <summary>
    /// The file opened for reading, when it is a regular file of at most <paramref name="maxBytes"/> bytes
    /// (for callers that read only its start, such as a picture's header).
    /// </summary>
    /// <exception cref="BoundedFileException">Not a regular file, or larger than the limit.</exception>
    /// <exception cref="FileNotFoundException">Nothing at that path.</exception>
    public static FileStream Open(string file, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        if (Kind(file) is { } kind)
        {
            throw new BoundedFileException($"{file} is {kind}, not a regular file");
        }

        var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        if (stream.Length > maxBytes)
        {
            var length = stream.Length;
            stream.Dispose();
            throw TooLarge(file, length, maxBytes);
        }

        return stream;
    }

    /// <summary>True when the path leads (through any links) to a regular file: what <see cref="Open"/> accepts.</summary>
    public static bool IsRegularFile(string file)
    {
        try
        {
            return Kind(file) == null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// What the path leads to when something is there that is not a regular file ("a character device",
    /// "a named pipe", "a folder"...); null for a regular file, for nothing at all and for what cannot be
    /// examined. Nothing is opened: a named pipe would block the open.
    /// </summary>
    public static string? NotRegular(string file)
    {
        try
        {
            return Kind(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static BoundedFileException TooLarge(string file, long? length, long maxBytes) =>
        new($"{file} is {(length is { } n ? $"{n} bytes, " : "")}more than the {maxBytes} bytes a file of its kind may have");

    /// <summary>What the path leads to when it is not a regular file (for the message), null for a regular file.</summary>
    private static string? Kind(string file)
    {
        if (OperatingSystem.IsLinux())
        {
            var mode = LinuxMode(file);
            if (mode != null)
            {
                return (mode & TypeMask) switch
                {
                    Regular => null,
                    0x4000 => "a folder",
                    0x1000 => "a named pipe",
                    0x2000 => "a character device",
                    0x6000 => "a block device",
                    0xC000 => "a socket",
                    _ => "not a file",
                };
            }
        }

        // Elsewhere (or without statx) only a folder can be told apart before opening.
        if (Directory.Exists(file))
        {
            return "a folder";
        }

        return File.Exists(file) ? null : throw new FileNotFoundException($"Could not find file '{file}'.", file);
    }

    /// <summary>The file's type and mode bits through statx (links followed), or null when statx is not there.</summary>
    private static unsafe int? LinuxMode(string file)
    {
        // statx's buffer has the same layout on every Linux architecture: stx_mode is the u16 at offset 28.
        var buffer = stackalloc byte[256];
        int result;
        try
        {
            result = statx(AtFdCwd, file, 0, StatxType, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }

        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 or 20 => new FileNotFoundException($"Could not find file '{file}'.", file), // ENOENT, ENOTDIR
                13 => new UnauthorizedAccessException($"Access to the path '{file}' is denied."), // EACCES
                _ => new IOException($"{file} cannot be examined ({Marshal.GetPInvokeErrorMessage(errno)})"),
            };
        }

        return *(ushort*)(buffer + 28);
    }

}

/// <summary>A file refused before it was read: not a regular file, or larger than its kind may be.</summary>
public sealed class BoundedFileException(string message) : IOException(message);
