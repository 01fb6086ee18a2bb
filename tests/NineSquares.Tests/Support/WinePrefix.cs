namespace NineSquares.Tests.Support;

/// <summary>
/// A Wine prefix (a fresh Windows user profile) made once for a test class: wineboot takes longer than
/// a start of the game, so every start within the class shares it. The program runs in a private
/// mount namespace with the host's font folders hidden, as on a stock Windows machine with none of
/// the Linux fonts. Wine's own fonts (fonts-wine) stand in for the ones Windows keeps in its Fonts
/// folder for its dialogs, such as the message box; none of them is a font the game could use.
/// </summary>
public sealed class WinePrefix : IDisposable
{
    // Empty folders over every place fontconfig or the game could find a Linux font.
    private const string HideFonts =
        "for d in /usr/share/fonts /usr/local/share/fonts \"$HOME/.fonts\" \"$HOME/.local/share/fonts\"; do " +
        "if [ -d \"$d\" ]; then mount -t tmpfs none \"$d\" || exit 97; fi; done; exec wine \"$0\" \"$@\"";

    private const string WineFonts = "/usr/share/wine/fonts";

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("ns-wine-");

    public WinePrefix()
    {
        Directory.CreateDirectory(Home);
        // The ALSA null device: the sound path opens as on a machine with a card, and says nothing.
        File.WriteAllText(Path.Combine(Home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var (code, stdout, stderr) = ProgramRun.Run("wineboot", ["--init"], Environment(headless: true), timeout: TimeSpan.FromMinutes(3));
        Assert.True(code == 0, "wineboot made the prefix: " + stdout + stderr);
        ProgramRun.Run("wineserver", ["--wait"], Environment(headless: true), timeout: TimeSpan.FromMinutes(2));

        // Debian's Wine reads its own fonts from the Windows folder only, as Windows does its system fonts.
        Assert.True(File.Exists(Path.Combine(WineFonts, "tahoma.ttf")), $"Wine's own fonts are in {WineFonts} (fonts-wine; .ci/run installs it)");
        var windowsFonts = Path.Combine(Prefix, "drive_c", "windows", "Fonts");
        Directory.CreateDirectory(windowsFonts);
        foreach (var font in Directory.GetFiles(WineFonts, "*.ttf"))
        {
            File.CreateSymbolicLink(Path.Combine(windowsFonts, Path.GetFileName(font)), font);
        }
    }

    public string Prefix => Path.Combine(_root.FullName, "prefix");

    private string Home => Path.Combine(_root.FullName, "home");

    /// <summary>The user's %APPDATA% (Roaming) folder inside the prefix.</summary>
    public string AppData =>
        Directory.GetDirectories(Path.Combine(Prefix, "drive_c", "users"))
            .Select(u => Path.Combine(u, "AppData", "Roaming"))
            .Single(d => Directory.Exists(d) && !d.Contains("Public", StringComparison.Ordinal));

    /// <summary>What <see cref="WindowSession.StartProgram(string, IReadOnlyDictionary{string, string?}?, string[])"/> needs to run a Windows program here.</summary>
    public (string File, IReadOnlyDictionary<string, string?> Environment, string[] Args) Command(string exe, params string[] args) =>
        Command(exe, new Dictionary<string, string?>(), args);

    /// <summary>As above, with <paramref name="extra"/> added to the program's environment (Wine passes it on to the program).</summary>
    public (string File, IReadOnlyDictionary<string, string?> Environment, string[] Args) Command(string exe, IReadOnlyDictionary<string, string?> extra, params string[] args)
    {
        var environment = Environment(headless: false);
        foreach (var (name, value) in extra)
        {
            environment[name] = value;
        }

        return ("unshare", environment, ["-m", "sh", "-c", HideFonts, exe, .. args]);
    }

    /// <summary>
    /// This prefix, quiet, with no offer to install Mono or Gecko, and nothing of the host's .NET or
    /// of the tests' preferences folder: the program keeps its preferences in the prefix's %APPDATA%.
    /// </summary>
    private Dictionary<string, string?> Environment(bool headless)
    {
        var environment = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = Prefix,
            ["WINEDEBUG"] = "-all",
            ["WINEDLLOVERRIDES"] = "mscoree,mshtml=d",
            ["HOME"] = Home,
            ["NINE_SQUARES_CONFIG_DIR"] = null,
            ["DOTNET_ROOT"] = null,
        };
        if (headless)
        {
            environment["DISPLAY"] = null;
        }

        return environment;
    }

    public void Dispose()
    {
        ProgramRun.Run("wineserver", ["--kill"], Environment(headless: true));
        _root.Delete(recursive: true);
    }
}
