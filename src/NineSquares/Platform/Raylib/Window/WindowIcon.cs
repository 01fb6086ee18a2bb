using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Raylib.Window;

/// <summary>
/// The window's icon. Its file is found and read on the start-up worker through the game's resources,
/// like every other picture, so a missing, unreadable or damaged icon is named once in the log, and the
/// window's thread never opens a file: a named pipe in the icon's place would otherwise block the loop
/// for ever right after the first frame. Raylib decodes the bytes on the window's thread.
/// </summary>
internal static class WindowIcon
{
    /// <summary>The icon's file and bytes, or null (already named in the log) when there is none to show.</summary>
    public static Png? Read(Resources resources, string path, ILog log)
    {
        if (resources.LoadSprite(path) is not { } sprite)
        {
            return null;
        }

        try
        {
            return new Png(sprite.File, BoundedFile.Read(sprite.File, BoundedFile.PictureBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Changed since its header was checked, or larger than a picture may be.
            log.Warning($"The picture {sprite.File} cannot be read ({e.Message}); it is left empty.");
            return null;
        }
    }

    /// <summary>Gives the window the icon; a file whose header looked right but that raylib cannot decode is named.</summary>
    public static unsafe void Set(Png icon, ILog log)
    {
        MainThread.Assert(nameof(RL.SetWindowIcon));
        var image = RL.LoadImageFromMemory(".png", icon.Bytes);
        if (image.Data == null)
        {
            log.Warning($"The picture {icon.File} cannot be decoded; it is left empty.");
            return;
        }

        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    /// <summary>A PNG file's bytes and where they came from, for the log.</summary>
    public sealed record Png(string File, byte[] Bytes);
}
