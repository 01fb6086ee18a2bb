namespace NineSquares.Platform.Input;

/// <summary>The keys the game understands, independent of the window library.</summary>
public enum NavKey
{
    Up,
    Down,
    Left,
    Right,
    Tab,
    ShiftTab,
    Space,
    Enter,
    Escape,
    Voice,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
}
