/*
 * Shows that backend state lives in the database and not in the process. One scenario, run on
 * SQLite and on PostgreSQL, fills a backend, restarts it and asks the same questions again. A
 * separate test lets two servers share one PostgreSQL database and races draws through both, so
 * the repeat limit cannot rest on a lock inside one process.
 */
using Spinara.Protocol;

namespace Spinara.Tests.Backend;

/// <summary>Accounts, draws and the operator's world outlive a restart of the backend.</summary>
public sealed class RestartTests
{
    /// <summary>
    /// Shared body of the two database tests; kind selects the database that the backend starts on
    /// and returns to after the restart.
    /// </summary>
    static async Task AccountsAndDrawsSurvive(string kind)
    {
        await using var backend = await TestBackend.StartAsync(kind);
        var acc = await backend.InitAsync("dev-r");
        for (var i = 0; i < 3; i++) Assert.Equal(200, (await backend.DrawAsync(acc)).code);
        // Empties the seeded marquee list as an operator would. If a restart seeded again, the
        // marquees would be back in the last assertion.
        await backend.AdminAsync(HttpMethod.Put, "/dev/marquees", Array.Empty<object>());
        var firstPort = backend.Server.BaseAddress.Port;

        await backend.RestartAsync();

        // The port has to differ, or the link check below would pass even with a stored, outdated
        // address.
        Assert.NotEqual(firstPort, backend.Server.BaseAddress.Port);
        Assert.Equal(acc, await backend.InitAsync("dev-r"));
        // The three draws made before the restart still count, so this fourth one is refused.
        Assert.Equal(409, (await backend.DrawAsync(acc)).code);
        var activity = Assert.Single((await backend.GetAsync<List<ActivityData>>(MarketApi.kUserActivities, TestBackend.Query(acc, "dev-r"))).data!);
        Assert.Equal((3, true), (activity.lotteries, activity.isCompleted));
        // Seeded links follow the backend to its new port.
        Assert.Equal(new Uri(backend.Server.BaseAddress, "/activity/").ToString(), activity.url);
        Assert.Empty((await backend.GetAsync<MarqueeCallBack>(MarketApi.kMarquee, TestBackend.Query(acc))).data!.marquees);
    }

    [Fact]
    public Task On_sqlite() => AccountsAndDrawsSurvive(TestDatabases.kSqlite);

    [PgFact]
    public Task On_postgres() => AccountsAndDrawsSurvive(TestDatabases.kPostgres);

    /// <summary>Two backend processes on one PostgreSQL database: draws racing through both stop at the limit.</summary>
    [PgFact]
    public async Task Two_backends_sharing_postgres_never_pass_the_repeat_limit()
    {
        // Declared first and so disposed last, after both servers have let go of the database and
        // data directory.
        await using var dbs = new TestDatabases();
        var database = await dbs.DatabaseAsync(TestDatabases.kPostgres);
        await using var one = await TestBackendOn(database, dbs.DataDir);
        await using var two = await TestBackendOn(database, dbs.DataDir);
        using var http = new HttpClient();
        var init = await http.PostAsync(one.MarketActivityBase + MarketApi.kInit, Json(new InitRequest { appId = TestBackend.kAppId, deviceId = "d" }));
        var acc = ProtocolJson.Read<HttpResponseData<InitLoginCallBack>>(await init.Content.ReadAsStringAsync())!.data!.accountId;

        // Twelve draws run at once for one account, even indexes through the first server and odd
        // through the second, six each.
        var codes = await Task.WhenAll(Enumerable.Range(0, 12).Select(async i =>
        {
            var reply = await http.PostAsync((i % 2 == 0 ? one : two).MarketActivityBase + MarketApi.kUserLottery,
                Json(new LotteryRequest { appId = TestBackend.kAppId, accountId = acc, lotteryActivityId = "act-001" }));
            return ProtocolJson.Read<HttpResponseData>(await reply.Content.ReadAsStringAsync())!.code;
        }));
        // Exactly three may win whatever the interleaving; the other nine must get a clean 409 and
        // not a database error.
        Assert.Equal(3, codes.Count(c => c == 200));
        Assert.Equal(9, codes.Count(c => c == 409));
    }

    static StringContent Json(object body) => new(ProtocolJson.Write(body), System.Text.Encoding.UTF8, "application/json");

    /// <summary>
    /// Both servers get the same database and data directory, and the app id has to match the one
    /// the requests carry.
    /// </summary>
    static Task<Spinara.Backend.BackendServer> TestBackendOn(string? database, string dataDir) =>
        Spinara.Backend.BackendServer.StartAsync(new Spinara.Backend.BackendOptions
        {
            Database = database, DataDir = dataDir, AppId = TestBackend.kAppId, AppKey = TestBackend.kAppKey,
            SignKey = TestBackend.kSignKey, GameId = "20031", SubGameId = "2003101", SubGameVersion = "103",
        });
}
