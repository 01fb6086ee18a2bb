using NineSquares.Platform.Ui;

namespace NineSquares.Tests;

/// <summary>
/// A size group's one size is found on a worker, so the window's thread never fits a whole lesson's
/// question lines in the turn a new puzzle shows; the layout that comes out is the one fitted in place.
/// </summary>
public sealed class LabelLayoutsTests
{
    private static readonly string[] Group = ["Tap the red square", "Tap every square that is not red and not in the middle row", "Tap the circle"];

    /// <summary>Widths as a plain font would give them; off the test's own thread each waits for the gate.</summary>
    private sealed class GatedWidths(int testThread)
    {
        public ManualResetEventSlim Gate { get; } = new(false);

        public int OffThread;

        public float Width(string text, bool bold)
        {
            if (Environment.CurrentManagedThreadId != testThread)
            {
                Interlocked.Increment(ref OffThread);
                Gate.Wait(TimeSpan.FromSeconds(30));
            }

            return text.Length * (bold ? 0.56f : 0.5f);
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

    private static FontMetrics NoMetrics(bool bold) => throw new InvalidOperationException("no arrows in these texts");

    [Fact]
    public async Task A_group_is_fitted_on_a_worker_and_gives_the_size_fitting_it_in_place_gives()
    {
        var widths = new GatedWidths(Environment.CurrentManagedThreadId);
        var layouts = new LabelLayouts(widths.Width, NoMetrics);
        var label = Question(Group[0]);

        Assert.False(layouts.Ready(label));
        Assert.False(layouts.Ready(label));
        _ = Assert.Single(layouts.Running);

        widths.Gate.Set();
        await Task.WhenAll(layouts.Running).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(layouts.Ready(label));
        Assert.Empty(layouts.Running);
        Assert.True(widths.OffThread > 0, "the group was not fitted on a worker");

        var inPlace = LabelLayout.GroupSize(label, t => widths.Width(t, true));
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
        var widths = new GatedWidths(Environment.CurrentManagedThreadId);
        var layouts = new LabelLayouts(widths.Width, NoMetrics);
        var label = Question(Group[1]);
        Assert.False(layouts.Ready(label));

        // The worker is held until this thread is already asking for the layout.
        _ = Task.Delay(200).ContinueWith(_ => widths.Gate.Set(), TaskScheduler.Default);
        var layout = layouts.Of(label);
        Assert.True(widths.OffThread > 0);
        Assert.Equal(LabelLayout.GroupSize(label, t => widths.Width(t, true)), layout.Fit.Size);
    }

    [Fact]
    public void A_label_without_a_group_is_ready_at_once()
    {
        var widths = new GatedWidths(Environment.CurrentManagedThreadId);
        var layouts = new LabelLayouts(widths.Width, NoMetrics);
        var label = Question("Check");
        label.SizeGroup = null;

        Assert.True(layouts.Ready(label));
        Assert.Empty(layouts.Running);
        Assert.Equal(["Check"], layouts.Of(label).Fit.Lines);
    }
}
