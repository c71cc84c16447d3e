/*
 * Checks the rules that decide whether slots pay cash, how much they pay, when a jackpot is
 * allowed and what the prize wheel gives. The constructor installs a small config with easy
 * numbers and replaces the host's random source with a scripted queue. Each test sets the player's
 * counters or balance, queues the exact draws and calls RiskSystem. Where a test checks that the
 * queue is empty, it also fixes how many numbers the code takes.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.Framework.Persist;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Game.RiskSystemTests;

public sealed class RiskSystemTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    /// <summary>
    /// Hands out the queued numbers in order, so a test can hit the last paying draw and the first
    /// failing one.
    /// </summary>
    readonly ScriptedRandom mRandom = new();

    public RiskSystemTests()
    {
        SaveCrypto.Configure(SaverTests.kTestOptions);
        mHost.Random = mRandom;
        // Runs for every test case, so tests that later set config lists to null or shorten them
        // do not affect the others.
        ConfigFixture.Install(t =>
        {
            var c = t["config"]!.AsObject();
            // Three bands by levels finished: up to 10, up to 30 and up to 60. The next two lists
            // give each band its cash ceiling and its rate of withholding in percent.
            c["dollarRiskLevelCount"] = ConfigFixture.Ints(10, 30, 60);
            c["dollarRiskCount"] = ConfigFixture.Ints(3000, 6000, 9000);
            c["dollarRiskRate"] = ConfigFixture.Ints(0, 30, 100);
            var s = t["slot"]!.AsObject();
            s["rewardRatio0"] = ConfigFixture.Ints(100);
            s["rewardRatio1"] = ConfigFixture.Ints(100);
            var l = t["level"]!.AsObject();
            // Thresholds fall from band to band, and the rates below are per 10000. All twelve
            // entries of a rate list are equal, so the result does not depend on which one is
            // picked.
            l["jpRiskDollarCount"] = ConfigFixture.Ints(9000, 5000, 2000);
            l["jpRiskRate0"] = ConfigFixture.Ints(10000, 10000, 10000, 10000, 10000, 10000, 10000, 10000, 10000, 10000, 10000, 10000);
            l["jpRiskRate1"] = ConfigFixture.Ints(2500, 2500, 2500, 2500, 2500, 2500, 2500, 2500, 2500, 2500, 2500, 2500);
            l["jpRiskRate2"] = ConfigFixture.Ints(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
            var w = t["wheel"]!.AsObject();
            // Up to 3 wheel spins belong to band 0 and up to 8 to band 1; a higher count falls
            // back to band 0.
            w["usedTime"] = ConfigFixture.Ints(3, 8);
            w["countLimit0"] = ConfigFixture.Ints(2, 2, 2, 2, 2, 2, 99, 99);
            w["ownCount0"] = ConfigFixture.Ints(1, 1, 1, 1, 1, 1);
            w["ownCount1"] = ConfigFixture.Ints(3, 3, 3, 3, 3, 3);
            w["ownCount2"] = ConfigFixture.Ints(6, 6, 6, 6, 6, 6);
        });
        GameRuntimeData.curGKId = 1001;
        // Loads the record once the key and the config are in place, so tests can set its fields
        // directly.
        _ = PlayerData.instance;
    }

    public void Dispose() => mHost.Dispose();

    [Theory]
    [InlineData(0, 3000)]
    [InlineData(10, 3000)]
    [InlineData(11, 6000)]
    [InlineData(60, 9000)]
    [InlineData(100, 3000)] // past every band: band 0, not the last
    public void The_ceiling_follows_the_levels_finished_ever(int pFinished, int pCeiling)
    {
        PlayerData.game.totalFinishGk = pFinished;
        Assert.Equal(pCeiling, RiskSystem.GetRiskDollar());
    }

    /// <summary>
    /// With a rate of 30, draws up to 100 - 30 = 70 return the ceiling and 71 returns -1. A draw is
    /// taken even at rate 0, as the empty queue shows.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 3000)]    // rate 0: never withheld
    [InlineData(20, 70, 6000)]    // rate 30: r 70 is the last that pays
    [InlineData(20, 71, -1)]
    [InlineData(40, 1, -1)]       // rate 100: always withheld
    public void Cash_is_withheld_with_the_band_rate(int pFinished, int pDraw, int pResult)
    {
        PlayerData.game.totalFinishGk = pFinished;
        mRandom.Enqueue(pDraw);
        Assert.Equal(pResult, RiskSystem.IsSlotsHit());
        Assert.Equal(0, mRandom.Remaining);
    }

    [Theory]
    [InlineData(9800, false)]
    [InlineData(9799, true)]
    public void Above_9799_cents_no_cash_and_no_jackpot_without_drawing(int pBalance, bool pDraws)
    {
        PlayerData.asset.dollar = pBalance;
        // One number for each of the two calls. At 9800 none is queued, because both must answer
        // without drawing.
        if (pDraws) mRandom.Enqueue(1, 1);
        var cash = RiskSystem.IsSlotsHit();
        var jp = RiskSystem.isJpHit();
        Assert.Equal(0, mRandom.Remaining);
        if (!pDraws) Assert.Equal((-1, false), (cash, jp));
    }

    /// <summary>
    /// For type 2 the draw itself is the per mille share: a ceiling of 7000 less 5607 leaves 1393,
    /// and 7 per mille of that is 9.751, paid as 9.
    /// </summary>
    [Theory]
    [InlineData(5000, 4000, 1, 100, 100)]  // 100 per mille of 1000
    [InlineData(3000, 4000, 2, 10, 1)]      // above the ceiling: 1 cent
    [InlineData(5000, 0, 2, 1, 5)]
    [InlineData(5000, 0, 2, 10, 50)]
    [InlineData(5000, 3610, 2, 1, 1)]       // 1.39 truncates to 1
    [InlineData(9000, 0, 3, 0, 1)]          // other types: nothing but the 1-cent floor
    [InlineData(7000, 5607, 2, 7, 9)]       // 9.751 truncates toward zero
    public void Cash_is_a_truncated_per_mille_share_of_the_gap_and_at_least_one_cent(int pCeiling, int pBalance, int pType, int pDraw, int pPaid)
    {
        PlayerData.asset.dollar = pBalance;
        mRandom.Enqueue(pDraw);
        Assert.Equal(pPaid, RiskSystem.GetDollar(pCeiling, pType));
        // One number is drawn in each case, even where the 1-cent floor decides the result.
        Assert.Equal(0, mRandom.Remaining);
    }

    [Theory]
    [InlineData(1000, 10000, true)]   // band 2, rate 0: always paid
    [InlineData(4000, 7500, true)]    // band 1, rate 2500: 7500 of 10000 pay
    [InlineData(4000, 7501, false)]
    [InlineData(6000, 1, false)]      // band 0, rate 10000: never paid
    [InlineData(9500, 1, false)]      // no threshold reaches the balance: band 0
    public void Jackpots_use_the_last_band_whose_threshold_reaches_the_balance(int pBalance, int pDraw, bool pPaid)
    {
        // 4000 is within 9000 and 5000 but not 2000, so band 1 applies; its rate of 2500 lets
        // draws up to 10000 - 2500 = 7500 pay.
        PlayerData.asset.dollar = pBalance;
        mRandom.Enqueue(pDraw);
        Assert.Equal(pPaid, RiskSystem.isJpHit());
    }

    [Fact]
    public void A_spin_wheel_prize_is_given_until_its_band_limit_then_cash_or_coins()
    {
        // Band 0 weights are [30, 26, 22, 18, 14, 10, 15, 40]: draw 1 lands on 2001.
        mRandom.Enqueue(1);
        Assert.Equal(2001, RiskSystem.RandomSpinId());
        // Two pieces reach the limit of 2 for this prize. The first draw below still lands on
        // 2001, and the second then picks the substitute: 1 gives 2007, 100 gives 2008.
        PlayerData.game.GetSpinWithCreate(2001).count = 2;
        mRandom.Enqueue(1, 1);
        Assert.Equal(2007, RiskSystem.RandomSpinId());
        mRandom.Enqueue(1, 100);
        Assert.Equal(2008, RiskSystem.RandomSpinId());
    }

    [Fact]
    public void A_spin_count_past_every_band_uses_band_0_and_a_missing_band_list_gives_coins()
    {
        PlayerData.game.spinCount = 50;
        mRandom.Enqueue(1);
        Assert.Equal(2001, RiskSystem.RandomSpinId());

        ConfigHelper.sConfig.wheel.weight1 = null!;
        // Five spins are past 3 but within 8, so band 1 is chosen and its weight list is the
        // missing one. No draw is queued: the answer is 2008, and the error names the list.
        PlayerData.game.spinCount = 5;
        Assert.Equal(2008, RiskSystem.RandomSpinId());
        Assert.Contains(mHost.Log.Errors, e => e.Contains("weight1"));
    }

    /// <summary>
    /// The result is the gap to the next step, not the step itself: 4 owned pieces with 6 as the
    /// next step give 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 1)]  // steps [1, 3, 6, 24, …]: the next step above 2 is 3
    [InlineData(4, 2)]
    [InlineData(60, 0)] // past the last step (59)
    public void A_puzzle_win_lifts_the_owned_pieces_to_the_next_step(int pOwned, int pAdded)
    {
        PlayerData.game.GetSpinWithCreate(2003).count = pOwned;
        Assert.Equal(pAdded, RiskSystem.GetSpinCount(2003));
    }

    [Fact]
    public void Own_count_steps_always_hold_12_entries_with_1_for_missing_or_short_lists()
    {
        ConfigHelper.sConfig.wheel.ownCount5 = null!;
        // A list with one entry has none at index 1, where prize 2002 is read, so it counts as 1
        // just like the null list above.
        ConfigHelper.sConfig.wheel.ownCount6 = [7];
        var steps = RiskSystem.GetCountLimitById(2002);
        Assert.Equal(12, steps.Count);
        Assert.Equal([1, 3, 6], steps[..3]);
        Assert.Equal(1, steps[5]);
        Assert.Equal(1, steps[6]);
        // An untouched list supplies its own value at index 1, which shows that a bad list does
        // not shift the steps after it.
        Assert.Equal(ConfigHelper.sConfig.wheel.ownCount11[1], steps[11]);
    }
}
