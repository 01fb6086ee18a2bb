using NineSquares.Platform.Hosting;
using NineSquares.Platform.Input;

namespace NineSquares.Tests.Support;

/// <summary>A system's report of the game's window written by the test: what it holds is what the next frame takes.</summary>
internal sealed class WindowReport : IWindowEvents
{
    public List<PointerEvent> Pointer { get; } = [];

    public bool Exposed { get; set; }

    public void TakePointer(List<PointerEvent> into)
    {
        into.AddRange(Pointer);
        Pointer.Clear();
    }

    public bool TakeExposed()
    {
        var exposed = Exposed;
        Exposed = false;
        return exposed;
    }
}
