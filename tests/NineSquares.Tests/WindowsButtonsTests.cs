using NineSquares.Platform.Input;
using NineSquares.Platform.Raylib.Windows;

namespace NineSquares.Tests;

/// <summary>
/// What the game makes of the Windows messages its window procedure sees, from the message and its
/// lParam alone, as the procedure gets them (mouse, and touch or pen turned into mouse by the system).
/// </summary>
public sealed class WindowsButtonsTests
{
    private const uint MouseMove = 0x0200;
    private const uint LeftButtonDown = 0x0201;
    private const uint LeftButtonUp = 0x0202;
    private const uint RightButtonDown = 0x0204;
    private const uint MouseWheel = 0x020A;
    private const uint Paint = 0x000F;
    private const uint QuerySystemGestureStatus = 0x02CC;

    /// <summary>The client position as the system packs it: x in the low 16 bits, y in the next, each signed.</summary>
    private static nint At(int x, int y) => (nint)(((long)(ushort)(short)y << 16) | (ushort)(short)x);

    public static TheoryData<string, uint, nint, PointerEvent?> Messages => new()
    {
        { "a move", MouseMove, At(640, 400), new PointerEvent(PointerAction.Move, 640, 400) },
        { "the left button down", LeftButtonDown, At(12, 790), new PointerEvent(PointerAction.Down, 12, 790) },
        { "the left button up", LeftButtonUp, At(1279, 0), new PointerEvent(PointerAction.Up, 1279, 0) },
        { "a drag left of and above the window (another monitor)", MouseMove, At(-40, -2), new PointerEvent(PointerAction.Move, -40, -2) },
        { "a window past 32767 pixels wraps as the system's own macros read it", LeftButtonUp, At(-32768, 32767), new PointerEvent(PointerAction.Up, -32768, 32767) },
        { "the right button", RightButtonDown, At(640, 400), null },
        { "the wheel", MouseWheel, At(640, 400), null },
        { "a repaint", Paint, 0, null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_decodes_from_its_own_values(string what, uint message, nint lParam, PointerEvent? expected) =>
        Assert.True(expected == WindowsButtons.Decode(message, lParam), what);

    [Fact]
    public void The_system_is_told_to_keep_a_held_finger_a_held_left_button()
    {
        // TABLET_DISABLE_PRESSANDHOLD: without it a finger held on the gear would end as a right click.
        Assert.Equal((nint)1, WindowsButtons.Answer(QuerySystemGestureStatus));
        Assert.Null(WindowsButtons.Answer(LeftButtonDown));
        Assert.Null(WindowsButtons.Answer(Paint));
    }
}
