/*
 * Pins down the address LomiraMarket builds for the redemption page: a JSON record turned into
 * Base64, scrambled, escaped and appended to the page address. One test compares the opened
 * address as text, while the tests that look inside a record read it back with
 * MarketPayload.Decode, which itself calls LomiraMarket.Scramble. LomiraMarket, MarketData and
 * VelboPlugin are reached statically, so the host field has to exist before a test uses them.
 * xUnit makes a new instance, and with it a new host, for each test case.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Game;
using Velbo.Share;

namespace Spinara.Tests.Analytics;

public sealed class LomiraMarketTests : IDisposable
{
    /// <summary>
    /// The payload follows the final slash directly, and Decode cuts this same prefix off again.
    /// </summary>
    const string kPage = "https://market.example.test/index.html#/login/";
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Without asset arguments the array is empty, not null; that is the case in which the record
    /// gets its zero entries.
    /// </summary>
    static MarketParam Param(int pType, params PlayerAsset[] pAssets) => new() { appName = "spinara", redeemType = pType, assets = pAssets };

    [Fact]
    public void A_known_balance_gives_the_hand_checked_address()
    {
        // Record (Base64 of the JSON below), then its pieces at 6 ("ZpY2V") and 12 ("ZCI6I") swapped, then escaped:
        // {"deviceId":"0123456789abcdef","platform":"android","appName":"spinara","redeemType":1,"assets":[
        //  {"code":"01","value":"0.1","reward":"10","targetValue":"20"},
        //  {"code":"02","value":"300.00","reward":"5000","targetValue":"100000"}]}
        const string kExpected = kPage
            + "eyJkZXZCI6IJZpY2VjAxMjM0NTY3ODlhYmNkZWYiLCJwbGF0Zm9ybSI6ImFuZHJvaWQiLCJhcHBOYW1lIjoic3BpbmFyYSIsInJlZGVlbVR5cGUiOjEsImFzc2V0cyI6W3siY29kZSI6IjAxIiwidmFsdWUiOiIwLjEiLCJyZXdhcmQiOiIxMCIsInRhcmdldFZhbHVlIjoiMjAifSx7ImNvZGUiOiIwMiIsInZhbHVlIjoiMzAwLjAwIiwicmV3YXJkIjoiNTAwMCIsInRhcmdldFZhbHVlIjoiMTAwMDAwIn1dfQ%3d%3d";
        // Fixes the id before the address is built, so the whole record, and with it the expected
        // text, is constant.
        MarketData.GetData().deviceId = "0123456789abcdef";

        // 10 cents: a float product would say "0.099999994".
        Assert.True(LomiraMarket.OpenMarket(kPage, Param(1, PlayerAsset.Cash(10, 10, 2000), new PlayerAsset(PlayerAssetCode.Coin, 300, 5000, 100000))));

        // The comparison is case-sensitive, so the closing "==" of the Base64 must be escaped as
        // lower-case %3d%3d. Unlike the decoding tests, it would notice a changed Scramble that
        // still undoes itself.
        Assert.Equal([kExpected], mHost.Urls.Opened);
    }

    /// <summary>
    /// Value and target are given in cents, the reward is not: Cash(1250, 10, 2000) reads "12.5",
    /// "10" and "20". Cash drops trailing zeros, while a coin balance of 7 keeps two decimals,
    /// "7.00".
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(10L, "0.1")]
    [InlineData(1250L, "12.5")]
    [InlineData(123456L, "1234.56")]
    public void Cash_is_sent_from_the_cents_in_the_invariant_culture_and_the_record_reads_back(long pCents, string pValue)
    {
        // German uses a decimal comma, so formatting by the current culture would turn 123456
        // cents into "1234,56".
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var url = LomiraMarket.BuildUrl(kPage, Param(0, PlayerAsset.Cash(pCents, 10, 2000), new PlayerAsset(PlayerAssetCode.Coin, 7, 5000, 100000)));
            using var record = MarketPayload.Decode(kPage, url);
            var root = record.RootElement;
            // Properties are enumerated in document order, so this checks their order as well as
            // their names.
            Assert.Equal(["deviceId", "platform", "appName", "redeemType", "assets"], root.EnumerateObject().Select(p => p.Name));
            Assert.Equal(VelboPlugin.current.GetAndroidId(), root.GetProperty("deviceId").GetString());
            Assert.Equal("android", root.GetProperty("platform").GetString());
            var cash = root.GetProperty("assets")[0];
            Assert.Equal(["code", "value", "reward", "targetValue"], cash.EnumerateObject().Select(p => p.Name));
            Assert.Equal(("01", pValue, "10", "20"), (cash.GetProperty("code").GetString(), cash.GetProperty("value").GetString(),
                cash.GetProperty("reward").GetString(), cash.GetProperty("targetValue").GetString()));
            Assert.Equal("7.00", root.GetProperty("assets")[1].GetProperty("value").GetString());
        }
        finally
        {
            // Runs even when an assertion throws, so the German culture does not reach later code
            // on this thread.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        }
    }

    [Fact]
    public void A_parameter_without_assets_sends_the_two_zero_entries_and_a_second_open_sends_its_own_balances()
    {
        using (var first = MarketPayload.Decode(kPage, LomiraMarket.BuildUrl(kPage, Param(1))))
        {
            var assets = first.RootElement.GetProperty("assets");
            // Comparing raw text also fixes the property order, the lack of spaces and the two
            // forms of zero: "0" for cash, "0.00" for coins.
            Assert.Equal("{\"code\":\"01\",\"value\":\"0\",\"reward\":\"0\",\"targetValue\":\"0\"}", assets[0].GetRawText());
            Assert.Equal("{\"code\":\"02\",\"value\":\"0.00\",\"reward\":\"0\",\"targetValue\":\"0\"}", assets[1].GetRawText());
        }
        // Built on the same host with another type and balance, so anything kept from the first
        // record would show here.
        using var second = MarketPayload.Decode(kPage, LomiraMarket.BuildUrl(kPage, Param(0, PlayerAsset.Cash(99, 1, 100))));
        Assert.Equal("0.99", second.RootElement.GetProperty("assets")[0].GetProperty("value").GetString());
        Assert.Equal(0, second.RootElement.GetProperty("redeemType").GetInt32());
    }

    [Fact]
    public void The_android_id_is_kept_apart_from_the_udid_and_tagged_on_the_201st_frame()
    {
        var androidId = VelboPlugin.current.GetAndroidId();
        Assert.Matches("^[0-9a-f]{16}$", androidId);
        Assert.NotEqual(VelboPlugin.current.GetUDID(), androidId);

        LomiraMarket.Init();
        // Frame 200 must still be silent and frame 201 must tag, so a delay one frame shorter or
        // longer fails.
        mHost.RunFrames(200);
        Assert.DoesNotContain(mHost.Log.Infos, l => l.Contains("SetTag androidId", StringComparison.Ordinal));
        mHost.RunFrames(1);
        Assert.Equal(androidId, Velbo.Internal.TLOneSignal.tags["androidId"]);
        // The log names the id by its first characters only.
        Assert.Contains(mHost.Log.Infos, l => l.EndsWith("SetTag androidId | " + androidId[..6] + "…", StringComparison.Ordinal));
        Assert.DoesNotContain(mHost.Log.Infos, l => l.Contains(androidId, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("the bridge fails")]
    [InlineData("the bridge answers an empty id")]
    public void Without_an_android_id_the_page_gets_the_stored_udid_and_a_later_open_the_android_id(string pCase)
    {
        const string kStoredUdid = "5f0c7a52-1b8e-4d0f-9a3e-2c6b7d1e4f80";
        // Stored before the first open, because the fallback reads the saved UDID when the bridge
        // gives no id.
        PersistHelper.SaveUDID(kStoredUdid);
        if (pCase == "the bridge fails") mHost.JavaBridge.Failing.Add(JavaBridgeNames.GetAndroidId);
        else mHost.JavaBridge.Strings[JavaBridgeNames.GetAndroidId] = "";

        Assert.True(LomiraMarket.OpenMarket(kPage, Param(1, PlayerAsset.Cash(10, 10, 2000))));
        Assert.True(LomiraMarket.OpenMarket(kPage, Param(1, PlayerAsset.Cash(10, 10, 2000))));
        Assert.Equal(2, mHost.Urls.Opened.Count);
        foreach (var opened in mHost.Urls.Opened)
        {
            using var record = MarketPayload.Decode(kPage, opened);
            Assert.Equal(kStoredUdid, record.RootElement.GetProperty("deviceId").GetString());
        }
        // Two opens fell back but only one warning is allowed, so the fallback is not reported at
        // each open.
        Assert.Single(mHost.Log.Warnings, l => l.Contains("the UDID is sent instead", StringComparison.Ordinal));

        // The Android id is asked for again at each open, and sent once it is known.
        mHost.JavaBridge.Failing.Clear();
        // Clearing the failures is what the first case needs; replacing the empty answer is what
        // the second needs.
        mHost.JavaBridge.Strings[JavaBridgeNames.GetAndroidId] = "fedcba9876543210";
        Assert.True(LomiraMarket.OpenMarket(kPage, Param(1)));
        using var later = MarketPayload.Decode(kPage, mHost.Urls.Opened[^1]);
        Assert.Equal("fedcba9876543210", later.RootElement.GetProperty("deviceId").GetString());
    }

    /// <summary>
    /// Swapping two equally long pieces that do not overlap is its own inverse. "short" has only
    /// five characters, so it ends before the first piece at 6 and covers the length edge.
    /// </summary>
    [Theory]
    [InlineData("abcdeXZpY2VJZCI6IjAxMjM0")]
    [InlineData("eyJkZXZpY2VJZCI6IjAxMjM0NTY3ODlhYmNkZWYiLCJwbGF0Zm9ybSI6ImFuZHJvaWQifQ==")]
    [InlineData("short")]
    public void The_scramble_is_undone_by_applying_it_again(string pBase64)
    {
        var scrambled = LomiraMarket.Scramble(pBase64);
        Assert.Equal(pBase64, LomiraMarket.Scramble(scrambled));
    }
}
