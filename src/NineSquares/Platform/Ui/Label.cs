namespace NineSquares.Platform.Ui;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line (or a few wrapped lines) of text, fitted into its rectangle when drawn.</summary>
public sealed class Label(string name, LayoutRect rect) : UiObject(name, rect)
{
    public string Text { get; set; } = "";

    /// <summary>The preferred size in layout units; the text shrinks from here to fit.</summary>
    public float FontSize { get; set; } = 32;

    /// <summary>The smallest size the text may shrink to before it wraps onto more lines.</summary>
    public float MinFontSize { get; set; } = 14;

    public bool Wrap { get; set; } = true;

    /// <summary>
    /// Texts shown in turn in this label that share one size (a lesson's question lines): the label is
    /// drawn at the largest size at which every one of them fits, so the size does not jump between them.
    /// </summary>
    public IReadOnlyList<string>? SizeGroup { get; set; }

    public bool Bold { get; set; }

    public TextAlign Align { get; set; } = TextAlign.Center;

    public Rgba Color { get; set; } = new(40, 40, 70);

    /// <summary>An optional soft outline drawn behind the glyphs to lift text off busy pictures.</summary>
    public Rgba? Outline { get; set; }
}
