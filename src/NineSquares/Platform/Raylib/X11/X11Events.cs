using System.Buffers.Binary;
using NineSquares.Platform.Input;

namespace NineSquares.Platform.Raylib.X11;

/// <summary>
/// What the game makes of one X event, read from its 32 bytes as the server sent them (in the
/// client's own byte order, which Xlib asks for: this machine's). Nothing else is looked at, so a
/// recorded stream of events decodes here exactly as the live one does.
/// </summary>
/// <remarks>
/// Touch: the game does not ask for XInput2's touch events. A touch screen's first finger then
/// reaches the window as the pointer the X server makes of it (a move to the touch, the left button
/// down, moves, the button up), the only stream the game hears, so a touch counts once and a held
/// finger is a held button. XInput2 events (GenericEvent) are not the game's and decode to nothing.
/// </remarks>
internal static class X11Events
{
    /// <summary>What an X event means to the game; a new kind of window event is a new row here and in <see cref="Decode"/>.</summary>
    public enum Kind
    {
        /// <summary>Nothing the game acts on.</summary>
        None,

        /// <summary>The pointer moved, or the left button went down or up (<see cref="Decoded.Pointer"/>).</summary>
        Pointer,

        /// <summary>Some of the window was uncovered.</summary>
        Exposed,

        /// <summary>
        /// Something the kiosk keeps may have changed: a window mapped or unmapped, moved or resized, the
        /// focus gone or come, a property changed (the window manager's state of the window, the current
        /// desktop, the active window). It says only that a look is due, not what it will find.
        /// </summary>
        Standing,

        /// <summary>How much of the window other windows cover now (<see cref="Decoded.Covered"/>).</summary>
        Visibility,
    }

    /// <summary>The size of every core X event on the wire.</summary>
    public const int Size = 32;

    public const byte ButtonPress = 4;
    public const byte ButtonRelease = 5;
    public const byte MotionNotify = 6;
    public const byte Expose = 12;
    public const byte FocusIn = 9;
    public const byte FocusOut = 10;
    public const byte VisibilityNotify = 15;
    public const byte UnmapNotify = 18;
    public const byte MapNotify = 19;
    public const byte ConfigureNotify = 22;
    public const byte PropertyNotify = 28;

    /// <summary>The types <see cref="Decode"/> acts on: the tap listens to these alone.</summary>
    public static readonly byte[] Types = [ButtonPress, ButtonRelease, MotionNotify, Expose];

    /// <summary>The types a kiosk listens to besides: what tells it the window may no longer be shown, in front and focused.</summary>
    public static readonly byte[] StandingTypes = [FocusIn, FocusOut, VisibilityNotify, UnmapNotify, MapNotify, ConfigureNotify, PropertyNotify];

    /// <summary>VisibilityNotify's state: the window wholly in sight.</summary>
    private const byte Unobscured = 0;

    /// <summary>Set in the type of an event another client sent (XSendEvent) rather than the server made.</summary>
    private const byte Sent = 0x80;

    private const byte GenericEvent = 35;
    private const byte LeftButton = 1;

    /// <summary>Alt and Super (Mod1, Mod4): window managers take presses with those held (Alt+drag moves a window).</summary>
    private const ushort AltOrSuper = (1 << 3) | (1 << 6);

    /// <summary>The event in <paramref name="wire"/>, or <see cref="Kind.None"/> for one the game does not act on.</summary>
    public static Decoded Decode(ReadOnlySpan<byte> wire)
    {
        if (wire.Length < Size || wire[0] == GenericEvent)
        {
            return default;
        }

        // A pointer event another client made up is not a child's press. A window manager's word about
        // the window may come sent (a synthetic ConfigureNotify): for the kiosk it is a reason to look.
        if ((wire[0] & Sent) != 0)
        {
            return StandingTypes.Contains((byte)(wire[0] & ~Sent)) ? new Decoded(Kind.Standing) : default;
        }

        switch (wire[0])
        {
            case ButtonPress or ButtonRelease when wire[1] == LeftButton:
                var down = wire[0] == ButtonPress;
                if (down && (State(wire) & AltOrSuper) != 0)
                {
                    // Without a window manager to take it, such a press comes here: it is still not the game's.
                    return default;
                }

                return new Decoded(Kind.Pointer, new PointerEvent(down ? PointerAction.Down : PointerAction.Up, EventX(wire), EventY(wire)));
            case MotionNotify:
                return new Decoded(Kind.Pointer, new PointerEvent(PointerAction.Move, EventX(wire), EventY(wire)));
            case Expose:
                return new Decoded(Kind.Exposed);
            case VisibilityNotify:
                // type, detail, sequence (2), window (4), state (1): unobscured, partly or fully obscured.
                return new Decoded(Kind.Visibility, Covered: wire[8] != Unobscured);
            case PropertyNotify:
                // type, detail, sequence (2), window, atom, time (4 each): the server's time of the change.
                return new Decoded(Kind.Standing, Time: Read32(wire[12..]));
            case FocusIn or FocusOut or UnmapNotify or MapNotify or ConfigureNotify:
                return new Decoded(Kind.Standing);
            default:
                return default;
        }
    }

    /// <summary>One X event as the game reads it.</summary>
    /// <remarks><see cref="Time"/> is the server's time in milliseconds where the event carries it (a property change), else 0.</remarks>
    public readonly record struct Decoded(Kind Kind, PointerEvent Pointer = default, bool Covered = false, uint Time = 0);

    // The layout of ButtonPress, ButtonRelease and MotionNotify: type, detail, sequence (2), time (4),
    // root, event, child (4 each), root x and y, event x and y (2 each, signed), state (2), same screen.
    private static short EventX(ReadOnlySpan<byte> wire) => Read16(wire[24..]);

    private static short EventY(ReadOnlySpan<byte> wire) => Read16(wire[26..]);

    private static ushort State(ReadOnlySpan<byte> wire) => (ushort)Read16(wire[28..]);

    private static uint Read32(ReadOnlySpan<byte> at) =>
        BitConverter.IsLittleEndian ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);

    private static short Read16(ReadOnlySpan<byte> at) =>
        BitConverter.IsLittleEndian ? BinaryPrimitives.ReadInt16LittleEndian(at) : BinaryPrimitives.ReadInt16BigEndian(at);
}
