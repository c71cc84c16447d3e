using Spinara.Host;

namespace Velbo;

/// <summary>Answer to an advertising-identifier request: the id (empty when unavailable), whether tracking is
/// allowed, and an error text.</summary>
public delegate void AdvertisingIdCallback(string pId, bool pTrackingEnabled, string pError);

/// <summary>The device SDK bridge: attribution state, the analytics event sink and the advertising id.</summary>
public static class VelboSDK
{
    /// <summary>Whether the install came without a campaign; game entry marks every install non-organic.</summary>
    public static bool isOrganic = true;

    /// <summary>Where tracked events go; the desktop writes them to a file, tests record them.</summary>
    public static Action<string, IReadOnlyDictionary<string, string>?>? trackSink;

    /// <summary>The attribution service's id for this install, set by the attribution wrapper when it knows it.</summary>
    public static string appsflyerId = "";

    /// <summary>Raised with the push player id when the push subscription changes.</summary>
    public static event Action<string>? onOneSingalReceiveSubscription;

    static VelboSDK() => StaticReset.Register(() =>
    {
        isOrganic = true;
        trackSink = null;
        appsflyerId = "";
        onOneSingalReceiveSubscription = null;
    });

    /// <summary>Tracks one analytics event; an empty name is dropped.</summary>
    public static void TrackEvent(string pName, IReadOnlyDictionary<string, string>? pValues = null)
    {
        if (string.IsNullOrEmpty(pName)) return;
        trackSink?.Invoke(pName, pValues);
    }

    /// <summary>The attribution service's id for this install; empty while no attribution service runs.</summary>
    public static string GetAppsflyerId() => appsflyerId ?? "";

    /// <summary>The push service's player id for this install (saved under "OneSingalPlayerId"); empty while it has none.</summary>
    public static string GetOneSingalPlayerId() => Velbo.Internal.TLOneSignal.GetPlayerId();

    /// <summary>The push service reports a subscription: tells the listeners.</summary>
    public static void OneSingalSubscription(string pUserId) => onOneSingalReceiveSubscription?.Invoke(pUserId ?? "");

    /// <summary>
    /// Asks for the advertising identifier; the answer comes on the main thread at the next frame. A desktop
    /// has no advertising identifier, so the answer is the empty id with tracking off.
    /// </summary>
    public static void RequestAdvertisingIdentifier(AdvertisingIdCallback pCallback)
    {
        ArgumentNullException.ThrowIfNull(pCallback);
        HostRegistry.Current.MainThread.Post(() => pCallback("", false, "no advertising identifier on this platform"));
    }
}
