using static NineSquares.Platform.Native.LibC;

namespace NineSquares.Platform.Hosting;

/// <summary>
/// Every choice the game makes about its memory, in one place: when the collector is asked to run,
/// when the C heap gives its free pages back, how many texture bytes are kept and at which sizes
/// pictures are uploaded. Under software GL (the usual case on a machine without a graphics card)
/// textures live in the game's own memory, so these decide most of its resident size. Each is here
/// because bench/run showed a gain with it: the figures below are the peak resident size after a
/// round of every lesson (DevHost --bench rotation, median of three runs, 177 MB with every choice)
/// without the choice against with it. A choice that stops paying for itself goes, rather than
/// staying as a knob.
/// </summary>
internal static class MemoryPolicy
{
    /// <summary>
    /// Texture bytes kept in all: past it, pictures not drawn in the last two frames are unloaded, the
    /// longest unused first, and decoded again when they return. About one view's worth: a full rotation
    /// of the lessons would otherwise keep every picture it showed (8 MB more without it).
    /// </summary>
    public const long TextureBudgetBytes = 4L << 20;

    /// <summary>
    /// Upload sizes as fractions of a picture's own, so a growing window re-uploads only now and then
    /// and a picture is not held far larger than it is drawn (10 MB more when each is uploaded whole).
    /// </summary>
    public static ReadOnlySpan<float> UploadSteps => [0.107f, 0.134f, 0.168f, 0.21f, 0.262f, 0.328f, 0.41f, 0.512f, 0.64f, 0.8f, 1f];

    private static bool _noTrim = !OperatingSystem.IsLinux();

    /// <summary>mallopt's M_MMAP_THRESHOLD, and glibc's own starting value for it.</summary>
    private const int MmapThreshold = -3;

    /// <summary>mallopt's M_ARENA_MAX.</summary>
    private const int ArenaMax = -8;

    /// <summary>
    /// C heap arenas in all. glibc gives each thread that allocates an arena of its own, up to eight per
    /// core, and each reserves 64 MB of address space: the packaged game's 46 threads (Mesa's renderer
    /// runs one per core) reserved about 3 GB that way, under a limit on address space (ulimit -v) the
    /// difference between starting and Mesa crashing. Four keep its resident size as it was (120 MB on
    /// the start view either way) and its address space 2.8 GB smaller.
    /// </summary>
    private const int Arenas = 4;

    private const int LargeBlock = 128 * 1024;

    /// <summary>
    /// Before any worker starts: a few C heap arenas shared by every thread (<see cref="Arenas"/>), and
    /// large C heap blocks (a decoded picture, a texture's pixels) in pages of their own that go back to
    /// the system when freed. By default glibc raises the size it does this from to each large block
    /// freed, so after the first pictures are decoded later ones land in the heap arenas, where the small
    /// blocks that outlive them keep their pages resident (about 8 MB more after a rotation of the
    /// lessons, with the pictures decoded by stb_image).
    /// </summary>
    public static void ArrangeCHeap()
    {
        if (_noTrim)
        {
            return;
        }

        try
        {
            _ = mallopt(MmapThreshold, LargeBlock);
            _ = mallopt(ArenaMax, Arenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noTrim = true; // not glibc
        }
    }

    /// <summary>
    /// The pictures to unload, oldest first, to bring <paramref name="heldBytes"/> within the budget:
    /// only ones not drawn in this frame or the one before (what is on screen stays, even past the
    /// budget, rather than flicker).
    /// </summary>
    public static List<string> TexturesToUnload(IEnumerable<(string File, long Bytes, long LastUsed)> textures, long heldBytes, long frame)
    {
        var unload = new List<string>();
        foreach (var (file, bytes, _) in textures.Where(t => t.LastUsed < frame - 1).OrderBy(t => t.LastUsed))
        {
            if (heldBytes <= TextureBudgetBytes)
            {
                break;
            }

            unload.Add(file);
            heldBytes -= bytes;
        }

        return unload;
    }

    /// <summary>
    /// True when the window's area has fallen below a quarter of the largest it had since the last time
    /// this was true (which then starts again from the present area): the moment to unload pictures
    /// uploaded for the larger window. A quarter, so that ordinary resizing never drops them, and a
    /// window made huge and small again gives its memory back.
    /// </summary>
    public static bool WindowShrank(long area, ref long largestArea)
    {
        if (area * 4 < largestArea)
        {
            largestArea = area;
            return true;
        }

        largestArea = Math.Max(largestArea, area);
        return false;
    }

    /// <summary>
    /// Once the game is loaded, before its first frame: loading the screen, the texts and the settings
    /// leaves several MB of garbage, and collected while the window still opens the game starts from
    /// what it keeps. Its gain is small: the packaged game at rest on the start view peaks 0.6 MB lower
    /// with it (120.2 against 119.6 MB), and the round of every lesson is no higher without it.
    /// </summary>
    public static void AfterStartUp() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>
    /// After a font was rasterised during play (a new view, a resized window), here or on a worker: its
    /// glyphs' records and outlines are all the young generation holds, and collected at once they do not
    /// add to the peak as the collector's budget would let them (4 MB more without it). Under a millisecond.
    /// </summary>
    public static void AfterFontRasterised() => GC.Collect(0, GCCollectionMode.Forced, blocking: true);

    /// <summary>
    /// Once what a far larger window needed has been unloaded (<see cref="WindowShrank"/>): the C heap's
    /// free pages back, and the managed garbage of rasterising for that size collected and returned.
    /// </summary>
    public static void AfterWindowShrank()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        AfterNativeRelease();
    }

    /// <summary>
    /// After native memory was freed in bulk (textures, decoded clips): hands the C heap's free pages
    /// back to the system (glibc's malloc_trim). Pictures and clips are decoded on other threads, each
    /// with its own heap arena, whose free pages would otherwise stay resident (5 MB more without it).
    /// Elsewhere a no-op.
    /// </summary>
    public static void AfterNativeRelease()
    {
        if (_noTrim)
        {
            return;
        }

        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noTrim = true; // not glibc
        }
    }
}
