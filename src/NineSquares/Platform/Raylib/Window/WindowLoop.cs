using System.Diagnostics;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Raylib.Drawing;
using NineSquares.Platform.Raylib.Input;
using NineSquares.Platform.Raylib.X11;
using NineSquares.Platform.Timing;

namespace NineSquares.Platform.Raylib.Window;

/// <summary>
/// The frame loop: draws, then moves the game's time on and turns input into presses. A frame is drawn
/// only when something visible changed (<see cref="Renderer.HasChanged"/>): a pointer move that changes
/// no hover, or a press guard that only waits, draws nothing. While nothing moves it sleeps until the
/// next input event (or a quit signal), so an idle game costs no CPU; the turn after such a sleep moves
/// the game on by one frame (<see cref="FrameStep"/>). On X11 it sleeps in <paramref name="wake"/>,
/// which a signal can end; elsewhere in GLFW's own wait.
/// </summary>
internal sealed class WindowLoop(Engine context, Renderer renderer, WindowInput input, QuitSignals quit, IFrameHook? hook, KioskWindow? kiosk, WindowWake? wake)
{
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>How long a frame may wait for its pictures and fonts before it is drawn with whatever is there.</summary>
    private const double LongestWaitSeconds = 0.5;

    /// <summary>
    /// What a turn that waits for pictures or uploads them leaves of its frame for the rest of its work
    /// (input, the game's step) and for the delays of a busy machine: an upload now and then waits a few
    /// milliseconds for the kernel's lock on the address space while workers decode. It waits half a
    /// frame at most: pictures that come in the meantime are uploaded at once, and the turn after goes on
    /// waiting if it must.
    /// </summary>
    private const double WaitSlackSeconds = 0.004;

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
        var owed = false;
        double? owedSince = null;

        // What drawing a whole scene costs here, as last measured (it fades slowly when it gets cheaper): a
        // turn uploads pictures and fonts only while that much of its frame is left, so a turn that uploads
        // and then draws still fits in one frame. Whatever does not fit is uploaded in a waiting turn.
        var wholeDraw = 0.0;
        bool MayUpload() => clock.Elapsed.TotalSeconds - turnStart + wholeDraw <= FrameSeconds - WaitSlackSeconds;
        while (!quit.Requested && !input.QuitRequested && !RL.WindowShouldClose())
        {
            var maySleep = !(owed || context.IsBusy || input.NeedsFrames || hook is { NeedsFrames: true } || kiosk is { NeedsFrames: true });
            if (maySleep && wake == null)
            {
                RL.EnableEventWaiting();
            }
            else
            {
                RL.DisableEventWaiting();
            }

            frames.Begin(maySleep);
            var sleptHere = false;
            var (width, height) = (RL.GetRenderWidth(), RL.GetRenderHeight());

            // What woke a sleep may be the window uncovered or refocused, which no input shows: only a
            // pointer move is known to need no frame when nothing changed. An uncovered window is also
            // heard as such where the system tells (X11), awake or not.
            owed |= firstFrame || input.Exposed || renderer.HasChanged(width, height) || (slept && !input.PointerMoved);

            // A frame whose pictures or fonts are not yet decoded is not drawn half: the last one stays up
            // while workers make them (a new puzzle's, side by side), and this turn waits for them, half a
            // frame at most, uploading each as it comes. Should they take far longer, the frame is drawn
            // as it comes.
            if (owed)
            {
                owedSince ??= clock.Elapsed.TotalSeconds;
            }

            view.FrameWaiting = owed && !firstFrame && clock.Elapsed.TotalSeconds - owedSince < LongestWaitSeconds && !renderer.Ready(width, height, MayUpload);
            if (view.FrameWaiting)
            {
                if (maySleep)
                {
                    RL.DisableEventWaiting();
                    maySleep = false;
                }

                var left = Math.Min(FrameSeconds / 2, FrameSeconds - WaitSlackSeconds - (clock.Elapsed.TotalSeconds - turnStart));
                renderer.WaitUntilReady(width, height, TimeSpan.FromSeconds(Math.Max(0, left)));
                RL.PollInputEvents();
            }
            else if (owed)
            {
                var drawStart = clock.Elapsed.TotalSeconds;
                RL.BeginDrawing();
                renderer.Draw(width, height, context.Scheduler.PendingCount > 0);
                RL.EndDrawing();
                if (renderer.LastDrawWasWhole && !firstFrame)
                {
                    // The first frame uploads everything it draws: it says nothing of a frame's own cost.
                    wholeDraw = Math.Max(clock.Elapsed.TotalSeconds - drawStart, wholeDraw * 0.9);
                }
                owed = false;
                owedSince = null;
            }
            else
            {
                // Nothing to show: the turn keeps the frame's pace (or sleeps) without presenting. An
                // uncapped run (a benchmark's) keeps no pace, so each turn takes what its work takes.
                // A turn that draws does not sleep in its own wait: the one after it does.
                if (!maySleep && !view.Uncapped)
                {
                    RL.WaitTime(Math.Max(0, FrameSeconds - (clock.Elapsed.TotalSeconds - turnStart)));
                }
                else if (maySleep && wake != null)
                {
                    wake.Sleep();
                    sleptHere = true;
                }

                RL.PollInputEvents();
            }

            if (firstFrame && !view.Uncapped)
            {
                // The frame rate is capped from the second frame on: with the cap, the first frame would
                // wait out a whole frame's time after it was shown.
                RL.SetTargetFPS(60);
            }

            // The turn's time is taken here, so that what a hook does after a frame counts in the next one's.
            var now = clock.Elapsed.TotalSeconds;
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

            var measured = now - turnStart;
            turnStart = now;
            slept = wake == null ? maySleep : sleptHere;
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
