using NineSquares.Assets.Scenes;
using NineSquares.Platform.Raylib.Fonts;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// What a child who cannot read, or cannot hear, still sees: a picture beside the word of Start, Check and
/// Next, a sign on the board after a wrong answer, and a struck-through speaker when sound is off.
/// </summary>
public sealed class FeedbackWithoutWordsTests
{
    private static readonly Lazy<FontMetrics> Bold = new(() => FontMetrics.Load(FontLocator.Find(null, DataFolder.Current)?.Bold ?? throw new InvalidOperationException("the game's bold font not found")));

    public static TheoryData<string, string> Marks => new()
    {
        { "buttonStart", "ui/mark_start" },
        { "buttonCheck", "ui/mark_check" },
        { "buttonNext", "ui/mark_next" },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void A_button_carries_its_picture_beside_its_word_in_every_language_at_every_window_size(string button, string mark)
    {
        var game = TestGame.Boot();
        var b = game.Find<Button>(button);
        var picture = Assert.Single(b.Children.OfType<Picture>());
        var label = Assert.Single(b.Children.OfType<Label>());
        Assert.Equal(mark, picture.Image?.Path);
        Assert.True(picture.Visible);

        // Inside the button, beside the word's box, never under it.
        var p = picture.Rect;
        Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.Width <= b.Rect.Width && p.Y + p.Height <= b.Rect.Height, $"{mark} inside {button}");
        Assert.True(p.X + p.Width <= label.Rect.X, $"{mark} left of the word");

        foreach (var code in Languages.All.Select(c => c.Label))
        {
            game.Main.appLang = code;
            game.Main.setAppLang();
            var fit = LabelLayout.Fit(label, Bold.Value.UnitWidth, Languages.Breaks);
            Assert.True(fit.Fits, $"{code}: \"{label.Text}\" fits beside its picture");
            Assert.True(fit.Size >= label.MinFontSize, $"{code}: \"{label.Text}\" keeps its smallest size");

            // The picture is larger than the word's capitals whatever the window's scale, so wherever
            // the word can be read the picture can; and even a 4K window draws it from its own pixels.
            Assert.True(p.Height >= 1.5f * Bold.Value.CapHeight * fit.Size, $"{code}: {mark} smaller than the letters of \"{label.Text}\"");
        }

        Assert.True(picture.Image!.Width >= p.Width * (3840f / 1280), $"{mark} is not blown up on a 4K screen");
    }

    [Fact]
    public void A_wrong_Check_shows_the_sign_on_the_board_for_a_moment_and_a_right_one_never()
    {
        var game = TestGame.Boot(seed: 7);
        game.Press("buttonStart");
        var sign = game.Find<Picture>("tryAgainSign");
        Assert.False(sign.IsShown);
        Assert.Same(game.Find<Panel>("panel"), sign.Parent);

        game.Press("buttonCheck");
        Assert.True(sign.IsShown, "at once, with the shake and the sound");
        Assert.Equal("Sounds/error", game.Ui.LastPlayed);
        game.Advance(Main.tryAgainSeconds - 0.05);
        Assert.True(sign.IsShown);
        game.Advance(0.1);
        Assert.False(sign.IsShown, "gone after its moment");

        // A second wrong answer before the first sign ends shows it its own full moment.
        game.Press("buttonCheck");
        game.Advance(0.4);
        game.Press("buttonCheck");
        game.Advance(Main.tryAgainSeconds - 0.05);
        Assert.True(sign.IsShown, "the first sign's end does not hide the second");
        game.Advance(0.1);
        Assert.False(sign.IsShown);
        Assert.Equal(0, game.Engine.Scheduler.PendingCount);

        game.AnswerRight();
        Assert.True(game.Find<Button>("buttonNext").Visible);
        Assert.False(sign.IsShown, "a right answer shows no sign");
    }

    [Fact]
    public void A_new_puzzle_never_starts_under_the_sign_of_the_last_one()
    {
        var game = TestGame.Boot(seed: 7);
        game.Press("buttonStart");
        var sign = game.Find<Picture>("tryAgainSign");
        game.Press("buttonCheck");
        Assert.True(sign.IsShown);

        game.Main.btnSettingsClick();
        game.Main.btnStartClick();
        Assert.False(sign.IsShown, "Start hides it at once");

        // The old sign's end, still to come, leaves a later sign alone.
        game.Press("buttonCheck");
        game.Advance(Main.tryAgainSeconds - 0.05);
        Assert.True(sign.IsShown);
    }

    [Theory]
    [InlineData(true, "ui/icon_voice")]
    [InlineData(false, "ui/icon_voice_off")]
    public void The_voice_button_shows_whether_sound_is_on(bool sound, string face)
    {
        var game = TestGame.Boot(sound: sound);
        Assert.Equal(sound, game.Main.isSound);
        Assert.Equal(face, game.Find<Button>("buttonVoice").Image?.Path);

        // Through a puzzle and its replay the face stays; a muted replay plays nothing.
        game.Press("buttonStart");
        var plays = game.Voice.PlayCount;
        game.Press("buttonVoice");
        Assert.Equal(face, game.Find<Button>("buttonVoice").Image?.Path);
        Assert.Equal(sound, game.Voice.PlayCount > plays);
    }

    [Fact]
    public void A_run_muted_after_start_up_shows_it_and_the_next_run_has_its_speaker_back()
    {
        var muted = TestGame.Boot();
        muted.Main.soundOff();
        Assert.False(muted.Main.isSound);
        Assert.Equal("ui/icon_voice_off", muted.Find<Button>("buttonVoice").Image?.Path);

        var next = TestGame.Boot();
        Assert.True(next.Main.isSound);
        Assert.Equal("ui/icon_voice", next.Find<Button>("buttonVoice").Image?.Path);
    }
}
