using System.Runtime.CompilerServices;
using static NineSquares.Platform.Native.LibC;

namespace NineSquares.Platform.Hosting;

/// <summary>
/// The limits a session may set on a process (<c>ulimit -n</c>, <c>ulimit -v</c>), checked before the
/// game starts. Below what it needs, start-up would not end in one clear line: without file handles
/// the console itself cannot be opened and pictures come out empty; without address space the runtime
/// throws out of memory on any thread, or the graphics library crashes (Mesa does, after it fails to
/// load its driver). A limit too low for the game is said once, naming the limit, instead.
/// </summary>
public static class StartupLimits
{
    /// <summary>
    /// What the packaged program (compiled ahead of time) needs. It has 19 files open on the start view
    /// (its X connections, Mesa's and the runtime's pipes, the standard streams) and each worker one more
    /// while it reads a picture. Of the address space the runtime's collector reserves half (a range, not
    /// memory in use), and Mesa's software renderer takes a stack for each of its threads (one per core)
    /// and a compiler beside them: on 15 cores the game plays a round of every lesson under 2 GB and runs
    /// out of memory under 1.75 GB; the rest is room for a machine with more cores.
    /// </summary>
    public static readonly Needs Packaged = new(OpenFiles: 64, AddressSpaceMb: 3072);

    /// <summary>
    /// What a build on the JIT (the developer's) needs: the runtime keeps each assembly it loaded open
    /// (69 files at rest) and maps the assemblies and its compiler's code as well. It plays the round
    /// under 4 GB and fails to load its own assemblies under 3.5 GB.
    /// </summary>
    public static readonly Needs Jit = new(OpenFiles: 256, AddressSpaceMb: 5120);

    private const int RlimitNofile = 7;
    private const int RlimitAs = 9;

    /// <summary>The line that says why the game cannot start under this session's limits, or null when they leave enough.</summary>
    public static string? Check() =>
        OperatingSystem.IsLinux() ? Problem(Soft(RlimitNofile), Soft(RlimitAs), RuntimeFeature.IsDynamicCodeCompiled ? Jit : Packaged) : null;

    /// <summary>The line for the given soft limits (null where there is none), or null when they leave enough.</summary>
    public static string? Problem(ulong? openFiles, ulong? addressSpaceBytes, Needs needs)
    {
        ArgumentNullException.ThrowIfNull(needs);
        if (openFiles < (ulong)needs.OpenFiles)
        {
            return $"NineSquares: this session lets the game have only {openFiles} files open at once (ulimit -n); it needs at least {needs.OpenFiles}. Start it from a session with the usual limit.";
        }

        if (addressSpaceBytes < (ulong)needs.AddressSpaceMb << 20)
        {
            return $"NineSquares: this session gives the game only {addressSpaceBytes >> 20} MB of address space (ulimit -v); it needs at least {needs.AddressSpaceMb} MB. Start it from a session without that limit.";
        }

        return null;
    }

    /// <summary>The soft limit, or null when there is none (or it cannot be read).</summary>
    private static unsafe ulong? Soft(int resource)
    {
        var limit = stackalloc ulong[2];
        try
        {
            return getrlimit(resource, limit) == 0 && limit[0] != ulong.MaxValue ? limit[0] : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Files open at once and address space a build of the game needs.</summary>
    public sealed record Needs(long OpenFiles, long AddressSpaceMb);
}
