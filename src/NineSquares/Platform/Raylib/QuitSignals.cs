using System.Diagnostics;
using System.Runtime.InteropServices;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// SIGTERM, SIGINT, SIGHUP (the terminal closed) and SIGQUIT end the game the way its close button
/// does: the loop is asked to stop and, if it sleeps waiting for input, woken at once (an X message to
/// the window, <see cref="WindowWake"/>), so the window closes through the normal cleanup.
/// Preferences are written the moment they change,
/// so nothing is lost by quitting at any moment.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Lock _window = new();
    private volatile bool _requested;
    private volatile bool _started;
    private bool _windowOpen;
    private int _signals;

    public QuitSignals()
    {
        _registrations = OperatingSystem.IsWindows()
            ? []
            : Array.ConvertAll([PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT], s => PosixSignalRegistration.Create(s, Handle));
    }

    /// <summary>True once a signal has asked the game to end.</summary>
    public bool Requested => _requested;

    /// <summary>
    /// Called once the game is ready for its first frame. A signal that has to end the process through
    /// the last-resort timer before then ends a start-up that never finished: that is no success (exit 1).
    /// </summary>
    public void GameStarted() => _started = true;

    /// <summary>Called by the window's thread once the window is open: from now on a signal wakes its loop.</summary>
    public void WindowOpened()
    {
        lock (_window)
        {
            _windowOpen = true;
        }
    }

    /// <summary>Called by the window's thread just before it closes the window.</summary>
    public void WindowClosing()
    {
        lock (_window)
        {
            _windowOpen = false;
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
    }

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        _requested = true;
        bool woken;
        lock (_window)
        {
            // Held while sending, so the window cannot close under the message.
            woken = !_windowOpen || WindowWake.Send();
        }

        // Without a way to wake the loop (no window of ours found on the display), or should the cleanup
        // itself stall, the process still ends: a single last-resort timer, not one per signal. Until
        // then the wake is sent again every tenth of a second: a wake that reaches the loop just before
        // it goes back to sleep (seen about once in twenty quits on a loaded machine) is not the last.
        if (Interlocked.Increment(ref _signals) == 1)
        {
            var delay = woken ? 5000 : 1500;
            var watchdog = new Thread(() =>
            {
                var waited = Stopwatch.StartNew();
                while (waited.ElapsedMilliseconds < delay)
                {
                    Thread.Sleep(Math.Min(100, Math.Max(1, delay - (int)waited.ElapsedMilliseconds)));
                    lock (_window)
                    {
                        if (_windowOpen)
                        {
                            WindowWake.Send();
                        }
                    }
                }

                ProcessExit.Now(_started ? 0 : 1);
            });
            watchdog.IsBackground = true;
            watchdog.Name = "quit watchdog";
            watchdog.Start();
        }
    }
}
