using NineSquares.Platform.Input;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The screen's input model as a window backend drives it: pointer positions in layout units, the
/// pointer going down and coming up. What is hovered, pressed and focused is read back from it.
/// </summary>
public sealed class ScreenInputTests
{
    private static (float X, float Y) Centre(TestGame game, string name)
    {
        var r = game.Find<UiObject>(name).ScreenRect;
        return (r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    /// <summary>A bare spot of background, below the language buttons.</summary>
    private static readonly (float X, float Y) Background = (100, 750);

    public static TheoryData<string, string?, string?, bool> Clicks => new()
    {
        // where the pointer goes down, where it comes up (null: the background), whether Start is pressed
        { "down and up over the button", "buttonStart", "buttonStart", true },
        { "slid off before coming up", "buttonStart", null, false },
        { "slid onto the button from outside", null, "buttonStart", false },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_counts_only_when_it_comes_up_over_the_button_it_went_down_on(string what, string? down, string? up, bool pressed)
    {
        var game = TestGame.Boot(seed: 3);
        var input = game.Engine.Input;
        var (dx, dy) = down == null ? Background : Centre(game, down);
        var (ux, uy) = up == null ? Background : Centre(game, up);

        input.PointerAt(dx, dy);
        Assert.Equal(down, input.Hovered?.Name);
        input.PointerDown();
        Assert.Equal(down, input.Pressed?.Name);
        input.PointerAt(ux, uy);
        input.PointerUp();

        Assert.Null(input.Pressed);
        Assert.Equal(up, input.Hovered?.Name);
        Assert.True(pressed != game.Find<View>("startView").IsShown, what);
    }

    [Fact]
    public void A_held_button_is_let_go_when_the_pointer_slides_off_or_comes_up_early()
    {
        var game = TestGame.Boot(seed: 3);
        var input = game.Engine.Input;
        var gear = game.Find<Button>("buttonOpenSettings");
        var settings = game.Find<View>("settingsView");
        var (gx, gy) = Centre(game, gear.Name);

        // Slid off half way: the hold ends and the full time later nothing opens.
        input.PointerAt(gx, gy);
        input.PointerDown();
        Assert.Same(gear, game.Screen.Holds.Held);
        game.Advance(gear.HoldSeconds / 2);
        input.PointerAt(Background.X, Background.Y);
        Assert.Null(game.Screen.Holds.Held);
        game.Advance(gear.HoldSeconds);
        input.PointerUp();
        Assert.False(settings.IsShown);

        // Up early over the gear: a click on a button that must be held does nothing.
        input.PointerAt(gx, gy);
        input.PointerDown();
        game.Advance(gear.HoldSeconds / 2);
        input.PointerUp();
        game.Advance(gear.HoldSeconds);
        Assert.False(settings.IsShown);

        // Held its whole time: the settings open while the pointer is still down.
        input.PointerDown();
        game.Advance(gear.HoldSeconds + 0.1);
        Assert.True(settings.IsShown);
        input.PointerUp();
    }

    [Fact]
    public void The_focus_ring_shows_after_a_key_and_goes_with_the_pointer()
    {
        var game = TestGame.Boot(seed: 3);
        var input = game.Engine.Input;
        Assert.Null(input.Focused);
        Assert.Null(input.Hovered);

        input.Navigator.Handle(NavKey.Tab);
        Assert.NotNull(input.Focused);
        Assert.Same(input.Navigator.Focused, input.Focused);

        input.PointerAt(Background.X, Background.Y);
        input.PointerDown();
        Assert.Null(input.Focused);
        input.PointerUp();
        Assert.Null(input.Focused);
    }
}
