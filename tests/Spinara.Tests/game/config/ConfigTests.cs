/*
 * Checks how configuration JSON is read, validated, stored and queried. ConfigFixture supplies the
 * shipped document as an editable tree; a test changes a few lists and passes the text to
 * ConfigLoader, which maps and validates it and returns null with a log line when a rule is
 * broken. Accepted data is put into ConfigHelper by SetData, and the accessors read it from there,
 * so data must be installed before they are called. Money texts, band lookups, spin rewards and
 * service settings are tested here too. Tests that change the culture rely on Dispose to restore
 * it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo.Game;

namespace Spinara.Tests.Game.Config;

/// <summary>Loads the shipped built-in document into a headless host; tests edit it as a JSON tree.</summary>
public static class ConfigFixture
{
    /// <summary>
    /// Read from the test's output folder at each access, so the document has to be copied there by
    /// the build.
    /// </summary>
    public static string ShippedText => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "shipped", ConfigLoader.kBuiltInFile));

    /// <summary>
    /// Parses anew at each call, so edits made to one tree do not reach another test or a tree
    /// fetched later for comparison.
    /// </summary>
    public static JsonObject Tree() => JsonNode.Parse(ShippedText)!.AsObject();

    /// <summary>
    /// A new host has no built-in document. Tests that need the loader to find one must call this
    /// before LoadBuiltIn or a fallback.
    /// </summary>
    public static void CopyBuiltIn(HeadlessHost pHost) =>
        File.WriteAllText(Path.Combine(pHost.Paths.Shipped, ConfigLoader.kBuiltInFile), ShippedText);

    /// <summary>Maps the shipped document (after <paramref name="pEdit"/>) and stores it as the configuration.</summary>
    public static GConfigData Install(Action<JsonObject>? pEdit = null)
    {
        // The edit happens before mapping, so an edited document passes through the same
        // validation as a downloaded one.
        var tree = Tree();
        pEdit?.Invoke(tree);
        // A rejected document throws here, so a test using Install fails at once and does not go
        // on with data left from an earlier SetData.
        var data = ConfigLoader.Map(tree.ToJsonString(), "test") ?? throw new InvalidOperationException("fixture rejected");
        ConfigHelper.SetData(data);
        return data;
    }

    /// <summary>
    /// Builds new nodes at each call. That matters because a JsonNode can have just one parent, so
    /// one array cannot be placed under two keys.
    /// </summary>
    public static JsonArray Ints(params int[] pValues) => new([.. pValues.Select(v => (JsonNode)v)]);
}

public sealed class ConfigTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    /// <summary>
    /// Captured when the instance is created, before the test body can change it, so Dispose can
    /// put it back.
    /// </summary>
    readonly CultureInfo mCulture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = mCulture;
        mHost.Dispose();
    }

    [Fact]
    public void The_shipped_built_in_copy_loads_from_the_shipped_folder_and_passes_every_check()
    {
        // The copy goes into this host's own shipped folder, where LoadBuiltIn looks, so the test
        // covers the file path as well as the parsing.
        ConfigFixture.CopyBuiltIn(mHost);
        var data = ConfigLoader.LoadBuiltIn();
        Assert.NotNull(data);
        Assert.Empty(mHost.Log.Errors);
        ConfigHelper.SetData(data);
        Assert.Equal(12, ConfigHelper.id.Count);
        // The gap is in seconds while the document stores hours, so the accepted range is 1 to 6
        // hours.
        Assert.InRange(ConfigHelper.GetRecoverGap(), 3600, 6 * 3600);
        Assert.InRange(ConfigHelper.GetAdRecoverTimes(), 2, 8);
        // Cash ceilings rise toward, and stay below, the cash redemption threshold.
        var ceilings = data.config.dollarRiskCount;
        // Starts at 1 because each entry is compared with the one before it. Equal neighbours fail
        // as well.
        for (var i = 1; i < ceilings.Count; i++) Assert.True(ceilings[i] > ceilings[i - 1]);
        // As the list rises strictly, checking the last and highest ceiling covers the lower ones.
        Assert.True(ceilings[^1] < ConfigHelper.GetDeemDollarIn());
        // The jackpot is the rarest outcome.
        Assert.Equal(data.slot.weight.Min(), data.slot.weight[3]);
    }

    [Fact]
    public void A_missing_built_in_copy_is_logged_and_yields_nothing()
    {
        // The fixture's copy step is left out, so the shipped folder lacks the file. The loader
        // must report its name and return null, not throw.
        Assert.Null(ConfigLoader.LoadBuiltIn());
        Assert.Contains(mHost.Log.Errors, e => e.Contains(ConfigLoader.kBuiltInFile));
    }

    /// <summary>
    /// Pairs of text and expected reason, running from no JSON at all, through a document cut in
    /// half, to valid JSON of the wrong shape. A string inside a number list is reported as bad
    /// JSON, whereas an empty object parses and then fails for its missing section.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "<html><body>502 Bad Gateway</body></html>", "not configuration JSON" },
        { ConfigFixture.ShippedText[..(ConfigFixture.ShippedText.Length / 2)], "not configuration JSON" },
        { "null", "no configuration object" },
        { "{}", "config: the section is missing" },
        { "{\"config\": {\"redeemCount\": [1, \"two\"]}}", "not configuration JSON" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Text_that_is_not_a_configuration_is_refused_with_a_clear_log_line(string pText, string pReason)
    {
        Assert.Null(ConfigLoader.Map(pText, "remote"));
        // "remote" is the source label handed to Map. Finding it in the log line lets a reader
        // tell a bad download from a bad shipped file.
        Assert.Contains(mHost.Log.Errors, e => e.Contains("(remote)") && e.Contains(pReason));
    }

    /// <summary>
    /// Each row holds a section, a key, the replacement list and the text expected in the log; null
    /// removes the key. A row breaks one list of an otherwise valid document. The totals show that
    /// sums are taken beyond 32 bits: two int.MaxValue weights plus seven 1s give 4294967301, which
    /// would wrap to 5 in an int. Likewise 596524 hours times 3600 is 2147486400 seconds, just
    /// above int.MaxValue. The cap of 214748364 is int.MaxValue / 10, so a tenfold value still fits
    /// in an int.
    /// </summary>
    public static TheoryData<string, string, int[]?, string> BadLists => new()
    {
        { "level", "levelJpCount", [500, 600], "level.levelJpCount: needs 12 entries, has 2" },
        { "level", "jpRiskRate1", null, "level.jpRiskRate1: the list is missing" },
        { "slot", "weight", [1, 2, 3, 4, 5, 6, 7, 8], "slot.weight: needs 9 entries, has 8" },
        { "slot", "rewardCount", [], "slot.rewardCount: needs 9 entries, has 0" },
        { "config", "redeemCash", [50], "config.redeemCash: needs at least 2 entries, has 1" },
        { "config", "levelRecoverTime", [0], "config.levelRecoverTime: the recovery period must be at least 1 hour" },
        { "config", "firstLevel", [1013], "config.firstLevel: 1013 is not a level id" },
        { "config", "spinResult", [1009, 1010], "config.spinResult: entry 1 (1010) is not a slot outcome" },
        { "config", "dollarRiskRate", [5, 15], "config.dollarRiskRate: 2 entries, but config.dollarRiskLevelCount has 8 bands" },
        { "config", "inadIntoLevelRate", [0, 1, 2, 3, 4, 5], "config.inadIntoLevelRate: 6 entries, but config.inadLevelCount has 5 bands" },
        { "wheel", "countLimit4", [1, 2, 3], "wheel.countLimit4: needs 8 entries, has 3" },
        { "wheel", "ownCount11", null, "wheel.ownCount11: the list is missing" },
        { "luckywheel", "rewardRatio1", [1, 2, 3], "luckywheel.rewardRatio1: needs at least 16 entries, has 3" },
        { "luckywheel", "multiCount", [1, 4, 3, 5, 10], "luckywheel.multiCount: entry 1 (x4) is not a multiplier the wheel can show" },
        { "luckywheel", "multiCount", [1, 2, 3], "luckywheel.multiCount: 3 multipliers for 5 weights" },
        { "luckywheel", "rewardType", [3001, 3001, 3001, 3001, 3002, 3001, 3002, 0, 3001, 3001, 3002, 3001, 3002, 3001, 3002, 0],
            "luckywheel.rewardType: slot 2 replaces locked cash slots and must not be cash itself" },
        { "luckywheel", "rewardType", [3001, 3001, 3002, 3001, 3002, 3001, 3002, 7, 3001, 3001, 3002, 3001, 3002, 3001, 3002, 0],
            "luckywheel.rewardType: slot 7 (7) is not 0 (no prize), 3001 (cash) or 3002 (coins)" },
        { "luckywheel", "weight", [6, 6, 12, 6, 12, 6, 12, 8, 2, 6, 12, 6, 12, 6, 12, 8, 5], "luckywheel.weight: the wheel has 16 slots, but 17 weights" },
        { "level", "id", [1001, 1002, 1001], "level.id: 1001 is listed twice" },
        // Numbers the rules would compute with past 32 bits, or that mean nothing.
        { "slot", "weight", [int.MaxValue, int.MaxValue, 1, 1, 1, 1, 1, 1, 1], "slot.weight: the weights add up to 4294967301, more than 2147483646" },
        { "slot", "weight", [int.MaxValue, 0, 0, 0, 0, 0, 0, 0, 0], "slot.weight: the weights add up to 2147483647, more than 2147483646" },
        { "wheel", "weight3", [1, 2, 3, 4, 5, 6, 1 << 30, 1 << 30], "wheel.weight3: the weights add up to 2147483669, more than 2147483646" },
        { "luckywheel", "weight", [.. Enumerable.Repeat(1 << 28, 16)], "luckywheel.weight: the weights add up to 4294967296, more than 2147483646" },
        { "luckywheel", "multiWeight", [35, 35, -18, 9, 3], "luckywheel.multiWeight: entry 2 (-18) is outside 0 to 2147483647" },
        { "luckywheel", "multiWeight", [int.MaxValue, 1, 0, 0, 0], "luckywheel.multiWeight: the weights add up to 2147483648, more than 2147483646" },
        // Weights that add up to 0: nothing to draw from, every draw would fall to one outcome.
        { "slot", "weight", [0, 0, 0, 0, 0, 0, 0, 0, 0], "slot.weight: the weights add up to 0; at least one must be above 0" },
        { "wheel", "weight0", [0, 0, 0, 0, 0, 0, 0, 0], "wheel.weight0: the weights add up to 0" },
        { "luckywheel", "weight", [.. Enumerable.Repeat(0, 16)], "luckywheel.weight: the weights add up to 0" },
        { "luckywheel", "multiWeight", [0, 0, 0, 0, 0], "luckywheel.multiWeight: the weights add up to 0" },
        { "config", "levelRecoverTime", [596524], "config.levelRecoverTime: the recovery period must be at most 8760 hours (a year), is 596524" },
        { "config", "levelRecoverTime", [8761], "config.levelRecoverTime: the recovery period must be at most 8760 hours (a year), is 8761" },
        { "config", "levelRecoverCount", [-3], "config.levelRecoverCount: entry 0 (-3) is outside 0 to 2147483647" },
        { "config", "adLevelRecoverCount", [-1], "config.adLevelRecoverCount: entry 0 (-1) is outside 0 to 2147483647" },
        { "config", "adRecoverCount", [-5], "config.adRecoverCount: entry 0 (-5) is outside 0 to 2147483647" },
        { "config", "redeemCount", [5000000, -10000], "config.redeemCount: entry 1 (-10000) is outside 0 to 2147483647" },
        { "config", "redeemCash", [-50, 100], "config.redeemCash: entry 0 (-50) is outside 0 to 2147483647" },
        { "config", "dollarRiskCount", [3000, 5000, 6500, -7800, 8700, 9300, 9600, 9750], "config.dollarRiskCount: entry 3 (-7800) is outside 0 to 214748364" },
        { "config", "dollarRiskCount", [3000, 5000, 6500, 7800, 8700, 9300, 9600, 300000000], "config.dollarRiskCount: entry 7 (300000000) is outside 0 to 214748364" },
        { "slot", "rewardCount", [0, 500, 300, 0, -100, 150, 200, 250, 0], "slot.rewardCount: entry 4 (-100) is outside 0 to 2147483647" },
        { "slot", "rewardRatio0", [-5], "slot.rewardRatio0: entry 0 (-5) is outside 0 to 1000" },
        { "slot", "rewardRatio1", [1001], "slot.rewardRatio1: entry 0 (1001) is outside 0 to 1000" },
        { "luckywheel", "rewardCount", [0, 0, 200, 0, 0, 0, 300, 500, 0, 0, -1000, 0, 400, 0, 800, 0], "luckywheel.rewardCount: entry 10 (-1000) is outside 0 to 214748364" },
        { "luckywheel", "rewardCount", [0, 0, 300000000, 0, 0, 0, 300, 500, 0, 0, 1000, 0, 400, 0, 800, 0], "luckywheel.rewardCount: entry 2 (300000000) is outside 0 to 214748364" },
        { "luckywheel", "rewardRatio1", [20, 20, 0, 20, 0, 20, 0, 0, 4000, 20, 0, 20, 0, 20, 0, 0], "luckywheel.rewardRatio1: entry 8 (4000) is outside 0 to 1000" },
        { "wheel", "requireCount", [100, 80, -60, 50, 40, 30, 0, 0], "wheel.requireCount: entry 2 (-60) is outside 0 to 2147483647" },
        { "wheel", "countLimit0", [33, 26, 20, 16, 13, -10, 99999, 99999], "wheel.countLimit0: entry 5 (-10) is outside 0 to 2147483647" },
        { "wheel", "ownCount7", [80, 64, 48, -40, 32, 24], "wheel.ownCount7: entry 3 (-40) is outside 0 to 2147483647" },
    };

    [Fact]
    public void Values_at_the_edge_of_each_range_pass()
    {
        var data = ConfigFixture.Install(t =>
        {
            // The eight 1s bring the total to exactly kMaxWeightSum, the largest sum accepted. One
            // more would be refused, as the rows above show.
            t["slot"]!.AsObject()["weight"] = ConfigFixture.Ints(ConfigValidator.kMaxWeightSum - 8, 1, 1, 1, 1, 1, 1, 1, 1);
            t["slot"]!.AsObject()["rewardRatio1"] = ConfigFixture.Ints(1000);
            // 8760 hours times 3600 is 31536000 seconds, which fits easily in an int.
            t["config"]!.AsObject()["levelRecoverTime"] = ConfigFixture.Ints(ConfigValidator.kMaxRecoverHours);
            t["config"]!.AsObject()["levelRecoverCount"] = ConfigFixture.Ints(0);
            // The wheel has 16 slots, and each gets the highest count allowed.
            t["luckywheel"]!.AsObject()["rewardCount"] = ConfigFixture.Ints([.. Enumerable.Repeat(214748364, 16)]);
            // The smallest total a draw can use: one weight of 1.
            t["luckywheel"]!.AsObject()["multiWeight"] = ConfigFixture.Ints(0, 0, 1, 0, 0);
        });
        Assert.Equal(8760 * 3600, ConfigHelper.GetRecoverGap());
        Assert.Equal(214748364, data.luckywheel.rewardCount[15]);
        Assert.Equal([0, 0, 1, 0, 0], data.luckywheel.multiWeight);
    }

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_list_that_breaks_a_rule_fails_the_check_and_the_log_names_it(string pSection, string pKey, int[]? pValue, string pMessage)
    {
        // A fresh tree per row keeps the broken list of one case out of the next.
        var tree = ConfigFixture.Tree();
        var section = tree[pSection]!.AsObject();
        // A null value stands for a missing key, which is reported differently from an empty list:
        // "the list is missing" against "has 0".
        if (pValue == null) section.Remove(pKey);
        else section[pKey] = ConfigFixture.Ints(pValue);
        Assert.Null(ConfigLoader.Map(tree.ToJsonString(), "remote"));
        Assert.Contains(mHost.Log.Errors, e => e.Contains(pMessage));
    }

    [Fact]
    public void Extra_keys_are_ignored_and_unread_lists_may_be_absent()
    {
        // Install throws when the document is refused, so getting past this call already proves
        // that the additions and removals are tolerated. The last check confirms that a normal
        // list was still read.
        var data = ConfigFixture.Install(t =>
        {
            t["level"]!.AsObject()["futureKey"] = ConfigFixture.Ints(1, 2);
            t["extraSection"] = new JsonObject { ["x"] = ConfigFixture.Ints(3) };
            t["config"]!.AsObject().Remove("inadOutLevelRatio");
            t["slot"]!.AsObject().Remove("rewardType");
        });
        Assert.Equal(1001, data.level.id[0]);
    }

    [Fact]
    public void The_remote_text_wins_when_usable_otherwise_the_built_in_copy_is_taken()
    {
        // The fallback cases below need the built-in file in place, otherwise Load would have
        // nothing to fall back on.
        ConfigFixture.CopyBuiltIn(mHost);
        var tree = ConfigFixture.Tree();
        tree["config"]!.AsObject()["levelRecoverTime"] = ConfigFixture.Ints(2);
        var remote = ConfigLoader.Load(tree.ToJsonString(), out var usedBuiltIn);
        // The flag tells the caller which source supplied the data. The value 2 set above must
        // come back, as it exists in the remote text.
        Assert.False(usedBuiltIn);
        Assert.Equal([2], remote!.config.levelRecoverTime);

        var fallback = ConfigLoader.Load("<html>portal</html>", out usedBuiltIn);
        Assert.True(usedBuiltIn);
        // The expected value comes from a new tree because the local one was edited above and no
        // longer matches the shipped document.
        Assert.Equal(ConfigFixture.Tree()["config"]!["levelRecoverTime"]![0]!.GetValue<int>(), fallback!.config.levelRecoverTime[0]);

        // Empty text counts as unusable and takes the same route to the built-in copy as a page of
        // HTML.
        Assert.NotNull(ConfigLoader.Load("", out usedBuiltIn));
        Assert.True(usedBuiltIn);
    }

    [Fact]
    public void Accessors_read_the_lists_the_section_names()
    {
        // Each list gets values that differ by position, so an accessor reading the wrong index
        // fails. Entry 0 of redeemCount and redeemCash belongs to the token pair and entry 1 to
        // the dollar pair.
        ConfigFixture.Install(t =>
        {
            t["config"]!.AsObject()["levelRecoverTime"] = ConfigFixture.Ints(2);
            t["config"]!.AsObject()["platformUrl"] = ConfigFixture.Ints(2);
            t["config"]!.AsObject()["redeemCount"] = ConfigFixture.Ints(4000000, 10000);
            t["config"]!.AsObject()["redeemCash"] = ConfigFixture.Ints(40, 100);
            t["level"]!.AsObject()["levelJpCount"] = ConfigFixture.Ints(5000, 1250, 10, 4999, 1, 2, 3, 4, 5, 6, 7, 8);
        });
        // Two hours from levelRecoverTime become 2 * 3600 = 7200 seconds.
        Assert.Equal(7200, ConfigHelper.GetRecoverGap());
        Assert.False(ConfigHelper.IsOpenDeem());
        Assert.Equal(4000000, ConfigHelper.GetDeemTokenIn());
        Assert.Equal(10000, ConfigHelper.GetDeemDollarIn());
        Assert.Equal(40, ConfigHelper.GetDeemTokenOut());
        Assert.Equal(100, ConfigHelper.GetDeemDollarOut());
        // The price is found by the id's position in the level list: 1001 is entry 0, so 1002
        // reads entry 1, which is 1250.
        Assert.Equal(1250, ConfigHelper.GetPrice(1002));
        Assert.Equal("#AA43DB", ConfigHelper.GetTitleColor(1003));
        Assert.Equal("#95D0EA", ConfigHelper.GetSlotsColor(1012));
        // Price texts use the culture's decimal separator, so it is fixed before the texts are
        // compared. The values are cents: 1250 becomes 12.5 and 10 becomes 0.1, with trailing
        // zeros dropped.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Assert.Equal("50", ConfigHelper.GetPriceStr(1001));
        Assert.Equal("12.5", ConfigHelper.GetPriceStr(1002));
        Assert.Equal("0.1", ConfigHelper.GetPriceStr(1003));
        Assert.Equal("49.99", ConfigHelper.GetPriceStr(1004));
    }

    [Fact]
    public void Numbered_lists_are_found_by_field_name_and_other_names_yield_none()
    {
        var data = ConfigFixture.Install();
        // Same, not Equal: the lookup must hand out the list held by the data object, not a copy
        // with equal entries.
        Assert.Same(data.wheel.weight3, data.wheel.GetList("weight3"));
        Assert.Same(data.wheel.ownCount11, data.wheel.GetList("ownCount11"));
        Assert.Same(data.luckywheel.multiWeight, data.luckywheel.GetList("multiWeight"));
        Assert.Null(data.wheel.GetList("weight9"));
        // ListNames is a real member of the section but not one of its numbered lists, so the
        // lookup must refuse it like an unknown or empty name.
        Assert.Null(data.wheel.GetList("ListNames"));
        Assert.Null(data.wheel.GetList(""));
        Assert.Equal(33, data.wheel.ListNames.Count);
    }

    /// <summary>
    /// The thresholds rise, and a counter equal to one belongs to that band: 10 fits 10 and gives
    /// 0, while 11 skips it and fits 30, giving 1. An empty list also gives 0, so 0 can mean either
    /// the first band or no match.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0], 0)]
    [InlineData(5, new[] { 10, 30, 60 }, 0)]
    [InlineData(10, new[] { 10, 30, 60 }, 0)]
    [InlineData(11, new[] { 10, 30, 60 }, 1)]
    [InlineData(60, new[] { 10, 30, 60 }, 2)]
    [InlineData(100, new[] { 10, 30, 60 }, 0)] // past every threshold: back to band 0, not the last
    [InlineData(-3, new[] { 10, 30, 60 }, 0)]
    public void First_fit_band_is_the_first_threshold_at_least_the_counter(int pCount, int[] pThresholds, int pBand) =>
        Assert.Equal(pBand, ConfigHelper.FirstFitBand(pCount, [.. pThresholds]));

    /// <summary>
    /// Here the thresholds fall and the last match wins. For 1000 all three values are high enough,
    /// so the result is 2; for 6000 only 9000 is, giving 0. A balance of 9500 matches none and also
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(1000, new[] { 9000, 5000, 2000 }, 2)]
    [InlineData(6000, new[] { 9000, 5000, 2000 }, 0)]
    [InlineData(5000, new[] { 9000, 5000, 2000 }, 1)]
    [InlineData(9500, new[] { 9000, 5000, 2000 }, 0)]
    [InlineData(100, new int[0], 0)]
    public void Jackpot_band_is_the_last_position_whose_value_is_at_least_the_balance(int pBalance, int[] pThresholds, int pBand) =>
        Assert.Equal(pBand, ConfigHelper.LastQualifyingBand(pBalance, [.. pThresholds]));

    /// <summary>
    /// A null list is treated like an empty one and gives band 0 in both lookups.
    /// </summary>
    [Fact]
    public void Band_lookups_accept_a_missing_list() =>
        Assert.Equal(0, ConfigHelper.FirstFitBand(3, null) + ConfigHelper.LastQualifyingBand(3, null));

    /// <summary>
    /// The three texts treat one value differently. The dollar text divides by 100 and keeps two
    /// decimals without grouping, the coin text groups the undivided value, and the price text
    /// divides but drops trailing zeros: 120 gives 1.20, 120 and 1.2. The French group separator is
    /// the narrow no-break space U+202F, not an ordinary space.
    /// </summary>
    [Theory]
    [InlineData("en-US", 4999, "49.99", "4,999", "49.99")]
    [InlineData("en-US", 10, "0.10", "10", "0.1")]
    [InlineData("en-US", 5, "0.05", "5", "0.05")]
    [InlineData("en-US", 0, "0.00", "0", "0")]
    [InlineData("en-US", 1234567, "12345.67", "1,234,567", "12345.67")]
    [InlineData("en-US", 120, "1.20", "120", "1.2")]
    [InlineData("de-DE", 4999, "49,99", "4.999", "49,99")]
    [InlineData("de-DE", 1234567, "12345,67", "1.234.567", "12345,67")]
    [InlineData("fr-FR", 1010, "10,10", "1\u202F010", "10,1")]
    public void Money_texts_are_exact_from_the_cents_in_the_current_culture(string pCulture, int pValue, string pDollar, string pCoin, string pPrice)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(pCulture);
        Assert.Equal(pDollar, GConfig.GetDollarStr(pValue));
        Assert.Equal(pCoin, GConfig.GetCoinStr(pValue));
        Assert.Equal(pPrice, GConfig.GetPriceStr(pValue));
    }

    /// <summary>
    /// The expected text is built from integer quotient and remainder, so it cannot carry a
    /// rounding error: 1999 gives 19 and 99. A conversion through binary fractions that truncated
    /// could turn such a value into 19.98.
    /// </summary>
    [Fact]
    public void Dollar_text_never_loses_a_cent()
    {
        // The expected string has a fixed dot, so the culture must use one as well.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        for (var cents = 0; cents < 20000; cents++)
            Assert.Equal($"{cents / 100}.{cents % 100:00}", GConfig.GetDollarStr(cents));
    }

    [Fact]
    public void Spin_coins_are_whole_hundreds_from_100_to_500()
    {
        // The scripted draws 1, 5 and 3 are used in turn and multiplied by 100, which covers both
        // ends of the range and a value between.
        mHost.Random = new ScriptedRandom(1, 5, 3);
        Assert.Equal(100, ConfigHelper.GetSpinCoin());
        Assert.Equal(500, ConfigHelper.GetSpinCoin());
        Assert.Equal(300, ConfigHelper.GetSpinCoin());
    }

    [Fact]
    public void Service_ids_come_from_the_settings()
    {
        // The settings passed in leave out the privacy address, so one call covers both configured
        // and missing keys.
        GameConstData.Configure(SettingsLoader.FromValues(new Dictionary<string, string?>
        {
            ["Game:AppId"] = "1234567890123456789",
            ["Game:MarketActivity"] = "https://api.example.test/Prod/marketingActivity/",
            ["Game:RateUrl"] = "https://store.example.test/app",
        }));
        Assert.Equal("1234567890123456789", GameConstData.AppId);
        Assert.Equal("https://api.example.test/Prod/marketingActivity/", GameConstData.MarketActivity);
        Assert.Equal("https://store.example.test/app", GConst.kRateUrl);
        // A missing key yields an empty string and not null, and the warning names the full key so
        // that the gap in the settings can be found.
        Assert.Equal("", GConst.kPrivacyAddress);
        Assert.Contains(mHost.Log.Warnings, w => w.Contains("Game:PrivacyAddress"));
    }
}
