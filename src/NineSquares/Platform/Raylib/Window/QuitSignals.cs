using System.Diagnostics;
using System.Runtime.InteropServices;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Raylib.X11;

namespace NineSquares.Platform.Raylib.Window;

/// <summary>
/// SIGTERM, SIGINT, SIGHUP (the terminal closed) and SIGQUIT end the game the way its close button
/// does: the loop is asked to stop and, if it sleeps waiting for input, woken at once (an X message to
/// the window, <see cref="WindowWake"/>), so the window closes through the normal cleanup. A logout
/// or a shutdown sends SIGTERM to what families run, and expects it to end within moments.
/// Preferences are written the moment they change,
/// so nothing is lost by quitting at any moment.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>Time for an orderly exit once the loop has been woken: far longer than closing the window takes.</summary>
    private const int WokenDeadlineMs = 5000;

    /// <summary>Time for an exit when the loop could not be woken and would wait for the next input.</summary>
    private const int UnwokenDeadlineMs = 1500;

    private readonly PosixSignalRegistration[] _registrations;
    private readonly Lock _window = new();
    private volatile bool _requested;
    private volatile bool _started;
    private bool _windowOpen;
    private int _signals;

    /// <summary>How long after the first signal the timer ends the process, in milliseconds.</summary>
    private volatile int _deadlineMs = WokenDeadlineMs;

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

        // Should the cleanup stall, or the display stop answering while the wake is sent, the process
        // still ends: a single last-resort timer, started before anything waits on the X server.
        if (Interlocked.Increment(ref _signals) == 1)
        {
            var watchdog = new Thread(WaitThenExit) { IsBackground = true, Name = "quit watchdog" };
            watchdog.Start();
        }

        bool woken;
        lock (_window)
        {
            // Held while sending, so the window cannot close under the message. The wake is confirmed
            // by the server (see WindowWake), so one is enough: the loop checks the request before
            // each sleep, and a wake that comes while it is awake ends the next sleep at once.
            woken = !_windowOpen || WindowWake.Send();
        }

        if (!woken)
        {
            // No way to wake the loop (no window of ours found on the display): it may sleep until
            // some input comes, so the timer ends the process sooner.
            _deadlineMs = Math.Min(_deadlineMs, UnwokenDeadlineMs);
        }
    }

    private void WaitThenExit()
    {
        var waited = Stopwatch.StartNew();
        while (waited.ElapsedMilliseconds < _deadlineMs)
        {
            Thread.Sleep((int)Math.Clamp(_deadlineMs - waited.ElapsedMilliseconds, 1, 50));
        }

        ProcessExit.Now(_started ? 0 : 1);
    }
}
