/*
 * Drives the game client against a live backend and checks registration, activity lists, draws,
 * signed headers and network time from both ends: the client's static state, and the backend's
 * database and request log. A test starts the backend first, because the client's settings carry
 * addresses only a running server has. It may then adjust the seeded activity or script faults
 * before it boots the game, so that the first requests already meet them. From there it alternates
 * between frames on the host's clock and waits for real replies. The fields hold the one backend
 * and the current host, which the helpers share.
 */
using System.Text.Json;
using Spinara.Backend.Store;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Protocol;
using Spinara.Tests.App;
using Spinara.Tests.Backend;
using Velbo;
using Velbo.Game;
using Velbo.Internal;

using static Spinara.Tests.App.RealTime;
namespace Spinara.Tests.Online;

/// <summary>
/// The game against the real local backend, started in this process on a free port: real HTTP, real database.
/// Frames run on the manual clock; while a reply is on its way the test waits on the wall clock.
/// </summary>
public sealed class LiveBackendTests : IAsyncLifetime
{
    const string kPushAppId = "0c1d2e3f-4a5b-4c6d-8e7f-901234567890";
    const string kPackage = "com.example.spinara";

    /// <summary>
    /// Null until StartBackend runs, which is why DisposeAsync tests it despite the non-null type.
    /// </summary>
    TestBackend mBackend = null!;
    /// <summary>
    /// Set by BootGame, while BootOnRealTime sets the bare pair below; a test uses one way or the
    /// other. The restart test replaces it midway.
    /// </summary>
    EntryFixture? mFix;
    HeadlessHost? mBareHost;
    GameBoot? mBareBoot;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The clients go down before the backend they talk to. Each field is tested for null because a
    /// test fills only some of them, and one that fails early may have filled none.
    /// </summary>
    public async Task DisposeAsync()
    {
        mFix?.Dispose();
        mBareBoot?.Dispose();
        mBareHost?.Dispose();
        if (mBackend != null) await mBackend.DisposeAsync();
    }

    /// <summary>
    /// Usable only after BootGame or BootOnRealTime. It is looked up on each use, so after a
    /// restart the helpers work on the new host without further changes.
    /// </summary>
    HeadlessHost Host => mFix?.host ?? mBareHost!;


    void StartBackend(string pKind) => mBackend = Wait(() => TestBackend.StartAsync(pKind));

    IBackendStore Store => mBackend.Server.Store;

    /// <summary>
    /// Needs a started backend: the activity and time addresses are read from the running server,
    /// whose port differs from run to run.
    /// </summary>
    Dictionary<string, string?> Settings() => new()
    {
        ["Game:MarketActivity"] = mBackend.Server.MarketActivityBase,
        ["Game:AppId"] = TestBackend.kAppId,
        ["Game:AppPackage"] = kPackage,
        ["Push:AppId"] = kPushAppId,
        ["Net:AppKey"] = TestBackend.kAppKey,
        ["Net:SignKey"] = TestBackend.kSignKey,
        ["Net:TimeUrl"] = mBackend.Server.TimeUrl,
    };

    /// <summary>The game booted against the backend, with the real HTTP client; not launched yet.</summary>
    void BootGame()
    {
        mFix = new EntryFixture(pConfigUrl: "", pSettings: Settings());
        // Swapped in before EnterGame launches the game, so the requests that entry sends go to
        // the backend over real HTTP.
        Host.UseHttp(new HttpClientHttp());
    }

    /// <summary>A booted host whose wall clock is the real one (the backend checks time stamps against its own).</summary>
    void BootOnRealTime()
    {
        mBareHost = new HeadlessHost(DateTime.UtcNow, TimeZoneInfo.Local);
        mBareBoot = TestBoot.Boot(mBareHost, Settings());
        mBareHost.UseHttp(new HttpClientHttp());
    }

    /// <summary>
    /// Needs BootGame first, as it works on the fixture made there; a host from BootOnRealTime
    /// can't be entered this way.
    /// </summary>
    void EnterGame()
    {
        mFix!.Launch();
        mFix.RunUntilMainLoaded();
    }

    /// <summary>Frames on the manual clock while the wall clock lets replies arrive.</summary>
    void Settle(Func<bool> pDone, string pWhat, double pRealSeconds = 15) =>
        RealTime.Settle(Host, pDone, pWhat, pRealSeconds);

    /// <summary>
    /// Fetches the backend's log anew on each call and keeps its order, so index 0 is the oldest
    /// request to the endpoint and ^1 the newest. Tests compare counts from two calls to see
    /// whether the client has asked again.
    /// </summary>
    IReadOnlyList<JsonElement> Requests(string pEndpoint) =>
        [.. Wait(() => mBackend.AdminAsync(HttpMethod.Get, "/dev/requests")).EnumerateArray()
            .Where(r => r.GetProperty("endpoint").GetString() == pEndpoint)];

    /// <summary>
    /// Sets how the backend answers an endpoint. A scenario's times is the number of requests it
    /// affects: with times = 2 the first two fail and the third gets the normal reply.
    /// </summary>
    void Script(string pEndpoint, object pScenario) =>
        Wait(() => mBackend.AdminAsync(HttpMethod.Put, "/dev/scenario/" + pEndpoint, pScenario));

    /// <summary>
    /// Plays one spin to its end. A big-win panel left open by the spin before is closed first,
    /// once its close guard has run out with 0.2 s to spare. The wait for the reels is capped at
    /// 500 frames, so a stuck spin ends in a failed assertion and not in an endless loop.
    /// </summary>
    void Spin()
    {
        var level = GamePanel.current.slotsPanel;
        var bigWin = GamePanel.current.bigWinPanel;
        if (bigWin.Node.ActiveInHierarchy)
        {
            Host.RunSeconds(BigWinPanel.kCloseGuard + 0.2);
            Host.Click(bigWin.backBtn);
            Host.RunSeconds(1);
        }
        Host.Click(level.startBtn);
        // Lets the click take effect before the loop looks at the state. Without this frame the
        // loop could still see the resting state from before the click and end at once.
        Host.RunFrame();
        for (var t = 0; t < 500 && (level.isRunning || SlotsController.sState != SlotsState.Suspend); t++) Host.RunFrame();
        Assert.Equal(SlotsState.Suspend, SlotsController.sState);
    }

    public static TheoryData<string> Kinds() => TestDatabases.Kinds();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_first_start_registers_gets_its_activity_and_notices_draws_at_the_target_and_binds_its_ids(string pKind)
    {
        StartBackend(pKind);
        // Two spins per draw, so the test reaches one inside the first level.
        var seeded = Wait(() => Store.ListActivitiesAsync()).Single();
        // Stored before the game boots, so the first activity list the client receives already
        // carries the target of 2.
        Wait(() => Store.UpsertActivityAsync(seeded with { TargetValue = 2 }));
        BootGame();
        EnterGame();
        VelboSDK.appsflyerId = "af-live-1";
        TLOneSignal.OnSubscriptionChanged("push-live-1", true);

        Settle(() => GameData.isActivityOpen && GameData.marquees.Count > 0, "activity and notices");

        var account = Wait(() => Store.ListAccountsAsync()).Single();
        Assert.Equal(account.AccountId, GameData.accountId);
        Assert.Equal(GameData.deviceId, account.DeviceId);
        Assert.Equal(TestBackend.kAppId, account.AppId);
        Assert.Equal(VelboSDK.isOrganic, account.IsOrganic);
        Assert.Equal(seeded.ActivityId, GameData.lotteryActivityId);
        Assert.Equal(2, GameData.targetValue);
        // The first target equals the activity's target value; each granted draw adds that value
        // again, so it reads 4 after the draw below.
        Assert.Equal(2f, GameData.totalMarqueeCount);
        Assert.Equal(Wait(() => Store.ListMarqueesAsync()).Count, GameData.marquees.Count);
        Assert.StartsWith(mBackend.Server.BaseAddress + "activity/#/rewards/list/" + account.AccountId + "/", GameData.MarketActivityUrl);
        // The first notices were asked for with the registration, before any account existed.
        Assert.Equal("", Requests("marquee")[0].GetProperty("query").GetProperty("accountId").GetString());

        Spin();
        Spin();
        // Asks the database itself, so the wait ends when the backend has recorded the draw, which
        // may be before the client has read the reply.
        Settle(() => Wait(() => Store.ListDrawsAsync()).Count == 1, "the draw");
        var draw = Wait(() => Store.ListDrawsAsync()).Single();
        Assert.Equal((seeded.ActivityId, account.AccountId), (draw.ActivityId, draw.AccountId));
        // The target moves on once the grant has come back.
        Settle(() => GameData.totalMarqueeCount == 4f, "the next target");

        Settle(() => Wait(() => Store.ListBindingsAsync()).Count == 2, "both binds");
        // Sorted by type because the two binds are separate requests and may be stored in either
        // order.
        var binds = Wait(() => Store.ListBindingsAsync()).OrderBy(b => b.Type).Select(b => (b.Type, b.AppId, b.UserId, b.AccountId));
        Assert.Equal([(MarketApi.kBindAttribution, kPackage, "af-live-1", account.AccountId),
            (MarketApi.kBindPush, kPushAppId, "push-live-1", account.AccountId)], binds);
        // Entry, spins, the draw and both binds all ran on a single registration.
        Assert.Single(Requests("init"));
    }

    /// <summary>
    /// Three ways for a registration to fail: an error status, a body that isn't the expected JSON,
    /// and no reply at all. Each lasts for two requests, so the third attempt succeeds.
    /// </summary>
    public static TheoryData<string, object> InitFaults() => new()
    {
        { "status 500", new { status = 500, times = 2 } },
        { "an HTML page", new { html = true, times = 2 } },
        { "a dropped connection", new { drop = true, times = 2 } },
    };

    [Theory]
    [MemberData(nameof(InitFaults))]
    public void A_failed_registration_is_tried_again_after_3_then_8_seconds(string pFault, object pScenario)
    {
        StartBackend(TestDatabases.kSqlite);
        Script("init", pScenario);
        BootGame();
        EnterGame();

        Settle(() => HttpManager.Instance.InitFailures == 1, pFault + ": first failure");
        Assert.Equal("", GameData.accountId);
        // 2.5 s falls short of the 3 s wait, so the log still holds one request. The next 0.6 s
        // brings the total to 3.1 s and lets the second go out.
        Host.RunSeconds(2.5);
        Assert.Single(Requests("init"));
        Host.RunSeconds(0.6);
        Settle(() => HttpManager.Instance.InitFailures == 2, pFault + ": second failure");
        // The same bracket around the longer wait: nothing new at 7.5 s, the third attempt by 8.1
        // s.
        Host.RunSeconds(7.5);
        Assert.Equal(2, Requests("init").Count);
        Host.RunSeconds(0.6);
        Settle(() => GameData.accountId.Length > 0 && GameData.isActivityOpen, pFault + ": registered at the third try");
        Assert.Equal(3, Requests("init").Count);
        Assert.Equal(GameData.accountId, Wait(() => Store.ListAccountsAsync()).Single().AccountId);
    }

    [Fact]
    public void A_registration_that_takes_longer_than_the_time_out_counts_as_failed_and_is_tried_again()
    {
        StartBackend(TestDatabases.kSqlite);
        // The delay is wall time, while the time-out runs on the host's clock, which RunSeconds
        // moves on without waiting. With times = 1 the second attempt is answered normally.
        Script("init", new { delayMs = 4_000, times = 1 });
        BootGame();
        EnterGame();
        // The lottery's once-a-second step sends the registration; the server holds its reply while the client's
        // clock runs past its time-out.
        Settle(() => GameData.deviceId.Length > 0, "entry");
        Host.RunSeconds(1.2);
        Host.RunSeconds(Velbo.Net.HttpSender.kTimeoutSeconds);
        Settle(() => HttpManager.Instance.InitFailures == 1, "the time-out");
        Assert.Equal("", GameData.accountId);
        // Just past the 3 s wait that follows a first failure.
        Host.RunSeconds(3.1);
        Settle(() => GameData.accountId.Length > 0, "registered at the second try");
    }

    public static TheoryData<string> ActivityChanges() => ["empty list", "ended", "changed id"];

    [Theory]
    [MemberData(nameof(ActivityChanges))]
    public void The_next_activity_list_hides_an_ended_or_missing_activity_and_a_new_id_restarts_the_count(string pChange)
    {
        StartBackend(TestDatabases.kSqlite);
        BootGame();
        EnterGame();
        Settle(() => GameData.isActivityOpen, "the seeded activity");
        var seeded = Wait(() => Store.ListActivitiesAsync()).Single();
        // Sets the count in memory and in the stored preferences together. It has to differ from
        // zero, or a count that was reset would look the same as one left alone.
        PersistHelper.SetFloat(PlayerGameData.kMarqueeCountKey, GameData.curMarqueeCount = 4);

        switch (pChange)
        {
            case "empty list":
                Wait(() => mBackend.AdminAsync(HttpMethod.Put, "/dev/activities", Array.Empty<object>()));
                break;
            case "ended":
                Wait(() => mBackend.AdminAsync(HttpMethod.Post, $"/dev/activities/{seeded.ActivityId}/end"));
                break;
            default:
                // Replaces the whole list, so the seeded activity is gone and only act-002
                // remains.
                Wait(() => mBackend.AdminAsync(HttpMethod.Put, "/dev/activities",
                    new[] { new { activityId = "act-002", targetValue = 10, targetRepeatTimes = 3 } }));
                break;
        }
        // Taken before the new request, so the wait below ends on that request and not on one
        // logged during entry. The five frames after it give the client time to handle the reply.
        var asked = Requests("userActivities").Count;
        HttpManager.Instance.InitActivityDataAsync();
        Settle(() => Requests("userActivities").Count > asked, "the request");
        Host.RunFrames(5);
        Settle(() => pChange == "changed id" ? GameData.lotteryActivityId == "act-002" : !GameData.isActivityOpen, pChange);

        if (pChange == "changed id")
        {
            Assert.True(GameData.isActivityOpen);
            // Progress belongs to one activity: a new id starts from zero and is stored as the
            // current one.
            Assert.Equal(0f, GameData.curMarqueeCount);
            Assert.Equal("act-002", Host.Prefs.GetString(HttpManager.kActivityIdKey));
        }
        else
        {
            // Hiding the activity leaves the player's count as it was.
            Assert.Equal(4f, GameData.curMarqueeCount);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"note\":\"signed body\"}")]
    public void The_signed_header_set_checks_out_at_the_backend_also_on_a_retry(string? pBody)
    {
        StartBackend(TestDatabases.kSqlite);
        BootOnRealTime();
        // The file has to be in place before the load starts; an existing one is overwritten.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "shipped", "setting.json"), GamePath.settingFilePath, true);
        var loading = GameSetting.LoadAsync();
        Settle(() => loading.IsCompleted, "setting.json");

        // Makes one signed call and returns the backend's verdict on its headers. If the client
        // retries, the callback brings only the final reply, so one Send can leave two entries in
        // the log.
        SignedEchoReport? Send()
        {
            string? text = null;
            // The check is the operator's: the admin token rides beside the signed set.
            var header = new Dictionary<string, string>(NetTool.GetHeaderJson(pBody)) { [MarketApi.kAdminTokenHeader] = mBackend.Server.AdminToken };
            NetMgr.GetText(mBackend.Server.SignedEchoUrl, t => text = t, header, pBody);
            // The host's clock stands still while the reply comes, so a busy machine never makes the first
            // attempt time out into a retry; the retry below is the scripted 503's.
            RealTime.Settle(Host, () => text != null, "the echo", 15, pFrameSeconds: 0);
            return ProtocolJson.Read<HttpResponseData<SignedEchoReport>>(text!)!.data;
        }
        // Throws unless the report lists the header exactly once, so a missing or doubled header
        // fails the test too.
        string? Sent(SignedEchoReport pReport, string pName) => pReport.headers.Single(h => h.name == pName).sent;

        var first = Send()!;
        Assert.True(first.ok, ProtocolJson.Write(first));
        // A first attempt has no earlier request to name.
        Assert.Equal("", Sent(first, SignedHeaderNames.OriginalRequestId));
        Assert.Equal(pBody == null ? "GET" : "POST", Requests("echo")[^1].GetProperty("method").GetString());

        Script("echo", new { status = 503, times = 1 });
        var retried = Send()!;
        // The first Send gave the first 200; the second gave both the 503 and the 200 of its
        // retry.
        Assert.Equal([200, 503, 200], Requests("echo").Select(r => r.GetProperty("status").GetInt32()));
        Assert.True(retried.ok, ProtocolJson.Write(retried));
        var original = Sent(retried, SignedHeaderNames.OriginalRequestId);
        Assert.False(string.IsNullOrEmpty(original));
        // The retry goes out under an id of its own and names the earlier request beside it.
        Assert.NotEqual(original, Sent(retried, SignedHeaderNames.RequestId));
    }

    [Fact]
    public void The_seeded_activity_shows_the_button_4_s_later_and_a_draw_the_backend_fails_on_once_is_granted_on_retry()
    {
        StartBackend(TestDatabases.kSqlite);
        var seeded = Wait(() => Store.ListActivitiesAsync()).Single();
        Wait(() => Store.UpsertActivityAsync(seeded with { TargetValue = 2 }));
        Script("userLottery", new { status = 500, times = 1 });
        BootGame();
        EnterGame();

        Settle(() => GameData.isActivityOpen, "the activity");
        var arrived = Host.Clock.RealTimeSinceStartup;
        var group = ActivityManager.Instance.skeletonLuckyDrawGo!;
        Assert.False(group.ActiveSelf);
        Host.RunSeconds(3.8);
        Assert.False(group.ActiveSelf);
        // Runs only what is left up to 4.2 s after arrival. Measuring from the clock keeps frame
        // rounding in the 3.8 s run from adding up.
        Host.RunSeconds(4.2 - (Host.Clock.RealTimeSinceStartup - arrived));
        Assert.True(group.ActiveSelf);
        // The page of the backend is loading in the view.
        Assert.Equal([GameData.MarketActivityUrl], Host.WebViews.Live!.Loads);
        Assert.StartsWith(mBackend.Server.BaseAddress + "activity/#/rewards/list/", GameData.MarketActivityUrl);

        Spin();
        Spin();
        // The refusal and the retry 3 s later may both happen while the reels still turn.
        Settle(() => GameData.lotteries == 1 && !LottoManager.Instance.DrawPending, "the retried draw");
        Assert.Single(Wait(() => Store.ListDrawsAsync()));
        Assert.Equal((4f, 1), (GameData.totalMarqueeCount, GameData.lotteries));
        // Two requests but a single stored draw: the failed one left nothing behind, so the retry
        // isn't counted twice.
        Assert.Equal([500, 200], Requests("userLottery").Select(r => r.GetProperty("status").GetInt32()));
    }

    /// <summary>A few frames over a short wall time, so a request sent just now reaches the backend's log.</summary>
    void LetRepliesArrive()
    {
        // 25 frames of 0.02 s move the host's clock by half a second, while the sleeps give the
        // network at least a quarter of a second of wall time.
        for (var i = 0; i < 25; i++)
        {
            Host.RunFrame(0.02);
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void A_draw_refused_once_every_draw_is_made_is_asked_once_and_not_again_after_a_restart()
    {
        StartBackend(TestDatabases.kSqlite);
        var seeded = Wait(() => Store.ListActivitiesAsync()).Single();
        // One draw of two spins: the second pair of spins earns one the backend refuses.
        Wait(() => Store.UpsertActivityAsync(seeded with { TargetValue = 2, TargetRepeatTimes = 1 }));
        BootGame();
        EnterGame();
        Settle(() => GameData.isActivityOpen, "the activity");
        Spin();
        Spin();
        Settle(() => GameData.lotteries == 1 && !LottoManager.Instance.DrawPending, "the one draw");
        // These spins take the count from 2 to 4, which is the next target (2 + 2), so the client
        // asks for a second draw although the activity allows only one.
        Spin();
        Spin();
        Settle(() => Requests("userLottery").Count == 2 && !LottoManager.Instance.DrawPending, "the refused draw");

        // Past the retry schedule (3, 8, 15, 30 s, then every minute): nothing more is asked.
        for (var i = 0; i < 10; i++)
        {
            // Ten rounds make 300 s on the host's clock, and the short sleeps let the backend log
            // a request if one were sent.
            Host.RunSeconds(30);
            Thread.Sleep(20);
        }
        LetRepliesArrive();
        // Unlike the 500 in the retry test, a 409 is final: the client gives the draw up and
        // doesn't schedule it again.
        Assert.Equal([200, 409], Requests("userLottery").Select(r => r.GetProperty("status").GetInt32()));
        Assert.Equal((4f, 4f, 1), (GameData.curMarqueeCount, GameData.totalMarqueeCount, GameData.lotteries));
        Assert.Contains("draw refused (code 409); it is not asked for again", BackendClientTests.LottoLines(Host));
        Assert.DoesNotContain(Host.Log.Warnings, w => w.Contains(MarketApi.kUserLottery, StringComparison.Ordinal));
        var account = Wait(() => Store.ListAccountsAsync()).Single().AccountId;
        // The refusal is kept in the preferences under the activity's id. The restart below
        // carries them over, and that is how the new game can know of it.
        Assert.Equal(account + "/2", Host.Prefs.GetString(LottoManager.kRefusedDrawKeyPrefix + seeded.ActivityId, ""));

        // The next start finds the count at the target; the lucky-draw button's press would ask for the draw it earns.
        var save = EntryFixture.SaveOf(Host);
        // Save and preferences are read while Host still points at the old game, which is disposed
        // next.
        var prefs = EntryFixture.PrefsOf(Host);
        mFix!.Dispose();
        mFix = new EntryFixture(pConfigUrl: "", pSave: save, pSettings: Settings(), pPrefs: prefs);
        Host.UseHttp(new HttpClientHttp());
        EnterGame();
        Settle(() => GameData.isActivityOpen, "the activity after the restart");
        Assert.Equal((4f, 4f), (GameData.curMarqueeCount, GameData.totalMarqueeCount));
        HallController.ShowUI();
        var button = GamePanel.current.hallPanel.Node.Find(LuckyDrawView.kGroupName)!.Find(LuckyDrawView.kButtonName)!;
        // The button shows 4 s after the reply, and the page takes presses once its cool-down is over.
        Host.RunSeconds(5);
        Assert.True(button.ActiveInHierarchy);
        Host.Click(button);
        Host.RunFrames(2);
        Assert.True(Host.WebViews.Live!.IsShown);
        Host.RunSeconds(70);
        LetRepliesArrive();
        // The backend ran on through the restart, so its log still holds the two requests from
        // before. The 70 s outlast the longest retry gap of one minute, and neither the press nor
        // the wait added a third.
        Assert.Equal(2, Requests("userLottery").Count);
        Assert.False(LottoManager.Instance.DrawPending);
    }

    [Fact]
    public void Network_time_comes_from_the_backends_clock()
    {
        StartBackend(TestDatabases.kSqlite);
        BootGame();
        string? millis = null;
        TimeUtil.GetUTCNetTimeStampMills(t => millis = t);
        Settle(() => millis != null, "network time");
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The current time is read after the reply came, so the answer should lie slightly in the
        // past. Hence the wide margin of 60 s below and only 1 s above.
        Assert.InRange(long.Parse(millis!, System.Globalization.CultureInfo.InvariantCulture), now - 60_000, now + 1_000);
    }
}
