using System.Runtime.InteropServices;

namespace NineSquares.Platform.Raylib.Windows;

/// <summary>
/// Keeps the XInput library GLFW opens for gamepads loaded until the process ends. GLFW loads it when
/// the window opens and frees it when the window closes; Wine's XInput runs a thread of its own that
/// is still inside the library when it is unmapped, and the game then ended at its close with a page
/// fault in xinput1_4.dll (about one close in twenty on a busy machine). A reference of the game's own,
/// taken first and never given back, leaves GLFW's free with nothing to unmap.
/// </summary>
internal static class GamepadLibrary
{
    /// <summary>The names GLFW tries, in its order: it keeps the first that loads.</summary>
    internal static readonly string[] Names = ["xinput1_4.dll", "xinput1_3.dll", "xinput9_1_0.dll", "xinput1_2.dll", "xinput1_1.dll"];

    /// <summary>Loads the library GLFW will take, once, before the window opens; nothing on other systems.</summary>
    /// <returns>The name of the library kept, or null when there is none (or not on Windows).</returns>
    public static string? Keep()
    {
        if (!OperatingSystem.IsWindows())
        {
            return null;
        }

        foreach (var name in Names)
        {
            if (NativeLibrary.TryLoad(name, out _))
            {
                return name;
            }
        }

        return null;
    }
}
