namespace NineSquares.Platform.Ui;

/// <summary>A region of the screen that is shown and hidden as a whole.</summary>
public sealed class View(string name, LayoutRect rect) : UiObject(name, rect)
{
    /// <summary>Filled behind the children; a view with a fill also blocks input to what lies under it.</summary>
    public Rgba? Fill { get; set; }

    /// <summary>An optional picture stretched over the whole view, drawn over the fill.</summary>
    public Sprite? Background { get; set; }

    /// <summary>Corner radius of the fill in layout units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>
    /// For a view that opens over the others like a dialog: the button the keyboard focus goes to when
    /// it is shown. When it is hidden again the focus returns to the button that opened it.
    /// </summary>
    public string? FocusName { get; init; }

    /// <summary>Whether the view stops clicks from reaching the objects under it.</summary>
    public bool BlocksInput => Fill is { A: > 0 } || Background != null;
}
