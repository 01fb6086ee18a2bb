using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Hosting;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// The frame loop: draws, then moves the game's time on and turns input into presses. A frame is drawn
/// only when something visible changed (<see cref="Renderer.HasChanged"/>): a pointer move that changes
/// no hover, or a press guard that only waits, draws nothing. While nothing moves it sleeps until the
/// next input event (or a quit signal), so an idle game costs no CPU; the turn after such a sleep moves
/// the game on by one frame (<see cref="FrameStep"/>).
/// </summary>
internal sealed class WindowLoop(Engine.Context context, Renderer renderer, WindowInput input, QuitSignals quit, IFrameHook? hook, KioskWindow? kiosk)
{
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>Runs until the window is closed, a signal asks the game to end or the hook ends it.</summary>
    public void Run(WindowIcon.Png? icon, HostView view, Action? afterFirstFrame = null)
    {
        MainThread.Assert(nameof(Run));
        var faults = new FaultLog(context.Log, () => Environment.TickCount64 / 1000.0);
        var frames = new FrameStep(FrameSeconds);
        var clock = Stopwatch.StartNew();
        var turnStart = 0.0;
        var firstFrame = true;
        var slept = false;
        while (!quit.Requested && !input.QuitRequested && !RL.WindowShouldClose())
        {
            var maySleep = !(context.IsBusy || input.NeedsFrames || hook is { NeedsFrames: true } || kiosk is { NeedsFrames: true });
            if (maySleep)
            {
                RL.EnableEventWaiting();
            }
            else
            {
                RL.DisableEventWaiting();
            }

            frames.Begin(maySleep);
            var (width, height) = (RL.GetRenderWidth(), RL.GetRenderHeight());

            // What woke a sleep may be the window uncovered or refocused, which no input shows: only a
            // pointer move is known to need no frame when nothing changed. An uncovered window is also
            // heard as such where the system tells (X11), awake or not.
            if (firstFrame || input.Exposed || renderer.HasChanged(width, height) || (slept && !input.PointerMoved))
            {
                RL.BeginDrawing();
                renderer.Draw(width, height, context.Scheduler.PendingCount > 0);
                RL.EndDrawing();
            }
            else
            {
                // Nothing to show: the turn keeps the frame's pace (or sleeps) without presenting.
                if (!maySleep)
                {
                    RL.WaitTime(Math.Max(0, FrameSeconds - (clock.Elapsed.TotalSeconds - turnStart)));
                }

                RL.PollInputEvents();
            }

            if (firstFrame && !view.Uncapped)
            {
                // The frame rate is capped from the second frame on: with the cap, the first frame would
                // wait out a whole frame's time after it was shown.
                RL.SetTargetFPS(60);
            }

            if (hook != null && !hook.AfterFrame(view))
            {
                break;
            }

            if (firstFrame)
            {
                // The icon is not in the first picture; setting it after keeps it off the start-up path.
                firstFrame = false;
                if (icon != null)
                {
                    WindowIcon.Set(icon, context.Log);
                }

                afterFirstFrame?.Invoke();
            }

            var now = clock.Elapsed.TotalSeconds;
            var measured = now - turnStart;
            turnStart = now;
            slept = maySleep;
            try
            {
                context.Tick(frames.End(measured));
                kiosk?.Update();
                input.Update();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault in one press must not close the game in a child's hands: report it and play on.
                faults.Report(e);
            }
        }
    }
}
