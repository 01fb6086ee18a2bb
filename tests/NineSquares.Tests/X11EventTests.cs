using System.Numerics;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Input;
using NineSquares.Platform.Raylib.X11;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// What the game makes of the X events its window's connection reads, from recorded streams of the
/// bytes the server sends: each decoded as the live tap decodes it (<see cref="X11Events"/>) and fed to
/// the game's input model as the window backend feeds it, one frame's events at a time. The window is
/// taken at 1280×800, where a window pixel is a canvas unit. No touch screen exists here: a finger is
/// recorded as the server's pointer emulation sends it to a client that did not ask for touches.
/// </summary>
public sealed class X11EventTests
{
    /// <summary>A bare spot of background, below the language buttons.</summary>
    private static readonly (int X, int Y) Background = (100, 750);

    public static TheoryData<string, byte[], string, PointerAction, int, int> Events => new()
    {
        { "a move", XWire.Motion(640, 400), "Pointer", PointerAction.Move, 640, 400 },
        { "a move while the button is down", XWire.Motion(10, 20, XWire.Button1Mask), "Pointer", PointerAction.Move, 10, 20 },
        { "the left button down", XWire.Press(641, 402), "Pointer", PointerAction.Down, 641, 402 },
        { "the left button up", XWire.Release(643, 405), "Pointer", PointerAction.Up, 643, 405 },
        { "a drag left of and above the window", XWire.Motion(-12, -3, XWire.Button1Mask), "Pointer", PointerAction.Move, -12, -3 },
        { "the right button", XWire.Press(640, 400, button: 3), "None", default, 0, 0 },
        { "the wheel", XWire.Press(640, 400, button: 4), "None", default, 0, 0 },
        { "Alt held: the window manager's press", XWire.Press(640, 400, state: XWire.AltMask), "None", default, 0, 0 },
        { "Super held: the window manager's press", XWire.Press(640, 400, state: XWire.SuperMask), "None", default, 0, 0 },
        { "a release with Alt held still ends a press", XWire.Release(640, 400, state: XWire.Button1Mask | XWire.AltMask), "Pointer", PointerAction.Up, 640, 400 },
        { "a press another client made up", XWire.Sent(XWire.Press(640, 400)), "None", default, 0, 0 },
        { "an uncovered part of the window", XWire.Exposed(0, 0, 200, 100), "Exposed", default, 0, 0 },
        { "an XInput2 touch", XWire.XInput2(131, 18, 640, 400), "None", default, 0, 0 },
        { "a cut-off event", XWire.Press(640, 400)[..20], "None", default, 0, 0 },
        { "the window unmapped (show desktop, minimised)", XWire.About(18), "Standing", default, 0, 0 },
        { "the window mapped", XWire.About(19), "Standing", default, 0, 0 },
        { "the focus gone", XWire.About(10), "Standing", default, 0, 0 },
        { "the focus come", XWire.About(9), "Standing", default, 0, 0 },
        { "a property changed (the state, the desktop, the active window)", XWire.About(28), "Standing", default, 0, 0 },
        { "moved or resized", XWire.About(22), "Standing", default, 0, 0 },
        { "the window manager's own ConfigureNotify, sent", XWire.Sent(XWire.About(22)), "Standing", default, 0, 0 },
        { "a key press is no window event", XWire.About(2), "None", default, 0, 0 },
    };

    [Fact]
    public void A_property_change_carries_the_servers_time_for_the_next_activation_request()
    {
        var wire = XWire.About(28);
        BitConverter.GetBytes(123456789u).CopyTo(wire, 12);
        var e = X11Events.Decode(wire);
        Assert.Equal(X11Events.Kind.Standing, e.Kind);
        Assert.Equal(123456789u, e.Time);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Visibility_says_whether_another_window_covers_the_game(byte state, bool covered)
    {
        var e = X11Events.Decode(XWire.Visibility(state));
        Assert.Equal(X11Events.Kind.Visibility, e.Kind);
        Assert.Equal(covered, e.Covered);
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_decodes_from_its_bytes_alone(string what, byte[] wire, string kind, PointerAction action, int x, int y)
    {
        var e = X11Events.Decode(wire);
        Assert.True(kind == e.Kind.ToString(), $"{what}: {e.Kind}");
        if (e.Kind == X11Events.Kind.Pointer)
        {
            Assert.Equal(new PointerEvent(action, x, y), e.Pointer);
        }
    }

    [Fact]
    public void An_instant_click_counts_where_it_was_made_though_the_pointer_is_elsewhere_when_the_frame_reads_it()
    {
        var game = TestGame.Boot(seed: 3);
        var window = new Window(game);
        var (sx, sy) = window.Centre("buttonStart");

        // One frame's events: down and up on Start, then away, before the game reads any of them.
        window.Frame(XWire.Motion(sx, sy), XWire.Press(sx, sy), XWire.Release(sx, sy), XWire.Motion(Background.X, Background.Y, 0));
        Assert.False(game.Find<View>("startView").IsShown, "the click on Start opened the play screen");
        Assert.Null(game.Engine.Input.Hovered);
    }

    [Fact]
    public void A_press_made_off_a_button_is_not_its_click_though_the_release_is_over_it()
    {
        var game = TestGame.Boot(seed: 3);
        var window = new Window(game);
        var (sx, sy) = window.Centre("buttonStart");
        window.Frame(XWire.Motion(Background.X, Background.Y), XWire.Press(Background.X, Background.Y), XWire.Motion(sx, sy, XWire.Button1Mask), XWire.Release(sx, sy));
        Assert.True(game.Find<View>("startView").IsShown);
    }

    [Fact]
    public void Presses_the_window_manager_or_another_client_would_make_press_nothing()
    {
        var game = TestGame.Boot(seed: 3);
        var window = new Window(game);
        var (sx, sy) = window.Centre("buttonStart");
        window.Frame(XWire.Motion(sx, sy), XWire.Press(sx, sy, state: XWire.AltMask), XWire.Release(sx, sy, state: XWire.Button1Mask | XWire.AltMask));
        window.Frame(XWire.Sent(XWire.Press(sx, sy)), XWire.Sent(XWire.Release(sx, sy)));
        Assert.True(game.Find<View>("startView").IsShown);
    }

    [Fact]
    public void A_tap_selects_a_cell_once()
    {
        var game = OnAPuzzle();
        var window = new Window(game);
        var (x, y) = window.Centre("button4");
        window.Frame(Tap(x, y));
        Assert.True(game.Main.isSelected(4), "the tap selected the cell");
        Assert.Equal(1, Enumerable.Range(0, 9).Count(game.Main.isSelected));
    }

    [Fact]
    public void A_double_tap_two_tenths_of_a_second_apart_toggles_the_cell_twice()
    {
        var game = OnAPuzzle();
        var window = new Window(game);
        var (x, y) = window.Centre("button4");
        window.Frame(Tap(x, y));
        Assert.True(game.Main.isSelected(4), "the first tap selected the cell");
        game.Advance(0.2);
        window.Frame(Tap(x + 3, y - 2));
        Assert.False(game.Main.isSelected(4), "the second tap took the selection off again");
    }

    public static TheoryData<string, string> HeldButtons => new()
    {
        // the button that must be held, and what shows that it was
        { "buttonOpenSettings", "the settings" },
        { "privacyPolicyButton", "the privacy policy" },
    };

    [Theory]
    [MemberData(nameof(HeldButtons))]
    public void A_touch_held_its_time_on_a_button_that_must_be_held_presses_it_once_though_the_finger_trembles(string name, string what)
    {
        var game = TestGame.Boot(seed: 3);
        var window = new Window(game);
        var button = game.Find<Button>(name);
        var (x, y) = window.Centre(name);
        bool Pressed() => name == "buttonOpenSettings" ? game.Find<View>("settingsView").IsShown : game.Browser.Opened.Count > 0;

        Assert.Equal(2, button.HoldSeconds);
        window.Frame(XWire.XInput2(131, XWire.TouchBegin, x, y), XWire.Motion(x, y), XWire.Press(x, y));
        for (var t = 0.0; t < button.HoldSeconds + 0.2; t += 0.25)
        {
            // A finger never lies quite still: the server sends the small moves while it is down, and
            // to a client that asked for touches the touch's own updates beside them.
            Assert.True(t > button.HoldSeconds - 0.5 || !Pressed(), $"{what} opened after {t:0.00} s");
            var (dx, dy) = (((int)(t * 4) % 3) - 1, 1);
            window.Frame(XWire.XInput2(131, XWire.TouchUpdate, x + dx, y + dy), XWire.Motion(x + dx, y + dy, XWire.Button1Mask));
            game.Advance(0.25);
        }

        Assert.True(Pressed(), $"{what} opened while the finger was still down");
        window.Frame(XWire.XInput2(131, XWire.TouchEnd, x, y + 1), XWire.Release(x, y + 1));
        game.Advance(0.5);
        if (name == "privacyPolicyButton")
        {
            Assert.Single(game.Browser.Opened);
        }
    }

    [Fact]
    public void A_touch_held_for_less_than_its_time_presses_nothing()
    {
        var game = TestGame.Boot(seed: 3);
        var window = new Window(game);
        var gear = game.Find<Button>("buttonOpenSettings");
        var (x, y) = window.Centre(gear.Name);
        window.Frame(XWire.Motion(x, y), XWire.Press(x, y));
        game.Advance(gear.HoldSeconds / 2);
        window.Frame(XWire.Release(x, y));
        game.Advance(gear.HoldSeconds);
        Assert.False(game.Find<View>("settingsView").IsShown);
    }

    [Fact]
    public void A_touch_that_also_arrives_as_XInput2_touch_events_and_as_a_doubled_click_counts_once()
    {
        var game = OnAPuzzle();
        var window = new Window(game);
        var (x, y) = window.Centre("button4");

        // A client that asked for touches would get the touch itself beside the click made of it; the
        // same finger reported twice by a driver sends the press twice. Either way: one tap.
        window.Frame(XWire.XInput2(131, XWire.TouchBegin, x, y), XWire.Motion(x, y), XWire.Press(x, y), XWire.XInput2(131, XWire.TouchEnd, x, y), XWire.Release(x, y));
        Assert.True(game.Main.isSelected(4), "the touch selected the cell");
        game.Advance(0.6);
        window.Frame(XWire.Motion(x, y), XWire.Press(x, y), XWire.Press(x, y), XWire.Release(x, y), XWire.Release(x, y));
        Assert.False(game.Main.isSelected(4), "the doubled click toggled the cell once");
    }

    /// <summary>A finger's tap as the server's pointer emulation sends it: to the touch, down, up, all at once.</summary>
    private static byte[][] Tap(int x, int y) => [XWire.Motion(x, y), XWire.Press(x, y), XWire.Release(x, y)];

    /// <summary>A puzzle shown, its cells past their double-tap guard and nothing selected.</summary>
    private static TestGame OnAPuzzle()
    {
        var game = TestGame.Boot(seed: 3);
        game.Press("buttonStart");
        game.Advance(PressGuard.Seconds + 0.1);
        for (var k = 0; k < 9; k++)
        {
            Assert.False(game.Main.isSelected(k));
        }

        return game;
    }

    /// <summary>
    /// The game's window at 1920×1080 as the X server reports it: each recorded event decoded as the
    /// tap decodes it, given to the window backend's own feed of the pointer (<see cref="ReportedPointer"/>)
    /// with the canvas scaled 1.35 and centred between two bands, as the renderer maps it there.
    /// </summary>
    private sealed class Window
    {
        public static readonly (int X, int Y) Offset = (96, 0);
        private const float Scale = 1.35f;
        private readonly TestGame _game;
        private readonly WindowReport _report = new();
        private readonly ReportedPointer _pointer;

        public Window(TestGame game)
        {
            _game = game;
            _pointer = new ReportedPointer(_report, game.Engine.Input, p => (p - new Vector2(Offset.X, Offset.Y)) / Scale);
        }

        /// <summary>One frame's events, read by the connection before the frame takes them, then the frame's time.</summary>
        public void Frame(params byte[][] stream)
        {
            foreach (var wire in stream)
            {
                var e = X11Events.Decode(wire);
                if (e.Kind == X11Events.Kind.Pointer)
                {
                    _report.Pointer.Add(e.Pointer);
                }

                _report.Exposed |= e.Kind == X11Events.Kind.Exposed;
            }

            _pointer.Update();
            _game.Advance(1.0 / 60);
        }

        /// <summary>The centre of a named object, in window pixels.</summary>
        public (int X, int Y) Centre(string name)
        {
            var r = _game.Find<UiObject>(name).ScreenRect;
            return ((int)(Offset.X + ((r.X + (r.Width / 2)) * Scale)), (int)(Offset.Y + ((r.Y + (r.Height / 2)) * Scale)));
        }
    }
}
