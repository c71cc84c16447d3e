/*
 * Sends requests with nulls, control characters and odd media types to a running backend over
 * HTTP, and checks the status, the code in the reply's envelope and, for refusals, the field named
 * in the message. BackendPerStore is the class fixture: the cases share one backend per store
 * kind, started by the first call to For and stopped after the last test. Because data therefore
 * lives on from case to case, the refusal tests compare a Snapshot taken before the request with
 * one taken after it, instead of expecting particular contents. The rows hold only paths, and Url
 * joins them to the address of the backend in use.
 */
using System.Text;
using System.Text.Json;
using Spinara.Backend.Store;
using Spinara.Protocol;

namespace Spinara.Tests.Backend;

/// <summary>One backend per store for a whole test class, started when first asked for.</summary>
public sealed class BackendPerStore : IAsyncLifetime
{
    /// <summary>
    /// Keyed by store kind and read or written in For only under mLock. The fixture owns these
    /// backends, so a test must not dispose the one it is given.
    /// </summary>
    readonly Dictionary<string, TestBackend> mBackends = [];
    /// <summary>
    /// One permit makes this a mutex that can be held across an await, which a lock statement does
    /// not allow.
    /// </summary>
    readonly SemaphoreSlim mLock = new(1, 1);

    public async Task<TestBackend> For(string kind)
    {
        await mLock.WaitAsync();
        try
        {
            // The entry is stored only once StartAsync has completed, so a failed start leaves
            // nothing behind and the next call tries again. Two callers asking for the same kind
            // get the same instance.
            if (!mBackends.TryGetValue(kind, out var backend)) mBackends[kind] = backend = await TestBackend.StartAsync(kind);
            return backend;
        }
        finally
        {
            // Released even when the start throws; otherwise each later case would wait here
            // forever.
            mLock.Release();
        }
    }

    /// <summary>
    /// Nothing starts here, so a run that asks only for SQLite never touches PostgreSQL.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Disposing a backend stops its server first and then removes its databases, both the
        // SQLite folder and the PostgreSQL schema.
        foreach (var backend in mBackends.Values) await backend.DisposeAsync();
    }
}

/// <summary>
/// Bodies and queries a client of this contract would not send: a null where a text is declared, a control
/// character in an id, a U+0000 in free text, a quoted charset. Each is a 400 (or the request's ordinary answer)
/// in the envelope, the same on SQLite and PostgreSQL, never a 500.
/// </summary>
public sealed class HostileInputTests(BackendPerStore backends) : IClassFixture<BackendPerStore>
{
    const string kApp = TestBackend.kAppId;

    /// <summary>
    /// Gives a path without host or port, unlike TestBackend.Market, because the rows are built
    /// before a backend exists and its port is known.
    /// </summary>
    static string Market(string request) => MarketApi.kBasePath + request;

    /// <summary>A request that is refused with a 400 whose message names <c>where</c>.</summary>
    public static TheoryData<string, string, string, string> NullsWhereTextIsDeclared => new()
    {
        { "POST", Market(MarketApi.kInit), $"{{\"appId\":\"{kApp}\",\"deviceId\":null}}", "deviceId" },
        { "POST", Market(MarketApi.kInit), $"{{\"appId\":\"{kApp}\",\"deviceId\":\"d\",\"appsflyerId\":null}}", "appsflyerId" },
        { "POST", Market(MarketApi.kInit), "{\"appId\":null,\"deviceId\":\"d\"}", "appId" },
        { "POST", Market(MarketApi.kInit), $"{{\"appId\":\"{kApp}\",\"deviceId\":\"d\",\"nonOrganic\":null}}", "nonOrganic" },
        { "POST", Market(MarketApi.kUserLottery), $"{{\"appId\":\"{kApp}\",\"accountId\":null,\"lotteryActivityId\":\"act-001\"}}", "accountId" },
        { "POST", Market(MarketApi.kUserLottery), $"{{\"appId\":\"{kApp}\",\"accountId\":\"a\",\"lotteryActivityId\":null}}", "lotteryActivityId" },
        { "POST", Market(MarketApi.kSimpleBind), "{\"accountId\":null,\"type\":\"t\",\"userId\":\"u\"}", "accountId" },
        { "POST", Market(MarketApi.kSimpleBind), "{\"accountId\":\"a\",\"type\":null,\"userId\":\"u\"}", "type" },
        { "POST", Market(MarketApi.kSimpleBind), "{\"accountId\":\"a\",\"type\":\"t\",\"appId\":null,\"userId\":\"u\"}", "appId" },
        { "POST", Market(MarketApi.kSimpleBind), "{\"accountId\":\"a\",\"type\":\"t\",\"userId\":null}", "userId" },
        { "POST", Market(MarketApi.kSimpleBind), "{\"accountId\":\"a\",\"type\":\"t\",\"userId\":\"u\",\"boundDevice\":null}", "boundDevice" },
        { "PUT", "/dev/activities", "[null]", "$[0]" },
        { "PUT", "/dev/activities", "[{\"activityId\":\"a\"},null]", "$[1]" },
        { "PUT", "/dev/activities/act-001", "null", "null" },
        { "PUT", "/dev/marquees", "[null]", "$[0]" },
        { "PUT", "/dev/marquees", "[{\"content\":null,\"placeholders\":[]}]", "content" },
        { "PUT", "/dev/marquees", "[{\"content\":\"x\",\"placeholders\":[null]}]", "placeholders[0]" },
        { "PUT", "/dev/marquees", "[{\"content\":\"x\",\"placeholders\":[{\"name\":null,\"type\":1,\"value\":\"v\"}]}]", "name" },
        { "PUT", "/dev/tips/act-001", "[\"a\",null]", "$[1]" },
        { "PUT", "/dev/scenario/init", "{\"message\":null}", "message" },
        { "POST", "/dev/sdk/events", "[null]", "$[0]" },
    };

    /// <summary>
    /// Runs on SQLite alone. The expected text is a field name or a JSON path: for an array whose
    /// second element is null it is "$[1]", counted from zero.
    /// </summary>
    [Theory, MemberData(nameof(NullsWhereTextIsDeclared))]
    public async Task A_null_where_a_text_is_declared_is_a_400_naming_the_field(string method, string path, string body, string where)
    {
        var backend = await backends.For(TestDatabases.kSqlite);
        var before = await Snapshot(backend);
        // SendAsync adds the admin token to paths under "/dev/", so those rows get past the token
        // check and are judged by their body.
        var (status, text) = await backend.SendAsync(new HttpMethod(method), Url(backend, path), body);
        var reply = ProtocolJson.Read<HttpResponseData>(text)!;
        Assert.Equal((400, 400, false), (status, reply.code, reply.isSuccessful));
        Assert.Contains(where, reply.message, StringComparison.Ordinal);
        Assert.Equal(before, await Snapshot(backend));
    }

    /// <summary>
    /// Crosses the cases with the available stores: 15 rows with SQLite alone, 30 when a PostgreSQL
    /// server is named.
    /// </summary>
    public static TheoryData<string, string, string, string, string> RefusedTexts()
    {
        var rows = new TheoryData<string, string, string, string, string>();
        var cases = new (string Method, string Path, string? Body, string Where)[]
        {
            ("POST", Market(MarketApi.kInit), $"{{\"appId\":\"{kApp}\",\"deviceId\":\"a\\u0000b\"}}", "deviceId"),
            ("POST", Market(MarketApi.kInit), $"{{\"appId\":\"{kApp}\",\"deviceId\":\"a\\u001bb\"}}", "deviceId"),
            ("POST", Market(MarketApi.kInit), $"{{\"appId\":\"{kApp}\",\"deviceId\":\"d\",\"appsflyerId\":\"af\\n\"}}", "appsflyerId"),
            ("POST", Market(MarketApi.kInit), $"{{\"appId\":\"{kApp}\",\"deviceId\":\"{new string('d', 257)}\"}}", "deviceId"),
            ("GET", ActivityPath($"?appId={kApp}&accountId=acc-x%00&deviceId=dev-1"), null, "accountId"),
            ("GET", ActivityPath($"?appId={kApp}&accountId=acc-x&deviceId=dev%7F"), null, "deviceId"),
            ("GET", Market(MarketApi.kUserActivities) + $"?appId={kApp}&accountId=acc%00", null, "accountId"),
            ("POST", Market(MarketApi.kUserLottery), $"{{\"appId\":\"{kApp}\",\"accountId\":\"a\",\"lotteryActivityId\":\"act\\u0000\"}}", "lotteryActivityId"),
            ("POST", Market(MarketApi.kSimpleBind), "{\"accountId\":\"a\",\"type\":\"t\",\"userId\":\"u\\u0000\"}", "userId"),
            ("POST", "/dev/sdk/events", "[{\"utc\":\"2026-05-01T10:00:00Z\",\"sdk\":\"a\\u0000\",\"call\":\"b\"}]", "sdk"),
            ("GET", "/dev/sdk/events?sdk=a%00", null, "sdk"),
            ("PUT", "/dev/activities/act%01x", "{}", "activityId"),
            // Free text the operator writes: any character but U+0000, which no store keeps as it is.
            ("PUT", "/dev/activities/act-001", "{\"name\":\"Lucky\\u0000\"}", "name"),
            ("PUT", "/dev/tips/act-001", "[\"tip\\u0000\"]", "text"),
            ("PUT", "/dev/marquees", "[{\"content\":\"\\u0000\",\"placeholders\":[]}]", "content"),
        };
        // PostgreSQL rows are left out, not skipped, when no server is named, since For could not
        // start a backend for them.
        string[] kinds = TestDatabases.PgServer is null ? [TestDatabases.kSqlite] : [TestDatabases.kSqlite, TestDatabases.kPostgres];
        foreach (var kind in kinds)
            foreach (var (method, path, body, where) in cases)
                rows.Add(kind, method, path, body ?? "", where);
        return rows;
    }

    static string ActivityPath(string query) => "/activity/api/progress" + query;

    [Theory, MemberData(nameof(RefusedTexts))]
    public async Task Control_characters_in_ids_and_U0000_in_free_text_are_a_400_on_both_stores(string kind,
        string method, string path, string body, string where)
    {
        var backend = await backends.For(kind);
        var before = await Snapshot(backend);
        // An empty text in a row stands for no body, so the GET rows go out without content or a
        // Content-Type header.
        var (status, text) = await backend.SendAsync(new HttpMethod(method), Url(backend, path), body.Length == 0 ? null : body);
        var reply = ProtocolJson.Read<HttpResponseData>(text)!;
        Assert.Equal((400, 400), (status, reply.code));
        Assert.Contains(where, reply.message, StringComparison.Ordinal);
        Assert.Equal(before, await Snapshot(backend));
    }

    /// <summary>
    /// The counterpart of the refusals: an SDK event's values keep even U+0000, which is refused in
    /// the event's sdk name.
    /// </summary>
    [Theory, MemberData(nameof(Kinds))]
    public async Task SDK_values_and_operator_texts_keep_every_other_character_as_sent_on_both_stores(string kind)
    {
        var backend = await backends.For(kind);
        // Mixes U+0000, other controls, a two-byte letter and an emoji that takes a surrogate
        // pair, so loss at any of these shows in the comparison.
        const string kValue = "a\u0000b\u0001\t\n\u007f\u0085é😀";
        var batch = JsonSerializer.Serialize(new[]
        {
            new { utc = "2026-05-01T10:00:00Z", sdk = "nul-" + kind, call = "logEvent", values = new Dictionary<string, string> { ["v"] = kValue } },
        });
        var (status, text) = await backend.SendAsync(HttpMethod.Post, Url(backend, "/dev/sdk/events"), batch);
        Assert.True(status == 200, text);
        // Read straight from the store, so no reply encoding can hide a change. The sdk name
        // carries the kind and is used by no other case, which is why exactly one event is
        // expected.
        var stored = Assert.Single(await backend.Server.Store.ListSdkEventsAsync("nul-" + kind, 10));
        Assert.Equal(kValue, stored.Values["v"]);

        // Controls other than U+0000 are kept in the operator's texts.
        const string kTip = "line one\nline\ttwo\u0007";
        await backend.AdminAsync(HttpMethod.Put, "/dev/tips/act-001", new[] { kTip });
        // The PUT replaces the activity's whole list, so this one tip is all that remains.
        Assert.Equal([kTip], (await backend.Server.Store.ListTipsAsync())["act-001"]);
    }

    /// <summary>
    /// MemberData looks for the member on the test class, hence this forwarding property.
    /// </summary>
    public static TheoryData<string> Kinds => TestDatabases.Kinds();

    /// <summary>
    /// Case, spaces and quotes around the charset make no difference. Another charset, an unclosed
    /// quote, another media type, and an empty or absent header each give 415.
    /// </summary>
    public static TheoryData<string?, int> ContentTypes => new()
    {
        { "application/json", 200 },
        { "application/json; charset=utf-8", 200 },
        { "application/json; charset=\"utf-8\"", 200 },
        { "application/json;charset=\"UTF-8\"", 200 },
        { "Application/JSON; Charset=UTF-8", 200 },
        { "application/json ; charset = utf-8", 200 },
        { "application/json; charset=iso-8859-1", 415 },
        { "application/json; charset=\"latin1\"", 415 },
        { "application/json; charset=\"utf-8", 415 },
        { "text/plain; charset=utf-8", 415 },
        { "application/x-www-form-urlencoded", 415 },
        { "", 415 },
        { null, 415 },
    };

    [Theory, MemberData(nameof(ContentTypes))]
    public async Task A_body_is_read_for_json_in_utf8_however_its_media_type_is_written(string? contentType, int expected)
    {
        var backend = await backends.For(TestDatabases.kSqlite);
        var body = Encoding.UTF8.GetBytes(ProtocolJson.Write(new InitRequest { appId = kApp, deviceId = "ct-dev" }));
        // SendBytesAsync sets the header unchecked; SendAsync would parse it and throw on the
        // unclosed quote before sending. The body is the same valid one in each row, so the header
        // alone decides.
        var (status, text) = await backend.SendBytesAsync(HttpMethod.Post, Url(backend, Market(MarketApi.kInit)), body, contentType);
        var reply = ProtocolJson.Read<HttpResponseData>(text)!;
        Assert.Equal((expected, expected), (status, reply.code));
    }

    static string Url(TestBackend backend, string path) => new Uri(backend.Server.BaseAddress, path).ToString();

    /// <summary>What the requests here could have changed.</summary>
    static async Task<string> Snapshot(TestBackend backend)
    {
        var store = backend.Server.Store;
        // The object array makes the serializer write each list by its runtime type, so changed
        // contents show as well as changed counts. SDK events are only counted, with 1000 passed
        // as the limit.
        return JsonSerializer.Serialize(new object[]
        {
            await store.ListAccountsAsync(), await store.ListActivitiesAsync(), await store.ListTipsAsync(),
            await store.ListMarqueesAsync(), await store.ListBindingsAsync(), await store.ListDrawsAsync(),
            (await store.ListSdkEventsAsync(null, 1000)).Count,
        });
    }
}
