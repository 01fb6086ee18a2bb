namespace NineSquares.Platform.Hosting;

/// <summary>How a label's text lays out: the font size chosen, its lines and their measured extent, in layout units.</summary>
public sealed record LabelMeasure(float Size, IReadOnlyList<string> Lines, bool Fits, float Width, float Height);
