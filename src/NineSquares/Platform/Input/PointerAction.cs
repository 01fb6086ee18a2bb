namespace NineSquares.Platform.Input;

/// <summary>What the pointer did in one event.</summary>
public enum PointerAction
{
    /// <summary>It moved (the primary button up or down).</summary>
    Move,

    /// <summary>The primary button went down, or a finger touched.</summary>
    Down,

    /// <summary>The primary button came up, or the finger left.</summary>
    Up,
}
