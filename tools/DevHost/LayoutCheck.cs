using System.Globalization;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;

namespace DevHost;

/// <summary>
/// DevHost --check-layout, a frame hook on a hidden window: in every arrangement of the screen (wide and
/// tall), fits every interface text, in every language, into its label exactly as the window draws it (the
/// real font, the arrangement's canvas at scale 1) and reports each one with its lines, then every two drawn
/// objects placed over one another. A text that does not fit, fits only below its label's smallest size, or
/// (a question line) breaks where its language forbids, and any overlap, fails the check.
/// </summary>
internal sealed class LayoutCheck : IFrameHook
{
    private bool _done;

    /// <summary>A small hidden window and a store in memory: checking must not touch the player's choice of language.</summary>
    public HostOptions Options { get; } = new() { Width = 320, Height = 200, Hidden = true, Preferences = new MemoryPreferences() };

    /// <summary>0 when every text fits, 1 when one does not (and until the check has run).</summary>
    public int Result { get; private set; } = 1;

    public bool NeedsFrames => !_done;

    public void Started(IHostView host)
    {
    }

    public bool AfterFrame(IHostView host)
    {
        Result = Check(host);
        _done = true;
        return false;
    }

    /// <summary>
    /// Every text the screen can show: the interface labels as the game writes them in each
    /// language, and every question line of every lesson in every language.
    /// </summary>
    private static IEnumerable<(Label Label, string Text, string Lang, bool SetByGame)> Cases(Main main, Screen screen)
    {
        foreach (var language in main.languages)
        {
            main.appLang = language.Label;
            main.setAppLang();
            var labels = main.interfaceLabels();
            for (var i = 0; i < labels.Length; i++)
            {
                yield return (labels[i], language.Text(main.interfaceTexts[i]), main.appLang, true);
            }
        }

        // Every language's button, as the row lays them out for this many languages.
        foreach (var code in main.languageCodeLabels)
        {
            yield return (code, code.Text, "row", true);
        }

        // Each distinct line once, from the lesson table: lessons that share lines (the arithmetic) share checks.
        var question = screen.Find<Label>("Text_Question");
        var lines = main.lessonTable
            .SelectMany(row => main.languages.SelectMany(row.QuestionLines))
            .Distinct(StringComparer.Ordinal);
        foreach (var text in lines)
        {
            yield return (question, text, "question", false);
        }
    }

    /// <summary>Language buttons that overlap one another or stand out of the view that holds them.</summary>
    private static List<string> RowProblems(Button[] buttons)
    {
        var problems = new List<string>();
        for (var i = 0; i < buttons.Length; i++)
        {
            var r = buttons[i].ScreenRect;
            if (buttons[i].Parent is { } parent && parent.ScreenRect is var p
                && (r.X < p.X || r.Y < p.Y || r.X + r.Width > p.X + p.Width || r.Y + r.Height > p.Y + p.Height))
            {
                problems.Add($"{buttons[i].Name} stands out of {parent.Name}");
            }

            for (var j = i + 1; j < buttons.Length; j++)
            {
                var o = buttons[j].ScreenRect;
                if (r.X < o.X + o.Width && o.X < r.X + r.Width && r.Y < o.Y + o.Height && o.Y < r.Y + r.Height)
                {
                    problems.Add($"{buttons[i].Name} overlaps {buttons[j].Name}");
                }
            }
        }

        return problems;
    }

    private static int Check(IHostView host)
    {
        var screen = host.Engine.Screen;
        var kept = screen.ArrangementIndex;
        var failures = 0;
        var total = 0;
        for (var arrangement = 0; arrangement < screen.Arrangements.Count; arrangement++)
        {
            screen.Arrange(arrangement);
            var name = screen.Arrangements[arrangement].Name;
            foreach (var (label, text, lang, setByGame) in Cases(Main.of(host.Engine), screen))
            {
                total++;
                if (!setByGame)
                {
                    label.Text = text;
                }

                var problem = label.Text == text ? null : "wrong text";
                var fit = host.Measure(label);
                var (width, height) = (fit.Width, fit.Height);
                problem ??= !fit.Fits ? "does not fit"
                    : width > label.Rect.Width ? "too wide"
                    : height > label.Rect.Height * 1.02f ? "too tall"
                    : fit.Size < label.MinFontSize ? $"shrunk below its smallest size {label.MinFontSize}"
                    : !setByGame && !TextFit.IsWellBroken([.. fit.Lines], host.Engine.LineBreaks) ? "breaks where a teacher would not"
                    : null;
                if (problem != null)
                {
                    failures++;
                }

                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{name} {label.Name} {lang} \"{text}\" size {fit.Size:0} of {label.FontSize:0} lines {fit.Lines.Count} [{string.Join(" / ", fit.Lines)}] width {width:0.0}/{label.Rect.Width:0} height {height:0.0}/{label.Rect.Height:0} {problem ?? "fits"}"));
            }

            foreach (var (first, second) in ScreenOverlaps.Find(screen, arrangement))
            {
                total++;
                failures++;
                Console.WriteLine($"{name} {first.Name} {first.ScreenRectIn(arrangement)} lies over {second.Name} {second.ScreenRectIn(arrangement)}");
            }
        }

        screen.Arrange(kept);
        Console.WriteLine(failures == 0 ? $"all {total} texts fit and no drawn objects overlap" : $"{failures} of {total} texts or places are wrong");
        var row = RowProblems(Main.of(host.Engine).languageButtons);
        row.ForEach(Console.WriteLine);
        Console.WriteLine(row.Count == 0 ? $"the language row's {Main.of(host.Engine).languageButtons.Length} buttons stand apart inside their view" : "the language row does not fit");
        return failures == 0 && row.Count == 0 ? 0 : 1;
    }
}
