namespace Spinara.Backend.Store;

/// <summary>The schema, step by step. A database records the last step it has; a start applies the rest in
/// order. Steps are never edited once shipped: a change is a new step. The SQL is common to SQLite and
/// PostgreSQL (flags are integers 0 and 1, times are milliseconds in BIGINT).</summary>
internal static class Migrations
{
    public sealed record Step(int Version, IReadOnlyList<string> Sql);

    /// <summary>A database below this step is fresh: it gets its starting world once every step has run.</summary>
    public const int kSeedVersion = 2;

    public static readonly IReadOnlyList<Step> All =
    [
        new(1,
        [
            "CREATE TABLE accounts (account_id TEXT PRIMARY KEY, app_id TEXT NOT NULL, device_id TEXT NOT NULL, " +
            "appsflyer_id TEXT NOT NULL, is_organic INTEGER NOT NULL, created_at BIGINT NOT NULL, " +
            "UNIQUE (app_id, device_id))",
            "CREATE TABLE activities (activity_id TEXT PRIMARY KEY, position INTEGER NOT NULL, name TEXT NOT NULL, " +
            "begin_time BIGINT NOT NULL, end_time BIGINT NOT NULL, url TEXT NOT NULL, url_target INTEGER NOT NULL, " +
            "target_value INTEGER NOT NULL, target_repeat_times INTEGER NOT NULL, tips TEXT NOT NULL)",
            "CREATE TABLE draws (activity_id TEXT NOT NULL, account_id TEXT NOT NULL, seq INTEGER NOT NULL, " +
            "number TEXT NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (activity_id, account_id, seq))",
            "CREATE TABLE tips (activity_id TEXT NOT NULL, position INTEGER NOT NULL, text TEXT NOT NULL, " +
            "PRIMARY KEY (activity_id, position))",
            "CREATE TABLE marquees (position INTEGER PRIMARY KEY, content TEXT NOT NULL, pictures TEXT NOT NULL)",
            "CREATE TABLE bindings (account_id TEXT NOT NULL, type TEXT NOT NULL, app_id TEXT NOT NULL, " +
            "user_id TEXT NOT NULL, bound_device TEXT NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (account_id, type))",
        ]),
        new(kSeedVersion, []),
        // The SDK sink. A post is one batch: its records keep their order by position, and a batch id made
        // by the backend keeps two posts of the same millisecond apart without a counter both would race on.
        new(3,
        [
            "CREATE TABLE sdk_events (batch TEXT NOT NULL, position INTEGER NOT NULL, received_at BIGINT NOT NULL, " +
            "utc TEXT NOT NULL, sdk TEXT NOT NULL, call TEXT NOT NULL, event_values TEXT NOT NULL, " +
            "PRIMARY KEY (batch, position))",
            "CREATE INDEX sdk_events_received ON sdk_events (received_at)",
            "CREATE INDEX sdk_events_sdk ON sdk_events (sdk, received_at)",
        ]),
        // What a lucky number can win and when it is drawn. The starting world's activity of an older database
        // gets the prize a fresh one starts with.
        new(4,
        [
            "ALTER TABLE activities ADD COLUMN prize TEXT NOT NULL DEFAULT ''",
            "ALTER TABLE activities ADD COLUMN draw_time BIGINT NOT NULL DEFAULT 0",
            "UPDATE activities SET prize = '$1,000 in cash' WHERE activity_id = 'act-001' AND prize = ''",
        ]),
        // Redemption requests from the redemption page; the unique key keeps one per device and balance.
        new(5,
        [
            "CREATE TABLE redemptions (reference TEXT PRIMARY KEY, device_id TEXT NOT NULL, app_name TEXT NOT NULL, " +
            "code TEXT NOT NULL, balance TEXT NOT NULL, threshold TEXT NOT NULL, reward TEXT NOT NULL, " +
            "created_at BIGINT NOT NULL, UNIQUE (device_id, code))",
        ]),
        // Nonces of accepted partner requests, kept for the replay window so that a restart or another backend
        // on the same database refuses a replay; rows older than the window are removed as new ones come.
        new(6,
        [
            "CREATE TABLE partner_nonces (nonce TEXT PRIMARY KEY, used_at BIGINT NOT NULL)",
            "CREATE INDEX partner_nonces_used ON partner_nonces (used_at)",
        ]),
    ];
}
