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

    // ---- level end -------------------------------------------------------------------------------

    /// <summary>Called by a finished level while <c>GameRuntimeData.curGKId</c> still names it.</summary>
    public void OnSlotsEndShow()
    {
        Node.SetActive(true);
        var id = GameRuntimeData.curGKId;
        var record = PlayerData.game.FindGKData(id);
        if (record != null && record.leftCount == 0)
        {
            foreach (var attr in allAttr)
            {
                if (attr.id != id || !attr.Node.ActiveSelf) continue;
                attr.Hide();
                break;
            }
            HallController.RemoveId();
            CheckTime();
        }
        RelayoutUI();
        if (HallController.HideCount() >= GConst.kTotalTheme) CheckItem();
    }

    /// <summary>Hides the hall view behind a level that has slid in.</summary>
    public void TempHide() => Node.SetActive(false);

    public void ShowPhoneHandGo() => phoneHandGo.SetActive(true);

    // ---- countdown -------------------------------------------------------------------------------

    /// <summary>Starts a period when none runs.</summary>
    public void CheckTime()
    {
        var game = PlayerData.game;
        var next = HallCountdown.AtLevelEnd(game.timeEndTime, Now, ConfigHelper.GetRecoverGap());
        if (next.Step != CountdownStep.Start) return;
        game.timeEndTime = next.EndTime;
        PlayerData.Save();
        AddTimer();
    }

    /// <summary>Resumes the countdown from the saved end time; a period that ended meanwhile is handled now.</summary>
    public void AddTimer()
    {
        StopTimer();
        var game = PlayerData.game;
        var next = HallCountdown.Resume(game.timeEndTime, Now, ConfigHelper.GetRecoverGap(), HallController.HideCount());
        switch (next.Step)
        {
            case CountdownStep.Idle:
                return;
            case CountdownStep.Clear:
                // A new day brought every level back: nothing is left to recover, so no countdown and no
                // notification promising a refresh of nothing.
                game.timeEndTime = next.EndTime;
                PlayerData.Save();
                return;
            case CountdownStep.Due:
                timeConter = next.Counter;
                OnTimeEnd();
                return;
            case CountdownStep.Start:
                game.timeEndTime = next.EndTime;
                timeConter = next.Counter;
                PlayerData.Save();
                break;
            default:
                timeConter = next.Counter;
                break;
        }
        CreateTimer();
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
        mVo = UTimer.Second(SecondUpdate, 0, -1, 1);
    }

    public void StopTimer()
    {
        UTimer.Remove(mVo);
        mVo = default;
    }

    /// <summary>
    /// Once a second. The seconds left are read from the saved end time each time, so a pause or a long frame
    /// never leaves the countdown behind the clock.
    /// </summary>
    public void SecondUpdate()
    {
        var before = timeConter;
        var tick = HallCountdown.Tick(PlayerData.game.timeEndTime, Now);
        timeConter = tick.Counter;
        waitLabel.Text = TimeUtil.FormatSecond2(Math.Max(0, timeConter));
        if (HallCountdown.CancelsPush(before, timeConter)) PushNotifacation.CancelAll(GConst.kPushId);
        if (tick.Step == CountdownStep.Due)
        {
            OnTimeEnd();
            // OnTimeEnd may have stopped the countdown.
            if (!mVo.IsLive) return;
        }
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

    /// <summary>A period ended |timeConter| seconds ago: refresh the levels of every ended period (at most four).</summary>
    public void OnTimeEnd()
    {
        titleImg.Sprite = GameResPool.LoadCommonSprite(GameResPool.kTitleRefreshed);
        var overdue = timeConter;
        var gap = ConfigHelper.GetRecoverGap();
        HallController.GenNewItem(HallCountdown.Refresh(overdue, gap, ConfigHelper.GetTimeReLevelCount()));
        CheckItem();
        var next = HallCountdown.AfterPeriod(overdue, Now, gap, HallController.HideCount());
        PlayerData.game.timeEndTime = next.EndTime;
        timeConter = next.Counter;
        if (next.Step == CountdownStep.Clear)
        {
            waitLabel.Text = kNowText;
            StopTimer();
        }
        else
        {
            CreateTimer();
        }
        PlayerData.Save();
    }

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
