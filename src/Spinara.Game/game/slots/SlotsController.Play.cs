namespace Velbo.Game;

/// <summary>
/// Opening a level, one spin, paying its outcome, and the end of the spin and of the level. These are the rules'
/// steps, with the record's changes and saves; the level screen and the hall show them by answering the events
/// below (on the default channel), so the same steps run with no screen at all (the economy simulator).
/// </summary>
public static partial class SlotsController
{
    /// <summary>Cash from this many cents on is shown in the big-win panel rather than flown to the bar.</summary>
    public const int kBigWinDollar = 100;
    /// <summary>The delay of the end-of-spin timer after a paying outcome (it fires one gap later).</summary>
    public const float kEndDelay = 0.5f;
    /// <summary>The delay of the timer that makes the spin wheel's spin available after a finished level (it fires
    /// one gap later).</summary>
    public const float kSpinReadyDelay = 0.1f;

    // ---- events ----------------------------------------------------------------------------------

    /// <summary>A spin is decided, spent and saved: the reels show it. Argument: the outcome
    /// (<see cref="SlotsRewardType"/>); the screen calls <see cref="OnSlotMachineStop"/> when its reels stop.</summary>
    public const int kEvSpinStarted = 10101;
    /// <summary>The spin's payment is handed on (<see cref="SlotsPayout"/>, and its pending record or null): a big
    /// win opens its panel (the amount is in <see cref="GameRuntimeData.dollarObtain"/>), anything else flies to
    /// the bar; either credits the pending record when it is done.</summary>
    public const int kEvSpinPaid = 10102;
    /// <summary>The spin is over (after the level's end when it was the last). No arguments.</summary>
    public const int kEvSpinEnded = 10103;
    /// <summary>The level's last spin is over and the level finished: the level screen leaves through the door.
    /// No arguments.</summary>
    public const int kEvLevelFinished = 10104;
    /// <summary>A finished level made the spin wheel's spin available. No arguments.</summary>
    public const int kEvSpinReady = 10105;

    static readonly EventCallback sOnSlotMachineStop = OnSlotMachineStop;
    static readonly EventCallback sEndSpin = EndSpin;
    static readonly EventCallback sSpinReady = SpinReady;

    static EventCenter Events => EventCenter.Get(GameElement.Default);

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

    /// <summary>The level named by <see cref="curGKId"/> is entered: its record (made with full spins when it has
    /// none), which the level's spins and its end work on.</summary>
    public static GKData EnterLevel() => EnterLevel(S);

    /// <summary>As <see cref="EnterLevel()"/> on <paramref name="s"/>, the state a caller took once.</summary>
    public static GKData EnterLevel(SlotsControllerState s) => s.level = PlayerData.game.EnterGetGKData(s.curGKId);

    /// <summary>As <see cref="EnterLevel()"/> on <paramref name="pSession"/>, taken once by the caller.</summary>
    public static GKData EnterLevel(GameSession pSession)
    {
        var s = pSession.Slots;
        return s.level = PlayerData.Of(pSession).mGame.EnterGetGKData(s.curGKId);
    }

    /// <summary>
    /// One spin: the outcome is decided, the spin spent and counted, and what it pays recorded as pending, all in
    /// one write made at once; then the reels show it (<see cref="kEvSpinStarted"/>). A game that ends from here
    /// on pays the win at its next start.
    /// </summary>
    public static void Run()
    {
        var session = GameSession.Current;
        var s = session.Slots;
        if (s.sState == SlotsState.Running) return;
        s.sState = SlotsState.Running;
        GenRandomReward(session);
        var game = PlayerData.Of(session).mGame;
        game.AddGKCount(session, s.curGKId);
        game.AddSlots();
        s.spinPending = PlayerAssetData.AddPending(Payout(session, s.hitRewardType, s.rewardDollr, s.curGKId).Credit);
        Events.Send(kEvSpinStarted, s.hitRewardType);
    }

    /// <summary>All reels stopped: pay, then end the spin at once for a loss or after the payment shows.</summary>
    public static void OnSlotMachineStop()
    {
        var s = S;
        s.sState = SlotsState.Suspend;
        ResultHandle();
        if (s.hitRewardType == SlotsRewardType.None) EndSpin();
        else UTimer.Second(sEndSpin, kEndDelay, 1, 1);
    }

    /// <summary>Pays the spin's pending reward: coins and small cash through the reward effect, jackpots and big
    /// cash as a big win (<see cref="kEvSpinPaid"/>). It is handed on once; a second call for the same spin pays
    /// nothing.</summary>
    public static void ResultHandle()
    {
        var s = S;
        var payout = SpinPayout(s);
        var pending = s.spinPending;
        s.spinPending = null;
        if (payout.BigWin)
        {
            // The amount the big-win panel shows, with its pending record; the panel credits it when the player
            // closes it.
            GameRuntimeData.dollarObtain = payout.Credit.Amount;
            GameRuntimeData.dollarPending = pending;
        }
        Events.Send(kEvSpinPaid, payout, pending);
    }

    /// <summary>
    /// The spin is resolved; after the level's last one the level ends (<see cref="FinishLevel"/>), the spin
    /// wheel's spin becomes available a moment later when the level earns one, and the level screen leaves
    /// (<see cref="kEvLevelFinished"/>); then the spin is over (<see cref="kEvSpinEnded"/>).
    /// </summary>
    public static void EndSpin()
    {
        var level = S.level;
        if (level != null && level.leftCount == 0)
        {
            if (FinishLevel()) UTimer.Second(sSpinReady, kSpinReadyDelay, 1, 1);
            // The door runs in every case: it is the level screen's only way out.
            Events.Dispatch(kEvLevelFinished);
        }
        Events.Dispatch(kEvSpinEnded);
    }

    /// <summary>
    /// The level's end, while <c>GameRuntimeData.curGKId</c> still names it: the hall drops its card and starts
    /// the recovery countdown (<see cref="HallController.OnLevelEnd"/>), the first guide is over, the finished
    /// count rises (the cash bands read it) and no level is being played. True when the finished level earns the
    /// spin wheel's spin, which <see cref="SpinReady"/> then makes available.
    /// </summary>
    public static bool FinishLevel() => FinishLevel(GameSession.Current);

    /// <summary>As <see cref="FinishLevel()"/> on <paramref name="pSession"/> (every fifth spin ends a level).</summary>
    public static bool FinishLevel(GameSession pSession)
    {
        var game = PlayerData.Of(pSession).mGame;
        HallController.OnLevelEnd(pSession, game);
        GuideSys.SaveGuide1(pSession);
        game.AddFinishGK(pSession);
        pSession.Runtime.curGKId = 0;
        return SpinController.LevelEarnsSpin(pSession);
    }

    /// <summary>A finished level's spin wheel spin is available (<see cref="kEvSpinReady"/>).</summary>
    public static void SpinReady() => SpinReady(GameSession.Current);

    /// <summary>As <see cref="SpinReady()"/> on <paramref name="pSession"/>.</summary>
    public static void SpinReady(GameSession pSession)
    {
        SpinController.EarnSpin(pSession);
        EventCenter.Get(pSession.Host, GameElement.Default).Dispatch(kEvSpinReady);
    }

    /// <summary>What the outcome drawn last pays on the level played.</summary>
    public static SlotsPayout SpinPayout() => SpinPayout(S);

    static SlotsPayout SpinPayout(SlotsControllerState s) => Payout(s.hitRewardType, s.rewardDollr, s.curGKId);

    /// <summary>
    /// What outcome <paramref name="pResult"/> of level <paramref name="pGKId"/> pays, with
    /// <paramref name="pRewardDollr"/> the cents its cash outcome drew: the level's jackpot in cents as a big win,
    /// cash in cents (a big win from <see cref="kBigWinDollar"/> on), the symbol's coins for the other symbols, and
    /// nothing for a loss or a value outside the symbols.
    /// </summary>
    public static SlotsPayout Payout(SlotsRewardType pResult, int pRewardDollr, int pGKId) =>
        Payout(GameSession.Current, pResult, pRewardDollr, pGKId);

    /// <summary>As <see cref="Payout(SlotsRewardType, int, int)"/> with <paramref name="pSession"/>'s configuration
    /// (every paid spin comes here).</summary>
    public static SlotsPayout Payout(GameSession pSession, SlotsRewardType pResult, int pRewardDollr, int pGKId)
    {
        switch (pResult)
        {
            case SlotsRewardType.Item3:
                return new SlotsPayout(RewardCredit.Cash(pSession.Config.sConfig.level.levelJpCount[ConfigHelper.index(pGKId)]),
                    BigWin: true, Jackpot: true);
            case SlotsRewardType.Dollar:
                return new SlotsPayout(RewardCredit.Cash(pRewardDollr), pRewardDollr >= kBigWinDollar, Jackpot: false);
            case SlotsRewardType.Item1:
            case SlotsRewardType.Item2:
            case SlotsRewardType.A:
            case SlotsRewardType.J:
            case SlotsRewardType.Q:
            case SlotsRewardType.K:
                return new SlotsPayout(RewardCredit.Coins(pSession.Config.sConfig.slot.rewardCount[pResult.GetIndex()]), false, false);
            default:
                return SlotsPayout.None;
        }
    }
}
