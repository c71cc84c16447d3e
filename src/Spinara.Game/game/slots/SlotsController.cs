using Spinara.Host;
using Velbo.Kit;

namespace Velbo.Game;

/// <summary>Rules of a slot level: the outcome of a spin, the first guide's script, and the payment.</summary>
public static partial class SlotsController
{
    public static SlotsRewardType hitRewardType = SlotsRewardType.None;
    /// <summary>What the weights (or the first level's script) drew for the last spin, before the risk system
    /// could turn cash or the jackpot into nothing.</summary>
    public static SlotsRewardType drawnRewardType = SlotsRewardType.None;
    public static SlotsState sState = SlotsState.Suspend;
    public static int rewardDollr;
    public static int curGKId;
    /// <summary>What the running spin pays, pending in the save from its draw until the reels have stopped and it
    /// goes to the reward effect or the big-win panel; null for a spin that pays nothing.</summary>
    public static PendingCredit? spinPending;

    static SlotsController() => StaticReset.Register(ResetState);

    static void ResetState()
    {
        hitRewardType = SlotsRewardType.None;
        drawnRewardType = SlotsRewardType.None;
        sState = SlotsState.Suspend;
        rewardDollr = 0;
        curGKId = 0;
        spinPending = null;
    }

    /// <summary>Decides the outcome of the next spin into <see cref="hitRewardType"/> and <see cref="rewardDollr"/>.</summary>
    public static void GenRandomReward()
    {
        hitRewardType = SlotsRewardType.None;
        drawnRewardType = SlotsRewardType.None;
        rewardDollr = 0;
        if (FixReward()) return;
        if (GameRuntimeData.curGKId == 0) GameRuntimeData.curGKId = curGKId;

        var i = RandomTool.RandomWeight(ConfigHelper.all.slot.weight);
        hitRewardType = SlotsRewardExtension.Transfer(i);
        drawnRewardType = hitRewardType;
        if (hitRewardType == SlotsRewardType.Item3 && !RiskSystem.isJpHit())
        {
            hitRewardType = SlotsRewardType.None;
        }
        else if (hitRewardType == SlotsRewardType.Dollar)
        {
            var r = RiskSystem.IsSlotsHit();
            if (r == -1) hitRewardType = SlotsRewardType.None;
            else rewardDollr = RiskSystem.GetDollar(r, RiskSystem.kTypeSlot);
        }
    }

    /// <summary>The first level plays a scripted sequence while the first guide is pending.</summary>
    public static bool FixReward()
    {
        var first = ConfigHelper.firstGkId;
        if (curGKId != first || !GuideSys.HasGuide1()) return false;

        var left = PlayerData.game.GetDataWithCreate(first).leftCount;
        var script = ConfigHelper.all.config.spinResult;
        var n = script.Count;
        var position = GConst.kTotalCount - left;
        if (position >= n) position = n - 1;
        if (position < 0) position = 0;
        hitRewardType = (SlotsRewardType)script[position];
        drawnRewardType = hitRewardType;
        if (hitRewardType == SlotsRewardType.Dollar) rewardDollr = RiskSystem.GetDollar(kGuideRiskDollar, RiskSystem.kTypeSlot);
        return true;
    }

    /// <summary>The cash ceiling the scripted first level pays from.</summary>
    public const int kGuideRiskDollar = 5000;
}
