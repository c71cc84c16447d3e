/*
 * Exercises the static VelboAd facade from Init through load, show and reload, mostly with the
 * desktop and dummy runtimes. Init picks a runtime and builds its ad instances from the unit list.
 * Loads and show results then arrive as the fixture's host runs frames, so tests start an action
 * and pump frames until the outcome appears. The fixture collects results in mFix.results and
 * impression records in mFix.shown. VelboAd and AdInst hold static state, so the tests rely on a
 * new fixture to begin before Init.
 */
using Velbo;
using Velbo.Internal;

namespace Spinara.Tests.Ads;

/// <summary>The facade and its core on the runtimes without a network (desktop and dummy), and the types.</summary>
public sealed class VelboAdTests : IDisposable
{
    readonly AdFixture mFix = new();

    public void Dispose() => mFix.Dispose();

    [Theory]
    [InlineData(0, typeof(PcRuntime))]
    [InlineData(-1, typeof(PcRuntime))]
    [InlineData(8, typeof(PcRuntime))]
    [InlineData(5, typeof(DummyRuntime))]
    [InlineData(7, typeof(MaxRuntime))]
    [InlineData(1, null)]
    [InlineData(2, null)]
    [InlineData(3, null)]
    [InlineData(4, null)]
    [InlineData(6, null)]
    public void Init_maps_the_runtime_value(int pValue, Type? pRuntime)
    {
        VelboAd.Init((AdRuntime)pValue, AdFixture.Units((AdType.Reward, "a")), true);
        // adRuntime keeps the requested value even when no runtime was found for it, so hasRuntime
        // is what tells success from failure.
        Assert.Equal((AdRuntime)pValue, VelboAd.adRuntime);
        Assert.Equal(pRuntime != null, VelboAd.hasRuntime);
        if (pRuntime != null)
        {
            Assert.IsType(pRuntime, VelboAd.instance);
            return;
        }
        Assert.Contains(mFix.host.Log.Errors, l => l.Contains("找不到广告SDK " + (AdRuntime)pValue, StringComparison.Ordinal));
        Assert.False(VelboAd.HasVideo());
        var codes = new List<AdErrorCode>();
        VelboAd.ShowVideo(codes.Add);
        Assert.Equal([AdErrorCode.Loading], codes); // inside the call
        // A later Init may try again.
        VelboAd.Init(AdRuntime.Editor, AdFixture.Units((AdType.Reward, "a")), true);
        Assert.IsType<PcRuntime>(VelboAd.instance);
    }

    [Fact]
    public void A_second_Init_is_ignored_and_before_Init_the_stand_by_runtime_has_nothing()
    {
        // Before Init, instance is a dummy without units and not null.
        Assert.IsType<DummyRuntime>(VelboAd.instance);
        Assert.Empty(VelboAd.instance.allInst);
        VelboAd.Init(AdRuntime.Editor, AdFixture.Units((AdType.Reward, "a")), true);
        var first = VelboAd.instance;
        VelboAd.Init(AdRuntime.Dummy, AdFixture.Units((AdType.Full, "b")), true);
        Assert.Same(first, VelboAd.instance);
        Assert.Equal(AdRuntime.Editor, VelboAd.adRuntime);
    }

    [Fact]
    public void Units_split_on_semicolons_instances_follow_creation_order_and_the_first_ready_one_shows()
    {
        // The string form drops empty pieces, so "a;;b;" gives two ids, while the list form keeps
        // its empty id as given.
        Assert.Equal(["a", "b"], new AdUnit(AdType.Reward, "a;;b;").ids);
        Assert.Equal(["a", ""], new AdUnit(AdType.Reward, ["a", ""]).ids);

        VelboAd.Init(AdRuntime.Editor, AdFixture.Units((AdType.Reward, "a;b"), (AdType.Full, "c")), true);
        Assert.Equal(["a", "b", "c"], VelboAd.instance.allInst.Select(i => i.id));
        mFix.RunUntil(() => VelboAd.instance.allInst.All(i => i.HasAd()));
        VelboAd.ShowVideo(mFix.Record);
        // The show is merely requested at this point; b keeps its ad because a comes first in
        // creation order.
        Assert.Equal(AdLifeState.RequestShow, mFix.Inst("a").lifeState);
        Assert.True(mFix.Inst("b").HasAd());
        // FirstVideoId goes by order and not by readiness: a is returned although its show is
        // under way.
        Assert.Equal("a", VelboAd.instance.FirstVideoId());
        Assert.Equal("c", VelboAd.instance.FirstFullId());
    }

    [Fact]
    public void A_unit_id_configured_twice_is_logged_and_the_second_is_ignored()
    {
        // The id belongs to the first unit that names it, so a stays a Reward instance and the
        // Full unit adds just c.
        VelboAd.Init(AdRuntime.Editor, AdFixture.Units((AdType.Reward, "a"), (AdType.Full, "a;c")), true);
        Assert.Equal(["a", "c"], VelboAd.instance.allInst.Select(i => i.id));
        Assert.Equal(AdType.Reward, mFix.Inst("a").curType);
        Assert.Contains(mFix.host.Log.Warnings, l => l.Contains("ad unit id a is configured more than once", StringComparison.Ordinal));
    }

    [Fact]
    public void The_desktop_runtime_completes_rewarded_shows_with_the_reward_and_native_ones_without()
    {
        VelboAd.Init(AdRuntime.Editor, AdFixture.Units((AdType.Reward, "a"), (AdType.Native, "n")), false);
        Assert.False(VelboAd.HasVideo()); // no auto load
        VelboAd.LoadAll();
        mFix.host.RunFrames(2);
        Assert.True(VelboAd.HasVideo());
        Assert.True(VelboAd.HasNative());

        VelboAd.ShowVideo(mFix.Record);
        VelboAd.ShowNative(mFix.Record);
        Assert.Empty(mFix.results);
        mFix.RunUntil(() => mFix.results.Count == 2);
        // The rewarded show ends with None and raises one impression record; the native one ends
        // with NoImpressionData and adds nothing to shown.
        Assert.Equal([AdErrorCode.None, AdErrorCode.NoImpressionData], mFix.results);
        Assert.Single(mFix.shown);
        Assert.Same(VelboAd.impressionData, mFix.shown[0]);
        // Every delivered show loads again, auto load or not.
        mFix.RunUntil(() => VelboAd.HasVideo() && VelboAd.HasNative());
    }

    [Fact]
    public void Listener_and_callback_exceptions_are_logged_and_delivery_goes_on()
    {
        VelboAd.onAdShown += _ => throw new InvalidOperationException("listener");
        VelboAd.Init(AdRuntime.Editor, AdFixture.Units((AdType.Reward, "a")), true);
        mFix.RunUntil(VelboAd.HasVideo);
        VelboAd.ShowVideo(c =>
        {
            // The result is recorded before the throw, so the count shows that the callback ran
            // even though it failed.
            mFix.Record(c);
            throw new InvalidOperationException("callback");
        });
        mFix.RunUntil(() => mFix.results.Count == 1);
        Assert.Equal(AdErrorCode.None, mFix.results[0]);
        Assert.Contains(mFix.host.Log.Errors, l => l.Contains("listener", StringComparison.Ordinal));
        Assert.Contains(mFix.host.Log.Errors, l => l.Contains("callback", StringComparison.Ordinal));
        // A new load after both exceptions shows that neither one stopped the reload that follows
        // a delivered show.
        mFix.RunUntil(VelboAd.HasVideo);
    }

    [Fact]
    public void Show_by_id_answers_NotInstance_and_without_a_callback_does_nothing()
    {
        VelboAd.Init(AdRuntime.Editor, AdFixture.Units((AdType.Reward, "a")), true);
        VelboAd.instance.AddRequestShow("zz", mFix.Record);
        VelboAd.instance.AddRequestShow("zz", null);
        Assert.Equal([AdErrorCode.NotInstance], mFix.results);
    }

    [Fact]
    public void The_dummy_runtime_retries_on_the_shared_index_across_its_two_units()
    {
        VelboAd.Init(AdRuntime.Dummy, AdFixture.Units((AdType.Reward, "r"), (AdType.Full, "f")), true);
        var clock = mFix.host.Clock;
        var r = mFix.Inst("r");
        var f = mFix.Inst("f");
        // The index is static and shared by r and f, so a failed load of one moves the other
        // further along the list of waits.
        Assert.Equal(0, AdInst.sNextReloadIndex);
        mFix.host.RunFrames(2); // one load per frame: r then f
        Assert.Equal(2, AdInst.sNextReloadIndex);
        // Each failed retry moves the shared index: r waits 3, 10, 15 and f waits 8, 12, 15.
        var start = clock.Time;
        var seen = new List<int>();
        // The cap of 3600 frames at 1/60 s is one minute of host time, enough for the sixth retry
        // at 35 s. If retries stop, the loop still ends and the assertion fails.
        for (var i = 0; i < 60 * 60 && seen.Count < 6; i++)
        {
            var before = AdInst.sNextReloadIndex;
            mFix.host.RunFrame(1.0 / 60);
            if (AdInst.sNextReloadIndex != before) seen.Add((int)Math.Round(clock.Time - start));
        }
        // r retries at 3, 3 + 10 = 13 and 13 + 15 = 28; f at 8, 8 + 12 = 20 and 20 + 15 = 35.
        // Merged by time, that is this list.
        Assert.Equal([3, 8, 13, 20, 28, 35], seen);
        Assert.False(VelboAd.HasVideo());
        Assert.Equal(AdLifeState.Loading, r.lifeState);
        Assert.Equal(AdLifeState.Loading, f.lifeState);
    }

    [Fact]
    public void Custom_data_is_exact_json_and_stays_unchanged_while_an_id_is_missing()
    {
        // The stable user id as an earlier launch stored it.
        mFix.host.Prefs.SetString(PersistHelper.kUdid, "dev&1");
        VelboAd.Init(AdRuntime.Editor, AdFixture.Units((AdType.Reward, "a")), true);
        Assert.Equal("{}", VelboAd.GetCustomData()); // no attribution id yet
        Assert.Equal("", VelboAd.instance.mCustomData);

        VelboSDK.appsflyerId = "16+9\"x<é>";
        // Of these characters just the quote is escaped. The default encoder of System.Text.Json
        // would also escape +, <, >, & and é, and the text here must keep them, as well as the
        // blank after the comma.
        Assert.Equal("{\"appsflyerId\":\"16+9\\\"x<é>\", \"userId\":\"dev&1\"}", VelboAd.GetCustomData());
        Assert.Equal(VelboAd.GetCustomData(), VelboAd.instance.mCustomData);

        // The user id never goes missing once made; an attribution id that does leaves the last text in place.
        VelboSDK.appsflyerId = "";
        Assert.Equal("{}", VelboAd.GetCustomData());
        Assert.Equal("{\"appsflyerId\":\"16+9\\\"x<é>\", \"userId\":\"dev&1\"}", VelboAd.instance.mCustomData);
    }

    [Fact]
    public void The_impression_record_and_the_instance_identity()
    {
        Assert.Equal("{\"mRevalue\":\"0\",\"mNetworkName\":\"NONE\",\"mGroupId\":\"NONE\",\"mPlacementId\":\"NONE\",\"mUnitId\":\"NONE\"}",
            new AdImpressionData().jsonData);

        var a = new MaxRewardInst("a");
        Assert.Equal("[type=Reward|id=a]", a.ToString());
        Assert.Equal(a, new MaxRewardInst("a"));
        // String hashes differ from one process to the next in .NET, so the expected hash is
        // computed and not written as a number.
        Assert.Equal("a".GetHashCode(StringComparison.Ordinal), a.GetHashCode());
        // Equality needs the same class as well as the same id: the ids match in this line and the
        // next.
        Assert.NotEqual<AdInst>(a, new PcRewardInst("a"));
        Assert.NotEqual<AdInst>(a, new AdInst(AdType.Full, "a"));
        Assert.NotEqual(a, new MaxRewardInst("b"));
    }

    [Theory]
    [InlineData("https://ads.example.test/config.json", true)]
    [InlineData("", false)]
    public void A_custom_ad_address_adds_the_self_served_rewarded_unit_after_the_configured_ones(string pUrl, bool pMade)
    {
        VelboAd.SetCustomAds(pUrl);
        VelboAd.Init(AdRuntime.Editor, AdFixture.Units((AdType.Reward, "a")), true);
        var all = VelboAd.instance.allInst;
        Assert.Equal(pMade ? ["a", VelboAd.kCustomVideoId] : ["a"], all.Select(i => i.id));
        if (pMade)
        {
            Assert.IsType<TyRewardVideoInst>(all[1]);
            Assert.Equal(AdType.Reward, all[1].curType);
            Assert.Same(VelboAd.instance, all[1].runtime);
        }
    }
}
