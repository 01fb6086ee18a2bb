using System.Runtime.InteropServices;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Hands the C heap's free pages back to the system (glibc's malloc_trim). Pictures are decoded on
/// worker threads, each with its own heap arena, and a software GL driver keeps textures in the C
/// heap: after textures are unloaded their pages would otherwise stay resident. Elsewhere a no-op.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true; // not glibc
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
