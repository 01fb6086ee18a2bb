using System.ComponentModel;
using System.Diagnostics;
using NineSquares.Platform.Services;
using static NineSquares.Platform.Native.User32;

namespace NineSquares.Platform.Hosting;

/// <summary>
/// Tells why the game cannot start, in one line. The line always goes to standard error, but a game
/// started from a desktop has nobody reading that, so it is also shown where a parent looks: a message
/// box on Windows, an alert on macOS, and on Linux a zenity or kdialog dialog when one is installed and
/// there is a display to show it on. The text is handed over as an argument of its own, never read as
/// a command or markup. Outside Windows the dialog is a program of its own that outlives the game: the
/// exit code reaches whoever started the game at once, and a script or test run is never held up by a
/// dialog that nobody closes.
/// </summary>
public static class StartupFailure
{
    public const string Title = "Nine Squares";

    /// <summary>The program name the line on standard error starts with; the dialog has it as its title instead.</summary>
    private const string Prefix = "NineSquares: ";

    /// <summary>Where the line is shown besides standard error.</summary>
    public enum Channel
    {
        None,
        MessageBox,
        Osascript,
        Zenity,
        Kdialog,
    }

    /// <summary>The systems that differ in how a dialog is shown.</summary>
    public enum Os
    {
        Windows,
        MacOS,
        Other,
    }

    /// <summary>
    /// Writes the line to standard error, shows it in this system's dialog (unless <paramref name="dialog"/>
    /// is false: a dialog would meet the same fault, such as an X authority file that cannot be read)
    /// and returns the exit code, 1.
    /// </summary>
    public static int Report(string line, bool dialog = true)
    {
        StandardError.WriteLine(line);
        if (!dialog)
        {
            return 1;
        }

        try
        {
            var os = OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Other;
            Show(Choose(os, Environment.GetEnvironmentVariable, OnPath), DialogText(line));
        }
        catch (Exception e) when (e is IOException or OutOfMemoryException)
        {
            // Out of file handles or memory, a build on the JIT cannot even load the code that starts a
            // dialog (FileNotFoundException for its assembly): the line is on standard error.
        }

        return 1;
    }

    /// <summary>
    /// The channel for a system: its own on Windows and macOS; elsewhere zenity, then kdialog, when one is
    /// installed and a display (X or Wayland) is named.
    /// </summary>
    public static Channel Choose(Os os, Func<string, string?> environment, Func<string, bool> onPath)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(onPath);
        return os switch
        {
            Os.Windows => Channel.MessageBox,
            Os.MacOS => onPath("osascript") ? Channel.Osascript : Channel.None,
            _ when string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) => Channel.None,
            _ when onPath("zenity") => Channel.Zenity,
            _ when onPath("kdialog") => Channel.Kdialog,
            _ => Channel.None,
        };
    }

    /// <summary>The line as the dialog shows it: without the program name, which is its title.</summary>
    public static string DialogText(string line) =>
        line.StartsWith(Prefix, StringComparison.Ordinal) ? line[Prefix.Length..] : line;

    /// <summary>The program and its arguments that show the text, for the channels that are programs.</summary>
    public static (string File, string[] Args)? Command(Channel channel, string text) => channel switch
    {
        // Plain text: zenity would read markup, where a "<" or "&" in a path spoils the message.
        Channel.Zenity => ("zenity", ["--error", "--no-markup", "--title", Title, "--text", text]),
        Channel.Kdialog => ("kdialog", ["--title", Title, "--error", text]),
        // The text reaches the script as its argument, so nothing in it is read as AppleScript.
        Channel.Osascript => ("osascript", ["-e", "on run argv", "-e", $"display alert \"{Title}\" message (item 1 of argv) as critical", "-e", "end run", text]),
        _ => null,
    };

    private static void Show(Channel channel, string text)
    {
        if (channel == Channel.MessageBox)
        {
            if (OperatingSystem.IsWindows())
            {
                _ = MessageBoxW(IntPtr.Zero, text, Title, MbOk | MbIconError | MbSetForeground);
            }

            return;
        }

        if (Command(channel, text) is not var (file, args))
        {
            return;
        }

        try
        {
            // A small shell points the dialog's input and output at /dev/null and then becomes the
            // dialog: it must not hold the game's standard error open after the game has ended (a
            // caller reading it to the end would wait for the dialog), and its toolkit chatter must
            // not join the one line there. The text stays an argument ("$@"), never inside the script.
            var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
            foreach (var a in (string[])["-c", "exec </dev/null >/dev/null 2>&1; exec \"$@\"", "nine-squares-dialog", file, .. args])
            {
                start.ArgumentList.Add(a);
            }

            using var dialog = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or OutOfMemoryException)
        {
            // No dialog after all (no program, or no file handle or memory left to start one): the line is on standard error.
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, tool)));

    private const uint MbOk = 0x0;
    private const uint MbIconError = 0x10;
    private const uint MbSetForeground = 0x10000;
}
