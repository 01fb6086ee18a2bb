using NineSquares.Platform.Raylib.Window;

namespace NineSquares.Tests;

/// <summary>
/// The kiosk's window put back whenever it stops being full, shown, in front and focused, on a fake
/// window that the test breaks from outside as a window manager's shortcut, a resize or another
/// program would, with the kiosk's own clock.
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

    public static TheoryData<string, Action<FakeSurface>, string[]> Breaks => new()
    {
        { "moved off the monitor's corner", w => w.Covers = false, ["size 1920x1080", "toggle", "ask the manager"] },
        { "the window manager took it out of fullscreen", w => w.Says(w.Placement with { Fullscreen = false }), ["size 1920x1080", "toggle", "ask the manager"] },
        { "GLFW's fullscreen left", w => w.Fullscreen = false, ["size 1920x1080", "toggle", "ask the manager"] },
        { "shown no more (show desktop)", w => w.Says(w.Placement with { Shown = false, Focused = false }), ["ask the manager", "to the front"] },
        { "left on another desktop", w => w.Says(w.Placement with { OnCurrentDesktop = false, Focused = false }), ["ask the manager", "to the front"] },
        { "sent to one desktop alone", w => w.Says(w.Placement with { OnEveryDesktop = false }), ["ask the manager"] },
        { "no longer above the others", w => w.Says(w.Placement with { Above = false }), ["ask the manager"] },
        { "another window took the focus", w => w.Says(w.Placement with { Focused = false }), ["ask the manager", "to the front"] },
        { "another window covers it", w => w.Says(w.Placement with { Covered = true }), ["ask the manager", "to the front"] },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_window_out_of_place_keeps_frames_coming_and_is_put_back_once_the_manager_had_time(string what, Action<FakeSurface> breakIt, string[] repair)
    {
        ArgumentNullException.ThrowIfNull(breakIt);
        var kiosk = new KioskWindow(_window, () => _now);
        kiosk.Enter();
        _window.Calls.Clear();

        breakIt(_window);
        _now += 100;
        kiosk.Update();
        Assert.True(kiosk.NeedsFrames, what);
        Assert.DoesNotContain(_window.Calls, c => c != "read"); // the last request is too recent to ask again

        _now += KioskWindow.RetryMilliseconds;
        _window.Calls.Clear();
        var leaveFirst = _window.Fullscreen && repair[0] == "size 1920x1080" ? new[] { "toggle" } : [];
        kiosk.Update();
        Assert.Equal([.. leaveFirst, .. repair], _window.Calls.Where(c => c != "read"));

        _window.Repair();
        kiosk.Update();
        Assert.False(kiosk.NeedsFrames, $"{what}: back");
    }

    [Fact]
    public void The_window_manager_is_asked_only_when_an_event_says_something_changed()
    {
        var kiosk = new KioskWindow(_window, () => _now);
        kiosk.Enter();

        // The first look, once the window manager had time to answer the request to enter.
        _now += KioskWindow.RetryMilliseconds;
        kiosk.Update();
        Assert.Equal(["size 1920x1080", "toggle", "ask the manager", "read"], _window.Calls);
        _window.Calls.Clear();
        for (var frame = 0; frame < 100; frame++)
        {
            _now += 16;
            kiosk.Update();
        }

        Assert.Empty(_window.Calls);

        // The window shown, in front and focused after an event: one look, nothing to do.
        _window.Says(_window.Placement);
        kiosk.Update();
        Assert.Equal(["read"], _window.Calls);
        Assert.False(kiosk.NeedsFrames);
    }

    [Fact]
    public void A_hidden_window_is_brought_back_at_the_first_event_that_says_so()
    {
        var kiosk = new KioskWindow(_window, () => _now);
        kiosk.Enter();
        _now += 5000;
        kiosk.Update();
        _window.Calls.Clear();

        _window.Says(_window.Placement with { Shown = false, Focused = false });
        kiosk.Update();
        Assert.Equal(["read", "ask the manager", "to the front"], _window.Calls);
    }

    [Fact]
    public void A_window_manager_that_keeps_undoing_the_repair_is_asked_less_often_not_at_the_frame_rate()
    {
        var kiosk = new KioskWindow(_window, () => _now);
        kiosk.Enter();
        kiosk.Update();
        var asked = new List<long>();
        var start = _now;

        // Ten seconds of a window manager that takes the focus away again at once, every frame.
        while (_now - start < 10_000)
        {
            _now += 16;
            _window.Calls.Clear();
            _window.Says(_window.Placement with { Focused = false });
            kiosk.Update();
            if (_window.Calls.Contains("to the front"))
            {
                asked.Add(_now - start);
            }
        }

        var gaps = asked.Zip(asked.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(gaps, g => Assert.True(g >= KioskWindow.RetryMilliseconds, $"asked again after {g} ms"));
        Assert.True(asked.Count <= KioskWindow.RepairsBeforeSlowing + (10_000 / KioskWindow.SlowRetryMilliseconds), $"asked {asked.Count} times in 10 s");
        Assert.True(kiosk.NeedsFrames, "still out of place: the loop keeps turning");

        // Once the fight is over and some seconds have passed, a new break is repaired quickly again.
        _window.Repair();
        _now += KioskWindow.RecentMilliseconds + 1;
        kiosk.Update();
        Assert.False(kiosk.NeedsFrames);
        _window.Calls.Clear();
        _window.Says(_window.Placement with { Shown = false });
        kiosk.Update();
        Assert.Contains("to the front", _window.Calls);
    }

    /// <summary>A window that does what it is told and can be broken from outside.</summary>
    public sealed class FakeSurface : KioskWindow.ISurface
    {
        private bool _changed;

        public List<string> Calls { get; } = [];

        public bool Fullscreen { get; set; }

        public bool Covers { get; set; } = true;

        /// <summary>What the window manager says of the window when asked.</summary>
        internal KioskWindow.Placement Placement { get; private set; } = KioskWindow.Placement.Right;

        public (int Width, int Height) MonitorSize => (1920, 1080);

        public bool IsFullscreen => Fullscreen;

        public bool CoversMonitor => Covers;

        /// <summary>The window manager changes its view of the window, and an event says something changed.</summary>
        internal void Says(KioskWindow.Placement placement) => (Placement, _changed) = (placement, true);

        public bool TakeChanged()
        {
            var changed = _changed;
            _changed = false;
            return changed;
        }

        KioskWindow.Placement KioskWindow.ISurface.Read()
        {
            Calls.Add("read");
            return Placement;
        }

        public void SetSize(int width, int height) => Calls.Add($"size {width}x{height}");

        public void ToggleFullscreen()
        {
            Calls.Add("toggle");
            Fullscreen = !Fullscreen;
        }

        public void RequestFullscreen() => Calls.Add("ask the manager");

        public void BringToFront() => Calls.Add("to the front");

        public void Repair()
        {
            (Fullscreen, Covers) = (true, true);
            Says(KioskWindow.Placement.Right);
        }
    }
}
