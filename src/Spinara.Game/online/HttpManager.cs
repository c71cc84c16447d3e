using System.Text.Json;
using Spinara.Host;
using Spinara.Protocol;
using Velbo;
using Velbo.Game;
using Velbo.Net;

/// <summary>
/// The backend client of the marketing-activity backend: registers the install ("init") and keeps its account
/// id, fetches the current activity, asks for lottery draws, fetches the marquee notices and binds the push and
/// attribution ids. Every request goes through <see cref="HttpSender"/>; each operation returns the task it
/// started, which callers do not wait for and which never faults.
/// </summary>
/// <remarks>
/// A reply is acted on only when it reads as the envelope and its <c>code</c> is the number 200; anything else
/// is one warning line (never the body: it carries device and account ids) and changes nothing, but for a draw
/// the backend refuses (<see cref="IsRefusal"/>), which ends that draw. "init" is the one request retried
/// whatever it got, because without an account nothing else can run; a draw is retried while it gets no answer.
/// </remarks>
public sealed class HttpManager
{
    public const string kActivityIdKey = "activityId";
    /// <summary>Prefix of the "tip shown" markers, so no activity id from the backend can name one of the game's own
    /// preference keys.</summary>
    public const string kTipKeyPrefix = "activityTip_";
    public const string kPagePath = "/#/rewards/list/";
    /// <summary>Seconds added to the time left of an activity before it is fetched again.</summary>
    public const long kEndMarginSeconds = 10;
    /// <summary>Waits before the next "init" after each failure, on the real clock; the last one repeats.</summary>
    public static readonly IReadOnlyList<int> kInitRetrySeconds = [3, 8, 15, 30, 60];

    public static HttpManager Instance => GameSession.Current.Http;

    readonly IHost mHost;

    readonly EventCallback mRetryInit;
    TimerVo mInitRetry;
    int mInitFailures;
    bool mPaused;
    bool mToldNoAddress;

    internal HttpManager(IHost pHost)
    {
        mHost = pHost;
        mRetryInit = RetryInit;
        // Waiting out a back-off while the app is in the background would only burn the user's data on return.
        pHost.AppEvents.Pause += OnAppPause;
    }

    /// <summary>Failed "init" attempts since the last success.</summary>
    public int InitFailures => mInitFailures;

    /// <summary>Whether an "init" retry is waiting.</summary>
    public bool InitRetryPending => mInitRetry.IsLive;

    // ---- requests -----------------------------------------------------------------------------

    /// <summary>POST "init": registers the install; the reply brings the account id.</summary>
    public Task InitDataAsync()
    {
        UTimer.Remove(mInitRetry);
        mInitRetry = default;
        if (!TryUrl(MarketApi.kInit, out var url)) return Task.CompletedTask;
        return HttpSender.Post(url, ProtocolJson.Write(GetBottomBarData()), RegularReportCallBack, InitFailed);
    }

    /// <summary>GET "userActivities"; each reply is handled on the second frame after it, with its own body.</summary>
    public Task InitActivityDataAsync()
    {
        if (!TryUrl(MarketApi.kUserActivities, out var url)) return Task.CompletedTask;
        return HttpSender.Get(url + GetActivityinitData(),
            static body => UTimer.Action(() => Instance.RegularActivityCallBack(body), 1, 1, 1));
    }

    /// <summary>POST "userLottery": asks for a draw of the current activity.</summary>
    public Task InitLotteryDataAsync()
    {
        if (!TryUrl(MarketApi.kUserLottery, out var url)) return Task.CompletedTask;
        return HttpSender.Post(url, ProtocolJson.Write(GetLotteryinitData()), RegularLotteryCallBack,
            static () => LottoManager.Instance.DrawFailed());
    }

    /// <summary>GET "marquee": the notices of the marquee bar. <paramref name="pDone"/> runs once the request is
    /// over: after the reply's handler, or when it failed or could not start.</summary>
    public Task InitMarqueeDataAsync(Action? pDone = null)
    {
        if (!TryUrl(MarketApi.kMarquee, out var url))
        {
            pDone?.Invoke();
            return Task.CompletedTask;
        }
        if (pDone == null) return HttpSender.Get(url + GetActivityinitData(), RegularMarqueeCallBack);
        return HttpSender.Get(url + GetActivityinitData(), body =>
        {
            try
            {
                RegularMarqueeCallBack(body);
            }
            finally
            {
                pDone();
            }
        }, pDone);
    }

    /// <summary>POST "simpleBind": ties an id of another service to the account. The reply is not read.</summary>
    public Task InitSimpleBind(string type, string appId, string userId)
    {
        if (!TryUrl(MarketApi.kSimpleBind, out var url)) return Task.CompletedTask;
        return HttpSender.Post(url, ProtocolJson.Write(GetSimpleBindData(type, appId, userId)), static _ => { });
    }

    // ---- request bodies and queries --------------------------------------------------------------

    /// <summary>The "init" body. "nonOrganic" carries the organic flag itself, as the backend reads it.</summary>
    public static InitRequest GetBottomBarData() => new()
    {
        appId = GameConstData.AppId,
        deviceId = GameData.deviceId,
        appsflyerId = VelboSDK.GetAppsflyerId(),
        nonOrganic = VelboSDK.isOrganic,
    };

    /// <summary>
    /// The query of "userActivities" and "marquee", in the backend's order. Values are escaped, so an id holding
    /// "&amp;" or "#" cannot cut the query; URL-safe ids go as they are. The flag is written "True" / "False".
    /// </summary>
    public static string GetActivityinitData() =>
        "?appId=" + Uri.EscapeDataString(GameConstData.AppId)
        + "&accountId=" + Uri.EscapeDataString(GameData.accountId)
        + "&platform=" + MarketApi.kPlatform
        + "&deviceId=" + Uri.EscapeDataString(GameData.deviceId)
        + "&nonOrganic=" + (VelboSDK.isOrganic ? "True" : "False");

    public static LotteryRequest GetLotteryinitData() => new()
    {
        appId = GameConstData.AppId,
        accountId = GameData.accountId,
        deviceId = GameData.deviceId,
        lotteryActivityId = GameData.lotteryActivityId,
    };

    public static SimpleBindRequest GetSimpleBindData(string type, string appId, string userId) => new()
    {
        accountId = GameData.accountId,
        type = type ?? "",
        appId = appId ?? "",
        userId = userId ?? "",
    };

    // ---- reply handlers ---------------------------------------------------------------------------

    /// <summary>Reply to "init": keeps the account id, fetches the activity and binds the push and attribution ids.
    /// Any failure schedules the next attempt.</summary>
    public void RegularReportCallBack(string resultJson)
    {
        try
        {
            if (!TryRead<InitLoginCallBack>(MarketApi.kInit, resultJson, out var data))
            {
                InitFailed();
                return;
            }
            mInitFailures = 0;
            GameData.accountId = data.accountId ?? "";
            InitActivityDataAsync();
            LottoManager.Instance.SendOneSignalPlayerId();
            LottoManager.Instance.SendAppFlyerPlayerId();
        }
        catch (Exception ex)
        {
            HandlerFailed(MarketApi.kInit, ex);
        }
    }

    /// <summary>One activity reply: the first running activity becomes the current one; none hides the button.</summary>
    public void RegularActivityCallBack(string resultJson)
    {
        try
        {
            if (!TryRead<List<ActivityData>>(MarketApi.kUserActivities, resultJson, out var list)) return;
            var activity = FirstRunning(list);
            if (activity == null)
            {
                ActivityManager.Instance.SetActivityState(false);
                GameData.isActivityOpen = false;
                return;
            }
            var id = activity.activityId ?? "";
            if (PersistHelper.GetString(kActivityIdKey) != id)
            {
                PersistHelper.SetString(kActivityIdKey, id);
                SetMarqueeCount(0);
            }
            GameData.endTimeDis = (activity.endTime - activity.currentTime) / 1000 + kEndMarginSeconds;
            LottoManager.Instance.SetActivityDeadline();
            GameData.targetRepeatTimes = activity.targetRepeatTimes;
            GameData.targetValue = activity.targetValue;
            GameData.lotteries = activity.lotteries;
            GameData.lotteryActivityId = id;
            GameData.totalMarqueeCount = NextTarget();
            // A count restored above the target would never equal it again: bring it just below.
            if (GameData.curMarqueeCount > GameData.totalMarqueeCount) SetMarqueeCount(GameData.totalMarqueeCount - 3);
            ActivityManager.Instance.SetActivityState(true);
            GameData.isActivityOpen = true;
            GameData.MarketActivityUrl = (activity.url ?? "").TrimEnd('/') + kPagePath + GameData.accountId + "/"
                + GameConstData.AppId + "/" + MarketApi.kPlatform + "/" + GameData.deviceId;
            ActivityManager.Instance.ListenWebToAppEvent();
            var tips = activity.tips ?? "";
            if (tips.Length > 0 && TakeTipMarker(id))
                EventCenter.Get(GameElement.Default).Send(OnlineEventId.kActivityTip, tips);
        }
        catch (Exception ex)
        {
            HandlerFailed(MarketApi.kUserActivities, ex);
        }
    }

    /// <summary>Reply to a draw: a granted draw moves the target on, the button plays its tip animation and the
    /// reply's tip is shown. A refusal ends the draw; a reply that is no answer (unreadable, or a code that says
    /// the backend could not answer now) leaves it pending for the lottery to try again.</summary>
    public void RegularLotteryCallBack(string resultJson)
    {
        try
        {
            if (!TryEnvelope<LotteryCallBack>(MarketApi.kUserLottery, resultJson, out var envelope))
            {
                LottoManager.Instance.DrawFailed();
                return;
            }
            if (IsRefusal(envelope.code))
            {
                LottoManager.Instance.DrawRefused(envelope.code);
                return;
            }
            if (!TryData(MarketApi.kUserLottery, envelope, out var data))
            {
                LottoManager.Instance.DrawFailed();
                return;
            }
            LottoManager.Instance.DrawGranted();
            ActivityManager.Instance.ShowPlayTweenAnim();
            if (!string.IsNullOrEmpty(data.tips)) EventCenter.Get(GameElement.Default).Send(OnlineEventId.kActivityTip, data.tips);
        }
        catch (Exception ex)
        {
            HandlerFailed(MarketApi.kUserLottery, ex);
        }
    }

    /// <summary>
    /// Reply to "marquee": a non-empty list replaces the four lists, and the next request is scheduled either
    /// way. The items on screen stay: the bar rebuilds from the lists at its next pass, and clearing them at every
    /// reply (about every 5 s) would blank the bar mid-scroll.
    /// </summary>
    public void RegularMarqueeCallBack(string resultJson)
    {
        try
        {
            if (!TryRead<MarqueeCallBack>(MarketApi.kMarquee, resultJson, out var data)) return;
            var marquees = data.marquees;
            if (marquees is { Count: > 0 })
            {
                List<string> contents = [], names = [], values = [], texts = [];
                foreach (var marquee in marquees)
                {
                    var content = marquee?.content ?? "";
                    // The format promises a picture per notice; one without gets no picture rather than an error.
                    var picture = marquee?.placeholders is { Count: > 0 } p ? p[0] : null;
                    contents.Add(content);
                    names.Add(picture?.name ?? "");
                    values.Add(picture?.value ?? "");
                    texts.Add(content);
                }
                GameData.marquees = contents;
                GameData.placeholdersName = names;
                GameData.placeholdersValue = values;
                GameData.placeholdersContent = texts;
            }
            LottoManager.Instance.needRequestNotice = true;
        }
        catch (Exception ex)
        {
            HandlerFailed(MarketApi.kMarquee, ex);
        }
    }

    // ---- helpers -----------------------------------------------------------------------------------

    /// <summary><c>targetValue</c> × (<c>lotteries</c> + 1), without wrapping for large values.</summary>
    public static float NextTarget() => (float)((long)GameData.targetValue * ((long)GameData.lotteries + 1));

    static void SetMarqueeCount(float pValue)
    {
        GameData.curMarqueeCount = pValue;
        PersistHelper.SetFloat(PlayerGameData.kMarqueeCountKey, pValue);
    }

    /// <summary>An activity that has ended by the backend's own clock is no activity.</summary>
    static ActivityData? FirstRunning(List<ActivityData> pList)
    {
        foreach (var activity in pList)
            if (activity != null && activity.endTime > activity.currentTime) return activity;
        return null;
    }

    /// <summary>
    /// True the first time an activity's tip comes (and marks it shown). Earlier installs marked it under the bare
    /// id holding itself; such a marker counts once and moves to the prefixed key. The bare id "activityId" is the
    /// game's own key, which holds that very id by now, so it is never taken for a marker.
    /// </summary>
    bool TakeTipMarker(string pId)
    {
        var prefs = mHost.Prefs;
        var key = kTipKeyPrefix + pId;
        if (prefs.HasKey(key)) return false;
        var oldMarker = pId.Length > 0 && pId != kActivityIdKey && prefs.HasKey(pId) && prefs.GetString(pId, "") == pId;
        prefs.SetString(key, pId);
        if (!oldMarker) return true;
        prefs.DeleteKey(pId);
        return false;
    }

    /// <summary>
    /// Whether an envelope's code refuses: the backend answered and said no (409 once every draw is made, 404,
    /// 410, 403, 400, any code but these). Not refusals: the codes that say it could not answer now, a server
    /// fault (5xx), a time-out (408) and "too many requests" (429); and no code at all (0), an envelope out of form.
    /// </summary>
    public static bool IsRefusal(int pCode) =>
        pCode > 0 && pCode != HttpResponseData.kSuccess && pCode is not (>= 500 and <= 599) && pCode != 408 && pCode != 429;

    /// <summary>Reads the envelope; false, with one warning, for a body that does not read, has no payload, or
    /// whose code is not the number 200.</summary>
    static bool TryRead<T>(string pWhat, string pJson, out T pData) where T : class
    {
        pData = null!;
        return TryEnvelope<T>(pWhat, pJson, out var envelope) && TryData(pWhat, envelope, out pData);
    }

    /// <summary>The envelope of a reply; false, with one warning, for a body that does not read as one.</summary>
    static bool TryEnvelope<T>(string pWhat, string pJson, out HttpResponseData<T> pEnvelope) where T : class
    {
        pEnvelope = null!;
        HttpResponseData<T>? envelope;
        try
        {
            envelope = ProtocolJson.Read<HttpResponseData<T>>(pJson ?? "");
        }
        catch (JsonException ex)
        {
            // The position only: the reader's message may quote the body.
            TLogger.Warning($"{pWhat}: the reply is not a readable envelope (at {ex.Path ?? "$"}, line {ex.LineNumber}, byte {ex.BytePositionInLine})");
            return false;
        }
        if (envelope == null)
        {
            TLogger.Warning($"{pWhat}: the reply is empty");
            return false;
        }
        pEnvelope = envelope;
        return true;
    }

    /// <summary>The payload of an envelope whose code is 200; false, with one warning, otherwise.</summary>
    static bool TryData<T>(string pWhat, HttpResponseData<T> pEnvelope, out T pData) where T : class
    {
        pData = null!;
        if (pEnvelope.code != HttpResponseData.kSuccess)
        {
            TLogger.Warning($"{pWhat}: the backend answered code {pEnvelope.code}");
            return false;
        }
        if (pEnvelope.data == null)
        {
            TLogger.Warning($"{pWhat}: the reply has no data");
            return false;
        }
        pData = pEnvelope.data;
        return true;
    }

    static void HandlerFailed(string pWhat, Exception pEx) =>
        TLogger.Warning($"{pWhat}: the reply could not be handled ({pEx.GetType().Name})");

    bool TryUrl(string pPath, out string pUrl)
    {
        var baseUrl = GameConstData.MarketActivity;
        if (string.IsNullOrEmpty(baseUrl))
        {
            pUrl = "";
            if (!mToldNoAddress) TLogger.LottoNotice("no backend address (setting Game:MarketActivity): activities, draws and notices are off");
            mToldNoAddress = true;
            return false;
        }
        pUrl = (baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/") + pPath;
        return true;
    }

    void InitFailed()
    {
        var waits = kInitRetrySeconds;
        var wait = waits[Math.Min(mInitFailures, waits.Count - 1)];
        mInitFailures++;
        UTimer.Remove(mInitRetry);
        mInitRetry = UTimer.RealSecond(mRetryInit, 0, 1, wait);
        if (mPaused) UTimer.Pause(mInitRetry);
    }

    void RetryInit()
    {
        mInitRetry = default;
        InitDataAsync();
    }

    // A resume restarts the wait in full: the network may only now be back.
    void OnAppPause(bool pPaused)
    {
        mPaused = pPaused;
        if (pPaused) UTimer.Pause(mInitRetry);
        else UTimer.Resume(mInitRetry);
    }
}
