namespace NineSquares.Platform.Input;

/// <summary>
/// One thing the pointer did, as the system reported it, with the place where it happened (window
/// pixels from a backend, canvas units once mapped): nothing reads the pointer again later, so a
/// press is judged where it was made, however long the game took to read it.
/// </summary>
public readonly record struct PointerEvent(PointerAction Action, float X, float Y);
