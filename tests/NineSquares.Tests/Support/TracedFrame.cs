using System.Globalization;

namespace NineSquares.Tests.Support;

/// <summary>
/// One turn of the loop as the developer host's frame trace prints it (DevHost --trace-frames): the
/// game's clock, where the grid panel stands, whether the wrong answer's sign is up, whether Next is
/// shown, whether a newly shown button still ignores presses, whether the confetti flies, the name
/// of the button pressed last (null before the first press), the window's size and the frames drawn so far.
/// </summary>
public readonly record struct TracedFrame(double T, float Panel, bool Sign, bool Next, bool Guard, bool Confetti, string? Pressed, (int Width, int Height) Size, long Drawn)
{
    /// <summary>The frame a trace line reports, or null for any other line.</summary>
    public static TracedFrame? Parse(string line) =>
        line.Split(' ') is ["frame", var t, "panel", var panel, "sign", var sign, "next", var next, "guard", var guard, "confetti", var confetti, "pressed", var pressed, "size", var size, "drawn", var drawn]
            ? new TracedFrame(
                double.Parse(t, CultureInfo.InvariantCulture),
                float.Parse(panel, CultureInfo.InvariantCulture),
                sign == "1",
                next == "1",
                guard == "1",
                confetti == "1",
                pressed == "-" ? null : pressed,
                (int.Parse(size[..size.IndexOf('x', StringComparison.Ordinal)], CultureInfo.InvariantCulture), int.Parse(size[(size.IndexOf('x', StringComparison.Ordinal) + 1)..], CultureInfo.InvariantCulture)),
                long.Parse(drawn, CultureInfo.InvariantCulture))
            : null;
}
