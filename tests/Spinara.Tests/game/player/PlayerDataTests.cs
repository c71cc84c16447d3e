/*
 * Runs the saved player record through its life on a headless host: first start, change of day,
 * loading of old, damaged or out-of-range saves, pending rewards, and the rules for wallet and
 * counters. The record is loaded at the first read of PlayerData after a host is made, so a test
 * that needs a prepared file writes it before that read. Changes reach the disk when the saver
 * runs, which Flush forces, and SavedText decrypts the result for comparison. Restart stands for a
 * new process: it carries the save and a few prefs over to a new host, whose first read loads them
 * again.
 */
using System.Globalization;
using System.Text;
using Spinara.Host.Headless;
using Spinara.Tests.Framework.Persist;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Game.Player;

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose bracket every
/// case. That matters because PlayerData, EventCenter and SaveCrypto are reached through statics.
/// </summary>
public sealed class PlayerDataTests : IDisposable
{
    /// <summary>
    /// The start lies well inside the day, so adding five hours stays on 20260310 while AddDays(1)
    /// gives 20260311. Days are compared below as such yyyymmdd numbers.
    /// </summary>
    static readonly DateTime kDay1 = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Not readonly, because Restart and the time zone test replace the host in the middle of a
    /// test. Dispose then releases whichever host is current.
    /// </summary>
    HeadlessHost mHost;
    /// <summary>
    /// Captured before the test body runs, so that Dispose can undo a culture set by a test and
    /// later tests on the same thread do not format numbers the German way.
    /// </summary>
    readonly CultureInfo mCulture = CultureInfo.CurrentCulture;

    public PlayerDataTests() => mHost = NewHost(kDay1);

    public void Dispose()
    {
        CultureInfo.CurrentCulture = mCulture;
        mHost.Dispose();
    }

    static HeadlessHost NewHost(DateTime pUtc)
    {
        var host = new HeadlessHost(pUtc);
        // The key has to be in place before PlayerData is first read, since that read may have to
        // decrypt a save.
        SaveCrypto.Configure(SaverTests.kTestOptions);
        // Wired as game entry wires the records, without a game screen.
        SpinaraController.Subscribe();
        LottoManager.Subscribe();
        return host;
    }

    /// <summary>
    /// Worked out on each use rather than stored, so after Restart it points into the data folder
    /// of the new host.
    /// </summary>
    string SavePath => Path.Combine(mHost.Paths.PrivateData, PlayerData.kFileName);

    /// <summary>What the saver's next pass would write, written now.</summary>
    static void Flush() => EventCenter.Get(GameElement.Default).Dispatch(EventId.kAppPause);

    /// <summary>
    /// Opens the file with the test key and drops the reported container version, which one test
    /// below checks by itself.
    /// </summary>
    string SavedText() => Encoding.UTF8.GetString(SaveCrypto.Open(SaverTests.kTestOptions, File.ReadAllBytes(SavePath), out _));

    /// <summary>Ends this process and starts another at <paramref name="pUtc"/> with the same files and prefs.</summary>
    void Restart(DateTime pUtc)
    {
        // Changes may still be waiting in the saver. Without this pass the next line would read an
        // outdated file, or fail because none has been written yet.
        Flush();
        var save = File.ReadAllBytes(SavePath);
        var prefs = new Dictionary<string, int>();
        // A key that is absent stays absent: copying it as 0 would make HasKey true in the next
        // process and change what a start sees.
        foreach (var key in new[] { PlayerData.kInstallVersionKey, PlayerData.kInstallDateKey, GConst.kRateName })
            if (mHost.Prefs.HasKey(key)) prefs[key] = mHost.Prefs.GetInt(key);
        mHost.Dispose();
        mHost = NewHost(pUtc);
        // Written before anything reads PlayerData on the new host. If the record were touched
        // first, it would be created fresh and the carried file would play no part.
        File.WriteAllBytes(SavePath, save);
        foreach (var (key, value) in prefs) mHost.Prefs.SetInt(key, value);
    }

    [Fact]
    public void A_first_start_makes_a_new_player_counted_on_its_first_day_and_stores_the_install_values()
    {
        // With no file in the folder, this read creates the record, counts the first login day and
        // stores the install prefs.
        var data = PlayerData.instance;
        Assert.Equal(1, data.mAccount.loginDay);
        Assert.Equal(20260310, data.mAccount.lastLoginDate);
        Assert.Equal(0, PlayerAssetData.GetCoin());
        Assert.Empty(data.mGame.gkData);
        Assert.Equal(20260310, mHost.Prefs.GetInt(PlayerData.kInstallDateKey));
        Assert.True(mHost.Prefs.HasKey(PlayerData.kInstallVersionKey));
        // The list holds the same object as the field, not a copy, so a change made through one is
        // seen through the other.
        Assert.Same(data.mAsset, data.mAll[2]);
    }

    [Fact]
    public void The_saved_record_keeps_its_layout_and_comes_back_after_a_restart()
    {
        PlayerAssetData.AddAsset(PlayerAssetType.Coin, 1500, true);
        PlayerAssetData.AddAsset(PlayerAssetType.Dollar, 250, true);
        // The level record is made with 5 plays and this call uses one, which gives the leftCount
        // of 4 in the text below.
        PlayerData.game.AddGKCount(1003);
        PlayerData.game.AddSpinCount(2002, 1);
        PlayerData.game.timeEndTime = 1773140000;
        PlayerData.Save();
        Flush();
        // The whole text is compared, so renaming, reordering or adding a written field fails
        // here. The today totals equal the balances because both amounts were earned on this day.
        Assert.Equal(
            "{\"mAccount\":{\"loginDay\":1,\"lastLoginDate\":20260310},\"mGame\":{\"gkData\":[{\"id\":1003,\"leftCount\":4}]," +
            "\"spinData\":[{\"id\":2002,\"count\":1}],\"totalFinishGk\":0,\"dayFinishGk\":0,\"totalSlots\":0,\"daySlots\":0," +
            "\"useReCount\":0,\"timeEndTime\":1773140000,\"spinCount\":1,\"boxReward\":[]}," +
            "\"mAsset\":{\"coin\":1500,\"dollar\":250,\"todayDollar\":250,\"todayCoin\":1500}}",
            SavedText());

        // Five hours later is still the same day, so loginDay stays 1 and the today totals survive
        // the load.
        Restart(kDay1.AddHours(5));
        var data = PlayerData.instance;
        Assert.Equal(1, data.mAccount.loginDay);
        Assert.Equal(1500, PlayerAssetData.GetCoin());
        Assert.Equal(250, PlayerAssetData.GetDollar());
        Assert.Equal(1500, PlayerAssetData.GetTodayCoin());
        Assert.Equal(4, data.mGame.FindGKData(1003)!.leftCount);
        // The values alone do not show which path the start took. The missing log line shows that
        // the player was loaded and not set up as a new one.
        Assert.DoesNotContain(mHost.Log.Infos, i => i.Contains("NewPlayer"));
    }

    [Fact]
    public void A_later_day_resets_the_day_counters_and_the_levels_and_keeps_the_rest()
    {
        var game = PlayerData.game;
        PlayerAssetData.AddAsset(PlayerAssetType.Dollar, 700, false);
        PlayerAssetData.AddAsset(PlayerAssetType.Coin, 900, false);
        // Five calls use up all the plays of level 1001, and the next line leaves 1002 with 4.
        // Both must be back at 5 after the day change.
        for (var i = 0; i < 5; i++) game.AddGKCount(1001);
        game.AddGKCount(1002);
        game.AddFinishGK();
        game.AddSlots();
        game.AddLevelReCount();
        game.AddSpinCount(2001, 1);
        game.timeEndTime = 1773150000;

        Restart(kDay1.AddDays(1));
        var data = PlayerData.instance;
        // The variable still points to the record of the ended process, so it has to be taken
        // again from the newly loaded one.
        game = data.mGame;
        Assert.Equal(2, data.mAccount.loginDay);
        Assert.Equal(20260311, data.mAccount.lastLoginDate);
        Assert.Equal((0, 0, 0), (game.dayFinishGk, game.daySlots, game.useReCount));
        Assert.All(game.gkData, g => Assert.Equal(5, g.leftCount));
        Assert.Equal((0, 0f), (PlayerAssetData.GetTodayCoin(), PlayerAssetData.GetTodayDollar()));
        Assert.Equal((700, 900), (PlayerAssetData.GetDollar(), PlayerAssetData.GetCoin()));
        // Lifetime totals, the spin count and the timer are not tied to the day, so they come back
        // as they were saved.
        Assert.Equal((1, 1, 1, 1773150000), (game.totalFinishGk, game.totalSlots, game.spinCount, game.timeEndTime));
        Assert.Equal(1, game.GetSpinWithCreate(2001).count);
    }

    [Fact]
    public void A_clock_set_back_to_an_earlier_day_also_counts_as_a_new_day()
    {
        PlayerData.game.AddSlots();
        // Going from the 10th to the 8th shows that the day check looks for a different date, not
        // a later one. The stored date moves back with the clock.
        Restart(kDay1.AddDays(-2));
        Assert.Equal(0, PlayerData.game.daySlots);
        Assert.Equal(20260308, PlayerData.account.lastLoginDate);
    }

    [Fact]
    public void The_day_follows_the_local_zone_not_utc()
    {
        // The host from the constructor has the wrong zone and must be released before another one
        // takes its place.
        mHost.Dispose();
        // 23:30 UTC on the 10th is already the 11th in Tokyo.
        mHost = new HeadlessHost(new DateTime(2026, 3, 10, 23, 30, 0, DateTimeKind.Utc), TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo"));
        SaveCrypto.Configure(SaverTests.kTestOptions);
        Assert.Equal(20260311, PlayerData.account.lastLoginDate);
    }

    [Fact]
    public void A_save_from_the_untagged_build_loads_once_with_its_values_and_is_written_back_tagged()
    {
        // Written by a smoke run of the build before the tagged container, under the tests' key.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "framework", "persist", "fixtures", "we_d3_1.untagged"), SavePath);
        // This read loads the copied file, which is why the copy comes first.
        Assert.Equal(700, PlayerAssetData.GetCoin());
        Assert.Equal(1500, PlayerAssetData.GetDollar());
        Assert.Equal(12, PlayerData.game.gkData.Count);
        Assert.Equal(6, PlayerData.game.totalSlots);
        Assert.Contains(mHost.Log.Warnings, w => w.Contains("old format"));
        Assert.Empty(mHost.Log.Errors);

        // The test has changed no value itself. The pass still replaces the old container with the
        // tagged one, as the version check below proves.
        Flush();
        Assert.Contains("\"coin\":700", SavedText());
        SaveCrypto.Open(SaverTests.kTestOptions, File.ReadAllBytes(SavePath), out var version);
        Assert.Equal(SaveCrypto.kVersion, version);
        Assert.Contains(mHost.Log.Warnings, w => w.Contains("written back in the current format"));

        // The second start reads the rewritten file, so the old-format warning must not appear
        // again.
        Restart(kDay1);
        Assert.Equal(1500, PlayerAssetData.GetDollar());
        Assert.DoesNotContain(mHost.Log.Warnings, w => w.Contains("old format"));
    }

    [Fact]
    public void Out_of_range_values_of_a_loaded_record_are_clamped_one_line_each_and_saved_clamped()
    {
        // Tagged, so it loads: only the values are wrong (hand-edited under the key, or written by a faulty build).
        File.WriteAllBytes(SavePath, SaveCrypto.Seal(SaverTests.kTestOptions, Encoding.UTF8.GetBytes(
            "{\"mAccount\":{\"loginDay\":-1,\"lastLoginDate\":20260310}," +
            "\"mGame\":{\"gkData\":[{\"id\":1001,\"leftCount\":-2},{\"id\":1002,\"leftCount\":9},{\"id\":1003,\"leftCount\":3}]," +
            "\"spinData\":[{\"id\":2001,\"count\":-4},{\"id\":2002,\"count\":2}],\"totalSlots\":-7,\"daySlots\":4,\"timeEndTime\":-5}," +
            "\"mAsset\":{\"coin\":-50,\"dollar\":250,\"todayDollar\":-1,\"todayCoin\":0}}"), mHost.SecureRandom));

        var data = PlayerData.instance;
        Assert.Equal(0, data.mAccount.loginDay);
        // Plays left are held to the range 0 to 5: -2 becomes 0, 9 becomes 5, and 3 is kept.
        Assert.Equal([0, 5, 3], data.mGame.gkData.Select(g => g.leftCount));
        Assert.Equal([0, 2], data.mGame.spinData.Select(s => s.count));
        // The negative timeEndTime passes through unchanged; unlike the counters it has no lower
        // bound at load.
        Assert.Equal((0, 4, -5), (data.mGame.totalSlots, data.mGame.daySlots, data.mGame.timeEndTime));
        Assert.Equal((0, 250, 0, 0), (data.mAsset.coin, data.mAsset.dollar, data.mAsset.todayDollar, data.mAsset.todayCoin));
        var lines = mHost.Log.Warnings.Where(w => w.Contains("player record:")).ToList();
        // One line for each corrected value: loginDay, two leftCounts, one spin count, totalSlots,
        // coin and todayDollar. Fields that are missing or in range add none.
        Assert.Equal(7, lines.Count);
        Assert.Contains(lines, l => l.Contains("mAsset.coin was -50") && l.EndsWith("set to 0"));
        Assert.Contains(lines, l => l.Contains("mGame.gkData[id 1002].leftCount was 9") && l.EndsWith("set to 5"));

        Flush();
        Assert.Contains("\"coin\":0,", SavedText());
    }

    [Fact]
    public void An_unreadable_save_is_moved_aside_before_the_fresh_record_is_written()
    {
        // Five bytes cannot be opened as a save, so the load falls back to a new player with
        // loginDay 1.
        File.WriteAllBytes(SavePath, [1, 2, 3, 4, 5]);
        Assert.Equal(1, PlayerData.account.loginDay);
        // The bad bytes are kept under another name, so the flush below writes the new record
        // without destroying them.
        Assert.True(Directory.GetFiles(mHost.Paths.PrivateData, PlayerData.kFileName + ".bad*").Length == 1);
        Assert.NotEmpty(mHost.Log.Errors);
        Flush();
        Assert.Contains("\"loginDay\":1", SavedText());
    }

    [Fact]
    public void Null_parts_of_a_stored_record_are_rebuilt_instead_of_failing_later()
    {
        using (var aes = SaveCrypto.CreateAes(SaverTests.kTestOptions))
            File.WriteAllBytes(SavePath, SaveCrypto.Encrypt(aes, Encoding.UTF8.GetBytes(
                "{\"mAccount\":{\"loginDay\":4,\"lastLoginDate\":20260310},\"mGame\":{\"gkData\":null},\"mAsset\":null}"), mHost.SecureRandom));
        var data = PlayerData.instance;
        // The stored date is the current day, so the 4 is neither raised nor lost while the null
        // parts next to it are replaced.
        Assert.Equal(4, data.mAccount.loginDay);
        Assert.Empty(data.mGame.gkData);
        Assert.Equal(0, PlayerAssetData.GetCoin());
        Assert.Equal(3, data.mAll.Count);
    }

    [Fact]
    public void A_drawn_reward_is_in_the_file_at_once_and_its_credit_clears_it_in_the_same_write()
    {
        // Makes the record exist first, so the writes checked below come from the pending calls
        // and not from its creation.
        _ = PlayerData.instance;
        var cash = PlayerAssetData.AddPending(RewardCredit.Cash(150));
        var coins = PlayerAssetData.AddPending(RewardCredit.Coins(300));
        // A credit of zero gives no entry to collect, so the list below holds two items and not
        // three.
        Assert.Null(PlayerAssetData.AddPending(RewardCredit.Coins(0)));
        // No pass of the saver has run: the file holds both already.
        Assert.EndsWith("\"mAsset\":{\"coin\":0,\"dollar\":0,\"todayDollar\":0,\"todayCoin\":0," +
            "\"pending\":[{\"asset\":3,\"amount\":150},{\"asset\":2,\"amount\":300}]}}", SavedText());

        Assert.True(PlayerAssetData.CollectPending(cash, true));
        // The entry has left the list by now, so a second try is refused. The balance below is
        // 150, not 300.
        Assert.False(PlayerAssetData.CollectPending(cash, true));
        Assert.EndsWith("\"mAsset\":{\"coin\":0,\"dollar\":150,\"todayDollar\":150,\"todayCoin\":0," +
            "\"pending\":[{\"asset\":2,\"amount\":300}]}}", SavedText());
        // With nothing pending the wallet is written as before.
        Assert.True(PlayerAssetData.CollectPending(coins, true));
        // Once the list is empty the pending field is left out altogether, which keeps the layout
        // of a wallet that never had one.
        Assert.EndsWith("\"mAsset\":{\"coin\":300,\"dollar\":150,\"todayDollar\":150,\"todayCoin\":300}}", SavedText());
    }

    /// <summary>
    /// Puts a hand-written record where the current host will look. It has to run before PlayerData
    /// is first read on that host.
    /// </summary>
    void WriteSave(string pText)
    {
        using var aes = SaveCrypto.CreateAes(SaverTests.kTestOptions);
        File.WriteAllBytes(SavePath, SaveCrypto.Encrypt(aes, Encoding.UTF8.GetBytes(pText), mHost.SecureRandom));
    }

    [Fact]
    public void An_older_file_has_nothing_pending_and_a_start_credits_what_a_file_left_pending_once()
    {
        // The last two braces are left open so that each use can either close the record or append
        // a pending list to the wallet.
        const string kRecord = "{\"mAccount\":{\"loginDay\":2,\"lastLoginDate\":20260310},\"mGame\":{\"totalSlots\":1}," +
            "\"mAsset\":{\"coin\":40,\"dollar\":60,\"todayDollar\":0,\"todayCoin\":0";
        WriteSave(kRecord + "}}");
        Assert.Null(PlayerData.asset.pending);
        Assert.False(PlayerAssetData.CreditAllPending());
        Assert.Equal(60, PlayerAssetData.GetDollar());

        // Entries a damaged file left empty or paying nothing are dropped at the load.
        Restart(kDay1.AddHours(1));
        // Replaces the file that Restart has just carried over, before it is loaded.
        WriteSave(kRecord + ",\"pending\":[{\"asset\":3,\"amount\":150},null,{\"asset\":2,\"amount\":300}," +
            "{\"asset\":1,\"amount\":9},{\"asset\":2,\"amount\":0}]}}");
        // Of the five entries two remain. The null, the one with asset 1 and the one with amount 0
        // are dropped.
        Assert.Equal(2, PlayerData.asset.pending!.Count);
        Assert.True(PlayerAssetData.CreditAllPending());
        // 60 cents plus the pending 150 make 210; the coins go from 40 to 340 in the same way.
        Assert.Equal(210, PlayerAssetData.GetDollar());
        Assert.Equal(340, PlayerAssetData.GetCoin());
        Assert.EndsWith("\"mAsset\":{\"coin\":340,\"dollar\":210,\"todayDollar\":150,\"todayCoin\":300}}", SavedText());

        // The credit and the emptied list are both in the file, so another start finds nothing to
        // pay and the balances stand.
        Restart(kDay1.AddHours(2));
        Assert.False(PlayerAssetData.CreditAllPending());
        Assert.Equal(210, PlayerAssetData.GetDollar());
        Assert.Equal(340, PlayerAssetData.GetCoin());
    }

    /// <summary>
    /// In the third row 500 - 300 leaves 200, while the day total of 100 would become -200 and
    /// stops at 0. In the last row the sum would pass int.MaxValue, so the change is refused and
    /// nothing moves.
    /// </summary>
    public static TheoryData<int, int, int, bool, int, int> CoinChanges => new()
    {
        // coin, today, amount → ok, coin, today
        { 40000, 0, -50000, false, 40000, 0 },
        { 500, 100, -300, true, 200, 0 },
        { 500, 100, 250, true, 750, 350 },
        { 0, 0, 0, true, 0, 0 },
        { 300, 0, -300, true, 0, 0 },
        { int.MaxValue - 5, 0, 10, false, int.MaxValue - 5, 0 },
    };

    [Theory]
    [MemberData(nameof(CoinChanges))]
    public void Coin_and_cash_changes_never_go_below_zero_and_floor_the_day_total(int pBalance, int pToday, int pAmount, bool pOk, int pAfter, int pTodayAfter)
    {
        var asset = PlayerData.asset;
        // Fields are set directly to get the exact start state without going through the rules
        // under test. Coins and cash share each row because they must behave alike.
        asset.coin = asset.dollar = pBalance;
        asset.todayCoin = asset.todayDollar = pToday;
        Assert.Equal(pOk, PlayerAssetData.AddCoin(pAmount));
        Assert.Equal(pOk, PlayerAssetData.AddDollar(pAmount));
        Assert.Equal((pAfter, pTodayAfter), (asset.coin, asset.todayCoin));
        Assert.Equal((pAfter, pTodayAfter), (asset.dollar, asset.todayDollar));
    }

    [Fact]
    public void A_refused_change_sends_nothing_and_saves_nothing()
    {
        PlayerAssetData.AddAsset(PlayerAssetType.Coin, 40000, false);
        // Empties the saver, so that the null check below shows the refused debit queued nothing.
        Flush();
        var refreshes = 0;
        EventCenter.Get(GameElement.Default).Add(GEventId.kRefreshCurrency, () => refreshes++);
        Assert.False(PlayerAssetData.AddAsset(PlayerAssetType.Coin, -50000, true));
        Assert.Null(PlayerData.sSaverInstance.data);
        Assert.Equal(0, refreshes);
        Assert.True(PlayerAssetData.AddAsset(PlayerAssetType.Coin, -100, true));
        Assert.Same(PlayerData.instance, PlayerData.sSaverInstance.data);
        Assert.Equal(1, refreshes);
        Assert.True(PlayerAssetData.AddAsset(PlayerAssetType.Dollar, 5, false));
        // The last argument decides about the refresh event: this change succeeds, yet the count
        // stays at 1.
        Assert.Equal(1, refreshes);
    }

    /// <summary>
    /// The balance before the change decides: 1799 + 50 ends at 1849 but does not ask. A stored
    /// rating of 1 silences the request even at 1800.
    /// </summary>
    [Theory]
    [InlineData(1800, 0, 50, true, 1850)]
    [InlineData(1799, 0, 50, false, 1849)]
    [InlineData(1800, 1, 50, false, 1850)]
    [InlineData(2000, 0, -5000, true, 2000)] // a refused debit still asks, and still reports old = new
    public void A_cash_change_from_1800_cents_asks_for_the_rating_and_always_reports_the_balances(int pBalance, int pRated, int pAmount, bool pAsks, int pAfter)
    {
        PlayerData.asset.dollar = pBalance;
        mHost.Prefs.SetInt(GConst.kRateName, pRated);
        // Setting up the record may have logged lines of its own, so only those of the next call
        // are left to be matched.
        mHost.Log.Clear();
        PlayerAssetData.AddAsset(PlayerAssetType.Dollar, pAmount, true);
        Assert.Equal(pAfter, PlayerAssetData.GetDollar());
        // No game screen here: the request is logged in place of the panel.
        Assert.Equal(pAsks, mHost.Log.Warnings.Any(i => i.Contains("CheckRate")));
        Assert.Contains(mHost.Log.Infos, i => i.Contains($"CheckDollarEvent({pBalance}, {pAfter})"));
    }

    [Theory]
    [InlineData(9949, false)]
    [InlineData(9950, true)]
    public void Cash_is_full_above_9949_cents(int pDollar, bool pFull)
    {
        PlayerData.asset.dollar = pDollar;
        Assert.Equal(pFull, PlayerAssetData.IsDollarFull());
    }

    [Fact]
    public void Level_spins_stop_at_zero_and_records_are_made_on_demand()
    {
        var game = PlayerData.game;
        Assert.Null(game.FindGKData(1004));
        Assert.Equal(5, game.EnterGetGKData(1004).leftCount);
        // Two calls more than there are plays: the count goes from 5 to 0 and then stays there.
        for (var i = 0; i < 7; i++) game.AddGKCount(1004);
        Assert.Equal(0, game.FindGKData(1004)!.leftCount);
        Assert.Single(game.gkData);
    }

    /// <summary>
    /// Only a call with a count of 1 raises spinCount. Counts of 2 and 10 add pieces alone, and 0
    /// moves neither, so neither check is logged.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 0, false)]
    [InlineData(1, 1, 1, true)]
    [InlineData(2, 2, 0, false)]
    [InlineData(0, 0, 0, false)]
    public void Spin_wheel_pieces_count_and_milestones_are_checked_only_for_counters_that_moved(int pCount, int pPieces, int pSpinCount, bool pLuckCheck)
    {
        mHost.Log.Clear();
        PlayerData.game.AddSpinCount(2003, pCount);
        Assert.Equal(pPieces, PlayerData.game.GetSpinWithCreate(2003).count);
        Assert.Equal(pSpinCount, PlayerData.game.spinCount);
        Assert.Equal(pCount > 0, mHost.Log.Infos.Any(i => i.Contains($"CheckSpinId(2003, {pPieces})")));
        Assert.Equal(pLuckCheck, mHost.Log.Infos.Any(i => i.Contains("CheckLuckSpinCount")));
    }

    [Fact]
    public void A_slot_spin_counts_today_and_ever_and_stores_the_lottery_progress_at_once()
    {
        PlayerData.game.AddSlots();
        PlayerData.game.AddSlots();
        Assert.Equal((2, 2), (PlayerData.game.totalSlots, PlayerData.game.daySlots));
        // The lottery is wired through LottoManager.Subscribe in NewHost, so two slot spins raise
        // its progress to 2. The next line shows the value is stored without a flush.
        Assert.Equal(2f, GameData.curMarqueeCount);
        Assert.Equal(2f, PersistHelper.GetFloat(PlayerGameData.kMarqueeCountKey));
        Assert.Contains(mHost.Log.Infos, i => i.Contains("CheckSpinCount(2)"));
    }

    /// <summary>
    /// 1234 cents read 12.34 even under de-DE, where the decimal sign is a comma, so the value does
    /// not depend on the device language. A type of None is treated as coins.
    /// </summary>
    [Theory]
    [InlineData("en-US", PlayerAssetType.Dollar, "dollar", "12.34")]
    [InlineData("de-DE", PlayerAssetType.Dollar, "dollar", "12.34")]
    [InlineData("de-DE", PlayerAssetType.Coin, "coin", "1234567")]
    [InlineData("en-US", PlayerAssetType.None, "coin", "1234567")]
    public void Asset_parameters_name_the_balance_and_hide_the_type(string pCulture, PlayerAssetType pType, string pName, string pValue)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(pCulture);
        PlayerData.asset.dollar = 1234;
        PlayerData.asset.coin = 1234567;
        var p = new AssetParameters(pType);
        Assert.Equal((pName, pValue), (p.name, p.value));
        Assert.Equal($"{{\"name\":\"{pName}\",\"value\":\"{pValue}\"}}", mHost.Json.ToJson(p));
    }

    [Fact]
    public void Sub_records_print_as_their_own_json()
    {
        PlayerData.asset.coin = 7;
        // The text matches the wallet part of the save, again without a pending field when there
        // is nothing to collect.
        Assert.Equal("{\"coin\":7,\"dollar\":0,\"todayDollar\":0,\"todayCoin\":0}", PlayerData.asset.ToString());
    }
}
