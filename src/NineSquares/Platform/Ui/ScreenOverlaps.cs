namespace NineSquares.Platform.Ui;

/// <summary>
/// Finds drawn objects that the screen data places over one another: a switch on a line of text, a
/// button under a label. Within each top-level view (one screen the child sees, the others covered or
/// hidden), every two drawn objects are compared in one arrangement unless one is inside the other in the
/// tree (a button's own text), either starts hidden (Next, which takes Check's place), or one is drawn on
/// a picture or view wholly under it (the cells on the board). A picture is where its image is drawn, in
/// its own shape; touching edges are no overlap.
/// </summary>
public static class ScreenOverlaps
{
    /// <summary>Every pair of drawn objects that overlap in the arrangement of this index, by name.</summary>
    public static IReadOnlyList<(UiObject First, UiObject Second)> Find(Screen screen, int arrangement)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var found = new List<(UiObject, UiObject)>();
        foreach (var root in screen.Roots)
        {
            var drawn = root.SelfAndDescendants().Skip(1).Where(o => IsDrawn(o) && StartsShownWithin(o, root)).ToArray();
            for (var i = 0; i < drawn.Length; i++)
            {
                for (var j = i + 1; j < drawn.Length; j++)
                {
                    var (a, b) = (drawn[i], drawn[j]);
                    var (ra, rb) = (Drawn(a, arrangement), Drawn(b, arrangement));
                    if (!b.SelfAndAncestors().Contains(a) && Overlap(ra, rb) && !(a is Picture or View && Inside(rb, ra)))
                    {
                        found.Add((a, b));
                    }
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Where the object draws: its rectangle, but for a picture the area its image fills, kept to its own
    /// shape as the window draws it (the board's picture is taller than its square, for its shadow).
    /// </summary>
    public static LayoutRect Drawn(UiObject o, int arrangement)
    {
        ArgumentNullException.ThrowIfNull(o);
        var r = o.ScreenRectIn(arrangement);
        if (o is not Picture { Image: { Width: > 0, Height: > 0 } image } p)
        {
            return r;
        }

        r = new LayoutRect(r.X + (r.Width * p.Padding), r.Y + (r.Height * p.Padding), r.Width * (1 - (2 * p.Padding)), r.Height * (1 - (2 * p.Padding)));
        var s = Math.Min(r.Width / image.Width, r.Height / image.Height);
        var (w, h) = (image.Width * s, image.Height * s);
        return new LayoutRect(r.X + ((r.Width - w) / 2), r.Y + ((r.Height - h) / 2), w, h);
    }

    private static bool IsDrawn(UiObject o) => o switch
    {
        View v => v.Fill != null || v.Background != null,
        Panel p => p.Background != null,
        EffectView => false,
        _ => true,
    };

    private static bool StartsShownWithin(UiObject o, UiObject root) =>
        o.SelfAndAncestors().TakeWhile(a => !ReferenceEquals(a, root)).All(a => a.Visible);

    private static bool Overlap(LayoutRect a, LayoutRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static bool Inside(LayoutRect inner, LayoutRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;
}
