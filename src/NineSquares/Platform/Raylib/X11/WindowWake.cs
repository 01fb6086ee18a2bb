using System.Runtime.InteropServices;
using static NineSquares.Platform.Native.LibC;

namespace NineSquares.Platform.Raylib.X11;

/// <summary>
/// The window loop's sleep on X11, and the way any thread ends it. The loop sleeps here instead of in
/// GLFW's wait, which watches GLFW's connection only and cannot be woken from outside without a
/// request on some X connection: here it waits for the connection's socket or a byte in a pipe of
/// its own, and <see cref="Send"/> (a quit signal's handler, on another thread) writes that byte. No X
/// request is made to wake it, so no window needs finding and no connection of its own is opened.
/// </summary>
internal sealed unsafe class WindowWake : IDisposable
{
    private const short PollIn = 0x1;
    private const int Eintr = 4;

    private readonly int _socket;
    private readonly Func<bool> _queued;
    private readonly int _read;
    private readonly int _write;
    private int _disposed;

    private WindowWake(int socket, Func<bool> queued, int read, int write)
    {
        _socket = socket;
        _queued = queued;
        _read = read;
        _write = write;
    }

    /// <summary>
    /// A sleep on <paramref name="socket"/>, whose connection may also hold events already read
    /// (<paramref name="queued"/>: Xlib reads ahead during round trips, and those no longer show on the
    /// socket); null where the system calls are missing.
    /// </summary>
    public static WindowWake? Open(int socket, Func<bool> queued)
    {
        ArgumentNullException.ThrowIfNull(queued);
        try
        {
            // Non-blocking both ways: a wake while one is pending already changes nothing, and the
            // loop empties the pipe without waiting.
            var ends = stackalloc int[2];
            var flags = OperatingSystem.IsFreeBSD() ? 0x4 | 0x100000 : 0x800 | 0x80000; // O_NONBLOCK | O_CLOEXEC
            return pipe2(ends, flags) != 0 ? null : new WindowWake(socket, queued, ends[0], ends[1]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Ends the current sleep, or the next one at once when the loop is awake. Any thread; true when the wake was left for the loop.</summary>
    public bool Send()
    {
        if (Volatile.Read(ref _disposed) != 0)
        {
            return false;
        }

        var one = (byte)1;
        return write(_write, &one, 1) == 1 || Marshal.GetLastPInvokeError() == 11; // EAGAIN: the pipe is full of wakes
    }

    /// <summary>
    /// Sleeps until the connection has something to read or a wake comes; true when it was a wake.
    /// Returns at once when either is there already. The window's thread only.
    /// </summary>
    public bool Sleep()
    {
        var fds = stackalloc PollFd[2];
        while (true)
        {
            if (Drain())
            {
                return true;
            }

            if (_queued())
            {
                return false;
            }

            fds[0] = new PollFd { Fd = _socket, Events = PollIn };
            fds[1] = new PollFd { Fd = _read, Events = PollIn };
            if (poll(fds, 2, -1) < 0)
            {
                // A signal (the runtime uses some of its own) ends the wait early; anything else ends the sleep.
                if (Marshal.GetLastPInvokeError() == Eintr)
                {
                    continue;
                }

                return false;
            }

            if (fds[1].Revents != 0)
            {
                Drain();
                return true;
            }

            // Readable, hung up or failed: in each case the connection's reader has something to say.
            if (fds[0].Revents != 0)
            {
                return false;
            }
        }
    }

    /// <summary>Empties the pipe; true when a wake was in it.</summary>
    private bool Drain()
    {
        var buffer = stackalloc byte[64];
        var woken = false;
        while (read(_read, buffer, 64) > 0)
        {
            woken = true;
        }

        return woken;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            _ = close(_read);
            _ = close(_write);
        }
    }
}
