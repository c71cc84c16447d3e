/*
 * Pins down the edge behaviour of the small collections: ExList, ListDictionary, and the bags
 * RandomChoose and NumberChoose, which hand out items without repeats until a cycle is used up.
 * The bags draw through the host's Random, so those tests create a HeadlessHost first, even where
 * the variable is not used again. Where the order of picks matters, a ScriptedRandom supplies the
 * drawn positions one after another; otherwise a whole cycle is sorted and compared.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Collections;

public class ExListTests
{
    [Fact]
    public void Safe_accessors_give_the_empty_value_on_an_empty_list()
    {
        var ints = new ExList<int>();
        Assert.Equal(0, ints.PopFirst());
        Assert.Equal(0, ints.PopLast());
        Assert.Equal(0, ints.GetFirst());
        Assert.Null(new ExList<string>().GetLast());
        Assert.Equal(ExList<int>.kDefaultCapacity, ints.Capacity);
        // Get checks its index and throws, in contrast to the pop and end accessors, which answer
        // an empty list with the type's default.
        Assert.Throws<ArgumentOutOfRangeException>(() => ints.Get(0));
    }

    [Fact]
    public void Pops_take_from_the_ends_and_AddNoMul_skips_equal_items()
    {
        var list = new ExList<string> { "a", "b", "c" };
        // Returns whether the item was added: b is already there and is skipped, d is new. That
        // leaves a, b, c, d, and the two pops take a and d.
        Assert.False(list.AddNoMul("b"));
        Assert.True(list.AddNoMul("d"));
        Assert.Equal("a", list.PopFirst());
        Assert.Equal("d", list.PopLast());
        Assert.Equal(["b", "c"], list);
    }
}

/// <summary>
/// ListDictionary keeps a map for lookup and a list for order, and these tests check that the two
/// stay in step.
/// </summary>
public class ListDictionaryTests
{
    [Fact]
    public void Replacing_keeps_the_place_and_removing_keeps_the_rest_in_order()
    {
        var d = new ListDictionary<string, int>();
        d.Add("x", 1);
        d.Add("y", 2);
        d["z"] = 3;
        // Adding an existing key replaces its value where it stands, so 2 becomes 20 in the middle
        // and the count stays 3.
        d.Add("y", 20);
        Assert.Equal([1, 20, 3], d.GetList());
        Assert.Equal(3, d.Count);

        d.Remove("y");
        d.Remove("missing");
        Assert.Equal([1, 3], d.GetList());
        Assert.Equal(2, d.Count);
        // Positions outside the list give the default instead of throwing, so a 0 here cannot be
        // told from a stored 0.
        Assert.Equal(0, d.GetByIndex(2));
        Assert.Equal(0, d.GetByIndex(-1));
        Assert.Equal(1, d.GetIndexByKey("z"));
        Assert.Equal(-1, d.GetIndexByKey("y"));
        Assert.Equal(0, d.GetByKey("y"));
        // The indexer throws for an absent key, where GetByKey above returns the default.
        Assert.Throws<KeyNotFoundException>(() => d["y"]);
    }

    /// <summary>
    /// The list holds values without their keys, so a key's position is that of the first equal
    /// value. Positions are only dependable while the values differ.
    /// </summary>
    [Fact]
    public void Keys_with_equal_values_share_the_first_position()
    {
        var d = new ListDictionary<string, string>();
        d.Add("a", "v");
        d.Add("b", "v");
        d.Add("b", "w"); // acts on the earlier "v", which belongs to a
        Assert.Equal(["w", "v"], d.GetList());
        Assert.Equal(1, d.GetIndexByKey("a")); // a's "v" is now the only one left, behind b's "w"
        Assert.Equal(0, d.GetIndexByKey("b"));
    }

    [Fact]
    public void ToString_dumps_the_map_in_its_own_order_then_the_list()
    {
        var d = new ListDictionary<string, int>();
        d.Add("x", 1);
        d.Add("y", 2);
        d.Add("z", 3);
        // Must come before w is added: with y still there, w would take a fourth slot and be
        // dumped after z.
        d.Remove("y");
        d.Add("w", 4);
        // The map reuses the freed slot, so w enumerates where y was; the list keeps insertion order.
        Assert.Equal("[Dict]\n[x-1][w-4][z-3]\n[List]\n[1][3][4]\n", d.ToString());
    }

    [Fact]
    public void Clear_and_Dispose()
    {
        var d = new ListDictionary<int, int>(4);
        d.Add(1, 1);
        d.Clear();
        Assert.Equal(0, d.Count);
        Assert.Empty(d.GetList());
        Assert.False(d.TryGetValue(1, out _));
        d.Dispose();
        Assert.Throws<ObjectDisposedException>(() => d.Add(2, 2));
    }
}

public class ChooseBagTests
{
    [Fact]
    public void CirclePick_hands_out_each_item_once_per_cycle_then_refills()
    {
        using var host = new HeadlessHost();
        var bag = new RandomChoose<string>(["a", "b", "c"]);
        Assert.Equal(3, bag.LeftCount());
        var cycle = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            cycle.Add(bag.CirclePick());
            // Leaves 2, 1, 0. The bag stays empty after the third pick and refills only when the
            // next one is asked for, so the fourth pick fills it to 3 and takes one.
            Assert.Equal(2 - i, bag.LeftCount());
        }
        Assert.Equal(["a", "b", "c"], cycle.Order());
        Assert.NotNull(bag.CirclePick());
        Assert.Equal(2, bag.LeftCount());
    }

    [Fact]
    public void CirclePick_removes_by_position_so_duplicates_come_out_as_often_as_they_occur()
    {
        // Draws: index 0 of [x, x, y], index 1 of [x, y], index 0 of [x].
        using var host = new HeadlessHost { Random = new ScriptedRandom(0, 1, 0) };
        var bag = new RandomChoose<string>(["x", "x", "y"]);
        Assert.Equal(new string?[] { "x", "y", "x" }, new[] { bag.CirclePick(), bag.CirclePick(), bag.CirclePick() });
    }

    [Fact]
    public void A_bag_over_an_ExList_sees_its_changes_at_the_next_refill_and_a_copied_one_does_not()
    {
        using var host = new HeadlessHost { Random = new ScriptedRandom(0, 0, 0, 0) };
        var live = new ExList<int> { 1 };
        var plain = new List<int> { 1 };
        var shared = new RandomChoose<int>(live);
        var copied = new RandomChoose<int>(plain);
        live[0] = 9;
        plain[0] = 9;
        Assert.Equal(1, shared.CirclePick()); // this cycle was filled before the change
        // Both bags are filled on construction, so both first picks give 1. The second pick
        // refills: shared reads the ExList again and finds 9, copied reads its own copy of the
        // List and still finds 1.
        Assert.Equal(9, shared.CirclePick());
        Assert.Equal(1, copied.CirclePick());
        Assert.Equal(1, copied.CirclePick());
    }

    [Fact]
    public void PickOnce_leaves_the_item_in_the_bag()
    {
        using var host = new HeadlessHost { Random = new ScriptedRandom(1) };
        var bag = new RandomChoose<int>([4, 5]);
        // Draws position 1 of [4, 5] without removing it, so the bag still counts 2 and the same
        // item could come again.
        Assert.Equal(5, bag.PickOnce());
        Assert.Equal(2, bag.LeftCount());
    }

    [Fact]
    public void Empty_bags_give_their_empty_values()
    {
        using var host = new HeadlessHost { Random = new ScriptedRandom() };
        Assert.Equal(0, new RandomChoose<int>(new List<int>()).CirclePick());
        Assert.Null(new RandomChoose<string>(new List<string>()).PickOnce());
        var n = new NumberChoose();
        // An unset range and a reversed one (5 to 4) both count as empty and give -1. A range that
        // goes below zero can hand out -1 as a real item, so the value alone does not prove
        // emptiness.
        Assert.Equal(-1, n.CirclePick());
        n.SetData(5, 4);
        Assert.Equal(-1, n.CirclePick());
    }

    [Fact]
    public void NumberChoose_hands_out_its_range_once_per_cycle()
    {
        using var host = new HeadlessHost();
        var n = new NumberChoose();
        // Both ends are included, so 3 to 3 is a bag of one that refills at each pick. The later
        // SetData replaces the range and starts a new cycle.
        n.SetData(3, 3);
        Assert.Equal(3, n.CirclePick());
        Assert.Equal(3, n.CirclePick());
        n.SetData(1, 4);
        var cycle = new[] { n.CirclePick(), n.CirclePick(), n.CirclePick(), n.CirclePick() };
        Assert.Equal([1, 2, 3, 4], cycle.Order());
    }

    [Theory]
    [InlineData(0b1UL)]
    [InlineData(0b1011_0100UL)]
    [InlineData(0xFFFFUL)]
    [InlineData(0x8000_0000_0000_0001UL)]
    [InlineData(ulong.MaxValue)]
    public void Both_ways_of_finding_the_nth_set_bit_agree_with_counting(ulong pMask)
    {
        // Counts the set bits passed so far, which is the rank the two methods are asked for. For
        // 1011_0100 the set bits are 2, 4, 5 and 7, so rank 0 must give 2 and rank 3 must give 7.
        var rank = 0;
        for (var bit = 0; bit < 64; bit++)
        {
            if ((pMask & (1UL << bit)) == 0) continue;
            Assert.Equal(bit, NumberChoose.SelectBit(pMask, rank));
            Assert.Equal(bit, NumberChoose.SelectBitByClearing(pMask, rank));
            rank++;
        }
    }

    [Theory]
    [InlineData(10, 13)]   // a few integers
    [InlineData(-5, 10)]   // the lucky wheel's 16 positions, shifted below zero
    [InlineData(0, 63)]    // the largest range kept as a mask
    [InlineData(100, 164)] // one more: the list
    public void NumberChoose_takes_the_drawn_position_of_what_is_left_in_order(int pStart, int pEnd)
    {
        // A removal model of the bag: position j of the integers left, ascending. Two cycles and a reset between.
        var count = pEnd - pStart + 1;
        var draws = new List<double>();
        var expected = new List<int>();
        // Seeded with the size of the range, so a failing case repeats with the same draws.
        var rng = new Random(count);
        for (var cycle = 0; cycle < 2; cycle++)
        {
            var left = Enumerable.Range(pStart, count).ToList();
            while (left.Count > 0)
            {
                // A position among the integers left, not a value. From 10 to 13, a draw of 2
                // gives 12 and leaves 10, 11, 13; a second draw of 2 then gives 13.
                var j = rng.Next(left.Count);
                draws.Add(j);
                expected.Add(left[j]);
                left.RemoveAt(j);
            }
        }
        // One draw more for the pick made just before the reset. On a full bag the last position
        // is pEnd, so that pick takes pEnd out.
        draws.Add(count - 1);
        using var host = new HeadlessHost { Random = new ScriptedRandom([.. draws]) };
        var n = new NumberChoose();
        n.SetData(pStart, pEnd);
        var got = new List<int>();
        for (var i = 0; i < expected.Count; i++) got.Add(n.CirclePick());
        Assert.Equal(expected, got);
        // A reset mid-cycle refills the whole range.
        n.CirclePick();
        n.ResetPickedData();
        // The first script is used up by now. The same last position must give pEnd again, which
        // works only if the reset has put it back.
        host.Random = new ScriptedRandom(count - 1);
        Assert.Equal(pEnd, n.CirclePick());
    }
}
