using Spinara.Host;
using Velbo.Game;

namespace Velbo.Internal;

/// <summary>The push service wrapper over the host's push SDK: its start with the handlers and observers, the
/// player's tags and the subscription's player id.</summary>
public static class TLOneSignal
{
    public const string kPlayerIdKey = "OneSingalPlayerId";
    /// <summary>Shorter user ids in a subscription change are not real subscriptions.</summary>
    public const int kMinUserIdLength = 6;

    static OneSignalState S => GameSession.Current.Sdk.OneSignal;

    static IPushSdk Sdk => GameSession.Current.Host.Push;

    /// <summary>Once: starts the push SDK with the push app id (never logged), its three handlers and its three
    /// observers; notifications that arrive in the foreground are shown as system notifications.</summary>
    public static void Init()
    {
        var session = GameSession.Current;
        if (session.Sdk.OneSignal.sInit) return;
        session.Sdk.OneSignal.sInit = true;
        TLogger.Line("TLOneSignal Init");
        try
        {
            var sdk = session.Host.Push;
            sdk.SetRequiresUserPrivacyConsent(false);
            sdk.SetLogLevel("verbose", "none");
            sdk.NotificationReceived += HandleNotificationReceived;
            sdk.NotificationOpened += HandleNotificationOpened;
            sdk.InAppMessageClicked += HandlerInAppMessageClicked;
            sdk.StartInit(AppId());
            sdk.InFocusDisplaying("Notification");
            sdk.EndInit();
            sdk.PermissionChanged += OneSignal_permissionObserver;
            sdk.SubscriptionChanged += OnSubscriptionChanged;
            sdk.EmailSubscriptionChanged += OneSignal_emailSubscriptionObserver;
        }
        catch (Exception ex)
        {
            TLogger.Error("TT___ push start failed: " + ex.Message);
        }
    }

    static string AppId()
    {
        try
        {
            return TMobileConfig.current.GetAppId(TMobilePlatform.TOneSignal);
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    public static void HandleNotificationReceived(PushNotification pNotification) =>
        TLogger.Debug("TT__OneSingal received " + Describe(pNotification));

    /// <summary>The player came in through a notification.</summary>
    public static void HandleNotificationOpened(PushNotification pNotification)
    {
        TLogger.Debug("TT__OneSingal opened " + Describe(pNotification));
        VelboSDK.isPushOpen = true;
    }

    public static void HandlerInAppMessageClicked(string pClickName) => TLogger.Debug("TT__OneSingal in-app message clicked " + pClickName);

    public static void OneSignal_permissionObserver(string pFrom, string pTo) => TLogger.Debug($"TT__OneSingal permission {pFrom} -> {pTo}");

    // Addresses are personal data: only whether one is set.
    public static void OneSignal_emailSubscriptionObserver(string pEmailUserId, string pEmailAddress) =>
        TLogger.Debug($"TT__OneSingal e-mail subscription changed, address set {!string.IsNullOrEmpty(pEmailAddress)}");

    static string Describe(PushNotification pNotification) =>
        pNotification.Body + " (" + pNotification.DisplayType + ") " + (pNotification.AdditionalData.Count == 0
            ? "no additional data"
            : System.Text.Json.JsonSerializer.Serialize(pNotification.AdditionalData));

    public static void print(string pMessage) => TLogger.Line("TT___" + pMessage);

    public const string kDeviceIdTag = "deviceId";

    /// <summary>The tags as last sent.</summary>
    public static IReadOnlyDictionary<string, string> tags => S.sTags;

    /// <summary>Sends the tags. An empty "deviceId" is not sent: the device id, once known, is never replaced
    /// by nothing.</summary>
    public static void SetTag(IReadOnlyDictionary<string, string> pData)
    {
        var send = new Dictionary<string, string>(StringComparer.Ordinal);
        var sent = S.sTags;
        foreach (var (key, value) in pData)
        {
            if (key == kDeviceIdTag && string.IsNullOrEmpty(value))
            {
                TLogger.Debug("TT__OneSingal SetTag deviceId is empty; the known one stays");
                continue;
            }
            sent[key] = send[key] = value ?? "";
            TLogger.Debug("TT__OneSingal SetTag " + key + " | " + (IsIdTag(key) ? LogText.Id(value) : value));
        }
        try
        {
            Sdk.SendTags(send);
        }
        catch (Exception ex)
        {
            TLogger.Error("TT___ push tags not sent: " + ex.Message);
        }
    }

    /// <summary>A tag named as an id ("deviceId", "androidId") carries one: the log shows its prefix only.</summary>
    static bool IsIdTag(string pKey) => pKey.EndsWith("id", StringComparison.OrdinalIgnoreCase);

    /// <summary>The tags as a JSON object; each member becomes a text tag (numbers and booleans as their JSON text).
    /// Anything but an object gives no tags.</summary>
    public static void SetTag(string pText)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(pText ?? "") is System.Text.Json.Nodes.JsonObject obj)
                foreach (var (key, value) in obj)
                    tags[key] = value is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var text) ? text : value?.ToJsonString() ?? "";
        }
        catch (System.Text.Json.JsonException)
        {
            TLogger.Warning("TT__OneSingal SetTag: the text is not JSON; no tags");
        }
        SetTag(tags);
    }

    /// <summary>
    /// The push service's subscription observer: keeps the new user id and, for a real one, saves it and tells the SDK bridge.
    /// The id is never logged, only whether the device is subscribed.
    /// </summary>
    public static void OnSubscriptionChanged(string pUserId, bool pSubscribed)
    {
        TLogger.Debug($"TT__OneSingal subscription changed, subscribed {pSubscribed}");
        var s = S;
        s.sPlayerId = pUserId ?? "";
        if (s.sPlayerId.Length < kMinUserIdLength) return;
        // Saved at once: the SDK reports the id at start, before the main scene listens, and the account bind
        // reads the saved id when the account arrives.
        PersistHelper.SetString(kPlayerIdKey, s.sPlayerId);
        VelboSDK.OneSingalSubscription(s.sPlayerId);
    }

    /// <summary>The current subscription's user id, saved under "OneSingalPlayerId". An empty id leaves the saved
    /// one in place, so a start without the push service does not forget it.</summary>
    public static string GetPlayerId()
    {
        var s = S;
        if (s.sPlayerId.Length == 0) s.sPlayerId = Sdk.GetSubscriptionUserId() ?? "";
        TLogger.Debug($"TT__OneSingal playerId {LogText.Id(s.sPlayerId)}");
        if (s.sPlayerId.Length > 0) PersistHelper.SetString(kPlayerIdKey, s.sPlayerId);
        return s.sPlayerId;
    }
}
