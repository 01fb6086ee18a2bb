using System.Diagnostics;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Raylib makes no promise of thread safety, so every call that touches the window or GL is made on
/// the thread that opened the window, and every call that touches the sound device on the sound
/// thread (<see cref="Audio.SoundThread"/>), which shares nothing with the window. Debug builds check
/// the window's calls.
/// </summary>
internal static class MainThread
{
    private static int _id;

    /// <summary>Marks the calling thread as the one that owns the window.</summary>
    public static void Claim() => _id = Environment.CurrentManagedThreadId;

    /// <summary>Fails a debug build when a window or GL call is made off the window's thread.</summary>
    [Conditional("DEBUG")]
    public static void Assert(string what)
    {
        if (_id != 0 && Environment.CurrentManagedThreadId != _id)
        {
            Debug.Fail($"{what} called off the window's thread");
        }
    }
}
