using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Input;
using static NineSquares.Platform.Native.User32;

namespace NineSquares.Platform.Raylib.Windows;

/// <summary>
/// On Windows, the pointer as the window's own message procedure gets it: the procedure of the window
/// Raylib gives (<c>GetWindowHandle</c>) is replaced by one that notes each move and each press and
/// release of the left button, where it happened, and hands every message on to the one it replaced.
/// </summary>
/// <remarks>
/// Touch and pen reach a window that does not ask for them (GLFW does not) as pointer messages that
/// the system turns into these same mouse messages: a tap is a left click at the finger, the first
/// finger only. A finger held still would become a right click when lifted (the system's press and
/// hold), so the window tells the system it wants none: a held finger stays a held left button.
/// Messages are dispatched on the window's thread while GLFW polls, so nothing here is shared
/// across threads.
/// </remarks>
internal sealed unsafe class WindowsButtons : IWindowEvents
{
    private const int WindowProcedure = -4;
    private const uint MouseMove = 0x0200;
    private const uint LeftButtonDown = 0x0201;
    private const uint LeftButtonUp = 0x0202;

    /// <summary>Asked of a window before the system's pen and touch gestures act on it.</summary>
    private const uint QuerySystemGestureStatus = 0x02CC;

    /// <summary>The answer that turns the press-and-hold gesture (a held finger as a right click) off.</summary>
    private const nint DisablePressAndHold = 0x1;

    private static readonly List<PointerEvent> Pending = [];
    private static IntPtr _previous;

    private WindowsButtons()
    {
    }

    /// <summary>Replaces the window's procedure once; null where it cannot be replaced (not Windows, no window).</summary>
    public static WindowsButtons? Hook(IntPtr window)
    {
        if (!OperatingSystem.IsWindows() || window == IntPtr.Zero)
        {
            return null;
        }

        if (_previous == IntPtr.Zero)
        {
            delegate* unmanaged[Stdcall]<IntPtr, uint, nuint, nint, nint> procedure = &Procedure;
            _previous = SetWindowLongPtrW(window, WindowProcedure, (IntPtr)procedure);
        }

        return _previous != IntPtr.Zero ? new WindowsButtons() : null;
    }

    public void TakePointer(List<PointerEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.AddRange(Pending);
        Pending.Clear();
    }

    /// <summary>GLFW redraws on WM_PAINT through Raylib's own loop; nothing more is heard here.</summary>
    public bool TakeExposed() => false;

    /// <summary>
    /// What the game makes of one window message: a pointer event where it happened in client pixels
    /// (the two signed 16-bit halves of lParam, negative left of or above the window), or null.
    /// </summary>
    public static PointerEvent? Decode(uint message, nint lParam)
    {
        PointerAction? action = message switch
        {
            MouseMove => PointerAction.Move,
            LeftButtonDown => PointerAction.Down,
            LeftButtonUp => PointerAction.Up,
            _ => null,
        };
        return action is { } a ? new PointerEvent(a, (short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF)) : null;
    }

    /// <summary>The game's own answer to a message the procedure it replaced must not get, or null to hand it on.</summary>
    public static nint? Answer(uint message) => message == QuerySystemGestureStatus ? DisablePressAndHold : null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint Procedure(IntPtr window, uint message, nuint wParam, nint lParam)
    {
        if (Answer(message) is { } answer)
        {
            return answer;
        }

        if (Decode(message, lParam) is { } e)
        {
            Pending.Add(e);
        }

        return CallWindowProcW(_previous, window, message, wParam, lParam);
    }
}
