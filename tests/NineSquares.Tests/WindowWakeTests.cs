using NineSquares.Platform.Raylib.X11;
using NineSquares.Tests.Support;
using static NineSquares.Tests.Support.Xlib;

namespace NineSquares.Tests;

/// <summary>
/// The wake a quit request sends to the sleeping window loop, over a connection opened for it and
/// closed at once. An X server that finds a client's socket readable and hung up in the same look
/// drops the client without reading what it sent: the packaged game, fast enough to close before the
/// server looked, lost its wake nearly every time and ended only at its 5 s timer. Holding the server
/// still while the wake is sent puts the two in that order every time.
/// </summary>
[Trait("Category", "Window")]
public sealed class WindowWakeTests
{
    private const int Sigstop = 19;
    private const int Sigcont = 18;
    private const int ClientMessage = 33;

    [Fact]
    public void A_wake_sent_while_the_server_is_busy_reaches_the_window_though_the_channel_closes_at_once()
    {
        using var session = WindowSession.StartDisplay();
        using var owner = new OwnWindow(session.Display);
        for (var round = 0; round < 5; round++)
        {
            var channel = WindowWake.Channel.Open(session.Display);
            Assert.NotNull(channel);
            var windows = channel.OwnWindows();
            Assert.Equal([owner.Window], windows);

            var sender = new Thread(() =>
            {
                Assert.True(channel.Wake(windows), "the server answered after the wake");
                channel.Dispose();
            });
            Assert.Equal(0, LibC.Kill(session.ServerProcessId, Sigstop));
            try
            {
                sender.Start();

                // A wake that does not wait for the server's answer is sent and its channel closed by now.
                sender.Join(TimeSpan.FromMilliseconds(200));
            }
            finally
            {
                Assert.Equal(0, LibC.Kill(session.ServerProcessId, Sigcont));
            }

            Assert.True(sender.Join(TimeSpan.FromSeconds(10)), "the wake returned");
            Assert.True(owner.WaitForClientMessage(TimeSpan.FromSeconds(5)), $"round {round}: the window got the wake");
        }
    }

    /// <summary>A window of this process (its _NET_WM_PID says so, as GLFW's does), on a connection of its own that reads its events.</summary>
    private sealed class OwnWindow : IDisposable
    {
        private const int XaCardinal = 6;
        private const int PropModeReplace = 0;
        private readonly IntPtr _display;

        public unsafe OwnWindow(string display)
        {
            _display = XOpenDisplay(display);
            Assert.NotEqual(IntPtr.Zero, _display);
            Window = (uint)XCreateSimpleWindow(_display, XDefaultRootWindow(_display), 0, 0, 10, 10, 0, 0, 0);
            var pid = (nint)Environment.ProcessId;
            _ = XChangeProperty(_display, (IntPtr)Window, XInternAtom(_display, "_NET_WM_PID", 0), XaCardinal, 32, PropModeReplace, &pid, 1);
            _ = XSync(_display, 0);
        }

        public uint Window { get; }

        /// <summary>True once a client message has come for the window within the time.</summary>
        public unsafe bool WaitForClientMessage(TimeSpan timeout)
        {
            var xevent = stackalloc long[24];
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until)
            {
                _ = XSync(_display, 0);
                while (XPending(_display) > 0)
                {
                    _ = XNextEvent(_display, xevent);
                    if (*(int*)xevent == ClientMessage)
                    {
                        return true;
                    }
                }

                Thread.Sleep(10);
            }

            return false;
        }

        public void Dispose() => _ = XCloseDisplay(_display);
    }
}
