using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Protocol;
using Spinara.Tests.App;
using Spinara.Tests.Online;
using Velbo;
using Velbo.Internal;
using Velbo.Share;
using static Spinara.Tests.Online.BackendScript;

namespace Spinara.Tests.Sdk;

/// <summary>The push and analytics stand-ins through the launch's SDK start on the headless host.</summary>
public sealed class PushAnalyticsTests : IDisposable
{
    readonly EntryFixture mFix = new(pConfigUrl: "", pSettings: Settings);
    readonly BackendScript mBackend;

    /// <summary>
    /// The script attaches to the fixture's host, which a field initializer could not reach, so it
    /// is made here once mFix exists.
    /// </summary>
    public PushAnalyticsTests() => mBackend = new BackendScript(mFix.host);

    public void Dispose() => mFix.Dispose();

    HeadlessHost Host => mFix.host;

    [Fact]
    public void The_push_player_id_arrives_after_the_start_is_kept_across_launches_and_is_bound_to_the_account()
    {
        mBackend.Reply(MarketApi.kInit, Account("acc-1"));
        mBackend.Always(MarketApi.kUserActivities, Activities());
        mBackend.Always(MarketApi.kMarquee, Marquees());
        mBackend.Always(MarketApi.kSimpleBind, Envelope(null));
        var heard = new List<string>();
        // Subscribed before the launch so that the list shows both that nothing is reported during
        // the start and that the id is reported once after it.
        VelboSDK.onOneSingalReceiveSubscription += heard.Add;

        mFix.Launch();
        // The launch's SDK start: consent off, verbose log, the app id (as its length only), foreground display, then the end.
        Assert.Equal(["setRequiresUserPrivacyConsent required=false", "setLogLevel level=verbose/none",
            $"startInit appIdLength={kPushAppId.Length}", "inFocusDisplaying mode=Notification", "endInit"], Host.Push.Calls);
        Assert.Empty(heard);
        Assert.Equal("", TLOneSignal.GetPlayerId());
        Host.RunFrame();
        var id = Host.Prefs.GetString(PushStandIn.kPlayerIdKey);
        Assert.True(Guid.TryParse(id, out _), id);
        Assert.Equal([id], heard);
        Assert.Equal(id, Host.Prefs.GetString(TLOneSignal.kPlayerIdKey));
        Assert.Equal(id, VelboSDK.GetOneSingalPlayerId());
        Assert.DoesNotContain(Host.Log.Infos.Concat(Host.Log.Warnings).Concat(Host.Log.Errors), l => l.Contains(id) || l.Contains(kPushAppId));

        // The account arrives after entry; the id reported at the start is bound to it.
        mFix.RunUntilMainLoaded();
        // Runs at most 600 frames of 0.02 s, 12 seconds of game time, and stops at the first bind
        // call. If none comes, the assertion below fails instead of the loop hanging.
        for (var i = 0; i < 600 && mBackend.Calls(MarketApi.kSimpleBind).Count == 0; i++) Host.RunFrame(0.02);
        Assert.Contains($$"""{"accountId":"acc-1","type":"OneSignal","appId":"{{kPushAppId}}","userId":"{{id}}","boundDevice":"android"}""",
            mBackend.Calls(MarketApi.kSimpleBind).Select(Body));

        // The next launch keeps the id.
        var next = new PushStandIn(Host.ManualClock, Host.Loop, Host.Prefs);
        next.EndInit();
        Host.RunFrame();
        Assert.Equal(id, next.GetSubscriptionUserId());
        next.Dispose();
    }

    [Fact]
    public void Tags_are_sent_to_the_push_sdk_in_both_forms_and_an_empty_device_id_never_replaces_a_known_one()
    {
        mFix.Launch();
        TLOneSignal.SetTag(new Dictionary<string, string> { [TLOneSignal.kDeviceIdTag] = "dev-1", ["level"] = "3" });
        // The empty deviceId is left out, so dev-1 survives, and the other values become text:
        // true gives "true" and 12 gives "12".
        TLOneSignal.SetTag("""{"deviceId":"","vip":true,"coins":12}""");
        // Input that is not a JSON object does not throw and adds no tag, yet it is still recorded
        // as a send: four calls give four records, the third of them empty.
        TLOneSignal.SetTag("[1,2]");
        TLOneSignal.SetTag("not json");
        Assert.Equal(new Dictionary<string, string> { ["deviceId"] = "dev-1", ["level"] = "3", ["vip"] = "true", ["coins"] = "12" }, Host.Push.Tags);
        var sent = Host.SdkRecord.Records.Where(r => r.sdk == "Push" && r.call == "sendTags").Select(r => r.values).ToList();
        Assert.Equal(4, sent.Count);
        Assert.Equal(new Dictionary<string, string> { ["vip"] = "true", ["coins"] = "12" }, sent[1]);
        Assert.Empty(sent[2]);
    }

    [Fact]
    public void After_a_launch_the_device_id_and_the_android_id_have_a_tag_each()
    {
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        Host.RunSeconds(5);
        Assert.False(string.IsNullOrEmpty(GameData.deviceId));
        Assert.Equal(GameData.deviceId, Host.Push.Tags[TLOneSignal.kDeviceIdTag]);
        Assert.Equal(VelboPlugin.current.GetAndroidId(), Host.Push.Tags[LomiraMarket.kAndroidIdTag]);
        Assert.NotEqual(Host.Push.Tags[TLOneSignal.kDeviceIdTag], Host.Push.Tags[LomiraMarket.kAndroidIdTag]);
    }

    [Fact]
    public void An_opened_notification_marks_the_session_as_opened_from_push_at_the_next_frame()
    {
        mFix.Launch();
        Host.Push.RaiseOpened(new PushNotification("Your level is refreshed now!", "Notification", new Dictionary<string, string> { ["k"] = "v" }));
        // The callback only queues the change; the flag turns true in the next frame.
        Assert.False(VelboSDK.isPushOpen);
        Host.RunFrame();
        Assert.True(VelboSDK.isPushOpen);
        Assert.Contains(Host.SdkRecord.Records, r => r.sdk == "Push" && r.call == "notificationOpened");
    }

    [Theory]
    [InlineData(AnalyticsStandIn.kAvailable, true)]
    [InlineData("UnavailableOther", false)]
    public void Analytics_drops_events_until_its_dependency_check_answers_available(string pStatus, bool pSent)
    {
        // Set before the launch, because the dependency check starts there and answers CheckFrames
        // frames later.
        Host.Analytics.Status = pStatus;
        mFix.Launch();
        // Sent while the check is still open, so analytics loses it in both cases and does not
        // send it once the check succeeds.
        VelboSDK.TrackEvent("early", (IReadOnlyDictionary<string, string>?)null);
        Assert.False(TLFireBase.isInitOk);
        for (var i = 0; i < Host.Analytics.CheckFrames; i++) Host.RunFrame();
        Assert.Equal(pSent, TLFireBase.isInitOk);
        VelboSDK.TrackEvent("later", new Dictionary<string, string> { ["k"] = "v" });
        VelboSDK.TrackEvent("json", "{\"k\":1}");
        // Attribution hears every event; analytics the names sent after the check, without parameters.
        Assert.True(mFix.sink.Count("early") == 1 && mFix.sink.Count("later") == 1);
        // With kAvailable, "later" and "json" arrive and "early" does not; with any other status
        // the list stays empty.
        Assert.Equal(pSent ? ["later", "json"] : [], Host.Analytics.Events);
        Assert.Equal(pSent ? 2 : 0, Host.SdkRecord.Records.Count(r => r.sdk == "Analytics" && r.call.StartsWith("logEvent ", StringComparison.Ordinal)));
    }
}
