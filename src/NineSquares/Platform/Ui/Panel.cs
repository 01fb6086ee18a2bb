namespace NineSquares.Platform.Ui;

/// <summary>A container whose position (its top-left corner, in layout units) can be read and set.</summary>
public sealed class Panel(string name, LayoutRect rect) : UiObject(name, rect)
{
    public Sprite? Background { get; set; }

    /// <summary>The panel's position relative to its parent.</summary>
    public System.Numerics.Vector2 Position
    {
        get => new(Rect.X, Rect.Y);
        set => Rect = Rect with { X = value.X, Y = value.Y };
    }

    /// <summary>Where the screen's current arrangement puts the panel when nothing moves it.</summary>
    public System.Numerics.Vector2 Home => new(Placed.X, Placed.Y);
}
