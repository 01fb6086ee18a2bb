using System.Numerics;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Platform;
using NineSquares.Platform.ScreenData;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// The controller of the one screen: the shared play state, start-up, the lesson rotation, the cell
/// grid, Check and Next with their feedback, the languages and the lesson switches. A run makes one,
/// with its lessons, over the run's engine; the screen binds the object references by name, through
/// <see cref="screenBindings"/>. A new run is a new object, so nothing is reset between runs.
/// </summary>
public sealed class Main : IGameRun
{
    /// <summary>The run's screen and services.</summary>
    public readonly Engine engine;

    /// <summary>The lessons of this game, one row each, in menu order.</summary>
    public readonly LessonTable lessonTable;

    /// <summary>This run's lessons by menu position, made from <see cref="lessonTable"/>.</summary>
    public readonly LessonBase[] lessons;

    public Main(Engine engine)
        : this(engine, Lessons.Table)
    {
    }

    public Main(Engine engine, LessonTable lessonTable)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(lessonTable);
        this.engine = engine;
        this.lessonTable = lessonTable;
        allLessons = lessonTable.Count;
        lessonOpen = Enumerable.Repeat(true, lessonTable.Count).ToArray();
        lessons = lessonTable.Select(row => row.Create(this)).ToArray();
        menuLessons = lessons.Select(lesson => (Action)lesson.startLesson).ToArray();
    }

    /// <summary>This run's lesson of a class.</summary>
    public TLesson lesson<TLesson>()
        where TLesson : LessonBase => lessons.OfType<TLesson>().Single();

    // Shared play state, read and written by the lessons too.
    public string appLang = "EN";
    public bool isSound = true;
    public AudioClip? playgroundVoice;
    public bool[]? playgroundAnswer;

    // Controller state.

    /// <summary>
    /// The rotation cursor: the menu position of the current puzzle, or of the next one after a right
    /// answer. Not a count, whatever its name says.
    /// </summary>
    public int playgroundLessonsCount;

    /// <summary>The number of menu positions: the rows of <see cref="lessonTable"/>.</summary>
    public readonly int allLessons;
    public int closeLessonsCount;

    /// <summary>Menu position K is switched on; read and written through <see cref="openFlag"/>.</summary>
    private readonly bool[] lessonOpen;
    public bool isSelect0;
    public bool isSelect1;
    public bool isSelect2;
    public bool isSelect3;
    public bool isSelect4;
    public bool isSelect5;
    public bool isSelect6;
    public bool isSelect7;
    public bool isSelect8;

    /// <summary>The grid panel's resting place, where the arrangement the window's shape picks puts it.</summary>
    public Vector2 initialPosition => panel?.Home ?? default;

    /// <summary>How long the sign of a wrong answer stays on the board, in seconds.</summary>
    public const float tryAgainSeconds = 0.6f;

    /// <summary>Counts the signs shown, so only the latest one's end hides it.</summary>
    public int tryAgainCount;

    // Screen references, assigned with the screen.
    public View startView = null!;
    public View settingsView = null!;
    public Panel? panel;
    public Button button0 = null!;
    public Button button1 = null!;
    public Button button2 = null!;
    public Button button3 = null!;
    public Button button4 = null!;
    public Button button5 = null!;
    public Button button6 = null!;
    public Button button7 = null!;
    public Button button8 = null!;
    public Button buttonCheck = null!;
    public Button buttonNext = null!;
    public Button? buttonVoice;
    public Picture? tryAgainSign;
    public ParticleEffect? confettiEffect;
    /// <summary>
    /// The controller's audio source for the interface sounds. The lessons speak through their own,
    /// named "Audio Source" on the screen: the two names differ only in spelling, but not the sources.
    /// </summary>
    public AudioSource audioSource = null!;
    public AudioClip? soundClick;
    public AudioClip? soundError;
    public AudioClip? soundWin;
    /// <summary>The language row, one button per catalogue in the order of <see cref="languages"/>, and the code each shows.</summary>
    public Button[] languageButtons = [];
    public Label[] languageCodeLabels = [];
    public Label buttonStartText = null!;
    public Label buttonCheckText = null!;
    public Label buttonNextText = null!;
    public Label settingsText1 = null!;
    public Label settingsText2 = null!;
    public Label settingsText3 = null!;
    public Label buttonOpenPrivacyPolicy = null!;

    /// <summary>The lesson switches by menu position: "buttonLesson0", "buttonLesson1", … on the screen.</summary>
    public Button[] lessonSwitches = [];

    /// <summary>The switches' title labels by menu position: "buttonLesson0Text", … on the screen.</summary>
    public Label[] lessonTitles = [];

    /// <summary>
    /// What the screen gives the controller, beside the fields above: each screen reference by its name,
    /// and every handler a button's "onClick" may name.
    /// </summary>
    public ScreenBindings screenBindings() => new ScreenBindings(nameof(Main))
        .Required<View>(nameof(startView), o => startView = o)
        .Required<View>(nameof(settingsView), o => settingsView = o)
        .Optional<Panel>(nameof(panel), o => panel = o)
        .Required<Button>(nameof(button0), o => button0 = o)
        .Required<Button>(nameof(button1), o => button1 = o)
        .Required<Button>(nameof(button2), o => button2 = o)
        .Required<Button>(nameof(button3), o => button3 = o)
        .Required<Button>(nameof(button4), o => button4 = o)
        .Required<Button>(nameof(button5), o => button5 = o)
        .Required<Button>(nameof(button6), o => button6 = o)
        .Required<Button>(nameof(button7), o => button7 = o)
        .Required<Button>(nameof(button8), o => button8 = o)
        .Required<Button>(nameof(buttonCheck), o => buttonCheck = o)
        .Required<Button>(nameof(buttonNext), o => buttonNext = o)
        .Optional<Button>(nameof(buttonVoice), o => buttonVoice = o)
        .Optional<Picture>(nameof(tryAgainSign), o => tryAgainSign = o)
        .Effect(nameof(confettiEffect), o => confettiEffect = o)
        .Source(nameof(audioSource), o => audioSource = o)
        .Clip(nameof(soundClick), o => soundClick = o)
        .Clip(nameof(soundError), o => soundError = o)
        .Clip(nameof(soundWin), o => soundWin = o)
        .Family<Button>(nameof(languageButtons), "buttonLanguage{0}", NineSquaresGame.LanguageCount, o => languageButtons = o)
        .Family<Label>(nameof(languageCodeLabels), "buttonLanguage{0}Code", NineSquaresGame.LanguageCount, o => languageCodeLabels = o)
        .Required<Label>(nameof(buttonStartText), o => buttonStartText = o)
        .Required<Label>(nameof(buttonCheckText), o => buttonCheckText = o)
        .Required<Label>(nameof(buttonNextText), o => buttonNextText = o)
        .Required<Label>(nameof(settingsText1), o => settingsText1 = o)
        .Required<Label>(nameof(settingsText2), o => settingsText2 = o)
        .Required<Label>(nameof(settingsText3), o => settingsText3 = o)
        .Required<Label>(nameof(buttonOpenPrivacyPolicy), o => buttonOpenPrivacyPolicy = o)
        .Family<Button>(nameof(lessonSwitches), "buttonLesson{0}", NineSquaresGame.LessonCount, o => lessonSwitches = o)
        .Family<Label>(nameof(lessonTitles), "buttonLesson{0}Text", NineSquaresGame.LessonCount, o => lessonTitles = o)
        .Handler(nameof(btnStartClick), btnStartClick)
        .Handler(nameof(btn0Click), btn0Click)
        .Handler(nameof(btn1Click), btn1Click)
        .Handler(nameof(btn2Click), btn2Click)
        .Handler(nameof(btn3Click), btn3Click)
        .Handler(nameof(btn4Click), btn4Click)
        .Handler(nameof(btn5Click), btn5Click)
        .Handler(nameof(btn6Click), btn6Click)
        .Handler(nameof(btn7Click), btn7Click)
        .Handler(nameof(btn8Click), btn8Click)
        .Handler(nameof(btnCheckClick), btnCheckClick)
        .Handler(nameof(btnNextClick), btnNextClick)
        .Handler(nameof(btnVoiceClick), btnVoiceClick)
        .Handler(nameof(languageClick), languageClick)
        .Handler(nameof(lessonClick), lessonClick)
        .Handler(nameof(lesson0Click), lesson0Click)
        .Handler(nameof(lesson1Click), lesson1Click)
        .Handler(nameof(lesson2Click), lesson2Click)
        .Handler(nameof(lesson3Click), lesson3Click)
        .Handler(nameof(lesson4Click), lesson4Click)
        .Handler(nameof(lesson5Click), lesson5Click)
        .Handler(nameof(lesson6Click), lesson6Click)
        .Handler(nameof(lesson7Click), lesson7Click)
        .Handler(nameof(lesson8Click), lesson8Click)
        .Handler(nameof(lesson9Click), lesson9Click)
        .Handler(nameof(btnSettingsClick), btnSettingsClick)
        .Handler(nameof(btnLanguageClick), btnLanguageClick)
        .Handler(nameof(btnSettingsClose), btnSettingsClose)
        .Handler(nameof(openPrivacy), openPrivacy);

    // The switches, their titles and their flags by their own names.
    public bool isOpenLesson0 { get => openFlag(0); set => openFlag(0) = value; }
    public bool isOpenLesson1 { get => openFlag(1); set => openFlag(1) = value; }
    public bool isOpenLesson2 { get => openFlag(2); set => openFlag(2) = value; }
    public bool isOpenLesson3 { get => openFlag(3); set => openFlag(3) = value; }
    public bool isOpenLesson4 { get => openFlag(4); set => openFlag(4) = value; }
    public bool isOpenLesson5 { get => openFlag(5); set => openFlag(5) = value; }
    public bool isOpenLesson6 { get => openFlag(6); set => openFlag(6) = value; }
    public bool isOpenLesson7 { get => openFlag(7); set => openFlag(7) = value; }
    public bool isOpenLesson8 { get => openFlag(8); set => openFlag(8) = value; }
    public bool isOpenLesson9 { get => openFlag(9); set => openFlag(9) = value; }
    public Button buttonLesson0 => lessonSwitch(0);
    public Button buttonLesson1 => lessonSwitch(1);
    public Button buttonLesson2 => lessonSwitch(2);
    public Button buttonLesson3 => lessonSwitch(3);
    public Button buttonLesson4 => lessonSwitch(4);
    public Button buttonLesson5 => lessonSwitch(5);
    public Button buttonLesson6 => lessonSwitch(6);
    public Button buttonLesson7 => lessonSwitch(7);
    public Button buttonLesson8 => lessonSwitch(8);
    public Button buttonLesson9 => lessonSwitch(9);
    public Label buttonLesson0Text => lessonTitles[0];
    public Label buttonLesson1Text => lessonTitles[1];
    public Label buttonLesson2Text => lessonTitles[2];
    public Label buttonLesson3Text => lessonTitles[3];
    public Label buttonLesson4Text => lessonTitles[4];
    public Label buttonLesson5Text => lessonTitles[5];
    public Label buttonLesson6Text => lessonTitles[6];
    public Label buttonLesson7Text => lessonTitles[7];
    public Label buttonLesson8Text => lessonTitles[8];
    public Label buttonLesson9Text => lessonTitles[9];

    /// <summary>The lesson behind each menu position: each lesson's <c>startLesson</c>.</summary>
    public readonly Action[] menuLessons;

    /// <summary>The English texts of the labels that are not lesson titles: start, Check, Next and the settings view's three lines.</summary>
    private static readonly string[] screenTexts =
    [
        "Start Lesson",
        "Check",
        "Next",
        "You can enable or disable any task",
        "We regularly add new tasks. Stay tuned for app updates",
        "Grown-ups open this page by holding the gear for two seconds",
    ];

    /// <summary>
    /// The English interface texts, the catalogues' keys, one per label in the order of
    /// <see cref="interfaceLabels"/>: start, Check, Next, the settings view's first two lines, the lesson
    /// titles in menu order, and the settings view's last line.
    /// </summary>
    public string[] interfaceTexts => interfaceTextsOf(lessonTable);

    /// <summary>The English interface texts of a game with these lessons, in the order of <see cref="interfaceTexts"/>.</summary>
    public static string[] interfaceTextsOf(LessonTable lessons) =>
        [.. screenTexts[..5], .. lessons.Select(row => row.Title), screenTexts[5]];

    /// <summary>Every interface text of a game with these lessons, in every language.</summary>
    public static IEnumerable<string> texts(LessonTable lessons, Catalogues languages) =>
        languages.SelectMany(language => interfaceTextsOf(lessons).Select(t => language.Text(t)));

    /// <summary>
    /// Boots the screen for one run of the game: makes its controller and lessons, binds them, then
    /// runs the start-up. A muted run (<c>isSound</c> false) is muted for that run only.
    /// </summary>
    public static Engine launch(EngineOptions options) => Engine.Boot(options, NineSquaresGame.Description);

    /// <summary>The controller of a booted run.</summary>
    public static Main of(Engine engine) => (Main)engine.Game;

    ScreenBindings IGameRun.Bindings() => screenBindings();

    void IGameRun.StartUp() => Start();

    void IGameRun.SoundOff() => soundOff();

    bool IGameRun.SoundOn => isSound;

    /// <summary>Start-up: the language from the store, the labels, the sound's state.</summary>
    public void Start()
    {
        appLang = engine.Preferences.GetString("appLang") ?? "EN";
        setAppLang();
        showSoundState();
    }

    /// <summary>Mutes the run (<c>isSound</c> false) and lets the voice button show it.</summary>
    public void soundOff()
    {
        isSound = false;
        showSoundState();
    }

    /// <summary>The voice button's face says whether sound is on: a speaker, or a greyed speaker struck through.</summary>
    public void showSoundState()
    {
        if (buttonVoice != null)
        {
            buttonVoice.Image = engine.LoadSprite(isSound ? "ui/icon_voice" : "ui/icon_voice_off");
        }
    }

    // ---- Play flow --------------------------------------------------------------------------

    public void btnStartClick() => newPuzzle(fromStart: true);

    public void btn0Click() => cellClick(0);

    public void btn1Click() => cellClick(1);

    public void btn2Click() => cellClick(2);

    public void btn3Click() => cellClick(3);

    public void btn4Click() => cellClick(4);

    public void btn5Click() => cellClick(5);

    public void btn6Click() => cellClick(6);

    public void btn7Click() => cellClick(7);

    public void btn8Click() => cellClick(8);

    public void btnCheckClick()
    {
        // A Check that is not on screen (a stale or repeated press after a right answer) must not
        // count the puzzle again and push the cursor past the last lesson.
        if (playgroundAnswer == null || !buttonCheck.Visible)
        {
            return;
        }

        var selection = new bool[9];
        for (var i = 0; i < 9; i++)
        {
            selection[i] = isSelected(i);
        }

        if (selection.AsSpan().SequenceEqual(playgroundAnswer))
        {
            playSound(soundWin);
            playgroundLessonsCount++;
            buttonCheck.Hide();
            buttonNext.Show();
            playConfetti();
        }
        else
        {
            playSound(soundError);
            engine.Scheduler.Start(errorMovePanel());
            engine.Scheduler.Start(showTryAgain());
            clearSelectedButtons();
        }
    }

    public void btnNextClick() => newPuzzle(fromStart: false);

    /// <summary>The puzzle after Start or Next, of the first open lesson from the cursor on.</summary>
    private void newPuzzle(bool fromStart)
    {
        // With every lesson off a search would never end: offer the switches instead.
        if (closeLessonsCount == allLessons)
        {
            settingsView.Show();
            return;
        }

        if (fromStart)
        {
            startView.Hide();
        }

        // A new puzzle begins the same way from the start view and from Next: a clean grid and Check
        // to answer it, never the last puzzle's selection or its Next. The lesson touches neither.
        clearSelectedButtons();
        tryAgainSign?.Hide();
        buttonCheck.Show();
        buttonNext.Hide();
        preparingLessons();
    }

    /// <summary>
    /// Replays the instruction through the lessons' own source, where it was first spoken: the clicks
    /// of the cells the child taps while listening play through the controller's source and do not cut
    /// it off. A new puzzle's instruction replaces it there.
    /// </summary>
    public void btnVoiceClick()
    {
        var voice = engine.Screen.FindAudioSource("Audio Source");
        voice.Clip = playgroundVoice;
        if (isSound && playgroundVoice != null)
        {
            voice.Play();
        }
    }

    /// <summary>Starts the puzzle of the first open menu position from the cursor on.</summary>
    public void preparingLessons()
    {
        if (playgroundLessonsCount < 0 || playgroundLessonsCount >= allLessons)
        {
            playgroundLessonsCount = 0;
        }

        // Callers make sure a position is open; the bound only keeps a broken count from hanging the game.
        for (var visited = 0; visited < allLessons; visited++)
        {
            if (isLessonOpen(playgroundLessonsCount))
            {
                menuLessons[playgroundLessonsCount]();
                return;
            }

            playgroundLessonsCount++;
            if (playgroundLessonsCount == allLessons)
            {
                playgroundLessonsCount = 0;
            }
        }
    }

    /// <summary>A new burst from the beginning; one still flying is replaced, as every piece starts again.</summary>
    public void playConfetti() => confettiEffect?.Play();

    public void buttonClickCustomization(int ID)
    {
        var selected = engine.LoadSprite("icon_cell_selected");
        var background = engine.LoadSprite("icon_cell_background");
        if (ID < 0 || ID > 8)
        {
            return;
        }

        var now = !isSelected(ID);
        setSelected(ID, now);
        cellButton(ID).Image = now ? selected : background;
    }

    public void clearSelectedButtons()
    {
        var background = engine.LoadSprite("icon_cell_background");
        for (var i = 0; i < 9; i++)
        {
            setSelected(i, false);
            cellButton(i).Image = background;
        }
    }

    /// <summary>Sets the clip always; plays it only when sound is on and there is a clip.</summary>
    public void playSound(AudioClip? audioFile)
    {
        audioSource.Clip = audioFile;
        if (isSound && audioFile != null)
        {
            audioSource.Play();
        }
    }

    /// <summary>The shake after a wrong answer: right 15, left 30, back to rest, 0.1 s apart.</summary>
    public IEnumerable<float> errorMovePanel()
    {
        if (panel == null)
        {
            yield break;
        }

        var p = panel.Position;
        panel.Position = new Vector2(p.X + 15, p.Y);
        yield return 0.1f;

        p = panel.Position;
        panel.Position = new Vector2(p.X - 30, p.Y);
        yield return 0.1f;

        panel.Position = initialPosition;
    }

    /// <summary>
    /// "Try again" seen as well as heard: the board's frame glows and a small face shows for a moment.
    /// A second wrong answer meanwhile shows it afresh, and only its own end hides it.
    /// </summary>
    public IEnumerable<float> showTryAgain()
    {
        if (tryAgainSign == null)
        {
            yield break;
        }

        var shown = ++tryAgainCount;
        tryAgainSign.Show();
        yield return tryAgainSeconds;

        if (shown == tryAgainCount)
        {
            tryAgainSign.Hide();
        }
    }

    private void cellClick(int id)
    {
        playSound(soundClick);
        buttonClickCustomization(id);
    }

    // ---- Languages --------------------------------------------------------------------------

    /// <summary>The run's languages, in the order of the language row.</summary>
    public Catalogues languages => engine.Languages;

    /// <summary>The position of the chosen language in <see cref="languages"/>; a code of no catalogue counts as English.</summary>
    public int languageIndex()
    {
        var i = languages.IndexOfLabel(appLang);
        return i < 0 ? languages.IndexOf(Catalogue.SourceCode) : i;
    }

    /// <summary>The chosen language's catalogue.</summary>
    public Catalogue language => languages[languageIndex()];

    /// <summary>An English text in the chosen language.</summary>
    public string text(string english) => language.Text(english);

    /// <summary>The lower-case ending of language-dependent clips: the catalogue's code ("en", "fr" …).</summary>
    public string languageEnding() => language.Code;

    /// <summary>The labels of this run's screen that hold the interface texts, in the order of <see cref="interfaceTexts"/>.</summary>
    public Label[] interfaceLabels() =>
        [buttonStartText, buttonCheckText, buttonNextText, settingsText1, settingsText2, .. lessonTitles, settingsText3];

    public void setAppLang()
    {
        var on = engine.LoadSprite("btn_lang_on");
        var off = engine.LoadSprite("btn_lang_off");
        var lang = languageIndex();

        var labels = interfaceLabels();
        var texts = interfaceTexts;
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i].Text = language.Text(texts[i]);
        }

        for (var i = 0; i < languageButtons.Length; i++)
        {
            languageButtons[i].Image = i == lang ? on : off;
            languageCodeLabels[i].Text = languages[i].Label;
        }
    }

    /// <summary>The handler of the language row: the screen binds each button to it with its position.</summary>
    public void languageClick(int position)
    {
        if (position >= 0 && position < languages.Count)
        {
            chooseLanguage(languages[position].Label);
        }
    }

    private void chooseLanguage(string code)
    {
        playSound(soundClick);
        appLang = code;
        engine.Preferences.SetString("appLang", code);
        engine.Preferences.Save();
        setAppLang();
    }

    // ---- Settings view and lesson switches ----------------------------------------------------

    /// <summary>The handler of the switch at a menu position; the screen binds each switch to it with its position.</summary>
    public void lessonClick(int position)
    {
        playSound(soundClick);
        buttonLessonCustomization(position);
    }

    public void lesson0Click() => lessonClick(0);

    public void lesson1Click() => lessonClick(1);

    public void lesson2Click() => lessonClick(2);

    public void lesson3Click() => lessonClick(3);

    public void lesson4Click() => lessonClick(4);

    public void lesson5Click() => lessonClick(5);

    public void lesson6Click() => lessonClick(6);

    public void lesson7Click() => lessonClick(7);

    public void lesson8Click() => lessonClick(8);

    public void lesson9Click() => lessonClick(9);

    public void buttonLessonCustomization(int ID)
    {
        var on = engine.LoadSprite("btn_lesson_on");
        var off = engine.LoadSprite("btn_lesson_off");
        if (ID < 0 || ID >= lessonOpen.Length)
        {
            return;
        }

        if (isLessonOpen(ID))
        {
            setLessonOpen(ID, false);
            lessonSwitch(ID).Image = off;
            closeLessonsCount++;
        }
        else
        {
            setLessonOpen(ID, true);
            lessonSwitch(ID).Image = on;
            closeLessonsCount--;
        }
    }

    public void btnSettingsClick()
    {
        playSound(soundClick);
        startView.Show();
    }

    public void btnLanguageClick()
    {
        playSound(soundClick);
        startView.Show();
    }

    public void btnSettingsClose()
    {
        playSound(soundClick);
        settingsView.Hide();
    }

    public void openPrivacy()
    {
        var address = engine.Settings.PrivacyPolicyUrl;
        if (string.IsNullOrEmpty(address))
        {
            engine.Log.Warning("URL не указан или пустой.");
            return;
        }

        engine.Browser.Open(address);
    }

    // ---- Shuffle --------------------------------------------------------------------------------

    /// <summary>
    /// A random single-cycle reordering (the inside-out form of Sattolo's algorithm): for two or
    /// more elements no element keeps its index, and every single-cycle order is equally likely.
    /// Draws from a fresh source of the run.
    /// </summary>
    public List<T> Shuffle<T>(IEnumerable<T> input) => Shuffle(input, engine.Random());

    /// <summary>The same reordering, drawn from the given source.</summary>
    public static List<T> Shuffle<T>(IEnumerable<T> input, IRandom rand)
    {
        ArgumentNullException.ThrowIfNull(rand);
        var output = new List<T>();
        foreach (var e in input)
        {
            var m = output.Count;
            var j = rand.Range(m);
            if (j == m)
            {
                output.Add(e);
            }
            else
            {
                output.Add(output[j]);
                output[j] = e;
            }
        }

        return output;
    }

    // ---- Numbered families by index ------------------------------------------------------------

    /// <summary>The flag of cell K, to read or to set.</summary>
    private ref bool selectFlag(int K)
    {
        switch (K)
        {
            case 0: return ref isSelect0;
            case 1: return ref isSelect1;
            case 2: return ref isSelect2;
            case 3: return ref isSelect3;
            case 4: return ref isSelect4;
            case 5: return ref isSelect5;
            case 6: return ref isSelect6;
            case 7: return ref isSelect7;
            case 8: return ref isSelect8;
            default: throw new ArgumentOutOfRangeException(nameof(K));
        }
    }

    /// <summary>The flag of menu position K, to read or to set.</summary>
    private ref bool openFlag(int K)
    {
        if (K < 0 || K >= lessonOpen.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(K));
        }

        return ref lessonOpen[K];
    }

    public bool isSelected(int cell) => selectFlag(cell);

    private void setSelected(int cell, bool value) => selectFlag(cell) = value;

    public bool isLessonOpen(int position) => openFlag(position);

    private void setLessonOpen(int position, bool value) => openFlag(position) = value;

    public Button cellButton(int cell) => cell switch
    {
        0 => button0,
        1 => button1,
        2 => button2,
        3 => button3,
        4 => button4,
        5 => button5,
        6 => button6,
        7 => button7,
        8 => button8,
        _ => throw new ArgumentOutOfRangeException(nameof(cell)),
    };

    public Button lessonSwitch(int position) =>
        position >= 0 && position < lessonSwitches.Length ? lessonSwitches[position] : throw new ArgumentOutOfRangeException(nameof(position));
}
