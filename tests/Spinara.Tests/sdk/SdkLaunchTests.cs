using Spinara.Host;
using Spinara.Tests.App;
using Velbo;
using Velbo.Internal;

namespace Spinara.Tests.Sdk;

/// <summary>The launch's SDK start on the headless host with the stand-in Java bridge.</summary>
public sealed class SdkLaunchTests : IDisposable
{
    readonly EntryFixture mFix = new();

    public void Dispose() => mFix.Dispose();

    [Fact]
    public void The_launch_polls_the_advertising_id_and_hands_it_to_attribution_when_the_device_sends_it()
    {
        var bridge = mFix.host.JavaBridge;
        mFix.Launch();
        // Attribution starts with the user id as its customer id; the poll runs a second after the start.
        Assert.Equal(VelboPlugin.current.GetUDID(), TLAppsFlyer.customerUserId);
        Assert.True(VelboApplication.idfaVo.IsLive);
        Assert.Equal(0, bridge.CountOf(JavaBridgeNames.GetGAID));
        // Just past the first poll at one second: the device has been asked, but its answer has
        // not arrived, so the customer id is still the user id.
        mFix.host.RunSeconds(1.1);
        Assert.Equal(1, bridge.CountOf(JavaBridgeNames.GetGAID));
        Assert.Equal(VelboPlugin.current.GetUDID(), TLAppsFlyer.customerUserId);
        // At 1.7 seconds in all the answer has been delivered, and the advertising id replaces the
        // user id.
        mFix.host.RunSeconds(0.6);
        Assert.Equal(bridge.Gaid, TLAppsFlyer.customerUserId);
        // The next poll finds the id and stops; the device is not asked again.
        mFix.host.RunSeconds(3);
        Assert.False(VelboApplication.idfaVo.IsLive);
        Assert.Equal(1, bridge.CountOf(JavaBridgeNames.GetGAID));
        // The stand-ins' record, in the order asked: the request, the message, the new customer id.
        var record = mFix.host.SdkRecord.Records;
        var ask = record.ToList().FindIndex(r => r.call == "com.quarn.plugin.DeviceUtil.GetGAID");
        var message = record.ToList().FindIndex(r => r.call == "message TMobileGameObject.OnReceiveAndroidData");
        // The customer id is set twice, first to the user id at the start and later to the
        // advertising id, so the last entry is the one that must follow the message.
        var customer = record.ToList().FindLastIndex(r => r.sdk == "Attribution" && r.call == "setCustomerUserId");
        // A missing entry has index -1, so the chain also fails when any of the three calls was
        // not recorded.
        Assert.True(ask >= 0 && ask < message && message < customer, $"{ask} {message} {customer}");
        Assert.Equal(bridge.Gaid, record[customer].values["id"]);
        Assert.Equal("0", Assert.Single(record, r => r.call == "initSDK").values["keyLength"]);
    }

    [Fact]
    public void The_desktop_record_is_one_json_line_per_call_written_off_the_main_thread()
    {
        var path = Path.Join(mFix.host.Paths.PrivateData, JsonlSdkRecorder.kFileName);
        // Lines are written on another thread, so the recorder is disposed before the file is
        // read; leaving the block makes both lines complete.
        using (var recorder = new JsonlSdkRecorder(path, mFix.host.TimeSource, mFix.host.Log))
        {
            recorder.Record("Attribution", "sendEvent af_purchase", new Dictionary<string, string> { ["af_revenue"] = "0", ["af_currency"] = "USD" });
            // Without values the line still carries an empty object, so each line has the same
            // four keys.
            recorder.Record("JavaBridge", "com.quarn.plugin.DeviceUtil.GetGAID");
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(
            ["{\"utc\":\"2026-01-15T12:00:00.000Z\",\"sdk\":\"Attribution\",\"call\":\"sendEvent af_purchase\",\"values\":{\"af_revenue\":\"0\",\"af_currency\":\"USD\"}}",
             "{\"utc\":\"2026-01-15T12:00:00.000Z\",\"sdk\":\"JavaBridge\",\"call\":\"com.quarn.plugin.DeviceUtil.GetGAID\",\"values\":{}}"],
            lines);
    }

    [Fact]
    public void A_device_without_an_advertising_id_is_asked_once_per_poll_and_no_more()
    {
        var bridge = mFix.host.JavaBridge;
        // An empty id stands for a device that has none. The poll then never gets its answer, and
        // the customer id remains the user id.
        bridge.Gaid = "";
        mFix.Launch();
        mFix.host.RunSeconds(8);
        Assert.Equal(3, bridge.CountOf(JavaBridgeNames.GetGAID));
        Assert.Equal(0, bridge.PendingMessages);
        Assert.Equal(VelboPlugin.current.GetUDID(), TLAppsFlyer.customerUserId);
    }

    [Fact]
    public void Every_ad_impression_is_reported_to_attribution_as_a_purchase_of_zero()
    {
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        mFix.host.RunSeconds(3.6);
        VelboSDK.appsflyerId = "af-1";
        var sdk = (Spinara.Tests.Ads.FakeMaxSdk)mFix.host.MaxSdk;
        // The second round shows that the event belongs to each impression and not just to the
        // first: the sink's count is cumulative and must equal the number shown.
        for (var shown = 1; shown <= 2; shown++)
        {
            // A full-screen ad may need some frames to load, also after the previous one was
            // shown. The wait ends after 20 frames at most.
            for (var i = 0; i < 20 && !VelboAd.HasFull(); i++) mFix.host.RunFrame();
            VelboAd.ShowFull(null);
            mFix.host.RunFrames(4);
            Assert.Equal(shown, mFix.sink.Count(TLAppsFlyer.kPurchaseEvent));
        }
        Assert.Equal(2, mFix.host.Attribution.Events.Count(e => e.name == TLAppsFlyer.kPurchaseEvent));
        var purchase = mFix.sink.events.Last(e => e.name == TLAppsFlyer.kPurchaseEvent).values!;
        // Keys and values are compared in order, so reordering the event's parameters fails here
        // too.
        Assert.Equal(["af_content_id", "af_content_type", "af_revenue", "af_currency"], purchase.Keys);
        Assert.Equal(["af-1", "Cash", "0", "USD"], purchase.Values);
        Assert.Equal(2, mFix.sink.Count("new_af_purchase"));
    }

    [Theory]
    [InlineData(true, "User_invite", false, true, false, false)]
    [InlineData(false, "User_invite", false, false, true, false)]
    [InlineData(false, "facebook_ads", false, false, false, true)]
    [InlineData(true, "User_invite", true, false, false, false)] // marked non-organic by an earlier launch
    public void Conversion_data_from_the_stand_in_decides_the_attribution_flags(bool pOrganic, string pMedia, bool pMarkedBefore,
        bool pIsOrganic, bool pIsInvite, bool pIsOther)
    {
        var host = mFix.host;
        // A stored 1 means non-organic. In the last row it outweighs organic conversion data: all
        // three flags stay false and the 1 is kept.
        if (pMarkedBefore) host.Prefs.SetInt(TLAppsFlyer.kOrganicKey, 1);
        host.Attribution = new AttributionStandIn(new AttributionStandInOptions { Organic = pOrganic, MediaSource = pMedia },
            host.ManualClock, host.Loop, host.TimeSource, host.Random, host.Prefs);
        var known = 0;
        EventCenter.Get(GameElement.Default).Add(EventId.kAppsflyer, () => known++);
        mFix.Launch();
        // With a stored mark the source is already known, so the event is raised during the launch
        // and again when the data arrives, two in all; otherwise only the data raises it.
        Assert.Equal(pMarkedBefore ? 1 : 0, known);
        host.RunSeconds(0.6); // the conversion data comes half a second after the start, before game entry
        Assert.Contains("onConversionDataSuccess", host.Attribution.Calls);
        Assert.Equal((pIsOrganic, pIsInvite, pIsOther), (VelboSDK.isOrganic, VelboSDK.isInvite, VelboSDK.isOther));
        Assert.Equal(pIsOrganic ? 0 : 1, host.Prefs.GetInt(TLAppsFlyer.kOrganicKey));
        Assert.Equal(pMarkedBefore ? 2 : 1, known);
        // The install id is made once, in the stand-in's form, and is what the game reports.
        Assert.Matches("^[0-9]+-[0-9]{9}$", VelboSDK.GetAppsflyerId());
        Assert.Equal(["initSDK keyLength=0", "startSDK", "setCustomerUserId"], host.Attribution.Calls.Take(3));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("0.0125", "0.0125")]
    [InlineData("1.5E-05", "0.000015")]
    [InlineData("2e3", "2000")]
    public void Exponent_revenue_is_written_in_plain_decimals(string pValue, string pExpected) =>
        Assert.Equal(pExpected, TLAppsFlyer.ChangeEToF(pValue));
}
