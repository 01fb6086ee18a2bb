using System.Diagnostics;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Raylib makes no promise of thread safety, so every call that touches the window, GL or the sound
/// device is made on the thread that opened the window. Debug builds check it at each such call.
/// </summary>
internal static class MainThread
{
    private static int _id;

    /// <summary>Marks the calling thread as the one that owns the window.</summary>
    public static void Claim() => _id = Environment.CurrentManagedThreadId;

    /// <summary>Fails a debug build when a window, GL or sound call is made off the window's thread.</summary>
    [Conditional("DEBUG")]
    public static void Assert(string what)
    {
        if (_id != 0 && Environment.CurrentManagedThreadId != _id)
        {
            Debug.Fail($"{what} called off the window's thread");
        }
    }
}
