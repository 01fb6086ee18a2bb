namespace NineSquares.Platform.Ui;

/// <summary>How a label's text is laid out in its box, in layout units; the window draws what this decides.</summary>
public static class LabelLayout
{
    /// <summary>A little slack: glyph advances differ slightly between the measuring and the drawing size.</summary>
    public const float WidthSlack = 0.96f;

    /// <summary>The one size of a label's size group: the largest at which every text of the group fits.</summary>
    public static float GroupSize(Label label, Func<string, float> measure, LineBreaks breaks) =>
        TextFit.CommonSize(label.SizeGroup ?? [label.Text], label.Rect.Width * WidthSlack, label.Rect.Height, label.FontSize, label.MinFontSize, label.Wrap, measure, breaks);

    /// <summary>The size and lines of a label's text: its group's size when it has one and the text fits at it.</summary>
    public static TextFit.Result Fit(Label label, Func<string, float> measure, LineBreaks breaks, float? groupSize = null)
    {
        var width = label.Rect.Width * WidthSlack;
        var height = label.Rect.Height;
        if (groupSize is float size &&
            (TextFit.At(label.Text, width, height, size, label.Wrap, measure, breaks, strict: true) ?? TextFit.At(label.Text, width, height, size, label.Wrap, measure, breaks)) is { } lines)
        {
            return new TextFit.Result(size, lines, true);
        }

        return TextFit.Fit(label.Text, width, height, label.FontSize, label.MinFontSize, label.Wrap, measure, breaks);
    }
}
