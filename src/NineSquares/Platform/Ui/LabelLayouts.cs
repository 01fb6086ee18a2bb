namespace NineSquares.Platform.Ui;

/// <summary>
/// Lays out labels' texts with a font's measures and keeps each layout until the label's text, box or
/// size group changes, so a frame only places what was laid out once. A size group's one size is kept
/// per box and weight.
/// </summary>
/// <param name="unitWidth">A text's width at font size 1 in the regular (false) or bold (true) weight.</param>
/// <param name="metrics">The metrics of the regular (false) or bold (true) weight, for the arrows.</param>
public sealed class LabelLayouts(Func<string, bool, float> unitWidth, Func<bool, FontMetrics> metrics)
{
    private readonly Dictionary<Label, (string Text, float W, float H, IReadOnlyList<string>? Group, LaidOutLabel Layout)> _layouts = [];

    private readonly Dictionary<(IReadOnlyList<string> Group, float W, float H, bool Bold), float> _groupSizes = [];

    /// <summary>The label's current text laid out in its box.</summary>
    public LaidOutLabel Of(Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        var w = label.Rect.Width;
        var h = label.Rect.Height;
        if (_layouts.TryGetValue(label, out var c) && c.Text == label.Text && c.W == w && c.H == h && ReferenceEquals(c.Group, label.SizeGroup))
        {
            return c.Layout;
        }

        var bold = label.Bold;
        Func<string, float> measure = t => unitWidth(t, bold);
        float? groupSize = null;
        if (label.SizeGroup is { Count: > 0 } group)
        {
            var key = (group, w, h, bold);
            if (!_groupSizes.TryGetValue(key, out var size))
            {
                size = LabelLayout.GroupSize(label, measure);
                _groupSizes[key] = size;
            }

            groupSize = size;
        }

        var fit = LabelLayout.Fit(label, measure, groupSize);
        var arrows = fit.Lines.Any(ArrowGlyphs.HasArrows)
            ? fit.Lines.Select(line => ArrowLine.Of(line, metrics(bold))).ToArray()
            : null;
        var layout = new LaidOutLabel(fit, fit.Lines.Select(measure).ToArray(), arrows, label.Align);
        _layouts[label] = (label.Text, w, h, label.SizeGroup, layout);
        return layout;
    }
}
