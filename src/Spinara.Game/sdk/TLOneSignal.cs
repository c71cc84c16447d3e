using Spinara.Host;

namespace Velbo.Internal;

/// <summary>The push service wrapper. No push service runs on this build, so the tags are logged, one line
/// per tag, where an operator can read what would have been sent.</summary>
public static class TLOneSignal
{
    public const string kPlayerIdKey = "OneSingalPlayerId";
    /// <summary>Shorter user ids in a subscription change are not real subscriptions.</summary>
    public const int kMinUserIdLength = 6;

    static string sPlayerId = "";

    static TLOneSignal() => StaticReset.Register(static () =>
    {
        sPlayerId = "";
        sTags.Clear();
    });

    public const string kDeviceIdTag = "deviceId";

    static readonly Dictionary<string, string> sTags = new(StringComparer.Ordinal);

    /// <summary>The tags as last sent.</summary>
    public static IReadOnlyDictionary<string, string> tags => sTags;

    /// <summary>Sends the tags. An empty "deviceId" is not sent: the device id, once known, is never replaced
    /// by nothing.</summary>
    public static void SetTag(IReadOnlyDictionary<string, string> pData)
    {
        foreach (var (key, value) in pData)
        {
            if (key == kDeviceIdTag && string.IsNullOrEmpty(value))
            {
                TLogger.Debug("TT__OneSingal SetTag deviceId is empty; the known one stays");
                continue;
            }
            sTags[key] = value ?? "";
            TLogger.Debug("TT__OneSingal SetTag " + key + " | " + value);
        }
    }

    /// <summary>
    /// The push service's subscription observer: keeps the new user id and, for a real one, tells the SDK bridge.
    /// The id is never logged, only whether the device is subscribed.
    /// </summary>
    public static void OnSubscriptionChanged(string pUserId, bool pSubscribed)
    {
        TLogger.Debug($"TT__OneSingal subscription changed, subscribed {pSubscribed}");
        sPlayerId = pUserId ?? "";
        if (sPlayerId.Length >= kMinUserIdLength) VelboSDK.OneSingalSubscription(sPlayerId);
    }

    /// <summary>The current subscription's user id, saved under "OneSingalPlayerId". An empty id leaves the saved
    /// one in place, so a start without the push service does not forget it.</summary>
    public static string GetPlayerId()
    {
        TLogger.Debug($"TT__OneSingal playerId ({sPlayerId.Length} characters)");
        if (sPlayerId.Length > 0) PersistHelper.SetString(kPlayerIdKey, sPlayerId);
        return sPlayerId;
    }
}
