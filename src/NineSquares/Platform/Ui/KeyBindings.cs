namespace NineSquares.Platform.Ui;

/// <summary>Which buttons the keyboard shortcuts press, as the screen data names them.</summary>
public sealed record KeyBindings(IReadOnlyList<string> Cells, IReadOnlyList<string> Confirm, string? Voice, IReadOnlyList<string> Back)
{
    public static readonly KeyBindings None = new([], [], null, []);
}
