namespace NineSquares.Platform.Ui;

/// <summary>
/// Lays out labels' texts with a font's measures and keeps each layout until the label's text, box or
/// size group changes, so a frame only places what was laid out once. A size group's one size is kept
/// per box and weight; finding it fits every text of the group (a lesson's question lines, a few
/// milliseconds), which <see cref="Ready"/> starts on a worker so the window's thread need not.
/// </summary>
/// <param name="unitWidth">A text's width at font size 1 in the regular (false) or bold (true) weight (the window's thread).</param>
/// <param name="metrics">The metrics of the regular (false) or bold (true) weight, for the arrows and for fitting a group on a worker (safe on any thread).</param>
/// <param name="breaks">Where the game's languages let a line break.</param>
public sealed class LabelLayouts(Func<string, bool, float> unitWidth, Func<bool, FontMetrics> metrics, LineBreaks breaks)
{
    private readonly Dictionary<Label, (string Text, float W, float H, IReadOnlyList<string>? Group, LaidOutLabel Layout)> _layouts = [];

    private readonly Dictionary<(IReadOnlyList<string> Group, float W, float H, bool Bold), Task<float>> _groupSizes = [];

    /// <summary>
    /// True when the label's layout can be had at once: it is laid out already, it has no size group, or
    /// its group's size is known. Otherwise finding that size is started on a worker (once) and this is false.
    /// </summary>
    public bool Ready(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        return IsCurrent(label, out _) || label.SizeGroup is not { Count: > 0 } group || GroupSize(label, group).IsCompleted;
    }

    /// <summary>The size groups still being fitted.</summary>
    public IEnumerable<Task> Running => _groupSizes.Values.Where(t => !t.IsCompleted);

    /// <summary>The label's current text laid out in its box.</summary>
    public LaidOutLabel Of(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (IsCurrent(label, out var current))
        {
            return current;
        }

        var bold = label.Bold;
        Func<string, float> measure = t => unitWidth(t, bold);
        float? groupSize = label.SizeGroup is { Count: > 0 } group ? GroupSize(label, group).GetAwaiter().GetResult() : null;
        var fit = LabelLayout.Fit(label, measure, breaks, groupSize);
        var arrows = fit.Lines.Any(ArrowGlyphs.HasArrows)
            ? fit.Lines.Select(line => ArrowLine.Of(line, metrics(bold))).ToArray()
            : null;
        var layout = new LaidOutLabel(fit, fit.Lines.Select(measure).ToArray(), arrows, label.Align);
        _layouts[label] = (label.Text, label.Rect.Width, label.Rect.Height, label.SizeGroup, layout);
        return layout;
    }

    private bool IsCurrent(Label label, out LaidOutLabel layout)
    {
        var found = _layouts.TryGetValue(label, out var c) && c.Text == label.Text && c.W == label.Rect.Width && c.H == label.Rect.Height && ReferenceEquals(c.Group, label.SizeGroup);
        layout = c.Layout;
        return found;
    }

    /// <summary>The one size of the label's group in its box, being found on a worker if it is not known yet.</summary>
    private Task<float> GroupSize(Label label, IReadOnlyList<string> group)
    {
        var bold = label.Bold;
        var key = (group, label.Rect.Width, label.Rect.Height, bold);
        if (!_groupSizes.TryGetValue(key, out var size))
        {
            // The label as it is now: the worker must not read what the window's thread may change.
            var copy = new Label(label.Name, label.Rect) { FontSize = label.FontSize, MinFontSize = label.MinFontSize, Wrap = label.Wrap, Bold = bold, SizeGroup = group };
            // Measured by the font itself, as unitWidth measures (without its cache, which is the window thread's).
            var font = metrics(bold);
            size = Task.Run(() => LabelLayout.GroupSize(copy, font.UnitWidth, breaks));
            _groupSizes[key] = size;
        }

        return size;
    }
}
