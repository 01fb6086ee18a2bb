using NineSquares.Platform.Input;

namespace NineSquares.Tests.Support;

/// <summary>Key steps a test takes through <see cref="KeyboardNavigator"/> on the fake clock.</summary>
public static class KeyboardSteps
{
    /// <summary>Holds a key down for the given seconds, as the loop would see it, then lets it go.</summary>
    public static void HoldKey(this KeyboardNavigator nav, TestGame game, NavKey key, double seconds)
    {
        nav.Handle(key);
        game.Advance(seconds);
        nav.Repair();
        nav.Release(key);
    }

    /// <summary>Presses Tab until the named object has the focus (at most 40 times), and checks that it has.</summary>
    public static void TabTo(this KeyboardNavigator nav, string name)
    {
        for (var i = 0; i < 40 && nav.Focused?.Name != name; i++)
        {
            nav.Handle(NavKey.Tab);
        }

        Assert.Equal(name, nav.Focused?.Name);
    }
}
