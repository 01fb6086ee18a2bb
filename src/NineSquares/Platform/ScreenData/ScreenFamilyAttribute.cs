using System.Globalization;

namespace NineSquares.Platform.ScreenData;

/// <summary>
/// Binds an array field to a numbered family of screen objects: member i is the object named by the
/// pattern with i in place of {0} ("buttonLesson{0}"), and there are as many members as the game's
/// count of that name (see the game description's counts).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ScreenFamilyAttribute(string pattern, string count) : Attribute
{
    public string Pattern { get; } = pattern;

    public string Count { get; } = count;

    public string NameOf(int i) => string.Format(CultureInfo.InvariantCulture, Pattern, i);
}
