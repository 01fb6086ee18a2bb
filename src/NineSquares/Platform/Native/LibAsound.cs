using System.Runtime.InteropServices;

namespace NineSquares.Platform.Native;

/// <summary>
/// ALSA's library, looked up while the game runs rather than imported: the game starts and plays
/// silently on a system without it, as raylib's sound code (miniaudio) does.
/// </summary>
internal static unsafe class LibAsound
{
    private const string Library = "libasound.so.2";

    /// <summary>Makes <paramref name="handler"/> ALSA's error handler (<c>snd_lib_error_set_handler</c>); false where there is no ALSA.</summary>
    internal static bool TrySetErrorHandler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler) =>
        NativeLibrary.TryLoad(Library, out var alsa) &&
        NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler) &&
        ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler)(handler) == 0;
}
