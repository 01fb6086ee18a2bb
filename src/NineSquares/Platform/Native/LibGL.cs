using System.Runtime.InteropServices;

namespace NineSquares.Platform.Native;

/// <summary>GLX, the one call that names the X connection the window's OpenGL context lives on (GLFW's).</summary>
internal static partial class LibGL
{
    private const string Library = "libGL.so.1";

    [LibraryImport(Library)]
    internal static partial IntPtr glXGetCurrentDisplay();
}
