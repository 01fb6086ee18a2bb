using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;

namespace NineSquares.Tests.Support;

/// <summary>
/// The game's languages as the built game reads them: one catalogue per PO file, so a test that loops
/// over them tests a language the day its catalogue is added, without being told.
/// </summary>
public static class Languages
{
    /// <summary>The catalogues' folder in the built game.</summary>
    public static string Folder => Path.Combine(TestGame.BuiltAssets, "Languages");

    /// <summary>The catalogues' folder in the source tree.</summary>
    public static string SourceFolder => Path.Combine(PackageBuilds.Repo, "src", "NineSquares", "Assets", "Languages");

    /// <summary>Every catalogue, in the order of the language row (read once; a catalogue read is never changed).</summary>
    public static Catalogues All { get; } = Catalogues.Load(Folder, new MemoryLog());

    /// <summary>Where the game's languages let a line break.</summary>
    public static LineBreaks Breaks { get; } = new(All);

    /// <summary>English, the fallback.</summary>
    public static Catalogue English => All.Source;

    /// <summary>A language by its code ("fr").</summary>
    public static Catalogue Of(string code) => All[IndexOf(code)];

    /// <summary>The position of a language in the row; fails the test for a code of no catalogue.</summary>
    public static int IndexOf(string code) =>
        All.IndexOf(code) is var i and >= 0 ? i : throw new ArgumentException($"no catalogue {code}.po", nameof(code));

    /// <summary>The name of a language's button in the screen data's language row, by its code or label ("fr", "FR").</summary>
    public static string Button(string code) => $"buttonLanguage{IndexOf(code.ToLowerInvariant())}";

    /// <summary>Every language's label ("EN", "FR" …), in the order of the row.</summary>
    public static string[] Labels => [.. All.Select(c => c.Label)];

    /// <summary>Every language's code, for a theory that runs once per catalogue.</summary>
    public static TheoryData<string> Codes => [.. All.Select(c => c.Code)];
}
