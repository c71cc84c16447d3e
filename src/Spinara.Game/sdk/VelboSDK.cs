using Spinara.Host;
using Velbo.Game;
using Velbo.Internal;

namespace Velbo;

/// <summary>Answer to an advertising-identifier request: the id (empty when unavailable), whether tracking is
/// allowed, and an error text.</summary>
public delegate void AdvertisingIdCallback(string pId, bool pTrackingEnabled, string pError);

/// <summary>The device SDK bridge: attribution state, the analytics event sink and the advertising id.</summary>
public static class VelboSDK
{
    static VelboSdkState S => GameSession.Current.Sdk.Velbo;

    /// <summary>Whether the install came without a campaign; game entry marks every install non-organic.</summary>
    public static bool isOrganic { get => S.isOrganic; set => S.isOrganic = value; }

    /// <summary>Where tracked events go; the desktop writes them to a file, tests record them.</summary>
    public static Action<string, IReadOnlyDictionary<string, string>?>? trackSink { get => S.trackSink; set => S.trackSink = value; }

    /// <summary>The attribution service's id for this install, set by the attribution wrapper when it knows it.</summary>
    public static string appsflyerId { get => S.appsflyerId; set => S.appsflyerId = value; }

    /// <summary>The install came from a user invitation, or from another media source.</summary>
    public static bool isInvite { get => S.isInvite; set => S.isInvite = value; }
    public static bool isOther { get => S.isOther; set => S.isOther = value; }
    /// <summary>The app was opened from a push notification.</summary>
    public static bool isPushOpen { get => S.isPushOpen; set => S.isPushOpen = value; }

    /// <summary>Raised with the push player id when the push subscription changes.</summary>
    public static event Action<string>? onOneSingalReceiveSubscription
    {
        add => S.onOneSingalReceiveSubscription += value;
        remove => S.onOneSingalReceiveSubscription -= value;
    }

    /// <summary>
    /// Once: listens to the device's messages, starts the wrappers (crash reports, attribution, push, analytics)
    /// and reports every ad impression to attribution.
    /// </summary>
    public static void Init()
    {
        var s = S;
        if (s.sInit) return;
        s.sInit = true;
        EventCenter.Get(GameElement.SDK).Add<PluginCmd, string>(EventId.kMobileMsg, OnMobileGetMsg);
        TLBugly.Init();
        TLWeiXin.Init();
        TLAppsFlyer.Init();
        TLOneSignal.Init();
        TLFireBase.Init();
        VelboAd.onAdShown += OnAdShown;
    }

    public static void OnMobileGetMsg(PluginCmd pCmd, string pMsg)
    {
        if (pCmd == PluginCmd.Idfa) TLAppsFlyer.SetIdfa(pMsg);
    }

    /// <summary>Tracks one event: attribution with its parameters, analytics by name, then every watcher. An empty name goes nowhere.</summary>
    public static void TrackEvent(string pName, IReadOnlyDictionary<string, string>? pValues = null)
    {
        // Without a host there is no game, and no sink, to report for.
        if (string.IsNullOrEmpty(pName) || !GameSession.HasCurrent) return;
        TLAppsFlyer.TrackEvent(pName, pValues);
        TLFireBase.TrackEvent(pName);
        Tell(pName);
    }

    /// <summary>As the map form, with the parameters as a JSON object (empty: none).</summary>
    public static void TrackEvent(string pName, string pJson)
    {
        if (string.IsNullOrEmpty(pName) || !GameSession.HasCurrent) return;
        TLAppsFlyer.TrackEvent(pName, pJson);
        TLFireBase.TrackEvent(pName);
        Tell(pName);
    }

    static void Tell(string pName)
    {
        var lookers = S.sLooker;
        for (var i = 0; i < lookers.Count; i++) lookers[i](pName);
    }

    /// <summary>Adds an event watcher once.</summary>
    public static void RegisterLooker(Action<string> pLooker)
    {
        var lookers = S.sLooker;
        if (pLooker != null && !lookers.Contains(pLooker)) lookers.Add(pLooker);
    }

    public static void RemoveLooker(Action<string> pLooker) => S.sLooker.Remove(pLooker);

    public static void TrackPurchase(string pValue) => TLAppsFlyer.TrackPurchase(pValue);

    /// <summary>Each impression is reported as a purchase of its revenue; the revenue is then zeroed.</summary>
    public static void OnAdShown(AdImpressionData pData)
    {
        TrackPurchase(pData.revalue);
        pData.revalue = "0";
    }

    public static void ResetPushData() => isPushOpen = false;

    /// <summary>The attribution service's id for this install; empty while no attribution service runs.</summary>
    public static string GetAppsflyerId() => appsflyerId ?? "";

    /// <summary>The push service's player id for this install (saved under "OneSingalPlayerId"); empty while it has none.</summary>
    public static string GetOneSingalPlayerId() => Velbo.Internal.TLOneSignal.GetPlayerId();

    /// <summary>The push service reports a subscription: tells the listeners.</summary>
    public static void OneSingalSubscription(string pUserId) => S.onOneSingalReceiveSubscription?.Invoke(pUserId ?? "");

    /// <summary>
    /// Asks for the advertising identifier; the answer comes on the main thread at the next frame. A desktop
    /// has no advertising identifier, so the answer is the empty id with tracking off.
    /// </summary>
    public static void RequestAdvertisingIdentifier(AdvertisingIdCallback pCallback)
    {
        ArgumentNullException.ThrowIfNull(pCallback);
        GameSession.Current.Host.MainThread.Post(() => pCallback("", false, "no advertising identifier on this platform"));
    }
}
