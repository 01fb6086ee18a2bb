using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Hosting;

/// <summary>What a frame hook may see and do in the running host.</summary>
public interface IHostView
{
    /// <summary>The run: the game's screen, its services and the game itself.</summary>
    Engine Engine { get; }

    /// <summary>The size of the drawing surface in pixels.</summary>
    (int Width, int Height) RenderSize { get; }

    /// <summary>How many frames have been drawn: a turn that had nothing new to show, or waited for a picture, draws none.</summary>
    long FramesDrawn { get; }

    /// <summary>True when the last turn had a frame to draw but left it for the next, its pictures or fonts still being made.</summary>
    bool FrameWaiting { get; }

    /// <summary>Lifts the frame-rate cap (the default is 60 frames a second).</summary>
    void Uncap();

    /// <summary>
    /// How a label's current text lays out with the real font at the reference canvas's scale: the
    /// size chosen, the lines, and the width and height measured with the font rasterised at that size.
    /// </summary>
    LabelMeasure Measure(Label label);

    /// <summary>
    /// Bytes the uploaded pictures hold now, and of those the ones drawn in this frame or the one
    /// before (which the texture budget never unloads): what a benchmark or test checks the budget by.
    /// </summary>
    (long Held, long DrawnLately) TextureBytes { get; }
}
