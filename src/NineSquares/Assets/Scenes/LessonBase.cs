using NineSquares.Platform.Audio;
using NineSquares.Platform.Ui;
using NineSquares.Platform;
using NineSquares.Platform.ScreenData;
using NineSquares.Platform.Services;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// What every lesson shares: its bindings to the question line, the nine cell pictures and the
/// voice's audio source, the clip of its latest puzzle, and playSound. A run's controller makes one
/// object of each lesson, which binds to the run's screen before its first puzzle.
/// </summary>
public abstract class LessonBase
{
    /// <summary>The run's controller: the shared play state (the answer, the voice, the language).</summary>
    protected readonly Main main;

    protected Label textQuestion = null!;
    protected Picture image0 = null!;
    protected Picture image1 = null!;
    protected Picture image2 = null!;
    protected Picture image3 = null!;
    protected Picture image4 = null!;
    protected Picture image5 = null!;
    protected Picture image6 = null!;
    protected Picture image7 = null!;
    protected Picture image8 = null!;

    /// <summary>
    /// The lessons' audio source, "Audio Source" on the screen: not the controller's
    /// <c>audioSource</c>, though the names differ only in spelling, so the interface sounds never cut
    /// an instruction short.
    /// </summary>
    protected AudioSource audioSource = null!;

    /// <summary>The clip of the current puzzle.</summary>
    protected AudioClip? audioFile;

    private Picture[] cells = [];

    /// <summary>The lesson's question lines by language, each list made once: the question line's size group.</summary>
    private readonly Dictionary<Catalogue, IReadOnlyList<string>> linesByLanguage = [];

    protected LessonBase(Main main)
    {
        ArgumentNullException.ThrowIfNull(main);
        this.main = main;
    }

    /// <summary>The run's screen and services.</summary>
    protected Engine engine => main.engine;

    /// <summary>Shows a new puzzle of this lesson: its cells, its question line, its answer and its voice.</summary>
    public abstract void startLesson();

    /// <summary>What the screen gives every lesson: the question line, the nine cell pictures and the lessons' audio source.</summary>
    internal ScreenBindings screenBindings() => new ScreenBindings(GetType().Name)
        .Required<Label>(nameof(textQuestion), o => textQuestion = o, "Text_Question")
        .Required<Picture>(nameof(image0), o => image0 = o, "Image0")
        .Required<Picture>(nameof(image1), o => image1 = o, "Image1")
        .Required<Picture>(nameof(image2), o => image2 = o, "Image2")
        .Required<Picture>(nameof(image3), o => image3 = o, "Image3")
        .Required<Picture>(nameof(image4), o => image4 = o, "Image4")
        .Required<Picture>(nameof(image5), o => image5 = o, "Image5")
        .Required<Picture>(nameof(image6), o => image6 = o, "Image6")
        .Required<Picture>(nameof(image7), o => image7 = o, "Image7")
        .Required<Picture>(nameof(image8), o => image8 = o, "Image8")
        .Source(nameof(audioSource), o => audioSource = o, "Audio Source");

    /// <summary>
    /// Binds the screen objects before the lesson's first puzzle, through the same binder as the
    /// controller; on every puzzle it gives the question line this lesson's lines in the current
    /// language, which share one size.
    /// </summary>
    protected void bindScreen()
    {
        if (cells.Length == 0)
        {
            engine.Bind(screenBindings());
            cells = [image0, image1, image2, image3, image4, image5, image6, image7, image8];
        }

        var language = main.language;
        if (!linesByLanguage.TryGetValue(language, out var lines))
        {
            linesByLanguage[language] = lines = main.lessonTable.Of(GetType()).DistinctLines(language);
        }

        textQuestion.SizeGroup = lines;
    }

    /// <summary>Sets the picture of cell k (0 … 8).</summary>
    protected void setCell(int k, Sprite? picture) => cells[k].Image = picture;

    /// <summary>
    /// Shows a shuffled picture list: cell k gets pair k's picture, and the correct flags in that
    /// order become the new answer mask, so a picture and its flag always move together.
    /// </summary>
    protected void showPictureList(IReadOnlyList<(Sprite? picture, bool correct)> pairs)
    {
        var answer = new bool[9];
        for (var k = 0; k < 9; k++)
        {
            setCell(k, pairs[k].picture);
            answer[k] = pairs[k].correct;
        }

        main.playgroundAnswer = answer;
    }

    /// <summary>
    /// The puzzle of a lesson that is one instruction of a table (its English texts, the catalogues'
    /// keys, and a clip each): draws the instruction, writes it and loads its clip; returns its row.
    /// </summary>
    protected int drawInstruction(IReadOnlyList<string> texts, Func<int, string> clipPath)
    {
        bindScreen();
        var n = engine.Random().Range(texts.Count);
        setQuestion(main.text(texts[n]), clipPath(n));
        return n;
    }

    /// <summary>The question lines of a table of instructions in one language.</summary>
    protected static IEnumerable<string> instructionLines(IEnumerable<string> texts, Catalogue language) => texts.Select(t => language.Text(t));

    /// <summary>The instructions of a table in one language, each with its clip (without the language ending).</summary>
    protected static IEnumerable<SpokenLine> instructionVoices(IEnumerable<string> texts, Func<int, string> clipPath, Catalogue language) =>
        texts.Select((t, n) => new SpokenLine(clipPath(n), language.Text(t), IsQuestionLine: true));

    /// <summary>Writes the question line and loads its clip (a path without the language ending) in the current language.</summary>
    protected void setQuestion(string text, string clip)
    {
        textQuestion.Text = text;
        audioFile = engine.LoadClip(clip + "_" + main.languageEnding());
    }

    /// <summary>Makes a clip the puzzle's voice, to replay with the voice button, and plays it.</summary>
    protected void speak(AudioClip? clip)
    {
        main.playgroundVoice = clip;
        playSound(clip);
    }

    /// <summary>Sets the clip always; plays it only when sound is on and there is a clip.</summary>
    public void playSound(AudioClip? audioFile)
    {
        audioSource.Clip = audioFile;
        if (main.isSound && audioFile != null)
        {
            audioSource.Play();
        }
    }
}
