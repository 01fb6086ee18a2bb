using System.Buffers.Binary;

namespace NineSquares.Tests.Support;

/// <summary>
/// X events as the server puts them on the wire to a client (32 bytes each, in the client's byte
/// order: this machine's), to record the streams a device sends: a mouse, or a touch screen's finger
/// as the server's pointer emulation hands it to a client that did not ask for touches.
/// </summary>
internal static class XWire
{
    public const ushort Button1Mask = 1 << 8;
    public const ushort AltMask = 1 << 3;
    public const ushort SuperMask = 1 << 6;

    /// <summary>XInput2's touch event types (XI_TouchBegin, XI_TouchUpdate, XI_TouchEnd).</summary>
    public const ushort TouchBegin = 18;
    public const ushort TouchUpdate = 19;
    public const ushort TouchEnd = 20;

    private const byte ButtonPress = 4;
    private const byte ButtonRelease = 5;
    private const byte MotionNotify = 6;
    private const byte Expose = 12;
    private const byte GenericEvent = 35;
    private const byte SentByClient = 0x80;

    public static byte[] Motion(int x, int y, ushort state = 0) => Pointer(MotionNotify, 0, x, y, state);

    public static byte[] Press(int x, int y, byte button = 1, ushort state = 0) => Pointer(ButtonPress, button, x, y, state);

    public static byte[] Release(int x, int y, byte button = 1, ushort state = Button1Mask) => Pointer(ButtonRelease, button, x, y, state);

    /// <summary>The same event as another client would send it (XSendEvent).</summary>
    public static byte[] Sent(byte[] wire)
    {
        var copy = (byte[])wire.Clone();
        copy[0] |= SentByClient;
        return copy;
    }

    public static byte[] Exposed(int x, int y, int width, int height)
    {
        var e = new byte[32];
        e[0] = Expose;
        Write16(e, 8, x);
        Write16(e, 10, y);
        Write16(e, 12, width);
        Write16(e, 14, height);
        return e;
    }

    /// <summary>An event about a window with no more than its type and the window (map, unmap, focus, a property changed): the kiosk looks again.</summary>
    public static byte[] About(byte type)
    {
        var e = new byte[32];
        e[0] = type;
        e[4] = 7; // a window id
        return e;
    }

    /// <summary>VisibilityNotify: 0 unobscured, 1 partly, 2 fully obscured.</summary>
    public static byte[] Visibility(byte state)
    {
        var e = About(15);
        e[8] = state;
        return e;
    }

    /// <summary>
    /// The first 32 bytes of an XInput2 event (type GenericEvent, the extension's opcode, its event
    /// type), as a client that selected XInput2 events gets them: touches (18 begin, 19 update, 20 end).
    /// </summary>
    public static byte[] XInput2(byte opcode, ushort type, int x, int y)
    {
        var e = new byte[32];
        e[0] = GenericEvent;
        e[1] = opcode;
        Write16(e, 8, type);
        Write16(e, 24, x); // not where a core event has it: the decoder must not read it as one
        Write16(e, 26, y);
        return e;
    }

    private static byte[] Pointer(byte type, byte detail, int x, int y, ushort state)
    {
        // type, detail, sequence, time, root, event, child, root x/y, event x/y, state, same screen.
        var e = new byte[32];
        e[0] = type;
        e[1] = detail;
        Write16(e, 20, x + 7); // the root position: elsewhere, as the window is not at the screen's corner
        Write16(e, 22, y + 30);
        Write16(e, 24, x);
        Write16(e, 26, y);
        Write16(e, 28, state);
        e[30] = 1;
        return e;
    }

    private static void Write16(byte[] e, int at, int value)
    {
        if (BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.WriteInt16LittleEndian(e.AsSpan(at), (short)value);
        }
        else
        {
            BinaryPrimitives.WriteInt16BigEndian(e.AsSpan(at), (short)value);
        }
    }
}
