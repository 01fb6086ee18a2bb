namespace NineSquares.Platform.Ui;

/// <summary>One way of placing the screen's objects: its name and the canvas it places them on, in layout units.</summary>
public sealed record Arrangement(string Name, float Width, float Height);
