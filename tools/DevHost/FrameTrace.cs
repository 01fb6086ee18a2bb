using System.Globalization;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Hosting;

namespace DevHost;

/// <summary>
/// DevHost --trace-frames, a frame hook that changes nothing: after every turn of the loop it prints
/// the game's clock, where the grid panel stands, whether the wrong answer's sign is up, whether Next
/// is shown, whether a newly shown button still ignores presses, whether the confetti flies and which
/// button was pressed last, the window's size and how many frames have been drawn ("frame SECONDS panel X
/// sign 0|1 next 0|1 guard 0|1 confetti 0|1 pressed NAME|- size WxH drawn N"), so a test can follow timed steps frame by frame in the game's own time, whatever the load
/// on the machine does to the wall clock, and press a button once the game takes presses on it. The
/// loop still sleeps while nothing moves.
/// </summary>
internal sealed class FrameTrace : IFrameHook
{
    public bool NeedsFrames => false;

    public void Started(IHostView host)
    {
    }

    public bool AfterFrame(IHostView host)
    {
        var main = Main.of(host.Engine);
        var x = main.panel?.Position.X ?? 0;
        var sign = main.tryAgainSign?.IsShown == true ? 1 : 0;
        var next = main.buttonNext?.IsShown == true ? 1 : 0;
        var guard = host.Engine.Screen.Guard.IsActive ? 1 : 0;
        var confetti = main.confettiEffect?.IsAlive == true ? 1 : 0;
        var pressed = host.Engine.Screen.Guard.LastPressed?.Name ?? "-";
        var (width, height) = host.RenderSize;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame {host.Engine.Clock.Now:0.000000} panel {x:0.###} sign {sign} next {next} guard {guard} confetti {confetti} pressed {pressed} size {width}x{height} drawn {host.FramesDrawn}"));
        Console.Out.Flush();
        return true;
    }
}
