using System.Globalization;

namespace Velbo.Share;

/// <summary>
/// Turns ad network life-cycle events into statistics reports: each handler writes the event's details into the
/// shared <see cref="StatisticSpeaker.jsonDic"/>, "adUnitId" first, and reports them as the result text of its
/// event. No ad runtime routes its events here on this build, so the handlers are only ever called directly.
/// </summary>
public static class MopubEvent
{
    public const string kAdUnitId = "adUnitId";

    public static bool hasInit => Velbo.Game.GameSession.Current.Analytics.Mopub.sHasInit;

    public static void Init()
    {
        Velbo.Game.GameSession.Current.Analytics.Mopub.sHasInit = true;
        TLogger.Debug("MopubEvent.Init: ad event tracking started (no ad runtime reports to it on this build)");
    }

    public static void OnRewardedVideoLoadedEvent(string adUnitId) => Report(StatisticEventName.kRewardedVideoLoaded, adUnitId);

    /// <summary>A failed load is also the start of the retry, reported first without the error.</summary>
    public static void OnRewardedVideoFailedEvent(string adUnitId, string error)
    {
        Begin(adUnitId);
        StatisticSpeaker.Report(StatisticEventName.kRewardedVideoStart, "timer", StatisticSpeaker.GetJson(), null);
        StatisticSpeaker.jsonDic["error"] = error ?? "";
        StatisticSpeaker.Report(StatisticEventName.kRewardedVideoFailed, "", StatisticSpeaker.GetJson(), null);
    }

    public static void OnRewardedVideoFailedToPlayEvent(string adUnitId, string error) =>
        Report(StatisticEventName.kRewardedVideoFailedToPlay, adUnitId, "error", error);

    /// <summary>Not reported: the closing and reward events tell what the player saw.</summary>
    public static void OnRewardedVideoShownEvent(string adUnitId) { }

    public static void OnRewardedVideoClosedEvent(string adUnitId) => Report(StatisticEventName.kRewardedVideoClosed, adUnitId);

    public static void OnRewardedVideoReceivedRewardEvent(string adUnitId, string label, float amount)
    {
        Begin(adUnitId);
        StatisticSpeaker.jsonDic["label"] = label ?? "";
        StatisticSpeaker.jsonDic["amount"] = amount.ToString("F2", CultureInfo.InvariantCulture);
        StatisticSpeaker.Report(StatisticEventName.kRewardedVideoReceivedReward, "", StatisticSpeaker.GetJson(), null);
    }

    public static void OnRewardedVideoClickedEvent(string adUnitId) => Report(StatisticEventName.kRewardedVideoClicked, adUnitId);

    public static void OnRewardedVideoLeavingApplicationEvent(string adUnitId) =>
        Report(StatisticEventName.kRewardedVideoLeavingApplication, adUnitId);

    public static void OnInterstitialShownEvent(string pUnitId) => Report(StatisticEventName.kFullVideoShown, pUnitId);

    public static void OnInterstitialDismissedEvent(string pUnitId) => Report(StatisticEventName.kFullVideoDismissed, pUnitId);

    static void Begin(string pUnitId)
    {
        StatisticSpeaker.jsonDic.Clear();
        StatisticSpeaker.jsonDic[kAdUnitId] = pUnitId ?? "";
    }

    static void Report(string pEvent, string pUnitId, string? pKey = null, string? pValue = null)
    {
        Begin(pUnitId);
        if (pKey != null) StatisticSpeaker.jsonDic[pKey] = pValue ?? "";
        StatisticSpeaker.Report(pEvent, "", StatisticSpeaker.GetJson(), null);
    }
}
