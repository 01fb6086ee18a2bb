using System.Diagnostics;

namespace NineSquares.Platform.Raylib;

/// <summary>Finds DejaVu Sans (regular and bold): the setting first, then the usual folders, then fontconfig.</summary>
internal static class FontLocator
{
    private static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
        "/Library/Fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Fonts"),
        Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
    ];

    /// <summary>The regular and bold font files, or null with nothing found.</summary>
    public static (string Regular, string Bold)? Find(string? configured)
    {
        // A configured path that is there is used even when it is no font file (a folder, a device): it
        // is refused by name when read rather than silently replaced by another font.
        if (!string.IsNullOrWhiteSpace(configured) && (File.Exists(configured) || Directory.Exists(configured)))
        {
            var boldBeside = Path.Combine(Path.GetDirectoryName(configured)!, Path.GetFileNameWithoutExtension(configured) + "-Bold.ttf");
            return (configured, File.Exists(boldBeside) ? boldBeside : configured);
        }

        // The usual folders first: asking fontconfig starts a process, which costs a noticeable share of start-up.
        var regular = InFolders("DejaVuSans.ttf") ?? FromFontconfig("DejaVu Sans:style=Book", "DejaVuSans.ttf");
        if (regular == null)
        {
            return null;
        }

        var bold = InFolders("DejaVuSans-Bold.ttf") ?? FromFontconfig("DejaVu Sans:style=Bold", "DejaVuSans-Bold.ttf") ?? regular;
        return (regular, bold);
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
            // fontconfig substitutes another family when DejaVu is missing; only take the real one.
            return File.Exists(file) && Path.GetFileName(file).Equals(expected, StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
