using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;
using Spinara.Backend;
using Spinara.Backend.Store;
using Spinara.Protocol;

namespace Spinara.Tests.Backend;

/// <summary>A test that needs the PostgreSQL server named by SPINARA_TEST_PG (CI starts one); skipped without it.</summary>
public sealed class PgFactAttribute : FactAttribute
{
    public PgFactAttribute()
    {
        if (TestDatabases.PgServer is null) Skip = $"{TestDatabases.kPgVariable} names no PostgreSQL server";
    }
}

/// <summary>A table of cases that needs the PostgreSQL server named by SPINARA_TEST_PG; skipped without it.</summary>
public sealed class PgTheoryAttribute : TheoryAttribute
{
    public PgTheoryAttribute()
    {
        if (TestDatabases.PgServer is null) Skip = $"{TestDatabases.kPgVariable} names no PostgreSQL server";
    }
}

/// <summary>Fresh databases for one test: a SQLite file in a temporary folder, or a schema of its own on the
/// PostgreSQL test server; both are removed when the test ends.</summary>
public sealed class TestDatabases : IAsyncDisposable
{
    public const string kPgVariable = "SPINARA_TEST_PG";
    public const string kSqlite = "sqlite";
    public const string kPostgres = "postgres";

    public static string? PgServer => Environment.GetEnvironmentVariable(kPgVariable) is { Length: > 0 } s ? s : null;

    /// <summary>The stores the store tests run on: SQLite always, PostgreSQL when a server is named.</summary>
    public static TheoryData<string> Kinds()
    {
        var kinds = new TheoryData<string> { kSqlite };
        if (PgServer is not null) kinds.Add(kPostgres);
        return kinds;
    }

    readonly List<string> mSchemas = [];

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "spinara-backend-" + Guid.NewGuid().ToString("N"));

    /// <summary>The Backend:Database value for <paramref name="kind"/>: null for SQLite, else a connection
    /// string confined to a new empty schema.</summary>
    public async Task<string?> DatabaseAsync(string kind)
    {
        if (kind == kSqlite) return null;
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var db = new NpgsqlConnection(PgServer))
        {
            await db.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", db);
            await cmd.ExecuteNonQueryAsync();
        }
        mSchemas.Add(schema);
        return new NpgsqlConnectionStringBuilder(PgServer) { SearchPath = schema }.ToString();
    }

    /// <summary>Runs SQL on the database behind a store, as an older or newer build would have left it.</summary>
    public async Task ExecAsync(string? database, string sql)
    {
        await using System.Data.Common.DbConnection db = database is null
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(DataDir, SqliteStore.kFileName))
            : new NpgsqlConnection(database);
        await db.OpenAsync();
        await using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>The rows of a table behind a store.</summary>
    public async Task<long> CountAsync(string? database, string table)
    {
        await using System.Data.Common.DbConnection db = database is null
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(DataDir, SqliteStore.kFileName))
            : new NpgsqlConnection(database);
        await db.OpenAsync();
        await using var cmd = db.CreateCommand();
        cmd.CommandText = $"SELECT COUNT(*) FROM {table}";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    public async Task<SqlStore> OpenStoreAsync(string kind, long nowMs = 1_800_000_000_000) =>
        await BackendStores.OpenAsync(await DatabaseAsync(kind), DataDir, nowMs);

    public async ValueTask DisposeAsync()
    {
        foreach (var schema in mSchemas)
        {
            await using var db = new NpgsqlConnection(PgServer);
            await db.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", db);
            await cmd.ExecuteNonQueryAsync();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }
}

/// <summary>A backend started in-process on a free port, with a client and the contract's helpers.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string kAppId = "1234567890123456789";
    public const string kAppKey = "0123456789abcdef";
    public const string kSignKey = "fedcba9876543210";
    public const string kWxAppId = "wx0123456789abcdef";
    public const string kWxSecret = "0a1b2c3d4e5f60718293a4b5c6d7e8f9";
    public const string kPartnerAppKey = "PartnerKey01";
    public const string kPartnerSecret = "Partner-Secret/02";
    public const string kPartnerReward = "wdreward0001";
    public const string kPartnerInter = "wdinter0001";

    public BackendServer Server { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    public TestDatabases Databases { get; }
    /// <summary>Every line, warnings included.</summary>
    public List<string> LogLines { get; } = [];
    /// <summary>The lines of what went wrong.</summary>
    public List<string> WarnLines { get; } = [];
    string? mDatabase;

    TestBackend(TestDatabases databases) => Databases = databases;

    public static async Task<TestBackend> StartAsync(string kind = TestDatabases.kSqlite)
    {
        var backend = new TestBackend(new TestDatabases());
        backend.mDatabase = await backend.Databases.DatabaseAsync(kind);
        await backend.RestartAsync(first: true);
        return backend;
    }

    public BackendOptions Options() => new()
    {
        DataDir = Databases.DataDir, Database = mDatabase, AppId = kAppId, AppKey = kAppKey, SignKey = kSignKey,
        GameId = "20031", SubGameId = "2003101", HallVersion = "1.0.0", SubGameVersion = "103",
        WxAppId = kWxAppId, WxSecret = kWxSecret,
        // One folder of ad videos for the whole run, made once (SharedAdMediaAsync), never by each backend.
        AdMediaDir = kSharedAdMedia, MakeAdMedia = false,
        PartnerAppKey = kPartnerAppKey, PartnerSecret = kPartnerSecret, PartnerRewardUnit = kPartnerReward, PartnerInterUnit = kPartnerInter,
        Log = line => { lock (LogLines) LogLines.Add(line); },
        Warn = line =>
        {
            lock (LogLines)
            {
                LogLines.Add(line);
                WarnLines.Add(line);
            }
        },
    };

    /// <summary>Kept between runs, so ffmpeg makes the ads' files once per machine.</summary>
    public static readonly string kSharedAdMedia = Path.Combine(Path.GetTempPath(), "spinara-test-ad-media");
    static readonly Lazy<Task> sSharedAdMedia = new(() =>
    {
        var media = new Spinara.Backend.Ads.AdMedia(kSharedAdMedia, "ffmpeg", make: true, _ => { });
        media.Start();
        return media.Ready;
    });

    /// <summary>The shared ads folder with its files made (where ffmpeg is present).</summary>
    public static Task SharedAdMediaAsync() => sSharedAdMedia.Value;

    /// <summary>Stops the backend and starts a new one on the same database (a new port).</summary>
    public async Task RestartAsync(bool first = false)
    {
        if (!first) await Server.StopAsync();
        Server = await BackendServer.StartAsync(Options());
    }

    public string Market(string request) => Server.MarketActivityBase + request;

    /// <summary>Sends as the project's own tools do: a request under "/dev/" carries the admin token.</summary>
    public async Task<(int Status, string Body)> SendAsync(HttpMethod method, string url, string? body = null,
        string contentType = "application/json")
    {
        using var request = WithToken(new HttpRequestMessage(method, url), Server.AdminToken);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        using var reply = await Http.SendAsync(request);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>The request with the admin token in its header when it goes to the admin surface.</summary>
    public static HttpRequestMessage WithToken(HttpRequestMessage request, string token)
    {
        if (request.RequestUri!.AbsolutePath.StartsWith("/dev/", StringComparison.OrdinalIgnoreCase))
            request.Headers.Add(MarketApi.kAdminTokenHeader, token);
        return request;
    }

    /// <summary>A client that sends the admin token with every request (for a backend a test did not start here).</summary>
    public static HttpClient AdminClient(string token)
    {
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Add(MarketApi.kAdminTokenHeader, token);
        return http;
    }

    /// <summary>A request with the body's bytes as they are (not UTF-8 text perhaps) and the Content-Type header as
    /// written, unchecked (none when null); for what a well-behaved client would never send.</summary>
    public async Task<(int Status, string Body)> SendBytesAsync(HttpMethod method, string url, byte[]? body,
        string? contentType)
    {
        using var request = WithToken(new HttpRequestMessage(method, url), Server.AdminToken);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            if (contentType is not null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        using var reply = await Http.SendAsync(request);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public async Task<HttpResponseData<T>> PostAsync<T>(string request, object body)
    {
        var (_, text) = await SendAsync(HttpMethod.Post, Market(request), ProtocolJson.Write(body));
        return ProtocolJson.Read<HttpResponseData<T>>(text)!;
    }

    public async Task<HttpResponseData<T>> GetAsync<T>(string request, string query)
    {
        var (_, text) = await SendAsync(HttpMethod.Get, Market(request) + query);
        return ProtocolJson.Read<HttpResponseData<T>>(text)!;
    }

    /// <summary>The client's query string for the activity and marquee requests.</summary>
    public static string Query(string accountId, string deviceId = "dev-1", bool organic = false, string appId = kAppId) =>
        $"?appId={appId}&accountId={accountId}&platform=android&deviceId={deviceId}&nonOrganic={(organic ? "True" : "False")}";

    public async Task<string> InitAsync(string deviceId = "dev-1", bool organic = false)
    {
        var reply = await PostAsync<InitLoginCallBack>(MarketApi.kInit,
            new InitRequest { appId = kAppId, deviceId = deviceId, appsflyerId = "af-" + deviceId, nonOrganic = organic });
        Assert.Equal(200, reply.code);
        return reply.data!.accountId;
    }

    public Task<HttpResponseData<LotteryCallBack>> DrawAsync(string accountId, string activityId = Seed.kActivityId) =>
        PostAsync<LotteryCallBack>(MarketApi.kUserLottery, new LotteryRequest
        {
            appId = kAppId, accountId = accountId, deviceId = "dev-1", lotteryActivityId = activityId,
        });

    /// <summary>An admin request with a JSON body; returns the envelope's data as a JSON element.</summary>
    public async Task<JsonElement> AdminAsync(HttpMethod method, string path, object? body = null)
    {
        var (status, text) = await SendAsync(method, new Uri(Server.BaseAddress, path).ToString(),
            body is null ? null : JsonSerializer.Serialize(body, JsonSerializerOptions.Web));
        Assert.True(status == 200, $"{method} {path}: {status} {text}");
        return JsonDocument.Parse(text).RootElement.GetProperty("data").Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
        await Databases.DisposeAsync();
    }
}
