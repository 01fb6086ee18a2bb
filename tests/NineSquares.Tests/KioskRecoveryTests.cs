using NineSquares.Platform.Raylib.Window;

namespace NineSquares.Tests;

/// <summary>
/// The kiosk's window put back whenever it stops being full, on a fake window that the test moves
/// out of fullscreen as a window manager's shortcut or a resize would, with the kiosk's own clock.
/// </summary>
public sealed class KioskRecoveryTests
{
    private readonly FakeSurface _window = new();
    private long _now = 1000;

    [Fact]
    public void Entering_takes_the_monitors_own_size_before_going_fullscreen_and_asks_the_window_manager()
    {
        var kiosk = new KioskWindow(_window, () => _now);
        kiosk.Enter();
        Assert.Equal(["size 1920x1080", "toggle", "ask the manager"], _window.Calls);
        kiosk.Update();
        Assert.False(kiosk.NeedsFrames, "full: the loop may sleep");
    }

    public static TheoryData<string, Action<FakeSurface>> Breaks => new()
    {
        { "moved off the monitor's corner", w => w.Covers = false },
        { "the window manager took it out of fullscreen", w => w.ManagerAgrees = false },
        { "GLFW's fullscreen left", w => w.Fullscreen = false },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_window_no_longer_full_keeps_frames_coming_and_is_put_back_once_the_manager_had_time(string what, Action<FakeSurface> breakIt)
    {
        ArgumentNullException.ThrowIfNull(breakIt);
        var kiosk = new KioskWindow(_window, () => _now);
        kiosk.Enter();
        _window.Calls.Clear();

        breakIt(_window);
        _now += 100;
        kiosk.Update();
        Assert.True(kiosk.NeedsFrames, what);
        Assert.Empty(_window.Calls); // the last request is too recent to ask again

        _now += 400;
        var leaveFirst = _window.Fullscreen ? new[] { "toggle" } : [];
        kiosk.Update();
        Assert.Equal([.. leaveFirst, "size 1920x1080", "toggle", "ask the manager"], _window.Calls);

        _window.Repair();
        kiosk.Update();
        Assert.False(kiosk.NeedsFrames, $"{what}: back");
    }

    /// <summary>A window that does what it is told and can be broken from outside.</summary>
    public sealed class FakeSurface : KioskWindow.ISurface
    {
        public List<string> Calls { get; } = [];

        public bool Fullscreen { get; set; }

        public bool Covers { get; set; } = true;

        public bool ManagerAgrees { get; set; } = true;

        public (int Width, int Height) MonitorSize => (1920, 1080);

        public bool IsFullscreen => Fullscreen;

        public bool CoversMonitor => Covers;

        public void SetSize(int width, int height) => Calls.Add($"size {width}x{height}");

        public void ToggleFullscreen()
        {
            Calls.Add("toggle");
            Fullscreen = !Fullscreen;
        }

        public void RequestFullscreen() => Calls.Add("ask the manager");

        public void Repair() => (Fullscreen, Covers, ManagerAgrees) = (true, true, true);
    }
}
