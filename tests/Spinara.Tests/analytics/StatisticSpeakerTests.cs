/*
 * Follows statistics reports from a launched game to the recording sink and checks the values they
 * carry. Enter runs the launch until enterGame is set; the entry reports checked here have null
 * values, later ones carry a map of fifteen keys. The tests run under German number format to
 * expose text made with the current culture. Last picks the newest report of a given name, so a
 * test reports first and reads after.
 */
using System.Globalization;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Velbo;
using Velbo.Game;
using Velbo.Share;

namespace Spinara.Tests.Analytics;

public sealed class StatisticSpeakerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the culture that was
    /// current before the switch to German.
    /// </summary>
    readonly CultureInfo mCulture = CultureInfo.CurrentCulture;
    readonly EntryFixture mFix = new();
    HeadlessHost Host => mFix.host;

    public StatisticSpeakerTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

    public void Dispose()
    {
        CultureInfo.CurrentCulture = mCulture;
        mFix.Dispose();
    }

    void Enter()
    {
        mFix.Launch();
        mFix.RunUntilMainLoaded();
        // The host runs on after main has loaded to let entry finish; the assertion makes a failed
        // entry show here and not in a later lookup.
        Host.RunSeconds(5);
        Assert.True(GameRuntimeData.enterGame);
    }

    /// <summary>
    /// Throws if no report has that name. A bare report gives null here, despite the non-null
    /// return type.
    /// </summary>
    IReadOnlyDictionary<string, string> Last(string pName) => mFix.sink.events.Last(e => e.name == pName).values!;

    [Fact]
    public void Entry_reports_go_out_bare_and_the_first_report_after_entry_carries_the_fifteen_keys_in_order()
    {
        // The device's time zone as the platform bridge answers it.
        Host.JavaBridge.Strings[Spinara.Host.JavaBridgeNames.GetTimeZone] = "America/Sao_Paulo";
        Enter();

        Assert.Null(mFix.sink.events.First(e => e.name == StatisticEventName.kGameStart).values);
        Assert.Null(mFix.sink.events.First(e => e.name == StatisticEventName.kRewardedVideoStart).values);
        var map = Last(StatisticEventName.kEnterGame);
        Assert.Equal(StatisticSpeaker.kKeys, map.Keys);
        // The comparison above uses the class's own key list; this literal one also catches a
        // change to that list.
        Assert.Equal(
        [
            "eventName", "trigger", "originalResult", "appId", "appsflyerId", "userId", "timestamp", "subGameId",
            "subGameVersion", "extraParameters", "statistics", "assets", "abGroup", "specificationVersion", "deviceTimeZone",
        ], map.Keys);
        Assert.Equal(("into_game_successed", "", ""), (map["eventName"], map["trigger"], map["originalResult"]));
        Assert.Equal((GameSetting.gameId, GameSetting.subGameId, GameSetting.subGameVersion), (map["appId"], map["subGameId"], map["subGameVersion"]));
        Assert.Equal(VelboPlugin.current.GetUDID(), map["userId"]);
        Assert.Equal("America/Sao_Paulo", map["deviceTimeZone"]);
        Assert.Equal(("[]", "[]", "[]", "1.0.0"), (map["extraParameters"], map["statistics"], map["abGroup"], map["specificationVersion"]));
        Assert.Equal(TimeUtil.GetUTCTimeMills().ToString(CultureInfo.InvariantCulture), map["timestamp"]);
    }

    /// <summary>
    /// The dollar balance is held in cents and sent with two decimals: 1250 gives "12.50" and 0
    /// gives "0.00". Coins are whole numbers without group separators.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "[{\"name\":\"dollar\",\"value\":\"0.00\"},{\"name\":\"coin\",\"value\":\"0\"}]")]
    [InlineData(1250, 300, "[{\"name\":\"dollar\",\"value\":\"12.50\"},{\"name\":\"coin\",\"value\":\"300\"}]")]
    [InlineData(123456, 1234567, "[{\"name\":\"dollar\",\"value\":\"1234.56\"},{\"name\":\"coin\",\"value\":\"1234567\"}]")]
    public void Later_reports_refresh_their_own_values_and_the_balances_in_the_invariant_culture(int pCents, int pCoins, string pAssets)
    {
        Enter();
        var userId = Last(StatisticEventName.kEnterGame)["userId"];
        PlayerData.asset.dollar = pCents;
        PlayerData.asset.coin = pCoins;
        VelboSDK.appsflyerId = "af-1";
        // Time moves on here, so a timestamp kept from entry would no longer match the clock at
        // the end of the test.
        Host.RunSeconds(2);

        StatisticSpeaker.Report("marketing_activity_click", "tap", "success", null);
        StatisticSpeaker.Report("marketing_activity_click", null);

        var map = Last("marketing_activity_click");
        // The second report's empty trigger and result replace the first's.
        Assert.Equal(("marketing_activity_click", "", ""), (map["eventName"], map["trigger"], map["originalResult"]));
        Assert.Equal(pAssets, map["assets"]);
        Assert.Equal("af-1", map["appsflyerId"]);
        Assert.Equal(userId, map["userId"]);
        Assert.Equal(TimeUtil.GetUTCTimeMills().ToString(CultureInfo.InvariantCulture), map["timestamp"]);
        var before = mFix.sink.events.Count;
        StatisticSpeaker.Report("", null);
        Assert.Equal(before, mFix.sink.events.Count);
    }

    [Theory]
    [InlineData(new[] { "adUnitId", "u1" }, "{\"adUnitId\":\"u1\"}")]
    [InlineData(new[] { "adUnitId", "u\"1", "error", "Zeitüberschreitung <3>" }, "{\"adUnitId\":\"u\\\"1\",\"error\":\"Zeitüberschreitung <3>\"}")]
    [InlineData(new string[0], "{}")]
    public void GetJson_writes_the_shared_map_in_insertion_order_without_blanks(string[] pPairs, string pJson)
    {
        // The map is static and shared, so leftovers have to go before the pairs are added. Pairs
        // alternate key and value, so the array length must be even.
        StatisticSpeaker.jsonDic.Clear();
        for (var i = 0; i < pPairs.Length; i += 2) StatisticSpeaker.jsonDic[pPairs[i]] = pPairs[i + 1];
        // The quote is escaped, while ü, < and > stay as they are; an empty map gives {}.
        Assert.Equal(pJson, StatisticSpeaker.GetJson());
    }
}
