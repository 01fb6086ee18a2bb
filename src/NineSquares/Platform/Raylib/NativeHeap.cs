using System.Runtime.InteropServices;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Hands the C heap's free pages back to the system (glibc's malloc_trim). Pictures are decoded on
/// worker threads, each with its own heap arena, and a software GL driver keeps textures in the C
/// heap: after textures are unloaded their pages would otherwise stay resident. Elsewhere a no-op.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>mallopt's M_MMAP_THRESHOLD.</summary>
    private const int MmapThreshold = -3;

    /// <summary>glibc's own starting threshold: blocks from this size up get pages of their own.</summary>
    private const int LargeBlock = 128 * 1024;

    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Keeps large blocks (a decoded picture, a texture's pixels) out of the heap arenas, in pages of
    /// their own that go back to the system when freed. By default glibc raises the size it does this
    /// from to each large block freed: after the first pictures are decoded, later ones land in the
    /// arenas, one per worker thread, where the small blocks that outlive them keep their pages
    /// resident (about 8 MB more after a rotation of the lessons). Called once, before the workers start.
    /// </summary>
    public static void KeepLargeBlocksApart()
    {
        if (_unavailable)
        {
            return;
        }

        try
        {
            _ = MallOpt(MmapThreshold, LargeBlock);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true; // not glibc
        }
    }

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

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
