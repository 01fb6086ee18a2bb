using NineSquares.Assets.Scenes;

namespace NineSquares.Tests.Support;

/// <summary>
/// Assets folders for tests that identify pictures and clips by path: the real screen, plus tiny
/// stand-in files at every path the lessons load, so the tests do not depend on the generated artwork.
/// </summary>
public static class FixtureAssets
{

    // A complete 1×1 PNG; the loader only reads its header, the window could draw it.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    private static readonly Lazy<string> CompleteFolder = new(() => Create(Pictures(), Clips()));
    private static readonly Lazy<string> BareFolder = new(() => Create([], []));

    /// <summary>Every lesson picture and clip present.</summary>
    public static string Complete => CompleteFolder.Value;

    /// <summary>The screen only: every picture and clip is missing.</summary>
    public static string Bare => BareFolder.Value;

    /// <summary>
    /// The shared pictures and every picture in the lessons' own folders (the table names them), read
    /// from the built assets by name only: each becomes a stand-in here.
    /// </summary>
    public static IEnumerable<string> Pictures()
    {
        string[] shared = ["icon_cell_background", "icon_cell_selected", "btn_lang_on", "btn_lang_off", "btn_lesson_on", "btn_lesson_off"];
        var resources = Path.Combine(TestGame.BuiltAssets, "Resources");
        return shared.Concat(Lessons.Table
            .Where(row => row.ResourceFolder != null)
            .SelectMany(row => Directory.EnumerateFiles(Path.Combine(resources, row.ResourceFolder!), "*.png"))
            .Select(f => Path.GetRelativePath(resources, f)[..^".png".Length].Replace('\\', '/')));
    }

    /// <summary>Every clip the table's lessons speak, in every language, and the interface's sounds.</summary>
    public static IEnumerable<string> Clips() =>
        Lessons.Table
            .SelectMany(row => Languages.All.SelectMany(language => row.Voices(language).Select(v => $"{v.Clip}_{language.Code}")))
            .Distinct(StringComparer.Ordinal)
            .Concat(["Sounds/click", "Sounds/error", "Sounds/win"]);

    /// <summary>A fresh assets folder with the real screen and the given resources; removed when the test run ends.</summary>
    public static string Create(IEnumerable<string> pictures, IEnumerable<string> clips)
    {
        var root = TestRun.TempFolder("ns-fixture-");
        var screen = Path.Combine(root, "Screen");
        Directory.CreateDirectory(screen);
        File.Copy(Path.Combine(TestGame.BuiltAssets, "Screen", "screen.json"), Path.Combine(screen, "screen.json"));
        CopyLanguages(root);
        var resources = Path.Combine(root, "Resources");
        Directory.CreateDirectory(resources);

        var wav = Wav();
        foreach (var p in pictures)
        {
            Write(resources, p + ".png", Png);
        }

        foreach (var c in clips)
        {
            Write(resources, c + ".wav", wav);
        }

        return root;
    }

    /// <summary>Copies the built game's catalogues into an assets folder of a test's own.</summary>
    public static void CopyLanguages(string assets)
    {
        var languages = Path.Combine(assets, "Languages");
        Directory.CreateDirectory(languages);
        foreach (var file in Directory.GetFiles(Languages.Folder, "*.po"))
        {
            File.Copy(file, Path.Combine(languages, Path.GetFileName(file)));
        }
    }

    private static void Write(string resources, string relative, byte[] bytes)
    {
        var file = Path.Combine(resources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>A tenth of a second of 8-bit mono silence at 8 kHz.</summary>
    private static byte[] Wav()
    {
        const int data = 800;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(8000);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(data);
        w.Write(Enumerable.Repeat((byte)128, data).ToArray());
        w.Flush();
        return ms.ToArray();
    }
}
