using System.Text.Json;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Services;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>Languages and the settings view in the real window under Xvfb, with real X clicks.</summary>
[Trait("Category", "Window")]
public sealed class LanguageWindowTests
{
    private static readonly string[] Codes = Languages.Labels;

    // A language button on the 1280×800 display, where the screen data puts it.
    private static (int X, int Y, int W, int H) LanguageButton(string code) => ScreenLayout.Rect(Languages.Button(code));

    // The "on" face is green, the "off" face a light grey-blue; the white code letters are neither.
    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > c.R + 40 && c.G > c.B + 30;

    /// <summary>
    /// Both bounds on red are strict, so white at 255 fails. The bytes are subtracted as ints, so a
    /// difference may be negative before Abs. For example (200, 210, 225) passes with differences
    /// of 10 and 15.
    /// </summary>
    private static bool IsGrey((byte R, byte G, byte B) c) => c.R is > 150 and < 240 && Math.Abs(c.R - c.G) < 30 && Math.Abs(c.G - c.B) < 30;

    /// <summary>
    /// Measures only the inside of the button, leaving out 10 pixels left and right and 8 above and
    /// below, so a 100×60 button is sampled as 80×44. The rectangle must be larger than 20×16.
    /// </summary>
    private static double Fraction(Pixels shot, (int X, int Y, int W, int H) r, Func<(byte R, byte G, byte B), bool> test) =>
        shot.Fraction(r.X + 10, r.Y + 8, r.W - 20, r.H - 16, test);

    /// <summary>Whether the shot shows the language's button green and every other one grey.</summary>
    private static bool Marked(Pixels shot, string code) =>
        Codes.All(c => c == code
            ? Fraction(shot, LanguageButton(c), IsGreen) > 0.4
            : Fraction(shot, LanguageButton(c), IsGrey) > 0.4 && Fraction(shot, LanguageButton(c), IsGreen) < 0.05);

    /// <summary>
    /// Goes through all six buttons, not just the expected one, so two green buttons at once, or
    /// none, fail as well. The 0.4 limits leave room for the letters on the face.
    /// </summary>
    private static void AssertMarked(Pixels shot, string code)
    {
        foreach (var c in Codes)
        {
            var r = LanguageButton(c);
            if (c == code)
            {
                Assert.True(Fraction(shot, r, IsGreen) > 0.4, $"{c} shows the green face");
            }
            else
            {
                Assert.True(Fraction(shot, r, IsGrey) > 0.4, $"{c} shows the grey face");
                Assert.True(Fraction(shot, r, IsGreen) < 0.05, $"{c} is not green");
            }
        }
    }

    [Fact]
    public void Every_interface_text_and_question_line_fits_with_the_real_font()
    {
        using var session = WindowSession.StartDisplay();
        var (code, output) = session.Run("dotnet", WindowSession.DevHostDll, "--check-layout");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        Assert.True(code == 0, output);

        // In each arrangement, every interface label (the lessons' titles among them) in every language and the
        // row's code on each button, then every distinct question line of every lesson.
        var checks = lines.Where(l => l.Contains(" size ", StringComparison.Ordinal)).ToList();
        Assert.All(checks, l => Assert.EndsWith(" fits", l));
        foreach (var arrangement in ScreenLayout.Arrangements)
        {
            var own = checks.Where(l => l.StartsWith(arrangement + " ", StringComparison.Ordinal)).ToList();
            Assert.Equal((Main.interfaceTextsOf(Lessons.Table).Length * Codes.Length) + Codes.Length, own.Count(l => !l.StartsWith($"{arrangement} Text_Question", StringComparison.Ordinal)));
            Assert.True(own.Count(l => l.StartsWith($"{arrangement} Text_Question", StringComparison.Ordinal)) > 300, $"every question line is checked {arrangement}");
            foreach (var lang in Codes)
            {
                Assert.Contains($"{arrangement} buttonStartText {lang} ", output);
                Assert.Contains($"{arrangement} buttonLesson{Lessons.Count - 1}Text {lang} ", output);
            }
        }

        Assert.Contains($"all {checks.Count} texts fit and no drawn objects overlap", lines);
        Assert.Contains($"the language row's {Codes.Length} buttons stand apart inside their view", lines);

        Assert.Contains("Text_Question question \"Colorie les carrés dans la rangée du bas et la colonne de gauche\"", output);
        Assert.Contains("Text_Question question \"Encontre a figura vermelha. Mas não um círculo nem um triângulo\"", output);

        // The breaks the window makes with the real font: after the full stop, never inside a phrase.
        Assert.Contains("[Trouve la forme verte. / Mais pas un cercle et pas un carré]", output);
        Assert.Contains("[Color the squares / in the bottom row and left column]", output);
        Assert.Contains("[Selecciona todas las figuras azules / excepto el cuadrado]", output);
        Assert.Contains("[¿Qué aves miran hacia la derecha?]", output);
        Assert.Contains("[Pinte os quadrados na linha inferior / e na coluna esquerda]", output);
    }

    [Fact]
    public void Russian_chosen_with_a_real_click_is_there_after_a_restart()
    {
        using var session = WindowSession.StartDisplay();
        session.StartGame();
        var english = Pixels.Load(session.Screenshot("lang-start-en"));
        AssertMarked(english, "EN");
        Assert.False(File.Exists(Path.Combine(session.ConfigDir, FilePreferences.FileName)), "nothing is stored before a choice");

        session.ClickOn(Languages.Button("ru"));
        AssertMarked(session.WaitForScreen("RU marked after the click", shot => Marked(shot, "RU")), "RU");
        Assert.Equal(0, session.StopGame());

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(session.ConfigDir, FilePreferences.FileName))))
        {
            Assert.Equal("RU", doc.RootElement.GetProperty("appLang").GetString());
        }

        session.StartGame();
        var russian = Pixels.Load(session.Screenshot("lang-start-ru-restarted"));
        AssertMarked(russian, "RU");

        // "Начать урок" in place of "Start Lesson": the white letters on the start button moved.
        var changed = 0;
        var (tx, ty, tw, th) = ScreenLayout.Inner("buttonStart", 60, 12);
        for (var j = ty; j < ty + th; j++)
        {
            for (var i = tx; i < tx + tw; i++)
            {
                if (Colours.IsWhite(english.At(i, j)) != Colours.IsWhite(russian.At(i, j)))
                {
                    changed++;
                }
            }
        }

        Assert.True(changed > 1500, $"only {changed} pixels of the start button's text changed");
        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void The_gear_opens_the_settings_view_over_the_start_view_in_each_language()
    {
        using var session = WindowSession.StartDisplay();
        session.StartGame();

        static bool SettingsShown(Pixels shot) => shot.Fraction(ScreenLayout.SettingsCardStrip, Colours.IsWhite) > 0.95;
        foreach (var lang in new[] { "RU", "FR", "DE", "PT", "ES" })
        {
            session.ClickOn(Languages.Button(lang));
            var start = session.WaitForScreen($"{lang} marked after the click", shot => Marked(shot, lang));
            AssertMarked(start, lang);
            Assert.True(start.Fraction(ScreenLayout.SettingsCardStrip, Colours.IsWhite) < 0.2, $"{lang}: settings closed");

            // The gear opens the settings only when held for two seconds: held a little longer, since a
            // busy machine may hear the press a moment after it came.
            session.Hold("buttonOpenSettings", 2.6);
            session.WaitForScreen($"{lang}: the settings card", SettingsShown);

            // Closed before the next language is clicked, which the card would cover.
            session.ClickOn("closeSettings");
            session.WaitForScreen($"{lang}: the settings closed", shot => shot.Fraction(ScreenLayout.SettingsCardStrip, Colours.IsWhite) < 0.2);
        }

        Assert.Equal(0, session.StopGame());
    }
}
