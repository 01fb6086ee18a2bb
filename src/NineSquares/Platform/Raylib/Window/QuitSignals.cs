using System.Diagnostics;
using System.Runtime.InteropServices;
using NineSquares.Platform.Hosting;

namespace NineSquares.Platform.Raylib.Window;

/// <summary>
/// SIGTERM, SIGINT, SIGHUP (the terminal closed) and SIGQUIT end the game the way its close button
/// does: the loop is asked to stop and, if it sleeps waiting for input, woken at once (on X11 a byte
/// in the pipe its sleep watches, <see cref="X11.WindowWake"/>), so the window closes through the
/// normal cleanup. A logout
/// or a shutdown sends SIGTERM to what families run, and expects it to end within moments.
/// Preferences are written the moment they change,
/// so nothing is lost by quitting at any moment.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    /// <summary>Time for an orderly exit once the loop has been woken: far longer than closing the window takes.</summary>
    public const int WokenDeadlineMs = 5000;

    /// <summary>Time for an exit when the loop could not be woken and would wait for the next input.</summary>
    public const int UnwokenDeadlineMs = 1500;

    private readonly PosixSignalRegistration[] _registrations;
    private readonly Lock _window = new();
    private readonly Action<int> _exit;
    private readonly int _unwokenDeadlineMs;
    private volatile bool _requested;
    private volatile bool _started;
    private bool _windowOpen;
    private Func<bool>? _wake;
    private int _signals;

    /// <summary>How long after the first signal the timer ends the process, in milliseconds.</summary>
    private volatile int _deadlineMs;

    /// <summary>Listens from now on; <paramref name="exit"/> and the deadlines are the last resort's (a test's own, to see it act).</summary>
    public QuitSignals(Action<int>? exit = null, int wokenDeadlineMs = WokenDeadlineMs, int unwokenDeadlineMs = UnwokenDeadlineMs)
    {
        _exit = exit ?? ProcessExit.Now;
        _deadlineMs = wokenDeadlineMs;
        _unwokenDeadlineMs = unwokenDeadlineMs;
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

    /// <summary>
    /// Called by the window's thread once the window is open: from now on a signal wakes its loop with
    /// <paramref name="wake"/> (true when the loop will see it), or, where there is none, ends the
    /// process sooner.
    /// </summary>
    public void WindowOpened(Func<bool>? wake)
    {
        lock (_window)
        {
            _wake = wake;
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
            // Held while sending, so the wake cannot be closed under it. One is enough: the loop checks
            // the request before each sleep, and a wake that comes while it is awake ends the next
            // sleep at once.
            woken = !_windowOpen || (_wake?.Invoke() ?? false);
        }

        if (!woken)
        {
            // No way to wake the loop (a system whose wait only its own events end): it may sleep
            // until some input comes, so the timer ends the process sooner.
            _deadlineMs = Math.Min(_deadlineMs, _unwokenDeadlineMs);
        }
    }

    private void WaitThenExit()
    {
        var waited = Stopwatch.StartNew();
        while (waited.ElapsedMilliseconds < _deadlineMs)
        {
            Thread.Sleep((int)Math.Clamp(_deadlineMs - waited.ElapsedMilliseconds, 1, 50));
        }

        _exit(_started ? 0 : 1);
    }
}
