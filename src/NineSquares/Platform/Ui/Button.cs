namespace NineSquares.Platform.Ui;

/// <summary>A pressable object that carries its own picture; a press calls its bound handler.</summary>
public sealed class Button(string name, LayoutRect rect) : UiObject(name, rect)
{
    /// <summary>The button's own picture (its face).</summary>
    public Sprite? Image { get; set; }

    /// <summary>Colour used for the face when there is no picture.</summary>
    public Rgba Fill { get; set; } = new(255, 255, 255, 0);

    /// <summary>Name of the handler the screen bound (for messages and tests).</summary>
    public string? HandlerName { get; internal set; }

    /// <summary>For screen-level actions ("@show view"): the interface sound played before the action.</summary>
    public string? ClickSound { get; internal set; }

    /// <summary>
    /// Seconds the button must be held before it acts (0: an ordinary button). A tap on such a button
    /// does nothing; <see cref="HoldPress"/> presses it once it has been held long enough.
    /// </summary>
    public double HoldSeconds { get; internal set; }

    /// <summary>What a press does; set by the screen when it binds the handlers.</summary>
    public Action? OnClick { get; set; }

    /// <summary>True when a press would reach the handler now.</summary>
    public bool CanPress => IsShown && OnClick != null;

    /// <summary>The screen's double-tap guard; null for a button that belongs to no screen.</summary>
    internal PressGuard? Guard { get; set; }

    /// <summary>
    /// Presses the button as a tap or a key would; returns whether the handler ran. A button that must
    /// be held ignores a tap, and a button just shown in place of the one pressed before it ignores
    /// presses for a moment (<see cref="PressGuard"/>).
    /// </summary>
    public bool Press() => HoldSeconds <= 0 && Activate();

    /// <summary>Runs the handler if the button can be pressed and its guard lets it.</summary>
    internal bool Activate()
    {
        if (!CanPress)
        {
            return false;
        }

        if (Guard != null)
        {
            return Guard.Press(this);
        }

        OnClick!();
        return true;
    }
}
