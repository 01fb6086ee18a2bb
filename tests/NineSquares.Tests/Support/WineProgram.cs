using System.Globalization;
using System.IO.Compression;
using System.Text.RegularExpressions;

namespace NineSquares.Tests.Support;

/// <summary>
/// What the classes that start the Windows program under Wine share: the zip unpacked as a user would,
/// the program started in the class's Wine prefix, and where its window and objects are on the display.
/// The classes are separate so that they run side by side, each in a prefix of its own.
/// </summary>
public abstract class WineProgram(PackageBuilds packages, WinePrefix wine)
{
    protected static string ZipName => $"NineSquares-{PackageBuilds.Version}-win-x64.zip";

    protected static string FolderName => $"NineSquares-{PackageBuilds.Version}-win-x64";

    protected PackageBuilds Packages => packages;

    protected WinePrefix Wine => wine;

    /// <summary>A count a variable may raise for a longer run (NINE_SQUARES_ROUNDS, say), else the fallback.</summary>
    protected static int Count(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    /// <summary>
    /// Where Wine's window is on the display. xdotool reports a reparented window's place inside its
    /// frame; xwininfo gives the absolute one.
    /// </summary>
    protected static (int X, int Y, int W, int H) Window(WindowSession session)
    {
        var info = session.Run("xwininfo", "-name", "Nine Squares").Output;
        int Value(string label) => int.Parse(Regex.Match(info, label + @":\s+(-?\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        return (Value("Absolute upper-left X"), Value("Absolute upper-left Y"), Value("Width"), Value("Height"));
    }

    /// <summary>Where the screen data puts a named object in Wine's window, in display pixels.</summary>
    protected static (int X, int Y, int W, int H) RectOf(WindowSession session, string name)
    {
        var window = Window(session);
        var (x, y, w, h) = ScreenLayout.Rect(name, window.W, window.H);
        return (window.X + x, window.Y + y, w, h);
    }

    protected static bool IsGreen((byte R, byte G, byte B) c) => c.G > c.R + 40 && c.G > c.B + 30;

    protected static (int X, int Y, int W, int H) Inset((int X, int Y, int W, int H) r) => (r.X + 10, r.Y + 8, r.W - 20, r.H - 16);

    /// <summary>The zip unpacked as a user would, into a folder of its own; returns the exe's path.</summary>
    protected string Unpack(string name)
    {
        var dir = packages.Scratch("win-" + name);
        ZipFile.ExtractToDirectory(packages.Package("win", ZipName), dir, overwriteFiles: true);
        return Path.Combine(dir, FolderName, "NineSquares.exe");
    }

    protected void Start(WindowSession session, string exe, IReadOnlyDictionary<string, string?>? extra = null, params string[] gameArgs)
    {
        var (file, environment, args) = wine.Command(exe, extra ?? new Dictionary<string, string?>(), gameArgs);
        session.StartProgram(file, environment, args);
    }

    /// <summary>Closes the window as its close button does (the window manager asks it to close) and waits for the end.</summary>
    protected static void Close(WindowSession session)
    {
        session.CloseGameWindow();
        Assert.Equal(0, session.WaitForGameExit(TimeSpan.FromSeconds(30)));
    }
}
