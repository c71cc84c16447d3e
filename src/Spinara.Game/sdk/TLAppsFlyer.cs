using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spinara.Host;
using Velbo.Game;

namespace Velbo.Internal;

/// <summary>
/// The attribution wrapper over the host's attribution SDK. Its events also go where
/// <see cref="VelboSDK.trackSink"/> points (the desktop's event file). The customer user id is the UDID at
/// start and the advertising id once the device has reported it; the conversion data the SDK sends back
/// decides whether the install is organic.
/// </summary>
public static class TLAppsFlyer
{
    public const string kPurchaseEvent = "af_purchase";
    public const string kOrganicKey = "AppsFlyerOrganicKey";

    public const string kDevKeySetting = "Sdk:Attribution:DevKey";

    static AppsFlyerState S => GameSession.Current.Sdk.AppsFlyer;

    /// <summary>The developer key from the settings, over the shipped configuration's; never logged.</summary>
    public static void Configure(string? pDevKey) => Configure(GameSession.Current, pDevKey);

    /// <summary>As <see cref="Configure(string?)"/>, for the game of <paramref name="pSession"/>.</summary>
    public static void Configure(GameSession pSession, string? pDevKey) => pSession.Sdk.AppsFlyer.sDevKey = pDevKey?.Trim() ?? "";

    static IAttributionSdk Sdk => GameSession.Current.Host.Attribution;

    /// <summary>The id the attribution service files this install's events under.</summary>
    public static string customerUserId => S.sCustomerUserId;

    public static void Init()
    {
        var s = S;
        if (s.sInit) return;
        s.sInit = true;
        try
        {
            var sdk = Sdk;
            sdk.ConversionDataSuccess += DidReceiveConversionData;
            sdk.InitSdk(DevKey(), "");
            sdk.StartSdk();
            var id = sdk.GetAppsFlyerId();
            if (string.IsNullOrEmpty(VelboSDK.appsflyerId) && !string.IsNullOrEmpty(id)) VelboSDK.appsflyerId = id;
            SetIdfa(VelboPlugin.current.GetUDID());
        }
        catch (Exception ex)
        {
            TLogger.Error("TT___ attribution start failed: " + ex.Message);
        }
        if (PersistHelper.GetInt(kOrganicKey) != 1) return;
        VelboSDK.isOrganic = false;
        Complete("");
    }

    static string DevKey()
    {
        var key = S.sDevKey;
        if (key.Length > 0) return key;
        try
        {
            return TMobileConfig.current.GetSDKData(TMobilePlatform.TAppsflyer)?.GetAppKey() ?? "";
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    public static void SetIdfa(string pIdfa)
    {
        var s = GameSession.Current;
        s.Sdk.AppsFlyer.sCustomerUserId = pIdfa ?? "";
        s.Host.Attribution.SetCustomerUserId(s.Sdk.AppsFlyer.sCustomerUserId);
    }

    /// <summary>
    /// The SDK's conversion data: an install once marked non-organic stays so; otherwise a status other than
    /// "Organic" marks it non-organic, invited when the media source is "User_invite", else from another source.
    /// Attribution is then known either way.
    /// </summary>
    public static void DidReceiveConversionData(string pData)
    {
        if (PersistHelper.GetInt(kOrganicKey) == 1)
        {
            VelboSDK.isOrganic = false;
            Complete(pData);
            return;
        }
        VelboSDK.isOrganic = true;
        JsonObject? obj = null;
        try
        {
            obj = JsonNode.Parse(pData ?? "") as JsonObject;
        }
        catch (JsonException)
        {
        }
        var status = Text(obj?["af_status"]);
        if (status.Length > 0 && status != "Organic")
        {
            VelboSDK.isOrganic = false;
            PersistHelper.SetInt(kOrganicKey, 1);
            var invite = Text(obj?["media_source"]) == "User_invite";
            VelboSDK.isInvite = invite;
            VelboSDK.isOther = !invite;
        }
        Complete(pData ?? "");
    }

    static string Text(JsonNode? pNode) => pNode is JsonValue v && v.TryGetValue<string>(out var s) ? s : pNode?.ToJsonString() ?? "";

    public static void Complete(string pData) => EventCenter.Get(GameElement.Default).Dispatch(EventId.kAppsflyer);

    /// <summary>An event with the members of a JSON object as parameters; none for empty data; dropped when the
    /// data is not a JSON object.</summary>
    public static void TrackEvent(string pEventName, string pData)
    {
        if (string.IsNullOrEmpty(pData))
        {
            Send(pEventName, null);
            return;
        }
        JsonObject? obj;
        try
        {
            obj = JsonNode.Parse(pData) as JsonObject;
        }
        catch (JsonException)
        {
            obj = null;
        }
        if (obj == null)
        {
            TLogger.Warning("TT___ attribution event " + pEventName + " dropped: its data is not a JSON object");
            return;
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in obj)
            values[key] = value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value?.ToJsonString() ?? "";
        Send(pEventName, values);
    }

    public static void TrackEvent(string pEventName, IReadOnlyDictionary<string, string>? pData) => Send(pEventName, pData);

    public static string GetAppFlyerID() => VelboSDK.appsflyerId ?? "";

    /// <summary>"af_purchase" with the attribution id, "Cash", the revenue in plain decimals and "USD".</summary>
    public static void TrackPurchase(string pValue) => Send(kPurchaseEvent, new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["af_content_id"] = GetAppFlyerID(),
        ["af_content_type"] = "Cash",
        ["af_revenue"] = ChangeEToF(pValue),
        ["af_currency"] = "USD",
    });

    /// <summary>Exponent notation written out in plain decimals ("1.5E-05" → "0.000015"); other text as it is.</summary>
    public static string ChangeEToF(string pStr)
    {
        if (string.IsNullOrEmpty(pStr) || pStr.IndexOfAny(['E', 'e']) < 0) return pStr ?? "";
        return decimal.TryParse(pStr, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value.ToString(CultureInfo.InvariantCulture)
            : pStr;
    }

    // The map is copied: reporters fill one shared map and change it with the next report.
    static void Send(string pName, IReadOnlyDictionary<string, string>? pValues)
    {
        var copy = pValues is { Count: > 0 } ? new Dictionary<string, string>(pValues, StringComparer.Ordinal) : null;
        // Without a host there is no game to report for.
        if (!GameSession.HasCurrent) return;
        var session = GameSession.Current;
        session.Host.Attribution.SendEvent(pName, copy);
        session.Sdk.Velbo.trackSink?.Invoke(pName, copy);
    }
}
