/*
 * Calls SpinaraController's static methods directly, without booting the game: the decision to
 * play a full-screen ad, the ad callback, the redemption pages and the privacy page. The
 * constructor installs a configuration with known bands and rates, a fake ad SDK and a recording
 * sink. Each test then sets balances or settings as it needs and reads back events, shown ads, log
 * lines or opened addresses.
 */
using Spinara.Host.Headless;
using Spinara.Tests.Framework.Persist;
using Spinara.Tests.Game.Config;
using Velbo;
using Spinara.Tests.Ads;
using Velbo.Game;
using Velbo.Share;

namespace Spinara.Tests.App;

public sealed class SpinaraControllerTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    readonly FakeMaxSdk mSdk;
    readonly RecordingSink mSink;

    public SpinaraControllerTests()
    {
        SaveCrypto.Configure(SaverTests.kTestOptions);
        // Bands by levels finished today: ≤2, ≤6, ≤12; rates per band in percent.
        ConfigFixture.Install(t =>
        {
            var c = t["config"]!.AsObject();
            c["inadLevelCount"] = ConfigFixture.Ints(2, 6, 12);
            // Rates of only 0 and 100 make the outcome certain whatever is drawn. With 4 levels
            // finished today band 1 applies, so entering a level plays no ad and leaving one does;
            // with 0 levels it is the other way round.
            c["inadIntoLevelRate"] = ConfigFixture.Ints(100, 0, 100);
            c["inadOutLevelRate"] = ConfigFixture.Ints(0, 100, 0);
        });
        mSdk = new FakeMaxSdk(mHost.MainThread);
        mHost.MaxSdk = mSdk;
        AdFixture.WriteConfig(mHost, AdFixture.ShippedConfig);
        mSink = new RecordingSink();
    }

    public void Dispose() => mHost.Dispose();

    [Theory]
    // type, ad loaded, cents, levels today → result, event (null: none), ad shown
    [InlineData(2, true, 5000, 0, false, null, false)]
    [InlineData(1, false, 5000, 0, false, "enter_not_loaded", false)]
    [InlineData(1, false, 1399, 0, false, "enter_not_loaded", false)] // not loaded is reported before the balance check
    [InlineData(3, false, 5000, 0, false, "out_not_loaded", false)]
    [InlineData(1, true, 1399, 0, false, null, false)]
    [InlineData(1, true, 1400, 0, true, "enter_play", true)]
    [InlineData(1, true, 1400, 4, true, "enter_not_play", false)]
    [InlineData(1, true, 1400, 50, true, "enter_play", true)] // above every band: band 0, not the last
    [InlineData(0, true, 1400, 0, true, "out_not_play", false)]
    [InlineData(0, true, 1400, 5, true, "out_play", true)]
    public void PlayFull_follows_type_ad_balance_and_band(int pType, bool pLoaded, int pCents, int pToday, bool pResult,
        string? pEvent, bool pShown)
    {
        // A full-screen unit that is loaded, or one whose loads keep failing.
        if (!pLoaded) mSdk.Fills(AdFixture.kFull, false, false, false);
        // Loading starts here, so the failing fills have to be scripted before this call.
        VelboAd.Init(AdRuntime.Max, AdFixture.Units((AdType.Full, AdFixture.kFull)), true);
        mHost.RunFrames(4);
        Assert.Equal(pLoaded, VelboAd.HasFull());
        PlayerData.asset.dollar = pCents;
        PlayerData.game.dayFinishGk = pToday;

        // True means that the type, ad and balance checks passed, not that an ad was shown: type 1
        // with 1400 cents and 4 levels today returns true, reports enter_not_play and shows
        // nothing. The balance check passes from 1400 cents on; 1399 returns false.
        Assert.Equal(pResult, SpinaraController.PlayFull(pType));
        mHost.RunFrames(3);
        Assert.Equal(pEvent == null ? [] : [pEvent], mSink.Names);
        Assert.Equal(pShown ? 1 : 0, mSdk.Count("show full " + AdFixture.kFull));
    }

    [Fact]
    public void The_full_screen_callback_logs_its_line()
    {
        SpinaraController.FullVideoCallback(AdErrorCode.ShowErr);
        Assert.Contains(mHost.Log.Infos, l => l.EndsWith(SpinaraController.kFullBackLog, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_redemption_buttons_open_the_page_with_the_balances_against_the_thresholds(bool pDeem, int pType)
    {
        EntrySettings.Configure(Spinara.Host.SettingsLoader.FromValues(new Dictionary<string, string?>
        {
            ["Game:MarketPage"] = "https://market.example.test/index.html#/login/",
        }));
        PlayerData.asset.dollar = 1234;
        PlayerData.asset.coin = 56789;
        // OpenDeem sends redeem type 1 and OpenMarket type 0; everything else checked below is the
        // same for both.
        if (pDeem) SpinaraController.OpenDeem();
        else SpinaraController.OpenMarket();

        var url = Assert.Single(mHost.Urls.Opened);
        using var record = Spinara.Tests.Analytics.MarketPayload.Decode("https://market.example.test/index.html#/login/", url);
        Assert.Equal(pType, record.RootElement.GetProperty("redeemType").GetInt32());
        // The balance is held in cents, so 1234 is sent as 12.34. Coins are not scaled, only given
        // two decimals: 56789 becomes 56789.00.
        Assert.Equal("12.34", record.RootElement.GetProperty("assets")[0].GetProperty("value").GetString());
        var p = LomiraMarket.lastParam!.Value;
        Assert.Equal("spinara", p.appName);
        Assert.Equal(pType, p.redeemType);
        var c = ConfigHelper.all.config;
        Assert.Equal("01", p.assets[0].code);
        Assert.Equal("12.34", p.assets[0].value);
        Assert.Equal(c.redeemCash[1].ToString(System.Globalization.CultureInfo.InvariantCulture), p.assets[0].reward);
        // Cash uses index 1 of the redemption lists and coins use index 0. The cash threshold is
        // in cents and is sent in whole units, so 100000 would read 1000, while the coin threshold
        // goes out as it stands.
        Assert.Equal((c.redeemCount[1] * 0.01f).ToString("F0", System.Globalization.CultureInfo.InvariantCulture), p.assets[0].targetValue);
        Assert.Equal("02", p.assets[1].code);
        Assert.Equal("56789.00", p.assets[1].value);
        Assert.Equal(c.redeemCount[0].ToString(System.Globalization.CultureInfo.InvariantCulture), p.assets[1].targetValue);
    }

    [Fact]
    public void The_privacy_page_opens_the_configured_address_and_an_unset_one_opens_nothing()
    {
        // Relies on no privacy address being configured at this point; the same call after
        // Configure opens exactly one page.
        SpinaraController.OpenPrivacy();
        Assert.Empty(mHost.Urls.Opened);
        GameConstData.Configure(Spinara.Host.SettingsLoader.FromValues(new Dictionary<string, string?>
        {
            ["Game:PrivacyAddress"] = "https://example.test/privacy",
        }));
        SpinaraController.OpenPrivacy();
        Assert.Equal(["https://example.test/privacy"], mHost.Urls.Opened);
    }
}
