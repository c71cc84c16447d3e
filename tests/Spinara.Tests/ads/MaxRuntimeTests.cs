/*
 * Checks the ad facade against a scripted SDK by running host frames and reading the recorded SDK
 * calls, unit states and results. Init hands over the key and starts the SDK; its answer in the
 * next frame creates the instances and queues their loads, and the queue then takes one entry per
 * frame. A filled load makes a unit ready and raises a notice, a show ends in one result for the
 * callback, and a new load follows. Scripts have to be set before the load or show they steer,
 * since the fake reads them at that call.
 */
using Velbo;
using Velbo.Internal;
using static Spinara.Tests.Ads.AdFixture;

namespace Spinara.Tests.Ads;

/// <summary>The mediation runtime against the scripted SDK: queue, loads, retries, shows and their results.</summary>
public sealed class MaxRuntimeTests : IDisposable
{
    readonly AdFixture mFix = new();
    FakeMaxSdk Sdk => mFix.sdk;

    public void Dispose() => mFix.Dispose();

    [Fact]
    public void Instances_come_after_the_SDK_is_ready_and_the_queue_takes_one_request_per_frame()
    {
        // The semicolon splits the rewarded unit into two instances, so two units give three
        // loads.
        VelboAd.Init(AdRuntime.Max, Units((AdType.Reward, "a;b"), (AdType.Full, "c")), true);
        Assert.Equal(["key", "init"], Sdk.calls);
        Assert.Empty(VelboAd.instance.allInst);
        Assert.False(VelboAd.HasVideo());

        // The first frame: initialised (instances made, three loads queued) and the first load taken.
        var loads = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // Each frame's share is the growth of the call list; key and init were recorded before
            // the loop and don't count. The fourth frame adds 0, which shows that the queue is
            // empty and that loaded reports cause no further SDK calls.
            var before = Sdk.calls.Count;
            mFix.host.RunFrame();
            loads.Add(Sdk.calls.Count - before);
        }
        Assert.Equal(["a", "b", "c"], VelboAd.instance.allInst.Select(i => i.id));
        Assert.Equal(["key", "init", "load reward a", "load reward b", "load full c"], Sdk.calls);
        Assert.Equal([1, 1, 1, 0], loads);
    }

    [Fact]
    public void HasVideo_and_HasFull_follow_the_states_and_one_load_raises_one_notice()
    {
        mFix.InitMax(); // initialised, the rewarded load taken, the full one queued
        var reward = mFix.Inst(kReward);
        Assert.Equal(AdLifeState.Loading, reward.lifeState);
        Assert.Equal(AdLifeState.RequestLoad, mFix.Inst(kFull).lifeState);
        Assert.False(VelboAd.HasVideo());
        mFix.host.RunFrame(); // loaded event (ready at once), the full unit's load
        Assert.Equal(AdLifeState.RequestReady, reward.lifeState);
        Assert.True(VelboAd.HasVideo());
        Assert.False(VelboAd.HasFull());
        mFix.RunUntilReady();
        mFix.host.RunFrames(3);
        Assert.Equal([AdType.Reward, AdType.Full], mFix.loaded);

        VelboAd.ShowVideo(mFix.Record);
        // The state changes inside ShowVideo, before the SDK hears of the show, so the same ad
        // can't be offered twice while the request is queued.
        Assert.Equal(AdLifeState.RequestShow, reward.lifeState);
        Assert.False(VelboAd.HasVideo());
        Assert.True(VelboAd.HasFull());
        mFix.RunUntil(() => mFix.results.Count == 1);
        Assert.False(VelboAd.HasVideo()); // reloading
        mFix.RunUntil(VelboAd.HasVideo);
    }

    /// <summary>
    /// A video needs the reward event before it is hidden to count as None, while a full-screen ad
    /// only needs to be hidden. EarlyClose has no full-screen row because the fake would end that
    /// show just like Complete.
    /// </summary>
    [Theory]
    // type, outcome → result, impression reported
    [InlineData(AdType.Reward, FakeShow.Complete, AdErrorCode.None, true)]
    [InlineData(AdType.Reward, FakeShow.EarlyClose, AdErrorCode.NoImpressionData, false)]
    [InlineData(AdType.Reward, FakeShow.Fail, AdErrorCode.NoImpressionData, false)]
    [InlineData(AdType.Reward, FakeShow.NotReady, AdErrorCode.NoImpressionData, false)]
    [InlineData(AdType.Full, FakeShow.Complete, AdErrorCode.None, true)]
    [InlineData(AdType.Full, FakeShow.Fail, AdErrorCode.NoImpressionData, false)]
    [InlineData(AdType.Full, FakeShow.NotReady, AdErrorCode.NoImpressionData, false)]
    public void A_show_ends_with_one_result_and_a_new_load(AdType pType, FakeShow pShow, AdErrorCode pResult, bool pImpression)
    {
        var id = pType == AdType.Reward ? kReward : kFull;
        Sdk.Shows(id, pShow);
        mFix.InitMax();
        mFix.RunUntilReady();
        var kind = pType == AdType.Reward ? "reward" : "full";
        var loadsBefore = Sdk.Count($"load {kind} {id}");

        VelboAd.ShowWithType(pType, mFix.Record);
        Assert.Empty(mFix.results); // never inside the call
        mFix.RunUntil(() => mFix.results.Count > 0);
        // Five more frames give a second result or a surplus load time to appear before the exact
        // counts are checked.
        mFix.host.RunFrames(5);

        Assert.Equal([pResult], mFix.results);
        Assert.Equal(pImpression ? 1 : 0, mFix.shown.Count);
        // When the SDK reports the ad not ready, the show call is never made, yet the caller still
        // gets a result and the unit loads again.
        Assert.Equal(pShow == FakeShow.NotReady ? 0 : 1, Sdk.Count($"show {kind} {id}"));
        Assert.Equal(loadsBefore + 1, Sdk.Count($"load {kind} {id}"));
        if (pShow == FakeShow.NotReady) Assert.Contains(mFix.host.Log.Warnings, l => l.Contains("no ad ready", StringComparison.Ordinal));
    }

    [Fact]
    public void Retries_wait_3_8_10_12_15_15_seconds_and_a_success_starts_again_at_3()
    {
        // Loads 1 to 6 fail, load 7 fills, and load 8, the one after the show, fails; with the
        // script used up, load 9 fills.
        Sdk.Fills(kReward, false, false, false, false, false, false, true, false);
        VelboAd.Init(AdRuntime.Max, Units((AdType.Reward, kReward)), true);
        var loadTimes = new List<double>();
        var clock = mFix.host.Clock;
        // The six waits add up to 63 s, well inside the two minutes of frames allowed. The loop
        // runs them all, because a filled unit stops loading at 7 and the limit of 9 is never
        // reached.
        for (var i = 0; i < 120 * 60 && loadTimes.Count < 9; i++)
        {
            var before = Sdk.Count("load reward " + kReward);
            mFix.host.RunFrame(1.0 / 60);
            if (Sdk.Count("load reward " + kReward) > before) loadTimes.Add(clock.Time);
        }
        // A gap runs from one load call to the next and so includes the frames the failure needs
        // to arrive; rounding to whole seconds removes them.
        var gaps = loadTimes.Zip(loadTimes.Skip(1), (a, b) => (int)Math.Round(b - a)).ToList();
        // Six failures, a fill (which stays until shown), then after a show the next failure waits 3 again.
        Assert.Equal([3, 8, 10, 12, 15, 15], gaps.Take(6));
        Assert.Equal(7, loadTimes.Count);
        Assert.True(VelboAd.HasVideo());
        // The fill has put the shared index back to the start of the waits, which is why the
        // failure after the show waits 3 s again.
        Assert.Equal(0, AdInst.sNextReloadIndex);

        VelboAd.ShowVideo(mFix.Record);
        mFix.RunUntil(() => Sdk.Count("load reward " + kReward) == 8); // the reload after the show fails
        var failedAt = clock.Time;
        mFix.RunUntil(() => Sdk.Count("load reward " + kReward) == 9, 10 * 60);
        Assert.Equal(3, (int)Math.Round(clock.Time - failedAt));
    }

    [Fact]
    public void A_show_asked_while_the_ready_notice_is_queued_starts_once()
    {
        Sdk.showFrames = 4; // the show is still running at the show entry's own turn
        mFix.InitMax(pUnits: Units((AdType.Reward, kReward)));
        mFix.host.RunFrame(); // load
        mFix.host.RunFrame(); // loaded: ready notice queued and taken in this frame
        Sdk.RaiseRewardedLoaded(kReward); // a second loaded report: a second ready notice waits in the queue
        VelboAd.ShowVideo(mFix.Record); // the show entry stands behind it
        mFix.RunUntil(() => mFix.results.Count == 1);
        mFix.host.RunFrames(5);
        // Two queue entries came up after the show was asked for, the old ready notice and the
        // show entry, and only one may reach the SDK.
        Assert.Equal(1, Sdk.Count("show reward " + kReward));
        Assert.Equal([AdErrorCode.None], mFix.results);
    }

    [Theory]
    // A load that really filled during the show counts after delivery, without a new load; a repeated report
    // for the ad just shown (the SDK holds none) is checked with the SDK, and a fresh load follows.
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_load_report_during_a_show_is_held_until_the_result_is_delivered_and_then_checked_with_the_SDK(bool pFilled, int pLoads)
    {
        Sdk.Shows(kReward, FakeShow.EarlyClose);
        mFix.InitMax(pUnits: Units((AdType.Reward, kReward)));
        mFix.RunUntil(VelboAd.HasVideo);
        VelboAd.ShowVideo(mFix.Record);
        mFix.host.RunFrame(); // show starts
        // Counted after the show has made its own readiness check, so the one extra query expected
        // below is the check that follows the result.
        var asked = Sdk.Count("is ready reward " + kReward);
        // Showing removed the ad from the fake's ready set. A real fill puts it back, so the later
        // check succeeds and the load count stays 1; the bare report doesn't, so the check fails
        // and a second load is made.
        if (pFilled) Sdk.RaiseRewardedFilled(kReward);
        else Sdk.RaiseRewardedLoaded(kReward);
        Assert.Equal(AdLifeState.RequestShow, mFix.Inst(kReward).lifeState);
        Assert.False(VelboAd.HasVideo());

        mFix.RunUntil(() => mFix.results.Count == 1);
        Assert.Equal([AdErrorCode.NoImpressionData], mFix.results);
        Assert.Equal(pFilled, VelboAd.HasVideo());
        Assert.Equal(asked + 1, Sdk.Count("is ready reward " + kReward));
        mFix.RunUntil(VelboAd.HasVideo);
        mFix.host.RunFrames(3);
        Assert.Equal(pLoads, Sdk.Count("load reward " + kReward));

        // Either way the next video plays: the player never loses one to a stale report.
        Sdk.Shows(kReward, FakeShow.Complete);
        VelboAd.ShowVideo(mFix.Record);
        mFix.RunUntil(() => mFix.results.Count == 2);
        Assert.Equal(AdErrorCode.None, mFix.results[1]);
        Assert.Equal(2, Sdk.Count("show reward " + kReward));
    }

    [Fact]
    public void A_second_initialised_report_from_the_SDK_is_ignored()
    {
        mFix.InitMax();
        mFix.RunUntilReady();
        // The copy keeps the first set of instances for comparison even if the facade were to
        // rebuild its own list.
        var instances = VelboAd.instance.allInst.ToList();
        var calls = Sdk.calls.Count;

        Sdk.RaiseInitialized();
        mFix.host.RunFrames(5);

        Assert.Equal(instances, VelboAd.instance.allInst);
        // Equal lists alone would not prove identity; looking up each id has to return the very
        // same object as before.
        Assert.All(instances, i => Assert.Same(i, mFix.Inst(i.id)));
        Assert.DoesNotContain(mFix.host.Log.Warnings, l => l.Contains("more than once", StringComparison.Ordinal));
        Assert.Equal(calls, Sdk.calls.Count);
        Assert.True(VelboAd.HasVideo() && VelboAd.HasFull());
    }

    [Fact]
    public void Late_and_repeated_reports_and_unknown_ids_change_nothing()
    {
        Sdk.Shows(kFull, FakeShow.Complete).Shows(kReward, FakeShow.EarlyClose);
        mFix.InitMax();
        mFix.RunUntilReady();
        Sdk.RaiseRewardedLoaded("nobody");
        Sdk.RaiseRewardedHidden("nobody");

        VelboAd.ShowFull(mFix.Record);
        mFix.host.RunFrame(); // show asked
        mFix.host.RunFrame(); // hidden
        // This repeat is raised directly, one frame after the real close. A second result from it
        // would show in the exact list at the end.
        Sdk.RaiseInterstitialHidden(kFull); // twice
        mFix.RunUntil(() => mFix.results.Count == 1);

        VelboAd.ShowVideo(mFix.Record);
        mFix.RunUntil(() => mFix.results.Count == 2);
        // The video closed without a reward and its result is out, so a late reward must neither
        // add a result nor report an impression; the single entry in shown belongs to the
        // full-screen ad.
        Sdk.RaiseRewardedReward(kReward); // after the close: too late
        mFix.host.RunFrames(5);

        Assert.Equal([AdErrorCode.None, AdErrorCode.NoImpressionData], mFix.results);
        Assert.Single(mFix.shown);
    }

    [Fact]
    public void A_native_unit_never_becomes_ready()
    {
        mFix.InitMax(pUnits: Units((AdType.Native, "n")));
        mFix.host.RunFrames(30);
        Assert.False(VelboAd.HasNative());
        // The queue took the request, so the state is Loading, but no SDK load call was made and
        // no event can move it on.
        Assert.Equal(AdLifeState.Loading, mFix.Inst("n").lifeState);
        Assert.DoesNotContain(Sdk.calls, c => c.StartsWith("load", StringComparison.Ordinal));
    }

    [Fact]
    public void A_load_that_throws_in_a_retry_is_logged_and_retried_and_the_other_units_go_on()
    {
        // The reward unit fails, throws on its second call and fills on its third; the full-screen
        // unit fails twice, then fills. The fake records a call before throwing, so both counts
        // end at 3.
        Sdk.Fills(kReward, false).Fills(kFull, false, false).ThrowOnLoad(kReward, 2);
        mFix.InitMax();
        mFix.RunUntil(VelboAd.HasFull, 60 * 60);
        mFix.RunUntil(VelboAd.HasVideo, 60 * 60);
        Assert.Contains(mFix.host.Log.Errors, l => l.Contains("scripted load failure", StringComparison.Ordinal));
        Assert.Equal(3, Sdk.Count("load reward " + kReward));
        Assert.Equal(3, Sdk.Count("load full " + kFull));
    }

    [Theory]
    [InlineData(null)] // no asset
    [InlineData("{\"allSDK\":[{\"platform\":\"TMaxSdk\",\"sdkKey\":[\"only\"]}]}")] // one key value
    [InlineData("{\"allSDK\":[{\"platform\":\"TBugly\",\"sdkKey\":[\"\",\"k\"]}]}")] // no mediation entry
    [InlineData("{\"allSDK\":[")] // damaged
    public void A_missing_or_incomplete_configuration_leaves_the_game_without_ads(string? pAsset)
    {
        // A fixture of its own is needed because the shared one has already written the shipped
        // asset.
        using var fix = new AdFixture(pWriteConfig: false);
        if (pAsset != null) WriteConfig(fix.host, pAsset);
        fix.InitMax();
        fix.host.RunFrames(5);

        Assert.False(VelboAd.hasRuntime);
        Assert.Contains(fix.host.Log.Errors, l => l.Contains("could not start", StringComparison.Ordinal));
        if (pAsset == null) Assert.Contains(fix.host.Log.Errors, l => l.Contains("TT_VelboMobile 配置文件找不到", StringComparison.Ordinal));
        Assert.Empty(fix.sdk.calls);
        // A start that fails must leave no handler attached to the SDK's initialised event.
        Assert.Equal(0, fix.sdk.Subscribers);
        VelboAd.ShowVideo(fix.Record);
        // No frame runs between the request and this check: without a runtime the callback is
        // answered within the call, unlike a show on a running one.
        Assert.Equal([AdErrorCode.Loading], fix.results);
    }

    [Fact]
    public void The_key_setting_reaches_the_SDK_and_never_the_log()
    {
        // The setting has to be in place before InitMax, because Init passes the key to the SDK at
        // once, before any frame runs.
        TMobileConfig.Configure(Spinara.Host.SettingsLoader.FromValues(new Dictionary<string, string?>
        {
            [TMobileConfig.kMaxSdkKeySetting] = "secret-sdk-key-123",
        }));
        mFix.InitMax();
        mFix.RunUntilReady();
        Assert.Equal("secret-sdk-key-123", Sdk.key);
        var log = mFix.host.Log;
        // Searching for only the beginning of the key also catches a log line that cuts off its
        // end.
        Assert.DoesNotContain(log.Infos.Concat(log.Warnings).Concat(log.Errors), l => l.Contains("secret-sdk-key", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_key_is_warned_about_and_the_SDK_starts_anyway()
    {
        mFix.InitMax();
        Assert.Equal("", Sdk.key);
        Assert.Contains(mFix.host.Log.Warnings, l => l.Contains("key is empty (setting Max:SdkKey)", StringComparison.Ordinal));
        // An empty key only causes a warning, whereas a configuration with too few key values
        // leaves no runtime at all.
        Assert.True(VelboAd.hasRuntime);
    }
}
