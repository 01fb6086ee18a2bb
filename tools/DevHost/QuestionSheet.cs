using System.Diagnostics;
using System.Globalization;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using RL = Raylib_cs.Raylib;

namespace DevHost;

/// <summary>
/// DevHost --question-sheet DIR, a frame hook on a real 1280×800 window under X: shows every question line of
/// every lesson in every language on the question bar, as a puzzle shows it (the lesson's own size group),
/// photographs the bar from the X screen with ImageMagick's <c>import</c>, and lays the photographs out with
/// <c>montage</c> (colours then reduced with <c>convert</c>): one sheet per language for the lessons with words,
/// and one for the lessons whose lines are the same in every language (numbers and arrows).
/// </summary>
internal sealed class QuestionSheet(string folder) : IFrameHook
{
    /// <summary>Frames drawn after a text is set before the bar is first photographed.</summary>
    private const int SettleFrames = 3;

    /// <summary>
    /// On a loaded machine the X screen can still show the line before after <see cref="SettleFrames"/>, and a
    /// sheet then carried a line under the wrong caption: a photograph counts only once it differs from the
    /// line before and the next frame's photograph agrees with it. A line not shown by this many frames fails.
    /// </summary>
    private const int GiveUpFrames = 600;

    private readonly List<(string Sheet, string Caption, int Language, int Position, string Text)> _jobs = [];
    private readonly string _work = Path.Combine(Path.GetTempPath(), $"question-sheet-{Environment.ProcessId}");
    private int _next;
    private int _frames;
    private bool _done;
    private byte[]? _previous;
    private byte[]? _candidate;

    public HostOptions Options { get; } = new() { Width = 1280, Height = 800, Mute = true, Preferences = new MemoryPreferences() };

    public int Result { get; private set; } = 1;

    public bool NeedsFrames => !_done;

    public void Started(IHostView host)
    {
        var main = Main.of(host.Engine);
        var question = host.Engine.Screen.Find<Label>("Text_Question");
        var english = new Dictionary<int, IReadOnlyList<string>>();
        var languages = main.languages;
        var source = languages.IndexOf(Catalogue.SourceCode);
        for (var language = 0; language < languages.Count; language++)
        {
            for (var position = 0; position < main.menuLessons.Length; position++)
            {
                var lines = Group(main, question, language, position);
                var title = main.lessonTable[position].Title;
                if (language == source)
                {
                    english[position] = lines;
                }
                else if (lines.SequenceEqual(english[position]))
                {
                    continue;
                }

                var same = Enumerable.Range(0, languages.Count).All(l => Group(main, question, l, position).SequenceEqual(lines));
                var sheet = same ? "all" : languages[language].Code;
                for (var k = 0; k < lines.Count; k++)
                {
                    _jobs.Add((sheet, $"{title} {k + 1}", language, position, lines[k]));
                }
            }
        }

        Directory.CreateDirectory(_work);
        Directory.CreateDirectory(folder);
        main.startView.Hide();
    }

    /// <summary>The lines a lesson shares one size among, in one language, as the lesson itself gives them to the label.</summary>
    private static IReadOnlyList<string> Group(Main main, Label question, int language, int position)
    {
        main.appLang = main.languages[language].Label;
        main.setAppLang();
        main.menuLessons[position]();
        return question.SizeGroup ?? [question.Text];
    }

    public bool AfterFrame(IHostView host)
    {
        if (_next > 0)
        {
            if (++_frames < SettleFrames)
            {
                return true;
            }

            var photo = Photograph(host, _next - 1);
            var sameAsBefore = _previous != null && photo.AsSpan().SequenceEqual(_previous) && _jobs[_next - 2].Text != _jobs[_next - 1].Text;
            if (photo.Length == 0 || sameAsBefore || _candidate == null || !photo.AsSpan().SequenceEqual(_candidate))
            {
                _candidate = photo;
                if (_frames < GiveUpFrames)
                {
                    return true;
                }

                Console.Error.WriteLine($"\"{_jobs[_next - 1].Text}\" did not appear on the question bar within {GiveUpFrames} frames");
                Directory.Delete(_work, recursive: true);
                _done = true;
                return false;
            }

            _previous = photo;
            _candidate = null;
        }

        if (_next == _jobs.Count)
        {
            Result = Montage();
            _done = true;
            return false;
        }

        var job = _jobs[_next++];
        var question = host.Engine.Screen.Find<Label>("Text_Question");
        Group(Main.of(host.Engine), question, job.Language, job.Position);
        question.Text = job.Text;
        _frames = 0;
        return true;
    }

    /// <summary>Photographs the bar into the line's file, as plain pixels (PPM carries no time stamp), and returns them.</summary>
    private byte[] Photograph(IHostView host, int index)
    {
        var bar = host.Engine.Screen.Find<View>("questionBar").ScreenRect;
        var at = RL.GetWindowPosition();
        var file = PhotoFile(_jobs[index].Sheet, index);
        var crop = string.Create(CultureInfo.InvariantCulture, $"{bar.Width:0}x{bar.Height:0}+{at.X + bar.X:0}+{at.Y + bar.Y:0}");
        return Run("import", "-window", "root", "-crop", crop, "+repage", file) == 0 && File.Exists(file) ? File.ReadAllBytes(file) : [];
    }

    private string PhotoFile(string sheet, int index) => Path.Combine(_work, $"{sheet}-{index:0000}.ppm");

    private int Montage()
    {
        var failures = 0;
        foreach (var sheet in _jobs.Select(j => j.Sheet).Distinct())
        {
            var args = new List<string>();
            for (var i = 0; i < _jobs.Count; i++)
            {
                if (_jobs[i].Sheet == sheet)
                {
                    args.AddRange(["-label", _jobs[i].Caption, PhotoFile(sheet, i)]);
                }
            }

            // Two bars a row for the sheets of words, so a sheet stays readable; the short lines of numbers take four.
            var columns = sheet == "all" ? 4 : 2;
            var target = Path.Combine(folder, $"question-lines-{sheet}.png");
            args.AddRange(["-tile", $"{columns}x", "-geometry", "+6+6", "-pointsize", "14", "-background", "#DDE6EE", target]);
            failures += Run("montage", [.. args]) == 0 ? 0 : 1;

            // 64 colours in 8 bits keep the type's edges and make a sheet a sixth of the size, fit for the repository.
            failures += Run("convert", target, "-depth", "8", "+dither", "-colors", "64", target) == 0 ? 0 : 1;
            Console.WriteLine($"{target}: {args.Count(a => a.EndsWith(".ppm", StringComparison.Ordinal))} question lines");
        }

        Directory.Delete(_work, recursive: true);
        return failures == 0 ? 0 : 1;
    }

    private static int Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        p.WaitForExit();
        return p.ExitCode;
    }
}
