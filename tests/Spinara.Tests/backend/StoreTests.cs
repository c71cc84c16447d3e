/*
 * Holds the store's rules as theories that take a database kind, so one body runs against each
 * kind that TestDatabases.Kinds yields. Each test makes its own TestDatabases, opens a store
 * through BackendStores.OpenAsync or OpenStoreAsync, acts through the store and reads the outcome
 * back through its list, find and count methods. Row counts and schema edits, which go around the
 * store, use TestDatabases directly. Time comes from the constant kNow plus or minus an offset, so
 * the edges of windows and running periods are hit exactly. Stores are declared after their
 * TestDatabases and are therefore disposed before it.
 */
using Spinara.Backend.Store;

namespace Spinara.Tests.Backend;

/// <summary>The store's rules, written once and run on SQLite and, when a server is named, on PostgreSQL.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// In milliseconds, as the offsets show: 3_600_000 is an hour and 60_000 a minute.
    /// </summary>
    const long kNow = 1_800_000_000_000;
    const string kApp = "1234567890123456789";

    public static TheoryData<string> Kinds => TestDatabases.Kinds();

    /// <summary>
    /// Began one second before kNow and ends an hour after it, so it is running at kNow. Tests that
    /// need another period or name change the result with a "with" expression, and the id also
    /// shapes the name and the tip, which keeps the rows distinguishable.
    /// </summary>
    static Activity Running(string id, int repeat = 3) =>
        new(id, "Draw " + id, kNow - 1000, kNow + 3_600_000, "/activity/", 0, 10, repeat, "tip of " + id);

    [Theory, MemberData(nameof(Kinds))]
    public async Task A_fresh_database_is_migrated_and_seeded_once(string kind)
    {
        await using var dbs = new TestDatabases();
        var database = await dbs.DatabaseAsync(kind);
        await using (var store = await BackendStores.OpenAsync(database, dbs.DataDir, kNow))
        {
            // The newest version is taken from the last element, so this relies on Migrations.All
            // being listed in ascending order.
            Assert.Equal(Migrations.All[^1].Version, await store.SchemaVersionAsync());
            var activity = Assert.Single(await store.ListActivitiesAsync());
            Assert.Equal((Seed.kActivityId, 10, 3), (activity.ActivityId, activity.TargetValue, activity.TargetRepeatTimes));
            Assert.True(activity.IsRunning(kNow));
            Assert.StartsWith(Seed.kActivityPath, activity.Url);
            var marquees = await store.ListMarqueesAsync();
            Assert.Equal(3, marquees.Count);
            // One seeded marquee is text only. It adds nothing to the SelectMany below, which
            // checks the pictures of the others.
            Assert.Contains(marquees, m => m.Pictures.Count == 0);
            Assert.All(marquees.SelectMany(m => m.Pictures), p => Assert.StartsWith(Seed.kPicturePath, p.Value));
            // The operator empties the world; the next start must not bring the seed back.
            await store.ReplaceActivitiesAsync([]);
            await store.ReplaceMarqueesAsync([]);
        }
        // The first store is closed by now, so this start sees only what the database holds. The
        // schema version is already the latest, and that keeps the seed away, not the content of
        // the tables: with the version set back to 1, as in the migration test below, an empty
        // activities table is seeded again.
        await using (var again = await BackendStores.OpenAsync(database, dbs.DataDir, kNow + 1000))
        {
            Assert.Empty(await again.ListActivitiesAsync());
            Assert.Empty(await again.ListMarqueesAsync());
        }
    }

    /// <summary>
    /// Follows a few nonces along one timeline: used at kNow, refused while the window lasts,
    /// accepted again from its end on. The times passed in must not go backwards here, since the
    /// row counts depend on which rows have expired by then.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public async Task A_nonce_is_used_once_within_its_window_and_its_row_goes_after_it(string kind)
    {
        await using var dbs = new TestDatabases();
        var database = await dbs.DatabaseAsync(kind);
        await using var store = await BackendStores.OpenAsync(database, dbs.DataDir, kNow);
        const long kWindow = 600_000;
        Assert.True(await store.UseNonceAsync("n1", kNow, kWindow));
        // The last millisecond of the window still refuses. The same nonce at exactly kNow +
        // 600_000 is accepted further down, so the window includes its start and excludes its end.
        Assert.False(await store.UseNonceAsync("n1", kNow + kWindow - 1, kWindow));
        Assert.True(await store.UseNonceAsync("n2", kNow + 10, kWindow));
        // Racing uses of one nonce: one of them records it.
        var raced = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => store.UseNonceAsync("n3", kNow + 20, kWindow)));
        // All eight calls carry the same time and nonce. A store that first looked and then
        // inserted in two separate steps could answer true to more than one.
        Assert.Equal(1, raced.Count(r => r));

        // One row each for n1, n2 and n3: the refused second use of n1 and the seven losing uses
        // of n3 leave none.
        Assert.Equal(3, await dbs.CountAsync(database, "partner_nonces"));

        // Past the window a nonce may come again, and the rows of the old ones are removed as new ones come (at
        // most once a minute).
        Assert.True(await store.UseNonceAsync("n1", kNow + kWindow, kWindow));
        // This is kNow + 660_000. The extra minute lets the next use pass the once-a-minute limit
        // on removing old rows, whenever the last removal took place.
        const long kLater = kNow + kWindow + 60_000;
        Assert.True(await store.UseNonceAsync("n4", kLater, kWindow));
        // n2 and n3 expired at kNow + 600_010 and kNow + 600_020 and are gone. n1 was recorded
        // anew at kNow + 600_000 and lasts until kNow + 1_200_000, so it stays beside n4.
        Assert.Equal(2, await dbs.CountAsync(database, "partner_nonces"));
        // The renewed n1 counts from its second use, 60_000 earlier, and not from its first.
        Assert.False(await store.UseNonceAsync("n1", kLater, kWindow));
        Assert.True(await store.UseNonceAsync("n2", kLater, kWindow));
    }

    /// <summary>
    /// Takes a current database back to older states by hand and opens it again. The recorded
    /// version and the actual tables must be changed together, because the version decides which
    /// steps the next start runs.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public async Task A_database_applies_the_steps_it_lacks_and_refuses_a_newer_schema(string kind)
    {
        await using var dbs = new TestDatabases();
        var database = await dbs.DatabaseAsync(kind);
        // Opened and closed at once, only to have the tables created at the latest version.
        await (await BackendStores.OpenAsync(database, dbs.DataDir, kNow)).DisposeAsync();
        // As the build before the seed step left it: tables, no world.
        await dbs.ExecAsync(database, "DELETE FROM activities");
        await dbs.ExecAsync(database, "DROP TABLE sdk_events");
        await dbs.ExecAsync(database, "DROP TABLE redemptions");
        await dbs.ExecAsync(database, "DROP TABLE partner_nonces");
        await dbs.ExecAsync(database, "ALTER TABLE activities DROP COLUMN prize");
        await dbs.ExecAsync(database, "ALTER TABLE activities DROP COLUMN draw_time");
        // With version 1 recorded, the next start runs the later steps. They have to bring back
        // the tables and columns dropped above, and the seed as well.
        await dbs.ExecAsync(database, "UPDATE schema_version SET version = 1");
        await using (var store = await BackendStores.OpenAsync(database, dbs.DataDir, kNow))
        {
            Assert.Equal(Migrations.All[^1].Version, await store.SchemaVersionAsync());
            // An empty answer is enough here: had the table not been created again, the query
            // would fail instead.
            Assert.Empty(await store.ListSdkEventsAsync(null, 10));
            Assert.Empty(await store.ListRedemptionsAsync());
            Assert.True(await store.UseNonceAsync("n", kNow, 1000));
            var seeded = Assert.Single(await store.ListActivitiesAsync());
            // The seed comes back with its prize, and the restored draw_time column reads as 0.
            Assert.Equal((Seed.kActivityId, Seed.kPrize, 0L), (seeded.ActivityId, seeded.Prize, seeded.DrawTime));
        }

        // As a build before prizes left a seeded world: the seeded activity gets its prize, another keeps none.
        await dbs.ExecAsync(database, "ALTER TABLE activities DROP COLUMN prize");
        await dbs.ExecAsync(database, "ALTER TABLE activities DROP COLUMN draw_time");
        await dbs.ExecAsync(database, "DROP TABLE redemptions");
        await dbs.ExecAsync(database, "DROP TABLE partner_nonces");
        // Inserted while the prize column is missing, so whatever prize this row has later comes
        // from the migration. Position 1 places it behind the seeded activity in the list.
        await dbs.ExecAsync(database, "INSERT INTO activities (activity_id, position, name, begin_time, end_time, url, url_target, " +
            "target_value, target_repeat_times, tips) VALUES ('own', 1, 'Own', 0, 1, '/activity/', 0, 10, 3, '')");
        await dbs.ExecAsync(database, "UPDATE schema_version SET version = 3");
        await using (var store = await BackendStores.OpenAsync(database, dbs.DataDir, kNow))
        {
            // The migration fills in the prize by activity and not for the whole table: "own"
            // reads as an empty text, not as null.
            Assert.Equal([(Seed.kActivityId, Seed.kPrize), ("own", "")],
                (await store.ListActivitiesAsync()).Select(a => (a.ActivityId, a.Prize)));
        }

        // Far above the last known step, as if a later build had already used this database.
        await dbs.ExecAsync(database, "UPDATE schema_version SET version = 99");
        var refused = await Assert.ThrowsAsync<Spinara.Backend.BackendStartException>(() =>
            BackendStores.OpenAsync(database, dbs.DataDir, kNow));
        // The start fails with the exit meant for database trouble, and the message names the
        // version it found, so an operator can tell this from a lost connection.
        Assert.Equal(Spinara.Backend.BackendExit.Database, refused.Exit);
        Assert.Contains("schema version 99", refused.Message);
    }

    /// <summary>
    /// Each request returns the stored row and whether this very call created it. RD-2 repeats the
    /// key of RD-1, while RD-3 and RD-4 each differ from it in one part of that key.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public async Task A_redemption_request_is_kept_once_per_device_and_balance(string kind)
    {
        await using var dbs = new TestDatabases();
        await using var store = await dbs.OpenStoreAsync(kind);
        var (first, made) = await store.RequestRedemptionAsync(new Redemption("RD-1", "dev-a", "spinara", "01", "100", "100", "100", kNow));
        Assert.True(made);
        // The same balance again, even with other amounts: the first request answers.
        var (again, madeAgain) = await store.RequestRedemptionAsync(new Redemption("RD-2", "dev-a", "spinara", "01", "150.5", "100", "100", kNow + 5));
        Assert.False(madeAgain);
        // The whole record is compared, so the answer carries the id RD-1, the amount 100 and the
        // time kNow, and nothing of the second request.
        Assert.Equal(first, again);
        var (coins, madeCoins) = await store.RequestRedemptionAsync(new Redemption("RD-3", "dev-a", "spinara", "02", "5000000.00", "5000000", "50", kNow + 6));
        var (other, madeOther) = await store.RequestRedemptionAsync(new Redemption("RD-4", "dev-b", "spinara", "01", "100", "100", "100", kNow + 7));
        Assert.True(madeCoins && madeOther);
        // The list runs in the order of the requests, and RD-2 is not in it because it was never
        // stored.
        Assert.Equal([first, coins, other], await store.ListRedemptionsAsync());
    }

    /// <summary>
    /// An account is found by app and device together. The fourth call shares both the device and
    /// the attribution id with the first and still gets its own account, so neither of them alone
    /// identifies one.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public async Task An_account_belongs_to_one_app_and_device(string kind)
    {
        await using var dbs = new TestDatabases();
        await using var store = await dbs.OpenStoreAsync(kind);
        var first = await store.InitAccountAsync(kApp, "dev-1", "af-1", isOrganic: false, kNow);
        var again = await store.InitAccountAsync(kApp, "dev-1", "af-2", isOrganic: true, kNow + 5);
        var other = await store.InitAccountAsync(kApp, "dev-2", "af-3", isOrganic: false, kNow);
        var otherApp = await store.InitAccountAsync("9999999999999999999", "dev-1", "af-1", isOrganic: false, kNow);

        Assert.Matches("^acc-[0-9a-f]{16}$", first.AccountId);
        Assert.Equal(first.AccountId, again.AccountId);
        // The second call on dev-1 is left out, since it must return the first account's id, as
        // checked just above.
        Assert.Equal(3, new[] { first.AccountId, other.AccountId, otherApp.AccountId }.Distinct().Count());
        // The latest start's attribution id and organic flag are kept, the account's birth time is not moved.
        var kept = await store.FindAccountAsync(first.AccountId);
        Assert.Equal(("af-2", true, kNow), (kept!.AppsflyerId, kept.IsOrganic, kept.CreatedAt));
        // An unknown id gives null and no exception, which is why the lookup above needs its
        // null-forgiving mark.
        Assert.Null(await store.FindAccountAsync("acc-nobody"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task Values_are_stored_verbatim_whatever_they_hold(string kind)
    {
        await using var dbs = new TestDatabases();
        await using var store = await dbs.OpenStoreAsync(kind);
        // Closes a quoted SQL value, adds a statement and comments out the rest. It also holds a
        // double quote, a non-ASCII letter and a backslash followed by the letter n, which must
        // stay two characters and not become a line break.
        const string hostile = "x'); DROP TABLE accounts; -- \"ü\\n";
        var account = await store.InitAccountAsync(kApp, hostile, hostile, isOrganic: false, kNow);
        await store.BindAsync(new Binding(account.AccountId, "OneSignal", hostile, hostile, "android", kNow));

        // Finding the account also proves that the accounts table is still there.
        Assert.Equal(hostile, (await store.FindAccountAsync(account.AccountId))!.DeviceId);
        Assert.Equal(hostile, Assert.Single(await store.ListBindingsAsync()).UserId);
    }

    /// <summary>
    /// Goes through each outcome of a draw: drawn, limit reached, not running, unknown activity and
    /// unknown account.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public async Task Draws_stop_at_the_repeat_limit_and_answer_the_tips_in_turn(string kind)
    {
        await using var dbs = new TestDatabases();
        await using var store = await dbs.OpenStoreAsync(kind);
        // "ended" stopped one millisecond before kNow and "later" starts one after it, so both
        // sides of the running period are tested as closely as possible.
        await store.ReplaceActivitiesAsync([Running("a"), Running("b", repeat: 1),
            Running("ended") with { EndTime = kNow - 1 }, Running("later") with { BeginTime = kNow + 1 }]);
        // Two tips for three permitted draws, so the third draw has to start over with the first
        // tip.
        await store.ReplaceTipsAsync("a", ["one", "two"]);
        var acc = (await store.InitAccountAsync(kApp, "dev-1", "", false, kNow)).AccountId;

        var drawn = new List<DrawResult>();
        for (var i = 0; i < 4; i++) drawn.Add(await store.DrawAsync(acc, "a", kNow));
        Assert.Equal([DrawOutcome.Drawn, DrawOutcome.Drawn, DrawOutcome.Drawn, DrawOutcome.LimitReached],
            drawn.Select(d => d.Outcome));
        Assert.Equal(["one", "two", "one"], drawn.Take(3).Select(d => d.Tips));
        Assert.Equal([1, 2, 3], drawn.Take(3).Select(d => d.Draw!.Seq));
        // Eight digits whatever the value, so a small number has to keep its leading zeros. That
        // needs text and not an integer.
        Assert.All(drawn.Take(3), d => Assert.Matches("^[0-9]{8}$", d.Draw!.Number));

        Assert.Equal(DrawOutcome.Drawn, (await store.DrawAsync(acc, "b", kNow)).Outcome);
        // A refused draw answers with an empty tip, not with the activity's own "tip of b".
        Assert.Equal("", (await store.DrawAsync(acc, "b", kNow)).Tips);
        Assert.Equal(DrawOutcome.NotRunning, (await store.DrawAsync(acc, "ended", kNow)).Outcome);
        Assert.Equal(DrawOutcome.NotRunning, (await store.DrawAsync(acc, "later", kNow)).Outcome);
        Assert.Equal(DrawOutcome.UnknownActivity, (await store.DrawAsync(acc, "nope", kNow)).Outcome);
        // Activity "a" exists and is running, so the account is the only thing wrong with this
        // call.
        Assert.Equal(DrawOutcome.UnknownAccount, (await store.DrawAsync("acc-nobody", "a", kNow)).Outcome);

        var counts = await store.CountDrawsAsync(acc);
        // The refused fourth draw on "a" and second draw on "b" are not counted.
        Assert.Equal((3, 1), (counts["a"], counts["b"]));
        Assert.Equal(4, (await store.ListDrawsAsync()).Count);
    }

    /// <summary>Draws racing from several connections and store instances (as from several backend processes)
    /// on one account never pass the limit.</summary>
    [Theory, MemberData(nameof(Kinds))]
    public async Task Concurrent_draws_never_exceed_the_repeat_limit(string kind)
    {
        await using var dbs = new TestDatabases();
        var database = await dbs.DatabaseAsync(kind);
        // Both stores use the same database, so a lock held inside one instance could not keep the
        // limit. It has to be enforced in the database.
        await using var one = await BackendStores.OpenAsync(database, dbs.DataDir, kNow);
        await using var two = await BackendStores.OpenAsync(database, dbs.DataDir, kNow);
        await one.ReplaceActivitiesAsync([Running("a", repeat: 3)]);
        var acc = (await one.InitAccountAsync(kApp, "dev-1", "", false, kNow)).AccountId;

        // Even numbers go to the first store and odd ones to the second, eight draws each.
        // Task.Run puts them on pool threads so that they can overlap.
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            Task.Run(() => (i % 2 == 0 ? one : two).DrawAsync(acc, "a", kNow))));

        Assert.Equal(3, results.Count(r => r.Outcome == DrawOutcome.Drawn));
        Assert.All(results.Where(r => r.Outcome != DrawOutcome.Drawn), r => Assert.Equal(DrawOutcome.LimitReached, r.Outcome));
        // The sequence numbers are neither repeated nor skipped under the race. They are sorted
        // first, so the order of the list plays no part.
        Assert.Equal([1, 2, 3], (await two.ListDrawsAsync()).Select(d => d.Seq).Order());
    }

    /// <summary>
    /// Replacing matches activities by id: a known id is edited in place and keeps its draws, a
    /// missing one goes together with its draws and tips, and a new one starts empty.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public async Task Replacing_the_activities_edits_renames_and_removes_with_their_draws(string kind)
    {
        await using var dbs = new TestDatabases();
        await using var store = await dbs.OpenStoreAsync(kind);
        await store.ReplaceActivitiesAsync([Running("a"), Running("b")]);
        var acc = (await store.InitAccountAsync(kApp, "dev-1", "", false, kNow)).AccountId;
        await store.DrawAsync(acc, "a", kNow);
        await store.DrawAsync(acc, "b", kNow);
        await store.ReplaceTipsAsync("a", ["tip"]);

        // "b" keeps its draws with a new end time; "a" becomes "a2", a new activity with none.
        await store.ReplaceActivitiesAsync([Running("b") with { EndTime = kNow + 5 }, Running("a2")]);
        // The list follows the order of the given array, so "b" is now first.
        Assert.Equal([("b", kNow + 5), ("a2", kNow + 3_600_000)],
            (await store.ListActivitiesAsync()).Select(a => (a.ActivityId, a.EndTime)));
        Assert.Equal(["b"], (await store.CountDrawsAsync(acc)).Keys);
        // The only tip belonged to "a" and went with it.
        Assert.Empty(await store.ListTipsAsync());

        // An unknown id is added at the end, while a known one keeps its place: "b" stays first
        // although it is written last.
        await store.UpsertActivityAsync(Running("c"));
        await store.UpsertActivityAsync(Running("b") with { Name = "renamed" });
        Assert.Equal([("b", "renamed"), ("a2", "Draw a2"), ("c", "Draw c")],
            (await store.ListActivitiesAsync()).Select(a => (a.ActivityId, a.Name)));

        // An empty array is a valid request and clears the table, draws included.
        await store.ReplaceActivitiesAsync([]);
        Assert.Empty(await store.ListActivitiesAsync());
        Assert.Empty(await store.ListDrawsAsync());
    }

    [Theory, MemberData(nameof(Kinds))]
    public async Task Marquees_and_bindings_round_trip(string kind)
    {
        await using var dbs = new TestDatabases();
        await using var store = await dbs.OpenStoreAsync(kind);
        Marquee[] marquees =
        [
            new("<b>second</b>", []),
            new("first", [new MarqueePicture("h", 1, "/marquee/img/h.png"), new MarqueePicture("g", 2, "http://x/g.png")]),
        ];
        await store.ReplaceMarqueesAsync(marquees);
        var read = await store.ListMarqueesAsync();
        Assert.Equal(marquees.Select(m => m.Content), read.Select(m => m.Content));
        // Pictures are compared one by one by value, so their order counts too.
        Assert.Equal(marquees[1].Pictures, read[1].Pictures);

        var acc = (await store.InitAccountAsync(kApp, "dev-1", "", false, kNow)).AccountId;
        await store.BindAsync(new Binding(acc, "OneSignal", "push-app", "p1", "android", kNow));
        await store.BindAsync(new Binding(acc, "Appsflyer", "com.pkg", "af", "android", kNow));
        // Same account and type as the first binding: the user id p2 takes the place of p1, and
        // two rows remain, not three.
        await store.BindAsync(new Binding(acc, "OneSignal", "push-app", "p2", "android", kNow + 1));
        Assert.Equal([("Appsflyer", "af"), ("OneSignal", "p2")],
            (await store.ListBindingsAsync()).Select(b => (b.Type, b.UserId)));
    }
}
