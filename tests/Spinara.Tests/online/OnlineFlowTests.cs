using Spinara.Host.Headless;
using Spinara.Protocol;
using Spinara.Tests.App;
using Velbo;
using Velbo.Game;
using Velbo.Internal;
using static Spinara.Tests.Online.BackendScript;

namespace Spinara.Tests.Online;

/// <summary>
/// The online layer as a player meets it, from the launch scene on: the install registers once the device id
/// is known, binds its push and attribution ids, gets its activity and notices, and the spin that reaches the
/// target asks for a draw.
/// </summary>
public sealed class OnlineFlowTests : IDisposable
{
    const double kStep = 0.02;
    const string kTips = "Spin 3 times for a draw";
    const string kDrawTips = "You won a lucky draw";

    readonly EntryFixture mFix = new(pConfigUrl: "", pSettings: Settings);
    readonly BackendScript mBackend;

    public OnlineFlowTests() => mBackend = new BackendScript(Host);

    public void Dispose() => mFix.Dispose();

    HeadlessHost Host => mFix.host;
    static SlotsPanel Level => GamePanel.current.slotsPanel;
    List<string> Lotto => BackendClientTests.LottoLines(Host);
    int Count(string pLine) => Lotto.Count(l => l == pLine);

    void RunUntil(Func<bool> pCondition, double pMaxSeconds)
    {
        for (var t = 0.0; t < pMaxSeconds; t += kStep)
        {
            if (pCondition()) return;
            Host.RunFrame(kStep);
        }
        Assert.Fail($"not reached within {pMaxSeconds} s");
    }

    void Spin()
    {
        var bigWin = GamePanel.current.bigWinPanel;
        if (bigWin.Node.ActiveInHierarchy)
        {
            Host.RunSeconds(BigWinPanel.kCloseGuard + 0.2);
            Host.Click(bigWin.backBtn);
            RunUntil(() => !bigWin.Node.ActiveInHierarchy, 3);
        }
        Host.Click(Level.startBtn);
        Host.RunFrame(kStep);
        RunUntil(() => !Level.isRunning && SlotsController.sState == SlotsState.Suspend, 10);
    }

    [Fact]
    public void From_game_entry_the_install_registers_binds_its_ids_gets_its_activity_and_notices_and_draws_at_the_target()
    {
        mBackend.Reply(MarketApi.kInit, Account("acc-1"));
        // The first activity ends in 5 s: 15 s later the list is fetched again.
        mBackend.Reply(MarketApi.kUserActivities, Activities(Activity("spring", pLeftMs: 5_000, pTarget: 3, pTips: kTips)));
        mBackend.Always(MarketApi.kUserActivities, Activities(Activity("spring", pTarget: 3, pTips: kTips)));
        mBackend.Reply(MarketApi.kMarquee, Marquees(("<b>Ann</b> won $5", [("ann", "https://img.example.test/ann.png")])));
        mBackend.Always(MarketApi.kMarquee, Marquees());
        mBackend.Always(MarketApi.kSimpleBind, Envelope(null));
        mBackend.Always(MarketApi.kUserLottery, Draw(kDrawTips));

        mFix.Launch();
        mFix.RunUntilMainLoaded();
        VelboSDK.appsflyerId = "af-5";
        // The push service reports its player before the backend knows the install: nothing can be bound yet.
        TLOneSignal.OnSubscriptionChanged("push-player-1", true);
        Assert.Equal("push-player-1", Host.Prefs.GetString(LottoManager.kOneSignalPlayerIdKey));
        Assert.Empty(mBackend.calls);

        // Entry (the fallback configuration) brings the device id; the next tick registers and asks for notices.
        RunUntil(() => mBackend.Calls(MarketApi.kInit).Count > 0, 10);
        Assert.True(GameRuntimeData.enterGame);
        Assert.Equal($$"""{"appId":"{{kAppId}}","platform":"android","deviceId":"{{Host.Device.UniqueId}}","appsflyerId":"af-5","nonOrganic":false}""",
            Body(mBackend.Calls(MarketApi.kInit)[0]));
        Assert.Equal([MarketApi.kInit, MarketApi.kMarquee], mBackend.calls.Select(c => c.path));

        // The account: the activity is fetched, then the push and attribution ids are bound to it.
        RunUntil(() => GameData.isActivityOpen, 1);
        Assert.Equal("acc-1", GameData.accountId);
        Assert.Equal([MarketApi.kInit, MarketApi.kMarquee, MarketApi.kUserActivities, MarketApi.kSimpleBind, MarketApi.kSimpleBind],
            mBackend.calls.Select(c => c.path));
        Assert.Equal(
        [
            $$"""{"accountId":"acc-1","type":"OneSignal","appId":"{{kPushAppId}}","userId":"push-player-1","boundDevice":"android"}""",
            $$"""{"accountId":"acc-1","type":"Appsflyer","appId":"{{kPackage}}","userId":"af-5","boundDevice":"android"}""",
        ], mBackend.Calls(MarketApi.kSimpleBind).Select(Body));
        Assert.Equal("<b>Ann</b> won $5", Assert.Single(GameData.marquees));
        Assert.Equal(["ann"], GameData.placeholdersName);

        // The activity: the button (hidden at the scene's first frame) is shown, the page loads, the tip shows.
        Assert.Equal(["SetActivityState(False)", "SetActivityState(True)", "ListenWebToAppEvent", $"ShowTips ({kTips.Length} characters)"],
            Lotto);
        Assert.Equal((15L, 3f, 0f), (GameData.endTimeDis, GameData.totalMarqueeCount, GameData.curMarqueeCount));
        Assert.Equal($"https://page.example.test/act/#/rewards/list/acc-1/{kAppId}/android/{Host.Device.UniqueId}", GameData.MarketActivityUrl);

        // The countdown runs out: the list comes again, and the same activity's tip is not shown twice.
        var fetched = mBackend.Times(MarketApi.kUserActivities)[0];
        RunUntil(() => mBackend.Calls(MarketApi.kUserActivities).Count == 2, 20);
        // Fifteen once-a-second ticks, the first of them within a second of the reply.
        Assert.InRange(mBackend.Times(MarketApi.kUserActivities)[1] - fetched, 14.0, 15.1);
        Assert.Equal(0L, GameData.endTimeDis);
        Host.RunFrames(3);
        Assert.Equal(3610L, GameData.endTimeDis);
        Assert.Equal(1, Count($"ShowTips ({kTips.Length} characters)"));
        Assert.Equal(2, Count("ListenWebToAppEvent"));

        // The notices come every 5 s while the backend answers; an empty list keeps the last ones.
        var notices = mBackend.Times(MarketApi.kMarquee);
        Assert.True(notices.Count >= 4, $"{notices.Count} marquee requests");
        Assert.All(notices.Zip(notices.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 5.0, 5.1));
        Assert.Equal("<b>Ann</b> won $5", Assert.Single(GameData.marquees));
        Assert.DoesNotContain(Host.Log.Warnings, w => w.Contains("marquee", StringComparison.Ordinal));

        // Three spins of the level: the third reaches the target and asks for a draw; the target moves to 6.
        Spin();
        Spin();
        Assert.Empty(mBackend.Calls(MarketApi.kUserLottery));
        Spin();
        Assert.Equal((3f, 1, 6f), (GameData.curMarqueeCount, GameData.lotteries, GameData.totalMarqueeCount));
        Assert.Equal(3f, PersistHelper.GetFloat(PlayerGameData.kMarqueeCountKey));
        var draw = Assert.Single(mBackend.Calls(MarketApi.kUserLottery));
        Assert.Equal($$"""{"appId":"{{kAppId}}","accountId":"acc-1","platform":"android","deviceId":"{{Host.Device.UniqueId}}","lotteryActivityId":"spring","obtainingMethod":"slotsSpin"}""",
            Body(draw));
        Assert.Equal(["ShowPlayTweenAnim", $"ShowTips ({kDrawTips.Length} characters)"], Lotto.TakeLast(2));
        // Registered once: the first tick with a device id ended the repetition.
        Assert.Single(mBackend.Calls(MarketApi.kInit));
        Assert.Empty(Host.Log.Errors);
    }

    [Fact]
    public void Leaving_the_main_scene_ends_the_lotterys_repetitions()
    {
        mBackend.Always(MarketApi.kInit, Account("acc-1"));
        mBackend.Always(MarketApi.kUserActivities, Activities(Activity("spring", pLeftMs: 1_000)));
        mBackend.Always(MarketApi.kMarquee, Marquees());
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        RunUntil(() => GameData.isActivityOpen && mBackend.Calls(MarketApi.kMarquee).Count >= 2, 20);

        Host.Scenes.UnloadAsync(SlotsMainView.kSceneName);
        Host.RunFrames(2);
        Assert.False(Host.Scenes.IsLoaded(SlotsMainView.kSceneName));
        var before = mBackend.calls.Count;
        Host.RunSeconds(30);
        Assert.Equal(before, mBackend.calls.Count);
    }
}
