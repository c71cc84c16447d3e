/*
 * Calls the MopubEvent handlers directly and compares the statistics reports they produce. The
 * result text comes from the shared StatisticSpeaker.jsonDic, and the reports end in a
 * RecordingSink, from which Reports picks name, trigger and result. Before entry a report carries
 * no values, so the constructor has to set enterGame before a handler runs.
 */
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Velbo.Game;
using Velbo.Share;

namespace Spinara.Tests.Analytics;

public sealed class MopubEventTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    readonly RecordingSink mSink = new();

    public MopubEventTests()
    {
        // The value is discarded because the read itself matters: reports include the player's
        // balances, so PlayerData is touched before the first one.
        _ = PlayerData.instance;
        GameRuntimeData.enterGame = true; // so each report carries its trigger and result text
    }

    public void Dispose() => mHost.Dispose();

    List<(string Name, string Trigger, string Result)> Reports =>
        [.. mSink.events.Select(e => (e.name, e.values![StatisticSpeaker.kTrigger], e.values[StatisticSpeaker.kOriginalResult]))];

    /// <summary>
    /// The rows hold delegates, which run inside the test and so after the constructor's setup. An
    /// amount of 1f is expected as the text "1.00".
    /// </summary>
    public static TheoryData<Action, string, string> Handlers => new()
    {
        { () => MopubEvent.OnRewardedVideoLoadedEvent("u1"), "rewarded_video_loaded", "{\"adUnitId\":\"u1\"}" },
        { () => MopubEvent.OnRewardedVideoFailedToPlayEvent("u1", "no fill"), "rewarded_video_failed_play", "{\"adUnitId\":\"u1\",\"error\":\"no fill\"}" },
        { () => MopubEvent.OnRewardedVideoClosedEvent("u1"), "rewarded_video_closed", "{\"adUnitId\":\"u1\"}" },
        { () => MopubEvent.OnRewardedVideoReceivedRewardEvent("u1", "coins", 1f), "rewarded_video_received_reward", "{\"adUnitId\":\"u1\",\"label\":\"coins\",\"amount\":\"1.00\"}" },
        { () => MopubEvent.OnRewardedVideoClickedEvent("u1"), "rewarded_video_clicked", "{\"adUnitId\":\"u1\"}" },
        { () => MopubEvent.OnRewardedVideoLeavingApplicationEvent("u1"), "rewarded_video_leaving_application", "{\"adUnitId\":\"u1\"}" },
        { () => MopubEvent.OnInterstitialShownEvent("f1"), "full_video_shown", "{\"adUnitId\":\"f1\"}" },
        { () => MopubEvent.OnInterstitialDismissedEvent("f1"), "full_video_dismissed", "{\"adUnitId\":\"f1\"}" },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void Each_handler_reports_its_event_with_the_unit_first_and_nothing_left_from_the_last(Action pHandler, string pEvent, string pResult)
    {
        // A key left in the shared map would appear in the result text, so a handler has to clear
        // the map before adding its own.
        StatisticSpeaker.jsonDic["stale"] = "x";
        pHandler();
        Assert.Equal([(pEvent, "", pResult)], Reports);
    }

    [Fact]
    public void A_failed_load_reports_the_retry_start_without_the_error_then_the_failure_and_shown_reports_nothing()
    {
        MopubEvent.OnRewardedVideoShownEvent("u1");
        MopubEvent.OnRewardedVideoFailedEvent("u1", "timeout");
        // The list holds exactly two reports, both from the failed load, which proves that the
        // shown event added none.
        Assert.Equal(
        [
            ("rewarded_video_start", "timer", "{\"adUnitId\":\"u1\"}"),
            ("rewarded_video_failed", "", "{\"adUnitId\":\"u1\",\"error\":\"timeout\"}"),
        ], Reports);
    }
}
