using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Spinara.Host;
using Velbo.Game;

namespace Velbo.Share;

/// <summary>One name/value parameter of a statistics report.</summary>
public readonly struct ExtraParameters(string pName, string pValue)
{
    public readonly string name = pName;
    public readonly string value = pValue;
}

/// <summary>Names of the statistics events.</summary>
public static class StatisticEventName
{
    public const string kGameStart = "game_start";
    public const string kGameResume = "game_resume";
    public const string kOpenPush = "open_from_push";
    public const string kGameBackendSwitch = "game_backend_switch";
    public const string kEnterGame = "into_game_successed";
    public const string kLoginAutoStart = "login_auto_start";
    public const string kLoginAutoSuccess = "login_auto_successed";
    public const string kLoginAutoFailed = "login_auto_failed";
    public const string kLoginManualStart = "login_manual_start";
    public const string kLoginManualSuccess = "login_manual_successed";
    public const string kLoginManualFailed = "login_manual_failed";
    public const string kRegisterAutoStart = "register_auto_start";
    public const string kRegisterAutoSuccessed = "register_auto_successed";
    public const string kRegisterAutoFailed = "register_auto_failed";
    public const string kRegisterManualStart = "register_manual_start";
    public const string kRegisterManualSuccessed = "register_manual_successed";
    public const string kRegisterManualFailed = "register_manual_failed";
    public const string kRewardedVideoStart = "rewarded_video_start";
    public const string kRewardedVideoLoaded = "rewarded_video_loaded";
    public const string kRewardedVideoFailed = "rewarded_video_failed";
    public const string kRewardedVideoExpired = "rewarded_video_expired";
    public const string kRewardedVideoShown = "rewarded_video_shown";
    public const string kRewardedVideoClicked = "rewarded_video_clicked";
    public const string kRewardedVideoFailedToPlay = "rewarded_video_failed_play";
    public const string kRewardedVideoReceivedReward = "rewarded_video_received_reward";
    public const string kRewardedVideoClosed = "rewarded_video_closed";
    public const string kRewardedVideoLeavingApplication = "rewarded_video_leaving_application";
    public const string kFullVideoDismissed = "full_video_dismissed";
    public const string kFullVideoShown = "full_video_shown";
    public const string kDeemUIShow = "deem_ui_show";
    public const string kDeemUIClick = "deem_ui_click";
    public const string kSlotStar = "slot_start";
    public const string kSlotEnd = "slot_end";
    public const string kConfigGetStart = "config_get_start";
    public const string kConfigGetSuccess = "config_get_successed";
    public const string kConfigGetFailed = "config_get_failed";
    public const string kInitAppsflyer = "appsflyer_init";
    public const string kInitFirebase = "firebase_init";
    public const string kInitBugly = "bugly_init";
    public const string kInitMopub = "mopub_init";
    public const string kInitOneSingal = "onesignal_init";
    public const string kFeedBack = "score_ui";
}

/// <summary>
/// Statistics reports: an event name with a trigger and a result text, handed to
/// <see cref="VelboSDK.TrackEvent"/>. Before game entry a report goes out without parameters; from the first
/// report after entry on, every report carries the fifteen-key parameter map (<see cref="kKeys"/>, in that
/// order), which is made once and updated in place.
/// </summary>
public static class StatisticSpeaker
{
    public const string kEventName = "eventName";
    public const string kTrigger = "trigger";
    public const string kOriginalResult = "originalResult";
    public const string kAppId = "appId";
    public const string kAppsflyerId = "appsflyerId";
    public const string kUserId = "userId";
    public const string kTimestamp = "timestamp";
    public const string kSubGameId = "subGameId";
    public const string kSubGameVersion = "subGameVersion";
    public const string kExtraParameters = "extraParameters";
    public const string kStatistics = "statistics";
    public const string kAssets = "assets";
    public const string kAbGroup = "abGroup";
    public const string kSpecificationVersion = "specificationVersion";
    public const string kDeviceTimeZone = "deviceTimeZone";

    /// <summary>The parameter map's keys in the order they are sent.</summary>
    public static readonly IReadOnlyList<string> kKeys =
    [
        kEventName, kTrigger, kOriginalResult, kAppId, kAppsflyerId, kUserId, kTimestamp, kSubGameId,
        kSubGameVersion, kExtraParameters, kStatistics, kAssets, kAbGroup, kSpecificationVersion, kDeviceTimeZone,
    ];

    /// <summary>Shared by the callers that build a small JSON result text; each clears and refills it.</summary>
    public static OrderedDictionary<string, string> jsonDic => GameSession.Current.Analytics.Statistic.jsonDic;

    // The result texts go to the analytics services only, never into a page, so only what JSON itself needs
    // is escaped and non-ASCII text stays readable.
    static readonly JsonWriterOptions kRelaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The map sent with reports after entry; null until the first of them.</summary>
    public static IReadOnlyDictionary<string, string>? appsflyerEvents => GameSession.Current.Analytics.Statistic.sAppsflyerEvents;

    public static void Report(string pMsg, ExtraParameters[]? pArgs) => Report(pMsg, "", "", pArgs);

    /// <summary>Sends one report; never throws (a failure is logged). <paramref name="pArgs"/> is not sent.</summary>
    public static void Report(string pMsg, string pTrigger, string pResult, ExtraParameters[]? pArgs)
    {
        try
        {
            ToAppsflyer(pMsg, pTrigger, pResult, pArgs);
        }
        catch (Exception ex)
        {
            TLogger.Error("TT___ " + ex.Message + " " + ex.StackTrace);
        }
    }

    /// <summary><see cref="jsonDic"/> as one JSON object of string members in insertion order, without blanks.</summary>
    public static string GetJson()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, kRelaxed))
        {
            json.WriteStartObject();
            foreach (var (key, value) in GameSession.Current.Analytics.Statistic.jsonDic) json.WriteString(key, value);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static void ToAppsflyer(string pMsg, string pTrigger, string pResult, ExtraParameters[]? pArgs)
    {
        if (string.IsNullOrEmpty(pMsg)) return;
        if (!GameRuntimeData.enterGame)
        {
            VelboSDK.TrackEvent(pMsg);
            return;
        }
        var statistic = GameSession.Current.Analytics.Statistic;
        var map = statistic.sAppsflyerEvents ??= MakeMap();
        map[kEventName] = pMsg;
        map[kTrigger] = pTrigger ?? "";
        map[kOriginalResult] = pResult ?? "";
        map[kAppsflyerId] = VelboSDK.GetAppsflyerId();
        map[kTimestamp] = TimeUtil.GetUTCTimeMills().ToString(CultureInfo.InvariantCulture);
        map[kAssets] = AssetsText(PlayerAssetData.GetDollar(), PlayerAssetData.GetCoin());
        VelboSDK.TrackEvent(pMsg, map);
    }

    /// <summary>The balances as the "assets" value: dollars first, then coins, without blanks.</summary>
    public static string AssetsText(long pCents, long pCoins)
    {
        var dollar = new AssetParameters(PlayerAssetType.Dollar, pCents);
        var coin = new AssetParameters(PlayerAssetType.Coin, pCoins);
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, kRelaxed))
        {
            json.WriteStartArray();
            foreach (var asset in (ReadOnlySpan<AssetParameters>)[dollar, coin])
            {
                json.WriteStartObject();
                json.WriteString("name", asset.name);
                json.WriteString("value", asset.value);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static OrderedDictionary<string, string> MakeMap()
    {
        var plugin = VelboPlugin.current;
        return new OrderedDictionary<string, string>(kKeys.Count, StringComparer.Ordinal)
        {
            [kEventName] = "",
            [kTrigger] = "",
            [kOriginalResult] = "",
            [kAppId] = GameSetting.gameId,
            [kAppsflyerId] = "",
            [kUserId] = plugin.GetUDID(),
            [kTimestamp] = "",
            [kSubGameId] = GameSetting.subGameId,
            [kSubGameVersion] = GameSetting.subGameVersion,
            [kExtraParameters] = "[]",
            [kStatistics] = "[]",
            [kAssets] = "",
            [kAbGroup] = "[]",
            [kSpecificationVersion] = "1.0.0",
            [kDeviceTimeZone] = plugin.GetTimeZone(),
        };
    }
}
