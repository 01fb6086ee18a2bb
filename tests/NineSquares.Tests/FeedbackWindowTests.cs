using System.Diagnostics;
using System.Globalization;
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
    public void A_wrong_Check_glows_the_frame_for_six_tenths_of_a_second_of_game_time_and_a_right_one_shows_Next_with_its_arrow()
    {
        // The developer host prints the game's clock and whether the sign is up after every frame, so the
        // sign's time is measured in the game's own time, however busy the machine is.
        using var session = WindowSession.StartDisplay();
        session.StartTracedGame("--mute");
        var started = session.TraceMark;
        session.ClickOn("buttonStart");
        session.MovePointer(0, 0);
        session.WaitForGuardOver(started, "buttonStart", "the cells");
        session.WaitForStill("the first puzzle");

        // The board's left rim, where the frame glows; and the cells' middles, which the sign leaves alone.
        var (bx, by, _, bh) = ScreenLayout.Rect("board");
        var rim = (bx + 8, by + (bh / 3), 12, bh / 3);
        using var x = new XScreen(session.Display);
        Assert.True(Rose(x, rim) < 0.02, "no sign before an answer");

        // Check with nothing chosen is always wrong; then Follow the Arrows has one cell as its answer: try the
        // cells in turn, as a child might.
        var solved = false;
        for (var digit = 0; digit <= 9 && !solved; digit++)
        {
            var answer = digit == 0 ? "nothing" : $"cell {digit - 1}";
            if (digit > 0)
            {
                session.Key(digit.ToString(CultureInfo.InvariantCulture));
            }

            var from = session.TraceMark;
            List<TracedFrame> Frames() => session.Frames(from);

            // The screen is read from the moment the key goes down, as fast as the X server answers, until the
            // frame has glowed or Next is up: the cells first, then the rim, so that a glowing rim after them
            // means the cells were read while the sign was up (it comes once).
            using var key = Process.Start(new ProcessStartInfo("xdotool", ["keydown", "Return", "sleep", "0.06", "keyup", "Return"])
            {
                UseShellExecute = false,
                Environment = { ["DISPLAY"] = session.Display },
            })!;
            var seen = false;
            var mostRose = 0.0;
            var tinted = new List<int>();
            var looking = Stopwatch.StartNew();
            while (!seen && looking.Elapsed < TimeSpan.FromSeconds(3) && !Frames().Any(f => f.Next))
            {
                var cells = Enumerable.Range(0, 9).Where(k => Rose(x, ScreenLayout.Inner($"button{k}", 40, 40), rows: 3) > 0.01).ToList();
                var rose = Rose(x, rim);
                mostRose = Math.Max(mostRose, rose);
                (seen, tinted) = (rose > 0.4, cells);
            }

            key.WaitForExit();
            WindowSession.WaitFor(() => Frames().Any(f => f.Sign || f.Next), TimeSpan.FromSeconds(10), "the answer to Check");
            if (Frames().Any(f => f.Next))
            {
                Assert.DoesNotContain(Frames(), f => f.Sign);

                // Once the confetti (which has rose pieces too) has settled.
                session.WaitForStill("the right answer");
                var next = Pixels.Load(session.Screenshot("mark-next"));
                Assert.True(next.Fraction(rim, IsRose) < 0.02, "a right answer shows no sign");
                AssertMark(session, next, "buttonNextMark");
                solved = true;
                continue;
            }

            if (!seen)
            {
                session.Screenshot($"sign-missed-{digit}");
            }

            Assert.True(seen, $"after {answer}, the frame glowed on screen (at most {mostRose:0.00} of the rim rose in {looking.Elapsed.TotalSeconds:0.00} s)");
            Assert.Empty(tinted);

            // Gone from the screen by itself, with no input to wake the loop.
            WindowSession.WaitFor(() => Rose(x, rim) < 0.02, TimeSpan.FromSeconds(5), $"the sign to go from the screen after {answer}");

            // The loop sleeps right after presenting the frame that hid the sign, and the trace prints a frame
            // as the loop goes on: a pointer move in the bare corner wakes it.
            session.MovePointer((digit + 1) % 2, 0); // always away from where the pointer is: from (0, 0) first
            WindowSession.WaitFor(() => Frames().SkipWhile(f => !f.Sign).Any(f => !f.Sign), TimeSpan.FromSeconds(10), "the trace of the sign's end");

            // Up from the frame after the answer for 0.6 s of game time, ending at most a frame or two late.
            var frames = Frames();
            var up = frames.FindIndex(f => f.Sign);
            var down = frames.FindIndex(up, f => !f.Sign);
            var longestStep = frames.Take(down + 1).Zip(frames.Skip(1).Take(down), (a, b) => b.T - a.T).Max();
            var took = frames[down].T - frames[up].T;
            Assert.InRange(took, 0.6 - longestStep - 1e-6, 0.6 + (2 * longestStep) + 1e-6);
        }

        Assert.True(solved, "one of the nine cells is the answer");
        Assert.Equal(0, session.StopGame());
    }

    /// <summary>The share of rose in a few rows spread over the rectangle, read from the X server.</summary>
    private static double Rose(XScreen x, (int X, int Y, int W, int H) r, int rows = 6) =>
        Enumerable.Range(0, rows).SelectMany(k => x.Row(r.X, r.Y + (k * r.H / rows), r.W)).Average(c => IsRose(c) ? 1.0 : 0.0);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_voice_button_is_a_struck_through_grey_speaker_under_mute_and_blue_otherwise(bool mute)
    {
        using var session = WindowSession.StartDisplay();
        session.StartGame(mute ? ["--mute"] : []);
        session.ClickOn("buttonStart");
        session.Run("xdotool", "mousemove", "2", "2");
        session.WaitForScreen("the first puzzle", p => ScreenLayout.ConfirmFace(p, Colours.IsGreen) > 0.5);
        session.WaitForStill("the first puzzle");
        var shot = Pixels.Load(session.Screenshot(mute ? "voice-muted" : "voice-sound"));
        var face = ScreenLayout.Inner("buttonVoice", 30, 30);
        Assert.Equal(mute, shot.Fraction(face, Colours.IsBlue) < 0.05);
        Assert.Equal(mute, shot.Fraction(face, IsGreyFace) > 0.2);
        Assert.Equal(0, session.StopGame());
    }
}
