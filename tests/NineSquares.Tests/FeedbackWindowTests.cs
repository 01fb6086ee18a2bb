using System.Diagnostics;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The pictures beside Start, Check and Next, the wrong answer's sign and the muted speaker, as the real
/// window under Xvfb draws them.
/// </summary>
[Trait("Category", "Window")]
public sealed class FeedbackWindowTests
{
    // The pictures are white inside a dark rim; no button face is either.
    private static bool IsMarkWhite((byte R, byte G, byte B) c) => c.R > 235 && c.G > 235 && c.B > 235;

    private static bool IsInk((byte R, byte G, byte B) c) => c.R < 70 && c.G < 80 && c.B < 110;

    // The sign's rose: red well above green, some blue; neither the orange selection nor the board's cream.
    private static bool IsRose((byte R, byte G, byte B) c) => c.R > 180 && c.G < 150 && c.B > 80 && c.R - c.G > 90;

    private static bool IsGreyFace((byte R, byte G, byte B) c) => c.R is > 110 and < 225 && Math.Abs(c.R - c.B) < 30 && Math.Abs(c.G - c.B) < 25;

    private static void AssertMark(WindowSession session, Pixels shot, string mark)
    {
        var r = session.RectOf(mark);
        Assert.True(shot.Fraction(r, IsMarkWhite) > 0.05, $"{mark}: its white shape at {r.W}×{r.H} pixels");
        Assert.True(shot.Fraction(r, IsInk) > 0.03, $"{mark}: its dark rim at {r.W}×{r.H} pixels");
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 500)]
    [InlineData(1920, 1080)]
    public void Start_and_Check_show_their_pictures_beside_their_words_at_every_window_size(int width, int height)
    {
        using var session = WindowSession.StartDisplay(width, height);
        session.StartGame("--window", $"{width}x{height}");
        session.Run("xdotool", "mousemove", "2", "2");
        session.WaitForStill("the start view");
        AssertMark(session, Pixels.Load(session.Screenshot($"mark-start-{width}")), "buttonStartMark");

        // What is under test is the picture on Check: a click the window did not take is given again.
        var check = session.RectOf("buttonCheck");
        bool CheckShown() => Pixels.Load(session.Screenshot($"mark-check-{width}")).Fraction(check.X + (check.W / 3), check.Y + (check.H * 3 / 4), check.W / 2, 4, Colours.IsGreen) > 0.5;
        for (var tries = 0; tries < 3 && !CheckShown(); tries++)
        {
            session.ClickOn("buttonStart");
            session.Run("xdotool", "mousemove", "2", "2");
            session.WaitForStill("the first puzzle");
        }

        AssertMark(session, Pixels.Load(session.Screenshot($"mark-check-{width}")), "buttonCheckMark");
        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void A_wrong_Check_glows_the_frame_for_a_moment_and_a_right_one_shows_Next_with_its_arrow()
    {
        using var session = WindowSession.StartDisplay();
        session.StartGame();
        session.ClickOn("buttonStart");
        session.Run("xdotool", "mousemove", "2", "2");
        session.WaitForStill("the first puzzle");

        // The board's left rim, where the frame glows; and the cells' middles, which the sign leaves alone.
        var (bx, by, _, bh) = ScreenLayout.Rect("board");
        var rim = (bx + 8, by + (bh / 3), 12, bh / 3);
        var before = Pixels.Load(session.Screenshot("sign-before"));
        Assert.True(before.Fraction(rim, IsRose) < 0.02, "no sign before an answer");

        // Follow the Arrows has one cell as its answer: try the cells in turn, as a child might.
        var solved = false;
        for (var digit = 1; digit <= 9 && !solved; digit++)
        {
            session.Key(digit.ToString());
            var clock = Stopwatch.StartNew();
            session.Run("xdotool", "keydown", "Return", "sleep", "0.06", "keyup", "Return");

            // Past the shake (0.2 s), within the sign's moment (0.6 s).
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, 0.3 - clock.Elapsed.TotalSeconds)));
            var shot = Pixels.Load(session.Screenshot($"sign-{digit}"));
            var quick = clock.Elapsed.TotalSeconds;
            if (ScreenLayout.ConfirmFace(shot, Colours.IsBlue) > 0.5)
            {
                // Once the confetti (which has rose pieces too) has settled.
                session.Run("xdotool", "mousemove", "2", "2");
                session.WaitForStill("the right answer");
                var next = Pixels.Load(session.Screenshot("mark-next"));
                Assert.True(next.Fraction(rim, IsRose) < 0.02, "a right answer shows no sign");
                AssertMark(session, next, "buttonNextMark");
                solved = true;
                continue;
            }

            if (quick < 0.55)
            {
                Assert.True(shot.Fraction(rim, IsRose) > 0.4, $"after the wrong cell {digit - 1}, the frame glows ({quick:0.00} s in)");
            }

            // The selection is cleared and the cells look as they did: the sign is not a selection.
            for (var k = 0; k < 9; k++)
            {
                Assert.True(shot.Fraction(ScreenLayout.Inner($"button{k}", 40, 40), IsRose) < 0.01, $"cell {k} is not tinted by the sign");
            }

            WindowSession.WaitFor(() => Pixels.Load(session.Screenshot($"sign-gone-{digit}")).Fraction(rim, IsRose) < 0.02, TimeSpan.FromSeconds(3), "the sign to go");
            Assert.True(clock.Elapsed.TotalSeconds > 0.5, $"the sign went after {clock.Elapsed.TotalSeconds:0.00} s");
        }

        Assert.True(solved, "one of the nine cells is the answer");
        Assert.Equal(0, session.StopGame());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_voice_button_is_a_struck_through_grey_speaker_under_mute_and_blue_otherwise(bool mute)
    {
        using var session = WindowSession.StartDisplay();
        session.StartGame(mute ? ["--mute"] : []);
        session.ClickOn("buttonStart");
        session.Run("xdotool", "mousemove", "2", "2");
        session.WaitForStill("the first puzzle");
        var shot = Pixels.Load(session.Screenshot(mute ? "voice-muted" : "voice-sound"));
        var face = ScreenLayout.Inner("buttonVoice", 30, 30);
        Assert.Equal(mute, shot.Fraction(face, Colours.IsBlue) < 0.05);
        Assert.Equal(mute, shot.Fraction(face, IsGreyFace) > 0.2);
        Assert.Equal(0, session.StopGame());
    }
}
