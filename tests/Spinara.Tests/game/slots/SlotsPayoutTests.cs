using Spinara.Host.Headless;
using Spinara.Tests.Game.Config;
using Velbo.Game;

namespace Spinara.Tests.Game.Slots;

/// <summary>What a spin's outcome pays, on the shipped configuration: symbol coins 500, 300, 100, 150, 200, 250
/// (Item1, Item2, A, J, Q, K), jackpots from 500 cents (level 1001) to 5000 cents (level 1012).</summary>
public sealed class SlotsPayoutTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public SlotsPayoutTests() => ConfigFixture.Install();

    public void Dispose() => mHost.Dispose();

    public static TheoryData<SlotsRewardType, int, int, SlotsPayout> Outcomes => new()
    {
        // The drawn cash only matters for a cash outcome.
        { SlotsRewardType.None, 250, 1001, SlotsPayout.None },
        { SlotsRewardType.Item1, 250, 1001, new SlotsPayout(RewardCredit.Coins(500), false, false) },
        { SlotsRewardType.Item2, 0, 1007, new SlotsPayout(RewardCredit.Coins(300), false, false) },
        { SlotsRewardType.A, 0, 1001, new SlotsPayout(RewardCredit.Coins(100), false, false) },
        { SlotsRewardType.J, 0, 1001, new SlotsPayout(RewardCredit.Coins(150), false, false) },
        { SlotsRewardType.Q, 0, 1001, new SlotsPayout(RewardCredit.Coins(200), false, false) },
        { SlotsRewardType.K, 9999, 1012, new SlotsPayout(RewardCredit.Coins(250), false, false) },
        // The jackpot is the level's own, whatever cash was drawn, and always a big win.
        { SlotsRewardType.Item3, 0, 1001, new SlotsPayout(RewardCredit.Cash(500), true, true) },
        { SlotsRewardType.Item3, 40, 1012, new SlotsPayout(RewardCredit.Cash(5000), true, true) },
        // Cash from one dollar on shows in the big-win panel.
        { SlotsRewardType.Dollar, 1, 1001, new SlotsPayout(RewardCredit.Cash(1), false, false) },
        { SlotsRewardType.Dollar, SlotsController.kBigWinDollar - 1, 1003, new SlotsPayout(RewardCredit.Cash(99), false, false) },
        { SlotsRewardType.Dollar, SlotsController.kBigWinDollar, 1003, new SlotsPayout(RewardCredit.Cash(100), true, false) },
        // Values outside the symbols pay nothing.
        { (SlotsRewardType)1000, 300, 1001, SlotsPayout.None },
        { (SlotsRewardType)1010, 300, 1001, SlotsPayout.None },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Payout_gives_coins_for_symbols_cash_for_cash_and_the_level_jackpot_as_a_big_win(
        SlotsRewardType pResult, int pDrawnCents, int pLevel, SlotsPayout pExpected)
    {
        Assert.Equal(pExpected, SlotsController.Payout(pResult, pDrawnCents, pLevel));
    }

    [Theory]
    [InlineData(PlayerAssetType.Dollar, 1, true)]
    [InlineData(PlayerAssetType.Dollar, 0, false)]
    [InlineData(PlayerAssetType.Dollar, -20, false)]
    [InlineData(PlayerAssetType.Coin, 1, true)]
    [InlineData(PlayerAssetType.Coin, 0, false)]
    [InlineData(PlayerAssetType.Coin, -20, false)]
    [InlineData(PlayerAssetType.None, 500, false)]
    public void The_reward_effect_credits_cash_and_coins_only_above_nothing(PlayerAssetType pAsset, int pAmount, bool pPays)
    {
        Assert.Equal(pPays, new RewardCredit(pAsset, pAmount).Pays);
    }
}
