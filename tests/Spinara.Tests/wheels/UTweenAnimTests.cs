/*
 * Checks that a reward's icons fly at once while its label and its credit wait for a timer. Each
 * test opens a slots level through the fixture, calls the static play methods, and steps game time
 * to just before and just after the timer fires. Wallet, label count and icon burst are compared
 * at both points.
 */
using System.Globalization;
using Spinara.Tests.Game.Slots;
using Velbo.Game;

namespace Spinara.Tests.Wheels;

/// <summary>The reward credit: a game-seconds timer, then the rising label and the wallet.</summary>
public sealed class UTweenAnimTests : IDisposable
{
    readonly SlotsFixture mFix = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the change and Dispose can put it back.
    /// </summary>
    readonly CultureInfo mCulture = CultureInfo.CurrentCulture;

    public UTweenAnimTests()
    {
        // Label texts are compared literally; a culture with a decimal comma could turn "+12.34"
        // into "+12,34".
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        mFix.Open(GConst.kGKId2);
    }

    public void Dispose()
    {
        mFix.Dispose();
        CultureInfo.CurrentCulture = mCulture;
    }

    /// <summary>
    /// Cash amounts are in cents, so 1234 is shown as "+12.34"; coins are shown as they are. A null
    /// label means that nothing may appear.
    /// </summary>
    public static TheoryData<bool, int, string?, int, int> Rewards => new()
    {
        // cash?, amount, label, coins after, cents after
        { true, 1234, "+12.34", 0, 1234 },
        { true, 0, null, 0, 0 },
        { false, 300, "+300", 300, 0 },
        // Coins of nothing too, as cash of nothing: no burst, no "+0".
        { false, 0, null, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_reward_is_credited_with_its_label_when_the_timer_fires(bool pCash, int pAmount, string? pLabel,
        int pCoins, int pCents)
    {
        var anim = UTweenAnim.monoObj!;
        Assert.NotNull(anim);
        if (pCash) UTweenAnim.PlaySlotDollar(null, pAmount);
        else UTweenAnim.PlaySlotCoin(null, pAmount);
        // The icons fly at once; cash of nothing shows nothing at all.
        Assert.False(anim.coinFlyAnim.IsPlaying && pCash);
        Assert.Equal(pLabel != null, (pCash ? anim.dollarFlyAnim : anim.coinFlyAnim).IsPlaying);
        // The timer fires between 1.2 s and 1.4 s: nothing is credited at the first point,
        // everything at the second.
        mFix.host.RunSeconds(1.2);
        Assert.Equal(0, PlayerData.asset.coin + PlayerData.asset.dollar);
        Assert.Equal(0, anim.LabelCount);
        mFix.host.RunSeconds(0.2);
        Assert.Equal(pCoins, PlayerData.asset.coin);
        Assert.Equal(pCents, PlayerData.asset.dollar);
        if (pLabel == null)
        {
            Assert.Equal(0, anim.LabelCount);
            return;
        }
        Assert.Equal(1, anim.LabelCount);
        Assert.NotNull(mFix.host.FindText(pLabel));
        // The label rises and fades, then goes back to the pool.
        mFix.host.RunSeconds(1.5);
        Assert.Null(mFix.host.FindText(pLabel));
    }

    /// <summary>
    /// A burst that is already running ignores further starts, so five calls share one flight and
    /// one onOver. Credits and labels are not merged: 10 + 20 + 30 + 40 + 50 gives 150 coins and
    /// five labels.
    /// </summary>
    [Fact]
    public void Five_rewards_in_one_frame_make_one_burst_five_labels_and_five_credits()
    {
        var anim = UTweenAnim.monoObj!;
        var fly = anim.coinFlyAnim;
        var add = anim.coinAddAnim;
        for (var i = 1; i <= 5; i++) UTweenAnim.PlaySlotCoin(null, i * 10);
        Assert.True(fly.IsPlaying);
        var over = 0;
        fly.onOver = () => over++;
        mFix.host.RunSeconds(1.2);
        Assert.Equal(0, PlayerData.asset.coin);

        var starts = new List<int>();
        var seen = new HashSet<Spinara.Host.TextView>();
        // Five starts 11 frames apart span 44 frames, which leaves part of the 60 for the timer to
        // fire.
        for (var frame = 0; frame < 60; frame++)
        {
            mFix.host.RunFrame(SlotsFixture.kStepSeconds);
            foreach (var label in add.mRunning)
                if (seen.Add(label)) starts.Add(frame);
        }
        Assert.Equal(150, PlayerData.asset.coin);
        Assert.Equal(1, over);
        Assert.Equal(5, starts.Count);
        for (var i = 1; i < starts.Count; i++) Assert.Equal(11, starts[i] - starts[i - 1]);
        Assert.Equal(5, anim.LabelCount);
    }
}
