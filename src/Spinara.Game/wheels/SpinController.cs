using Spinara.Host;

namespace Velbo.Game;

/// <summary>
/// The spin wheel of puzzle prizes: whether a spin is available (<see cref="mode"/>), the outcome of the last
/// spin and its payment. A spin is earned by finishing a level and played through a rewarded video; nothing
/// here is saved, so a spin not played before a restart is gone.
/// </summary>
public static class SpinController
{
    /// <summary>View only: no spin available.</summary>
    public const int kModeSee = 1;
    /// <summary>One spin available.</summary>
    public const int kModePick = 2;
    /// <summary>The prize the first spin of an install always pays (the first gift's prize).</summary>
    public const int kFirstGiftId = 2003;
    /// <summary>Preference: 1 once the first-gift panel has been shown.</summary>
    public const string kFirstOpenKey = "first_spin_open";
    /// <summary>Preference: 1 once the first spin has paid its fixed prize.</summary>
    public const string kFirstGiftKey = "SpinFirstGift";

    static SpinWheelState S => GameSession.Current.SpinWheel;

    public static int mode { get => S.mode; set => S.mode = value; }
    /// <summary>The outcome of the last spin.</summary>
    public static int hitId { get => S.hitId; set => S.hitId = value; }
    /// <summary>Cash of the last cash outcome, in cents.</summary>
    public static int rewardDollr { get => S.rewardDollr; set => S.rewardDollr = value; }
    /// <summary>Coins of the last coin outcome, drawn with it.</summary>
    public static int rewardCoin { get => S.rewardCoin; set => S.rewardCoin = value; }
    /// <summary>The prize whose info item was clicked last (the item panel shows it).</summary>
    public static int clickId { get => S.clickId; set => S.clickId = value; }
    /// <summary>What the risk system drew for the last spin, before withheld cash became coins.</summary>
    public static int drawnId { get => S.drawnId; set => S.drawnId = value; }

    public static bool IsPuzzle(int pId) => pId >= RiskSystem.kFirstPuzzleId && pId < RiskSystem.kSpinCashId;

    /// <summary>Whether a finished level earns a spin: on a paid (non-organic) install only.</summary>
    public static bool LevelEarnsSpin() => LevelEarnsSpin(GameSession.Current);

    /// <summary>As <see cref="LevelEarnsSpin()"/> on <paramref name="pSession"/>.</summary>
    public static bool LevelEarnsSpin(GameSession pSession) => !pSession.Sdk.Velbo.isOrganic;

    /// <summary>A finished level's spin becomes available (one at most: spins do not add up).</summary>
    public static void EarnSpin() => EarnSpin(GameSession.Current);

    /// <summary>As <see cref="EarnSpin()"/> on <paramref name="pSession"/>.</summary>
    public static void EarnSpin(GameSession pSession) => pSession.SpinWheel.mode = kModePick;

    /// <summary>The spin is used from the moment its video is asked for, whatever the video's result.</summary>
    public static void UseSpin() => mode = kModeSee;

    /// <summary>Opens the wheel to look at, with no spin.</summary>
    public static void ShowSee()
    {
        mode = kModeSee;
        OpenSpinPanel();
    }

    /// <summary>Opens the wheel with its spin; the very first visit shows the first gift instead, and is marked
    /// shown only when there is a gift panel to show it.</summary>
    public static void ShowPick()
    {
        if (!FirstGiftDue())
        {
            mode = kModePick;
            OpenSpinPanel();
            return;
        }
        var events = EventCenter.Get(GameElement.Default);
        if (events.CallbackCount(WheelEventId.kFirstGiftOpen) == 0)
        {
            TLogger.Error("SpinController.ShowPick: the gift panel is not built");
            return;
        }
        events.Dispatch(WheelEventId.kFirstGiftOpen);
        PersistHelper.SetInt(kFirstOpenKey, 1);
    }

    /// <summary>Whether opening the wheel with its spin shows the first gift instead: only until it has shown once
    /// in this install.</summary>
    public static bool FirstGiftDue() => FirstGiftDue(GameSession.Current);

    /// <summary>As <see cref="FirstGiftDue()"/> on <paramref name="pSession"/>'s host.</summary>
    public static bool FirstGiftDue(GameSession pSession) => pSession.Host.Prefs.GetInt(kFirstOpenKey, 0) != 1;

    /// <summary>The first gift's claim: its pieces of the first gift's prize, and the gift marked shown.</summary>
    public static void ClaimFirstGift()
    {
        PlayerData.game.AddSpinCount(kFirstGiftId, GiftPanel.kGiftCount);
        PersistHelper.SetInt(kFirstOpenKey, 1);
    }

    /// <summary>The gift is claimed: the wheel opens with its spin.</summary>
    public static void ShowGuide()
    {
        mode = kModePick;
        OpenSpinPanel();
    }

    static void OpenSpinPanel()
    {
        var events = EventCenter.Get(GameElement.Default);
        if (events.CallbackCount(WheelEventId.kSpinWheelOpen) == 0)
        {
            TLogger.Error("SpinController: the spin panel is not built");
            return;
        }
        events.Dispatch(WheelEventId.kSpinWheelOpen);
    }

    /// <summary>Chooses the outcome: the first gift's prize until it has paid once, then the risk system's draw,
    /// whose cash is allowed and sized by the slot risk rules or else turned into coins; a coin outcome draws its
    /// coins too, so the whole win is known when it is drawn.</summary>
    public static int GenReward()
    {
        var s = S;
        if (PersistHelper.GetInt(kFirstGiftKey) == 0)
        {
            s.hitId = kFirstGiftId;
            s.drawnId = s.hitId;
            return s.hitId;
        }
        s.hitId = RiskSystem.RandomSpinId();
        s.drawnId = s.hitId;
        if (s.hitId == RiskSystem.kSpinCashId)
        {
            var band = RiskSystem.IsSlotsHit();
            if (band == -1) s.hitId = RiskSystem.kSpinCoinId;
            else s.rewardDollr = RiskSystem.GetDollar(band, RiskSystem.kTypeSpin);
        }
        if (!IsPuzzle(s.hitId) && s.hitId != RiskSystem.kSpinCashId) s.rewardCoin = ConfigHelper.GetSpinCoin();
        return s.hitId;
    }

    /// <summary>What <see cref="hitId"/> puts in the wallet: its cash or its coins; nothing for a puzzle prize,
    /// whose pieces <see cref="ResultHandle(Node?, PendingCredit?)"/> adds.</summary>
    public static RewardCredit Credit()
    {
        var s = S;
        if (IsPuzzle(s.hitId)) return RewardCredit.None;
        return s.hitId == RiskSystem.kSpinCashId ? RewardCredit.Cash(s.rewardDollr) : RewardCredit.Coins(s.rewardCoin);
    }

    /// <summary>Pays <see cref="hitId"/> on screen: pieces of a puzzle prize at once; cash or coins, recorded as
    /// pending when the spin was drawn, through the reward effect to the hall's bar. <paramref name="pFrom"/> is
    /// where they fly from.</summary>
    public static void ResultHandle(Node? pFrom, PendingCredit? pPending)
    {
        if (AddPieces()) return;
        UTweenAnim.PlayMain(pFrom, pPending);
    }

    /// <summary>Pays <see cref="hitId"/> with the given cash and coin payments (amount in cents or coins), for a run
    /// without the screen that credits at once.</summary>
    public static void ResultHandle(Node? pFrom, Action<Node?, int> pPayDollar, Action<Node?, int> pPayCoin)
    {
        if (AddPieces()) return;
        var credit = Credit();
        if (credit.IsCash) pPayDollar(pFrom, credit.Amount);
        else pPayCoin(pFrom, credit.Amount);
    }

    /// <summary>Marks the first gift paid when it is; adds a puzzle prize's pieces. True for a puzzle prize.</summary>
    static bool AddPieces()
    {
        var hit = S.hitId;
        if (hit == kFirstGiftId && PersistHelper.GetInt(kFirstGiftKey) == 0) PersistHelper.SetInt(kFirstGiftKey, 1);
        if (!IsPuzzle(hit)) return false;
        PlayerData.game.AddSpinCount(hit, RiskSystem.GetSpinCount(hit));
        return true;
    }
}
