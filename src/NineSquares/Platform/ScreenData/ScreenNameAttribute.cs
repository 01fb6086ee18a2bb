namespace NineSquares.Platform.ScreenData;

/// <summary>Binds a field to the screen object of this name instead of the field's own (for names that are not identifiers, such as "Audio Source").</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ScreenNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
