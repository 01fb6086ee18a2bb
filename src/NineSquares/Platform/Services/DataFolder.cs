namespace NineSquares.Platform.Services;

/// <summary>
/// Finds the folder that holds the game's data: Assets/ (pictures, clips, the screen), appsettings.json
/// and privacy.html. Each package puts it somewhere else, so the first of these that has the screen wins:
/// beside the program (a build, the Windows zip), Contents/Resources of a macOS bundle (program in
/// Contents/MacOS), share/nine-squares of the program's prefix (program in PREFIX/lib/nine-squares, as the
/// Debian package and the Flatpak install it), then nine-squares in each XDG data folder.
/// Without any of them it is the first of the program's own package folders that has an Assets folder
/// at all (a copy that lost only its screen), else the program's folder: the start-up then names what
/// is missing where the package keeps it.
/// </summary>
public static class DataFolder
{
    public const string PackageName = "nine-squares";

    private static readonly Lazy<string> Found = new(() =>
        Find(AppContext.BaseDirectory, Environment.GetEnvironmentVariable("XDG_DATA_DIRS")));

    /// <summary>This run's data folder.</summary>
    public static string Current => Found.Value;

    /// <summary>The folders tried, in order, for a program in <paramref name="programDirectory"/>.</summary>
    public static IEnumerable<string> Candidates(string programDirectory, string? xdgDataDirs)
    {
        foreach (var own in PackageCandidates(programDirectory))
        {
            yield return own;
        }

        // The XDG default when the variable is unset or empty; relative entries are ignored, as the standard says.
        var dirs = string.IsNullOrWhiteSpace(xdgDataDirs) ? "/usr/local/share:/usr/share" : xdgDataDirs;
        foreach (var dir in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Path.IsPathRooted(dir))
            {
                yield return Path.Combine(dir, PackageName);
            }
        }
    }

    public static string Find(string programDirectory, string? xdgDataDirs) =>
        Candidates(programDirectory, xdgDataDirs).FirstOrDefault(HasScreen)
        ?? PackageCandidates(programDirectory).FirstOrDefault(HasAssets)
        ?? Path.GetFullPath(programDirectory);

    /// <summary>Where the program's own package puts the data, relative to the program.</summary>
    private static string[] PackageCandidates(string programDirectory)
    {
        var program = Path.GetFullPath(programDirectory);
        return
        [
            program,
            Path.GetFullPath(Path.Combine(program, "..", "Resources")),
            Path.GetFullPath(Path.Combine(program, "..", "..", "share", PackageName)),
        ];
    }

    private static bool HasScreen(string folder) => File.Exists(Path.Combine(folder, "Assets", "Screen", "screen.json"));

    private static bool HasAssets(string folder) => Directory.Exists(Path.Combine(folder, "Assets"));
}
