/*
 * Plays the game from boot through Start, Check, Next and Voice by pressing named buttons and
 * advancing a test clock, then inspects flags, pictures, sounds and scheduled work. Tests that
 * need a puzzle begin in StartedGame; those about the state before one boot directly. Many
 * overwrite playgroundAnswer after the deal so that the verdict is known in advance. A right Check
 * moves playgroundLessonsCount, and Next then wraps that cursor or skips positions that are
 * switched off before it deals, so the order of the two presses matters throughout.
 */
using System.Numerics;
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

public sealed class PlayFlowTests
{
    [Fact]
    public void Boot_shows_start_view_with_check_shown_next_hidden_and_no_puzzle()
    {
        // Boot stops short of Start, so the answer and the voice clip are both still null here.
        var game = TestGame.Boot();
        Assert.True(game.Find<View>("startView").IsShown);
        Assert.False(game.Find<View>("settingsView").IsShown);
        Assert.True(game.Find<Button>("buttonCheck").Visible);
        Assert.False(game.Find<Button>("buttonNext").Visible);
        Assert.Null(game.Main.playgroundAnswer);
        Assert.Null(game.Main.playgroundVoice);
        // The shake tests measure offsets from initialPosition, so it has to match where the panel
        // rests at boot.
        Assert.Equal(game.Find<Panel>("panel").Position, game.Main.initialPosition);
        for (var k = 0; k < Lessons.Count; k++)
        {
            Assert.Equal("btn_lesson_on", game.Find<Button>($"buttonLesson{k}").Image?.Path);
        }
    }

    [Fact]
    public void Check_and_voice_before_any_puzzle_do_nothing()
    {
        var game = TestGame.Boot();
        // Hiding the view directly, without pressing Start, opens the grid while playgroundAnswer
        // is still null.
        game.Find<View>("startView").Hide();
        game.Press("button4");
        // Counted after the cell press, which plays a click of its own; from here on an unchanged
        // count means Check and Voice stayed silent.
        var plays = game.Ui.PlayCount;

        game.Press("buttonCheck");
        game.Press("buttonVoice");

        Assert.Equal(plays, game.Ui.PlayCount);
        Assert.Equal(0, game.Voice.PlayCount);
        // Nothing pending means that neither a shake nor the wrong answer's sign was started.
        Assert.Equal(0, game.Engine.Scheduler.PendingCount);
        Assert.True(game.Main.isSelect4);
        Assert.True(game.Find<Button>("buttonCheck").Visible);
        Assert.Equal(0, game.Main.playgroundLessonsCount);
    }

    /// <summary>
    /// Each row is mask, selection, verdict, one digit per cell. Equality is needed in both
    /// directions: for mask 010000000 the selection 011000000 has one cell too many, and for
    /// 101010101 the selection 100010001 has two too few, so both are wrong.
    /// </summary>
    public static TheoryData<string, string, bool> Judgements => new()
    {
        { "010000000", "010000000", true },
        { "010000000", "000000000", false },
        { "010000000", "011000000", false },
        { "000000000", "000000000", true },  // an empty mask accepts only an empty selection
        { "000000000", "100000000", false },
        { "101010101", "101010101", true },
        { "101010101", "100010001", false },
        { "111101111", "111101111", true },
    };

    [Theory]
    [MemberData(nameof(Judgements))]
    public void Check_accepts_only_a_selection_equal_to_the_mask(string mask, string selection, bool right)
    {
        var game = StartedGame();
        // Overwrites the mask that Start dealt, so the row alone decides the verdict.
        game.Main.playgroundAnswer = Masks.Parse(mask);
        var cursor = game.Main.playgroundLessonsCount;
        game.Select(Masks.Parse(selection));

        game.Press("buttonCheck");

        Assert.Equal(right ? "Sounds/win" : "Sounds/error", game.Ui.LastPlayed);
        // The cursor moves at Check, not at Next: a right answer leaves it one further on while
        // the solved puzzle is still on show.
        Assert.Equal(right ? cursor + 1 : cursor, game.Main.playgroundLessonsCount);
        Assert.Equal(!right, game.Find<Button>("buttonCheck").Visible);
        Assert.Equal(right, game.Find<Button>("buttonNext").Visible);
        // A right answer keeps the selection on show; a wrong one clears it at once.
        Assert.Equal(right ? selection : "000000000", game.Selection());
        Assert.Equal(right ? 1 : 0, game.Main.confettiEffect!.PlayCount);
    }

    [Fact]
    public void A_mask_of_another_length_is_never_right()
    {
        var game = StartedGame();
        // Eight false flags agree with the empty selection in every cell they share, so only the
        // difference in length can make this answer wrong.
        game.Main.playgroundAnswer = new bool[8];
        game.Press("buttonCheck");
        Assert.Equal("Sounds/error", game.Ui.LastPlayed);
    }

    [Fact]
    public void Right_answer_restarts_the_confetti_burst()
    {
        var game = StartedGame();
        game.AnswerRight();
        var confetti = game.Main.confettiEffect!;
        Assert.True(confetti.IsAlive);
        Assert.True(confetti.AliveCount >= 200, "a few hundred pieces");
        game.Advance(0.5);
        Assert.True(confetti.IsAlive);
        // With the 0.5 s before it, this brings the clock to 1.8 s after the answer, by which time
        // the last piece must be gone.
        game.Advance(1.3);
        Assert.False(confetti.IsAlive);
    }

    [Fact]
    public void Wrong_answer_keeps_the_puzzle_and_does_not_replay_the_instruction()
    {
        var game = StartedGame();
        var mask = game.Main.playgroundAnswer!;
        var voicePlays = game.Voice.PlayCount;
        // Inverting the mask differs from it in all nine cells, so the selection is wrong whatever
        // was dealt.
        game.Select(mask.Select(b => !b).ToArray());

        game.Press("buttonCheck");

        // Compares references: an equal mask dealt anew would fail here.
        Assert.Same(mask, game.Main.playgroundAnswer);
        Assert.Equal(voicePlays, game.Voice.PlayCount);
        Assert.Equal("icon_cell_background", game.Find<Button>("button3").Image?.Path);
    }

    [Fact]
    public void Shake_moves_right_15_then_left_30_then_rests()
    {
        var game = StartedGame();
        var panel = game.Find<Panel>("panel");
        var rest = game.Main.initialPosition;
        game.Press("button0"); // the snail's cell is never the answer

        // The first offset is applied during the press itself, so the panel is already 15 to the
        // right before any time passes. The other two steps come at 0.1 s and 0.2 s.
        game.Press("buttonCheck");
        Assert.Equal(rest + new Vector2(15, 0), panel.Position);
        game.Advance(0.1);
        Assert.Equal(rest + new Vector2(-15, 0), panel.Position);
        game.Advance(0.1);
        Assert.Equal(rest, panel.Position);

        // What is left to do is the wrong answer's sign, which stays a little longer than the shake.
        Assert.Equal(1, game.Engine.Scheduler.PendingCount);
        // The shake has already used up 0.2 s of the sign's time, so only the remainder is
        // advanced.
        game.Advance(Main.tryAgainSeconds - 0.2);
        Assert.Equal(0, game.Engine.Scheduler.PendingCount);
    }

    [Fact]
    public void Two_overlapping_shakes_add_up_and_end_at_rest()
    {
        var game = StartedGame();
        var panel = game.Find<Panel>("panel");
        var rest = game.Main.initialPosition;
        var xs = new List<float>();

        game.Press("buttonCheck");
        xs.Add(panel.Position.X - rest.X);
        // The second shake starts 0.05 s after the first, so their steps alternate on the ticks
        // that follow: first at 0.10 s, second at 0.15 s, first at 0.20 s, second at 0.25 s.
        game.Engine.Tick(0.05);
        game.Press("buttonCheck");
        xs.Add(panel.Position.X - rest.X);
        for (var i = 0; i < 4; i++)
        {
            game.Engine.Tick(0.05);
            xs.Add(panel.Position.X - rest.X);
        }

        // +15, +15 (second), −30 (first), −30 (second), back (first), back (second).
        Assert.Equal([15f, 30f, 0f, -30f, 0f, 0f], xs);
        Assert.Equal(rest, panel.Position);
    }

    [Fact]
    public void Without_a_panel_the_shake_is_skipped()
    {
        var game = StartedGame();
        // Cleared only after boot, so initialPosition was already taken from a real panel.
        game.Main.panel = null;
        game.Press("buttonCheck");

        // Only the wrong answer's sign waits for its end.
        Assert.Equal(1, game.Engine.Scheduler.PendingCount);
        Assert.Equal("Sounds/error", game.Ui.LastPlayed);
    }

    [Fact]
    public void Cell_press_toggles_its_flag_and_picture_and_plays_the_click()
    {
        var game = StartedGame();
        var cell = game.Find<Button>("button5");

        game.Press("button5");
        Assert.True(game.Main.isSelect5);
        Assert.Equal("icon_cell_selected", cell.Image?.Path);
        Assert.Equal("Sounds/click", game.Ui.LastPlayed);

        game.Press("button5");
        Assert.False(game.Main.isSelect5);
        Assert.Equal("icon_cell_background", cell.Image?.Path);

        // Indices just outside 0 to 8 must be ignored without throwing. All flags are off by now,
        // so any stray change would show.
        game.Main.buttonClickCustomization(9);
        game.Main.buttonClickCustomization(-1);
        Assert.All(Enumerable.Range(0, 9), k => Assert.False(game.Main.isSelected(k)));
    }

    [Fact]
    public void Cursor_wraps_after_position_nine()
    {
        var game = StartedGame();
        var last = Lessons.Count - 1;
        game.Main.playgroundLessonsCount = last;
        game.Press("buttonCheck"); // nothing selected is wrong: the cursor stays
        Assert.Equal(last, game.Main.playgroundLessonsCount);

        // An empty mask with an empty selection is a right answer that does not depend on what the
        // last lesson deals.
        game.Main.playgroundAnswer = new bool[9];
        game.Select(new bool[9]);
        game.Press("buttonCheck");
        // Between Check and Next the cursor may equal Lessons.Count, one past the last lesson; it
        // is Next that brings it back to 0. Code that runs between the two must not index lessons
        // with it.
        Assert.Equal(Lessons.Count, game.Main.playgroundLessonsCount);

        game.Press("buttonNext");
        Assert.Equal(0, game.Main.playgroundLessonsCount);
        Assert.Equal("Lesson_0_res/voice_lesson0_en", game.Voice.LastPlayed);
    }

    [Fact]
    public void Switched_off_positions_are_skipped_cyclically()
    {
        var game = StartedGame();
        // Lessons are all on at boot, so a single call switches the last one off.
        game.Main.buttonLessonCustomization(Lessons.Count - 1);
        // The right answer moves the cursor from Count − 2 to Count − 1, which is off, so Next has
        // to pass over it and wrap to 0.
        game.Main.playgroundLessonsCount = Lessons.Count - 2;
        game.Main.playgroundAnswer = new bool[9];
        game.Select(new bool[9]);
        game.Press("buttonCheck");

        game.Press("buttonNext");

        Assert.Equal(0, game.Main.playgroundLessonsCount);
        game.AnswerRight();
        game.Press("buttonNext");
        Assert.Equal(1, game.Main.playgroundLessonsCount);
    }

    [Fact]
    public void Next_with_every_position_off_shows_the_settings_and_changes_nothing_else()
    {
        var game = StartedGame();
        game.AnswerRight();
        for (var k = 0; k < Lessons.Count; k++)
        {
            game.Main.buttonLessonCustomization(k);
        }

        var answer = game.Main.playgroundAnswer;
        game.Press("buttonNext");

        Assert.True(game.Find<View>("settingsView").IsShown);
        Assert.True(game.Find<Button>("buttonNext").Visible);
        Assert.Same(answer, game.Main.playgroundAnswer);
        // The solved selection is still there, which shows that Next gave up before clearing the
        // grid.
        Assert.Contains(true, Enumerable.Range(0, 9).Select(game.Main.isSelected));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Start_from_the_start_view_gives_a_fresh_puzzle_with_a_clean_grid_and_check(bool solved, int position)
    {
        // As Next does: the new puzzle never shows the last one's selection, nor Next in place of Check.
        var game = StartedGame();
        // A solved puzzle has already moved the cursor to 1, so Start deals position 1. An
        // unsolved one leaves it at 0 and also leaves two selected cells for Start to clear.
        if (solved)
        {
            game.AnswerRight();
        }
        else
        {
            game.Press("button2");
            game.Press("button6");
        }

        var voices = game.Voice.PlayCount;
        // Despite its name, this button leads back to the start view, as the next assertion
        // confirms.
        game.Press("buttonSettings");
        Assert.True(game.Find<View>("startView").IsShown);
        game.Press("buttonStart");

        Assert.False(game.Find<View>("startView").IsShown);
        Assert.Equal(position, game.Main.playgroundLessonsCount);
        Assert.True(game.Voice.PlayCount > voices, "a new puzzle speaks its instruction");
        Assert.True(game.Find<Button>("buttonCheck").Visible);
        Assert.False(game.Find<Button>("buttonNext").Visible);
        Assert.Equal("000000000", game.Selection());
        // Flags and pictures are separate state, so a reset has to restore both.
        Assert.All(Enumerable.Range(0, 9), k => Assert.Equal("icon_cell_background", game.Main.cellButton(k).Image?.Path));

        // And it is played as any other: answered right, it goes on to the position after it.
        game.AnswerRight();
        Assert.Equal(position + 1, game.Main.playgroundLessonsCount);
        Assert.True(game.Find<Button>("buttonNext").Visible);
    }

    [Fact]
    public void Voice_button_replays_the_current_instruction()
    {
        var game = StartedGame();
        game.Press("buttonVoice");
        Assert.Equal(game.Main.playgroundVoice!.Path, game.Voice.LastPlayed);
    }

    [Fact]
    public void A_replayed_instruction_plays_on_while_cells_are_tapped_until_a_new_puzzle_replaces_it()
    {
        // Records by source, which the shared play counts cannot do. "Audio Source" carries the
        // instruction and "audioSource" the clicks; the names differ only in case and a space.
        var audio = new RecordingAudio();
        var game = TestGame.Boot(seed: 7, audio: audio);
        game.Press("buttonStart");
        var clip = game.Main.playgroundVoice!.Path;
        game.Press("buttonVoice");
        Assert.Equal(clip, audio.Playing("Audio Source"));

        // The child taps while listening: the clicks sound beside the instruction, which plays on.
        foreach (var cell in new[] { 4, 0, 4, 8, 8 })
        {
            game.Press($"button{cell}");
        }

        Assert.Equal("Sounds/click", audio.Playing("audioSource"));
        Assert.Equal(clip, audio.Playing("Audio Source"));

        // Start and Next begin a new puzzle, whose instruction takes the replay's place from its start.
        foreach (var next in new[] { "buttonStart", "buttonNext" })
        {
            game.Press("buttonVoice");
            // Marks the end of the replay's own events. Without skipping them, the replay itself
            // would satisfy the Contains below.
            var replayed = audio.Events.Count;
            if (next == "buttonStart")
            {
                game.Press("buttonSettings");
            }
            else
            {
                game.AnswerRight();
            }

            Assert.Equal(game.Main.playgroundVoice!.Path, audio.Playing("Audio Source"));
            game.Press(next);
            // Start deals the same position again and may pick the same clip, so what is playing
            // cannot prove a restart; a new event can.
            Assert.Contains($"Audio Source: {game.Main.playgroundVoice!.Path}", audio.Events.Skip(replayed));
            Assert.Equal(game.Main.playgroundVoice!.Path, audio.Playing("Audio Source"));
        }
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void PlaySound_always_sets_the_clip_but_plays_only_with_sound_on_and_a_clip(bool soundOn, bool withClip, int plays)
    {
        var game = TestGame.Boot();
        game.Main.isSound = soundOn;
        var clip = withClip ? game.Main.soundWin : null;
        // Starting from another clip makes the row without one meaningful: the null must replace
        // it, even though nothing plays.
        game.Ui.Clip = game.Main.soundClick;

        game.Main.playSound(clip);

        Assert.Same(clip, game.Ui.Clip);
        Assert.Equal(plays, game.Ui.PlayCount);
    }

    /// <summary>
    /// Gives a game with its first puzzle dealt. The fixed seed makes that deal the same in every
    /// test that uses it.
    /// </summary>
    private static TestGame StartedGame()
    {
        var game = TestGame.Boot(seed: 7);
        game.Press("buttonStart");
        return game;
    }
}
