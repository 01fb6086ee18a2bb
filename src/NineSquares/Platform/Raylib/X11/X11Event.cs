using NineSquares.Platform.Input;

namespace NineSquares.Platform.Raylib.X11;

/// <summary>One X event as the game reads it.</summary>
internal readonly record struct X11Event(X11EventKind Kind, PointerEvent Pointer = default);
