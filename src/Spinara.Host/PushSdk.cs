using System.Globalization;

namespace Spinara.Host;

/// <summary>A notification as the push SDK hands it to its handlers.</summary>
public sealed record PushNotification(string Body, string DisplayType, IReadOnlyDictionary<string, string> AdditionalData);

/// <summary>
/// The push SDK as its wrapper sees it: start with the app id and its handlers, the subscription observer (the
/// player id), tags, and the notifications it reports, on the main thread and never inside the call that caused
/// them.
/// </summary>
public interface IPushSdk
{
    void SetRequiresUserPrivacyConsent(bool required);
    void SetLogLevel(string level, string visualLevel);
    void StartInit(string appId);
    void InFocusDisplaying(string mode);
    void EndInit();
    void SendTags(IReadOnlyDictionary<string, string> tags);
    /// <summary>The subscription's user id; "" until the SDK has one.</summary>
    string GetSubscriptionUserId();
    event Action<PushNotification>? NotificationReceived;
    event Action<PushNotification>? NotificationOpened;
    event Action<string>? InAppMessageClicked;
    /// <summary>Permission status from, to.</summary>
    event Action<string, string>? PermissionChanged;
    /// <summary>The new user id and whether the device is subscribed.</summary>
    event Action<string, bool>? SubscriptionChanged;
    /// <summary>E-mail user id and address.</summary>
    event Action<string, string>? EmailSubscriptionChanged;
}

/// <summary>
/// The push SDK on a desktop or the headless host: a player id (a GUID) made at the first start and kept in the
/// preferences, reported through the subscription observer a frame or more after <see cref="EndInit"/>; tags kept
/// in memory and recorded; notifications a test or an operator raises. The app id is recorded as its length only.
/// </summary>
public sealed class PushStandIn : IPushSdk, IDisposable
{
    public const string kPlayerIdKey = "sdk_push_player_id";
    const string kSdk = "Push";

    readonly IHostClock mClock;
    readonly IPreferenceStore mPrefs;
    readonly IDisposable mPass;
    int mSubscriptionAfterFrame = -1;
    bool mStarted;
    readonly Queue<Action> mPending = new();

    public PushStandIn(IHostClock clock, IHostLoop loop, IPreferenceStore prefs)
    {
        mClock = clock;
        mPrefs = prefs;
        mPass = loop.Add(Phase.Frame, PhaseOrder.MainThreadQueues, Pump);
    }

    public event Action<PushNotification>? NotificationReceived;
    public event Action<PushNotification>? NotificationOpened;
    public event Action<string>? InAppMessageClicked;
    public event Action<string, string>? PermissionChanged;
    public event Action<string, bool>? SubscriptionChanged;
    // A desktop has no e-mail subscription, so this observer never hears anything.
    public event Action<string, string>? EmailSubscriptionChanged { add { } remove { } }

    /// <summary>Where the calls and events are recorded (sdk name "Push"), or null.</summary>
    public ISdkRecorder? Recorder { get; set; }
    /// <summary>Every call, as "name" or "name detail".</summary>
    public List<string> Calls { get; } = [];
    /// <summary>The tags as last sent.</summary>
    public Dictionary<string, string> Tags { get; } = new(StringComparer.Ordinal);

    public void SetRequiresUserPrivacyConsent(bool required) => Note("setRequiresUserPrivacyConsent", "required", required ? "true" : "false");
    public void SetLogLevel(string level, string visualLevel) => Note("setLogLevel", "level", level + "/" + visualLevel);
    public void StartInit(string appId) => Note("startInit", "appIdLength", (appId?.Length ?? 0).ToString(CultureInfo.InvariantCulture));
    public void InFocusDisplaying(string mode) => Note("inFocusDisplaying", "mode", mode);

    public void EndInit()
    {
        Note("endInit", null, null);
        if (mStarted) return;
        mStarted = true;
        if (mPrefs.GetString(kPlayerIdKey, "").Length == 0) mPrefs.SetString(kPlayerIdKey, Guid.NewGuid().ToString());
        mSubscriptionAfterFrame = mClock.FrameCount;
    }

    public void SendTags(IReadOnlyDictionary<string, string> tags)
    {
        var copy = tags == null ? [] : new Dictionary<string, string>(tags, StringComparer.Ordinal);
        foreach (var (k, v) in copy) Tags[k] = v;
        Calls.Add("sendTags " + string.Join(", ", copy.Select(p => p.Key + "=" + p.Value)));
        Recorder?.Record(kSdk, "sendTags", copy);
    }

    public string GetSubscriptionUserId() => mStarted && mSubscriptionAfterFrame < 0 ? mPrefs.GetString(kPlayerIdKey, "") : "";

    /// <summary>A notification arrives while the game runs; handlers hear it at the next frame.</summary>
    public void RaiseReceived(PushNotification notification) =>
        Later("notificationReceived", notification, n => NotificationReceived?.Invoke(n));

    /// <summary>The player opens a notification; handlers hear it at the next frame.</summary>
    public void RaiseOpened(PushNotification notification) =>
        Later("notificationOpened", notification, n => NotificationOpened?.Invoke(n));

    /// <summary>The player taps an in-app message's action; handlers hear it at the next frame.</summary>
    public void RaiseInAppMessageClicked(string clickName) => mPending.Enqueue(() =>
    {
        Calls.Add("inAppMessageClicked");
        Recorder?.Record(kSdk, "inAppMessageClicked", new Dictionary<string, string> { ["clickName"] = clickName });
        InAppMessageClicked?.Invoke(clickName);
    });

    void Later(string call, PushNotification n, Action<PushNotification> raise)
    {
        mPending.Enqueue(() =>
        {
            Calls.Add(call);
            Recorder?.Record(kSdk, call, new Dictionary<string, string> { ["body"] = n.Body, ["displayType"] = n.DisplayType });
            raise(n);
        });
    }

    void Note(string call, string? key, string? value)
    {
        Calls.Add(key == null ? call : call + " " + key + "=" + value);
        Recorder?.Record(kSdk, call, key == null ? null : new Dictionary<string, string> { [key] = value ?? "" });
    }

    void Pump()
    {
        if (mSubscriptionAfterFrame >= 0 && mClock.FrameCount > mSubscriptionAfterFrame)
        {
            mSubscriptionAfterFrame = -1;
            var id = mPrefs.GetString(kPlayerIdKey, "");
            // The desktop grants notifications at once, as a device would after the player allows them.
            Calls.Add("onPermissionChanged");
            PermissionChanged?.Invoke("NotDetermined", "Authorized");
            Calls.Add("onSubscriptionChanged");
            Recorder?.Record(kSdk, "onSubscriptionChanged", new Dictionary<string, string> { ["userId"] = id, ["subscribed"] = "true" });
            SubscriptionChanged?.Invoke(id, true);
        }
        while (mPending.Count > 0) mPending.Dequeue()();
    }

    public void Dispose() => mPass.Dispose();
}
