using System.Numerics;
using Spinara.Host;

namespace Velbo.Game;

/// <summary>The recovery countdown, the level-end hook and the hand hints of the hall.</summary>
public partial class HallPanel
{
    /// <summary>Periods honoured at once when several ended while nobody looked.</summary>
    public const int kMaxPeriods = HallCountdown.kMaxPeriods;
    /// <summary>Seconds left below which the pending notification is cancelled: the player is here.</summary>
    public const int kCancelPushBelow = HallCountdown.kCancelPushBelow;
    /// <summary>The hand hint's delay timer: first call after delay + gap seconds (about 3).</summary>
    public const float kHandDelay = 2;

    static int Now => TimeUtil.GetUTCTimeStamp();

    // ---- the rules' events -----------------------------------------------------------------------

    EventCallback<int, bool>? mOnLevelEnded;
    EventCallback<CountdownState>? mOnCountdownResumed;
    EventCallback<CountdownState>? mOnCountdownTicked;
    EventCallback<int>? mOnPeriodDue;
    EventCallback? mOnLevelsRefreshed;
    EventCallback<CountdownState>? mOnCountdownNext;
    EventCallback? mOnSpinReady;
    EventCallback? mSecondUpdate;

    /// <summary>The hall answers the level's end, the countdown's steps and the refreshes the rules raise.</summary>
    void SubscribeRules()
    {
        mOnLevelEnded = OnLevelEnded;
        mOnCountdownResumed = OnCountdownResumed;
        mOnCountdownTicked = OnCountdownTicked;
        mOnPeriodDue = OnPeriodDue;
        mOnLevelsRefreshed = CheckItem;
        mOnCountdownNext = OnCountdownNext;
        mOnSpinReady = ShowPhoneHandGo;
        mSecondUpdate = SecondUpdate;
        var events = EventCenter.Get(GameElement.Default);
        events.Add(HallController.kEvLevelEnded, mOnLevelEnded);
        events.Add(HallController.kEvCountdownResumed, mOnCountdownResumed);
        events.Add(HallController.kEvCountdownTicked, mOnCountdownTicked);
        events.Add(HallController.kEvPeriodDue, mOnPeriodDue);
        events.Add(HallController.kEvLevelsRefreshed, mOnLevelsRefreshed);
        events.Add(HallController.kEvCountdownNext, mOnCountdownNext);
        events.Add(SlotsController.kEvSpinReady, mOnSpinReady);
    }

    void UnsubscribeRules()
    {
        if (mOnLevelEnded == null) return;
        var events = EventCenter.Get(GameElement.Default);
        events.Remove(HallController.kEvLevelEnded, mOnLevelEnded);
        events.Remove(HallController.kEvCountdownResumed, mOnCountdownResumed!);
        events.Remove(HallController.kEvCountdownTicked, mOnCountdownTicked!);
        events.Remove(HallController.kEvPeriodDue, mOnPeriodDue!);
        events.Remove(HallController.kEvLevelsRefreshed, mOnLevelsRefreshed!);
        events.Remove(HallController.kEvCountdownNext, mOnCountdownNext!);
        events.Remove(SlotsController.kEvSpinReady, mOnSpinReady!);
    }

    // ---- level end -------------------------------------------------------------------------------

    /// <summary>A level's end reached the hall: it shows again, a finished level's card goes and the groups close
    /// up; with every level spent the waiting or over view shows.</summary>
    void OnLevelEnded(int pId, bool pFinished)
    {
        Node.SetActive(true);
        if (pFinished)
        {
            foreach (var attr in allAttr)
            {
                if (attr.id != pId || !attr.Node.ActiveSelf) continue;
                attr.Hide();
                break;
            }
        }
        RelayoutUI();
        if (HallController.HideCount() >= GConst.kTotalTheme) CheckItem();
    }

    /// <summary>A level's end as the level screen reports it, while <c>GameRuntimeData.curGKId</c> still names
    /// it: the hall's rules (<see cref="HallController.OnLevelEnd"/>), shown here.</summary>
    public void OnSlotsEndShow() => HallController.OnLevelEnd();

    /// <summary>Hides the hall view behind a level that has slid in.</summary>
    public void TempHide() => Node.SetActive(false);

    public void ShowPhoneHandGo() => phoneHandGo.SetActive(true);

    // ---- countdown -------------------------------------------------------------------------------

    /// <summary>Starts a period when none runs (<see cref="HallController.CheckTime"/>).</summary>
    public void CheckTime() => HallController.CheckTime();

    /// <summary>Resumes the countdown from the saved end time (<see cref="HallController.ResumeCountdown"/>); a
    /// period that ended meanwhile is handled now.</summary>
    public void AddTimer() => HallController.ResumeCountdown();

    /// <summary>The countdown resumed: its timer runs while a period starts or runs, and none otherwise.</summary>
    void OnCountdownResumed(CountdownState pNext)
    {
        StopTimer();
        switch (pNext.Step)
        {
            case CountdownStep.Idle:
            case CountdownStep.Clear:
                // Cleared: nothing is left to recover, so no countdown and no notification promising a refresh
                // of nothing.
                return;
            case CountdownStep.Due:
                timeConter = pNext.Counter;
                return;
            default:
                timeConter = pNext.Counter;
                CreateTimer();
                return;
        }
    }

    public void CreateTimer()
    {
        StopTimer();
        // The refresh comes at the saved end time (the countdown follows it each second), so the notification
        // announces that moment, also after an overdue period where the counter starts shorter.
        var end = PlayerData.game.timeEndTime;
        var left = end > 0 ? Math.Max(0, end - Now) : timeConter;
        if (HallCountdown.SchedulesPush(left)) HallController.AddPush(left);
        else PushNotifacation.CancelAll(GConst.kPushId);
        titleImg.Sprite = GameResPool.LoadCommonSprite(GameResPool.kTitleRunning);
        waitLabel.Text = TimeUtil.FormatSecond2(Math.Max(0, timeConter));
        mVo = UTimer.Second(mSecondUpdate, 0, -1, 1);
    }

    public void StopTimer()
    {
        UTimer.Remove(mVo);
        mVo = default;
    }

    /// <summary>
    /// Once a second: the countdown's tick (<see cref="HallController.TickCountdown"/>), and while the waiting
    /// view shows without a video, a check for one every few seconds.
    /// </summary>
    public void SecondUpdate()
    {
        var tick = HallController.TickCountdown();
        // A due period's refresh may have stopped the countdown.
        if (tick.Step == CountdownStep.Due && !mVo.IsLive) return;
        if (waitViewShow && !hasAds)
        {
            bCheckTime--;
            if (bCheckTime <= 0)
            {
                hasAds = VelboAd.HasVideo();
                adBtn.CheckAd();
                bCheckTime = kAdCheckSeconds;
            }
        }
    }

    /// <summary>A second of the countdown: its label, and the notification cancelled once the player is here
    /// when the period ends.</summary>
    void OnCountdownTicked(CountdownState pTick)
    {
        var before = timeConter;
        timeConter = pTick.Counter;
        waitLabel.Text = TimeUtil.FormatSecond2(Math.Max(0, timeConter));
        if (HallCountdown.CancelsPush(before, timeConter)) PushNotifacation.CancelAll(GConst.kPushId);
    }

    /// <summary>A period is due: the title says the levels are back.</summary>
    void OnPeriodDue(int pCounter) => titleImg.Sprite = GameResPool.LoadCommonSprite(GameResPool.kTitleRefreshed);

    /// <summary>After a due period: the next one's countdown runs, or "now" shows and no timer runs.</summary>
    void OnCountdownNext(CountdownState pNext)
    {
        timeConter = pNext.Counter;
        if (pNext.Step == CountdownStep.Clear)
        {
            waitLabel.Text = kNowText;
            StopTimer();
        }
        else
        {
            CreateTimer();
        }
    }

    /// <summary>A period ended |timeConter| seconds ago: the hall's rules refresh the levels of every ended period
    /// (at most four), shown here.</summary>
    public void OnTimeEnd() => HallController.EndPeriod(timeConter);

    // ---- hand hints ------------------------------------------------------------------------------

    public void RecheckTimeHand()
    {
        UTimer.Remove(mHandCheckVo);
        mHandCheckVo = UTimer.Second(DelayShowHand, kHandDelay, 1, 1);
    }

    /// <summary>Points the hand at the first shown card, in group order and card order.</summary>
    public void DelayShowHand()
    {
        mHandCheckVo = default;
        foreach (var g in allGroup)
        {
            if (!g.ActiveSelf) continue;
            for (var i = 0; i < g.ChildCount; i++)
            {
                var card = g.GetChild(i);
                if (!card.ActiveSelf || card.Get<GKAttr>() == null) continue;
                timeHandGo.SetParent(card);
                timeHandGo.LocalPosition = Vector2.Zero;
                timeHandGo.LocalScale = Vector2.One;
                timeHandGo.SetActive(true);
                return;
            }
        }
    }

    public void HideTimeHandGo()
    {
        UTimer.Remove(mHandCheckVo);
        mHandCheckVo = default;
        timeHandGo.SetActive(false);
    }
}
