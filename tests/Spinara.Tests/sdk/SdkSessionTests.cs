using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.Ads;
using Spinara.Tests.App;
using Velbo;
using Velbo.Game;
using Velbo.Internal;
using Velbo.Share;

namespace Spinara.Tests.Sdk;

/// <summary>
/// The SDK and analytics settings and flags belong to one booted game: two games in one process keep their own,
/// a host installed again finds its own where it left them, and a new host (or a cleared one) starts without them.
/// </summary>
public sealed class SdkSessionTests : IDisposable
{
    const string kConfig = """
        {"allSDK":[
          {"platform":"TMaxSdk","state":3,"sdkId":["","max-id"],"sdkKey":["","shipped-max-key"]},
          {"platform":"TOneSignal","state":3,"sdkId":["","shipped-push-id"],"sdkKey":["",""]}
        ]}
        """;

    readonly List<IDisposable> mOwned = [];

    public void Dispose()
    {
        for (var i = mOwned.Count - 1; i >= 0; i--) mOwned[i].Dispose();
    }

    sealed record Game(HeadlessHost host, GameBoot boot, List<string> events);

    /// <summary>A host booted with its own sign-in, attribution, partner and SDK-key settings, recording its events.</summary>
    Game Boot(string pName, string pDevKey, bool pEventFile = false)
    {
        var host = new HeadlessHost();
        mOwned.Add(host);
        AdFixture.WriteConfig(host, kConfig);
        var boot = GameBoot.Configure(host, TestBoot.Settings(new Dictionary<string, string?>
        {
            ["Game:ConfigUrl"] = "",
            [TLWeiXin.kHostSetting] = "https://signin-" + pName + ".example.test/",
            [TLWeiXin.kAppIdSetting] = "wx-" + pName,
            [TLWeiXin.kSecretSetting] = "secret-" + pName,
            [TLAppsFlyer.kDevKeySetting] = pDevKey,
            [WdApi.kHostSetting] = "partner-" + pName + ".example.test",
            [WdApi.kAppKeySetting] = "app-" + pName,
            [WdApi.kSecretKeySetting] = "partner-secret-" + pName,
            [TMobileConfig.kMaxSdkKeySetting] = "max-" + pName,
            [TMobileConfig.kPushAppIdSetting] = "push-" + pName,
        }), new GameBootOptions { EventFile = pEventFile, Screens = false });
        mOwned.Add(boot);
        var events = new List<string>();
        if (!pEventFile) VelboSDK.trackSink = (n, _) => events.Add(n);
        return new Game(host, boot, events);
    }

    /// <summary>What the current host's game has of its settings, read through the game's own names.</summary>
    static (string signIn, string partner, string max, string push) Settings()
    {
        WdApi.Init();
        var config = TMobileConfig.current;
        return (TLWeiXin.tokenUrl[..TLWeiXin.tokenUrl.IndexOf("&secret", StringComparison.Ordinal)], WdApi.kLogin,
            config.GetAppKey(TMobilePlatform.TMaxSdk), config.GetAppId(TMobilePlatform.TOneSignal));
    }

    [Fact]
    public void Two_games_side_by_side_keep_their_own_settings_flags_and_events_and_a_host_installed_again_finds_its_own()
    {
        var a = Boot("a", "dev-key-a");
        var expectedA = ("https://signin-a.example.test/sns/oauth2/access_token?appid=wx-a",
            "https://partner-a.example.test" + WdApi.kLoginProtocal, "max-a", "push-a");
        Assert.Equal(expectedA, Settings());
        TLAppsFlyer.Init();
        VelboSDK.isOrganic = false;
        VelboSDK.appsflyerId = "af-a";
        TLWeiXin.token = "token-a";
        TLOneSignal.SetTag(new Dictionary<string, string> { ["deviceId"] = "device-a" });
        VelboSDK.TrackEvent("only_a");

        // The second boot makes its host current; the first game's settings stay with the first host.
        var b = Boot("b", "the-dev-key-b");
        Assert.Equal(("https://signin-b.example.test/sns/oauth2/access_token?appid=wx-b",
            "https://partner-b.example.test" + WdApi.kLoginProtocal, "max-b", "push-b"), Settings());
        Assert.True(VelboSDK.isOrganic);
        Assert.Equal(("", ""), (VelboSDK.appsflyerId, TLWeiXin.token));
        Assert.Empty(TLOneSignal.tags);
        // Attribution starts on this host too, with its own key: a start flag shared with the first game would skip it.
        TLAppsFlyer.Init();
        Assert.Contains("initSDK keyLength=" + "the-dev-key-b".Length, b.host.Attribution.Calls);
        Assert.Contains("initSDK keyLength=" + "dev-key-a".Length, a.host.Attribution.Calls);
        VelboSDK.TrackEvent("only_b");

        HostRegistry.Install(a.host);
        Assert.Equal(expectedA, Settings());
        Assert.False(VelboSDK.isOrganic);
        Assert.Equal(("af-a", "token-a"), (VelboSDK.appsflyerId, TLWeiXin.token));
        Assert.Equal("device-a", TLOneSignal.tags["deviceId"]);
        // Started once on this host: installing it again does not start the attribution SDK a second time.
        TLAppsFlyer.Init();
        Assert.Single(a.host.Attribution.Calls, c => c.StartsWith("initSDK", StringComparison.Ordinal));
        VelboSDK.TrackEvent("a_again");
        Assert.Equal(["only_a", "a_again"], a.events);
        Assert.Equal(["only_b"], b.events);
        Assert.Equal(["only_b"], b.host.Attribution.Events.Select(e => e.name));
    }

    [Fact]
    public void A_new_host_and_a_cleared_one_start_without_the_last_games_sdk_state()
    {
        var a = Boot("a", "dev-key-a");
        VelboSDK.isOrganic = false;
        VelboSDK.isPushOpen = true;
        VelboSDK.appsflyerId = "af-a";
        VelboSDK.RegisterLooker(_ => { });
        TLWeiXin.token = "token-a";
        TLOneSignal.SetTag(new Dictionary<string, string> { ["deviceId"] = "device-a" });
        MopubEvent.Init();
        StatisticSpeaker.jsonDic["k"] = "v";
        LomiraMarket.OpenMarket("", new MarketParam { appName = "a" });
        PersistHelper.SaveUDID("udid-of-the-first-game");
        var plugin = VelboPlugin.current;
        var udid = plugin.GetUDID();
        Assert.Equal("udid-of-the-first-game", udid);

        void AssertClean(string pWhere)
        {
            Assert.True(VelboSDK.isOrganic, pWhere);
            Assert.False(VelboSDK.isPushOpen, pWhere);
            Assert.Equal("", VelboSDK.appsflyerId);
            Assert.Null(VelboSDK.trackSink);
            Assert.Equal(("", ""), (TLWeiXin.token, TLWeiXin.kWXAppId));
            Assert.Empty(TLOneSignal.tags);
            Assert.False(MopubEvent.hasInit, pWhere);
            Assert.Empty(StatisticSpeaker.jsonDic);
            Assert.Null(LomiraMarket.lastParam);
            Assert.NotSame(plugin, VelboPlugin.current);
        }

        using (var fresh = new HeadlessHost())
        {
            AssertClean("new host");
            // The new device makes its own id; the first game's is not handed on.
            Assert.NotEqual(udid, VelboPlugin.current.GetUDID());
        }

        HostRegistry.Install(a.host);
        Assert.Equal(udid, VelboPlugin.current.GetUDID());
        Assert.Same(plugin, VelboPlugin.current);
        a.host.State.Clear();
        a.host.Prefs.DeleteAll();
        AssertClean("cleared host");
    }

    [Fact]
    public void Disposing_a_boot_detaches_its_own_event_file_whichever_host_is_current()
    {
        var a = Boot("a", "k", pEventFile: true);
        var file = Path.Join(a.host.Paths.PrivateData, EventFileSink.kFileName);
        VelboSDK.TrackEvent("a_first");
        var b = Boot("b", "k");
        VelboSDK.TrackEvent("b_first");

        a.boot.Dispose();
        // The second game's sink is its own and stays.
        VelboSDK.TrackEvent("b_second");
        Assert.Equal(["b_first", "b_second"], b.events);
        HostRegistry.Install(a.host);
        Assert.Null(VelboSDK.trackSink);
        VelboSDK.TrackEvent("a_after_dispose");
        var lines = File.ReadAllLines(file);
        Assert.Single(lines);
        Assert.Contains("\"name\":\"a_first\"", lines[0], StringComparison.Ordinal);
    }
}
