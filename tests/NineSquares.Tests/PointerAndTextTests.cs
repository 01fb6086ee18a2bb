using NineSquares.Platform.Raylib.Fonts;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>What a pointer or a tap reaches (the window shows the hand cursor and the hover feedback exactly there), and crisp text.</summary>
public sealed class PointerAndTextTests
{
    public static TheoryData<string, float, float, string?> Points => new()
    {
        // state, canvas point, the button reached (null: none, the pointer stays an arrow)
        { "start", 640, 406, "buttonStart" },
        { "start", 215, 562, "buttonLanguage0" }, // the first language of the row
        { "start", 1130, 765, "privacyPolicyButton" },
        { "start", 640, 500, null },          // cell 4 lies under the start view
        { "start", 1110, 666, null },         // so does Check
        { "start", 100, 750, null },          // bare background
        { "play", 640, 452, "button4" },      // the cell's picture lies over its button and lets the press through
        { "play", 1110, 666, "buttonCheck" }, // Next is hidden in the same place
        { "play", 640, 60, null },            // the question line
        { "play", 1110, 245, "buttonVoice" },
        { "solved", 1110, 666, "buttonNext" },
        { "settings", 205, 185, "buttonLesson0" },
        { "settings", 1134, 92, "closeSettings" },
        { "settings", 45, 200, null },        // the dimmed margin over the start view
        { "settings", 640, 406, null },       // the card over the start button
        { "disabled", 640, 452, null },       // a button with nothing bound to it
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_pointer_reaches_only_the_topmost_shown_button_under_it(string state, float x, float y, string? button)
    {
        var game = TestGame.Boot(seed: 5);
        if (state != "start" && state != "settings")
        {
            game.Press("buttonStart");
        }

        switch (state)
        {
            case "solved":
                game.AnswerRight();
                break;
            case "settings":
                game.Press("buttonOpenSettings");
                break;
            case "disabled":
                game.Find<Button>("button4").OnClick = null;
                break;
        }

        Assert.Equal(button, game.Screen.HitTest(x, y)?.Name);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(13.2f)]
    [InlineData(21f)]
    [InlineData(36f)]
    [InlineData(54f)]    // a 36-unit label on a 1920×1200 screen
    [InlineData(65f)]
    [InlineData(99.5f)]
    [InlineData(162f)]
    [InlineData(300f)]
    public void Fonts_are_rasterised_at_the_drawn_size_or_just_above(float drawn)
    {
        var size = FontCache.Quantize(drawn);
        Assert.InRange(size, drawn, (drawn * 1.12f) + 1);
    }
}
