using NineSquares.Platform.Raylib.Fonts;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// A size group's one size is found on a worker, so the window's thread never fits a whole lesson's
/// question lines in the turn a new puzzle shows; the layout that comes out is the one fitted in place.
/// </summary>
public sealed class LabelLayoutsTests
{
    private static readonly string[] Group = ["Tap the red square", "Tap every square that is not red and not in the middle row", "Tap the circle"];

    private static readonly Lazy<FontMetrics> Bold = new(() => FontMetrics.Load(FontLocator.Find(null, DataFolder.Current)?.Bold ?? throw new InvalidOperationException("the game's bold font not found")));

    /// <summary>The window thread's widths, counted: a group fitted there would call this for every text of it.</summary>
    private sealed class Widths
    {
        public int Calls;

        public float Width(string text, bool bold)
        {
            Interlocked.Increment(ref Calls);
            return Bold.Value.UnitWidth(text);
        }
    }

    private static Label Question(string text) => new("question", new LayoutRect(0, 0, 600, 140))
    {
        Text = text,
        FontSize = 60,
        MinFontSize = 24,
        Bold = true,
        SizeGroup = Group,
    };

    [Fact]
    public async Task A_group_is_fitted_on_a_worker_and_gives_the_size_fitting_it_in_place_gives()
    {
        var widths = new Widths();
        var layouts = new LabelLayouts(widths.Width, _ => Bold.Value, Languages.Breaks);
        var label = Question(Group[0]);

        Assert.False(layouts.Ready(label));
        await Task.WhenAll(layouts.Running).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(layouts.Ready(label));
        Assert.Empty(layouts.Running);
        Assert.Equal(0, widths.Calls);

        var inPlace = LabelLayout.GroupSize(label, Bold.Value.UnitWidth, Languages.Breaks);
        Assert.True(inPlace < label.FontSize, "the fixture's long line must make the group smaller than the label's own size");
        Assert.Equal(inPlace, layouts.Of(label).Fit.Size);

        // Another text of the same group in the same box needs no second fitting of the group.
        label.Text = Group[2];
        Assert.True(layouts.Ready(label));
        Assert.Equal(inPlace, layouts.Of(label).Fit.Size);
    }

    [Fact]
    public void A_layout_asked_for_before_its_group_is_fitted_waits_for_that_size()
    {
        var layouts = new LabelLayouts(new Widths().Width, _ => Bold.Value, Languages.Breaks);
        var label = Question(Group[1]);
        _ = layouts.Ready(label);

        Assert.Equal(LabelLayout.GroupSize(label, Bold.Value.UnitWidth, Languages.Breaks), layouts.Of(label).Fit.Size);
    }

    [Fact]
    public void A_label_without_a_group_is_ready_at_once()
    {
        var layouts = new LabelLayouts(new Widths().Width, _ => Bold.Value, Languages.Breaks);
        var label = Question("Check");
        label.SizeGroup = null;

        Assert.True(layouts.Ready(label));
        Assert.Empty(layouts.Running);
        Assert.Equal(["Check"], layouts.Of(label).Fit.Lines);
    }
}
