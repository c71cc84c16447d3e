using System.Text;
using Spinara.Host;
using Spinara.Protocol;
using Velbo;
using Velbo.Game;
using Velbo.Kit;
using Velbo.Share;

/// <summary>
/// The lucky-draw button and the activity's web page. While the backend reports an activity the button group is
/// shown (4 s after the reply); one web view is kept loaded with the activity page, rebuilt after every close
/// with a cool-down of about 4 s during which a click opens nothing. A click tells the page who the player is
/// (<c>activityInit</c>), fades the page in from the top and asks for a draw the spins have already earned.
/// </summary>
/// <remarks>
/// The view outlives scenes (the host owns it); the button group is the hall's and binds itself here while it
/// lives (<see cref="Bind"/>). Without a bound group (no main scene) the rules run the same and show nothing.
/// </remarks>
public sealed class ActivityManager
{
    public const string kOpenEvent = "activity_lotto_btn_open";
    public const string kClickEvent = "activity_lotto_btn_click";
    public const string kClickStatistic = "marketing_activity_click";
    public const string kScriptName = "activityInit";
    public const string kCloseMessage = "webClose";
    public const string kOpenUrlMessage = "openUrl";
    public const string kUrlArgument = "url";
    /// <summary>Seconds from an activity reply to the button showing.</summary>
    public const float kShowDelaySeconds = 4;
    public const float kFadeSeconds = 0.35f;

    public static ActivityManager Instance => GameSession.Current.Activity;

    readonly IHost mHost;

    /// <summary>True while the view is in its cool-down after creation: clicks do not open it.</summary>
    public bool ifCloseComplete;
    /// <summary>Cool-down length in one-second ticks; with the immediate first tick it ends about 4 s after creation.</summary>
    public float cdTime = 3;
    public float curCdTime;
    /// <summary>The lucky-draw button group in the hall, while it exists.</summary>
    public Node? skeletonLuckyDrawGo { get; private set; }
    public IWebView? webView { get; private set; }

    /// <summary>The button's animation and tip bubble.</summary>
    public LuckyDrawsAnim luckyDrawsAnim { get; } = new();

    readonly EventCallback mShowActiveBtn, mCloseComplete;
    readonly Action<string> mOnScriptResult;
    readonly Action<int, string> mOnPageFinished;
    readonly Action<string, IReadOnlyDictionary<string, string>> mOnMessage;
    readonly Func<bool> mOnShouldClose;
    TimerVo mShowTimer, mCdTimer;
    bool mWantShown;

    internal ActivityManager(IHost pHost)
    {
        mHost = pHost;
        mShowActiveBtn = ShowActiveBtn;
        mCloseComplete = CloseComplete;
        mOnScriptResult = OnScriptResult;
        mOnPageFinished = OnPageFinished;
        mOnMessage = OnMessage;
        mOnShouldClose = OnShouldClose;
    }

    /// <summary>Whether the button group should be on screen (an activity runs and its delay has passed).</summary>
    public bool IsButtonShown => mWantShown;

    /// <summary>The hall's button group, made with the main scene; it starts hidden unless an activity is showing.</summary>
    public void Bind(Node pGroup)
    {
        skeletonLuckyDrawGo = pGroup;
        pGroup.SetActive(mWantShown);
    }

    /// <summary>The group is going with its scene.</summary>
    public void Unbind(Node pGroup)
    {
        if (skeletonLuckyDrawGo == pGroup) skeletonLuckyDrawGo = null;
    }

    /// <summary>Shows (4 s from now) or hides the lucky-draw button group. Hiding also drops a show still waiting,
    /// so an empty reply soon after an activity keeps the button hidden.</summary>
    public void SetActivityState(bool isShow)
    {
        TLogger.Lotto($"SetActivityState({isShow})");
        UTimer.Remove(mShowTimer);
        mShowTimer = default;
        var events = EventCenter.Get(GameElement.Default);
        if (!isShow)
        {
            events.Send(OnlineEventId.kMarqueeShown, false);
            SetShown(false);
            return;
        }
        // The marquee bar runs while an activity does.
        events.Send(OnlineEventId.kMarqueeShown, true);
        mShowTimer = UTimer.Second(mShowActiveBtn, 0, 1, kShowDelaySeconds);
        if (!GameData.isSendOpen)
        {
            GameData.isSendOpen = true;
            EventReporter.LogEvent(kOpenEvent);
        }
    }

    /// <summary>The delayed step of <see cref="SetActivityState"/>: the button group appears.</summary>
    public void ShowActiveBtn()
    {
        mShowTimer = default;
        SetShown(true);
    }

    void SetShown(bool pShown)
    {
        mWantShown = pShown;
        if (skeletonLuckyDrawGo is { IsDestroyed: false } group) group.SetActive(pShown);
    }

    /// <summary>The button's tip animation after a draw.</summary>
    public void ShowPlayTweenAnim()
    {
        TLogger.Lotto("ShowPlayTweenAnim");
        EventCenter.Get(GameElement.Default).Dispatch(OnlineEventId.kDrawGranted);
    }

    // ---- the web view -------------------------------------------------------------------------------

    /// <summary>
    /// Makes the web view (destroying the one before, whose page and handlers would otherwise stay alive) over
    /// the whole window, starts loading <see cref="GameData.MarketActivityUrl"/> and starts its cool-down.
    /// </summary>
    public void ListenWebToAppEvent()
    {
        TLogger.Lotto("ListenWebToAppEvent");
        DestroyView();
        // One repetition only: a second would halve the cool-down.
        UTimer.Remove(mCdTimer);
        ifCloseComplete = true;
        curCdTime = cdTime;
        mCdTimer = UTimer.RealSecond(mCloseComplete, 0, -1, 1);
        // The first tick is now; the repetition brings the others a second apart.
        CloseComplete();

        var host = mHost;
        var view = host.WebViews.Create();
        webView = view;
        view.SetFrame(0, 0, host.Device.ScreenWidth, host.Device.ScreenHeight);
        view.ShouldClose = mOnShouldClose;
        view.PageFinished += mOnPageFinished;
        view.MessageReceived += mOnMessage;
        view.Load(GameData.MarketActivityUrl);
    }

    /// <summary>One tick of the cool-down; it ends at the tick that sees the count below 0.</summary>
    public void CloseComplete()
    {
        if (curCdTime < 0)
        {
            ifCloseComplete = false;
            UTimer.Remove(mCdTimer);
            mCdTimer = default;
        }
        curCdTime--;
    }

    /// <summary>Clears and destroys the view, then makes a fresh one, so a page is loading for the next click.</summary>
    public void ClearWebView()
    {
        if (webView is { } view) view.CleanCache();
        DestroyView();
        ListenWebToAppEvent();
    }

    void DestroyView()
    {
        if (webView is not { } view) return;
        webView = null;
        view.ShouldClose = null;
        view.PageFinished -= mOnPageFinished;
        view.MessageReceived -= mOnMessage;
        view.Destroy();
    }

    /// <summary>The lucky-draw button (or its bubble's button) was pressed (its sweep played): opens the activity
    /// page; without a network it raises <see cref="OnlineEventId.kPressedOffline"/> instead.</summary>
    public void ClickWebView()
    {
        TLogger.Lotto("ClickWebView");
        if (!GameUtil.netAvailable)
        {
            EventCenter.Get(GameElement.Default).Dispatch(OnlineEventId.kPressedOffline);
            return;
        }
        // Counted even when nothing opens: the press is what is measured.
        EventReporter.LogEvent(kClickEvent);
        if (webView is not { } view || ifCloseComplete) return;
        StatisticSpeaker.Report(kClickStatistic, "", "success", null);
        view.EvaluateJavaScript(InitScript(GameConstData.AppId, GameData.accountId, GameData.deviceId), mOnScriptResult);
        view.Show(fade: true, WebViewEdge.Top, kFadeSeconds);
        // A count that stands at the target (restored, or set equal by an activity reply) earns its draw here.
        LottoManager.Instance.RequestDrawIfDue();
    }

    void OnScriptResult(string pCode)
    {
        if (pCode == "0") TLogger.Lotto("Init Data!");
    }

    void OnPageFinished(int pStatus, string pUrl) => TLogger.Lotto($"page finished ({pStatus})");

    void OnMessage(string pPath, IReadOnlyDictionary<string, string> pArgs)
    {
        switch (pPath)
        {
            case kCloseMessage:
                ClearWebView();
                break;
            case kOpenUrlMessage:
                // The page encodes with encodeURIComponent; this decoding keeps "+" as it is.
                var url = pArgs.TryGetValue(kUrlArgument, out var raw) ? Uri.UnescapeDataString(raw ?? "") : "";
                // The opener refuses (and logs) anything but plain web and mail addresses.
                mHost.Urls.Open(url);
                break;
        }
    }

    bool OnShouldClose()
    {
        ClearWebView();
        return true;
    }

    // ---- the script call --------------------------------------------------------------------------------

    /// <summary>"activityInit('appId', 'accountId', 'android', 'deviceId')", each value a JavaScript string literal.</summary>
    public static string InitScript(string pAppId, string pAccountId, string pDeviceId) =>
        kScriptName + "(" + JsString(pAppId) + ", " + JsString(pAccountId) + ", " + JsString(MarketApi.kPlatform) + ", "
        + JsString(pDeviceId) + ")";

    /// <summary>
    /// <paramref name="pValue"/> as a single-quoted JavaScript string literal: backslash, both quotes, CR, LF, the
    /// two line separators JavaScript also ends lines at, and "&lt;/" (which would close an inline script) are
    /// escaped, so no id can leave its string. Values without them come out as they are, between quotes.
    /// </summary>
    public static string JsString(string? pValue)
    {
        var value = pValue ?? "";
        var sb = new StringBuilder(value.Length + 2);
        sb.Append('\'');
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\'': sb.Append(@"\'"); break;
                case '"': sb.Append("\\\""); break;
                case '\r': sb.Append(@"\r"); break;
                case '\n': sb.Append(@"\n"); break;
                case '\u2028': sb.Append(@"\u2028"); break;
                case '\u2029': sb.Append(@"\u2029"); break;
                case '<' when i + 1 < value.Length && value[i + 1] == '/': sb.Append(@"<\/"); i++; break;
                default: sb.Append(c); break;
            }
        }
        return sb.Append('\'').ToString();
    }
}
