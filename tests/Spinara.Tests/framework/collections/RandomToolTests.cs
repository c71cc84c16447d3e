/*
 * Checks the weighted picks, ranges, rates and GUIDs of the static RandomTool by swapping the
 * random source of a headless host. RandomTool draws from the current host, so each test creates a
 * HeadlessHost and sets its Random before calling the tool. ScriptedRandom feeds fixed draws to
 * pin exact results, and RecordingRandom captures the bounds that were asked for. Where a test
 * keeps the host's own source, it checks what must hold whatever is drawn, or the set of values
 * seen over many calls.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Collections;

public class RandomToolTests
{
    // Each row: weights, the scripted draw r (from 1 .. total), the expected index.
    [Theory]
    [InlineData(new[] { 0, 0, 5 }, 1, 2)]
    [InlineData(new[] { 0, 0, 5 }, 5, 2)]
    [InlineData(new[] { 1, 3 }, 1, 0)]
    [InlineData(new[] { 1, 3 }, 2, 1)]
    [InlineData(new[] { 1, 3 }, 4, 1)]
    [InlineData(new[] { 3, 0, 2 }, 3, 0)]
    [InlineData(new[] { 3, 0, 2 }, 4, 2)]
    public void RandomWeight_takes_the_first_index_whose_running_sum_reaches_the_draw(int[] weights, int r, int expected)
    {
        using var host = new HeadlessHost();
        // Scripted twice because the array and the list overload each take one draw; Remaining at
        // 0 then proves that both did. Example: weights {3, 0, 2} with r = 4 have running sums 3,
        // 3, 5, and the first to reach 4 is at index 2.
        var random = new ScriptedRandom(r, r);
        host.Random = random;

        Assert.Equal(expected, RandomTool.RandomWeight(weights));
        Assert.Equal(expected, RandomTool.RandomWeight(new List<int>(weights)));
        Assert.Equal(0, random.Remaining);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 0 })]
    public void RandomWeight_with_nothing_to_choose_gives_zero_without_drawing(int[] weights)
    {
        // An empty script throws on any draw.
        using var host = new HeadlessHost { Random = new ScriptedRandom() };
        Assert.Equal(0, RandomTool.RandomWeight(weights));
    }

    [Fact]
    public void RandomWeight_draws_from_one_to_total_inclusive()
    {
        using var host = new HeadlessHost();
        var seen = new RecordingRandom();
        host.Random = seen;
        RandomTool.RandomWeight(new[] { 2, 0, 3 });
        // The weights total 5 and NextInt excludes its upper bound, so 6 is needed for a draw of 5
        // to be possible.
        Assert.Equal((1, 6), seen.Last);
    }

    [Fact]
    public void RandomWeight_total_wraps_instead_of_throwing()
    {
        using var host = new HeadlessHost { Random = new RecordingRandom() };
        // int.MaxValue + 1 wraps to int.MinValue: the draw then follows the reversed-bounds rule.
        var index = RandomTool.RandomWeight(new[] { int.MaxValue, 1 });
        // Either index is accepted, because the point is that the call completes with a usable
        // index despite the wrapped total.
        Assert.InRange(index, 0, 1);
    }

    [Fact]
    public void Zero_weights_are_never_chosen_over_many_draws()
    {
        using var host = new HeadlessHost();
        // The sum stays 0 through the first two entries and reaches the total of 5 at index 2, so
        // a draw from 1 to 5 cannot stop anywhere else.
        for (var i = 0; i < 2000; i++) Assert.Equal(2, RandomTool.RandomWeight(new[] { 0, 0, 5, 0 }));
    }

    [Theory]
    [InlineData(5, 2, 2, 3)] // reversed: pMax + 1 .. pMin
    [InlineData(5, 2, 4, 5)]
    [InlineData(0, 3, 0, 0)]
    [InlineData(0, 3, 2, 2)]
    [InlineData(-3, -1, -3, -3)]
    public void Range_int_maps_the_scripted_draw(int min, int max, int scripted, int expected)
    {
        using var host = new HeadlessHost { Random = new ScriptedRandom(scripted) };
        Assert.Equal(expected, RandomTool.Range(min, max));
    }

    [Fact]
    public void Range_reversed_stays_within_max_plus_one_to_min()
    {
        using var host = new HeadlessHost();
        var seen = new HashSet<int>();
        for (var i = 0; i < 500; i++) seen.Add(RandomTool.Range(5, 2));
        // Equality with the whole set checks both ends at once: 2 must not appear and 5 must.
        Assert.Equal([3, 4, 5], seen.Order());
        // The only value in this reversed range is int.MaxValue itself, whose exclusive upper
        // bound would not fit in an int.
        Assert.Equal(int.MaxValue, RandomTool.Range(int.MaxValue, int.MaxValue - 1));
    }

    [Fact]
    public void Range_with_equal_bounds_returns_min_without_drawing()
    {
        using var host = new HeadlessHost { Random = new ScriptedRandom() };
        Assert.Equal(7, RandomTool.Range(7, 7));
        Assert.Equal(2.5f, RandomTool.Range(2.5f, 2.5f));
    }

    [Theory]
    [InlineData(0.0, 2f)]
    [InlineData(1.0, 3.7f)]
    [InlineData(0.5, 2.85f)]
    public void Range_float_includes_both_ends(double scripted, float expected)
    {
        using var host = new HeadlessHost { Random = new ScriptedRandom(scripted) };
        // The draw is a fraction of the span: 2 + 0.5 * 1.7 = 2.85. Float arithmetic is why five
        // decimals are compared.
        Assert.Equal(expected, RandomTool.Range(2f, 3.7f), 5);
    }

    [Fact]
    public void Range_float_hits_max_exactly()
    {
        using var host = new HeadlessHost { Random = new ScriptedRandom(1.0) };
        // No tolerance here: rounding in min + t * (max - min) can miss the upper bound by a step,
        // and a draw of 1 must give exactly max.
        Assert.Equal(0.3f, RandomTool.Range(0.1f, 0.3f));
    }

    /// <summary>
    /// The second argument is the total, not a weight beside the first: 30 of 100 is true for draws
    /// 1 to 30 and false from 31.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 1, false)]
    [InlineData(0, 100, 100, false)]
    [InlineData(100, 100, 1, true)]
    [InlineData(100, 100, 100, true)]
    [InlineData(30, 100, 30, true)]
    [InlineData(30, 100, 31, false)]
    [InlineData(150, 100, 100, true)] // left above right: scratch weights {150, -50}, total 100
    public void RateWeight_is_true_when_the_draw_falls_in_the_left_share(int left, int right, int r, bool expected)
    {
        using var host = new HeadlessHost { Random = new ScriptedRandom(r) };
        Assert.Equal(expected, RandomTool.RateWeight(left, right));
    }

    [Fact]
    public void RateWeight_zero_over_zero_is_true_without_drawing()
    {
        using var host = new HeadlessHost { Random = new ScriptedRandom() };
        // With a total of zero the weighted pick gives index 0 without drawing, and index 0 is the
        // left share, hence true.
        Assert.True(RandomTool.RateWeight(0, 0));
    }

    [Theory]
    [InlineData(50, true)]
    [InlineData(51, false)]
    public void HalfWeight_splits_one_to_hundred_at_fifty(int r, bool expected)
    {
        using var host = new HeadlessHost { Random = new ScriptedRandom(r) };
        Assert.Equal(expected, RandomTool.HalfWeight());
    }

    [Fact]
    public void RandomGUID_is_lower_case_8_4_4_4_12_and_new_each_time()
    {
        using var host = new HeadlessHost();
        var a = RandomTool.RandomGUID();
        var b = RandomTool.RandomGUID();
        // Besides the grouping, the pattern fixes the version digit at 4 and the variant digit at
        // 8, 9, a or b, as in a random (version 4) GUID.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", a);
        Assert.NotEqual(a, b);
    }

    /// <summary>Returns the lower bound and remembers the requested range.</summary>
    sealed class RecordingRandom : IRandomSource
    {
        public (int Min, int Max) Last { get; private set; }

        /// <summary>
        /// Fails the test if RandomTool passes on empty or reversed bounds; the lower bound it
        /// returns is inside any range that gets through.
        /// </summary>
        public int NextInt(int minInclusive, int maxExclusive)
        {
            Assert.True(minInclusive < maxExclusive);
            Last = (minInclusive, maxExclusive);
            return minInclusive;
        }

        public float Next01Inclusive() => 0;
    }
}
