using System.Globalization;

namespace NineSquares.Tests.Support;

/// <summary>
/// One turn of the loop as the developer host's frame trace prints it (DevHost --trace-frames): the
/// game's clock, where the grid panel stands, whether the wrong answer's sign is up, whether Next is
/// shown, whether a newly shown button still ignores presses, whether the confetti flies, and the name
/// of the button pressed last (null before the first press).
/// </summary>
public readonly record struct TracedFrame(double T, float Panel, bool Sign, bool Next, bool Guard, bool Confetti, string? Pressed)
{
    /// <summary>The frame a trace line reports, or null for any other line.</summary>
    public static TracedFrame? Parse(string line) =>
        line.Split(' ') is ["frame", var t, "panel", var panel, "sign", var sign, "next", var next, "guard", var guard, "confetti", var confetti, "pressed", var pressed]
            ? new TracedFrame(
                double.Parse(t, CultureInfo.InvariantCulture),
                float.Parse(panel, CultureInfo.InvariantCulture),
                sign == "1",
                next == "1",
                guard == "1",
                confetti == "1",
                pressed == "-" ? null : pressed)
            : null;
}
