using NineSquares.Assets.Scenes;
using NineSquares.Platform.Audio;
using NineSquares.Platform.ScreenData;
using NineSquares.Platform.Timing;
using NineSquares.Platform.Ui;

namespace NineSquares.Tests.Support;

/// <summary>
/// Where the screen data puts a named object in a window of a given size (the run's shape when none is
/// given): in the arrangement that window's shape picks, its canvas scaled to fit and centred, as the
/// renderer draws it. Window tests click and look where the data says, so a moved button moves the test with it.
/// </summary>
public static class ScreenLayout
{
    private static readonly Lazy<Screen> Loaded = new(() => ScreenLoader.Load(
        Path.Combine(TestGame.BuiltAssets, "Screen", "screen.json"),
        new Resources(Path.Combine(TestGame.BuiltAssets, "Resources")),
        new ManualClock(),
        new SilentAudioDevice(),
        NineSquaresGame.Description.Counts!(Languages.All)));

    /// <summary>The names of the screen data's arrangements, the wide one first.</summary>
    public static IReadOnlyList<string> Arrangements => Loaded.Value.Arrangements.Select(a => a.Name).ToArray();

    /// <summary>The object's rectangle in window pixels (rounded to whole pixels).</summary>
    public static (int X, int Y, int W, int H) Rect(string name, int width = 0, int height = 0)
    {
        (width, height) = TestShape.Or(width, height);
        var screen = Loaded.Value;
        var arrangement = screen.ArrangementFor(width, height);
        var r = screen.Find<UiObject>(name).ScreenRectIn(arrangement);
        var canvas = screen.Arrangements[arrangement];
        var scale = Math.Min(width / canvas.Width, height / canvas.Height);
        var (ox, oy) = ((width - (canvas.Width * scale)) / 2, (height - (canvas.Height * scale)) / 2);
        return ((int)MathF.Round(ox + (r.X * scale)), (int)MathF.Round(oy + (r.Y * scale)), (int)MathF.Round(r.Width * scale), (int)MathF.Round(r.Height * scale));
    }

    /// <summary>The object's own rectangle (in its parent, in layout units) in the arrangement a window of this size gets.</summary>
    public static LayoutRect Placed(string name, int width, int height)
    {
        var screen = Loaded.Value;
        var arrangement = screen.ArrangementFor(width, height);
        var o = screen.Find<UiObject>(name);
        var r = o.ScreenRectIn(arrangement);
        return o.Parent is { } p ? r.Offset(-p.ScreenRectIn(arrangement).X, -p.ScreenRectIn(arrangement).Y) : r;
    }

    /// <summary>The object's rectangle shrunk by a margin on each side, for looking at its face only.</summary>
    public static (int X, int Y, int W, int H) Inner(string name, int dx, int dy, int width = 0, int height = 0)
    {
        var (x, y, w, h) = Rect(name, width, height);
        return (x + dx, y + dy, w - (2 * dx), h - (2 * dy));
    }

    /// <summary>
    /// A strip near the settings card's right edge that no text or switch covers, white while the card
    /// is shown: under the close button, above the card's lines of text, 10 to 40 pixels in from its edge.
    /// </summary>
    public static (int X, int Y, int W, int H) SettingsCardStrip
    {
        get
        {
            var card = Rect("settingsCard");
            var close = Rect("closeSettings");
            var text = Rect("settingsText2");
            var top = close.Y + close.H + 4;
            return (card.X + card.W - 40, top, 30, text.Y - top - 30);
        }
    }

    /// <summary>Fraction of the face of Check / Next, below its text, that passes a colour test.</summary>
    public static double ConfirmFace(Pixels shot, Func<(byte R, byte G, byte B), bool> test, int width = 0, int height = 0)
    {
        var (x, y, w, _) = Rect("buttonCheck", width, height);
        return shot.Fraction(x + 25, y + 80, w - 50, 20, test);
    }

    /// <summary>The middle of the object in window pixels.</summary>
    public static (int X, int Y) Centre(string name, int width = 0, int height = 0)
    {
        var (x, y, w, h) = Rect(name, width, height);
        return (x + (w / 2), y + (h / 2));
    }
}
