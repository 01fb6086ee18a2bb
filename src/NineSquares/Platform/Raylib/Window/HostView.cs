using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Raylib.Drawing;
using NineSquares.Platform.Raylib.Fonts;
using NineSquares.Platform.Raylib.Pictures;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.Raylib.Window;

/// <summary>The running window as a frame hook sees it.</summary>
internal sealed class HostView(Engine engine, FontCache fonts, Renderer renderer, TextureCache textures) : IHostView
{
    public (long Held, long DrawnLately) TextureBytes => textures.HeldBytes;

    public Engine Engine => engine;

    public (int Width, int Height) RenderSize => (RL.GetRenderWidth(), RL.GetRenderHeight());

    public long FramesDrawn => renderer.FramesDrawn;

    public bool FrameWaiting { get; set; }

    /// <summary>True once a hook asked for frames as fast as they come.</summary>
    public bool Uncapped { get; private set; }

    public void Uncap()
    {
        Uncapped = true;
        RL.SetTargetFPS(0);
    }

    public LabelMeasure Measure(Label label)
    {
        MainThread.Assert(nameof(Measure));
        var fit = renderer.Labels.Of(label).Fit;

        // Measured again at the drawn size with the font rasterised for it, not only scaled from the reference size.
        var drawn = fonts.Get(label.Bold, fit.Size);
        var width = fit.Lines.Select(l => Math.Max(RL.MeasureTextEx(drawn, l, fit.Size, 0).X, fonts.UnitWidth(l, label.Bold) * fit.Size)).DefaultIfEmpty(0).Max();
        var height = fit.Lines.Length * fit.Size * TextFit.LineSpacing;
        return new LabelMeasure(fit.Size, fit.Lines, fit.Fits, width, height);
    }
}
