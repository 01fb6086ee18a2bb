using NineSquares.Platform.Timing;

namespace NineSquares.Platform.Ui;

/// <summary>What holds a button down: the mouse (a touch reaches the game as the mouse) or a key.</summary>
public enum HoldSource
{
    Mouse,
    Key,
}

/// <summary>
/// Presses a button that must be held (<see cref="Button.HoldSeconds"/>) once it has been held long
/// enough: a grown-ups' gate that a tap or a stray key does not open. Letting go early, or the button
/// leaving the screen, ends the hold without a press. One hold at a time; time comes from the game's clock.
/// </summary>
public sealed class HoldPress(Screen screen, IClock clock)
{
    private double _start;

    /// <summary>The button being held, or null.</summary>
    public Button? Held { get; private set; }

    public HoldSource Source { get; private set; }

    /// <summary>How far the hold has come: 0 when it starts (or nothing is held), 1 when it presses.</summary>
    public float Progress => Held == null ? 0 : (float)Math.Clamp((clock.Now - _start) / Held.HoldSeconds, 0, 1);

    /// <summary>Starts holding a button that must be held; returns false for any other button.</summary>
    public bool Begin(Button button, HoldSource source)
    {
        if (button.HoldSeconds <= 0 || !screen.IsReachable(button))
        {
            return false;
        }

        Held = button;
        Source = source;
        _start = clock.Now;
        return true;
    }

    /// <summary>Lets go: a hold from this source that has not pressed yet ends without a press.</summary>
    public void Release(HoldSource source)
    {
        if (Held != null && Source == source)
        {
            Held = null;
        }
    }

    /// <summary>Called as time moves on: presses the held button once its time is up.</summary>
    public void Update()
    {
        if (Held is not { } b)
        {
            return;
        }

        if (!screen.IsReachable(b))
        {
            Held = null;
            return;
        }

        // The same tolerance the scheduler gives its waits: frame steps add up to a hair under the time.
        if (clock.HasReached(_start + b.HoldSeconds))
        {
            Held = null;
            b.Activate();
        }
    }
}
