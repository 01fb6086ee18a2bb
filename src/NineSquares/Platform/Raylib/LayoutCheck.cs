using System.Globalization;
using NineSquares.Assets.Scenes;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Ui;
using NineSquares.Platform.ScreenData;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// A developer tool behind --check-layout: fits every interface text, in every language, into its
/// label exactly as the window draws it (the real font, the reference canvas at scale 1) and reports
/// each one. A text that does not fit, or fits only below its label's smallest size, fails the check.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>The labels in the order of <see cref="Main.interfaceTexts"/>.</summary>
    private static readonly string[] LabelNames =
    [
        "buttonStartText", "buttonCheckText", "buttonNextText", "settingsText1", "settingsText2",
        "buttonLesson0Text", "buttonLesson1Text", "buttonLesson2Text", "buttonLesson3Text", "buttonLesson4Text",
        "buttonLesson5Text", "buttonLesson6Text", "buttonLesson7Text", "buttonLesson8Text", "buttonLesson9Text",
        "settingsText3",
    ];

    public static int Run()
    {
        if (OperatingSystem.IsLinux() &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("NineSquares: --check-layout needs a graphical display to load the fonts.");
            return 1;
        }

        var log = new ConsoleLog();
        var settings = AppSettings.Load(DataFolder.Current, log);
        var fontFiles = FontLocator.Find(settings.FontFile);
        if (fontFiles == null)
        {
            Console.Error.WriteLine("NineSquares: the DejaVu Sans font was not found.");
            return 1;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(320, 200, "Nine Squares layout check");
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("NineSquares: the window could not be opened (no usable OpenGL?).");
            return 1;
        }

        try
        {
            // A store in memory: checking the layout must not touch the player's choice of language.
            var context = Main.launch(new EngineOptions { Preferences = new MemoryPreferences(), Log = log, Settings = settings });
            using var fonts = new FontCache(fontFiles.Value.Regular, fontFiles.Value.Bold, Main.everyText().Concat(context.Screen.DrawOrder.OfType<Label>().Select(l => l.Text)));
            using var textures = new TextureCache();
            var renderer = new Renderer(context.Screen, fonts, textures);
            return Check(context.Screen, fonts, renderer);
        }
        catch (ScreenDataException e)
        {
            Console.Error.WriteLine($"NineSquares: {e.Message}");
            return 1;
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// Every text the screen can show: the interface labels as the game writes them in each
    /// language, and every question line of every lesson in every language.
    /// </summary>
    private static IEnumerable<(Label Label, string Text, string Lang, bool SetByGame)> Cases(Screen screen)
    {
        for (var lang = 0; lang < Main.languageCodes.Length; lang++)
        {
            Main.appLang = Main.languageCodes[lang];
            Main.setAppLang();
            for (var i = 0; i < LabelNames.Length; i++)
            {
                yield return (screen.Find<Label>(LabelNames[i]), Main.interfaceTexts[i][lang], Main.appLang, true);
            }
        }

        var question = screen.Find<Label>("Text_Question");
        foreach (var text in Main.questionTexts())
        {
            yield return (question, text, "question", false);
        }
    }

    private static int Check(Screen screen, FontCache fonts, Renderer renderer)
    {
        var failures = 0;
        var total = 0;
        foreach (var (label, text, lang, setByGame) in Cases(screen))
        {
            total++;
            if (!setByGame)
            {
                label.Text = text;
            }

            var problem = label.Text == text ? null : "wrong text";
            var fit = renderer.FitLabel(label);

            // Measured again at the drawn size with the font rasterised for it, not only scaled from the reference size.
            var drawn = fonts.Get(label.Bold, fit.Size);
            var width = fit.Lines.Select(l => Math.Max(RL.MeasureTextEx(drawn, l, fit.Size, 0).X, fonts.UnitWidth(l, label.Bold) * fit.Size)).DefaultIfEmpty(0).Max();
            var height = fit.Lines.Length * fit.Size * TextFit.LineSpacing;
            problem ??= !fit.Fits ? "does not fit"
                : width > label.Rect.Width ? "too wide"
                : height > label.Rect.Height * 1.02f ? "too tall"
                : fit.Size < label.MinFontSize ? $"shrunk below its smallest size {label.MinFontSize}"
                : null;
            if (problem != null)
            {
                failures++;
            }

            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{label.Name} {lang} \"{text}\" size {fit.Size:0} of {label.FontSize:0} lines {fit.Lines.Length} width {width:0.0}/{label.Rect.Width:0} height {height:0.0}/{label.Rect.Height:0} {problem ?? "fits"}"));
        }

        Console.WriteLine(failures == 0 ? $"all {total} texts fit" : $"{failures} of {total} texts do not fit");
        return failures == 0 ? 0 : 1;
    }
}
