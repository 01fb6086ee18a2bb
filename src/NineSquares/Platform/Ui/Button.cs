namespace NineSquares.Platform.Ui;

/// <summary>A pressable object that carries its own picture; a press calls its bound handler.</summary>
public sealed class Button(string name, LayoutRect rect) : UiObject(name, rect)
{
    /// <summary>The button's own picture (its face).</summary>
    public Sprite? Image { get; set; }

    /// <summary>Colour used for the face when there is no picture.</summary>
    public Rgba Fill { get; set; } = new(255, 255, 255, 0);

    public bool Interactable { get; set; } = true;

    /// <summary>Name of the handler the screen bound (for messages and tests).</summary>
    public string? HandlerName { get; internal set; }

    /// <summary>For screen-level actions ("@show view"): the interface sound played before the action.</summary>
    public string? ClickSound { get; internal set; }

    /// <summary>What a press does; set by the screen when it binds the handlers.</summary>
    public Action? OnClick { get; set; }

    /// <summary>True when a press would reach the handler now.</summary>
    public bool CanPress => IsShown && Interactable && OnClick != null;

    /// <summary>Presses the button if it can be pressed; returns whether the handler ran.</summary>
    public bool Press()
    {
        if (!CanPress)
        {
            return false;
        }

        OnClick!();
        return true;
    }
}
