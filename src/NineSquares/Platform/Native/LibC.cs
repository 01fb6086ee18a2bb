using System.Runtime.InteropServices;

namespace NineSquares.Platform.Native;

/// <summary>
/// The C library's functions the game calls. Those every Unix has are imported as "libc", which the
/// runtime finds on Linux and macOS alike; those only glibc has (or only Linux) name glibc's file, and
/// every caller catches <see cref="DllNotFoundException"/> and <see cref="EntryPointNotFoundException"/>
/// where another C library may stand in its place.
/// </summary>
internal static unsafe partial class LibC
{
    private const string Portable = "libc";
    private const string Glibc = "libc.so.6";

    [StructLayout(LayoutKind.Sequential)]
    internal struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    // Linux and the BSDs; not macOS, which has no X11 route to wake.
    [LibraryImport(Portable)]
    internal static partial int pipe2(int* ends, int flags);

    [LibraryImport(Portable)]
    internal static partial nint read(int fd, void* data, nuint count);

    [LibraryImport(Portable, SetLastError = true)]
    internal static partial int poll(PollFd* fds, nuint count, int timeout);

    [LibraryImport(Portable, SetLastError = true)]
    internal static partial nint write(int fd, void* data, nuint count);

    [LibraryImport(Portable)]
    internal static partial int close(int fd);

    [LibraryImport(Portable, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int setenv(string name, string value, int overwrite);

    [LibraryImport(Portable)]
    internal static partial void _exit(int status);

    [LibraryImport(Portable)]
    internal static partial int getrlimit(int resource, ulong* limit);

    [LibraryImport(Glibc)]
    internal static partial int setpriority(int which, int who, int priority);

    [LibraryImport(Glibc)]
    internal static partial int gettid();

    [LibraryImport(Glibc)]
    internal static partial int mallopt(int parameter, int value);

    [LibraryImport(Glibc)]
    internal static partial int malloc_trim(nuint pad);

    [LibraryImport(Glibc, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int statx(int directory, string path, int flags, uint mask, byte* buffer);
}
