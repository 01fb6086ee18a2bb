using NineSquares.Assets.Scenes;
using NineSquares.Platform;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

public sealed class PlayFlowTests
{
    [Fact]
    public void Boot_shows_start_view_with_check_shown_and_next_hidden()
    {
        using var game = TestGame.Boot();
        Assert.True(game.Find<View>("startView").IsShown);
        Assert.False(game.Find<View>("settingsView").IsShown);
        Assert.True(game.Find<Button>("buttonCheck").Visible);
        Assert.False(game.Find<Button>("buttonNext").Visible);
        Assert.Null(Main.playgroundAnswer);
    }
}
