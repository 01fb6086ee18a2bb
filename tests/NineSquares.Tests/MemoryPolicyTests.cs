/*
 * Checks which clips ClipCache holds and which pictures MemoryPolicy lets go, with plain numbers
 * in place of audio and graphics. The clip tests build a Device, whose callbacks log loads and
 * unloads, and compare those logs with the calls made on the cache; handles in Playing count as
 * clips in use. The texture and window tests call MemoryPolicy directly, the window test carrying
 * one running maximum from step to step.
 */
using NineSquares.Platform.Audio;
using NineSquares.Platform.Hosting;

namespace NineSquares.Tests;

/// <summary>What the game keeps in memory: decoded clips, uploaded pictures, and what a window made huge leaves behind.</summary>
public sealed class MemoryPolicyTests
{
    private const long MB = 1 << 20;

    /// <summary>A cache of fake clips that records what it loaded and unloaded.</summary>
    private sealed class Device
    {
        public List<string> Loaded { get; } = [];

        public List<int> Unloaded { get; } = [];

        public HashSet<string> Broken { get; } = [];

        public HashSet<int> Playing { get; } = [];

        /// <summary>
        /// The handle is the number of loads so far, so the first file gets 1 and the second 2; a
        /// broken file uses up a number but yields null.
        /// </summary>
        public ClipCache<int> Cache(int recent) => new(recent, f =>
        {
            Loaded.Add(f);
            return Broken.Contains(f) ? null : Loaded.Count;
        }, Unloaded.Add);
    }

    [Fact]
    public void Clips_played_once_each_are_held_only_as_the_last_few_while_the_kept_ones_stay()
    {
        var device = new Device();
        var cache = device.Cache(recent: 3);
        foreach (var sound in new[] { "click", "error", "win" })
        {
            cache.Keep(sound);
        }

        for (var i = 0; i < 200; i++)
        {
            Assert.NotNull(cache.Get($"instruction{i}", device.Playing.Contains));
            Assert.NotNull(cache.Get(i % 2 == 0 ? "click" : "win", device.Playing.Contains));
            Assert.True(cache.Count <= 6, $"{cache.Count} clips held after {i + 1} instructions");
        }

        // The interface's sounds were decoded once, each instruction once, and every instruction but the last three unloaded.
        Assert.Equal(203, device.Loaded.Count);
        Assert.Equal(197, device.Unloaded.Count);
        Assert.DoesNotContain(1, device.Unloaded);
        Assert.DoesNotContain(3, device.Unloaded);
        // 203 loads less 197 unloads leaves 6 held, and Clear must unload those too, kept ones
        // included.
        cache.Clear();
        Assert.Equal(203, device.Unloaded.Count);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void A_clip_still_in_use_is_not_unloaded_and_a_recent_one_played_again_is_not_decoded_again()
    {
        var device = new Device();
        var cache = device.Cache(recent: 2);
        var first = cache.Get("a", device.Playing.Contains)!.Value;
        device.Playing.Add(first);
        cache.Get("b", device.Playing.Contains);
        cache.Get("c", device.Playing.Contains);
        // With room for two, a is in use and holds one place, so b and c must go instead: two
        // unloads, with a and d left.
        cache.Get("d", device.Playing.Contains);
        Assert.DoesNotContain(first, device.Unloaded);
        Assert.Equal(2, device.Unloaded.Count);

        device.Playing.Clear();
        // a is no longer in use, yet asking for d, which is held, unloads nothing. Only loading e
        // makes a, the oldest, give way, leaving d and e.
        cache.Get("d", device.Playing.Contains);
        Assert.Equal(2, device.Unloaded.Count);
        Assert.Equal(["a", "b", "c", "d"], device.Loaded);
        cache.Get("e", device.Playing.Contains);
        Assert.Contains(first, device.Unloaded);
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void A_clip_that_cannot_be_decoded_is_tried_once_and_holds_no_place()
    {
        var device = new Device();
        device.Broken.Add("broken");
        var cache = device.Cache(recent: 1);
        cache.Keep("broken");
        Assert.Null(cache.Get("broken", device.Playing.Contains));
        // The one recent place goes to this clip. Had the failed one taken it on the next call,
        // fine would have been unloaded and loaded twice.
        var fine = cache.Get("fine", device.Playing.Contains);
        Assert.Null(cache.Get("broken", device.Playing.Contains));
        Assert.Equal(["broken", "fine"], device.Loaded);
        Assert.Equal(fine, cache.Get("fine", device.Playing.Contains));
        Assert.Empty(device.Unloaded);
    }

    [Fact]
    public void Keeping_a_clip_already_held_as_recent_moves_it_without_decoding_it_again()
    {
        var device = new Device();
        var cache = device.Cache(recent: 1);
        // click fills the only recent place until Keep takes it out of that count; x and y then
        // pass through the place while click keeps its handle.
        var click = cache.Get("click", device.Playing.Contains);
        cache.Keep("click");
        cache.Get("x", device.Playing.Contains);
        cache.Get("y", device.Playing.Contains);
        Assert.Equal(click, cache.Get("click", device.Playing.Contains));
        Assert.Equal(["click", "x", "y"], device.Loaded);
    }

    public static TheoryData<long[], long[], long, string[]> Textures => new()
    {
        // bytes of a, b, c, d (in MB) | last frame each was drawn | frame | unloaded
        { [2, 2, 2, 2], [1, 2, 3, 10], 10, ["a", "b"] },
        { [1, 1, 1, 1], [1, 2, 3, 10], 10, [] },
        // drawn in this frame or the one before: kept even past the budget
        { [3, 3, 3, 3], [9, 10, 10, 10], 10, [] },
        { [3, 3, 3, 3], [8, 1, 10, 9], 10, ["b", "a"] },
        { [10, 1, 1, 1], [5, 1, 2, 10], 10, ["b", "c", "a"] },
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void Pictures_past_the_texture_budget_are_unloaded_oldest_first_until_it_holds(long[] megabytes, long[] lastUsed, long frame, string[] expected)
    {
        string[] files = ["a", "b", "c", "d"];
        var textures = files.Select((f, i) => (f, megabytes[i] * MB, lastUsed[i])).ToArray();
        var held = textures.Sum(t => t.Item2);
        var unload = MemoryPolicy.TexturesToUnload(textures, held, frame);
        // The order counts as well. In the first row 8 MB drops to 6 and then 4, where unloading
        // stops; in the last, b and c go before the far larger a because they were drawn longer
        // ago.
        Assert.Equal(expected, unload);

        // What stays is within the budget, or is only what the last two frames drew.
        var left = textures.Where(t => !unload.Contains(t.f)).ToArray();
        Assert.True(left.Sum(t => t.Item2) <= MemoryPolicy.TextureBudgetBytes || left.All(t => t.Item3 >= frame - 1), string.Join(", ", left.Select(t => t.f)));
    }

    [Fact]
    public void Only_a_window_shrunk_far_below_its_largest_size_lets_its_pictures_go()
    {
        long largest = 0;
        (long Area, bool Drop)[] steps =
        [
            (1280 * 800, false),
            (640 * 400, false), // a quarter exactly: ordinary resizing keeps what it has
            (1920 * 1080, false),
            (900 * 500, true), // below a quarter of 1920x1080
            (600 * 400, false), // measured from 900x500 now
            (10000L * 10000, false),
            (1280 * 800, true),
            (1280 * 800, false),
        ];
        // WindowShrank updates largest through the ref, so the order of the steps matters. 900x500
        // is 450,000, below 518,400, and becomes the new largest; 600x400 is 240,000, above the
        // new quarter of 112,500, though the old one would have dropped it.
        foreach (var (area, drop) in steps)
        {
            Assert.True(drop == MemoryPolicy.WindowShrank(area, ref largest), $"area {area}");
        }
    }
}
