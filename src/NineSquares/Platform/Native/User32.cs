using System.Runtime.InteropServices;

namespace NineSquares.Platform.Native;

/// <summary>The Windows user interface functions the game calls: a window's message procedure and a message box.</summary>
internal static partial class User32
{
    private const string Library = "user32.dll";

    [LibraryImport(Library)]
    internal static partial IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);

    [LibraryImport(Library)]
    internal static partial nint CallWindowProcW(IntPtr previous, IntPtr window, uint message, nuint wParam, nint lParam);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf16)]
    internal static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
