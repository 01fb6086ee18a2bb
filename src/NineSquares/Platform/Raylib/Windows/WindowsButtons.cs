using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static NineSquares.Platform.Native.User32;

namespace NineSquares.Platform.Raylib.Windows;

/// <summary>
/// On Windows, the left mouse button's presses and releases as the window's own message procedure
/// gets them: the procedure of the window Raylib gives (<c>GetWindowHandle</c>) is replaced by one
/// that notes WM_LBUTTONDOWN and WM_LBUTTONUP and hands every message on to the one it replaced.
/// Touch reaches a window that does not ask for touch messages as these same mouse messages. Messages
/// are dispatched on the window's thread while GLFW polls, so nothing here is shared across threads.
/// </summary>
internal static unsafe class WindowsButtons
{
    private const int WindowProcedure = -4;
    private const uint LeftButtonDown = 0x0201;
    private const uint LeftButtonUp = 0x0202;

    private static readonly List<(bool Down, (int X, int Y)? At)> Pending = [];
    private static IntPtr _previous;

    /// <summary>Replaces the window's procedure once; true when the presses are heard.</summary>
    public static bool Hook(IntPtr window)
    {
        if (!OperatingSystem.IsWindows() || window == IntPtr.Zero)
        {
            return false;
        }

        if (_previous == IntPtr.Zero)
        {
            delegate* unmanaged[Stdcall]<IntPtr, uint, nuint, nint, nint> procedure = &Procedure;
            _previous = SetWindowLongPtrW(window, WindowProcedure, (IntPtr)procedure);
        }

        return _previous != IntPtr.Zero;
    }

    /// <summary>The presses and releases since the last call, in order, each where it happened in window pixels.</summary>
    public static void Take(List<(bool Down, (int X, int Y)? At)> into)
    {
        into.AddRange(Pending);
        Pending.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint Procedure(IntPtr window, uint message, nuint wParam, nint lParam)
    {
        if (message is LeftButtonDown or LeftButtonUp)
        {
            // The client coordinates are two signed 16-bit halves of lParam.
            Pending.Add((message == LeftButtonDown, ((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF))));
        }

        return CallWindowProcW(_previous, window, message, wParam, lParam);
    }
}
