using System.Diagnostics;
using NineSquares.Tests.Support;
using Xunit.Abstractions;

namespace NineSquares.Tests;

/// <summary>The kiosk under a real window manager, and the privacy link as a grown-up's gate, in the real window under Xvfb.</summary>
[Trait("Category", "Window")]
public sealed class KioskWindowTests(ITestOutputHelper output)
{
    private const int Width = 1440;
    private const int Height = 900;

    [Fact]
    public void The_kiosk_is_fullscreen_as_the_window_manager_sees_it_and_is_put_back_when_moved_resized_or_taken_out()
    {
        using var session = WindowSession.StartDisplay(Width, Height);
        using var wm = session.StartWindowManager();
        session.StartGame("--kiosk");
        var window = session.Run("xdotool", "search", "--name", "Nine Squares").Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        bool Full() => session.WindowGeometry() == (0, 0, Width, Height) &&
                       session.Run("xprop", "-id", window, "_NET_WM_STATE").Output.Contains("_NET_WM_STATE_FULLSCREEN", StringComparison.Ordinal);
        WindowSession.WaitFor(Full, TimeSpan.FromSeconds(5), "the window manager to hold the window fullscreen");

        // Alt+drag moves a window under openbox, Alt+right-drag resizes it.
        foreach (var button in new[] { "1", "3" })
        {
            session.Run("xdotool", "mousemove", "700", "450", "keydown", "alt", "mousedown", button, "mousemove", "900", "600", "sleep", "0.1", "mousemove", "1000", "700", "mouseup", button, "keyup", "alt");
            // Whether the window manager refuses the drag or the game puts the window back, it is full again.
            WindowSession.WaitFor(Full, TimeSpan.FromSeconds(3), $"the window at 0,0 full size after Alt+drag with button {button}");
        }

        // Taken out of fullscreen, then moved and shrunk, as a desktop tool can do: back within a second of
        // the last change (each tool's own start, slow on a busy machine, is not the game's time).
        session.Run("wmctrl", "-i", "-r", window, "-b", "remove,fullscreen");
        session.Run("wmctrl", "-i", "-r", window, "-e", "0,100,80,640,400");
        var clock = Stopwatch.StartNew();
        WindowSession.WaitFor(Full, TimeSpan.FromSeconds(3), "the window to be fullscreen again");
        output.WriteLine($"back to fullscreen after {clock.Elapsed.TotalSeconds:0.00} s");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"back only after {clock.Elapsed.TotalSeconds:0.00} s");
        Assert.Equal(0, session.StopGame());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_privacy_link_opens_only_when_held_for_two_seconds_and_never_in_kiosk_mode(bool kiosk)
    {
        // A stand-in for the system's opener on PATH: it writes down each address it is asked to open.
        var bin = Directory.CreateTempSubdirectory("ns-opener-").FullName;
        var opened = Path.Combine(bin, "opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\necho \"$@\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        try
        {
            using var session = WindowSession.StartDisplay(Width, Height);
            using var wm = session.StartWindowManager();
            var path = $"{bin}:{Environment.GetEnvironmentVariable("PATH")}";
            string[] args = kiosk ? [WindowSession.GameDll, "--kiosk"] : [WindowSession.GameDll];
            session.StartProgram("dotnet", new Dictionary<string, string?> { ["PATH"] = path }, args);
            WindowSession.WaitFor(() => session.WindowSize() == (Width, Height) || !kiosk, TimeSpan.FromSeconds(5), "the kiosk's fullscreen");

            session.ClickOn("privacyPolicyButton");
            session.Run("xdotool", "click", "1");
            session.WaitForStill("the taps on the privacy link");
            Assert.False(File.Exists(opened), "a tap opened the privacy page");

            session.Hold("privacyPolicyButton", 2.5);
            if (kiosk)
            {
                Assert.False(File.Exists(opened), "kiosk mode opened the privacy page");
                Assert.Contains(session.Output.Concat(session.Errors), l => l.Contains("Kiosk mode", StringComparison.Ordinal));
            }
            else
            {
                WindowSession.WaitFor(() => File.Exists(opened), TimeSpan.FromSeconds(5), "the opener to be asked");
                Assert.EndsWith("/privacy.html", File.ReadAllText(opened).Trim(), StringComparison.Ordinal);
            }

            Assert.Equal(0, session.StopGame());
        }
        finally
        {
            Directory.Delete(bin, recursive: true);
        }
    }
}
