/*
 * Checks that a small child's quick taps, stray keys and short presses cannot derail the game, and
 * that a grown-up can still get through by holding. Nearly every test boots its own game, often
 * through At, drives it by button name or navigator key, moves a fake clock on by hand and then
 * reads the game's state. Nothing happens between two calls unless Advance or Tick is called, so
 * the length and place of each Advance are part of what is tested. The frame-step and quit-chord
 * tests drive their timing class directly, without a game.
 */
using NineSquares.Assets.Scenes;
using NineSquares.Platform;
using NineSquares.Platform.Input;
using NineSquares.Platform.Raylib.Drawing;
using NineSquares.Platform.Timing;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// What a young child does to the game, on the fake clock: double taps, taps and stray keys on the
/// grown-ups' gear, the pointer after the keyboard; and what a parent needs: the gate, a visible focus.
/// </summary>
public sealed class ChildProofTests
{
    /// <summary>
    /// One frame at 60 frames a second, in seconds. The shake test feeds it in as measured time and
    /// the frame-step test expects it back as the step after a sleep.
    /// </summary>
    private const double Frame = 1.0 / 60;

    // ---- Double taps --------------------------------------------------------------------------

    public static TheoryData<double, bool> Delays => new()
    {
        { 0, false },
        { 0.1, false },
        { PressGuard.Seconds - 0.02, false },
        { PressGuard.Seconds, true },
        { 1.0, true },
    };

    /// <summary>
    /// Delays puts the second tap on both sides of the guard: 0.02 s before its end the tap is
    /// ignored, at exactly PressGuard.Seconds it is taken, so the end itself counts as over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Delays))]
    public void A_double_tap_on_a_right_Check_keeps_the_solved_grid_until_the_guard_is_over(double delay, bool taken)
    {
        var game = At("play");
        // Held before the solve so that Assert.Same can compare references later: a new puzzle
        // that put another array in its place would fail even if it had the same cells.
        var answer = game.Main.playgroundAnswer!;
        game.AnswerRight();
        // Read after the right answer has made its sounds, so an equal count further down means
        // that the ignored tap was silent.
        var wins = game.Ui.PlayCount;

        game.Advance(delay);
        Assert.Equal(taken, game.Tap("buttonNext"));

        if (taken)
        {
            Assert.True(game.Find<Button>("buttonCheck").Visible, "Next started the next puzzle");
            Assert.Equal("000000000", game.Selection());
        }
        else
        {
            Assert.True(game.Find<Button>("buttonNext").Visible, "the solved grid stays, with Next");
            Assert.Equal(Masks.Format(answer), game.Selection());
            Assert.Same(answer, game.Main.playgroundAnswer);
            Assert.Equal(wins, game.Ui.PlayCount);
        }

        // Holds in both cases: the right answer counted one lesson, and the second tap adds none,
        // whether it was ignored or started the next puzzle.
        Assert.Equal(1, game.Main.playgroundLessonsCount);
    }

    [Theory]
    [MemberData(nameof(Delays))]
    public void A_double_tap_on_Next_does_not_judge_the_fresh_puzzle_until_the_guard_is_over(double delay, bool taken)
    {
        var game = At("play");
        game.AnswerRight();
        game.Press("buttonNext");
        var plays = game.Ui.PlayCount;

        game.Advance(delay);
        // Tap returns whether the press was taken, so the same flag gives the expected result here
        // and the expected effects below.
        Assert.Equal(taken, game.Tap("buttonCheck"));

        // Position 1 never has an empty answer: a Check with nothing selected is wrong and shakes.
        Assert.Equal(taken ? plays + 1 : plays, game.Ui.PlayCount);
        // The shake of a wrong answer leaves work waiting in the scheduler. An empty scheduler
        // therefore shows that the early tap was not judged at all, not merely that it was silent.
        Assert.Equal(taken, game.Engine.Scheduler.PendingCount > 0);
        Assert.True(game.Find<Button>("buttonCheck").Visible);
    }

    [Theory]
    [MemberData(nameof(Delays))]
    public void A_double_tap_on_Start_selects_no_cell_until_the_guard_is_over(double delay, bool taken)
    {
        // Boots directly instead of through At("play"), because At waits until the guard has run
        // out and would leave nothing here to test.
        var game = TestGame.Boot(seed: 7);
        game.Press("buttonStart");
        game.Advance(delay);

        // The grid lies under the start button; its middle cell is where the second tap lands.
        Assert.Equal(taken, game.Tap("button4"));
        Assert.Equal(taken, game.Main.isSelected(4));
    }

    [Fact]
    public void Quick_wrong_Checks_on_a_Check_that_stays_all_count()
    {
        var game = At("play");
        // The first cell outside the answer. A selection that holds it cannot match, so the Checks
        // in the loop are wrong whatever the seed dealt.
        var wrong = Enumerable.Range(0, 9).First(k => !game.Main.playgroundAnswer![k]);
        var errors = 0;
        for (var i = 0; i < 3; i++)
        {
            game.Press($"button{wrong}");
            Assert.True(game.Tap("buttonCheck"), $"wrong Check {i + 1} is taken at once");
            errors += game.Ui.LastPlayed == "Sounds/error" ? 1 : 0;
            // Three waits of 0.05 s put the first Check only 0.15 s in the past at the end. That
            // is less than the 0.2 s a shake lasts, so all three shakes are still pending when
            // they are counted.
            game.Advance(0.05);
        }

        // One error sound for each Check: the guard applies where a button has just appeared, not
        // to repeated presses on one that stayed in place.
        Assert.Equal(3, errors);

        // Three shakes under way, and each Check's moment of the wrong answer's sign.
        Assert.Equal(6, game.Engine.Scheduler.PendingCount);
    }

    [Fact]
    public void Enter_pressed_twice_on_the_grid_keeps_the_solved_grid_and_a_later_Enter_goes_on()
    {
        var game = At("play");
        var nav = new KeyboardNavigator(game.Screen);
        foreach (var k in Masks.Cells(game.Main.playgroundAnswer!))
        {
            // Cells count from 0 and digit keys from 1, so cell 4 is chosen with Digit1 + 4, the
            // key for 5. This needs the digit keys to be consecutive in NavKey.
            nav.Handle(NavKey.Digit1 + k);
        }

        nav.Handle(NavKey.Enter);
        nav.Handle(NavKey.Enter);
        Assert.True(game.Find<Button>("buttonNext").Visible, "the second Enter does not reach Next at once");

        game.Advance(PressGuard.Seconds);
        nav.Handle(NavKey.Enter);
        Assert.True(game.Find<Button>("buttonCheck").Visible);
        Assert.Equal("000000000", game.Selection());
    }

    [Fact]
    public void Taps_that_go_down_and_up_within_one_frame_count_and_the_guard_and_the_holds_still_hold()
    {
        var game = TestGame.Boot(seed: 7);
        var input = game.Engine.Input;
        // Sends the pointer to the middle of the button and then down and up with no Advance
        // between them, so no frame ever sees the button held. It hides nothing by itself: callers
        // must check the outcome.
        void Tap(string name)
        {
            var r = game.Find<Button>(name).ScreenRect;
            input.PointerAt(r.X + (r.Width / 2), r.Y + (r.Height / 2));
            input.PointerDown();
            input.PointerUp();
        }

        // A gate tapped, or held with a key let go in the same frame, stays shut.
        Tap("buttonOpenSettings");
        input.Navigator.TabTo("buttonOpenSettings");
        input.Navigator.Handle(NavKey.Enter);
        input.Navigator.Release(NavKey.Enter);
        // Longer than the two seconds a gate needs, so a hold that had survived its release would
        // have opened the settings by now.
        game.Advance(3);
        Assert.False(game.Find<View>("settingsView").IsShown);

        Tap("buttonStart");
        Assert.False(game.Find<View>("startView").IsShown);
        // Lets the guard on the newly shown cells run out; otherwise the taps that enter the
        // answer would be ignored and Check would judge an empty grid.
        game.Advance(PressGuard.Seconds);

        // A right answer and a second tap on Check's place, both within one frame: Next, shown there, ignores it.
        foreach (var k in Masks.Cells(game.Main.playgroundAnswer!))
        {
            Tap($"button{k}");
        }

        Tap("buttonCheck");
        Tap("buttonCheck");
        Assert.True(game.Find<Button>("buttonNext").Visible);
        Assert.Equal(1, game.Main.playgroundLessonsCount);
    }

    // ---- The grown-ups' gate ------------------------------------------------------------------

    /// <summary>The two grown-ups' gates on the start view, and whether each has opened.</summary>
    private static readonly Dictionary<string, Func<TestGame, bool>> Gates = new()
    {
        ["buttonOpenSettings"] = game => game.Find<View>("settingsView").IsShown,
        ["privacyPolicyButton"] = game => game.Browser.Opened.Count > 0,
    };

    /// <summary>
    /// Pairs each gate with the same eight holds, which gives 16 rows. The 1.95 s and 2.0 s rows
    /// fix the limit from both sides; a key and the mouse must obey the same one.
    /// </summary>
    public static TheoryData<string, HoldSource, double, bool> GateHolds()
    {
        var data = new TheoryData<string, HoldSource, double, bool>();
        foreach (var gate in Gates.Keys)
        {
            foreach (var (by, held, opens) in new[]
            {
                (HoldSource.Mouse, 0, false), (HoldSource.Mouse, 1.0, false), (HoldSource.Mouse, 1.95, false),
                (HoldSource.Mouse, 2.0, true), (HoldSource.Mouse, 3.0, true),
                (HoldSource.Key, 0, false), (HoldSource.Key, 1.5, false), (HoldSource.Key, 2.0, true),
            })
            {
                data.Add(gate, by, held, opens);
            }
        }

        return data;
    }

    /// <summary>
    /// The hold is checked twice, halfway and after the release. The longest row, 3.0 s, is only
    /// 1.5 s in at the halfway point, so the hold is still running there in every row.
    /// </summary>
    [Theory]
    [MemberData(nameof(GateHolds))]
    public void The_gear_and_the_privacy_link_open_only_when_held_for_two_seconds(string gate, HoldSource by, double held, bool opens)
    {
        var game = TestGame.Boot();
        var nav = new KeyboardNavigator(game.Screen);
        var button = game.Find<Button>(gate);
        var opened = Gates[gate];
        Assert.False(game.Tap(gate), "a tap does nothing");
        Assert.False(opened(game));

        if (by == HoldSource.Key)
        {
            nav.TabTo(gate);
            nav.Handle(NavKey.Space);
        }
        else
        {
            Assert.True(game.Screen.Holds.Begin(button, HoldSource.Mouse));
        }

        // Halfway through the hold the ring is filled in proportion, and the loop keeps drawing it.
        game.Advance(held / 2);
        // With a two-second hold, a row of 1.0 s has run for 0.5 s here and shows 0.25. A row of 0
        // expects no progress, yet the loop must already be busy.
        Assert.Equal((float)(held / 2 / button.HoldSeconds), game.Screen.Holds.Progress, 2);
        Assert.True(game.Engine.IsBusy);
        game.Advance(held / 2);
        game.Screen.Holds.Release(by);

        // Let go: an early release has ended the hold, and nothing opens later.
        game.Advance(3);
        // The three extra seconds catch a hold that went on after an early release. For rows of
        // two seconds or more the gate has opened already, and the release must still leave no
        // hold and no progress behind.
        Assert.Equal(opens, opened(game));
        Assert.Null(game.Screen.Holds.Held);
        Assert.Equal(0f, game.Screen.Holds.Progress);
    }

    [Fact]
    public void A_hold_ends_without_a_press_when_the_gear_leaves_the_screen()
    {
        var game = TestGame.Boot();
        game.Screen.Holds.Begin(game.Find<Button>("buttonOpenSettings"), HoldSource.Mouse);
        game.Advance(1);
        game.Find<View>("startView").Hide();
        // Gives the game time to notice that the gear is hidden. If the hold lived on, it would
        // reach 3.1 s in all by the end of the test and open the settings.
        game.Advance(0.1);
        game.Find<View>("startView").Show();
        game.Advance(2);
        Assert.False(game.Find<View>("settingsView").IsShown);
        Assert.Null(game.Screen.Holds.Held);
    }

    [Fact]
    public void Only_a_button_that_must_be_held_can_be_held_and_stray_keys_never_open_the_settings()
    {
        var game = TestGame.Boot();
        Assert.False(game.Screen.Holds.Begin(game.Find<Button>("buttonStart"), HoldSource.Mouse));
        // Sequences are compared in order, so Gates has to list its entries in draw order. A new
        // button with a hold time fails here until it is added there, which also brings it under
        // the other gate tests.
        Assert.Equal(Gates.Keys, game.Screen.DrawOrder.OfType<Button>().Where(b => b.HoldSeconds > 0).Select(b => b.Name));

        // Every key once, each let go at once, with the focus on a gate before each.
        var nav = new KeyboardNavigator(game.Screen);
        foreach (var (gate, opened) in Gates)
        {
            foreach (var key in Enum.GetValues<NavKey>())
            {
                // Tabs until the gate has the focus. The second condition ends the loop if the
                // settings are showing, where Tab walks that view's own buttons and might never
                // come to the gate.
                while (nav.Focused?.Name != gate && !game.Find<View>("settingsView").IsShown)
                {
                    nav.Handle(NavKey.Tab);
                }

                nav.Handle(key);
                game.Advance(0.1);
                nav.Release(key);
                // 2.5 s outlasts a full hold, so a key whose release was missed would open the
                // gate before the assertion below.
                game.Advance(2.5);
                Assert.False(opened(game), $"{key} opened {gate}");
                // Restores the start view for the next key, whatever this one did to it, since the
                // gates can only be reached there.
                game.Find<View>("startView").Show();
            }
        }
    }

    [Fact]
    public void The_settings_view_says_in_every_language_how_it_is_opened()
    {
        var game = TestGame.Boot();
        var texts = new HashSet<string>();
        foreach (var lang in Languages.All.Select(c => c.Code))
        {
            game.Press($"buttonLanguage{Languages.IndexOf(lang)}");
            var text = game.Find<Label>("settingsText3").Text;
            Assert.False(string.IsNullOrWhiteSpace(text), lang);
            texts.Add(text);
        }

        // The set drops duplicates, so a language that showed another one's text would make the
        // count fall short.
        Assert.Equal(Languages.All.Count, texts.Count);
        // Relies on the first language being the English one, as its text was the first to be
        // added to the set.
        Assert.Contains("holding the gear", texts.First());
        Assert.Contains(game.Find<View>("settingsView"), game.Find<Label>("settingsText3").SelfAndAncestors());
    }

    // ---- One sound rule -----------------------------------------------------------------------

    [Theory]
    [InlineData("start")]
    [InlineData("settings")]
    [InlineData("play")]
    [InlineData("solved")]
    public void With_sound_off_no_button_of_the_screen_plays_anything(string state)
    {
        string[] names;
        var probe = At(state);
        names = probe.Screen.ReachableButtons().Select(b => b.Name).ToArray();

        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            // A fresh game for each button, since a press may change the view and put the
            // remaining names out of reach.
            var game = At(state);
            game.Main.isSound = false;
            // Reaching the state may already have played sounds while sound was on, so only the
            // difference across the press counts. The half second afterwards also catches sounds
            // that start late.
            var before = game.Screen.AudioSources.Sum(s => s.PlayCount);
            game.Press(name);

            game.Advance(0.5);
            Assert.True(before == game.Screen.AudioSources.Sum(s => s.PlayCount), $"{state}: {name} played a sound with sound off");
        }
    }

    [Fact]
    public void Screen_actions_play_their_sound_through_the_games_rule()
    {
        var game = TestGame.Boot();
        game.Main.isSound = false;
        game.Press("buttonOpenSettings");
        Assert.Equal(0, game.Ui.PlayCount);
        // The clip is set although nothing was played: the action went through the game's sound
        // rule, which held back only the playing.
        Assert.Same(game.Main.soundClick, game.Ui.Clip);

        game.Main.isSound = true;
        game.Press("closeSettings");
        game.Press("buttonOpenSettings");
        Assert.Equal(2, game.Ui.PlayCount);
    }

    // ---- Focus --------------------------------------------------------------------------------

    [Theory]
    [InlineData("start")]
    [InlineData("play")]
    [InlineData("solved")]
    [InlineData("settings")]
    public void Every_focus_ring_and_hold_ring_lies_inside_the_screen(string state)
    {
        var game = At(state);
        var (w, h) = (game.Screen.Width, game.Screen.Height);
        var reach = Renderer.FocusRingReach;
        // Takes the buttons the keyboard can reach in this state, as only those can wear a focus
        // ring.
        foreach (var b in new KeyboardNavigator(game.Screen).Reachable())
        {
            var r = b.ScreenRect;
            Assert.True(r.X - reach >= 0 && r.Y - reach >= 0 && r.X + r.Width + reach <= w && r.Y + r.Height + reach <= h, $"the focus ring of {b.Name} is cut by the window's edge");
            if (b.HoldSeconds > 0)
            {
                // Its text may start anywhere in its left half; the ring's white track reaches 2 units beyond it.
                foreach (var textLeft in new float?[] { null, r.X, r.X + (r.Width / 2) })
                {
                    var (centre, inner, outer) = Renderer.HoldRing(r, textLeft);
                    Assert.True(inner > 0 && centre.Y - outer - 2 >= 0 && centre.Y + outer + 2 <= h && centre.X - outer - 2 >= 0 && centre.X + outer + 2 <= w, $"the hold ring of {b.Name} is cut by the window's edge");
                }
            }
        }
    }

    [Fact]
    public void The_focus_is_shown_after_a_key_hidden_by_the_pointer_and_shown_again_where_it_was()
    {
        var game = TestGame.Boot();
        var nav = new KeyboardNavigator(game.Screen);
        Assert.False(nav.IsFocusShown);

        // The first Tab is spent on making the focus visible; the second one moves it.
        nav.Handle(NavKey.Tab);
        nav.Handle(NavKey.Tab);
        Assert.True(nav.IsFocusShown);
        Assert.Equal(Languages.Button("en"), nav.Focused?.Name);

        nav.PointerUsed();
        Assert.False(nav.IsFocusShown);

        // The first key after the pointer only shows the focus: it neither moves it nor presses.
        foreach (var key in new[] { NavKey.Tab, NavKey.Right, NavKey.Space })
        {
            nav.PointerUsed();
            nav.Handle(key);
            Assert.True(nav.IsFocusShown, key.ToString());
            Assert.Equal(Languages.Button("en"), nav.Focused?.Name);
        }

        Assert.Equal(0, game.Ui.PlayCount);
        // The Space at the end of the loop has already brought the focus back into view, so this
        // Tab moves it again.
        nav.Handle(NavKey.Tab);
        Assert.Equal(Languages.Button("ru"), nav.Focused?.Name);
    }

    [Fact]
    public void Opening_the_settings_focuses_its_first_button_in_reading_order_and_closing_returns_to_the_gear()
    {
        var game = TestGame.Boot();
        var nav = new KeyboardNavigator(game.Screen);
        nav.TabTo("buttonOpenSettings");

        // Two ways out: Escape closes the view from anywhere in it, while Space presses the button
        // that has the focus.
        foreach (var close in new[] { NavKey.Escape, NavKey.Space })
        {
            nav.HoldKey(game, NavKey.Enter, 2);
            Assert.True(game.Find<View>("settingsView").IsShown);

            // Tab from here walks the view in reading order: the close button first, the switches after it.
            Assert.Equal(nav.Reachable()[0].Name, nav.Focused?.Name);
            Assert.Equal("closeSettings", nav.Focused?.Name);
            nav.Handle(NavKey.Tab);
            Assert.Equal("buttonLesson0", nav.Focused?.Name);
            // Steps back to the close button; without this, Space in the second round would press
            // buttonLesson0 instead of closing the view.
            nav.Handle(NavKey.ShiftTab);

            nav.Handle(close);
            Assert.False(game.Find<View>("settingsView").IsShown, close.ToString());
            Assert.Equal("buttonOpenSettings", nav.Focused?.Name);
        }

        // Opened with the pointer: the focus waits, unseen, on the close button.
        nav.PointerUsed();
        game.Press("buttonOpenSettings");
        // No key has been handled since the pointer opened the view, so the navigator is told to
        // move its focus off the gear and into the view.
        nav.Repair();
        Assert.False(nav.IsFocusShown);
        Assert.Equal("closeSettings", nav.Focused?.Name);
    }

    // ---- Frame time after idle ----------------------------------------------------------------

    [Theory]
    [InlineData(0.3)]
    [InlineData(5)]
    [InlineData(600)]
    public void A_shake_started_by_the_input_that_wakes_the_loop_keeps_its_spacing(double idle)
    {
        var game = At("play");
        game.Advance(1);
        var frames = new FrameStep();
        var panel = game.Find<Panel>("panel");
        var rest = panel.Position;

        // The loop may sleep after this frame; a key wakes it, and its wrong Check starts the shake.
        frames.Begin(maySleep: !game.Engine.IsBusy);
        // Ends a quiet frame that was allowed to sleep. FrameStep remembers that permission and
        // applies it to the next measured time, the one that contains the sleep.
        game.Engine.Tick(frames.End(Frame));
        game.Press("buttonCheck");
        Assert.NotEqual(rest, panel.Position);

        // The next frame's measured time holds the whole sleep; every later frame takes one frame.
        var measured = idle + Frame;
        // Even the shortest idle, 0.3 s, measures about 0.317 s. Cut only to the quarter-second
        // limit, it would still exceed the whole 0.2 s shake and end it on the first frame shown.
        var shown = new List<(int Frame, float X)>();
        for (var f = 1; f <= 30; f++)
        {
            frames.Begin(maySleep: !game.Engine.IsBusy);
            game.Engine.Tick(frames.End(measured));
            measured = Frame;
            shown.Add((f, panel.Position.X));
        }

        // Back at rest 0.2 s after the key, to a frame: 12 frames of 1/60 s, not at the first frame.
        var back = shown.First(s => s.X == rest.X).Frame;
        Assert.InRange(back, 11, 13);
        // Frame 8 is about 0.133 s in, past the change of side at 0.1 s and before the return at
        // 0.2 s, so the panel must stand 15 left of rest.
        Assert.Equal(rest.X - 15, shown.First(s => s.Frame == 8).X);
    }

    [Fact]
    public void Frames_that_could_not_sleep_move_the_game_on_by_their_measured_time_up_to_a_quarter_second()
    {
        var frames = new FrameStep();
        frames.Begin(maySleep: false);
        Assert.Equal(0.05, frames.End(0.05), 9);
        frames.Begin(maySleep: false);
        Assert.Equal(0.25, frames.End(3), 9);
        frames.Begin(maySleep: true);
        Assert.Equal(0.02, frames.End(0.02), 9);
        frames.Begin(maySleep: false);
        // The frame before was allowed to sleep, so 42 s counts as one frame, not as the quarter
        // second that 3 s became above. The next pair shows that the permission is used up after
        // one step.
        Assert.Equal(Frame, frames.End(42), 9);
        frames.Begin(maySleep: false);
        Assert.Equal(0.1, frames.End(0.1), 9);
    }

    // ---- Kiosk and mute -----------------------------------------------------------------------

    [Theory]
    [InlineData(0.5, false)]
    [InlineData(1.95, false)]
    [InlineData(2.0, true)]
    public void The_quit_chord_acts_only_when_held_for_two_seconds(double held, bool quits)
    {
        var clock = new ManualClock();
        var chord = new ChordHold(clock);
        var quit = false;
        // Updates before advancing, in steps of 1/120 s, so the last update sees the full hold:
        // 240 steps make 2.0 s. The small margin keeps rounding in the sum from dropping that
        // update.
        for (var t = 0.0; t < held + 1e-9; t += Frame / 2)
        {
            // Collects with |= so that a single true during the hold is enough, even if later
            // updates return false.
            quit |= chord.Update(allDown: true);
            clock.Advance(Frame / 2);
        }

        Assert.Equal(quits, quit);

        // Let go and pressed again: the count starts over.
        chord.Update(allDown: false);
        Assert.False(chord.IsHeld);
        Assert.False(chord.Update(allDown: true));
    }

    [Fact]
    public void A_muted_run_plays_nothing_remembers_nothing_and_the_next_run_has_sound()
    {
        var store = new CountingPreferences();
        var game = TestGame.Boot(store, seed: 7, sound: false);
        Assert.False(game.Main.isSound);
        game.Press("buttonStart");
        game.Press("button4");
        game.Press("buttonVoice");
        Assert.Equal(0, game.Screen.AudioSources.Sum(s => s.PlayCount));

        // The muted setting must not reach the store, because the second boot below reads the same
        // store and has to start with sound.
        Assert.Empty(store.Values);
        Assert.Equal(0, store.SaveCount);
        var next = TestGame.Boot(store);
        Assert.True(next.Main.isSound);
    }

    [Fact]
    public void The_game_turns_its_sound_off_for_a_host_started_muted()
    {
        var game = TestGame.Boot(seed: 7);
        Assert.True(game.Main.isSound);
        ((IGameRun)game.Main).SoundOff();
        game.Press("buttonStart");
        game.Press("button4");
        game.Press("buttonVoice");
        Assert.False(game.Main.isSound);
        Assert.Equal(0, game.Screen.AudioSources.Sum(s => s.PlayCount));
    }

    // ---- Pictures -----------------------------------------------------------------------------

    [Fact]
    public void The_gear_is_worn_only_by_buttons_that_open_the_settings_and_the_way_home_wears_a_house()
    {
        var game = TestGame.Boot();
        var gearPath = game.Find<Button>("buttonOpenSettings").Image?.Path;
        // Settled before the loop below: with a null path, the loop would pick out the buttons
        // that have no picture.
        Assert.Equal("ui/icon_settings", gearPath);
        Assert.Equal("ui/icon_home", game.Find<Button>("buttonSettings").Image?.Path);
        Assert.NotNull(game.Find<Button>("buttonSettings").Image);
        foreach (var b in game.Screen.DrawOrder.OfType<Button>().Where(b => b.Image?.Path == gearPath))
        {
            Assert.Equal("@show settingsView", b.HandlerName);
        }
    }

    /// <summary>
    /// Boots with a fixed seed, so runs can be repeated, and brings the game to the named state. A
    /// name without a case, such as "start", stays on the start view. The closing wait ends the
    /// guard of the last press, so the caller's first tap counts.
    /// </summary>
    private static TestGame At(string state)
    {
        var game = TestGame.Boot(seed: 7);
        switch (state)
        {
            case "settings":
                game.Press("buttonOpenSettings");
                break;
            case "play":
                game.Press("buttonStart");
                break;
            case "solved":
                game.Press("buttonStart");
                game.AnswerRight();
                break;
        }

        game.Advance(PressGuard.Seconds);
        return game;
    }
}
