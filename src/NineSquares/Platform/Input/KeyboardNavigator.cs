using System.Numerics;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Input;

/// <summary>
/// Plays the screen without a pointer. A focus moves over the buttons a click could reach now
/// (arrow keys by position, Tab by reading order); Space or Enter presses it, or starts holding a
/// button that must be held (<see cref="HoldPress"/>) until the key is let go. Shortcuts come from
/// the screen data: digits press the grid cells, Enter on the grid presses the confirm button that
/// is shown, V the voice button, Escape the first reachable "back" button. The focus is shown only
/// after a key: pointer input hides it, and the next movement or press key first shows it again
/// where it is. A view that names a focus button (a dialog) takes the focus there when it opens and
/// gives it back to the button that opened it when it closes. Every key ends in a button press, so
/// the game's rules are the same as with the mouse.
/// </summary>
public sealed class KeyboardNavigator
{
    private readonly Screen _screen;
    private readonly View[] _dialogs;
    private readonly Dictionary<View, Button?> _openers = new(ReferenceEqualityComparer.Instance);

    public KeyboardNavigator(Screen screen)
    {
        _screen = screen;
        _dialogs = _screen.DrawOrder.OfType<View>().Where(v => v.FocusName != null).ToArray();
        foreach (var d in _dialogs.Where(d => d.IsShown))
        {
            _openers[d] = null;
        }
    }

    /// <summary>The focused button, or null before the keyboard is first used.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Whether the focus ring is to be drawn: after a key, until the next pointer input.</summary>
    public bool IsFocusShown { get; private set; }

    /// <summary>The pointer (mouse or touch) was used: the focus stays where it is, unseen.</summary>
    public void PointerUsed() => IsFocusShown = false;

    /// <summary>Buttons that a click could reach now, in reading order (rows, then left to right).</summary>
    public IReadOnlyList<Button> Reachable()
    {
        // The screen gives them in drawing order; their place in it breaks ties below.
        var list = new List<(Button Button, int Order)>();
        foreach (var b in _screen.ReachableButtons())
        {
            list.Add((b, list.Count));
        }

        // Visual rows: sorted by their tops, a button joins the row when its middle lies above the
        // bottom of the row's first button (a tall grid cell and a small icon beside it share a row).
        // Within a row, left to right; the drawing order breaks ties, so Tab always walks the same way.
        list.Sort((a, b) => a.Button.ScreenRect.Y.CompareTo(b.Button.ScreenRect.Y) is var c && c != 0 ? c : a.Order.CompareTo(b.Order));
        var rows = new Dictionary<Button, int>(ReferenceEqualityComparer.Instance);
        var row = -1;
        var rowBottom = float.NegativeInfinity;
        foreach (var (b, _) in list)
        {
            if (Center(b).Y >= rowBottom)
            {
                row++;
                rowBottom = b.ScreenRect.Y + b.ScreenRect.Height;
            }

            rows[b] = row;
        }

        list.Sort((a, b) =>
        {
            var byRow = rows[a.Button].CompareTo(rows[b.Button]);
            if (byRow != 0)
            {
                return byRow;
            }

            var byX = Center(a.Button).X.CompareTo(Center(b.Button).X);
            return byX != 0 ? byX : a.Order.CompareTo(b.Order);
        });
        return list.ConvertAll(x => x.Button);
    }

    /// <summary>Handles one key going down; returns whether it did anything.</summary>
    public bool Handle(NavKey key)
    {
        FollowDialogs();
        var reachable = Reachable();
        if (reachable.Count == 0)
        {
            return false;
        }

        Repair(reachable);
        var shown = IsFocusShown && Focused != null;
        IsFocusShown = true;
        if (key is not (NavKey.Space or NavKey.Enter))
        {
            _screen.Holds.Release(HoldSource.Key);
        }

        var keys = _screen.Keys;
        switch (key)
        {
            case >= NavKey.Digit1 and <= NavKey.Digit9:
                var index = key - NavKey.Digit1;
                return index < keys.Cells.Count && PressNamed(keys.Cells[index], reachable, focus: true);
            case NavKey.Voice:
                return keys.Voice != null && PressNamed(keys.Voice, reachable, focus: false);
            case NavKey.Escape:
                return keys.Back.Any(name => PressNamed(name, reachable, focus: false));
            case NavKey.Enter or NavKey.Space:
                // Enter on the grid answers: it presses Check or Next, whichever is shown.
                var onGrid = !shown || keys.Cells.Contains(Focused!.Name);
                if (key == NavKey.Enter && onGrid && keys.Confirm.Any(name => PressNamed(name, reachable, focus: false)))
                {
                    return true;
                }

                if (!shown)
                {
                    Focused ??= reachable[0];
                    return true;
                }

                if (!_screen.Holds.Begin(Focused!, HoldSource.Key))
                {
                    Press(Focused!);
                }

                return true;
            case NavKey.Tab or NavKey.ShiftTab when Focused != null && !shown:
                // The first key after the pointer shows where the focus is before moving it.
                return true;
            case NavKey.Tab or NavKey.ShiftTab:
                var at = Focused == null ? -1 : IndexOf(reachable, Focused);
                var step = key == NavKey.Tab ? 1 : -1;
                Focused = at < 0 ? reachable[step > 0 ? 0 : reachable.Count - 1] : reachable[(at + step + reachable.Count) % reachable.Count];
                return true;
            default:
                Focused = Focused == null ? reachable[0] : shown ? Move(Focused, key, reachable) ?? Focused : Focused;
                return true;
        }
    }

    /// <summary>Handles a key going up: letting go of Space or Enter ends a hold before its time.</summary>
    public void Release(NavKey key)
    {
        if (key is NavKey.Space or NavKey.Enter)
        {
            _screen.Holds.Release(HoldSource.Key);
        }
    }

    /// <summary>After the screen changed, a focus on something now unreachable moves to the nearest reachable button.</summary>
    public void Repair()
    {
        FollowDialogs();

        // This runs every frame: only a focus that can no longer be reached costs a list of the others.
        if (Focused != null && !_screen.IsReachable(Focused))
        {
            Repair(Reachable());
        }
    }

    private void Repair(IReadOnlyList<Button> reachable)
    {
        if (Focused == null || IndexOf(reachable, Focused) >= 0)
        {
            return;
        }

        var from = Center(Focused);
        Focused = reachable.Count == 0 ? null : reachable.MinBy(b => Vector2.DistanceSquared(Center(b), from));
    }

    /// <summary>A dialog that has just opened takes the focus; one that has just closed gives it back.</summary>
    private void FollowDialogs()
    {
        foreach (var d in _dialogs)
        {
            var open = _openers.ContainsKey(d);
            if (d.IsShown && !open)
            {
                _openers[d] = _screen.Guard.LastPressed ?? Focused;
                if (_screen.TryFind<Button>(d.FocusName!) is { } first && _screen.IsReachable(first))
                {
                    Focused = first;
                }
            }
            else if (!d.IsShown && open)
            {
                var opener = _openers[d];
                _openers.Remove(d);
                if (opener != null && _screen.IsReachable(opener))
                {
                    Focused = opener;
                }
            }
        }
    }

    private bool PressNamed(string name, IReadOnlyList<Button> reachable, bool focus)
    {
        var b = reachable.FirstOrDefault(x => x.Name == name);
        if (b == null)
        {
            return false;
        }

        if (focus)
        {
            Focused = b;
        }

        Press(b);
        return true;
    }

    private void Press(Button b)
    {
        b.Press();
        Repair();
    }

    /// <summary>The nearest button in the key's direction, favouring those straight ahead.</summary>
    private static Button? Move(Button from, NavKey key, IReadOnlyList<Button> reachable)
    {
        var dir = key switch
        {
            NavKey.Up => new Vector2(0, -1),
            NavKey.Down => new Vector2(0, 1),
            NavKey.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var origin = Center(from);
        var fromRect = from.ScreenRect;
        var halfExtent = dir.X != 0 ? fromRect.Width / 2 : fromRect.Height / 2;
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in reachable)
        {
            if (ReferenceEquals(b, from))
            {
                continue;
            }

            var d = Center(b) - origin;
            // Only buttons whose middle lies beyond the focused button's edge: Up from a grid cell does
            // not jump to an icon that sits beside the grid at almost the same height.
            var along = Vector2.Dot(d, dir);
            if (along <= halfExtent)
            {
                continue;
            }

            var across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            var score = along + (across * 2.5f);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        return best;
    }

    private static int IndexOf(IReadOnlyList<Button> list, Button b)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], b))
            {
                return i;
            }
        }

        return -1;
    }

    private static Vector2 Center(UiObject o)
    {
        var r = o.ScreenRect;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }
}
