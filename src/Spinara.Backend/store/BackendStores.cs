using System.Data.Common;
using System.Net;
using Npgsql;

namespace Spinara.Backend.Store;

/// <summary>Opens the configured store, migrated and seeded, or says in one line why it cannot.</summary>
public static class BackendStores
{
    /// <summary>PostgreSQL when <paramref name="connectionString"/> is given; else the SQLite file in
    /// <paramref name="dataDir"/>.</summary>
    public static async Task<SqlStore> OpenAsync(string? connectionString, string dataDir, long nowMs,
        CancellationToken ct = default)
    {
        if (!string.IsNullOrWhiteSpace(connectionString))
        {
            PostgresStore store;
            try
            {
                CheckNumbers(connectionString);
                store = new PostgresStore(connectionString);
            }
            catch (Exception ex) when (IsValueFault(ex))
            {
                throw NotValid(ex);
            }
            await ProbeOrExplain(store, ct);
            await MigrateOrExplain(store, kPostgres, ct, nowMs);
            return store;
        }
        DataFolder.Prepare(dataDir);
        var path = Path.Combine(dataDir, SqliteStore.kFileName);
        var sqlite = new SqliteStore(path);
        await MigrateOrExplain(sqlite, $"the database file {path}", ct, nowMs);
        await sqlite.UseWriteAheadLogAsync(ct);
        return sqlite;
    }

    const string kPostgres = "the PostgreSQL database of Backend:Database";

    /// <summary>Numbers the driver takes as they come and fails on only when it connects, or sizes memory by:
    /// a port out of range, or a pool or buffer of billions of entries, is refused before anything is made.</summary>
    static void CheckNumbers(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // Seconds that become milliseconds in the driver's timers, which take at most int.MaxValue.
        const int kMaxSeconds = int.MaxValue / 1000;
        (string Key, int Value, int Min, int Max)[] limits =
        [
            ("Port", b.Port, 1, IPEndPoint.MaxPort),
            ("Maximum Pool Size", b.MaxPoolSize, 0, 10_000),
            ("Read Buffer Size", b.ReadBufferSize, 0, 64 * 1024 * 1024),
            ("Write Buffer Size", b.WriteBufferSize, 0, 64 * 1024 * 1024),
            ("Max Auto Prepare", b.MaxAutoPrepare, 0, 10_000),
            ("Command Timeout", b.CommandTimeout, 0, kMaxSeconds),
            ("Keepalive", b.KeepAlive, 0, kMaxSeconds),
            ("TCP Keepalive Time", b.TcpKeepAliveTime, 0, kMaxSeconds),
            ("TCP Keepalive Interval", b.TcpKeepAliveInterval, 0, kMaxSeconds),
            ("Connection Idle Lifetime", b.ConnectionIdleLifetime, 0, kMaxSeconds),
            ("Connection Pruning Interval", b.ConnectionPruningInterval, 0, kMaxSeconds),
            ("Connection Lifetime", b.ConnectionLifetime, 0, kMaxSeconds),
            ("Host Recheck Seconds", b.HostRecheckSeconds, 0, kMaxSeconds),
        ];
        foreach (var (key, value, min, max) in limits)
            if (value < min || value > max)
                throw new BackendStartException(BackendExit.Database,
                    $"the setting Backend:Database gives {key}={value}; it must be {min} to {max}");
    }

    /// <summary>The first connection: some values of the connection string (a port within the host, an
    /// encoding, a buffer size, a keep-alive) are only checked by the driver when it connects, and throw there.</summary>
    static async Task ProbeOrExplain(PostgresStore store, CancellationToken ct)
    {
        try
        {
            await store.ProbeAsync(ct);
        }
        catch (Exception ex) when (ex is DbException or IOException or TimeoutException or InvalidOperationException)
        {
            await store.DisposeAsync();
            throw new BackendStartException(BackendExit.Database, $"{kPostgres} cannot be used: {FirstLine(ex.Message)}");
        }
        catch (Exception ex) when (IsValueFault(ex))
        {
            await store.DisposeAsync();
            throw NotValid(ex);
        }
    }

    /// <summary>What the driver throws for a key or value of the connection string it cannot take.</summary>
    static bool IsValueFault(Exception ex) => ex is ArgumentException or FormatException or NotSupportedException or OverflowException;

    static BackendStartException NotValid(Exception ex) =>
        new(BackendExit.Database, $"the database setting Backend:Database is not a valid connection string ({FirstLine(ex.Message)})");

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
