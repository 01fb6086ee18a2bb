using System.Text.RegularExpressions;
using System.Xml.Linq;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The Debian package as a family receives it: packaging/build makes the .deb (Native AOT and all),
/// it is unpacked into a private root, and the installed program runs there from /usr/games.
/// </summary>
[Trait("Category", "Package")]
public sealed class PackageTests(PackageBuilds packages) : IClassFixture<PackageBuilds>
{
    private const string AppId = "org.ninesquares.NineSquares";

    [Fact]
    public void The_deb_unpacks_into_a_root_whose_program_shows_the_start_view()
    {
        var version = PackageBuilds.Version;
        var deb = packages.Package("deb", $"nine-squares_{version}_amd64.deb");

        var depends = Run("dpkg-deb", ["-f", deb, "Depends"]).Output;
        Assert.DoesNotContain("fonts-", depends, StringComparison.Ordinal);
        Assert.Contains("libgl1", depends, StringComparison.Ordinal);
        Assert.Contains("zlib1g", depends, StringComparison.Ordinal);

        // The dialog tools show only why the game cannot start; on a desktop without them, recommending
        // them would install a web engine and more (apt installs what is recommended).
        var recommends = Run("dpkg-deb", ["-f", deb, "Recommends"]).Output;
        Assert.DoesNotContain("zenity", recommends, StringComparison.Ordinal);
        Assert.DoesNotContain("kdialog", recommends, StringComparison.Ordinal);
        Assert.Equal("zenity | kdialog", Run("dpkg-deb", ["-f", deb, "Suggests"]).Output.Trim());

        var root = packages.Scratch("deb-root");
        Assert.Equal(0, Run("dpkg-deb", ["-x", deb, root]).ExitCode);
        string[] files =
        [
            "usr/games/nine-squares", "usr/lib/nine-squares/NineSquares", "usr/share/nine-squares/Assets/Screen/screen.json",
            "usr/share/nine-squares/appsettings.json", "usr/share/nine-squares/privacy.html",
            "usr/share/nine-squares/Assets/Fonts/Andika-Regular.ttf", "usr/share/nine-squares/Assets/Fonts/Andika-Bold.ttf", "usr/share/nine-squares/Assets/Fonts/OFL.txt",
            $"usr/share/applications/{AppId}.desktop", $"usr/share/metainfo/{AppId}.metainfo.xml",
            $"usr/share/icons/hicolor/16x16/apps/{AppId}.png", $"usr/share/icons/hicolor/48x48/apps/{AppId}.png",
            $"usr/share/icons/hicolor/256x256/apps/{AppId}.png", "usr/share/man/man6/nine-squares.6.gz",
            "usr/share/doc/nine-squares/copyright", "usr/share/doc/nine-squares/THIRD-PARTY-NOTICES.md",
            "usr/share/doc/nine-squares/dotnet-LICENSE.txt", "usr/share/doc/nine-squares/dotnet-THIRD-PARTY-NOTICES.txt",
        ];
        Assert.Equal([], files.Where(f => !File.Exists(Path.Combine(root, f))).ToArray());
        Assert.False(Directory.Exists(Path.Combine(root, "usr/lib/nine-squares/Assets")), "the data lives under /usr/share only");

        foreach (var (tool, args) in new[] { ("desktop-file-validate", new[] { $"usr/share/applications/{AppId}.desktop" }), ("appstreamcli", ["validate", "--no-net", $"usr/share/metainfo/{AppId}.metainfo.xml"]) })
        {
            // Skipped only where the validator is missing on a developer's machine; CI has both.
            if (Tools.Find(tool) != null)
            {
                var check = Run(tool, [.. args.Select(a => a.Contains('/') ? Path.Combine(root, a) : a)]);
                Assert.True(check.ExitCode == 0, check.Output);
            }
        }

        // The installed program: no SDK on the path, no installed copy to fall back on.
        var program = Path.Combine(root, "usr/games/nine-squares");
        var environment = new Dictionary<string, string?> { ["PATH"] = "/usr/bin:/bin", ["XDG_DATA_DIRS"] = "/nonexistent", ["DOTNET_ROOT"] = "/nonexistent" };
        var shown = Run(program, ["--version"], environment);
        Assert.Equal($"Nine Squares {version}", shown.Output.Trim());
        Assert.StartsWith("Usage: nine-squares [options]\n", Run(program, ["--help"], environment).Output, StringComparison.Ordinal);

        using var session = WindowSession.StartDisplay();
        session.StartProgram(program, environment);
        var start = Pixels.Load(session.Screenshot("package-start"));
        Assert.True(start.Fraction(ScreenLayout.Inner("buttonStart", 40, 20), Colours.IsOrange) > 0.3, "the orange start button is shown");
        Assert.Equal(0, session.StopGame());
    }

    /// <summary>
    /// The installed program (Native AOT) asked to end as a logout, a terminal or the close button asks:
    /// it once waited 5 s for its last-resort timer on every signal, where the build the other tests
    /// run ended at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuitRequests.Ways), MemberType = typeof(QuitRequests))]
    public void The_installed_program_ends_within_half_a_second_when_asked_with_exit_0_and_the_language_kept(string how, bool windowManager)
    {
        var program = packages.InstalledProgram();
        using var session = WindowSession.StartDisplay();
        using var wm = windowManager ? session.StartWindowManager() : null;
        QuitRequests.AskAndCheck(session, how, program, PackageBuilds.InstalledEnvironment);
    }

    [Theory]
    [MemberData(nameof(LimitedSessions.Cases), "packaged", MemberType = typeof(LimitedSessions))]
    public async Task The_installed_program_in_a_session_that_holds_it_short_says_so_in_one_line_or_plays(string limit, string value)
    {
        var program = packages.InstalledProgram();
        using var session = WindowSession.StartDisplay();
        await LimitedSessions.Check("packaged", limit, value, session, program, PackageBuilds.InstalledEnvironment);
    }

    /// <summary>The package's data whole but its screen lost: the line names the screen where the package keeps it, not the program's folder.</summary>
    [Fact]
    public async Task An_installed_copy_that_lost_its_screen_file_names_that_file()
    {
        var root = packages.UnpackDeb("deb-no-screen");
        var screen = Path.Combine(root, "usr/share/nine-squares/Assets/Screen/screen.json");
        File.Delete(screen);
        using var session = WindowSession.StartDisplay();
        var environment = new Dictionary<string, string?>(PackageBuilds.InstalledEnvironment)
        {
            ["DISPLAY"] = session.Display,
            ["NINE_SQUARES_CONFIG_DIR"] = session.ConfigDir,
        };
        var (code, stdout, stderr) = await ProgramRun.RunAsync(Path.Combine(root, "usr/games/nine-squares"), [], environment, timeout: TimeSpan.FromSeconds(60));
        Assert.Equal(1, code);
        Assert.Equal([$"NineSquares: the game's screen file {screen} is missing. Install the game again."], stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("info: ", StringComparison.Ordinal)));
        Assert.Equal("", stdout);
    }

    /// <summary>Started with its standard error closed, the installed program drops its log's lines and plays (it once ended at the first line, SIGABRT).</summary>
    [Fact]
    public void The_installed_program_with_standard_error_closed_plays_and_ends_as_asked()
    {
        var program = packages.InstalledProgram();
        using var session = WindowSession.StartDisplay();
        session.StartProgram("sh", PackageBuilds.InstalledEnvironment, "-c", "exec 2>&-; exec \"$@\"", "sh", program);
        Assert.False(session.Game!.HasExited, "the game plays");
        Assert.Equal(0, session.StopGame());
    }

    [Fact]
    public void Lintian_finds_no_error_in_the_deb()
    {
        var deb = packages.Package("deb", $"nine-squares_{PackageBuilds.Version}_amd64.deb");
        Assert.True(Tools.Find("lintian") != null, "lintian is installed (.ci/run installs it)");
        // No error and no warning: the one warning that is the game's own choice (its bundled font) is overridden with the reason.
        var lint = Run("lintian", ["--fail-on", "error,warning", "--display-info", deb]);
        Assert.True(lint.ExitCode == 0, lint.Output);
        Assert.DoesNotContain("E: ", lint.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("W: ", lint.Output, StringComparison.Ordinal);

        // The programs as a Debian package ships them: a stripped shared library that is not executable.
        var root = packages.Scratch("deb-lint");
        Assert.Equal(0, Run("dpkg-deb", ["-x", deb, root]).ExitCode);
        foreach (var library in (string[])["libraylib.so", "libHarfBuzzSharp.so"])
        {
            var path = Path.Combine(root, "usr/lib/nine-squares", library);
            Assert.Equal("644", Run("stat", ["-c", "%a", path]).Output.Trim());
            Assert.DoesNotContain(".symtab", Run("readelf", ["-S", "-W", path]).Output, StringComparison.Ordinal);
        }

        // Every library the programs need that the package does not carry comes from a package it depends on
        // (lintian cannot tell: a package built without dpkg-shlibdeps has no record of what it needs).
        var lib = Path.Combine(root, "usr/lib/nine-squares");
        var depends = Run("dpkg-deb", ["-f", deb, "Depends"]).Output.Split(',').Select(d => d.Trim().Split(' ')[0]).ToHashSet();
        var needed = Directory.GetFiles(lib)
            .SelectMany(f => Regex.Matches(Run("readelf", ["-d", f]).Output, @"\(NEEDED\)\s+Shared library: \[([^\]]+)\]").Select(m => m.Groups[1].Value))
            .Distinct()
            .Where(n => !File.Exists(Path.Combine(lib, n)))
            .ToList();
        Assert.Contains("libstdc++.so.6", needed); // HarfBuzz is C++: the check sees the libraries the programs need
        foreach (var library in needed)
        {
            var owner = Run("dpkg", ["-S", "*/" + library]).Output.Split('\n')[0];
            Assert.True(owner.Contains(": ", StringComparison.Ordinal), $"{library} belongs to an installed package: {owner}");
            var owners = owner[..owner.IndexOf(": ", StringComparison.Ordinal)].Split(',').Select(o => o.Trim().Split(':')[0]).ToList();
            Assert.True(owners.Any(depends.Contains), $"{library} comes from {string.Join(" or ", owners)}, which the .deb depends on: {string.Join(", ", depends)}");
        }

        var copyright = File.ReadAllText(Path.Combine(root, "usr/share/doc/nine-squares/copyright"));
        Assert.DoesNotContain("proprietary", copyright, StringComparison.OrdinalIgnoreCase);

        // Maintainer and homepage come from the one place the project states them.
        var project = XDocument.Load(Path.Combine(PackageBuilds.Repo, "src/NineSquares/NineSquares.csproj"));
        string Property(string name) => project.Descendants(name).Single().Value;
        Assert.Equal($"{Property("Authors")} <{Property("MaintainerEmail")}>", Run("dpkg-deb", ["-f", deb, "Maintainer"]).Output.Trim());
        Assert.Equal(Property("PackageProjectUrl"), Run("dpkg-deb", ["-f", deb, "Homepage"]).Output.Trim());
        Assert.Contains(Property("Authors"), copyright, StringComparison.Ordinal);
    }

    /// <summary>Runs a tool to its end (building the package takes minutes) and returns everything it wrote.</summary>
    private static (int ExitCode, string Output) Run(string file, string[] args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var (code, stdout, stderr) = ProgramRun.Run(file, args, environment, timeout: TimeSpan.FromMinutes(5));
        return (code, stdout + stderr);
    }
}
