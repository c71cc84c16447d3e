namespace Velbo.Game;

/// <summary>Opening a level, one spin, and paying its outcome.</summary>
public static partial class SlotsController
{
    /// <summary>Cash from this many cents on is shown in the big-win panel rather than flown to the bar.</summary>
    public const int kBigWinDollar = 100;
    /// <summary>The delay of the end-of-spin timer after a paying outcome (it fires one gap later).</summary>
    public const float kEndDelay = 0.5f;

    static readonly EventCallback sOnSlotMachineStop = OnSlotMachineStop;

    /// <summary>The reels of the level screen.</summary>
    public static SlotMachine machine => GamePanel.current.slotsPanel.slotMachine;

    /// <summary>Opens the level named by <c>GameRuntimeData.curGKId</c>.</summary>
    public static void ShowUI()
    {
        curGKId = GameRuntimeData.curGKId;
        SpinaraController.PlayFull(1);
        machine.SetId(curGKId);
        PanelMgr.OpenPanel(GamePanel.current.slotsPanel);
    }

    /// <summary>
    /// One spin: the outcome is decided, the spin spent and counted, and what it pays recorded as pending, all in
    /// one write made at once; then the reels show it. A game that ends from here on pays the win at its next start.
    /// </summary>
    public static void Run()
    {
        if (sState == SlotsState.Running) return;
        sState = SlotsState.Running;
        GenRandomReward();
        var game = PlayerData.game;
        game.AddGKCount(curGKId);
        game.AddSlots();
        spinPending = PlayerAssetData.AddPending(Payout(hitRewardType, rewardDollr, curGKId).Credit);
        machine.Run(hitRewardType, sOnSlotMachineStop);
    }

    /// <summary>All reels stopped: pay, then end the spin at once for a loss or after the payment shows.</summary>
    public static void OnSlotMachineStop()
    {
        sState = SlotsState.Suspend;
        ResultHandle();
        var panel = GamePanel.current.slotsPanel;
        if (hitRewardType == SlotsRewardType.None) panel.OnSlotsEnd();
        else UTimer.Second(panel.OnSlotsEnd, kEndDelay, 1, 1);
    }

    /// <summary>Pays the spin's pending reward: coins and small cash through the reward effect, jackpots and big
    /// cash as a big win. It is handed on once; a second call for the same spin pays nothing.</summary>
    public static void ResultHandle()
    {
        var payout = Payout(hitRewardType, rewardDollr, curGKId);
        var pending = spinPending;
        spinPending = null;
        if (payout.BigWin) BigWin(payout.Credit.Amount, pending);
        else UTweenAnim.PlaySlot(null, pending);
    }

    /// <summary>
    /// What outcome <paramref name="pResult"/> of level <paramref name="pGKId"/> pays, with
    /// <paramref name="pRewardDollr"/> the cents its cash outcome drew: the level's jackpot in cents as a big win,
    /// cash in cents (a big win from <see cref="kBigWinDollar"/> on), the symbol's coins for the other symbols, and
    /// nothing for a loss or a value outside the symbols.
    /// </summary>
    public static SlotsPayout Payout(SlotsRewardType pResult, int pRewardDollr, int pGKId)
    {
        switch (pResult)
        {
            case SlotsRewardType.Item3:
                return new SlotsPayout(RewardCredit.Cash(ConfigHelper.GetPrice(pGKId)), BigWin: true, Jackpot: true);
            case SlotsRewardType.Dollar:
                return new SlotsPayout(RewardCredit.Cash(pRewardDollr), pRewardDollr >= kBigWinDollar, Jackpot: false);
            case SlotsRewardType.Item1:
            case SlotsRewardType.Item2:
            case SlotsRewardType.A:
            case SlotsRewardType.J:
            case SlotsRewardType.Q:
            case SlotsRewardType.K:
                return new SlotsPayout(RewardCredit.Coins(ConfigHelper.GetSlotsCoin(pResult.GetIndex())), false, false);
            default:
                return SlotsPayout.None;
        }
    }

    /// <summary>The amount the big-win panel shows, with its pending record; the panel credits it when the player
    /// closes it.</summary>
    static void BigWin(int pCents, PendingCredit? pPending)
    {
        GameRuntimeData.dollarObtain = pCents;
        GameRuntimeData.dollarPending = pPending;
        PanelMgr.OpenPanel(GamePanel.current.bigWinPanel);
    }
}
