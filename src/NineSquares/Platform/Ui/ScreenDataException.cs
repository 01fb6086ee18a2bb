namespace NineSquares.Platform.Ui;

/// <summary>The screen data is wrong: a missing object, handler or field, a bad value. The message names it.</summary>
public sealed class ScreenDataException(string message) : Exception(message);
