using System.Runtime.InteropServices;

namespace NineSquares.Platform.Native;

/// <summary>The X Input extension's functions (XInput2) and the structures the game reads.</summary>
internal static unsafe partial class LibXi
{
    private const string Library = "libXi.so.6";

    /// <summary>The start of XIRawEvent, up to the fields read here.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(Library)]
    internal static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Library)]
    internal static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
