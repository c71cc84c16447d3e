using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Spinara.Host;

/// <summary>
/// The attribution SDK as its wrapper sees it: start with the developer key, the customer user id, events with
/// string parameters, the install's attribution id, and the conversion data it reports back (JSON text), on
/// the main thread and never inside the call that caused it.
/// </summary>
public interface IAttributionSdk
{
    void InitSdk(string devKey, string appId);
    void StartSdk();
    void SetCustomerUserId(string id);
    /// <summary>An empty or null map: no parameters.</summary>
    void SendEvent(string name, IReadOnlyDictionary<string, string>? values);
    /// <summary>"" while the SDK has none.</summary>
    string GetAppsFlyerId();
    event Action<string>? ConversionDataSuccess;
}

/// <summary>The attribution stand-in's settings (section "Sdk:Attribution").</summary>
public sealed class AttributionStandInOptions
{
    public const string kSection = "Sdk:Attribution";

    /// <summary>Whether the conversion data says organic; else non-organic from <see cref="MediaSource"/>.</summary>
    public bool Organic = true;
    public string MediaSource = "User_invite";
    public double ConversionDelaySeconds = 0.5;

    public static AttributionStandInOptions FromConfiguration(IConfiguration config, IHostLog log)
    {
        var o = new AttributionStandInOptions();
        var section = config.GetSection(kSection);
        var organic = section["Organic"];
        if (!string.IsNullOrWhiteSpace(organic))
        {
            if (bool.TryParse(organic, out var b)) o.Organic = b;
            else log.Warning($"setting {kSection}:Organic is not true or false; organic is used");
        }
        var media = section["MediaSource"];
        if (!string.IsNullOrWhiteSpace(media)) o.MediaSource = media.Trim();
        return o;
    }
}

/// <summary>
/// The attribution SDK on a desktop or the headless host: an install id made at the first start and kept in the
/// preferences ("&lt;ms&gt;-&lt;digits&gt;"), every call kept in <see cref="Calls"/> (the developer key as its length
/// only), and conversion data from the settings forwarded after the start, so the game's handler runs.
/// </summary>
public sealed class AttributionStandIn : IAttributionSdk, IDisposable
{
    public const string kIdKey = "sdk_attribution_id";

    readonly AttributionStandInOptions mOptions;
    readonly IHostClock mClock;
    readonly ITimeSource mTime;
    readonly IRandomSource mRandom;
    readonly IPreferenceStore mPrefs;
    readonly IDisposable mPass;
    double mConversionDue = -1;
    int mAfterFrame;
    bool mStarted;

    public AttributionStandIn(AttributionStandInOptions options, IHostClock clock, IHostLoop loop, ITimeSource time,
        IRandomSource random, IPreferenceStore prefs)
    {
        mOptions = options;
        mClock = clock;
        mTime = time;
        mRandom = random;
        mPrefs = prefs;
        mPass = loop.Add(Phase.Frame, PhaseOrder.MainThreadQueues, Pump);
    }

    public event Action<string>? ConversionDataSuccess;

    public AttributionStandInOptions Options => mOptions;
    /// <summary>Where the calls and events are recorded (sdk name "Attribution"), or null.</summary>
    public ISdkRecorder? Recorder { get; set; }
    /// <summary>Every call, as "name" or "name k=v, k=v".</summary>
    public List<string> Calls { get; } = [];
    public string CustomerUserId { get; private set; } = "";
    public List<(string name, Dictionary<string, string> values)> Events { get; } = [];

    public void InitSdk(string devKey, string appId)
    {
        Calls.Add($"initSDK keyLength={devKey?.Length ?? 0}");
        Recorder?.Record("Attribution", "initSDK", new Dictionary<string, string> { ["keyLength"] = (devKey?.Length ?? 0).ToString(CultureInfo.InvariantCulture) });
    }

    public void StartSdk()
    {
        Calls.Add("startSDK");
        Recorder?.Record("Attribution", "startSDK");
        if (mStarted) return;
        mStarted = true;
        if (!mPrefs.HasKey(kIdKey))
        {
            var ms = new DateTimeOffset(mTime.UtcNow).ToUnixTimeMilliseconds();
            mPrefs.SetString(kIdKey, ms.ToString(CultureInfo.InvariantCulture) + "-" +
                mRandom.NextInt(100_000_000, 1_000_000_000).ToString(CultureInfo.InvariantCulture));
        }
        mConversionDue = mClock.RealTimeSinceStartup + mOptions.ConversionDelaySeconds;
        mAfterFrame = mClock.FrameCount;
    }

    public void SetCustomerUserId(string id)
    {
        CustomerUserId = id ?? "";
        Calls.Add("setCustomerUserId");
        Recorder?.Record("Attribution", "setCustomerUserId", new Dictionary<string, string> { ["id"] = CustomerUserId });
    }

    public void SendEvent(string name, IReadOnlyDictionary<string, string>? values)
    {
        // A copy: the game fills one shared map and changes it with its next report.
        var copy = values == null ? [] : new Dictionary<string, string>(values, StringComparer.Ordinal);
        Events.Add((name, copy));
        Calls.Add("sendEvent " + name);
        Recorder?.Record("Attribution", "sendEvent " + name, copy);
    }

    public string GetAppsFlyerId() => mStarted ? mPrefs.GetString(kIdKey, "") : "";

    /// <summary>The conversion data the settings describe.</summary>
    public string ConversionData() => mOptions.Organic
        ? "{\"af_status\":\"Organic\"}"
        : "{\"af_status\":\"Non-organic\",\"media_source\":" + System.Text.Json.JsonSerializer.Serialize(mOptions.MediaSource) + "}";

    void Pump()
    {
        if (mConversionDue < 0 || mClock.RealTimeSinceStartup < mConversionDue || mClock.FrameCount <= mAfterFrame) return;
        mConversionDue = -1;
        Calls.Add("onConversionDataSuccess");
        var data = ConversionData();
        Recorder?.Record("Attribution", "onConversionDataSuccess", new Dictionary<string, string> { ["data"] = data });
        ConversionDataSuccess?.Invoke(data);
    }

    public void Dispose() => mPass.Dispose();
}
