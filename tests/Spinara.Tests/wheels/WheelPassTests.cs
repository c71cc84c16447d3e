using Spinara.Host.Headless;
using Velbo.Game;

namespace Spinara.Tests.Wheels;

/// <summary>The lucky wheel's rules after the pointer stops, on a hand-made turn: what the pass panel gets and
/// credits, when a decline forfeits, and the multiplier a video's roll gives.</summary>
public sealed class WheelPassTests : IDisposable
{
    const int kCash = GConst.kTokenId;
    const int kCoins = GConst.kCoinId;
    const int kSlot = 7;

    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>A turn whose landing slot holds the given prize; every other slot holds 999 coins.</summary>
    static void Land(int pType, int pAmount, bool pLocked)
    {
        var slots = new WheelRewardData[WheelController.kSlotCount];
        for (var i = 0; i < slots.Length; i++) slots[i] = new WheelRewardData { id = i, rewardType = kCoins, amount = 999 };
        slots[kSlot] = new WheelRewardData { id = kSlot, rewardType = pType, amount = pAmount, isLock = pLocked };
        WheelController.rewardData = slots;
        WheelController.hitIndex = kSlot;
    }

    [Theory]
    [InlineData(kCash, 250, false, 1, kCash, 250, 250, PlayerAssetType.Dollar)]
    [InlineData(kCash, 250, false, 5, kCash, 1250, 250, PlayerAssetType.Dollar)]
    [InlineData(kCoins, 200, false, 10, kCoins, 2000, 200, PlayerAssetType.Coin)]
    // Any other prize type is paid as coins.
    [InlineData(3005, 70, false, 2, 3005, 140, 70, PlayerAssetType.Coin)]
    // No prize, and a locked cash slot whose amount is only a placeholder: nothing to hand over.
    [InlineData(0, 0, false, 3, 0, 0, 0, PlayerAssetType.Coin)]
    [InlineData(kCash, 480, true, 2, 0, 0, 0, PlayerAssetType.Coin)]
    public void The_pass_panel_gets_the_landing_prize_times_the_multiplier_and_credits_cash_for_cash_coins_otherwise(
        int pType, int pAmount, bool pLocked, int pMultiplier, int pPassType, int pObtain, int pResult, PlayerAssetType pAsset)
    {
        Land(pType, pAmount, pLocked);

        var pass = WheelController.HandOver(pMultiplier);

        Assert.Equal(new WheelPass(pPassType, pObtain, pResult), pass);
        Assert.Equal(pPassType != 0, pass.HasPrize);
        Assert.Equal(pass.HasPrize, WheelController.HasPrize());
        Assert.Equal(new RewardCredit(pAsset, pObtain), pass.Credit);
        // What the pass panel reads when it shows and when it is left.
        Assert.Equal((pPassType, pObtain, pResult),
            (GameRuntimeData.wheelPassType, GameRuntimeData.wheelObtain, GameRuntimeData.wheelResult));
        Assert.Equal(pass.Credit, WheelController.PassCredit(GameRuntimeData.wheelPassType, GameRuntimeData.wheelObtain));
    }

    [Theory]
    [InlineData(WheelController.kNoRewardIndex, true)]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(15, false)]
    public void Declining_forfeits_the_prize_only_on_slot_4(int pHit, bool pForfeits)
    {
        WheelController.hitIndex = pHit;
        Assert.Equal(pForfeits, WheelController.DeclineForfeits());
    }

    [Theory]
    // A drawn x5 sits at strip position 3; before any draw the wheel shows x1 at position 2.
    [InlineData(false, 5, 3, 5, 3)]
    [InlineData(true, 5, 3, 1, WheelController.kOneShowIndex)]
    public void A_finished_roll_multiplies_by_the_drawn_multiplier_and_targets_its_cell(
        bool pReset, int pDrawn, int pDrawnIndex, int pTaken, int pTarget)
    {
        WheelController.multipleCount = pDrawn;
        WheelController.multipleShowIndex = pDrawnIndex;
        WheelController.targetShowIndex = 0;
        if (pReset) WheelController.ResetMultiplier();

        Assert.Equal(pTaken, WheelController.TakeMultiplier());
        Assert.Equal(pTarget, WheelController.targetShowIndex);
    }
}
