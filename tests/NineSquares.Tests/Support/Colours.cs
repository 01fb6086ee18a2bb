namespace NineSquares.Tests.Support;

/// <summary>The game's face colours as window tests recognise them in a screenshot.</summary>
public static class Colours
{
    /// <summary>The focus ring's blue lines, and nothing a cell, a button or the background shows.</summary>
    public static bool IsFocusBlue((byte R, byte G, byte B) c) => c.R < 110 && c.G < 110 && c.B > 170;

    /// <summary>Check's green face.</summary>
    public static bool IsGreen((byte R, byte G, byte B) c) => c.G > c.R + 40 && c.G > c.B + 40;

    /// <summary>Next's blue face.</summary>
    public static bool IsBlue((byte R, byte G, byte B) c) => c.B > c.R + 60 && c.B > c.G + 20;

    /// <summary>The orange of the start button and of the snail.</summary>
    public static bool IsOrange((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 110 and < 200 && c.B < 90;

    /// <summary>The yellow-orange face of a selected cell.</summary>
    public static bool IsYellow((byte R, byte G, byte B) c) => c.R > 230 && c.G > 150 && c.B < 130;

    /// <summary>Plain white: the settings card, the letters on the buttons.</summary>
    public static bool IsWhite((byte R, byte G, byte B) c) => c.R > 245 && c.G > 245 && c.B > 245;
}
