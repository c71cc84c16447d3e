/*
 * Chooses between PostgreSQL and SQLite, and returns the store once its migration has succeeded.
 * OpenAsync builds the store and hands it to MigrateOrExplain, which turns the expected kinds of
 * failure into a BackendStartException. The caller owns the returned store and has to dispose it.
 */
using System.Data.Common;

namespace Spinara.Backend.Store;

/// <summary>Opens the configured store, migrated and seeded, or says in one line why it cannot.</summary>
public static class BackendStores
{
    /// <summary>PostgreSQL when <paramref name="connectionString"/> is given; else the SQLite file in
    /// <paramref name="dataDir"/>.</summary>
    public static async Task<SqlStore> OpenAsync(string? connectionString, string dataDir, long nowMs,
        CancellationToken ct = default)
    {
        SqlStore store;
        // A setting of only spaces counts as not given and selects SQLite.
        if (!string.IsNullOrWhiteSpace(connectionString))
        {
            try
            {
                store = new PostgresStore(connectionString);
            }
            catch (ArgumentException ex)
            {
                throw new BackendStartException(BackendExit.Database,
                    $"the database setting Backend:Database is not a valid connection string ({ex.Message})");
            }
            await MigrateOrExplain(store, "the PostgreSQL database of Backend:Database", ct, nowMs);
            return store;
        }
        // Has to run before the store opens its file, because SQLite does not create missing
        // folders.
        DataFolder.Prepare(dataDir);
        var path = Path.Combine(dataDir, SqliteStore.kFileName);
        var sqlite = new SqliteStore(path);
        await MigrateOrExplain(sqlite, $"the database file {path}", ct, nowMs);
        await sqlite.UseWriteAheadLogAsync(ct);
        return sqlite;
    }

    static async Task MigrateOrExplain(SqlStore store, string what, CancellationToken ct, long nowMs)
    {
        try
        {
            await store.MigrateAsync(nowMs, ct);
        }
        catch (Exception ex) when (ex is DbException or IOException or InvalidOperationException or TimeoutException)
        {
            // The caller never receives a store that failed to migrate, so it is released here
            // before the throw.
            await store.DisposeAsync();
            throw new BackendStartException(BackendExit.Database, $"{what} cannot be used: {FirstLine(ex.Message)}");
        }
    }

    /// <summary>
    /// Text without a line break is returned whole; the trim also drops the carriage return of a
    /// Windows line end.
    /// </summary>
    static string FirstLine(string text) => text.Split('\n', 2)[0].Trim();
}
