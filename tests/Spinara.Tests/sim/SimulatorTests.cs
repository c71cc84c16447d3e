using System.Text.Json;
using System.Text.Json.Nodes;
using Spinara.Sim;

namespace Spinara.Tests.Sim;

public sealed class SimulatorTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-sim-test-" + Guid.NewGuid().ToString("N"));

    public SimulatorTests() => Directory.CreateDirectory(mDir);

    public void Dispose() => Directory.Delete(mDir, recursive: true);

    static JsonObject ShippedConfig() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "shipped", "go_config.json")))!.AsObject();

    string Write(string pText)
    {
        var path = Path.Combine(mDir, "config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, pText);
        return path;
    }

    static (int code, string output, string errors) Run(params string[] pArgs)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(pArgs, output, errors, pShowProgress: false);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_tiny_run_gives_the_same_report_twice()
    {
        var first = Run("--players", "20", "--days", "3", "--seed", "7", "--videos");
        var second = Run("--players", "20", "--days", "3", "--seed", "7", "--videos");

        Assert.Equal(Program.kExitOk, first.code);
        Assert.Equal(first.output, second.output);
        Assert.Contains("20 players x 3 days, seed 7", first.output);
        // The shipped configuration pays coins on every level, and new players see the first level's script.
        var json = JsonNode.Parse(Run("--players", "20", "--days", "3", "--seed", "7", "--json").output)!;
        Assert.Equal(20 * 5, json["guideScript"]!["spins"]!.GetValue<long>());
        foreach (var level in json["levels"]!.AsArray()) Assert.True(level!["coinsPerSpin"]!.GetValue<double>() > 0);
        Assert.NotEqual(first.output, Run("--players", "20", "--days", "3", "--seed", "8", "--videos").output);
    }

    [Fact]
    public void The_parallel_run_equals_the_sequential_run()
    {
        // More players than one block of the work queue, so several workers really share them.
        var sequential = Run("--players", "300", "--days", "4", "--seed", "42", "--visits", "3", "--videos", "--workers", "1", "--json");
        var parallel = Run("--players", "300", "--days", "4", "--seed", "42", "--visits", "3", "--videos", "--workers", "4", "--json");

        Assert.Equal(Program.kExitOk, sequential.code);
        Assert.Contains("on 1 workers", sequential.errors);
        Assert.Contains("on 4 workers", parallel.errors);
        Assert.Equal(sequential.output, parallel.output);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(15)]
    public void Worker_threads_side_by_side_give_the_report_of_one(int pWorkers)
    {
        var options = new SimOptions
        {
            // Enough players for a block of the work queue for each of 15 workers.
            ConfigText = ShippedConfig().ToJsonString(), ConfigSource = "shipped", Players = 15 * SimWorkQueue.kChunk,
            Days = 2, Seed = 42, Visits = 3, WatchVideos = true, Workers = 1,
        };
        string Report(SimOptions pOptions)
        {
            var outcome = SimRunner.Run(pOptions);
            Assert.Equal(pOptions.Workers, outcome.Workers);
            return SimReport.Build(pOptions, outcome.Facts, outcome.Tally!).ToJson();
        }

        Assert.Equal(Report(options), Report(options with { Workers = pWorkers }));
    }

    // The shipped configuration: a 3-hour period and 3 levels a period, 5 videos of 3 levels a day. Staying in the
    // game, a period ends every 3 hours from the first level's end at midnight: 7 within the day. With three visits
    // (0, 8 and 16 h) each later visit finds a period ended 5 hours ago: two periods' worth. With two visits the
    // noon visit finds 9 hours overdue: four periods, the most honoured at once. A new day brings every level back
    // and clears the countdown.
    [Theory]
    [InlineData("0", false, 21, 0)]
    [InlineData("0", true, 21, 15)]
    [InlineData("3", false, 12, 0)]
    [InlineData("2", true, 12, 15)]
    public void The_hall_refreshes_levels_at_period_ends_and_by_video(string pVisits, bool pVideos, int pByTime, int pByVideo)
    {
        const int players = 4, days = 3;
        string[] args = ["--players", "4", "--days", "3", "--visits", pVisits, "--json"];
        if (pVideos) args = [.. args, "--videos"];

        var (code, output, _) = Run(args);

        Assert.Equal(Program.kExitOk, code);
        var refreshes = JsonNode.Parse(output)!["refreshes"]!;
        Assert.Equal(pByTime * players * days, refreshes["levelsByTime"]!.GetValue<long>());
        Assert.Equal(pByVideo * players * days, refreshes["levelsByVideo"]!.GetValue<long>());
        Assert.Equal((pVideos ? 5 : 0) * players * days, refreshes["videos"]!.GetValue<long>());
    }

    [Fact]
    public void Without_cash_outcomes_no_cash_is_paid()
    {
        var config = ShippedConfig();
        var weight = config["slot"]!["weight"]!.AsArray();
        weight[8] = 0; // Dollar
        weight[3] = 0; // the jackpot, which is cash too
        // The first level's script pays cash from its own ceiling; script coins only.
        config["config"]!["spinResult"] = new JsonArray(1005, 1006, 1007, 1008, 1002);
        // The lucky wheel's cash slots pay coins, and the spin wheel's cash is always withheld.
        var lucky = config["luckywheel"]!;
        var types = lucky["rewardType"]!.AsArray();
        for (var i = 0; i < types.Count; i++)
            if (types[i]!.GetValue<int>() == 3001)
            {
                types[i] = 3002;
                lucky["rewardCount"]!.AsArray()[i] = 100;
            }
        var rates = config["config"]!["dollarRiskRate"]!.AsArray();
        for (var i = 0; i < rates.Count; i++) rates[i] = 100;
        var path = Write(config.ToJsonString());

        var (code, output, _) = Run("--config", path, "--players", "30", "--days", "3", "--videos", "--json");

        Assert.Equal(Program.kExitOk, code);
        var report = JsonNode.Parse(output)!;
        Assert.Equal(0, report["risk"]!["cashDrawn"]!.GetValue<long>());
        Assert.Equal(0, report["cashPerPlayerDay"]!["max"]!.GetValue<long>());
        foreach (var day in report["byDay"]!.AsArray()) Assert.Equal(0, day!["cashBalanceCents"]!.GetValue<double>());
        Assert.True(report["coinsPerPlayerDay"]!["mean"]!.GetValue<double>() > 0);
        Assert.Equal(0, report["cashThreshold"]!["reached"]!.GetValue<long>());
        var spin = report["wheels"]!["spin"]!;
        Assert.True(spin["cashDrawn"]!.GetValue<long>() > 0);
        Assert.Equal(spin["cashDrawn"]!.GetValue<long>(), spin["cashWithheldByRate"]!.GetValue<long>());
        Assert.Equal(0, spin["cashCents"]!.GetValue<long>());
    }

    // The wheels after every finished level, on the shipped configuration unless the case changes it:
    // - "declined": no videos, so every lucky-wheel prize is declined and paid at x1 (slot 4 has no prize), the first
    //   box opening claims the gift's 10 pieces of 2003, and no spin is played (each needs a video);
    // - "videos": the multiplier video raises the lucky wheel's payout above its x1 value, every earned spin is
    //   played, cash and pieces come from the spin wheel;
    // - "complete": prizes that need 10 pieces (the first step of 2001) are completed, and the day is counted;
    // - "no headroom": a risk ceiling of $1 locks every cash slot once the script has paid, so the pointer is moved
    //   off locked slots and the lucky wheel pays no cash.
    [Theory]
    [InlineData("declined")]
    [InlineData("videos")]
    [InlineData("complete")]
    [InlineData("no headroom")]
    public void The_wheels_pay_after_every_finished_level(string pCase)
    {
        const int players = 6;
        var config = ShippedConfig();
        var videos = pCase != "declined";
        if (pCase == "complete")
        {
            var require = config["wheel"]!["requireCount"]!.AsArray();
            for (var i = 0; i < 6; i++) require[i] = 10;
        }
        if (pCase == "no headroom")
        {
            var ceilings = config["config"]!["dollarRiskCount"]!.AsArray();
            for (var i = 0; i < ceilings.Count; i++) ceilings[i] = 100;
        }
        string[] args = ["--config", Write(config.ToJsonString()), "--players", "6", "--days", "3", "--json"];
        if (videos) args = [.. args, "--videos"];

        var (code, output, _) = Run(args);

        Assert.Equal(Program.kExitOk, code);
        var wheels = JsonNode.Parse(output)!["wheels"]!;
        var lucky = wheels["lucky"]!;
        var spin = wheels["spin"]!;
        long L(JsonNode n, string k) => n[k]!.GetValue<long>();
        var turns = L(lucky, "turns");
        Assert.True(turns > 0);
        Assert.Equal(players, L(spin, "gifts"));
        Assert.True(L(lucky, "coins") > 0);
        var puzzles = wheels["puzzles"]!.AsArray();
        var owned2003 = puzzles[2]!["ownedAtEndPerPlayer"]!.GetValue<double>();
        switch (pCase)
        {
            case "declined":
                Assert.True(L(lucky, "cashCents") > 0);
                Assert.Equal(L(lucky, "cashCentsAtX1"), L(lucky, "cashCents"));
                Assert.Equal(L(lucky, "coinsAtX1"), L(lucky, "coins"));
                Assert.Equal(0, L(lucky, "videos"));
                // The built-in slot 4 has no prize, so declining there forfeits nothing.
                Assert.Equal(0, L(lucky, "forfeitedByDecline"));
                Assert.Equal(0, L(spin, "played"));
                Assert.Equal(turns, L(spin, "skipped"));
                Assert.Equal(10, owned2003);
                Assert.Equal(0, wheels["spinCashPerPlayerDay"]!["max"]!.GetValue<long>());
                break;
            case "videos":
                Assert.True(L(lucky, "cashCents") > L(lucky, "cashCentsAtX1"));
                Assert.True(L(lucky, "coins") > L(lucky, "coinsAtX1"));
                Assert.True(lucky["meanMultiplier"]!.GetValue<double>() > 1);
                Assert.Equal(turns - L(lucky, "noPrize"), L(lucky, "videos"));
                Assert.Equal(turns, L(spin, "played"));
                Assert.True(L(spin, "cashCents") > 0);
                Assert.True(wheels["luckyCashPerPlayerDay"]!["mean"]!.GetValue<double>() > 0);
                // The first spin pays 2003 on top of the gift; pieces pile up on every prize.
                Assert.True(owned2003 > 10);
                foreach (var p in puzzles)
                {
                    Assert.True(p!["pieces"]!.GetValue<long>() > 0);
                    Assert.Equal(0, p["complete"]!["reached"]!.GetValue<long>());
                }
                break;
            case "complete":
                foreach (var p in puzzles)
                {
                    var complete = p!["complete"]!;
                    Assert.Equal(10, complete["threshold"]!.GetValue<long>());
                    Assert.Equal(players, complete["reached"]!.GetValue<long>());
                    Assert.InRange(complete["lastDay"]!.GetValue<long>(), 1, 3);
                }
                // The gift alone completes 2003 on the first day.
                Assert.Equal(1, puzzles[2]!["complete"]!["lastDay"]!.GetValue<long>());
                break;
            case "no headroom":
                Assert.Equal(0, L(lucky, "cashCents"));
                Assert.True(L(lucky, "lockedHits") > 0);
                Assert.Equal(L(lucky, "cashSlots"), L(lucky, "lockedCashSlots"));
                break;
        }
    }

    [Theory]
    [InlineData("short", "slot.weight: needs 9 entries, has 8")]
    [InlineData("missing", "config.redeemCount: the list is missing")]
    [InlineData("html", "not configuration JSON")]
    public void A_broken_configuration_exits_non_zero_naming_the_list(string pBreak, string pExpected)
    {
        var config = ShippedConfig();
        string text;
        switch (pBreak)
        {
            case "short":
                config["slot"]!["weight"]!.AsArray().RemoveAt(0);
                text = config.ToJsonString();
                break;
            case "missing":
                config["config"]!.AsObject().Remove("redeemCount");
                text = config.ToJsonString();
                break;
            default:
                text = "<html><body>502 Bad Gateway</body></html>";
                break;
        }
        var path = Write(text);

        var (code, output, errors) = Run("--config", path, "--players", "5", "--days", "1");

        Assert.Equal(Program.kExitBadConfig, code);
        Assert.Equal("", output);
        Assert.Contains($"the configuration {path} is broken", errors);
        Assert.Contains(pExpected, errors);
    }

    [Fact]
    public void Numbers_that_overflow_the_rules_exit_2_with_one_line_per_refused_list()
    {
        var config = ShippedConfig();
        config["slot"]!["weight"] = new JsonArray(int.MaxValue, int.MaxValue, 1, 1, 1, 1, 1, 1, 1);
        config["config"]!["levelRecoverTime"] = new JsonArray(1193047);
        config["luckywheel"]!["rewardCount"]![2] = -200;
        var path = Write(config.ToJsonString());

        var (code, output, errors) = Run("--config", path, "--players", "5", "--days", "1");

        Assert.Equal(Program.kExitBadConfig, code);
        Assert.Equal("", output);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal([$"spinara-sim: the configuration {path} is broken:",
            "config.levelRecoverTime: the recovery period must be at most 8760 hours (a year), is 1193047",
            "slot.weight: the weights add up to 4294967301, more than 2147483646",
            "luckywheel.rewardCount: entry 2 (-200) is outside 0 to 214748364"], lines);
    }

    [Fact]
    public void A_missing_configuration_file_or_a_bad_switch_exits_non_zero()
    {
        Assert.Equal(Program.kExitBadConfig, Run("--config", Path.Combine(mDir, "absent.json")).code);
        var usage = Run("--players", "none");
        Assert.Equal(Program.kExitUsage, usage.code);
        Assert.Contains("--players needs a whole number", usage.errors);
    }
}
