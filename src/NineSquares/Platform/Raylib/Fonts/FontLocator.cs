using System.Diagnostics;

namespace NineSquares.Platform.Raylib.Fonts;

/// <summary>
/// Finds the game's font, regular and bold: the setting first, then Andika as the game ships it in its
/// data folder (Assets/Fonts). Only a damaged install gets further, to Andika or DejaVu Sans from the system.
/// </summary>
internal static class FontLocator
{
    /// <summary>The shipped font's folder, inside the data folder.</summary>
    public static readonly string ShippedFolder = Path.Combine("Assets", "Fonts");

    public const string ShippedRegular = "Andika-Regular.ttf";

    public const string ShippedBold = "Andika-Bold.ttf";

    private static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/andika",
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
        "/Library/Fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Fonts"),
        Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
    ];

    // The system families tried when the shipped files are gone: the same face first, so the layout stays as tested.
    private static readonly (string Regular, string Bold, string Family)[] SystemFamilies =
    [
        (ShippedRegular, ShippedBold, "Andika"),
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVu Sans"),
    ];

    /// <summary>The font files and whether they are the ones the game ships.</summary>
    public readonly record struct Files(string Regular, string Bold, bool Shipped);

    /// <summary>The regular and bold font files for a game whose data is in <paramref name="dataFolder"/>, or null with nothing found.</summary>
    public static Files? Find(string? configured, string dataFolder)
    {
        // A configured path that is there is used even when it is no font file (a folder, a device): it
        // is refused by name when read rather than silently replaced by another font.
        if (!string.IsNullOrWhiteSpace(configured) && (File.Exists(configured) || Directory.Exists(configured)))
        {
            return new(configured, BoldBeside(configured) ?? configured, false);
        }

        var shipped = Path.Combine(dataFolder, ShippedFolder);
        var regular = Path.Combine(shipped, ShippedRegular);
        if (File.Exists(regular))
        {
            var bold = Path.Combine(shipped, ShippedBold);
            return new(regular, File.Exists(bold) ? bold : regular, true);
        }

        return FromSystem();
    }

    /// <summary>"Name-Bold.ttf" beside "Name.ttf" or "Name-Regular.ttf".</summary>
    private static string? BoldBeside(string file)
    {
        var stem = Path.GetFileNameWithoutExtension(file);
        if (stem.EndsWith("-Regular", StringComparison.OrdinalIgnoreCase))
        {
            stem = stem[..^"-Regular".Length];
        }

        var bold = Path.Combine(Path.GetDirectoryName(file)!, stem + "-Bold" + Path.GetExtension(file));
        return File.Exists(bold) ? bold : null;
    }

    private static Files? FromSystem()
    {
        foreach (var (regularName, boldName, family) in SystemFamilies)
        {
            // The usual folders first: asking fontconfig starts a process, which costs a noticeable share of start-up.
            var regular = InFolders(regularName) ?? FromFontconfig(family, regularName);
            if (regular != null)
            {
                var bold = InFolders(boldName) ?? FromFontconfig(family + ":style=Bold", boldName) ?? regular;
                return new(regular, bold, false);
            }
        }

        return null;
    }

    private static string? InFolders(string name) =>
        Folders.Where(d => !string.IsNullOrEmpty(d)).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static string? FromFontconfig(string pattern, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add(pattern);
            using var p = Process.Start(start);
            if (p == null)
            {
                return null;
            }

            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            // fontconfig substitutes another family when the one asked for is missing; only take the real one.
            return File.Exists(file) && Path.GetFileName(file).Equals(expected, StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
