using Velbo.Kit;

namespace Velbo.Game;

/// <summary>Rules of a slot level: the outcome of a spin, the first guide's script, and the payment.</summary>
public static partial class SlotsController
{
    /// <summary>The current host's slot state; code that reads several of its fields takes it once.</summary>
    public static SlotsControllerState S => GameSession.Current.Slots;

    public static SlotsRewardType hitRewardType { get => S.hitRewardType; set => S.hitRewardType = value; }
    /// <summary>What the weights (or the first level's script) drew for the last spin, before the risk system
    /// could turn cash or the jackpot into nothing.</summary>
    public static SlotsRewardType drawnRewardType { get => S.drawnRewardType; set => S.drawnRewardType = value; }
    public static SlotsState sState { get => S.sState; set => S.sState = value; }
    public static int rewardDollr { get => S.rewardDollr; set => S.rewardDollr = value; }
    public static int curGKId { get => S.curGKId; set => S.curGKId = value; }
    /// <summary>What the running spin pays, pending in the save from its draw until the reels have stopped and it
    /// goes to the reward effect or the big-win panel; null for a spin that pays nothing.</summary>
    public static PendingCredit? spinPending { get => S.spinPending; set => S.spinPending = value; }

    /// <summary>Decides the outcome of the next spin into <see cref="hitRewardType"/> and <see cref="rewardDollr"/>.</summary>
    public static void GenRandomReward() => GenRandomReward(GameSession.Current);

    /// <summary>As <see cref="GenRandomReward()"/> on <paramref name="pSession"/>: every spin comes here, so the
    /// session is taken once and the slot state, the configuration, the record and the risk draw read from it.</summary>
    public static void GenRandomReward(GameSession pSession)
    {
        var s = pSession.Slots;
        s.hitRewardType = SlotsRewardType.None;
        s.drawnRewardType = SlotsRewardType.None;
        s.rewardDollr = 0;
        var config = pSession.Config.sConfig;
        if (FixReward(pSession, s, config)) return;
        var runtime = pSession.Runtime;
        if (runtime.curGKId == 0) runtime.curGKId = s.curGKId;

        var i = RandomTool.RandomWeight(pSession.Host.Random, config.slot.weight);
        var hit = SlotsRewardExtension.Transfer(i);
        s.drawnRewardType = hit;
        if (hit == SlotsRewardType.Item3 && !RiskSystem.isJpHit(pSession))
        {
            hit = SlotsRewardType.None;
        }
        else if (hit == SlotsRewardType.Dollar)
        {
            var r = RiskSystem.IsSlotsHit(pSession);
            if (r == -1) hit = SlotsRewardType.None;
            else s.rewardDollr = RiskSystem.GetDollar(pSession, r, RiskSystem.kTypeSlot);
        }
        s.hitRewardType = hit;
    }

    /// <summary>The first level plays a scripted sequence while the first guide is pending.</summary>
    public static bool FixReward()
    {
        var session = GameSession.Current;
        return FixReward(session, session.Slots, session.Config.sConfig);
    }

    static bool FixReward(GameSession pSession, SlotsControllerState s, GConfigData pConfig)
    {
        var first = pConfig.config.firstLevel[0];
        if (s.curGKId != first || !GuideSys.HasGuide1(pSession)) return false;

        var left = PlayerData.Of(pSession).mGame.GetDataWithCreate(first).leftCount;
        var script = pConfig.config.spinResult;
        var n = script.Count;
        var position = GConst.kTotalCount - left;
        if (position >= n) position = n - 1;
        if (position < 0) position = 0;
        s.hitRewardType = (SlotsRewardType)script[position];
        s.drawnRewardType = s.hitRewardType;
        if (s.hitRewardType == SlotsRewardType.Dollar)
            s.rewardDollr = RiskSystem.GetDollar(pSession, kGuideRiskDollar, RiskSystem.kTypeSlot);
        return true;
    }

    /// <summary>The cash ceiling the scripted first level pays from.</summary>
    public const int kGuideRiskDollar = 5000;
}
