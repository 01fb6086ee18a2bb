using System.Numerics;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Platform;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// The controller of the one screen: the shared play state, start-up, the lesson rotation, the cell
/// grid, Check and Next with their feedback, the languages and the lesson switches.
/// Every field is class-level; the screen binds the object references by name.
/// </summary>
public sealed class Main
{
    // Shared play state, read and written by the lessons too.
    public static string appLang = "EN";
    public static bool isSound = true;
    public static AudioClip? playgroundVoice;
    public static bool[]? playgroundAnswer;

    // Controller state.
    public static int playgroundLessonsCount;
    public static int allLessons = 10;
    public static int closeLessonsCount;
    public static bool isOpenLesson0 = true;
    public static bool isOpenLesson1 = true;
    public static bool isOpenLesson2 = true;
    public static bool isOpenLesson3 = true;
    public static bool isOpenLesson4 = true;
    public static bool isOpenLesson5 = true;
    public static bool isOpenLesson6 = true;
    public static bool isOpenLesson7 = true;
    public static bool isOpenLesson8 = true;
    public static bool isOpenLesson9 = true;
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
    public static Label buttonLesson0Text = null!;
    public static Label buttonLesson1Text = null!;
    public static Label buttonLesson2Text = null!;
    public static Label buttonLesson3Text = null!;
    public static Label buttonLesson4Text = null!;
    public static Label buttonLesson5Text = null!;
    public static Label buttonLesson6Text = null!;
    public static Label buttonLesson7Text = null!;
    public static Label buttonLesson8Text = null!;
    public static Label buttonLesson9Text = null!;
    public static Button buttonLesson0 = null!;
    public static Button buttonLesson1 = null!;
    public static Button buttonLesson2 = null!;
    public static Button buttonLesson3 = null!;
    public static Button buttonLesson4 = null!;
    public static Button buttonLesson5 = null!;
    public static Button buttonLesson6 = null!;
    public static Button buttonLesson7 = null!;
    public static Button buttonLesson8 = null!;
    public static Button buttonLesson9 = null!;
    public static Label buttonOpenPrivacyPolicy = null!;

    /// <summary>The language codes, in the order every comparison uses; the first is the fallback.</summary>
    public static readonly string[] languageCodes = ["EN", "RU", "FR", "DE", "ES", "PT"];

    /// <summary>The lesson behind each menu position 0 … 9.</summary>
    public static readonly Action[] menuLessons =
    [
        Lesson0.startLesson, // 0 Follow the Arrows
        Lesson1.startLesson, // 1 Addition of Numbers
        Lesson7.startLesson, // 2 Find the Differences
        Lesson4.startLesson, // 3 Dot Subtraction
        Lesson6.startLesson, // 4 Left or Right
        Lesson3.startLesson, // 5 Subtraction of Numbers
        Lesson8.startLesson, // 6 Color by Instructions
        Lesson2.startLesson, // 7 Dot Addition
        Lesson9.startLesson, // 8 Shapes and Colors
        Lesson5.startLesson, // 9 Digital Snake
    ];

    /// <summary>Interface texts, one row per label in the order they are written, one column per language.</summary>
    public static readonly string[][] interfaceTexts =
    [
        ["Start Lesson", "Начать урок", "Commencer la leçon", "Lektion starten", "Comenzar lección", "Iniciar lição"],
        ["Check", "Проверить", "Vérifier", "Überprüfen", "Verificar", "Verificar"],
        ["Next", "Продолжить", "Continuer", "Weiter", "Continuar", "Continuar"],
        ["You can enable or disable any task", "Можно включить или выключить любую задачу", "Vous pouvez activer ou désactiver n'importe quelle tâche", "Sie können jede Aufgabe aktivieren oder deaktivieren", "Puedes activar o desactivar cualquier tarea", "Você pode ativar ou desativar qualquer tarefa"],
        ["We regularly add new tasks. Stay tuned for app updates", "Мы регулярно добавляем новые задачи. Следите за обновлениями приложения", "Nous ajoutons régulièrement de nouvelles tâches. Restez à l'écoute des mises à jour de l'application", "Wir fügen regelmäßig neue Aufgaben hinzu. Bleiben Sie auf dem Laufenden über App-Updates", "Añadimos nuevas tareas regularmente. Mantente al tanto de las actualizaciones de la aplicación", "Regularmente adicionamos novas tarefas. Fique atento às atualizações do aplicativo"],
        ["Follow the Arrows", "Путь по стрелкам", "Suivez les flèches", "Folge den Pfeilen", "Sigue las flechas", "Siga as setas"],
        ["Addition of Numbers", "Сложение чисел", "Addition des nombres", "Addition von Zahlen", "Suma de números", "Adição de números"],
        ["Find the Differences", "Отличия", "Trouver les différences", "Finde die Unterschiede", "Encuentra las diferencias", "Encontre as diferenças"],
        ["Dot Subtraction", "Вычитание точек", "Soustraction de points", "Punktesubtraktion", "Sustracción de puntos", "Subtração de pontos"],
        ["Left or Right", "Лево или право", "Gauche ou droite", "Links oder rechts", "Izquierda o derecha", "Esquerda ou direita"],
        ["Subtraction of Numbers", "Вычитание чисел", "Soustraction des nombres", "Subtraktion von Zahlen", "Sustracción de números", "Subtração de números"],
        ["Color by Instructions", "Закрась по инструкции", "Colorier selon les instructions", "Nach Anweisung ausmalen", "Colorea según las instrucciones", "Pintar conforme as instruções"],
        ["Dot Addition", "Сложение точек", "Addition de points", "Punkteaddition", "Suma de puntos", "Adição de pontos"],
        ["Shapes and Colors", "Фигуры и цвет", "Formes et couleurs", "Formen und Farben", "Formas y colores", "Formas e cores"],
        ["Digital Snake", "Цифровая змейка", "Serpent numérique", "Digitale Schlange", "Serpiente digital", "Cobra digital"],
        ["Grown-ups open this page by holding the gear for two seconds", "Взрослые открывают эту страницу, удерживая шестерёнку две секунды", "Les adultes ouvrent cette page en maintenant la roue dentée deux secondes", "Erwachsene öffnen diese Seite, indem sie das Zahnrad zwei Sekunden lang gedrückt halten", "Los adultos abren esta página manteniendo pulsado el engranaje dos segundos", "Os adultos abrem esta página mantendo a engrenagem pressionada por dois segundos"],
    ];

    /// <summary>Every interface text, in every language.</summary>
    public static IEnumerable<string> texts() => interfaceTexts.SelectMany(row => row);

    /// <summary>Resets every field to its value at the start of a run (a run is one boot of the screen).</summary>
    internal static void resetRun()
    {
        appLang = "EN";
        isSound = true;
        playgroundVoice = null;
        playgroundAnswer = null;
        playgroundLessonsCount = 0;
        allLessons = 10;
        closeLessonsCount = 0;
        for (var i = 0; i < 10; i++)
        {
            setLessonOpen(i, true);
        }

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

    public static void btnVoiceClick() => playSound(playgroundVoice);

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
    [
        buttonStartText, buttonCheckText, buttonNextText, settingsText1, settingsText2,
        buttonLesson0Text, buttonLesson1Text, buttonLesson2Text, buttonLesson3Text, buttonLesson4Text,
        buttonLesson5Text, buttonLesson6Text, buttonLesson7Text, buttonLesson8Text, buttonLesson9Text,
        settingsText3,
    ];

    public static void setAppLang()
    {
        var on = Engine.LoadSprite("btn_lang_on");
        var off = Engine.LoadSprite("btn_lang_off");
        var lang = languageIndex();

        var labels = interfaceLabels();
        for (var i = 0; i < labels.Length; i++)
        {
            labels[i].Text = interfaceTexts[i][lang];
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

    public static void lesson0Click() => switchClick(0);

    public static void lesson1Click() => switchClick(1);

    public static void lesson2Click() => switchClick(2);

    public static void lesson3Click() => switchClick(3);

    public static void lesson4Click() => switchClick(4);

    public static void lesson5Click() => switchClick(5);

    public static void lesson6Click() => switchClick(6);

    public static void lesson7Click() => switchClick(7);

    public static void lesson8Click() => switchClick(8);

    public static void lesson9Click() => switchClick(9);

    public static void buttonLessonCustomization(int ID)
    {
        var on = Engine.LoadSprite("btn_lesson_on");
        var off = Engine.LoadSprite("btn_lesson_off");
        if (ID < 0 || ID > 9)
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

    private static void switchClick(int id)
    {
        playSound(soundClick);
        buttonLessonCustomization(id);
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
        switch (K)
        {
            case 0: return ref isOpenLesson0;
            case 1: return ref isOpenLesson1;
            case 2: return ref isOpenLesson2;
            case 3: return ref isOpenLesson3;
            case 4: return ref isOpenLesson4;
            case 5: return ref isOpenLesson5;
            case 6: return ref isOpenLesson6;
            case 7: return ref isOpenLesson7;
            case 8: return ref isOpenLesson8;
            case 9: return ref isOpenLesson9;
            default: throw new ArgumentOutOfRangeException(nameof(K));
        }
    }

    public static bool isSelected(int cell) => selectFlag(cell);

    private static void setSelected(int cell, bool value) => selectFlag(cell) = value;

    public static bool isLessonOpen(int position) => openFlag(position);

    private static void setLessonOpen(int position, bool value) => openFlag(position) = value;

    public static Button cellButton(int cell) => cell switch
    {
        0 => button0, 1 => button1, 2 => button2, 3 => button3, 4 => button4,
        5 => button5, 6 => button6, 7 => button7, 8 => button8,
        _ => throw new ArgumentOutOfRangeException(nameof(cell)),
    };

    public static Button lessonSwitch(int position) => position switch
    {
        0 => buttonLesson0, 1 => buttonLesson1, 2 => buttonLesson2, 3 => buttonLesson3, 4 => buttonLesson4,
        5 => buttonLesson5, 6 => buttonLesson6, 7 => buttonLesson7, 8 => buttonLesson8, 9 => buttonLesson9,
        _ => throw new ArgumentOutOfRangeException(nameof(position)),
    };
}
