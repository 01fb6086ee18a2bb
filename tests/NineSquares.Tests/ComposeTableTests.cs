/*
 * Checks that ComposeTable.ChosenByUser says yes for a non-empty variable value or an .XCompose
 * file in the home folder, and no when both are absent. Each case gets a temporary home, deleted
 * even when the assertion fails.
 */
using NineSquares.Platform.Raylib.X11;

namespace NineSquares.Tests;

/// <summary>The system's compose table is skipped only when the user has not chosen one.</summary>
public sealed class ComposeTableTests
{
    /// <summary>
    /// An empty value counts as unset, while a named table counts though the test never creates it.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData("/home/someone/my.compose", false, true)]
    [InlineData(null, true, true)]
    [InlineData("", true, true)]
    public void A_table_of_the_users_own_is_left_alone(string? composeFile, bool homeHasXCompose, bool chosen)
    {
        var home = Directory.CreateTempSubdirectory("ns-home-");
        try
        {
            if (homeHasXCompose)
            {
                File.WriteAllText(Path.Combine(home.FullName, ".XCompose"), "include \"%L\"\n");
            }

            Assert.Equal(chosen, ComposeTable.ChosenByUser(composeFile, home.FullName));
        }
        finally
        {
            home.Delete(recursive: true);
        }
    }

    [Fact]
    public void Without_a_home_only_the_variable_counts()
    {
        Assert.False(ComposeTable.ChosenByUser(null, null));
        Assert.True(ComposeTable.ChosenByUser("/etc/compose", null));
    }
}
