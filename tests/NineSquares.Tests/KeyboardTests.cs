/*
 * Drives a simulated game through a keyboard navigator and checks where the focus lands, which
 * keys are taken and what the game then does. Tests boot a TestGame, build a KeyboardNavigator
 * over its screen, send NavKey values, and read the result from the game's selection, sounds,
 * views and state. StartedPuzzle does the shared start, leaving a puzzle that accepts keys. Time
 * moves only when a test advances it, so freshly shown buttons need PressGuard.Seconds to pass
 * before they are pressed. Calls to game.Press bypass the navigator and stand for clicks.
 */
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Input;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>The game played with the keyboard alone, through <see cref="KeyboardNavigator"/>.</summary>
public sealed class KeyboardTests
{
    /// <summary>
    /// The index of a name is its cell number, row by row in a grid of three: cell k is in row k /
    /// 3 and column k % 3. MoveToCell depends on this order.
    /// </summary>
    private static readonly string[] Cells = ["button0", "button1", "button2", "button3", "button4", "button5", "button6", "button7", "button8"];
    /// <summary>
    /// Kept in the order of Languages.All, because the switch test zips the two lists together.
    /// </summary>
    private static readonly string[] LanguageButtons = [.. Languages.All.Select(c => Languages.Button(c.Code))];
    private static readonly string[] Switches = Enumerable.Range(0, Lessons.Count).Select(k => $"buttonLesson{k}").ToArray();

    /// <summary>
    /// Plays two rounds more than there are lessons, so the lesson count is also seen going back to
    /// 0 and then 1. The round number picks the input: round % 2 chooses digits or arrows, round %
    /// 3 chooses how Next is pressed, which gives six combinations.
    /// </summary>
    [Fact]
    public void A_whole_rotation_and_more_is_played_with_keys_alone()
    {
        var game = TestGame.Boot(seed: 7);
        var nav = new KeyboardNavigator(game.Screen);

        // The first Enter only shows where the focus is; the second presses Start.
        Assert.True(nav.Handle(NavKey.Enter));
        Assert.Equal("buttonStart", nav.Focused?.Name);
        Assert.True(game.Find<View>("startView").IsShown);
        Assert.True(nav.Handle(NavKey.Enter));
        Assert.False(game.Find<View>("startView").IsShown);
        game.Advance(PressGuard.Seconds);

        for (var round = 0; round < Lessons.Count + 2; round++)
        {
            // With N lessons, round N expects position 0 again and round N + 1 expects position 1.
            var position = round % Lessons.Count;
            Assert.Equal(position, game.Main.playgroundLessonsCount);
            Assert.True(game.Find<Button>("buttonCheck").IsShown);
            var answer = game.Main.playgroundAnswer ?? throw new InvalidOperationException("no puzzle");
            // Taken before the answer, so that the check at the end of the round can tell that a
            // voice has played since.
            var voices = game.Voice.PlayCount;

            if (round % 2 == 0)
            {
                // Digits: key K presses cell K - 1.
                foreach (var k in Masks.Cells(answer))
                {
                    // Adding k to Digit1 needs the digit keys to be consecutive enum values: cell
                    // 4 gives the key for 5.
                    Assert.True(nav.Handle(NavKey.Digit1 + k));
                }
            }
            else
            {
                // Arrows to each cell of the answer, Space to press it.
                foreach (var k in Masks.Cells(answer))
                {
                    MoveToCell(nav, k);
                    Assert.True(nav.Handle(NavKey.Space));
                }
            }

            Assert.Equal(Masks.Format(answer), game.Selection());

            // A cell (or nothing, for an empty answer) is focused: Enter presses Check.
            Assert.True(nav.Focused == null || Cells.Contains(nav.Focused.Name));
            Assert.True(nav.Handle(NavKey.Enter));
            Assert.Equal("Sounds/win", game.Ui.LastPlayed);
            Assert.True(game.Find<Button>("buttonNext").IsShown, $"position {position}: Next after a right answer");

            // Next ignores a press that comes at once (the second half of a double press).
            game.Advance(PressGuard.Seconds);
            // Rounds 0, 3, 6 press Enter from wherever answering left the focus; rounds 1, 4, 7
            // press Space on Next itself, and rounds 2, 5, 8 press Enter on it.
            if (round % 3 == 0)
            {
                // Enter on the grid presses Next too.
                Assert.True(nav.Handle(NavKey.Enter));
            }
            else
            {
                nav.TabTo("buttonNext");
                Assert.True(nav.Handle(round % 3 == 1 ? NavKey.Space : NavKey.Enter));
                // Next was focused when it was pressed, so the focus has to pass to Check, which
                // takes over from it.
                Assert.Equal("buttonCheck", nav.Focused?.Name);
            }

            Assert.True(game.Voice.PlayCount > voices, $"position {position + 1}: the next puzzle speaks its instruction");
            game.Advance(0.5);
        }
    }

    /// <summary>
    /// Walks 4000 steps with a fixed seed, so the key index in a failure message leads back to the
    /// same step on a rerun. After a key sent through the local Key function, the focused button
    /// must be pressable and be what a click at its centre would hit.
    /// </summary>
    [Fact]
    public void Focus_never_rests_on_a_hidden_or_covered_button_over_a_long_random_key_sequence()
    {
        var game = TestGame.Boot(seed: 11);
        var nav = new KeyboardNavigator(game.Screen);
        var random = new Random(20240611);
        var keys = Enum.GetValues<NavKey>();
        var seen = new HashSet<string>();
        void Key(NavKey key, int i)
        {
            nav.Handle(key);
            // No focus at all is allowed; only a focus that exists is checked.
            if (nav.Focused is { } f)
            {
                var r = f.ScreenRect;
                Assert.True(f.CanPress, $"key {i} ({key}): {f.Name} is hidden or disabled");
                // CanPress alone would not notice a view lying on top, so the hit test at the
                // centre must return this very button.
                Assert.Same(f, game.Screen.HitTest(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
                seen.Add(f.Name);
            }

            game.Advance(0.05);
        }

        var settingsView = game.Find<View>("settingsView");
        for (var i = 0; i < 4000; i++)
        {
            // The random draw comes first in the condition, so it is consumed on each pass whether
            // or not the gear has the focus.
            if (random.Next(10) == 0 && nav.Focused?.Name == "buttonOpenSettings" && nav.IsFocusShown)
            {
                // Now and then a grown-up holds Space on the gear, so the walk also meets the settings.
                nav.HoldKey(game, NavKey.Space, 2.05);
                Assert.True(settingsView.IsShown, $"key {i}: the held gear opens the settings");
                continue;
            }

            // Read before the key is sent, to tell settings that this key opened from settings
            // that were open already.
            var wasOpen = settingsView.IsShown;
            if (random.Next(40) == 0 && game.Main.playgroundAnswer is { } answer && game.Find<Button>("buttonCheck").IsShown)
            {
                // Now and then the puzzle is answered right, so the walk also meets Next.
                for (var k = 0; k < 9; k++)
                {
                    // Presses only the cells that differ from the answer, since a digit toggles.
                    // With cells 1 and 4 selected and only 4 in the answer, the single press is
                    // digit 2.
                    if (answer[k] != game.Main.isSelected(k))
                    {
                        Key(NavKey.Digit1 + k, i);
                    }
                }

                Key(NavKey.Enter, i);
                continue;
            }

            // Movement keys are the most common, as when a child explores; each key goes up before the next.
            var key = random.Next(3) == 0 ? keys[random.Next(keys.Length)] : (NavKey)random.Next((int)NavKey.Enter + 1);
            // Two times in three the key comes from the values 0 up to and including Enter, as the
            // upper bound of Next is exclusive; otherwise it is drawn from the whole enum.
            Key(key, i);
            // The key has been down only for the 0.05 seconds that Key advances, far less than the
            // 2 seconds for which the gear is held elsewhere.
            nav.Release(key);
            // Settings that appear during a short press are a failure, except when the closed
            // lessons equal all lessons.
            Assert.True(wasOpen || !settingsView.IsShown || game.Main.closeLessonsCount == game.Main.allLessons, $"key {i} ({key}): a stray key opened the settings");
        }

        // The walk went through all three regions of the screen.
        Assert.Contains("buttonStart", seen);
        // Seen only if a hold on the gear worked, just as buttonNext below needs a right answer
        // during the walk.
        Assert.Contains("closeSettings", seen);
        Assert.Contains("buttonCheck", seen);
        Assert.Contains("buttonNext", seen);
    }

    [Fact]
    public void The_focus_leaves_a_button_that_a_view_comes_over()
    {
        var game = TestGame.Boot();
        var nav = new KeyboardNavigator(game.Screen);
        nav.Handle(NavKey.Tab);
        nav.Handle(NavKey.Space);
        nav.Handle(NavKey.Digit5);
        Assert.Equal("button4", nav.Focused?.Name);

        // A press that did not come from the keyboard (a click) shows the start view over the grid.
        game.Press("buttonSettings");
        // The click did not go through the navigator, so Repair is called directly to move the
        // focus from the covered button4 to a button of the start view.
        nav.Repair();
        Assert.True(nav.Focused is { } f && game.Find<View>("startView").Children.Contains(f), nav.Focused?.Name);
    }

    /// <summary>
    /// Character k of the expected selection is cell k. In "7 5 7" the second 7 undoes the first,
    /// which leaves only digit 5, cell 4: "000010000".
    /// </summary>
    public static TheoryData<string, string> DigitPresses => new()
    {
        { "5", "000010000" },
        { "1 9", "100000001" },
        { "3 3", "000000000" },
        { "7 5 7", "000010000" },
        { "1 2 3 4 5 6 7 8 9", "111111111" },
        { "2 4 6 8", "010101010" },
    };

    [Theory]
    [MemberData(nameof(DigitPresses))]
    public void Digit_keys_toggle_their_cells_with_the_click_sound_and_take_the_focus(string digits, string selection)
    {
        var game = StartedPuzzle(out var nav);
        var clicks = game.Ui.PlayCount;
        var presses = digits.Split(' ').Select(int.Parse).ToArray();
        foreach (var d in presses)
        {
            Assert.True(nav.Handle(NavKey.Digit1 + (d - 1)));
            Assert.Equal($"button{d - 1}", nav.Focused?.Name);
        }

        Assert.Equal(selection, game.Selection());
        // A press that switches a cell off clicks too, so "3 3" adds two plays although the
        // selection ends empty.
        Assert.Equal(clicks + presses.Length, game.Ui.PlayCount);
        Assert.Equal("Sounds/click", game.Ui.LastPlayed);
    }

    [Fact]
    public void Digits_and_Enter_do_nothing_to_the_grid_while_a_view_covers_it()
    {
        var game = TestGame.Boot();
        var nav = new KeyboardNavigator(game.Screen);
        // Sets cell 4 as the answer, so that a leaked 5 followed by Enter would be a right answer
        // and show up in the checks at the end.
        game.Main.playgroundAnswer = Masks.Parse("000010000");
        Assert.False(nav.Handle(NavKey.Digit5));
        game.Press("buttonOpenSettings");
        Assert.False(nav.Handle(NavKey.Digit5));
        nav.Handle(NavKey.Enter);
        nav.Handle(NavKey.Enter);
        Assert.Equal("000000000", game.Selection());
        Assert.True(game.Find<Button>("buttonCheck").Visible);
    }

    [Fact]
    public void A_wrong_answer_with_keys_shakes_and_clears_like_a_click()
    {
        var game = StartedPuzzle(out var nav);
        var answer = game.Main.playgroundAnswer!;
        // Any cell outside the answer is wrong; First would throw if the answer held all nine
        // cells, and the fixed seed keeps the puzzle the same from run to run.
        var wrong = Enumerable.Range(0, 9).First(k => !answer[k]);
        nav.Handle(NavKey.Digit1 + wrong);
        nav.Handle(NavKey.Enter);
        Assert.Equal("Sounds/error", game.Ui.LastPlayed);
        // Work waiting in the scheduler shows that the shake has begun; no time is advanced, so
        // the cleared selection below is checked immediately.
        Assert.True(game.Engine.Scheduler.PendingCount > 0);
        Assert.Equal("000000000", game.Selection());
        Assert.True(game.Find<Button>("buttonCheck").IsShown);
        Assert.Equal(0, game.Main.playgroundLessonsCount);
    }

    [Fact]
    public void V_replays_the_instruction_and_Enter_on_a_button_presses_that_button()
    {
        var game = StartedPuzzle(out var nav);
        var clip = game.Main.playgroundVoice?.Path;
        // Without this, the comparison below could pass with null on both sides.
        Assert.NotNull(clip);
        Assert.True(nav.Handle(NavKey.Voice));
        Assert.Equal(clip, game.Voice.LastPlayed);

        nav.Handle(NavKey.Digit3);
        nav.Handle(NavKey.Right);
        Assert.Equal("buttonVoice", nav.Focused?.Name);
        // V has already made this clip the last one played, so only a higher count proves that
        // Enter played it again.
        var plays = game.Voice.PlayCount;
        Assert.True(nav.Handle(NavKey.Enter));
        Assert.Equal(plays + 1, game.Voice.PlayCount);
        Assert.Equal(clip, game.Voice.LastPlayed);
        Assert.True(game.Find<Button>("buttonCheck").IsShown, "Enter on the voice button does not check");
    }

    [Fact]
    public void Escape_shows_the_start_view_from_play_closes_the_settings_and_does_nothing_on_the_start_view()
    {
        var game = StartedPuzzle(out var nav);
        var startView = game.Find<View>("startView");
        var settingsView = game.Find<View>("settingsView");

        Assert.True(nav.Handle(NavKey.Escape));
        Assert.True(startView.IsShown);
        Assert.Equal("Sounds/click", game.Ui.LastPlayed);
        Assert.True(nav.Focused is { } f && startView.Children.Contains(f));

        // The return value tells whether the key did something: here Escape has nothing left to
        // close.
        Assert.False(nav.Handle(NavKey.Escape));
        Assert.True(startView.IsShown);

        nav.TabTo("buttonOpenSettings");
        nav.HoldKey(game, NavKey.Space, 2.0);
        Assert.True(settingsView.IsShown);
        Assert.True(nav.Handle(NavKey.Escape));
        Assert.False(settingsView.IsShown);
        Assert.True(startView.IsShown);
        Assert.True(game.Main.playgroundAnswer != null && game.Find<Button>("buttonCheck").Visible, "the puzzle stays");
    }

    public static TheoryData<string, string[]> Views => new()
    {
        { "start", ["buttonStart", .. LanguageButtons, "buttonOpenSettings", "privacyPolicyButton"] },
        // The close button, then the switches as the screen lays them out, row by row.
        { "settings", ["closeSettings", .. Switches.OrderBy(n => ScreenLayout.Rect(n).Y).ThenBy(n => ScreenLayout.Rect(n).X)] },
        { "play", ["buttonSettings", "button0", "button1", "button2", "buttonVoice", "buttonLanguage", "button3", "button4", "button5", "button6", "button7", "button8", "buttonCheck"] },
        { "solved", ["buttonSettings", "button0", "button1", "button2", "buttonVoice", "buttonLanguage", "button3", "button4", "button5", "button6", "button7", "button8", "buttonNext"] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Tab_visits_every_button_of_the_shown_view_in_reading_order_and_Shift_Tab_goes_back(string view, string[] order)
    {
        var game = StartedPuzzle(out var nav);
        // "play" has no case because StartedPuzzle already leaves the game in that state.
        switch (view)
        {
            case "start":
                game.Press("buttonSettings");
                break;
            case "settings":
                game.Press("buttonSettings");
                game.Press("buttonOpenSettings");
                break;
            case "solved":
                game.AnswerRight();
                break;
        }

        // A new navigator starts with no focus, so the first Tab must land on the first button of
        // the order.
        nav = new KeyboardNavigator(game.Screen);
        Assert.Equal(order, nav.Reachable().Select(b => b.Name));
        var forward = new List<string>();
        // One Tab more than there are buttons proves the wrap: the 13 buttons of "play" get 14
        // Tabs, and the last returns to buttonSettings.
        for (var i = 0; i < order.Length + 1; i++)
        {
            nav.Handle(NavKey.Tab);
            forward.Add(nav.Focused!.Name);
        }

        Assert.Equal([.. order, order[0]], forward);
        var back = new List<string>();
        // The focus is on the first button again, so the first Shift+Tab wraps to the last one and
        // the list comes out exactly reversed.
        for (var i = 0; i < order.Length; i++)
        {
            nav.Handle(NavKey.ShiftTab);
            back.Add(nav.Focused!.Name);
        }

        Assert.Equal(order.Reverse(), back);
    }

    [Fact]
    public void Every_switch_and_language_button_can_be_pressed_with_the_keyboard()
    {
        var game = TestGame.Boot();
        var nav = new KeyboardNavigator(game.Screen);
        foreach (var (lang, language) in LanguageButtons.Zip(Languages.All))
        {
            nav.TabTo(lang);
            nav.Handle(NavKey.Space);
            Assert.Equal(language.Label, game.Main.appLang);
        }

        nav.TabTo("buttonOpenSettings");
        // The gear needs a hold rather than a press, and this hold uses Enter where the other
        // tests use Space.
        nav.HoldKey(game, NavKey.Enter, 2.0);
        foreach (var s in Switches)
        {
            nav.TabTo(s);
            nav.Handle(NavKey.Space);
            Assert.Equal("btn_lesson_off", game.Find<Button>(s).Image?.Path);
        }

        // Each switch was pressed once, so the closed lessons must now equal the number of
        // lessons.
        Assert.Equal(Lessons.Count, game.Main.closeLessonsCount);
    }

    /// <summary>
    /// Start button, key, expected button. The side buttons join the grid at its edges: right of
    /// button2 is buttonVoice, and left of button3 is buttonLanguage.
    /// </summary>
    public static TheoryData<string, NavKey, string> Moves => new()
    {
        { "button4", NavKey.Up, "button1" },
        { "button4", NavKey.Down, "button7" },
        { "button4", NavKey.Left, "button3" },
        { "button4", NavKey.Right, "button5" },
        { "button1", NavKey.Up, "button1" },     // nothing above: the focus stays
        { "button7", NavKey.Down, "button7" },
        { "button2", NavKey.Right, "buttonVoice" },
        { "button8", NavKey.Right, "buttonCheck" },
        { "button0", NavKey.Left, "buttonSettings" },
        { "button3", NavKey.Left, "buttonLanguage" },
        { "buttonCheck", NavKey.Left, "button8" },
        { "buttonVoice", NavKey.Down, "buttonCheck" },
        { "buttonSettings", NavKey.Down, "buttonLanguage" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Arrow_keys_move_the_focus_to_the_nearest_button_in_their_direction(string from, NavKey key, string to)
    {
        var game = StartedPuzzle(out var nav);
        nav.TabTo(from);
        nav.Handle(key);
        Assert.Equal(to, nav.Focused?.Name);
    }

    /// <summary>A fresh game on its first puzzle, started with the keyboard.</summary>
    private static TestGame StartedPuzzle(out KeyboardNavigator nav)
    {
        var game = TestGame.Boot(seed: 3);
        nav = new KeyboardNavigator(game.Screen);
        // The first Space only shows the focus on Start; the second presses it.
        nav.Handle(NavKey.Space);
        nav.Handle(NavKey.Space);
        Assert.NotNull(game.Main.playgroundAnswer);
        // The cells ignore presses until this time has passed, so callers can send keys straight
        // away.
        game.Advance(PressGuard.Seconds);
        return game;
    }

    /// <summary>Walks to cell k with the arrow keys: first onto the grid, then row, then column.</summary>
    private static void MoveToCell(KeyboardNavigator nav, int k)
    {
        // The focus may be absent or on a side button such as Check, from which Left leads to
        // button8. Six tries bound the loop if the grid is not reached.
        for (var i = 0; i < 6 && (nav.Focused == null || !Cells.Contains(nav.Focused.Name)); i++)
        {
            nav.Handle(NavKey.Left);
        }

        // Two row moves and two column moves are the most a grid of three needs, so eight passes
        // leave room to spare.
        for (var i = 0; i < 8; i++)
        {
            var at = Array.IndexOf(Cells, nav.Focused?.Name);
            Assert.True(at >= 0, $"the focus is on the grid, not on {nav.Focused?.Name}");
            if (at == k)
            {
                return;
            }

            // Settles the row before the column. From cell 8 to cell 0 the path is Up to 5, Up to
            // 2, Left to 1, Left to 0.
            nav.Handle(at / 3 < k / 3 ? NavKey.Down : at / 3 > k / 3 ? NavKey.Up : at % 3 < k % 3 ? NavKey.Right : NavKey.Left);
        }

        // Reached only when the passes run out, so a focus that failed to arrive is reported with
        // its name.
        Assert.Equal(Cells[k], nav.Focused?.Name);
    }
}
