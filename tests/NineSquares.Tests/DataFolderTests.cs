using NineSquares.Platform.Services;

namespace NineSquares.Tests;

/// <summary>Each package puts the game's data somewhere else; the program finds it from where it runs.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("ns-data-");

    public void Dispose() => _root.Delete(recursive: true);

    [Theory]
    [InlineData("build", "app", "app")]                                                   // beside the program; the Windows zip
    [InlineData("bundle", "Nine Squares.app/Contents/MacOS", "Nine Squares.app/Contents/Resources")]
    [InlineData("prefix", "usr/lib/nine-squares", "usr/share/nine-squares")]                // the .deb, the Flatpak (/app)
    [InlineData("xdg", "opt/game", "data/nine-squares")]                                  // an XDG data folder
    [InlineData("none", "opt/game", null)]                                               // nothing anywhere: the program's folder
    [InlineData("screen lost", "usr/lib/nine-squares", "usr/share/nine-squares")]           // the package's data without its screen: named there
    public void The_first_folder_with_the_screen_is_the_data_folder(string layout, string program, string? data)
    {
        var programDir = Path.Combine(_root.FullName, program);
        Directory.CreateDirectory(programDir);
        if (layout == "screen lost")
        {
            Directory.CreateDirectory(Path.Combine(_root.FullName, data!, "Assets", "Resources"));
        }
        else if (data != null)
        {
            MakeData(data);
        }

        // A decoy with a folder named Assets but no screen is passed over: it is not the program's own.
        Directory.CreateDirectory(Path.Combine(_root.FullName, "decoy", "nine-squares", "Assets"));
        var xdg = $"relative/dir:{Path.Combine(_root.FullName, "decoy")}::{Path.Combine(_root.FullName, "data")}";

        var found = DataFolder.Find(programDir, xdg);

        Assert.True(Path.GetFullPath(Path.Combine(_root.FullName, data ?? program)) == found, layout);
    }

    [Fact]
    public void Beside_the_program_wins_over_an_installed_copy()
    {
        var programDir = Path.Combine(_root.FullName, "usr", "lib", "nine-squares");
        MakeData("usr/lib/nine-squares");
        MakeData("usr/share/nine-squares");
        MakeData("data/nine-squares");

        Assert.Equal(programDir, DataFolder.Find(programDir, Path.Combine(_root.FullName, "data")));
    }

    [Fact]
    public void Without_XDG_DATA_DIRS_the_standard_folders_are_tried_and_relative_entries_never()
    {
        var candidates = DataFolder.Candidates("/opt/game", null).ToArray();
        // From /opt/game come the folder itself, Resources beside it, and share/nine-squares two
        // levels up, which is /share/nine-squares; the two standard folders follow as the variable
        // is null.
        Assert.Equal(["/opt/game", "/opt/Resources", "/share/nine-squares", "/usr/local/share/nine-squares", "/usr/share/nine-squares"], candidates);
        // Splitting at the colons gives "share", " ./x " and "/srv"; only the absolute entry
        // yields a candidate, and it replaces the standard folders.
        Assert.Equal(["/opt/game", "/opt/Resources", "/share/nine-squares", "/srv/nine-squares"], DataFolder.Candidates("/opt/game", "share: ./x :/srv"));
    }

    private void MakeData(string folder)
    {
        var screen = Path.Combine(_root.FullName, folder, "Assets", "Screen");
        Directory.CreateDirectory(screen);
        File.WriteAllText(Path.Combine(screen, "screen.json"), "{}");
    }
}
