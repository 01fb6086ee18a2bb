namespace NineSquares.Platform.Raylib.X11;

/// <summary>What an X event on the game's window means to the game; a new kind of window event is a new row here and in <see cref="X11Events"/>.</summary>
internal enum X11EventKind
{
    /// <summary>Nothing the game acts on.</summary>
    None,

    /// <summary>The pointer moved, or the left button went down or up (<see cref="X11Event.Pointer"/>).</summary>
    Pointer,

    /// <summary>Some of the window was uncovered.</summary>
    Exposed,
}
