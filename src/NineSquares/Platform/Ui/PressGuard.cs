using NineSquares.Platform.Timing;

namespace NineSquares.Platform.Ui;

/// <summary>
/// Keeps a double tap from pressing two buttons. When a press makes another button reachable where
/// the pressed one lies (Next in place of Check, the grid under the start button), that button ignores
/// presses for <see cref="Seconds"/>: the second tap of a double tap lands on nothing. A button that
/// stays on screen takes every press.
/// </summary>
public sealed class PressGuard(Screen screen, IClock clock)
{
    /// <summary>How long a newly shown button ignores presses.</summary>
    public const double Seconds = 0.5;

    private readonly Dictionary<Button, double> _until = new(ReferenceEqualityComparer.Instance);

    /// <summary>The latest time any guard ends: the game's time only moves on, so this alone says whether one is on.</summary>
    private double _latestUntil = double.NegativeInfinity;

    /// <summary>The button pressed last (its handler ran), or null before the first press.</summary>
    public Button? LastPressed { get; private set; }

    /// <summary>
    /// True while some button ignores presses. The game's time runs only while frames are drawn, so
    /// the loop keeps drawing until the guard is over.
    /// </summary>
    public bool IsActive => !clock.HasReached(_latestUntil);

    /// <summary>True while the button ignores presses.</summary>
    public bool IsGuarded(Button button) => _until.TryGetValue(button, out var until) && !clock.HasReached(until);

    /// <summary>Seconds until the button takes presses again (0 when it does now).</summary>
    public double Remaining(Button button) => _until.TryGetValue(button, out var until) ? Math.Max(0, until - clock.Now) : 0;

    internal bool Press(Button button)
    {
        if (IsGuarded(button))
        {
            return false;
        }

        var area = button.ScreenRect;
        var before = new HashSet<Button>(screen.ReachableButtons(), ReferenceEqualityComparer.Instance);
        LastPressed = button;
        button.OnClick!();

        foreach (var b in _until.Where(p => clock.HasReached(p.Value)).Select(p => p.Key).ToList())
        {
            _until.Remove(b);
        }

        foreach (var b in screen.ReachableButtons())
        {
            if (!before.Contains(b) && Overlaps(b.ScreenRect, area))
            {
                var until = clock.Now + Seconds;
                _until[b] = until;
                _latestUntil = Math.Max(_latestUntil, until);
            }
        }

        return true;
    }

    private static bool Overlaps(LayoutRect a, LayoutRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
