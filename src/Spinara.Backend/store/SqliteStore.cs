using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Spinara.Backend.Store;

/// <summary>The default store: one SQLite file. Write transactions take the file's write lock at their start,
/// so a draw's count and insert cannot interleave with another process's.</summary>
public sealed class SqliteStore : SqlStore
{
    public const string kFileName = "backend.db";
    const int kSqliteConstraint = 19;
    readonly string mConnectionString;

    public SqliteStore(string path)
    {
        Path = path;
        mConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Seconds a command waits for another process's write lock.
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var db = new SqliteConnection(mConnectionString);
        await db.OpenAsync(ct);
        return db;
    }

    protected override bool IsUniqueViolation(DbException ex) =>
        ex is SqliteException { SqliteErrorCode: kSqliteConstraint };

    protected override string? MigrationLockSql => null;
    protected override string? WorldLockSql => null;

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; release it so the folder can be removed or reused.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }

    /// <summary>Write-ahead logging lets readers go on while a draw writes.</summary>
    internal async Task UseWriteAheadLogAsync(CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await Exec(db, null, "PRAGMA journal_mode=WAL", ct);
    }
}
