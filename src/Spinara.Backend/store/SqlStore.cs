/*
 * Keeps accounts, activities, draws, tips, marquees, bindings, redemptions, nonces and SDK events
 * in one SQL database. MigrateAsync has to finish before the other calls, since it creates their
 * tables. Each public method opens its own connection and holds no lock between calls; work of
 * several statements runs in one transaction, which rolls back when it is disposed without a
 * commit. Races are settled by the tables' unique keys or by the world lock, not by locks in
 * memory. SQL goes through Command, which binds the values and refuses text that cannot be kept.
 * The one state shared between calls is the time of the last nonce sweep.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text.Json;

namespace Spinara.Backend.Store;

/// <summary>
/// The store over plain SQL that SQLite and PostgreSQL both accept; a dialect supplies connections and the few
/// things that differ. Every value travels as a parameter.
/// </summary>
public abstract class SqlStore : IBackendStore
{
    /// <summary>A draw that loses a race for its number is tried again this often before it gives up.</summary>
    const int kDrawAttempts = 8;

    /// <summary>
    /// The caller owns the connection and disposes it. It must come back open, because a
    /// transaction or command is started on it at once.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>
    /// DrawAsync decides by this whether to retry. A dialect that answers false for a real key
    /// collision makes the losing draw fail with the exception instead of counting again.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException ex);
    /// <summary>Run first in the migration transaction so that processes starting together migrate one at a time.</summary>
    protected abstract string? MigrationLockSql { get; }
    /// <summary>Run first in a transaction that rewrites the operator's world (activities, tips, marquees), so that
    /// two of them take turns; null where a write transaction holds the whole database from its start.</summary>
    protected abstract string? WorldLockSql { get; }
    public abstract ValueTask DisposeAsync();

    /// <summary>Brings the schema to the newest version and seeds a fresh database.</summary>
    public async Task MigrateAsync(long nowMs, CancellationToken ct)
    {
        // One transaction covers the version check, the missing steps and the seed, so a failure
        // at any point leaves the database at the version it had before.
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        // The lock comes before the version is read: a second process waits here, then sees the
        // version the first one committed and finds nothing left to apply.
        if (MigrationLockSql is { } lockSql) await Exec(db, tx, lockSql, ct);
        await Exec(db, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        // An empty table has no maximum, so a fresh database reads as version 0 and gets all the
        // steps.
        var current = Convert.ToInt32(await Scalar(db, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct));
        // A newer build's schema: writing to it with this build's rules could lose what the newer one keeps.
        if (current > Migrations.All[^1].Version)
            throw new InvalidOperationException(
                $"its schema version {current} is newer than this backend's {Migrations.All[^1].Version}");
        // This relies on the steps being listed in ascending order. A database at version 3 skips
        // 1 to 3 and runs 4, 5 and 6; one at 6 runs none.
        foreach (var migration in Migrations.All)
        {
            if (migration.Version <= current) continue;
            foreach (var sql in migration.Sql) await Exec(db, tx, sql, ct);
            // Delete and insert keep a single row holding the last step applied. A step without
            // SQL is recorded too, which is how the seed step counts as passed.
            await Exec(db, tx, "DELETE FROM schema_version", ct);
            await Exec(db, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("@v", migration.Version));
        }
        // Seeded against the newest schema, so the world can use every column.
        if (current < Migrations.kSeedVersion) await Seed.RunAsync(this, db, tx, nowMs, ct);
        // Nothing above is kept until here, so a fresh database never shows its tables without its
        // starting world.
        await tx.CommitAsync(ct);
    }

    // Without it, two replacements of one list on PostgreSQL each delete the rows they see and insert the same keys
    // (a duplicate key), or lock rows in different orders (a deadlock).
    async Task LockWorld(DbConnection db, DbTransaction tx, CancellationToken ct)
    {
        // With no lock statement this does nothing. Callers run it first in their transaction,
        // before they read the rows they are about to rewrite; reading first would let them act on
        // a list another writer is still changing.
        if (WorldLockSql is { } sql) await Exec(db, tx, sql, ct);
    }

    /// <summary>
    /// Unlike MigrateAsync this does not create the version table, so on a database that was never
    /// migrated the query fails rather than answering 0.
    /// </summary>
    public async Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        return Convert.ToInt32(await Scalar(db, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct));
    }

    /// <summary>
    /// Returns the account of this app and device, making it on the first start. A later start
    /// refreshes only appsflyer_id and is_organic; account_id and created_at stay as first written,
    /// and the new id generated for the insert is dropped.
    /// </summary>
    public async Task<Account> InitAccountAsync(string appId, string deviceId, string appsflyerId, bool isOrganic,
        long nowMs, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        // The unique key on (app, device) settles two first starts racing: one insert wins, both read it back.
        await Exec(db, tx,
            "INSERT INTO accounts (account_id, app_id, device_id, appsflyer_id, is_organic, created_at) " +
            "VALUES (@id, @app, @device, @af, @organic, @now) ON CONFLICT (app_id, device_id) DO UPDATE SET " +
            "appsflyer_id = excluded.appsflyer_id, is_organic = excluded.is_organic", ct,
            ("@id", NewAccountId()), ("@app", appId), ("@device", deviceId), ("@af", appsflyerId),
            ("@organic", isOrganic ? 1 : 0), ("@now", nowMs));
        // Read back by app and device, not by the new id: on a conflict the stored row carries an
        // older id.
        var found = await QueryAccounts(db, tx, "WHERE app_id = @app AND device_id = @device", ct,
            ("@app", appId), ("@device", deviceId));
        await tx.CommitAsync(ct);
        // The upsert has inserted or updated this row in the same transaction, so the list holds
        // exactly one account.
        return found[0];
    }

    /// <summary>
    /// Gives null for an unknown id. The id is the primary key, so there is at most one match.
    /// </summary>
    public async Task<Account?> FindAccountAsync(string accountId, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        var found = await QueryAccounts(db, null, "WHERE account_id = @id", ct, ("@id", accountId));
        return found.Count == 0 ? null : found[0];
    }

    public async Task<IReadOnlyList<Account>> ListAccountsAsync(CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        return await QueryAccounts(db, null, "", ct);
    }

    public async Task<IReadOnlyList<Activity>> ListActivitiesAsync(CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        return await QueryActivities(db, null, "", ct);
    }

    /// <summary>
    /// Makes the given list the whole set, in its order. An activity left out goes together with
    /// its draws and tips, so an empty list clears all three tables; one that stays keeps its draws
    /// and tips even if its other fields change.
    /// </summary>
    public async Task ReplaceActivitiesAsync(IReadOnlyList<Activity> activities, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await LockWorld(db, tx, ct);
        var keep = activities.Select(a => a.ActivityId).ToHashSet(StringComparer.Ordinal);
        // The query returns a finished list with its reader closed, so the deletes can use the
        // same connection inside the loop.
        foreach (var old in await QueryActivities(db, tx, "", ct))
        {
            if (keep.Contains(old.ActivityId)) continue;
            // A table name cannot be a parameter, so it is put into the SQL text from this fixed
            // list; the id still travels as a parameter.
            foreach (var table in new[] { "activities", "draws", "tips" })
                await Exec(db, tx, $"DELETE FROM {table} WHERE activity_id = @id", ct, ("@id", old.ActivityId));
        }
        // The index becomes the position. If an id appears twice, the later entry overwrites the
        // earlier one and its position.
        for (var i = 0; i < activities.Count; i++) await UpsertActivity(db, tx, activities[i], i, ct);
        await tx.CommitAsync(ct);
    }

    public async Task UpsertActivityAsync(Activity activity, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await LockWorld(db, tx, ct);
        // An activity already stored keeps its place, and a new one goes to the end: with
        // positions 0, 1 and 2 taken it gets 3, and in an empty table -1 + 1 gives 0. The world
        // lock keeps two additions from computing the same end.
        var position = Convert.ToInt32(await Scalar(db, tx,
            "SELECT COALESCE((SELECT position FROM activities WHERE activity_id = @id), " +
            "(SELECT COALESCE(MAX(position), -1) + 1 FROM activities))", ct, ("@id", activity.ActivityId)));
        await UpsertActivity(db, tx, activity, position, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Only activities with at least one draw by this account appear, so a caller must read a
    /// missing key as zero.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, int>> CountDrawsAsync(string accountId, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null,
            "SELECT activity_id, COUNT(*) FROM draws WHERE account_id = @acc GROUP BY activity_id", ("@acc", accountId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        while (await reader.ReadAsync(ct)) counts[reader.GetString(0)] = Convert.ToInt32(reader.GetValue(1));
        return counts;
    }

    /// <summary>
    /// Repeats TryDraw while it loses the race for a sequence number. Two draws that both counted 1
    /// try seq 2; the loser starts over, counts 2 and gets seq 3, or LimitReached if the limit is
    /// 2. On the eighth attempt the filter no longer matches and the exception reaches the caller.
    /// </summary>
    public async Task<DrawResult> DrawAsync(string accountId, string activityId, long nowMs, CancellationToken ct = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // The await has to stay: returning the task itself would leave the try block
                // before the insert fails, and the catch would never see the collision.
                return await TryDraw(accountId, activityId, nowMs, ct);
            }
            catch (DbException ex) when (IsUniqueViolation(ex) && attempt < kDrawAttempts)
            {
                // Another draw took this number first; count again.
            }
        }
    }

    /// <summary>
    /// One attempt on a connection and transaction of its own, so a retry starts from fresh counts.
    /// The refusals return before anything is written, and disposing the transaction then has
    /// nothing to undo.
    /// </summary>
    async Task<DrawResult> TryDraw(string accountId, string activityId, long nowMs, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        if ((await QueryAccounts(db, tx, "WHERE account_id = @id", ct, ("@id", accountId))).Count == 0)
            return new DrawResult(DrawOutcome.UnknownAccount);
        var found = await QueryActivities(db, tx, "WHERE activity_id = @id", ct, ("@id", activityId));
        if (found.Count == 0) return new DrawResult(DrawOutcome.UnknownActivity);
        var activity = found[0];
        if (!activity.IsRunning(nowMs)) return new DrawResult(DrawOutcome.NotRunning);
        // The count serves as the last seq, which holds because draws are numbered from 1 without
        // gaps and are deleted only together with their activity.
        var made = Convert.ToInt32(await Scalar(db, tx,
            "SELECT COUNT(*) FROM draws WHERE activity_id = @act AND account_id = @acc", ct,
            ("@act", activityId), ("@acc", accountId)));
        // With a limit of 3, counts 0, 1 and 2 give seq 1, 2 and 3, and a count of 3 is refused.
        // The comparison is >= because an operator may lower the limit below what an account has
        // already drawn.
        if (made >= activity.TargetRepeatTimes) return new DrawResult(DrawOutcome.LimitReached);
        // The primary key (activity, account, seq) makes two draws that counted alike collide instead of both
        // landing: the loser is rolled back and counts again.
        var draw = new Draw(activityId, accountId, made + 1, NewDrawNumber(), nowMs);
        // A key collision is thrown from here; the transaction is disposed without a commit on the
        // way out to DrawAsync.
        await Exec(db, tx,
            "INSERT INTO draws (activity_id, account_id, seq, number, created_at) VALUES (@act, @acc, @seq, @num, @now)",
            ct, ("@act", draw.ActivityId), ("@acc", draw.AccountId), ("@seq", draw.Seq), ("@num", draw.Number),
            ("@now", draw.CreatedAt));
        var tips = await QueryTips(db, tx, activityId, ct);
        await tx.CommitAsync(ct);
        // Tips are taken in turn by seq: with three tips, seq 1 gets index 0, seq 3 index 2, and
        // seq 4 index 0 again. The check for an empty list also avoids a remainder by zero.
        return new DrawResult(DrawOutcome.Drawn, draw, tips.Count == 0 ? "" : tips[(draw.Seq - 1) % tips.Count]);
    }

    public async Task<IReadOnlyList<Draw>> ListDrawsAsync(CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null,
            "SELECT activity_id, account_id, seq, number, created_at FROM draws ORDER BY created_at, activity_id, account_id, seq");
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var draws = new List<Draw>();
        // Integer columns may arrive as int or long depending on the driver, so they go through
        // GetValue and Convert; BIGINT columns are read with GetInt64 directly.
        while (await reader.ReadAsync(ct))
            draws.Add(new Draw(reader.GetString(0), reader.GetString(1), Convert.ToInt32(reader.GetValue(2)),
                reader.GetString(3), reader.GetInt64(4)));
        return draws;
    }

    public async Task<IReadOnlyList<Draw>> ListDrawsOfAsync(string accountId, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null,
            "SELECT activity_id, account_id, seq, number, created_at FROM draws WHERE account_id = @acc " +
            "ORDER BY activity_id, seq", ("@acc", accountId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var draws = new List<Draw>();
        while (await reader.ReadAsync(ct))
            draws.Add(new Draw(reader.GetString(0), reader.GetString(1), Convert.ToInt32(reader.GetValue(2)),
                reader.GetString(3), reader.GetInt64(4)));
        return draws;
    }

    /// <summary>
    /// Returns the stored request for this device and code, and whether this call made it. The
    /// caller must bring a new reference each time: the conflict clause covers only device and
    /// code, so a reference already stored for another pair fails on the primary key.
    /// </summary>
    public async Task<(Redemption Request, bool Made)> RequestRedemptionAsync(Redemption request,
        CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        // The unique key on (device, balance) settles two presses racing: one insert lands, both read it back.
        await Exec(db, tx,
            "INSERT INTO redemptions (reference, device_id, app_name, code, balance, threshold, reward, created_at) " +
            "VALUES (@ref, @device, @app, @code, @balance, @threshold, @reward, @now) " +
            "ON CONFLICT (device_id, code) DO NOTHING", ct,
            ("@ref", request.Reference), ("@device", request.DeviceId), ("@app", request.AppName), ("@code", request.Code),
            ("@balance", request.Balance), ("@threshold", request.Threshold), ("@reward", request.Reward),
            ("@now", request.CreatedAt));
        var found = await QueryRedemptions(db, tx, "WHERE device_id = @device AND code = @code", ct,
            ("@device", request.DeviceId), ("@code", request.Code));
        await tx.CommitAsync(ct);
        // The reference tells who won. If R1 is stored and the same device asks again with R2, the
        // row read back still says R1, so Made is false and the caller gets the first request with
        // its original values.
        return (found[0], found[0].Reference == request.Reference);
    }

    public async Task<IReadOnlyList<Redemption>> ListRedemptionsAsync(CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        return await QueryRedemptions(db, null, "", ct);
    }

    /// <summary>
    /// The where text is joined into the SQL as it stands, so it must come from this class and
    /// carry its values as named parameters. Ordering by reference as well keeps requests of the
    /// same millisecond in a stable order.
    /// </summary>
    static async Task<List<Redemption>> QueryRedemptions(DbConnection db, DbTransaction? tx, string where,
        CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(db, tx,
            "SELECT reference, device_id, app_name, code, balance, threshold, reward, created_at FROM redemptions " +
            where + " ORDER BY created_at, reference", args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var found = new List<Redemption>();
        while (await reader.ReadAsync(ct))
            found.Add(new Redemption(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetInt64(7)));
        return found;
    }

    public async Task ReplaceTipsAsync(string activityId, IReadOnlyList<string> tips, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await LockWorld(db, tx, ct);
        await ReplaceTips(db, tx, activityId, tips, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Needs the caller's transaction, since a failure between the delete and the last insert would
    /// otherwise leave the list cut short. Seeding calls it directly, inside the migration
    /// transaction. An empty list leaves the activity without tips, and its draws then answer with
    /// an empty tip.
    /// </summary>
    internal async Task ReplaceTips(DbConnection db, DbTransaction tx, string activityId, IReadOnlyList<string> tips,
        CancellationToken ct)
    {
        await Exec(db, tx, "DELETE FROM tips WHERE activity_id = @id", ct, ("@id", activityId));
        for (var i = 0; i < tips.Count; i++)
            await Exec(db, tx, "INSERT INTO tips (activity_id, position, text) VALUES (@id, @pos, @text)", ct,
                ("@id", activityId), ("@pos", i), ("@text", tips[i]));
    }

    public async Task<IReadOnlyDictionary<string, IReadOnlyList<string>>> ListTipsAsync(CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, "SELECT activity_id, text FROM tips ORDER BY activity_id, position");
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var all = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        while (await reader.ReadAsync(ct))
        {
            var id = reader.GetString(0);
            // The first row of an activity creates its list; later rows append in position order,
            // as the query sorts them.
            if (!all.TryGetValue(id, out var list)) all[id] = list = [];
            list.Add(reader.GetString(1));
        }
        // The copy is needed for the type: a dictionary of List values does not convert to one of
        // IReadOnlyList values. The lists themselves are not copied.
        return all.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)p.Value, StringComparer.Ordinal);
    }

    public async Task<IReadOnlyList<Marquee>> ListMarqueesAsync(CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null, "SELECT content, pictures FROM marquees ORDER BY position");
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var marquees = new List<Marquee>();
        // Pictures are stored as one JSON text per marquee, written by ReplaceMarquees. A stored
        // JSON null reads as no pictures, while malformed JSON throws.
        while (await reader.ReadAsync(ct))
            marquees.Add(new Marquee(reader.GetString(0),
                JsonSerializer.Deserialize<List<MarqueePicture>>(reader.GetString(1)) ?? []));
        return marquees;
    }

    public async Task ReplaceMarqueesAsync(IReadOnlyList<Marquee> marquees, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await LockWorld(db, tx, ct);
        await ReplaceMarquees(db, tx, marquees, ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Clears the table and numbers the new list from 0, so positions cannot clash with old rows.
    /// It must run in the caller's transaction, or readers could see the table empty in between.
    /// </summary>
    internal async Task ReplaceMarquees(DbConnection db, DbTransaction tx, IReadOnlyList<Marquee> marquees,
        CancellationToken ct)
    {
        await Exec(db, tx, "DELETE FROM marquees", ct);
        for (var i = 0; i < marquees.Count; i++)
            await Exec(db, tx, "INSERT INTO marquees (position, content, pictures) VALUES (@pos, @content, @pictures)",
                ct, ("@pos", i), ("@content", marquees[i].Content),
                ("@pictures", JsonSerializer.Serialize(marquees[i].Pictures)));
    }

    /// <summary>
    /// Keeps one binding per account and type: binding again overwrites the app, user, device and
    /// time. A single statement does it, so no explicit transaction is needed.
    /// </summary>
    public async Task BindAsync(Binding binding, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await Exec(db, null,
            "INSERT INTO bindings (account_id, type, app_id, user_id, bound_device, updated_at) " +
            "VALUES (@acc, @type, @app, @user, @device, @now) ON CONFLICT (account_id, type) DO UPDATE SET " +
            "app_id = excluded.app_id, user_id = excluded.user_id, bound_device = excluded.bound_device, " +
            "updated_at = excluded.updated_at", ct,
            ("@acc", binding.AccountId), ("@type", binding.Type), ("@app", binding.AppId), ("@user", binding.UserId),
            ("@device", binding.BoundDevice), ("@now", binding.UpdatedAt));
    }

    public async Task<IReadOnlyList<Binding>> ListBindingsAsync(CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        await using var cmd = Command(db, null,
            "SELECT account_id, type, app_id, user_id, bound_device, updated_at FROM bindings ORDER BY account_id, type");
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var bindings = new List<Binding>();
        while (await reader.ReadAsync(ct))
            bindings.Add(new Binding(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetInt64(5)));
        return bindings;
    }

    /// <summary>
    /// Returns true when the nonce is accepted and false when it was already used within the
    /// window. With nowMs 10000 and windowMs 4000 the cutoff is 6000: a use stored at 6000 is taken
    /// anew, one at 6001 is refused.
    /// </summary>
    public async Task<bool> UseNonceAsync(string nonce, long nowMs, long windowMs, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        var cutoff = nowMs - windowMs;
        // One statement decides, so two uses racing (in one process or two) cannot both land: a new nonce is
        // inserted, one used within the window is left as it is, one used before it is taken anew.
        await using var cmd = Command(db, null,
            "INSERT INTO partner_nonces (nonce, used_at) VALUES (@nonce, @now) ON CONFLICT (nonce) DO UPDATE " +
            "SET used_at = excluded.used_at WHERE partner_nonces.used_at <= @cutoff",
            ("@nonce", nonce), ("@now", nowMs), ("@cutoff", cutoff));
        // An insert or a takeover changes one row; a conflict whose WHERE fails changes none. The
        // row count is the whole answer, so this command cannot go through Exec, which drops it.
        if (await cmd.ExecuteNonQueryAsync(ct) != 1) return false;
        // Rows past the window, removed at most once a minute: a use costs one write, not two.
        if (nowMs - Interlocked.Read(ref mNonceSweptAtMs) >= kNonceSweepMs)
        {
            // Set before the delete, so calls arriving during the sweep skip it, and a failed
            // sweep waits a minute too. Two calls that pass the check together both delete, which
            // does no harm.
            Interlocked.Exchange(ref mNonceSweptAtMs, nowMs);
            try
            {
                // Uses the same cutoff and comparison as the takeover above, so it removes only
                // rows that would no longer refuse anything. The nonce is already stored by its
                // own statement, so a failure here does not undo it.
                await Exec(db, null, "DELETE FROM partner_nonces WHERE used_at <= @cutoff", ct, ("@cutoff", cutoff));
            }
            catch (DbException)
            {
                // Another backend removing the same rows at once (a deadlock on PostgreSQL): a later sweep finishes it.
            }
        }
        return true;
    }

    const long kNonceSweepMs = 60_000;
    /// <summary>
    /// Far enough in the past that the first accepted nonce sweeps at once. Half of the minimum is
    /// used because subtracting long.MinValue itself from a positive time would overflow to a
    /// negative number, and the sweep would never run. Each store object keeps its own time.
    /// </summary>
    long mNonceSweptAtMs = long.MinValue / 2;

    /// <summary>
    /// Stores the whole list or nothing. An empty list returns before a connection is opened.
    /// </summary>
    public async Task AddSdkEventsAsync(IReadOnlyList<SdkEvent> events, CancellationToken ct = default)
    {
        if (events.Count == 0) return;
        await using var db = await OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        // Eight random bytes give 16 hex digits, shared by all records of this call; the index in
        // the list completes the key.
        var batch = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            await Exec(db, tx,
                "INSERT INTO sdk_events (batch, position, received_at, utc, sdk, call, event_values) " +
                "VALUES (@batch, @pos, @received, @utc, @sdk, @call, @values)", ct,
                ("@batch", batch), ("@pos", i), ("@received", e.ReceivedAt), ("@utc", e.Utc), ("@sdk", e.Sdk),
                ("@call", e.Call), ("@values", JsonSerializer.Serialize(e.Values)));
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Newest first, for one SDK or, with null, for all. Among records received in the same
    /// millisecond, those of one batch stay together with the last posted first; the order of such
    /// batches follows their random ids and says nothing about time.
    /// </summary>
    public async Task<IReadOnlyList<SdkEvent>> ListSdkEventsAsync(string? sdk, int limit, CancellationToken ct = default)
    {
        await using var db = await OpenAsync(ct);
        // The columns are read by index below, so their order here and in the reader must change
        // together. The spaces at the ends let the WHERE clause fit in between.
        const string kColumns = "SELECT utc, sdk, call, event_values, received_at FROM sdk_events ";
        const string kOrder = " ORDER BY received_at DESC, batch DESC, position DESC LIMIT @limit";
        await using var cmd = sdk is null
            ? Command(db, null, kColumns + kOrder, ("@limit", limit))
            : Command(db, null, kColumns + "WHERE sdk = @sdk" + kOrder, ("@sdk", sdk), ("@limit", limit));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var events = new List<SdkEvent>();
        while (await reader.ReadAsync(ct))
            events.Add(new SdkEvent(reader.GetString(0), reader.GetString(1), reader.GetString(2),
                JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(3)) ?? [], reader.GetInt64(4)));
        return events;
    }

    /// <summary>
    /// On a conflict all columns but the id are overwritten, while draws and tips in their own
    /// tables stay untouched. A new column has to be added to the column list, the values, the
    /// update list and the arguments here, and to QueryActivities; missing it in the update list
    /// would silently keep the old value on edits.
    /// </summary>
    internal async Task UpsertActivity(DbConnection db, DbTransaction tx, Activity a, int position, CancellationToken ct) =>
        await Exec(db, tx,
            "INSERT INTO activities (activity_id, position, name, begin_time, end_time, url, url_target, target_value, " +
            "target_repeat_times, tips, prize, draw_time) VALUES (@id, @pos, @name, @begin, @end, @url, @urlTarget, " +
            "@value, @times, @tips, @prize, @draw) " +
            "ON CONFLICT (activity_id) DO UPDATE SET position = excluded.position, name = excluded.name, " +
            "begin_time = excluded.begin_time, end_time = excluded.end_time, url = excluded.url, " +
            "url_target = excluded.url_target, target_value = excluded.target_value, " +
            "target_repeat_times = excluded.target_repeat_times, tips = excluded.tips, prize = excluded.prize, " +
            "draw_time = excluded.draw_time", ct,
            ("@id", a.ActivityId), ("@pos", position), ("@name", a.Name), ("@begin", a.BeginTime), ("@end", a.EndTime),
            ("@url", a.Url), ("@urlTarget", a.UrlTarget), ("@value", a.TargetValue), ("@times", a.TargetRepeatTimes),
            ("@tips", a.Tips), ("@prize", a.Prize), ("@draw", a.DrawTime));

    /// <summary>
    /// The table name goes into the SQL text, so callers pass a literal. Seeding uses it to tell an
    /// empty table from one already filled.
    /// </summary>
    internal static async Task<long> CountAsync(DbConnection db, DbTransaction tx, string table, CancellationToken ct) =>
        Convert.ToInt64(await Scalar(db, tx, $"SELECT COUNT(*) FROM {table}", ct));

    /// <summary>
    /// The filter is SQL text from this class, empty for all rows. Sorting by id after the creation
    /// time makes the order repeatable when two accounts share a millisecond.
    /// </summary>
    static async Task<List<Account>> QueryAccounts(DbConnection db, DbTransaction? tx, string where,
        CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(db, tx,
            "SELECT account_id, app_id, device_id, appsflyer_id, is_organic, created_at FROM accounts " + where +
            " ORDER BY created_at, account_id", args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var accounts = new List<Account>();
        while (await reader.ReadAsync(ct))
            accounts.Add(new Account(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                Convert.ToInt32(reader.GetValue(4)) != 0, reader.GetInt64(5)));
        return accounts;
    }

    /// <summary>
    /// Activities come in the operator's order by position, with the id deciding ties. The reader's
    /// indexes follow the SELECT list, so a column put in the middle shifts those after it.
    /// </summary>
    static async Task<List<Activity>> QueryActivities(DbConnection db, DbTransaction? tx, string where,
        CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(db, tx,
            "SELECT activity_id, name, begin_time, end_time, url, url_target, target_value, target_repeat_times, tips, " +
            "prize, draw_time FROM activities " + where + " ORDER BY position, activity_id", args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var activities = new List<Activity>();
        while (await reader.ReadAsync(ct))
            activities.Add(new Activity(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3),
                reader.GetString(4), Convert.ToInt32(reader.GetValue(5)), Convert.ToInt32(reader.GetValue(6)),
                Convert.ToInt32(reader.GetValue(7)), reader.GetString(8), reader.GetString(9), reader.GetInt64(10)));
        return activities;
    }

    /// <summary>
    /// The order by position matters: TryDraw picks a tip by its index in this list.
    /// </summary>
    static async Task<List<string>> QueryTips(DbConnection db, DbTransaction tx, string activityId, CancellationToken ct)
    {
        await using var cmd = Command(db, tx, "SELECT text FROM tips WHERE activity_id = @id ORDER BY position",
            ("@id", activityId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var tips = new List<string>();
        while (await reader.ReadAsync(ct)) tips.Add(reader.GetString(0));
        return tips;
    }

    /// <summary>
    /// Builds the command for all SQL here, so a check placed in it covers each value written or
    /// searched for. The caller disposes the command. A null transaction means the statement stands
    /// on its own.
    /// </summary>
    static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            if (value is string text && UnkeptText(text)) throw new UnkeptTextException(name.TrimStart('@'));
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    internal static async Task Exec(DbConnection db, DbTransaction? tx, string sql, CancellationToken ct,
        params (string, object)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// The numeric type of the result depends on the driver, so callers convert it. Their queries
    /// use COUNT or COALESCE and therefore yield one row with a value.
    /// </summary>
    static async Task<object?> Scalar(DbConnection db, DbTransaction? tx, string sql, CancellationToken ct,
        params (string, object)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        return await cmd.ExecuteScalarAsync(ct);
    }

    /// <summary>Whether a text holds what one of the stores cannot keep as it is: PostgreSQL has no U+0000 in
    /// text and writes UTF-8 only (half a surrogate pair has none). Both stores refuse it, so they never differ.</summary>
    static bool UnkeptText(string text)
    {
        var span = text.AsSpan();
        if (span.IndexOfAnyInRange('\0', '\0') >= 0) return true;
        // Starts at the first surrogate; a text without one gives -1 and skips the loop, so
        // ordinary text costs only the two searches.
        for (var i = span.IndexOfAnyInRange('\uD800', '\uDFFF'); i >= 0 && i < span.Length; i++)
        {
            if (!char.IsSurrogate(span[i])) continue;
            if (char.IsHighSurrogate(span[i]) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1])) { i++; continue; }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Uniqueness rests on 64 random bits; a repeated id would be refused by the primary key.
    /// </summary>
    static string NewAccountId() => "acc-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// The upper bound is exclusive, so this gives 10000000 to 99999999: eight digits with no
    /// leading zero. The key of a draw is its seq, so two draws may carry the same number.
    /// </summary>
    static string NewDrawNumber() => RandomNumberGenerator.GetInt32(10_000_000, 100_000_000).ToString();
}

/// <summary>A text no store keeps as it is (see <see cref="SqlStore"/>): the request that brought it is refused.</summary>
public sealed class UnkeptTextException(string column)
    : ArgumentException($"the text for {column} holds U+0000 or half a surrogate pair, which the store does not keep")
{
    /// <summary>
    /// This is the parameter's name, which can be shorter than the table's column: "app" stands for
    /// app_id.
    /// </summary>
    public string Column { get; } = column;
}
