using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using NineSquares.Platform.Services;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The Windows zip as packaging/build makes it, unpacked and started under Wine on a private display
/// with the host's fonts hidden: what a family sees after a double-click on NineSquares.exe.
/// </summary>
[Trait("Category", "Package")]
[Collection(SharedPackages.Name)]
public sealed class WindowsPackageTests(PackageBuilds packages, WinePrefix wine) : IClassFixture<WinePrefix>
{
    private static string ZipName => $"NineSquares-{PackageBuilds.Version}-win-x64.zip";

    private static string FolderName => $"NineSquares-{PackageBuilds.Version}-win-x64";

    [Fact]
    public void The_exe_names_the_game_in_its_version_info_and_manifest()
    {
        using var zip = ZipFile.OpenRead(packages.Package("win", ZipName));
        using var stream = zip.GetEntry($"{FolderName}/NineSquares.exe")!.Open();
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        var exe = new PeResources(bytes.ToArray());

        Assert.Equal(Subsystem.WindowsGui, exe.Subsystem);
        Assert.True(exe.HasIcon, "the exe carries the game's icon");
        Assert.Equal("NineSquares.exe", exe.Version("OriginalFilename"));
        Assert.Equal("Nine Squares", exe.Version("ProductName"));
        Assert.Equal("Nine Squares", exe.Version("FileDescription"));
        Assert.StartsWith(PackageBuilds.Version, exe.Version("ProductVersion"), StringComparison.Ordinal);
        Assert.Contains("name=\"org.ninesquares.NineSquares\"", exe.Manifest, StringComparison.Ordinal);
        Assert.Contains("<description>Nine Squares</description>", exe.Manifest, StringComparison.Ordinal);
        Assert.DoesNotContain("MyApplication", exe.Manifest, StringComparison.Ordinal);

        // What must stay together in the folder: the data beside the exe, the licence and the notices.
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();
        string[] beside = ["Assets/Screen/screen.json", "appsettings.json", "privacy.html", "raylib.dll", "THIRD-PARTY-NOTICES.md", "dotnet-THIRD-PARTY-NOTICES.txt", "README.txt"];
        Assert.Equal([], beside.Where(f => !names.Contains($"{FolderName}/{f}")).ToArray());
    }

    [Fact]
    public void Under_wine_with_no_fonts_the_start_view_shows_a_language_survives_a_restart_and_closing_ends_it()
    {
        var exe = Unpack("start");
        using var session = WindowSession.StartDisplay();
        using var wm = session.StartWindowManager();

        Start(session, exe);
        var shot = Pixels.Load(session.Screenshot("wine-start"));
        var window = session.WindowGeometry();
        Assert.True(shot.Fraction(window.X, window.Y, window.Width, window.Height, c => c.R < 16 && c.G < 16 && c.B < 16) < 0.1, "the window is drawn, not black");
        Assert.True(shot.Fraction(session.RectOf("buttonStart"), Colours.IsOrange) > 0.3, "the orange start button is shown");
        Assert.True(shot.Fraction(session.RectOf("buttonStartText"), Colours.IsWhite) > 0.03, "its label is drawn in the game's own font");

        session.ClickOn("button_RU");
        Close(session);

        // %APPDATA% of the Windows user holds the choice, and the next start shows it.
        var preferences = Path.Combine(wine.AppData, "NineSquares", FilePreferences.FileName);
        Assert.True(File.Exists(preferences), "the preferences are kept in %APPDATA%\\NineSquares");
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(preferences)))
        {
            Assert.Equal("RU", doc.RootElement.GetProperty("appLang").GetString());
        }

        Start(session, exe);
        var again = Pixels.Load(session.Screenshot("wine-restart"));
        Assert.True(again.Fraction(Inset(session.RectOf("button_RU")), IsGreen) > 0.4, "RU is the chosen language after the restart");
        Assert.True(again.Fraction(Inset(session.RectOf("button_EN")), IsGreen) < 0.05, "EN is not");
        Close(session);
    }

    [Fact]
    public void Under_wine_a_damaged_data_folder_shows_a_message_box_and_ends_with_1()
    {
        var exe = Unpack("damaged");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(exe)!, "Assets", "Screen", "screen.json"), "{ \"objects\": [");
        using var session = WindowSession.StartDisplay();
        using var wm = session.StartWindowManager();

        Start(session, exe);
        session.Screenshot("wine-message-box");
        var (_, _, width, height) = session.WindowGeometry();
        Assert.True(width < 1000 && height < 500, $"a message box ({width}×{height}), not the game's window, is shown");

        session.Run("xdotool", "key", "Return");
        Assert.Equal(1, session.WaitForGameExit(TimeSpan.FromSeconds(30)));
        Assert.Contains(session.Errors, l => l.Contains("screen", StringComparison.OrdinalIgnoreCase));
    }

    private static bool IsGreen((byte R, byte G, byte B) c) => c.G > c.R + 40 && c.G > c.B + 30;

    private static (int X, int Y, int W, int H) Inset((int X, int Y, int W, int H) r) => (r.X + 10, r.Y + 8, r.W - 20, r.H - 16);

    /// <summary>The zip unpacked as a user would, into a folder of its own; returns the exe's path.</summary>
    private string Unpack(string name)
    {
        var dir = packages.Scratch("win-" + name);
        ZipFile.ExtractToDirectory(packages.Package("win", ZipName), dir, overwriteFiles: true);
        return Path.Combine(dir, FolderName, "NineSquares.exe");
    }

    private void Start(WindowSession session, string exe)
    {
        var (file, environment, args) = wine.Command(exe);
        session.StartProgram(file, environment, args);
    }

    /// <summary>Closes the window as its close button does (the window manager asks it to close) and waits for the end.</summary>
    private static void Close(WindowSession session)
    {
        Assert.Equal(0, session.Run("wmctrl", "-c", "Nine Squares").ExitCode);
        Assert.Equal(0, session.WaitForGameExit(TimeSpan.FromSeconds(30)));
    }
}
