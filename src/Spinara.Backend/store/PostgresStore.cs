using System.Data.Common;
using Npgsql;

namespace Spinara.Backend.Store;

/// <summary>The store on a PostgreSQL server, which several backend processes may share.</summary>
public sealed class PostgresStore : SqlStore
{
    const string kUniqueViolation = "23505";
    readonly NpgsqlDataSource mSource;

    public PostgresStore(string connectionString) => mSource = NpgsqlDataSource.Create(connectionString);

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await mSource.OpenConnectionAsync(ct);

    /// <summary>Opens one connection and runs one command on it: the connection string's values that the
    /// driver checks only when it uses them show here, before anything is migrated.</summary>
    public async Task ProbeAsync(CancellationToken ct)
    {
        await using var db = await mSource.OpenConnectionAsync(ct);
        await using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT 1";
        await cmd.ExecuteScalarAsync(ct);
    }

    protected override bool IsUniqueViolation(DbException ex) =>
        ex is PostgresException { SqlState: kUniqueViolation };

    // Any fixed number: processes migrating the same database take turns on it.
    protected override string? MigrationLockSql => "SELECT pg_advisory_xact_lock(530712)";
    protected override string? WorldLockSql => "SELECT pg_advisory_xact_lock(530713)";

    public override ValueTask DisposeAsync() => mSource.DisposeAsync();
}
