namespace NineSquares.Platform.Ui;

/// <summary>Shows one picture (or nothing) scaled into its rectangle, keeping its aspect ratio.</summary>
public sealed class Picture(string name, LayoutRect rect) : UiObject(name, rect)
{
    public Sprite? Image { get; set; }

    /// <summary>Fraction of the rectangle left free on each side (0 fills it).</summary>
    public float Padding { get; set; }
}
