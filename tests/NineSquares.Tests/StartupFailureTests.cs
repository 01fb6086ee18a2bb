/*
 * Checks the choices behind a start-up failure dialog without opening one. Choose picks a channel
 * from the system, the display variables and the installed tools, which it gets through delegates,
 * so each table row stands in for a session. Command turns a channel and the text into a program
 * and its arguments, and DialogText gives the line to show.
 */
using static NineSquares.Platform.Hosting.StartupFailure;

namespace NineSquares.Tests;

/// <summary>Where a start-up failure is shown besides standard error, on each system, and how the text gets there.</summary>
public sealed class StartupFailureTests
{
    /// <summary>
    /// With both tools installed zenity wins; an empty display variable counts the same as an unset
    /// one.
    /// </summary>
    public static TheoryData<Os, string?, string?, string, Channel> Systems => new()
    {
        // system, DISPLAY, WAYLAND_DISPLAY, tools installed, expected
        { Os.Windows, null, null, "", Channel.MessageBox },
        { Os.MacOS, null, null, "osascript", Channel.Osascript },
        { Os.MacOS, null, null, "", Channel.None },
        { Os.Other, ":0", null, "zenity kdialog", Channel.Zenity },
        { Os.Other, null, "wayland-0", "kdialog", Channel.Kdialog },
        { Os.Other, ":0", null, "", Channel.None },
        { Os.Other, null, null, "zenity kdialog", Channel.None },
        { Os.Other, "", "", "zenity", Channel.None },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_system_gets_its_own_dialog_only_where_one_can_be_shown(Os os, string? display, string? wayland, string tools, Channel expected)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // Without RemoveEmptyEntries, "" would split into one tool with an empty name instead of
        // none.
        var installed = tools.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, Choose(os, name => environment.GetValueOrDefault(name), installed.Contains));
    }

    [Theory]
    [InlineData(Channel.Zenity)]
    [InlineData(Channel.Kdialog)]
    [InlineData(Channel.Osascript)]
    public void The_text_reaches_the_dialog_as_one_argument_of_its_own(Channel channel)
    {
        // Quotes, a command substitution, markup and an AppleScript quote: all must arrive as written.
        const string text = "screen.json: \"fill\" must be a colour, not $(rm -rf ~) <b>&amp;</b> \" & quit";
        var (file, args) = Command(channel, text)!.Value;
        // The expected program is the enum member's name in lower case, so renaming a member
        // breaks this.
        Assert.Equal(channel.ToString().ToLowerInvariant(), file);
        Assert.Equal(text, args[^1]);
        // The text must not also be pasted into a script or option, where it could be interpreted.
        Assert.DoesNotContain(args[..^1], a => a.Contains("rm -rf", StringComparison.Ordinal));
        // Zenity reads markup by default, so <b> and &amp; would not show as written without this
        // flag.
        Assert.Equal(channel == Channel.Zenity, args.Contains("--no-markup"));
        Assert.Null(Command(Channel.MessageBox, text));
        Assert.Null(Command(Channel.None, text));
    }

    [Fact]
    public void The_dialog_shows_the_line_without_the_program_name_its_title_gives()
    {
        Assert.Equal("the game's font is missing.", DialogText("NineSquares: the game's font is missing."));
        Assert.Equal("no prefix here", DialogText("no prefix here"));
    }
}
