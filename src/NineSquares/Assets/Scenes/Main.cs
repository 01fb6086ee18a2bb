using System.Numerics;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Platform;
using NineSquares.Platform.ScreenData;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// The controller of the one screen: the shared play state, start-up, the lesson rotation, the cell
/// grid, Check and Next with their feedback, the languages and the lesson switches.
/// Every field is class-level; the screen binds the object references by name, through
/// <see cref="screenBindings"/>.
/// </summary>
public sealed class Main
{
    // Shared play state, read and written by the lessons too.
    public static string appLang = "EN";
    public static bool isSound = true;
    public static AudioClip? playgroundVoice;
    public static bool[]? playgroundAnswer;

    // Controller state.

    /// <summary>
    /// The rotation cursor: the menu position of the current puzzle, or of the next one after a right
    /// answer. Not a count, whatever its name says.
    /// </summary>
    public static int playgroundLessonsCount;

    /// <summary>The number of menu positions: the rows of <see cref="Lessons"/>.</summary>
    public static int allLessons = Lessons.Count;
    public static int closeLessonsCount;

    /// <summary>Menu position K is switched on; read and written through <see cref="openFlag"/>.</summary>
    private static bool[] lessonOpen = newLessonFlags();
    public static bool isSelect0;
    public static bool isSelect1;
    public static bool isSelect2;
    public static bool isSelect3;
    public static bool isSelect4;
    public static bool isSelect5;
    public static bool isSelect6;
    public static bool isSelect7;
    public static bool isSelect8;
    public static Vector2 initialPosition;

    /// <summary>How long the sign of a wrong answer stays on the board, in seconds.</summary>
    public const float tryAgainSeconds = 0.6f;

    /// <summary>Counts the signs shown, so only the latest one's end hides it.</summary>
    public static int tryAgainCount;

    // Screen references, assigned with the screen.
    public static View startView = null!;
    public static View settingsView = null!;
    public static Panel? panel;
    public static Button button0 = null!;
    public static Button button1 = null!;
    public static Button button2 = null!;
    public static Button button3 = null!;
    public static Button button4 = null!;
    public static Button button5 = null!;
    public static Button button6 = null!;
    public static Button button7 = null!;
    public static Button button8 = null!;
    public static Button buttonCheck = null!;
    public static Button buttonNext = null!;
    public static Button? buttonVoice;
    public static Picture? tryAgainSign;
    public static ParticleEffect? confettiEffect;
    /// <summary>
    /// The controller's audio source for the interface sounds. The lessons speak through their own,
    /// named "Audio Source" on the screen: the two names differ only in spelling, but not the sources.
    /// </summary>
    public static AudioSource audioSource = null!;
    public static AudioClip? soundClick;
    public static AudioClip? soundError;
    public static AudioClip? soundWin;
    public static Button button_EN = null!;
    public static Button button_RU = null!;
    public static Button button_FR = null!;
    public static Button button_DE = null!;
    public static Button button_ES = null!;
    public static Button button_PT = null!;
    public static Label buttonStartText = null!;
    public static Label buttonCheckText = null!;
    public static Label buttonNextText = null!;
    public static Label settingsText1 = null!;
    public static Label settingsText2 = null!;
    public static Label settingsText3 = null!;
    public static Label buttonOpenPrivacyPolicy = null!;

    /// <summary>The lesson switches by menu position: "buttonLesson0", "buttonLesson1", … on the screen.</summary>
    public static Button[] lessonSwitches = [];

    /// <summary>The switches' title labels by menu position: "buttonLesson0Text", … on the screen.</summary>
    public static Label[] lessonTitles = [];

    /// <summary>
    /// What the screen gives the controller, beside the fields above: each screen reference by its name,
    /// and every handler a button's "onClick" may name. Made anew at each boot of the screen.
    /// </summary>
    public static ScreenBindings screenBindings() => new ScreenBindings(nameof(Main))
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
        .Required<Button>(nameof(button_EN), o => button_EN = o)
        .Required<Button>(nameof(button_RU), o => button_RU = o)
        .Required<Button>(nameof(button_FR), o => button_FR = o)
        .Required<Button>(nameof(button_DE), o => button_DE = o)
        .Required<Button>(nameof(button_ES), o => button_ES = o)
        .Required<Button>(nameof(button_PT), o => button_PT = o)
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
        .Handler(nameof(btn_EN_Click), btn_EN_Click)
        .Handler(nameof(btn_RU_Click), btn_RU_Click)
        .Handler(nameof(btn_FR_Click), btn_FR_Click)
        .Handler(nameof(btn_DE_Click), btn_DE_Click)
        .Handler(nameof(btn_ES_Click), btn_ES_Click)
        .Handler(nameof(btn_PT_Click), btn_PT_Click)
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
    public static bool isOpenLesson0 { get => openFlag(0); set => openFlag(0) = value; }
    public static bool isOpenLesson1 { get => openFlag(1); set => openFlag(1) = value; }
    public static bool isOpenLesson2 { get => openFlag(2); set => openFlag(2) = value; }
    public static bool isOpenLesson3 { get => openFlag(3); set => openFlag(3) = value; }
    public static bool isOpenLesson4 { get => openFlag(4); set => openFlag(4) = value; }
    public static bool isOpenLesson5 { get => openFlag(5); set => openFlag(5) = value; }
    public static bool isOpenLesson6 { get => openFlag(6); set => openFlag(6) = value; }
    public static bool isOpenLesson7 { get => openFlag(7); set => openFlag(7) = value; }
    public static bool isOpenLesson8 { get => openFlag(8); set => openFlag(8) = value; }
    public static bool isOpenLesson9 { get => openFlag(9); set => openFlag(9) = value; }
    public static Button buttonLesson0 => lessonSwitch(0);
    public static Button buttonLesson1 => lessonSwitch(1);
    public static Button buttonLesson2 => lessonSwitch(2);
    public static Button buttonLesson3 => lessonSwitch(3);
    public static Button buttonLesson4 => lessonSwitch(4);
    public static Button buttonLesson5 => lessonSwitch(5);
    public static Button buttonLesson6 => lessonSwitch(6);
    public static Button buttonLesson7 => lessonSwitch(7);
    public static Button buttonLesson8 => lessonSwitch(8);
    public static Button buttonLesson9 => lessonSwitch(9);
    public static Label buttonLesson0Text => lessonTitles[0];
    public static Label buttonLesson1Text => lessonTitles[1];
    public static Label buttonLesson2Text => lessonTitles[2];
    public static Label buttonLesson3Text => lessonTitles[3];
    public static Label buttonLesson4Text => lessonTitles[4];
    public static Label buttonLesson5Text => lessonTitles[5];
    public static Label buttonLesson6Text => lessonTitles[6];
    public static Label buttonLesson7Text => lessonTitles[7];
    public static Label buttonLesson8Text => lessonTitles[8];
    public static Label buttonLesson9Text => lessonTitles[9];

    /// <summary>The language codes, in the order every comparison uses; the first is the fallback.</summary>
    public static readonly string[] languageCodes = ["EN", "RU", "FR", "DE", "ES", "PT"];

    /// <summary>The lesson behind each menu position, from <see cref="Lessons"/>; built again for each run.</summary>
    public static Action[] menuLessons = newMenu();

    /// <summary>The texts of the labels that are not lesson titles: start, Check, Next and the settings view's three lines.</summary>
    private static readonly string[][] screenTexts =
    [
        ["Start Lesson", "Начать урок", "Commencer la leçon", "Lektion starten", "Comenzar lección", "Iniciar lição"],
        ["Check", "Проверить", "Vérifier", "Überprüfen", "Verificar", "Verificar"],
        ["Next", "Продолжить", "Continuer", "Weiter", "Continuar", "Continuar"],
        ["You can enable or disable any task", "Можно включить или выключить любую задачу", "Vous pouvez activer ou désactiver n'importe quelle tâche", "Sie können jede Aufgabe aktivieren oder deaktivieren", "Puedes activar o desactivar cualquier tarea", "Você pode ativar ou desativar qualquer tarefa"],
        ["We regularly add new tasks. Stay tuned for app updates", "Мы регулярно добавляем новые задачи. Следите за обновлениями приложения", "Nous ajoutons régulièrement de nouvelles tâches. Restez à l'écoute des mises à jour de l'application", "Wir fügen regelmäßig neue Aufgaben hinzu. Bleiben Sie auf dem Laufenden über App-Updates", "Añadimos nuevas tareas regularmente. Mantente al tanto de las actualizaciones de la aplicación", "Regularmente adicionamos novas tarefas. Fique atento às atualizações do aplicativo"],
        ["Grown-ups open this page by holding the gear for two seconds", "Взрослые открывают эту страницу, удерживая шестерёнку две секунды", "Les adultes ouvrent cette page en maintenant la roue dentée deux secondes", "Erwachsene öffnen diese Seite, indem sie das Zahnrad zwei Sekunden lang gedrückt halten", "Los adultos abren esta página manteniendo pulsado el engranaje dos segundos", "Os adultos abrem esta página mantendo a engrenagem pressionada por dois segundos"],
    ];

    /// <summary>
    /// Interface texts, one row per label in the order of <see cref="interfaceLabels"/>, one column per
    /// language: start, Check, Next, the settings view's first two lines, the lesson titles in menu
    /// order, and the settings view's last line.
    /// </summary>
    public static string[][] interfaceTexts =>
        [.. screenTexts[..5], .. Lessons.Table.Select(row => row.Titles), screenTexts[5]];

    /// <summary>Every interface text, in every language.</summary>
    public static IEnumerable<string> texts() => interfaceTexts.SelectMany(row => row);

    private static Action[] newMenu() => Lessons.Table.Select(row => row.Start).ToArray();

    private static bool[] newLessonFlags() => Enumerable.Repeat(true, Lessons.Count).ToArray();

    /// <summary>Resets every field to its value at the start of a run (a run is one boot of the screen).</summary>
    internal static void resetRun()
    {
        appLang = "EN";
        isSound = true;
        playgroundVoice = null;
        playgroundAnswer = null;
        playgroundLessonsCount = 0;
        menuLessons = newMenu();
        allLessons = menuLessons.Length;
        closeLessonsCount = 0;
        lessonOpen = newLessonFlags();

        for (var i = 0; i < 9; i++)
        {
            setSelected(i, false);
        }

        initialPosition = default;
        tryAgainCount = 0;
    }

    /// <summary>
    /// Boots the screen for one run: binds it, then runs the start-up. With sound false the run starts
    /// muted (<c>isSound</c> false); that is not remembered, the next run starts with sound again.
    /// </summary>
    public static Engine.Context launch(EngineOptions options, bool sound = true)
    {
        var context = Engine.Boot(options, NineSquaresGame.Description);
        if (!sound)
        {
            NineSquaresGame.Description.SoundOff?.Invoke();
        }

        return context;
    }

    /// <summary>Start-up: a fresh run, the language from the store, the labels, the panel's resting place.</summary>
    public static void Start()
    {
        resetRun();
        appLang = Engine.Preferences.GetString("appLang") ?? "EN";
        setAppLang();
        initialPosition = panel?.Position ?? default;
        showSoundState();
    }

    /// <summary>Mutes the run (<c>isSound</c> false) and lets the voice button show it.</summary>
    public static void soundOff()
    {
        isSound = false;
        showSoundState();
    }

    /// <summary>The voice button's face says whether sound is on: a speaker, or a greyed speaker struck through.</summary>
    public static void showSoundState()
    {
        if (buttonVoice != null)
        {
            buttonVoice.Image = Engine.LoadSprite(isSound ? "ui/icon_voice" : "ui/icon_voice_off");
        }
    }

    // ---- Play flow --------------------------------------------------------------------------

    public static void btnStartClick() => newPuzzle(fromStart: true);

    public static void btn0Click() => cellClick(0);

    public static void btn1Click() => cellClick(1);

    public static void btn2Click() => cellClick(2);

    public static void btn3Click() => cellClick(3);

    public static void btn4Click() => cellClick(4);

    public static void btn5Click() => cellClick(5);

    public static void btn6Click() => cellClick(6);

    public static void btn7Click() => cellClick(7);

    public static void btn8Click() => cellClick(8);

    public static void btnCheckClick()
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
            Engine.Scheduler.Start(errorMovePanel());
            Engine.Scheduler.Start(showTryAgain());
            clearSelectedButtons();
        }
    }

    public static void btnNextClick() => newPuzzle(fromStart: false);

    /// <summary>The puzzle after Start or Next, of the first open lesson from the cursor on.</summary>
    private static void newPuzzle(bool fromStart)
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
    public static void btnVoiceClick()
    {
        var voice = Engine.Screen.FindAudioSource("Audio Source");
        voice.Clip = playgroundVoice;
        if (isSound && playgroundVoice != null)
        {
            voice.Play();
        }
    }

    /// <summary>Starts the puzzle of the first open menu position from the cursor on.</summary>
    public static void preparingLessons()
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
    public static void playConfetti() => confettiEffect?.Play();

    public static void buttonClickCustomization(int ID)
    {
        var selected = Engine.LoadSprite("icon_cell_selected");
        var background = Engine.LoadSprite("icon_cell_background");
        if (ID < 0 || ID > 8)
        {
            return;
        }

        var now = !isSelected(ID);
        setSelected(ID, now);
        cellButton(ID).Image = now ? selected : background;
    }

    public static void clearSelectedButtons()
    {
        var background = Engine.LoadSprite("icon_cell_background");
        for (var i = 0; i < 9; i++)
        {
            setSelected(i, false);
            cellButton(i).Image = background;
        }
    }

    /// <summary>Sets the clip always; plays it only when sound is on and there is a clip.</summary>
    public static void playSound(AudioClip? audioFile)
    {
        audioSource.Clip = audioFile;
        if (isSound && audioFile != null)
        {
            audioSource.Play();
        }
    }

    /// <summary>The shake after a wrong answer: right 15, left 30, back to rest, 0.1 s apart.</summary>
    public static IEnumerable<float> errorMovePanel()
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
    public static IEnumerable<float> showTryAgain()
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

    private static void cellClick(int id)
    {
        playSound(soundClick);
        buttonClickCustomization(id);
    }

    // ---- Languages --------------------------------------------------------------------------

    /// <summary>0 … 5 for EN … PT; any other code counts as English.</summary>
    public static int languageIndex()
    {
        var i = Array.IndexOf(languageCodes, appLang);
        return i < 0 ? 0 : i;
    }

    /// <summary>The lower-case ending of language-dependent clips: "en" … "pt".</summary>
    public static string languageEnding() => languageCodes[languageIndex()].ToLowerInvariant();

    /// <summary>The labels of this run's screen that hold the interface texts, in the order of <see cref="interfaceTexts"/>.</summary>
    public static Label[] interfaceLabels() =>
        [buttonStartText, buttonCheckText, buttonNextText, settingsText1, settingsText2, .. lessonTitles, settingsText3];

    public static void setAppLang()
    {
        var on = Engine.LoadSprite("btn_lang_on");
        var off = Engine.LoadSprite("btn_lang_off");
        var lang = languageIndex();

        var labels = interfaceLabels();
        var texts = interfaceTexts;
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i].Text = texts[i][lang];
        }

        Button[] buttons = [button_EN, button_RU, button_FR, button_DE, button_ES, button_PT];
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i].Image = i == lang ? on : off;
        }
    }

    public static void btn_EN_Click() => chooseLanguage("EN");

    public static void btn_RU_Click() => chooseLanguage("RU");

    public static void btn_FR_Click() => chooseLanguage("FR");

    public static void btn_DE_Click() => chooseLanguage("DE");

    public static void btn_ES_Click() => chooseLanguage("ES");

    public static void btn_PT_Click() => chooseLanguage("PT");

    private static void chooseLanguage(string code)
    {
        playSound(soundClick);
        appLang = code;
        Engine.Preferences.SetString("appLang", code);
        Engine.Preferences.Save();
        setAppLang();
    }

    // ---- Settings view and lesson switches ----------------------------------------------------

    /// <summary>The handler of the switch at a menu position; the screen binds each switch to it with its position.</summary>
    public static void lessonClick(int position)
    {
        playSound(soundClick);
        buttonLessonCustomization(position);
    }

    public static void lesson0Click() => lessonClick(0);

    public static void lesson1Click() => lessonClick(1);

    public static void lesson2Click() => lessonClick(2);

    public static void lesson3Click() => lessonClick(3);

    public static void lesson4Click() => lessonClick(4);

    public static void lesson5Click() => lessonClick(5);

    public static void lesson6Click() => lessonClick(6);

    public static void lesson7Click() => lessonClick(7);

    public static void lesson8Click() => lessonClick(8);

    public static void lesson9Click() => lessonClick(9);

    public static void buttonLessonCustomization(int ID)
    {
        var on = Engine.LoadSprite("btn_lesson_on");
        var off = Engine.LoadSprite("btn_lesson_off");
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

    public static void btnSettingsClick()
    {
        playSound(soundClick);
        startView.Show();
    }

    public static void btnLanguageClick()
    {
        playSound(soundClick);
        startView.Show();
    }

    public static void btnSettingsClose()
    {
        playSound(soundClick);
        settingsView.Hide();
    }

    public static void openPrivacy()
    {
        var address = Engine.Settings.PrivacyPolicyUrl;
        if (string.IsNullOrEmpty(address))
        {
            Engine.Log.Warning("URL не указан или пустой.");
            return;
        }

        Engine.Browser.Open(address);
    }

    // ---- Shuffle --------------------------------------------------------------------------------

    /// <summary>
    /// A random single-cycle reordering (the inside-out form of Sattolo's algorithm): for two or
    /// more elements no element keeps its index, and every single-cycle order is equally likely.
    /// </summary>
    public static List<T> Shuffle<T>(IEnumerable<T> input)
    {
        var output = new List<T>();
        var rand = RandomSource.Create();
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
    private static ref bool selectFlag(int K)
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
    private static ref bool openFlag(int K)
    {
        if (K < 0 || K >= lessonOpen.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(K));
        }

        return ref lessonOpen[K];
    }

    public static bool isSelected(int cell) => selectFlag(cell);

    private static void setSelected(int cell, bool value) => selectFlag(cell) = value;

    public static bool isLessonOpen(int position) => openFlag(position);

    private static void setLessonOpen(int position, bool value) => openFlag(position) = value;

    public static Button cellButton(int cell) => cell switch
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

    public static Button lessonSwitch(int position) =>
        position >= 0 && position < lessonSwitches.Length ? lessonSwitches[position] : throw new ArgumentOutOfRangeException(nameof(position));
}
