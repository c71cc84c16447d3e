using Spinara.Host;

namespace Velbo.Game;

/// <summary>
/// The lucky wheel that follows a finished level behind the door: the turn's slots, the slot the pointer stops
/// on, the multiplier the video may give, and the way back to the hall through the door.
/// </summary>
public static class WheelController
{
    public const int kSlotCount = SpinRiskSystem.kSlotCount;
    /// <summary>The slot whose decline closes the wheel without paying.</summary>
    public const int kNoRewardIndex = 4;
    /// <summary>Angle between two slots, degrees.</summary>
    public const float kSlotDegree = 22.5f;
    /// <summary>Position of x1 in <see cref="mutiUIShow"/>.</summary>
    public const int kOneShowIndex = 2;
    public const string kNoRewardText = "GOOD\nLUCK";
    /// <summary>Frame timers: the pass panel's exit to the door, and the door's close to the hall's unlock.</summary>
    public const int kPassCloseFrames = 80;
    public const int kUnlockFrames = 105;

    static LuckyWheelState S => GameSession.Current.LuckyWheel;

    /// <summary>The label of each slot.</summary>
    public static string[] rewardList => S.rewardList;
    public static int hitIndex { get => S.hitIndex; set => S.hitIndex = value; }
    /// <summary>The multiplier at each position of the strip, and the one each multiplier sprite shows.</summary>
    public static ReadOnlySpan<int> mutiUIShow => [2, 10, 1, 5, 3];
    public static int multipleCount { get => S.multipleCount; set => S.multipleCount = value; }
    public static int multipleShowIndex { get => S.multipleShowIndex; set => S.multipleShowIndex = value; }
    public static int targetShowIndex { get => S.targetShowIndex; set => S.targetShowIndex = value; }
    public static WheelRewardData[]? rewardData { get => S.rewardData; set => S.rewardData = value; }

    static EventCenter Events => EventCenter.Get(GameElement.Default);

    /// <summary>Opens the wheel, its multiplier back at ×1.</summary>
    public static void ShowUI()
    {
        ResetMultiplier();
        var events = Events;
        if (events.CallbackCount(WheelEventId.kLuckyWheelOpen) == 0)
        {
            TLogger.Error("WheelController: the wheel panel is not built");
            return;
        }
        events.Dispatch(WheelEventId.kLuckyWheelOpen);
    }

    /// <summary>The wheel as it shows: no multiplier until a video has rolled one.</summary>
    public static void ResetMultiplier() => ResetMultiplier(GameSession.Current);

    /// <summary>As <see cref="ResetMultiplier()"/> on <paramref name="pSession"/> (every finished level turns the
    /// wheel, so its steps have forms on the session their caller took).</summary>
    public static void ResetMultiplier(GameSession pSession)
    {
        var s = pSession.LuckyWheel;
        s.multipleCount = 1;
        s.multipleShowIndex = kOneShowIndex;
    }

    /// <summary>The turn: fill the slots, draw the landing slot, then the multiplier (this order fixes the draws).</summary>
    public static void GenWheelReward()
    {
        DrawTurn();
        FillInfo();
    }

    /// <summary>The turn's draws without the slot labels: what a run without the wheel's view needs.</summary>
    public static void DrawTurn() => DrawTurn(GameSession.Current);

    /// <summary>As <see cref="DrawTurn()"/> on <paramref name="session"/> (every finished level turns the wheel).</summary>
    public static void DrawTurn(GameSession session)
    {
        var s = session.LuckyWheel;
        s.rewardData = SpinRiskSystem.GetWheelRewardAmount(session);
        s.hitIndex = SpinRiskSystem.RandomWheelIndex(session);
        s.multipleCount = SpinRiskSystem.GetMutiCount(session);
        s.multipleShowIndex = ShowIndexOf(s.multipleCount);
        s.targetShowIndex = kOneShowIndex;
    }

    /// <summary>Where the strip shows <see cref="multipleCount"/>; x1's place when the strip has no such cell.</summary>
    public static int GenShowIndex() => ShowIndexOf(S.multipleCount);

    static int ShowIndexOf(int pCount)
    {
        var index = mutiUIShow.IndexOf(pCount);
        return index < 0 ? kOneShowIndex : index;
    }

    public static void FillInfo()
    {
        var s = S;
        var data = s.rewardData;
        var labels = s.rewardList;
        for (var i = 0; i < kSlotCount; i++)
            labels[i] = data == null ? kNoRewardText : Label(data[i].rewardType, data[i].amount);
    }

    /// <summary>Cash as dollars with two decimals, coins with thousands separators, anything else "GOOD\nLUCK".</summary>
    public static string Label(int pType, int pAmount) => pType switch
    {
        GConst.kTokenId => GConfig.GetDollarStr(pAmount),
        GConst.kCoinId => GConfig.GetCoinStr(pAmount),
        _ => kNoRewardText,
    };

    /// <summary>The prize of the landing slot. A locked slot's amount is only a placeholder and pays nothing.</summary>
    public static int GetRewardAmount() => RewardAmount(S);

    static int RewardAmount(LuckyWheelState pState)
    {
        var slot = HitSlot(pState);
        return slot == null || slot.isLock ? 0 : slot.amount;
    }

    /// <summary>The prize type of the landing slot; no prize (0) for a locked slot.</summary>
    public static int GetRewardType() => RewardType(S);

    static int RewardType(LuckyWheelState pState)
    {
        var slot = HitSlot(pState);
        return slot == null || slot.isLock ? 0 : slot.rewardType;
    }

    /// <summary>Whether the landing slot has a prize; a wheel stopping on one without closes by itself.</summary>
    public static bool HasPrize() => HasPrize(GameSession.Current);

    /// <summary>As <see cref="HasPrize()"/> on <paramref name="pSession"/>.</summary>
    public static bool HasPrize(GameSession pSession) => RewardType(pSession.LuckyWheel) != 0;

    /// <summary>Whether declining the prize forfeits it: on <see cref="kNoRewardIndex"/> the decline closes the
    /// wheel without paying; elsewhere it hands the prize over at ×1.</summary>
    public static bool DeclineForfeits() => DeclineForfeits(GameSession.Current);

    /// <summary>As <see cref="DeclineForfeits()"/> on <paramref name="pSession"/>.</summary>
    public static bool DeclineForfeits(GameSession pSession) => pSession.LuckyWheel.hitIndex == kNoRewardIndex;

    /// <summary>A video's roll is over: the strip's target is the drawn multiplier's cell, and the prize is
    /// multiplied by the returned multiplier.</summary>
    public static int TakeMultiplier() => TakeMultiplier(GameSession.Current);

    /// <summary>As <see cref="TakeMultiplier()"/> on <paramref name="pSession"/>.</summary>
    public static int TakeMultiplier(GameSession pSession)
    {
        var s = pSession.LuckyWheel;
        s.targetShowIndex = s.multipleShowIndex;
        return s.multipleCount;
    }

    /// <summary>
    /// Hands the landing slot's prize, multiplied by <paramref name="pMutiCount"/>, to the pass panel through
    /// <see cref="GameRuntimeData"/> (where the panel reads it) and returns it. A locked slot pays nothing.
    /// </summary>
    public static WheelPass HandOver(int pMutiCount) => HandOver(GameSession.Current, pMutiCount);

    /// <summary>As <see cref="HandOver(int)"/> on <paramref name="pSession"/>.</summary>
    public static WheelPass HandOver(GameSession pSession, int pMutiCount)
    {
        var s = pSession.LuckyWheel;
        var amount = RewardAmount(s);
        var pass = new WheelPass(RewardType(s), amount * pMutiCount, amount);
        var runtime = pSession.Runtime;
        runtime.wheelPassType = pass.Type;
        runtime.wheelObtain = pass.Obtain;
        runtime.wheelResult = pass.Result;
        return pass;
    }

    /// <summary>What the pass panel credits for a prize of <paramref name="pPassType"/>: cash in cents for a cash
    /// slot, coins for any other prize.</summary>
    public static RewardCredit PassCredit(int pPassType, int pObtain) =>
        pPassType == GConst.kTokenId ? RewardCredit.Cash(pObtain) : RewardCredit.Coins(pObtain);

    static WheelRewardData? HitSlot(LuckyWheelState pState)
    {
        var data = pState.rewardData;
        var index = pState.hitIndex;
        if (data == null || index < 0 || index >= data.Length) return null;
        var slot = data[index];
        if (slot.isLock) TLogger.Error($"WheelController: slot {index} is locked and pays nothing");
        return slot;
    }

    /// <summary>The wheel's angle that puts <see cref="hitIndex"/> under the pointer after three full turns.</summary>
    public static float GetDestDegree() => hitIndex * kSlotDegree - 360 - 720;

    /// <summary>Locks the hall and closes the door; the wheel hides behind it. Without a wheel screen to close
    /// the door over, it is closed at once.</summary>
    public static void WheelClose()
    {
        HallController.wheelLock = true;
        var events = Events;
        if (events.CallbackCount(WheelEventId.kLuckyWheelDoor) == 0) RealClose();
        else events.Dispatch(WheelEventId.kLuckyWheelDoor);
    }

    /// <summary>After the pass panel: the buttons go, and the door closes a little later.</summary>
    public static void PassToWheelClose()
    {
        Events.Dispatch(WheelEventId.kLuckyWheelButtonsOff);
        UTimer.Action(WheelClose, kPassCloseFrames, 1, 1);
    }

    /// <summary>The door is closed: the wheel hides at once, and the hall takes presses again a little later.</summary>
    public static void RealClose()
    {
        Events.Dispatch(WheelEventId.kLuckyWheelHide);
        UTimer.Action(static () => HallController.wheelLock = false, kUnlockFrames, 1, 1);
    }
}
