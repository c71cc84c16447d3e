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

    static LottoManager? sInstance;

    static LottoManager() => StaticReset.Register(static () => sInstance = null);

    public static LottoManager Instance => sInstance ??= new LottoManager();

    /// <summary>Set by a readable marquee reply; the scheduler turns it into the one 5-second wait.</summary>
    public bool needRequestNotice;

    readonly EventCallback mInitData, mCheckDay;
    TimerVo mInitTimer, mCheckDayTimer;

    /// <summary>Every marquee request goes through here: the first one, the 5-second repeat and the bar's pass ends.</summary>
    public MarqueeScheduler marquee { get; }

    LottoManager()
    {
        GameData.curMarqueeCount = PersistHelper.GetFloat(PlayerGameData.kMarqueeCountKey);
        mInitData = InitData;
        mCheckDay = CheckDay;
        marquee = new MarqueeScheduler(static done => HttpManager.Instance.InitMarqueeDataAsync(done), TakeNoticeRequest);
    }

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
        mInitTimer = UTimer.RealSecond(mInitData, 0, -1, 1);
        mCheckDayTimer = UTimer.RealSecond(mCheckDay, 0, -1, 1);
    }

    /// <summary>Ends the repetitions and a waiting marquee request.</summary>
    public void StopDriving()
    {
        UTimer.Remove(mInitTimer);
        UTimer.Remove(mCheckDayTimer);
        mInitTimer = mCheckDayTimer = default;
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

    /// <summary>Binds the attribution id to the account, under the app's package id.</summary>
    public void SendAppFlyerPlayerId()
    {
        if (string.IsNullOrEmpty(GameData.accountId)) return;
        HttpManager.Instance.InitSimpleBind(MarketApi.kBindAttribution, GameConstData.AppPackage, VelboSDK.GetAppsflyerId());
    }

    /// <summary>Once per second: counts the running activity down and fetches the next one when it ends.</summary>
    public void CheckDay()
    {
        if (!GameData.isActivityOpen || GameData.endTimeDis <= 0) return;
        GameData.endTimeDis--;
        if (GameData.endTimeDis > 0) return;
        GameData.endTimeDis = 0;
        HttpManager.Instance.InitActivityDataAsync();
    }

    /// <summary>Called after each counted slot spin: the spin that reaches the target asks for a draw, and the target
    /// moves on to the next multiple.</summary>
    public void UpdateProgressData()
    {
        TLogger.Lotto($"progress {GameData.curMarqueeCount}");
        if (!GameData.isActivityOpen) return;
        if (GameData.curMarqueeCount == 0 || GameData.curMarqueeCount != GameData.totalMarqueeCount) return;
        GameData.lotteries++;
        GameData.totalMarqueeCount = HttpManager.NextTarget();
        try
        {
            HttpManager.Instance.InitLotteryDataAsync();
        }
        catch (Exception ex)
        {
            // The spin has been counted and saved; a draw that cannot start is not worth more than a line.
            TLogger.Warning($"the draw request could not start ({ex.GetType().Name})");
        }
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
