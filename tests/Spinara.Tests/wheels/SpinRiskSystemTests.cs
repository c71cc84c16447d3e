/*
 * Tests the lucky wheel by scripting the random numbers it will draw. A test queues values in the
 * exact order the code asks for them: first the fill (a ratio per cash slot, plus a placeholder if
 * it is locked), then 16 shuffle picks, the landing draw and, if needed, a replacement pick.
 * Remaining being 0 at the end proves that no draw was skipped. SpinRiskSystem keeps the filled
 * table in static state, so GetWheelRewardAmount runs before RandomWheelIndex wherever locks
 * matter, and WheelController.GenWheelReward runs the whole sequence.
 */
using System.Globalization;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.Framework.Persist;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Wheels;

/// <summary>
/// The lucky wheel's turn on scripted draws: the slot fill, the landing draw with its replacement of locked
/// slots, the multiplier draw and the by-name lookup, and the controller's labels and angles built on them.
/// </summary>
public sealed class SpinRiskSystemTests : IDisposable
{
    // Slot 0 is the only cash slot, slot 7 the only one without a prize; every other slot pays coins.
    static readonly int[] kTypes = [3001, 3002, 3002, 3002, 3002, 3002, 3002, 0, 3002, 3002, 3002, 3002, 3002, 3002, 3002, 3002];
    /// <summary>
    /// Lines up with kTypes by slot. The cash slot has 0 because its amount is computed from the
    /// balance.
    /// </summary>
    static readonly int[] kCounts = [0, 100, 200, 300, 400, 500, 600, 0, 800, 900, 1000, 1100, 1200, 1300, 1400, 1500];
    /// <summary>
    /// The weights add up to 132 and draws count from 1: slot 0 owns 1 to 6, slot 8 owns 69 and 70,
    /// and slot 15 owns 125 to 132.
    /// </summary>
    static readonly int[] kWeights = [6, 6, 12, 6, 12, 6, 12, 8, 2, 6, 12, 6, 12, 6, 12, 8];

    readonly HeadlessHost mHost = new();
    /// <summary>
    /// Hands out the queued values in order, so an extra or missing draw in the code shifts
    /// everything after it.
    /// </summary>
    readonly ScriptedRandom mRandom = new();
    readonly CultureInfo mCulture = CultureInfo.CurrentCulture;

    public SpinRiskSystemTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // The save settings must be in place before PlayerData is first touched at the end of this
        // constructor.
        SaveCrypto.Configure(SaverTests.kTestOptions);
        mHost.Random = mRandom;
        ConfigFixture.Install(t =>
        {
            // Ceiling 3000 cents until 5 levels are finished, 20000 after.
            var c = t["config"]!.AsObject();
            c["dollarRiskLevelCount"] = ConfigFixture.Ints(5, 99999);
            c["dollarRiskCount"] = ConfigFixture.Ints(3000, 20000);
            c["dollarRiskRate"] = ConfigFixture.Ints(5, 5);
            var l = t["luckywheel"]!.AsObject();
            l["rewardType"] = ConfigFixture.Ints(kTypes);
            l["rewardCount"] = ConfigFixture.Ints(kCounts);
            l["weight"] = ConfigFixture.Ints(kWeights);
        });
        // Reading the property creates the player data now, with the host and config ready, so
        // that tests can assign balances directly.
        _ = PlayerData.instance;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = mCulture;
        mHost.Dispose();
    }

    /// <summary>
    /// The live config object, not a copy: changes made through it are what the wheel reads. The
    /// constructor installs a fresh config for each test.
    /// </summary>
    static LuckywheelData Lucky => ConfigHelper.all.luckywheel;

    /// <summary>
    /// Turns a slot into a cash slot, which is marked by kTokenId despite the name; coins use
    /// kCoinId. The bounds are shares in thousandths of the gap between balance and ceiling.
    /// </summary>
    static void SetCash(int pSlot, int pLow, int pHigh)
    {
        Lucky.rewardType[pSlot] = GConst.kTokenId;
        Lucky.rewardRatio0[pSlot] = pLow;
        Lucky.rewardRatio1[pSlot] = pHigh;
    }

    /// <summary>Picks that keep the shuffled order equal to the configured order.</summary>
    void IdentityShuffle(int pCount)
    {
        // A pick counts from the front of what is left to place, so 0 keeps the next item where it
        // is. One value is needed per item.
        for (var i = 0; i < pCount; i++) mRandom.Enqueue(0);
    }

    /// <summary>The weighted draw that lands on position <paramref name="pAt"/> of <paramref name="pWeights"/>.</summary>
    static int WeightDraw(IReadOnlyList<int> pWeights, int pAt)
    {
        // Draws count from 1, so the sum of the weights before pAt, plus 1, is the lowest draw
        // that lands there. For slot 2 that is 6 + 6 + 1 = 13.
        var before = 0;
        for (var i = 0; i < pAt; i++) before += pWeights[i];
        return before + 1;
    }

    public static TheoryData<int, int, int, int, double[], int, bool> Fills => new()
    {
        // finished levels, balance, ratio bounds, draws (the ratio, even with equal bounds, then the placeholder), amount, locked
        { 0, 2750, 1000, 1000, [1000], 250, false },
        { 0, 2750, 500, 500, [500], 125, false },
        { 0, 0, 5, 20, [10], 30, false },
        { 0, 2999, 5, 20, [20, 123], 123, true },  // 0.02 of a cent: no whole cent left
        { 0, 3000, 5, 20, [5, 50], 50, true },     // at the ceiling
        { 0, 3500, 5, 20, [7, 499], 499, true },   // above the ceiling
        { 6, 9949, 1000, 1000, [1000], 10051, false }, // the last balance that is not full
        { 6, 9950, 1000, 1000, [1000, 321], 321, true }, // full: locked whatever the share
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void A_cash_slot_pays_its_share_of_the_gap_or_is_locked_with_a_placeholder(int pFinished, int pBalance,
        int pLow, int pHigh, double[] pDraws, int pAmount, bool pLocked)
    {
        // Picks the ceiling: 0 finished levels give 3000 cents, 6 give 20000. With 2750 cents the
        // gap is 250, and a ratio of 500 thousandths pays 125.
        PlayerData.game.totalFinishGk = pFinished;
        PlayerData.asset.dollar = pBalance;
        SetCash(0, pLow, pHigh);
        mRandom.Enqueue(pDraws);

        var table = SpinRiskSystem.GetWheelRewardAmount();

        // An unlocked slot uses one draw and a locked one two, so an empty queue also confirms
        // which path was taken.
        Assert.Equal(0, mRandom.Remaining);
        Assert.Equal(pAmount, table[0].amount);
        Assert.Equal(pLocked, table[0].isLock);
        Assert.Equal(GConst.kTokenId, table[0].rewardType);
    }

    [Fact]
    public void The_fill_covers_all_16_slots_in_place_with_coins_ids_and_no_prize()
    {
        PlayerData.asset.dollar = 0;
        // With its cash slot turned into coins the wheel has nothing to draw, which the empty
        // queue confirms at the end.
        Lucky.rewardType[0] = GConst.kCoinId;
        Lucky.rewardCount[0] = 50;

        var first = SpinRiskSystem.GetWheelRewardAmount();
        // Set by hand to prove that a refill clears old locks. The array is reused, so a reference
        // kept from an earlier fill shows the new values.
        first[3].isLock = true;
        var second = SpinRiskSystem.GetWheelRewardAmount();

        Assert.Same(first, second);
        Assert.Equal(16, second.Length);
        for (var i = 0; i < 16; i++)
        {
            Assert.Equal(Lucky.id[i], second[i].id);
            Assert.Equal(i == 7 ? 0 : GConst.kCoinId, second[i].rewardType);
            Assert.Equal(i == 0 ? 50 : kCounts[i], second[i].amount);
            Assert.False(second[i].isLock);
        }
        Assert.Equal(0, mRandom.Remaining);
    }

    [Fact]
    public void Cash_slots_draw_in_slot_order_each_ratio_before_its_placeholder()
    {
        // Leaves a gap of 10 cents under the ceiling of 3000, so small ratios round down to
        // nothing while 500 still pays 5.
        PlayerData.asset.dollar = 2990;
        SetCash(0, 1, 3);
        SetCash(5, 100, 900);
        SetCash(9, 1, 2);
        // Slot 0: 3 per mille of 10 cents is 0, locked (placeholder 77); slot 5: 500 gives 5; slot 9: 2 gives 0, locked (60).
        mRandom.Enqueue(3, 77, 500, 2, 60);

        var table = SpinRiskSystem.GetWheelRewardAmount();

        Assert.Equal(0, mRandom.Remaining);
        Assert.Equal((77, true), (table[0].amount, table[0].isLock));
        Assert.Equal((5, false), (table[5].amount, table[5].isLock));
        Assert.Equal((60, true), (table[9].amount, table[9].isLock));
    }

    public static TheoryData<int> Slots => [0, 2, 7, 8, 15];

    [Theory]
    [MemberData(nameof(Slots))]
    public void The_pointer_stops_on_the_drawn_slot_when_it_is_not_locked(int pSlot)
    {
        PlayerData.asset.dollar = 0;
        // The ratio for slot 0: 10 thousandths of 3000 is 30 cents, so the slot is not locked and
        // no placeholder is drawn.
        mRandom.Enqueue(10);
        SpinRiskSystem.GetWheelRewardAmount();
        IdentityShuffle(16);
        mRandom.Enqueue(WeightDraw(kWeights, pSlot));

        Assert.Equal(pSlot, SpinRiskSystem.RandomWheelIndex());
        Assert.False(SpinRiskSystem.lastHitLocked);
        Assert.Equal(0, mRandom.Remaining);
    }

    [Fact]
    public void The_draw_runs_over_the_shuffled_order_and_maps_the_id_back_to_its_slot()
    {
        // The first pick takes position 15 to the front; a draw of 1..8 then lands on it.
        PlayerData.asset.dollar = 0;
        mRandom.Enqueue(10);
        SpinRiskSystem.GetWheelRewardAmount();
        // One pick of 15 and 15 picks of 0 make up the 16 that the shuffle takes.
        mRandom.Enqueue(15);
        IdentityShuffle(15);
        mRandom.Enqueue(8);

        Assert.Equal(15, SpinRiskSystem.RandomWheelIndex());
        // The two lists hold the weights and the ids in the same shuffled order, which is how a
        // drawn position leads back to an id.
        Assert.Equal(kWeights[15], SpinRiskSystem.tempList1[0]);
        Assert.Equal(Lucky.id[15], SpinRiskSystem.tempList2[0]);
    }

    [Fact]
    public void A_duplicated_id_resolves_to_its_first_slot()
    {
        // The draw lands on position 9, but the id found there is searched for from slot 0
        // upwards, so slot 3 answers.
        Lucky.id[9] = Lucky.id[3];
        PlayerData.asset.dollar = 0;
        mRandom.Enqueue(10);
        SpinRiskSystem.GetWheelRewardAmount();
        IdentityShuffle(16);
        mRandom.Enqueue(WeightDraw(kWeights, 9));

        Assert.Equal(3, SpinRiskSystem.RandomWheelIndex());
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 10)]
    [InlineData(5, 14)]
    public void A_locked_outcome_moves_to_one_of_the_replacement_slots(int pPick, int pSlot)
    {
        // Above the ceiling of 3000, so slot 0 is locked: 10 is its ratio and 100 its placeholder.
        PlayerData.asset.dollar = 9950;
        mRandom.Enqueue(10, 100);
        SpinRiskSystem.GetWheelRewardAmount();
        Assert.True(SpinRiskSystem.wheelReward![0].isLock);
        IdentityShuffle(16);
        // The landing draw hits the locked slot 0, which costs one more draw to choose among 2, 4,
        // 6, 10, 12 and 14. Pick 3 is slot 10.
        mRandom.Enqueue(WeightDraw(kWeights, 0), pPick);

        Assert.Equal(pSlot, SpinRiskSystem.RandomWheelIndex());
        // Still reports the lock although the returned slot is a different, unlocked one.
        Assert.True(SpinRiskSystem.lastHitLocked);
        Assert.Equal(0, mRandom.Remaining);
    }

    [Fact]
    public void Locked_replacement_slots_are_passed_over_and_with_all_locked_a_slot_without_cash_is_taken()
    {
        // A configuration the check would refuse: cash on replacement slots 2 and 4.
        PlayerData.asset.dollar = 9950;
        SetCash(2, 5, 5);
        SetCash(4, 5, 5);
        // Two values for each of the cash slots 0, 2 and 4, in slot order: ratio, then
        // placeholder.
        mRandom.Enqueue(10, 100, 5, 101, 5, 102);
        SpinRiskSystem.GetWheelRewardAmount();
        IdentityShuffle(16);
        // The unlocked replacements are 6, 10, 12 and 14; pick 0 is slot 6.
        mRandom.Enqueue(WeightDraw(kWeights, 0), 0);
        Assert.Equal(6, SpinRiskSystem.RandomWheelIndex());

        foreach (var slot in SpinRiskSystem.coinIndex) SetCash(slot, 5, 5);
        // Seven cash slots are now locked, slot 0 and the six replacements, so fourteen values are
        // needed.
        mRandom.Enqueue(10, 100, 5, 101, 5, 102, 5, 103, 5, 104, 5, 105, 5, 106);
        SpinRiskSystem.GetWheelRewardAmount();
        IdentityShuffle(16);
        // Every replacement is locked: the slots without cash are 1, 3, 5, 7, 8, 9, 11, 13 and 15; pick 3 is slot 7.
        mRandom.Enqueue(WeightDraw(kWeights, 4), 3);
        var hit = SpinRiskSystem.RandomWheelIndex();

        Assert.Equal(7, hit);
        Assert.False(SpinRiskSystem.wheelReward![hit].isLock);
        Assert.Equal(0, mRandom.Remaining);
    }

    [Fact]
    public void Without_landing_weights_the_pointer_stops_on_slot_8_without_a_draw()
    {
        // A missing list skips the shuffle as well, so nothing may be queued.
        Lucky.weight = null!;
        Assert.Equal(8, SpinRiskSystem.RandomWheelIndex());
        Assert.Equal(0, mRandom.Remaining);
    }

    [Fact]
    public void With_every_weight_zero_the_first_of_the_shuffled_order_wins()
    {
        for (var i = 0; i < Lucky.weight.Count; i++) Lucky.weight[i] = 0;
        PlayerData.asset.dollar = 0;
        mRandom.Enqueue(10);
        SpinRiskSystem.GetWheelRewardAmount();
        // Slot 5 goes to the front of the shuffled order. No landing value is queued, because a
        // total weight of 0 leaves nothing to draw from.
        mRandom.Enqueue(5);
        IdentityShuffle(15);

        Assert.Equal(5, SpinRiskSystem.RandomWheelIndex());
        Assert.Equal(0, mRandom.Remaining);
    }

    /// <summary>
    /// Position in the list and the multiplier found there. For position 4 the draw is 35 + 35 + 18
    /// + 9 + 1 = 98, the first that gives x10.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(4, 10)]
    public void The_multiplier_is_drawn_by_its_weights(int pAt, int pMultiplier)
    {
        Lucky.multiCount = [1, 2, 3, 5, 10];
        Lucky.multiWeight = [35, 35, 18, 9, 3];
        IdentityShuffle(5);
        mRandom.Enqueue(WeightDraw(Lucky.multiWeight, pAt));

        Assert.Equal(pMultiplier, SpinRiskSystem.GetMutiCount());
        Assert.Equal(0, mRandom.Remaining);
    }

    [Fact]
    public void Without_multiplier_weights_the_multiplier_is_1()
    {
        // Falls back to a factor that leaves the prize as it is, again without a draw.
        Lucky.multiWeight = null!;
        Assert.Equal(1, SpinRiskSystem.GetMutiCount());
        Assert.Equal(0, mRandom.Remaining);
    }

    [Fact]
    public void Lookups_by_position_and_by_name()
    {
        Lucky.multiCount = [1, 2, 3, 5, 10];
        // 5 stands at index 3 of the list; 4 is absent and gives index 0, the same as the first
        // entry.
        Assert.Equal(3, SpinRiskSystem.GetMutiIndex(5));
        Assert.Equal(0, SpinRiskSystem.GetMutiIndex(4));

        var thresholds = new List<int> { 5, 15, 40 };
        // 6 is past 5 but not past 15, hence index 1. A value beyond the last threshold falls back
        // to 0, not to the last index.
        Assert.Equal(1, SpinRiskSystem.GetRange(6, ref thresholds));
        Assert.Equal(0, SpinRiskSystem.GetRange(99, ref thresholds));

        // An index of -1 looks up the bare name, and 0 appends the digit to find weight0. The list
        // itself is returned, and a name that does not exist gives null instead of throwing.
        Assert.Same(Lucky.weight, SpinRiskSystem.GetWeight(Lucky, -1, "weight"));
        Assert.Same(ConfigHelper.all.wheel.weight0, SpinRiskSystem.GetWeight(ConfigHelper.all.wheel, 0, "weight"));
        Assert.Null(SpinRiskSystem.GetWeight(Lucky, 0, "weight"));
        Assert.Null(SpinRiskSystem.GetWeight(Lucky, -1, "noSuchList"));
        Assert.Null(SpinRiskSystem.GetWeight("not a record", -1, "weight"));
    }

    [Fact]
    public void The_controller_labels_the_slots_and_turns_to_the_drawn_one()
    {
        PlayerData.asset.dollar = 0;
        SetCash(0, 10, 10);
        Lucky.multiCount = [1, 2, 3, 5, 10];
        Lucky.multiWeight = [35, 35, 18, 9, 3];
        // Queued in the order GenWheelReward draws: slot 0's ratio, the landing shuffle and draw,
        // then the multiplier shuffle and draw.
        mRandom.Enqueue(10);
        IdentityShuffle(16);
        mRandom.Enqueue(WeightDraw(kWeights, 15));
        IdentityShuffle(5);
        mRandom.Enqueue(WeightDraw(Lucky.multiWeight, 2));

        WheelController.GenWheelReward();

        Assert.Equal(0, mRandom.Remaining);
        Assert.Same(SpinRiskSystem.wheelReward, WheelController.rewardData);
        Assert.Equal(15, WheelController.hitIndex);
        Assert.Equal(3, WheelController.multipleCount);
        Assert.Equal(4, WheelController.multipleShowIndex);
        Assert.Equal(2, WheelController.targetShowIndex);
        // 10 thousandths of the 3000 cent gap is 30 cents, shown in dollars.
        Assert.Equal("0.30", WheelController.rewardList[0]);
        Assert.Equal("1,000", WheelController.rewardList[10]);
        Assert.Equal("GOOD\nLUCK", WheelController.rewardList[7]);
        // Three full turns back plus 22.5 degrees per slot: -1080 + 15 * 22.5 = -742.5. Slot 0
        // therefore gives exactly -1080.
        Assert.Equal(-742.5f, WheelController.GetDestDegree());
        // The slot's own amount, without the multiplier of 3 that was drawn.
        Assert.Equal(1500, WheelController.GetRewardAmount());
        Assert.Equal(GConst.kCoinId, WheelController.GetRewardType());
        WheelController.hitIndex = 0;
        Assert.Equal(-1080f, WheelController.GetDestDegree());
    }

    /// <summary>
    /// The strip has its own order, x2, x10, x1, x5, x3, which differs from the order of
    /// multiCount.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(10, 1)]
    [InlineData(1, 2)]
    [InlineData(5, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 2)] // not on the strip: x1's place
    public void The_strip_position_of_a_multiplier(int pMultiplier, int pIndex)
    {
        WheelController.multipleCount = pMultiplier;
        Assert.Equal(pIndex, WheelController.GenShowIndex());
    }

    [Fact]
    public void A_locked_landing_slot_pays_nothing()
    {
        PlayerData.asset.dollar = 9950;
        // The placeholder of 250 is there to be shown on the wheel; landing on the locked slot
        // must not pay it, and the reward type reads 0 too.
        mRandom.Enqueue(10, 250);
        WheelController.rewardData = SpinRiskSystem.GetWheelRewardAmount();
        WheelController.hitIndex = 0;

        Assert.True(WheelController.rewardData[0].isLock);
        Assert.Equal(0, WheelController.GetRewardAmount());
        Assert.Equal(0, WheelController.GetRewardType());
    }
}
