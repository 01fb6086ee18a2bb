using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Input;

/// <summary>
/// What the pointer and the keyboard are doing to the screen: the button under the pointer, the one it
/// went down on, and the one with the keyboard focus. A window backend feeds it its events (pointer
/// positions in layout units) and reads it to draw feedback; what an event means is decided here. A
/// click counts when the pointer comes up over the button it went down on, as desktop buttons do; a
/// button that must be held is held with the pointer (or a key, through <see cref="Navigator"/>).
/// </summary>
public sealed class ScreenInput
{
    private readonly Screen _screen;

    /// <summary>The primary button is down, as the system's events tell (<see cref="Apply"/>).</summary>
    private bool _down;

    public ScreenInput(Screen screen)
    {
        _screen = screen;
        Navigator = new KeyboardNavigator(screen);
    }

    /// <summary>The keyboard focus and what the keys do with it.</summary>
    public KeyboardNavigator Navigator { get; }

    /// <summary>The button the pointer is over (one a press would reach), or null.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button the pointer went down on and has not come up from yet, or null.</summary>
    public Button? Pressed { get; private set; }

    /// <summary>The button that shows the focus ring: the focused one after a key, null after pointer input.</summary>
    public Button? Focused => Navigator.IsFocusShown ? Navigator.Focused : null;

    /// <summary>
    /// One event of the system's report, in canvas units: the pointer is where it happened, then went
    /// down or up there. A second press before a release, or a release without a press, is not a new
    /// one (one finger reported twice): it only moves the pointer.
    /// </summary>
    public void Apply(PointerEvent e)
    {
        PointerAt(e.X, e.Y);
        if (e.Action == PointerAction.Down && !_down)
        {
            _down = true;
            PointerDown();
        }
        else if (e.Action == PointerAction.Up && _down)
        {
            _down = false;
            PointerUp();
        }
    }

    /// <summary>The pointer is at this canvas point. A hold ends when the pointer slides off the held button.</summary>
    public void PointerAt(float x, float y)
    {
        Hovered = _screen.HitTest(x, y);
        var holds = _screen.Holds;
        if (holds is { Held: { } held, Source: HoldSource.Mouse } && !ReferenceEquals(held, Hovered))
        {
            holds.Release(HoldSource.Mouse);
        }
    }

    /// <summary>The pointer went down where it last was.</summary>
    public void PointerDown()
    {
        Pressed = Hovered;
        Navigator.PointerUsed();
        if (Hovered != null)
        {
            _screen.Holds.Begin(Hovered, HoldSource.Mouse);
        }
    }

    /// <summary>The pointer came up where it last was: the button it went down on is pressed if it is still there.</summary>
    public void PointerUp()
    {
        _screen.Holds.Release(HoldSource.Mouse);
        var pressed = Pressed;
        Pressed = null;
        if (pressed != null && ReferenceEquals(pressed, Hovered))
        {
            pressed.Press();
            Navigator.Repair();
        }
    }
}
