using System.Runtime.InteropServices;
using static NineSquares.Platform.Native.LibC;

namespace NineSquares.Platform.Raylib.X11;

/// <summary>
/// Wakes the window's loop when the game's own X connection has something to read. The loop sleeps in
/// GLFW's wait, which watches GLFW's connection only: a press on a window above the game, or the Expose
/// of an uncovered window that reached GLFW's connection a moment before this one's, would otherwise
/// wait unread until some later input, and the press be judged by where the pointer is by then. A
/// thread watches the connection's socket (it never reads it) and, when data is there, sends a client
/// message to the game's window, which ends GLFW's wait; it then waits until the loop has read
/// everything (<see cref="Drained"/>) before it watches again, so one arrival costs one wake.
/// </summary>
internal sealed unsafe class X11EventWaker : IDisposable
{
    private const short PollIn = 0x1;
    private const short PollErrHupNval = 0x8 | 0x10 | 0x20;
    private const int Eintr = 4;

    private readonly int _socket;
    private readonly uint _window;
    private readonly int _stopRead;
    private readonly int _stopWrite;
    private readonly ManualResetEventSlim _drained = new(true);
    private readonly Thread _thread;
    private volatile bool _stopping;

    private X11EventWaker(int socket, uint window, int stopRead, int stopWrite)
    {
        _socket = socket;
        _window = window;
        _stopRead = stopRead;
        _stopWrite = stopWrite;
        _thread = new Thread(Run) { IsBackground = true, Name = "X events" };
        _thread.Start();
    }

    /// <summary>Watches <paramref name="socket"/> for the window <paramref name="window"/>; null where the system calls are missing.</summary>
    public static X11EventWaker? Start(int socket, uint window)
    {
        try
        {
            var ends = stackalloc int[2];
            return window == 0 || pipe(ends) != 0 ? null : new X11EventWaker(socket, window, ends[0], ends[1]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The loop has read all the connection had: the next arrival may wake it again.</summary>
    public void Drained() => _drained.Set();

    private void Run()
    {
        try
        {
            using var channel = WindowWake.Channel.Open();
            if (channel == null)
            {
                return;
            }

            var fds = stackalloc PollFd[2];
            while (!_stopping)
            {
                _drained.Wait();
                if (_stopping)
                {
                    return;
                }

                fds[0] = new PollFd { Fd = _socket, Events = PollIn };
                fds[1] = new PollFd { Fd = _stopRead, Events = PollIn };
                if (poll(fds, 2, -1) < 0)
                {
                    // A signal (the runtime uses some of its own) ends the wait early; anything else ends the watch.
                    if (Marshal.GetLastPInvokeError() == Eintr)
                    {
                        continue;
                    }

                    return;
                }

                if (fds[1].Revents != 0 || (fds[0].Revents & PollErrHupNval) != 0)
                {
                    return;
                }

                if ((fds[0].Revents & PollIn) != 0)
                {
                    _drained.Reset();
                    channel.SendTo(_window);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without XCB the loop reads the connection at its next input, as it would without this thread.
        }
    }

    /// <summary>Ends the thread; the X connection it watches must stay open until this returns.</summary>
    public void Dispose()
    {
        _stopping = true;
        var one = (byte)1;
        _ = write(_stopWrite, &one, 1);
        _drained.Set();
        _thread.Join();
        _ = close(_stopRead);
        _ = close(_stopWrite);
        _drained.Dispose();
    }
}
