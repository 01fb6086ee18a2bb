/*
 * Pins down Main.Shuffle, whose result moves elements in one single cycle, so with two or more
 * none keeps its index. Small inputs and the cycle are checked exactly, evenness by counting
 * outcomes over many trials, and the use of random numbers through a DrawRecorder.
 */
using NineSquares.Assets.Scenes;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

public sealed class ShuffleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each starts from seed 7 whatever ran before.
    /// </summary>
    private readonly Main _main = TestGame.Boot(seed: 7).Main;

    [Fact]
    public void Empty_gives_empty_and_one_element_stays()
    {
        Assert.Empty(_main.Shuffle(Array.Empty<string>()));
        Assert.Equal(["a"], _main.Shuffle(["a"]));
    }

    [Fact]
    public void Two_elements_always_swap()
    {
        for (var i = 0; i < 1000; i++)
        {
            Assert.Equal(["b", "a"], _main.Shuffle(["a", "b"]));
        }
    }

    [Fact]
    public void Three_elements_give_only_the_two_cyclic_orders_about_half_each()
    {
        const int trials = 20_000;
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < trials; i++)
        {
            counts.Add(string.Concat(_main.Shuffle("pqr")));
        }

        // Of the six orders of three elements just these two move all of them, each expected about
        // 10,000 times.
        Frequencies.AssertNear(counts, new Dictionary<string, double> { ["qrp"] = 0.5, ["rpq"] = 0.5 }, trials);
    }

    [Fact]
    public void Nine_elements_never_keep_an_index_and_reach_every_other_index_evenly()
    {
        const int trials = 40_000;
        int[] input = [0, 1, 2, 3, 4, 5, 6, 7, 8];
        var landed = new Dictionary<(int Element, int Index), int>();
        for (var i = 0; i < trials; i++)
        {
            var output = _main.Shuffle(input);
            Assert.Equal(input, output.Order());
            for (var index = 0; index < 9; index++)
            {
                landed.Add((output[index], index));
            }
        }

        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8], input);
        var expected = new Dictionary<(int, int), double>();
        for (var e = 0; e < 9; e++)
        {
            for (var index = 0; index < 9; index++)
            {
                if (index != e)
                {
                    // Each element has 8 other indexes to land on, so a pair is expected in 40,000
                    // / 8 = 5,000 trials.
                    expected[(e, index)] = 1.0 / 8;
                }
            }
        }

        // A fixed point anywhere shows up as an unexpected outcome.
        Frequencies.AssertNear(landed, expected, trials);
    }

    [Fact]
    public void Nine_elements_always_form_a_single_cycle()
    {
        for (var i = 0; i < 2000; i++)
        {
            var output = _main.Shuffle(Enumerable.Range(0, 9));
            // Follow "the element at index k came from index output[k]" from 0 until it returns.
            var length = 0;
            var at = 0;
            // The condition comes last because the walk starts at 0. An output beginning 1, 0
            // would return after 2 steps and fail.
            do
            {
                at = output[at];
                length++;
            }
            while (at != 0);
            Assert.Equal(9, length);
        }
    }

    [Fact]
    public void Each_call_takes_its_own_random_source_and_draws_once_per_element()
    {
        var game = TestGame.Boot();
        using var draws = new DrawRecorder(game, seed: 1);
        game.Main.Shuffle("abc");
        game.Main.Shuffle("de");
        Assert.Equal(2, draws.SourcesCreated);
        // Entries read source:bound. "abc" uses source 0 with bounds 0, 1 and 2; "de" uses source
        // 1 with 0 and 1.
        Assert.Equal("0:0 0:1 0:2 1:0 1:1", draws.Ranges);
    }
}
