namespace NineSquares.Platform.Services;

/// <summary>
/// Finds the folder that holds the game's data: Assets/ (pictures, clips, the screen), appsettings.json
/// and privacy.html. Each package puts it somewhere else, so the first of these that has the screen wins:
/// beside the program (a build, the Windows zip), Contents/Resources of a macOS bundle (program in
/// Contents/MacOS), share/nine-squares of the program's prefix (program in PREFIX/lib/nine-squares, as the
/// Debian package and the Flatpak install it), then nine-squares in each XDG data folder.
/// Without any of them it is the program's folder, where the missing screen is then reported.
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
        var program = Path.GetFullPath(programDirectory);
        yield return program;
        yield return Path.GetFullPath(Path.Combine(program, "..", "Resources"));
        yield return Path.GetFullPath(Path.Combine(program, "..", "..", "share", PackageName));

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
        Candidates(programDirectory, xdgDataDirs).FirstOrDefault(HasScreen) ?? Path.GetFullPath(programDirectory);

    private static bool HasScreen(string folder) => File.Exists(Path.Combine(folder, "Assets", "Screen", "screen.json"));
}
