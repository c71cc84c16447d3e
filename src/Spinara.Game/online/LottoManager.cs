using Spinara.Host;
using Spinara.Protocol;
using Velbo;
using Velbo.Game;
using Velbo.Internal;

/// <summary>
/// The lottery: counts slot spins toward the next draw and drives the backend client. Once the device id is
/// known it registers the install and fetches the notices; it fetches the activity again when the current one
/// ends, repeats the notices about every 5 seconds, and binds the push and attribution ids to the account. The
/// main scene drives it (<see cref="LottoDriver"/>): <see cref="StartDriving"/> when the scene starts,
/// <see cref="StopDriving"/> when it goes.
/// </summary>
public class LottoManager
{
    public const string kOneSignalPlayerIdKey = TLOneSignal.kPlayerIdKey;
    /// <summary>Seconds between a marquee reply and the next marquee request.</summary>
    public const float kNoticeDelaySeconds = MarqueeScheduler.kDelaySeconds;
    /// <summary>Waits before the next attempt at a draw after each failure, on the real clock; the last one repeats.</summary>
    public static readonly IReadOnlyList<int> kDrawRetrySeconds = [3, 8, 15, 30, 60];
    /// <summary>Prefix of the preference that marks a draw the backend refused, followed by the activity id; it
    /// holds the account id and the draw's number, so that draw is never asked for again.</summary>
    public const string kRefusedDrawKeyPrefix = "drawRefused_";

    public static LottoManager Instance => GameSession.Current.Lotto;

    readonly IHost mHost;

    /// <summary>Set by a readable marquee reply; the scheduler turns it into the one 5-second wait.</summary>
    public bool needRequestNotice;

    readonly EventCallback mInitData, mCheckDay, mRetryDraw;
    TimerVo mInitTimer, mCheckDayTimer;
    TimerVo mDrawRetry;
    bool mDrawPending, mDrawInFlight;
    // Between StopDriving and the next StartDriving nothing is sent: a pending draw waits for the scene.
    bool mHeld;
    int mDrawFailures;
    bool mPaused;
    /// <summary>When the running activity must be fetched again, on the host's real clock; NaN until a reply sets it.</summary>
    double mActivityDeadline = double.NaN;

    /// <summary>Every marquee request goes through here: the first one, the 5-second repeat and the bar's pass ends.</summary>
    public MarqueeScheduler marquee { get; }

    internal LottoManager(IHost pHost)
    {
        mHost = pHost;
        GameData.curMarqueeCount = PersistHelper.GetFloat(PlayerGameData.kMarqueeCountKey);
        mInitData = InitData;
        mCheckDay = CheckDay;
        mRetryDraw = RetryDraw;
        // A draw waiting to be retried waits with the app: the network may be back on return.
        pHost.AppEvents.Pause += OnAppPause;
        marquee = new MarqueeScheduler(static done => HttpManager.Instance.InitMarqueeDataAsync(done), TakeNoticeRequest);
    }

    /// <summary>Whether an earned draw has not been granted yet (its request is out or waits to be retried).</summary>
    public bool DrawPending => mDrawPending;

    /// <summary>Failed attempts at the pending draw.</summary>
    public int DrawFailures => mDrawFailures;

    /// <summary>
    /// Follows the slot spin counter (<see cref="GEventId.kSlotCounted"/>) with <see cref="UpdateProgressData"/>.
    /// A new host empties the event center, so the boot runs this after the host is installed;
    /// running it again leaves one subscription.
    /// </summary>
    public static void Subscribe()
    {
        var events = EventCenter.Get(GameElement.Default);
        events.Remove(GEventId.kSlotCounted, OnSlotCounted);
        events.Add(GEventId.kSlotCounted, OnSlotCounted);
    }

    // Looked up at each spin: the instance is made on first use and dropped with the host.
    static void OnSlotCounted() => Instance.UpdateProgressData();

    /// <summary>Starts <see cref="InitData"/> and <see cref="CheckDay"/>, each once per second on the real clock.</summary>
    public void StartDriving()
    {
        StopDriving();
        mHeld = false;
        mInitTimer = UTimer.RealSecond(mInitData, 0, -1, 1);
        mCheckDayTimer = UTimer.RealSecond(mCheckDay, 0, -1, 1);
        // A draw still owed from before is asked for again now.
        if (mDrawPending && !mDrawInFlight) SendDraw();
    }

    /// <summary>Ends the repetitions, a waiting marquee request and a waiting draw retry (the draw stays owed).</summary>
    public void StopDriving()
    {
        mHeld = true;
        UTimer.Remove(mInitTimer);
        UTimer.Remove(mCheckDayTimer);
        UTimer.Remove(mDrawRetry);
        mInitTimer = mCheckDayTimer = mDrawRetry = default;
        marquee.Stop();
        needRequestNotice = false;
    }

    /// <summary>The first requests, once the device id is known; until then the next repetition tries again.</summary>
    public void InitData()
    {
        if (string.IsNullOrEmpty(GameData.deviceId)) return;
        UTimer.Remove(mInitTimer);
        mInitTimer = default;
        HttpManager.Instance.InitDataAsync();
        marquee.RequestIfIdle();
    }

    /// <summary>The per-frame step: a marquee reply that came outside the scheduler still arms its one wait.</summary>
    public void UpdateNotice()
    {
        if (TakeNoticeRequest()) marquee.OnReplied();
    }

    bool TakeNoticeRequest()
    {
        if (!needRequestNotice) return false;
        needRequestNotice = false;
        return true;
    }

    /// <summary>The push service's subscription notice: the player id is read again and bound. The argument is not
    /// used: the id is the one the push service reports now.</summary>
    public void OnOneSingalCallback(string pId)
    {
        VelboSDK.GetOneSingalPlayerId();
        SendOneSignalPlayerId();
    }

    /// <summary>Binds the saved push player id to the account, once both are known.</summary>
    public void SendOneSignalPlayerId()
    {
        var playerId = PersistHelper.GetString(kOneSignalPlayerIdKey);
        if (playerId.Length == 0 || string.IsNullOrEmpty(GameData.accountId)) return;
        HttpManager.Instance.InitSimpleBind(MarketApi.kBindPush, PushAppId(), playerId);
    }

    /// <summary>Binds the attribution id to the account, under the app's package id, once both are known: an
    /// empty id would bind nothing to the account.</summary>
    public void SendAppFlyerPlayerId()
    {
        if (string.IsNullOrEmpty(GameData.accountId)) return;
        var attributionId = VelboSDK.GetAppsflyerId();
        if (string.IsNullOrEmpty(attributionId)) return;
        HttpManager.Instance.InitSimpleBind(MarketApi.kBindAttribution, GameConstData.AppPackage, attributionId);
    }

    /// <summary>An activity reply set <see cref="GameData.endTimeDis"/>: the refetch is due that many seconds from now.</summary>
    public void SetActivityDeadline() =>
        mActivityDeadline = mHost.Clock.RealTimeSinceStartup + GameData.endTimeDis;

    /// <summary>
    /// Once per second: fetches the next activity when the running one's deadline has passed. The deadline is a
    /// reading of the real clock, so time spent paused or suspended counts; <see cref="GameData.endTimeDis"/>
    /// follows it as the whole seconds left.
    /// </summary>
    public void CheckDay()
    {
        if (!GameData.isActivityOpen || GameData.endTimeDis <= 0) return;
        var now = mHost.Clock.RealTimeSinceStartup;
        // A count set without a reply (none recorded yet) runs from now.
        if (double.IsNaN(mActivityDeadline)) mActivityDeadline = now + GameData.endTimeDis;
        // Whole seconds left, rounded down: a tick a second finds the count one lower each time, as a countdown would.
        GameData.endTimeDis = (long)Math.Max(0, Math.Floor(mActivityDeadline - now));
        if (GameData.endTimeDis > 0) return;
        mActivityDeadline = double.NaN;
        HttpManager.Instance.InitActivityDataAsync();
    }

    /// <summary>Called after each counted slot spin: the spin that reaches the target asks for a draw.</summary>
    public void UpdateProgressData()
    {
        TLogger.Lotto($"progress {GameData.curMarqueeCount}");
        if (!GameData.isActivityOpen) return;
        RequestDrawIfDue();
    }

    /// <summary>
    /// Asks for a draw when the count stands at the target. The target and <see cref="GameData.lotteries"/> move on
    /// only when the backend grants it (<see cref="DrawGranted"/>); until then the draw is pending, and no second
    /// request is made for it.
    /// </summary>
    public void RequestDrawIfDue()
    {
        if (mDrawPending) return;
        if (GameData.curMarqueeCount == 0 || GameData.curMarqueeCount != GameData.totalMarqueeCount) return;
        // The backend said no to this very draw, in this run or an earlier one.
        if (PersistHelper.GetString(RefusedDrawKey()) == RefusedDrawMark()) return;
        mDrawPending = true;
        mDrawFailures = 0;
        SendDraw();
    }

    void SendDraw()
    {
        mDrawInFlight = true;
        try
        {
            HttpManager.Instance.InitLotteryDataAsync();
        }
        catch (Exception ex)
        {
            // The spin has been counted and saved; the draw stays pending and is tried again.
            TLogger.Warning($"the draw request could not start ({ex.GetType().Name})");
            DrawFailed();
        }
    }

    /// <summary>The backend granted the draw (a reply with code 200): the target moves on to the next multiple.</summary>
    public void DrawGranted()
    {
        if (!mDrawPending) return;
        mDrawPending = mDrawInFlight = false;
        mDrawFailures = 0;
        UTimer.Remove(mDrawRetry);
        mDrawRetry = default;
        GameData.lotteries++;
        GameData.totalMarqueeCount = HttpManager.NextTarget();
    }

    /// <summary>
    /// The backend refused the draw (<see cref="HttpManager.IsRefusal"/>: every draw made, an unknown account or
    /// activity, one that ended…): asking again would get the same answer, so the draw ends here, and the mark in
    /// the preferences keeps a later start from asking for it again. The target stays.
    /// </summary>
    public void DrawRefused(int pCode)
    {
        if (!mDrawPending) return;
        mDrawPending = mDrawInFlight = false;
        mDrawFailures = 0;
        UTimer.Remove(mDrawRetry);
        mDrawRetry = default;
        PersistHelper.SetString(RefusedDrawKey(), RefusedDrawMark());
        TLogger.Lotto($"draw refused (code {pCode}); it is not asked for again");
    }

    static string RefusedDrawKey() => kRefusedDrawKeyPrefix + GameData.lotteryActivityId;

    /// <summary>Which draw: the account's, and its number in the activity.</summary>
    static string RefusedDrawMark() => GameData.accountId + "/" + (GameData.lotteries + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The draw got no answer (no connection, a time-out, a code saying the backend could not answer now,
    /// an unreadable reply): it is tried again after a wait that grows with each failure.</summary>
    public void DrawFailed()
    {
        if (!mDrawPending) return;
        mDrawInFlight = false;
        if (mHeld) return;
        var wait = kDrawRetrySeconds[Math.Min(mDrawFailures, kDrawRetrySeconds.Count - 1)];
        mDrawFailures++;
        TLogger.Lotto($"draw failed ({mDrawFailures}); next try in {wait} s");
        UTimer.Remove(mDrawRetry);
        mDrawRetry = UTimer.RealSecond(mRetryDraw, 0, 1, wait);
        if (mPaused) UTimer.Pause(mDrawRetry);
    }

    void RetryDraw()
    {
        mDrawRetry = default;
        // The activity ended meanwhile: its draw went with it.
        if (!GameData.isActivityOpen)
        {
            mDrawPending = false;
            mDrawFailures = 0;
            return;
        }
        SendDraw();
    }

    // A resume restarts the wait in full.
    void OnAppPause(bool pPaused)
    {
        mPaused = pPaused;
        if (pPaused) UTimer.Pause(mDrawRetry);
        else UTimer.Resume(mDrawRetry);
    }

    /// <summary>The push service's app id (the push entry of the SDK configuration, or the setting Push:AppId).</summary>
    static string PushAppId()
    {
        try
        {
            return TMobileConfig.current.GetAppId(TMobilePlatform.TOneSignal);
        }
        catch (InvalidOperationException ex)
        {
            TLogger.Warning($"no push app id: {ex.Message}");
            return "";
        }
    }
}
