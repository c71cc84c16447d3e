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
/// <see cref="VelboSDK.TrackEvent"/>. This build sends the report's own three values ("eventName", "trigger",
/// "originalResult"); the full parameter map with the ids, the time stamp and the balances comes with the
/// analytics services.
/// </summary>
public static class StatisticSpeaker
{
    public const string kEventName = "eventName";
    public const string kTrigger = "trigger";
    public const string kOriginalResult = "originalResult";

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

    public static void ToAppsflyer(string pMsg, string pTrigger, string pResult, ExtraParameters[]? pArgs)
    {
        if (string.IsNullOrEmpty(pMsg)) return;
        var values = new Dictionary<string, string>(3, StringComparer.Ordinal)
        {
            [kEventName] = pMsg,
            [kTrigger] = pTrigger ?? "",
            [kOriginalResult] = pResult ?? "",
        };
        VelboSDK.TrackEvent(pMsg, values);
    }
}
