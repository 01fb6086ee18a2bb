using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The window loop in the real window: with nothing to do its thread sleeps in the kernel's poll
/// (on X11 on its own sleep, which a signal can end), an input wakes it for a turn or two, and it
/// goes back to sleep. The loop's turns are counted by the developer host's frame trace.
/// </summary>
[Trait("Category", "Window")]
public sealed class WindowLoopWindowTests
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(20);

    [Fact]
    public void Idle_the_loop_sleeps_in_poll_and_a_move_over_the_background_wakes_it_for_a_turn_or_two()
    {
        using var session = WindowSession.StartDisplay();
        session.StartTracedGame();
        session.WaitForStill("the start view");
        var pid = session.Game!.Id;

        // The game's Main, and so the window, runs on the process's first thread.
        int Asleep()
        {
            var mark = session.TraceMark;
            var wchan = File.ReadAllText($"/proc/{pid}/task/{pid}/wchan");
            return wchan == "do_sys_poll" && mark == session.TraceMark ? mark : -1;
        }

        var before = 0;
        WindowSession.WaitFor(() => (before = Asleep()) >= 0, Answer, "the window's thread asleep in poll");

        // A move over a bare spot changes nothing on screen: the loop wakes, takes its turn, sleeps.
        session.Run("xdotool", "mousemove", "40", "790");
        WindowSession.WaitFor(() => session.TraceMark > before, Answer, "the move to wake the loop");
        var after = 0;
        WindowSession.WaitFor(() => (after = Asleep()) >= 0, Answer, "the window's thread asleep again");
        Assert.InRange(after - before, 1, 3);
        Assert.Equal(0, session.StopGame());
    }
}
