using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Platform;
using NineSquares.Platform.ScreenData;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// What every lesson shares: its class-level bindings to the question line, the nine cell pictures
/// and the voice's audio source, the clip of its latest puzzle, and playSound. Each lesson derives
/// as <c>LessonN : LessonBase&lt;LessonN&gt;</c>, so each has its own class-level copy of this state.
/// </summary>
public abstract class LessonBase<TLesson>
    where TLesson : LessonBase<TLesson>
{
    protected static Label textQuestion = null!;
    protected static Picture image0 = null!;
    protected static Picture image1 = null!;
    protected static Picture image2 = null!;
    protected static Picture image3 = null!;
    protected static Picture image4 = null!;
    protected static Picture image5 = null!;
    protected static Picture image6 = null!;
    protected static Picture image7 = null!;
    protected static Picture image8 = null!;

    /// <summary>
    /// The lessons' audio source, "Audio Source" on the screen: not the controller's
    /// <c>audioSource</c>, though the names differ only in spelling, so the interface sounds never cut
    /// an instruction short.
    /// </summary>
    protected static AudioSource audioSource = null!;

    /// <summary>The clip of the current puzzle.</summary>
    protected static AudioClip? audioFile;

    private static Picture[] cells = [];
    private static int boundRun;

    /// <summary>What the screen gives every lesson: the question line, the nine cell pictures and the lessons' audio source.</summary>
    internal static ScreenBindings screenBindings() => new ScreenBindings(typeof(TLesson).Name)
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
    /// Binds the screen objects once per run, before the lesson's first puzzle, through the same binder
    /// as the controller; on every puzzle it gives the question line this lesson's lines in the current
    /// language, which share one size.
    /// </summary>
    protected static void bindScreen()
    {
        if (boundRun != Engine.RunId)
        {
            Engine.Bind(screenBindings());
            cells = [image0, image1, image2, image3, image4, image5, image6, image7, image8];
            audioFile = null;
            boundRun = Engine.RunId;
        }

        textQuestion.SizeGroup = QuestionLines.Of(typeof(TLesson), Main.languageIndex());
    }

    /// <summary>Sets the picture of cell k (0 … 8).</summary>
    protected static void setCell(int k, Sprite? picture) => cells[k].Image = picture;

    /// <summary>
    /// Shows a shuffled picture list: cell k gets pair k's picture, and the correct flags in that
    /// order become the new answer mask, so a picture and its flag always move together.
    /// </summary>
    protected static void showPictureList(IReadOnlyList<(Sprite? picture, bool correct)> pairs)
    {
        var answer = new bool[9];
        for (var k = 0; k < 9; k++)
        {
            setCell(k, pairs[k].picture);
            answer[k] = pairs[k].correct;
        }

        Main.playgroundAnswer = answer;
    }

    /// <summary>
    /// The arithmetic lessons' puzzle: the numbers 1 … 9 in order, one answer cell drawn first,
    /// then the lesson's own question drawn from the same source.
    /// </summary>
    protected static void startNumberGrid(IReadOnlyList<string> cellPictures, Action<int, IRandom> setTextQuestion)
    {
        bindScreen();
        var rand = RandomSource.Create();
        var pictures = cellPictures.Select(Engine.LoadSprite).ToList();

        var randomAnswer = rand.Range(9);
        var answer = new bool[9];
        answer[randomAnswer] = true;
        Main.playgroundAnswer = answer;

        setTextQuestion(randomAnswer, rand);

        for (var k = 0; k < 9; k++)
        {
            setCell(k, pictures[k]);
        }

        Main.playgroundVoice = audioFile;
        playSound(audioFile);
    }

    /// <summary>Sets the clip always; plays it only when sound is on and there is a clip.</summary>
    public static void playSound(AudioClip? audioFile)
    {
        audioSource.Clip = audioFile;
        if (Main.isSound && audioFile != null)
        {
            audioSource.Play();
        }
    }
}
