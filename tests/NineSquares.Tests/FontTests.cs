/*
 * Checks FontLocator's choice of files against a temporary folder, then the real font of the build
 * against the game's texts. xUnit makes a new instance for each case, so each gets its own folder,
 * which Dispose deletes, and files written by one case cannot sway another.
 */
using NineSquares.Assets.Scenes;
using NineSquares.Platform.Raylib.Fonts;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>Which font files the game takes, and that the font it ships can write everything the game shows.</summary>
public sealed class FontTests : IDisposable
{
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("ns-fonts-");

    public void Dispose() => _work.Delete(recursive: true);

    [Fact]
    public void The_font_in_the_data_folder_is_taken_in_both_weights()
    {
        var fonts = Directory.CreateDirectory(Path.Combine(_work.FullName, "Assets", "Fonts")).FullName;
        // Empty files are enough while Find goes by path alone; a Find that parsed its candidates
        // would need real fonts here.
        File.WriteAllText(Path.Combine(fonts, FontLocator.ShippedRegular), "");
        File.WriteAllText(Path.Combine(fonts, FontLocator.ShippedBold), "");

        var found = FontLocator.Find(null, _work.FullName);
        Assert.Equal(new FontLocator.Files(Path.Combine(fonts, FontLocator.ShippedRegular), Path.Combine(fonts, FontLocator.ShippedBold), true), found);

        // A data folder without them falls back on the system, never claiming the files are the game's own.
        Assert.False(FontLocator.Find(null, Path.Combine(_work.FullName, "elsewhere"))?.Shipped);
    }

    /// <summary>
    /// The bold name comes from the regular one: "-Regular" gives way to "-Bold", and a plain
    /// "Mine.ttf" gains "-Bold" before its extension. With no such file on disk, the regular serves
    /// as both weights.
    /// </summary>
    [Theory]
    [InlineData("Mine-Regular.ttf", "Mine-Bold.ttf", "Mine-Bold.ttf")]
    [InlineData("Mine.ttf", "Mine-Bold.ttf", "Mine-Bold.ttf")]
    [InlineData("Mine.ttf", null, "Mine.ttf")]
    public void A_font_set_in_the_settings_wins_with_its_bold_beside_it(string regular, string? bold, string expectedBold)
    {
        File.WriteAllText(Path.Combine(_work.FullName, regular), "");
        if (bold != null)
        {
            File.WriteAllText(Path.Combine(_work.FullName, bold), "");
        }

        var found = FontLocator.Find(Path.Combine(_work.FullName, regular), DataFolder.Current);
        Assert.Equal(new FontLocator.Files(Path.Combine(_work.FullName, regular), Path.Combine(_work.FullName, expectedBold), false), found);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shipped_font_has_a_glyph_for_every_character_the_game_can_show(bool bold)
    {
        var found = FontLocator.Find(null, DataFolder.Current);
        Assert.True(found?.Shipped, "the build carries the font in Assets/Fonts");
        var metrics = FontMetrics.Load(bold ? found!.Value.Bold : found!.Value.Regular);
        var game = TestGame.Boot(seed: 1);
        var texts = NineSquaresGame.EveryText(Languages.All).Concat(game.Screen.DrawOrder.OfType<Label>().Select(l => l.Text));
        // Keeps the characters without a glyph, as text, so that a failure prints the characters
        // themselves.
        var missing = FontCache.Codepoints(texts).Where(c => !metrics.Has(c)).Select(char.ConvertFromUtf32);
        Assert.Equal("", string.Concat(missing));
    }
}
