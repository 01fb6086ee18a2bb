using System.Runtime.InteropServices;

namespace NineSquares.Tests.Support;

/// <summary>The C library's calls the tests make: a signal to the game, a named pipe in a file's place.</summary>
internal static partial class LibC
{
    [LibraryImport("libc", EntryPoint = "kill")]
    public static partial int Kill(int pid, int signal);

    [LibraryImport("libc.so.6", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int MakeFifo(string path, uint mode);
}
