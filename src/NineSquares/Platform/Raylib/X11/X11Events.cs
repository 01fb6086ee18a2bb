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
    }

    /// <summary>The size of every core X event on the wire.</summary>
    public const int Size = 32;

    public const byte ButtonPress = 4;
    public const byte ButtonRelease = 5;
    public const byte MotionNotify = 6;
    public const byte Expose = 12;

    /// <summary>The types <see cref="Decode"/> acts on: the tap listens to these alone.</summary>
    public static readonly byte[] Types = [ButtonPress, ButtonRelease, MotionNotify, Expose];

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

        // A pointer event another client made up is not a child's press.
        if ((wire[0] & Sent) != 0)
        {
            return default;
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
            default:
                return default;
        }
    }

    /// <summary>One X event as the game reads it.</summary>
    public readonly record struct Decoded(Kind Kind, PointerEvent Pointer = default);

    // The layout of ButtonPress, ButtonRelease and MotionNotify: type, detail, sequence (2), time (4),
    // root, event, child (4 each), root x and y, event x and y (2 each, signed), state (2), same screen.
    private static short EventX(ReadOnlySpan<byte> wire) => Read16(wire[24..]);

    private static short EventY(ReadOnlySpan<byte> wire) => Read16(wire[26..]);

    private static ushort State(ReadOnlySpan<byte> wire) => (ushort)Read16(wire[28..]);

    private static short Read16(ReadOnlySpan<byte> at) =>
        BitConverter.IsLittleEndian ? BinaryPrimitives.ReadInt16LittleEndian(at) : BinaryPrimitives.ReadInt16BigEndian(at);
}
