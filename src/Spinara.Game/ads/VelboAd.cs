using Spinara.Host;
using Velbo.Game;
using Velbo.Internal;

namespace Velbo;

/// <summary>
/// The ad facade and the base of every network runtime. At start the game names one runtime and its ad units;
/// the runtime makes one <see cref="AdInst"/> per unit id. Every load and show request goes through one
/// first-in first-out queue, worked one entry per frame on the main thread, and every accepted show ends with
/// exactly one call of its callback. A finished show is reloaded; failed loads are retried after growing delays.
/// </summary>
public abstract class VelboAd
{
    public delegate void AdShowCallback(AdErrorCode pCode);

    public const string kNoSdkFormat = "找不到广告SDK {0}";
    /// <summary>The self-served rewarded unit, made only when <see cref="customAdUrl"/> is set.</summary>
    public const string kCustomVideoId = "reward_tyvideo_001";

    /// <summary>Flags of an ordinary completed show: shown, closed and counted.</summary>
    public const AdShowResult standard = AdShowResult.Shown | AdShowResult.Closed | AdShowResult.Impression;

    /// <summary>Raised once per successful load (a frame or more later) with the instance's type.</summary>
    public static event EventCallback<AdType>? onAdLoaded { add => S.onAdLoaded += value; remove => S.onAdLoaded -= value; }
    /// <summary>Raised before the show's callback, for a show that ended with the reward and earns revenue.</summary>
    public static event EventCallback<AdImpressionData>? onAdShown { add => S.onAdShown += value; remove => S.onAdShown -= value; }

    /// <summary>The runtime last passed to <see cref="Init"/>.</summary>
    public static AdRuntime adRuntime { get => S.adRuntime; set => S.adRuntime = value; }
    /// <summary>The last impression payload in network form; read and cleared by the ad-worth client.</summary>
    public static string mopubJson { get => S.mopubJson; set => S.mopubJson = value; }
    /// <summary>Address of the self-served ad configuration; only read when the instances are made.</summary>
    public static string customAdUrl { get => S.customAdUrl; set => S.customAdUrl = value; }
    /// <summary>What the network reported during the show whose result was delivered last; set before its callback.</summary>
    public static AdShowResult lastShowResult { get => S.lastShowResult; set => S.lastShowResult = value; }

    static AdsState S => GameSession.Current.Ads;

    static VelboAd? sInstance { get => S.runtime; set => S.runtime = value; }

    // Instances may stand in the queue more than once; each turn acts on the state at that turn.
    protected internal readonly Queue<AdInst> mRequesList = new();
    protected internal readonly Dictionary<string, AdInst> mValideInst = new(StringComparer.Ordinal);
    protected internal readonly List<AdInst> mAllInst = [];
    protected internal List<AdUnit> mAllAdUnit = [];
    protected internal readonly AdImpressionData mImpressData = new();
    protected internal bool mAutoLoad;
    protected internal string mCustomData = "";
    bool mInitComplete;

    // ---- facade -------------------------------------------------------------------------------------

    /// <summary>The runtime in use, else the empty stand-by runtime (no instances, no queue).</summary>
    public static VelboAd instance
    {
        get
        {
            var s = S;
            return s.runtime ?? (s.dummy ??= new DummyRuntime());
        }
    }

    public static VelboAd dummyInstance => S.dummy ??= new DummyRuntime();

    /// <summary>True once <see cref="Init"/> has made a runtime that started.</summary>
    public static bool hasRuntime => sInstance != null;

    public static AdImpressionData impressionData => instance.mImpressData;

    /// <summary>
    /// Makes the runtime; a second call after a runtime exists does nothing. A runtime that cannot start (for
    /// instance a missing or broken SDK configuration) is logged and dropped: there are no ads, every show
    /// answers <see cref="AdErrorCode.Loading"/>, and the caller goes on.
    /// </summary>
    public static void Init(AdRuntime pRuntime, List<AdUnit> pUnits, bool pAutoLoad)
    {
        if (sInstance != null) return;
        adRuntime = pRuntime;
        VelboAd? runtime = pRuntime switch
        {
            AdRuntime.Dummy => new DummyRuntime(),
            AdRuntime.Max => new MaxRuntime(),
            AdRuntime.IronSource or AdRuntime.Mopub or AdRuntime.Union or AdRuntime.TapOn or AdRuntime.AdTiming => null,
            _ => new PcRuntime(),
        };
        if (runtime == null)
        {
            TLogger.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, kNoSdkFormat, pRuntime));
            return;
        }
        if (runtime is PcRuntime && pRuntime != AdRuntime.Editor)
            TLogger.Warning($"TT___ ad runtime value {(int)pRuntime} is not known; the desktop runtime grants rewards without ads");
        sInstance = runtime;
        runtime.mAutoLoad = pAutoLoad;
        runtime.mAllAdUnit = pUnits ?? [];
        try
        {
            runtime.OnInit();
        }
        catch (Exception ex)
        {
            sInstance = null;
            TLogger.LogEx(ex, $"TT___ the ad runtime {pRuntime} could not start; the game goes on without ads:");
        }
    }

    public static void LoadAll()
    {
        var inst = instance;
        for (var i = 0; i < inst.mAllInst.Count; i++) inst.AddRequestLoad(inst.mAllInst[i]);
    }

    public static void LoadWithType(AdType pType)
    {
        var inst = instance;
        for (var i = 0; i < inst.mAllInst.Count; i++)
        {
            var a = inst.mAllInst[i];
            if (a.curType == pType) inst.AddRequestLoad(a);
        }
    }

    public static void LoadVideo() => LoadWithType(AdType.Reward);

    public static void LoadFull() => LoadWithType(AdType.Full);

    public static void LoadNative() => LoadWithType(AdType.Native);

    /// <summary>
    /// Shows the first ready instance of that type, in creation order. With none ready the callback hears
    /// <see cref="AdErrorCode.Loading"/> at once, inside this call.
    /// </summary>
    public static void ShowWithType(AdType pType, AdShowCallback? pCallback)
    {
        var inst = instance;
        var ready = inst.FirstReady(pType);
        if (ready == null)
        {
            pCallback?.Invoke(AdErrorCode.Loading);
            return;
        }
        inst.AddRequestShow(ready, pCallback);
    }

    public static void ShowVideo(AdShowCallback? pCallback) => ShowWithType(AdType.Reward, pCallback);

    public static void ShowFull(AdShowCallback? pCallback) => ShowWithType(AdType.Full, pCallback);

    public static void ShowNative(AdShowCallback? pCallback) => ShowWithType(AdType.Native, pCallback);

    public static bool HasAd(AdType pType) => instance.FirstReady(pType) != null;

    /// <summary>
    /// Whether a show that answered <paramref name="pCode"/> to its callback ended because the player closed it
    /// before the reward, rather than because it failed to play or expired. Read it inside the callback.
    /// </summary>
    public static bool ClosedEarly(AdErrorCode pCode) =>
        pCode == AdErrorCode.NoImpressionData &&
        (lastShowResult & (AdShowResult.Closed | AdShowResult.ReceivedReward | AdShowResult.FailedToPlay | AdShowResult.Expire)) ==
        AdShowResult.Closed;

    public static bool HasVideo() => HasAd(AdType.Reward);

    public static bool HasFull() => HasAd(AdType.Full);

    public static bool HasNative() => HasAd(AdType.Native);

    /// <summary>
    /// The ids the ad network passes back to our servers: {"appsflyerId":"…", "userId":"…"} (one blank after
    /// the comma, nowhere else); "{}" while either id is unknown.
    /// </summary>
    public static string GetCustomData()
    {
        var udid = VelboPlugin.current.GetUDID();
        var appsflyer = VelboSDK.GetAppsflyerId();
        if (string.IsNullOrEmpty(udid) || string.IsNullOrEmpty(appsflyer)) return "{}";
        var text = new AdJsonText(", ").Member("appsflyerId", appsflyer).Member("userId", udid).End();
        instance.mCustomData = text;
        return text;
    }

    /// <summary>The self-served ad configuration address; only effective before the instances are made.</summary>
    public static void SetCustomAds(string pUrl) => customAdUrl = pUrl ?? "";

    // ---- runtime ------------------------------------------------------------------------------------

    /// <summary>Starts the network; call <see cref="CallInitComplate"/> once it is ready.</summary>
    public virtual void OnInit() { }

    /// <summary>Makes this runtime's instance for one unit id.</summary>
    public abstract AdInst InstProvider(AdType pType, string pId);

    public AdInst? GetInst(string pId) => pId != null && mValideInst.TryGetValue(pId, out var inst) ? inst : null;

    public IReadOnlyList<AdInst> allInst => mAllInst;

    public IReadOnlyList<AdUnit> allAdUnit => mAllAdUnit;

    /// <summary>Queues a load, only from <see cref="AdLifeState.None"/>.</summary>
    public void AddRequestLoad(AdInst? pInst)
    {
        if (pInst == null || pInst.lifeState != AdLifeState.None) return;
        pInst.lifeState = AdLifeState.RequestLoad;
        mRequesList.Enqueue(pInst);
    }

    public void AddRequestLoad(string pId) => AddRequestLoad(GetInst(pId));

    public void AddRequestShow(AdInst pInst, AdShowCallback? pCallback)
    {
        if (!pInst.HasAd())
        {
            pCallback?.Invoke(AdErrorCode.Loading);
            return;
        }
        pInst.callback = pCallback;
        pInst.lifeState = AdLifeState.RequestShow;
        mRequesList.Enqueue(pInst);
    }

    public void AddRequestShow(string pId, AdShowCallback? pCallback)
    {
        var inst = GetInst(pId);
        if (inst == null)
        {
            pCallback?.Invoke(AdErrorCode.NotInstance);
            return;
        }
        AddRequestShow(inst, pCallback);
    }

    public void AddRequestReady(AdInst? pInst)
    {
        if (pInst == null) return;
        pInst.lifeState = AdLifeState.RequestReady;
        mRequesList.Enqueue(pInst);
    }

    public void AddRequestReady(string pId) => AddRequestReady(GetInst(pId));

    public void AddRequestFinish(AdInst? pInst)
    {
        if (pInst == null) return;
        pInst.lifeState = AdLifeState.RequestFinish;
        mRequesList.Enqueue(pInst);
    }

    public void AddRequestFinish(string pId) => AddRequestFinish(GetInst(pId));

    public void CallAdLoaded(string pId) => AddRequestReady(pId);

    public void CallAdComplate(string pId) => AddRequestFinish(pId);

    /// <summary>The network is ready: make the instances, start the queue, and with auto load queue every load.
    /// Only the first report counts: a repeat would make every instance again and load everything again.</summary>
    public void CallInitComplate()
    {
        if (mInitComplete)
        {
            TLogger.Debug("TT___ the ad network reported ready again; ignored");
            return;
        }
        mInitComplete = true;
        CreateInst();
        UTimer.Action(UpdateFrame, 0, -1, 1);
        if (mAutoLoad) LoadAll();
    }

    /// <summary>One instance per unit id, units and ids in order; a unit id already taken is logged and skipped. With
    /// <see cref="customAdUrl"/> set, the self-served rewarded unit comes last.</summary>
    public void CreateInst()
    {
        foreach (var unit in mAllAdUnit)
        {
            if (unit?.ids == null) continue;
            foreach (var id in unit.ids) AddInst(InstProvider(unit.type, id ?? ""));
        }
        if (!string.IsNullOrEmpty(customAdUrl)) AddInst(new TyRewardVideoInst());
    }

    void AddInst(AdInst pInst)
    {
        if (!mValideInst.TryAdd(pInst.id, pInst))
        {
            TLogger.Warning($"TT___ ad unit id {pInst.id} is configured more than once; the {pInst.curType} unit is ignored");
            return;
        }
        pInst.runtime = this;
        mAllInst.Add(pInst);
    }

    /// <summary>Works off one queued request.</summary>
    public void UpdateFrame()
    {
        if (mRequesList.Count == 0) return;
        var inst = mRequesList.Dequeue();
        switch (inst.lifeState)
        {
            case AdLifeState.RequestLoad:
                inst.SafeLoad();
                break;
            case AdLifeState.RequestReady:
                RaiseAdLoaded(inst.curType);
                break;
            case AdLifeState.RequestShow:
                // One network show per accepted request: a second turn of a running show does nothing.
                if (inst.mShowStarted) break;
                inst.mShowStarted = true;
                inst.Show();
                break;
            case AdLifeState.RequestFinish:
                Deliver(inst);
                break;
        }
    }

    void Deliver(AdInst pInst)
    {
        pInst.mShowStarted = false;
        if (pInst.errorCode == AdErrorCode.None && (pInst.showResult & AdShowResult.NoPurchase) == 0)
        {
            try
            {
                S.onAdShown?.Invoke(mImpressData);
            }
            catch (Exception ex)
            {
                TLogger.LogEx(ex, "TT___ ad impression listener failed:");
            }
        }
        lastShowResult = pInst.showResult;
        var cb = pInst.callback;
        pInst.callback = null;
        if (cb != null)
        {
            try
            {
                cb(pInst.errorCode);
            }
            catch (Exception ex)
            {
                TLogger.LogEx(ex, "TT___ ad show callback failed:");
            }
        }
        pInst.lifeState = AdLifeState.None;
        var held = pInst.mHeldLoad;
        pInst.mHeldLoad = null;
        // A load reported during the show counts only if the network still holds an ad: the report may have been
        // a repeat for the ad just shown. Otherwise, as after every finished show, load again.
        if (held == AdLoadResult.Success && pInst.SafeNetworkHasAd()) pInst.OnComplateLoad(AdLoadResult.Success);
        else AddRequestLoad(pInst);
    }

    static void RaiseAdLoaded(AdType pType)
    {
        try
        {
            S.onAdLoaded?.Invoke(pType);
        }
        catch (Exception ex)
        {
            TLogger.LogEx(ex, "TT___ ad loaded listener failed:");
        }
    }

    AdInst? FirstReady(AdType pType)
    {
        for (var i = 0; i < mAllInst.Count; i++)
        {
            var a = mAllInst[i];
            if (a.curType == pType && a.HasAd()) return a;
        }
        return null;
    }

    /// <summary>The first id of the first rewarded unit that has one; "" if none (for networks whose events carry no id).</summary>
    public string FirstVideoId() => FirstId(AdType.Reward);

    public string FirstFullId() => FirstId(AdType.Full);

    string FirstId(AdType pType)
    {
        foreach (var unit in mAllAdUnit)
            if (unit != null && unit.type == pType && unit.ids is { Count: > 0 }) return unit.ids[0];
        return "";
    }
}
