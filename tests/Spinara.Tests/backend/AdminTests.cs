/*
 * Checks that what an operator sets or reads under /dev agrees with what players get from the
 * market routes. Most of the work follows one path: write through AdminAsync, then look at the
 * result with the client calls GetAsync and DrawAsync for an account from InitAsync. The last test
 * goes the other way, making client traffic first and reading it back from the admin lists. Exact
 * counts such as Assert.Single rely on each test having a backend of its own.
 */
using System.Text.Json;
using Spinara.Protocol;

namespace Spinara.Tests.Backend;

/// <summary>The operator's surface: the world it sets is what the client is answered (who may reach it: RequestGuardTests).</summary>
public sealed class AdminTests : IAsyncLifetime
{
    TestBackend mBackend = null!;

    public async Task InitializeAsync() => mBackend = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await mBackend.DisposeAsync();

    /// <summary>
    /// Asks as the player does, so activities that have not begun or have already ended are left
    /// out.
    /// </summary>
    async Task<List<ActivityData>> Running(string acc) =>
        (await mBackend.GetAsync<List<ActivityData>>(MarketApi.kUserActivities, TestBackend.Query(acc))).data!;

    [Fact]
    public async Task Activities_are_created_ended_renamed_and_removed_as_the_client_sees_them()
    {
        var acc = await mBackend.InitAsync();
        // One base time for the whole test: the end times are offsets from it, wide enough that
        // none passes while the test runs.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // An array replaces the whole list, so the activity a backend starts with is gone
        // afterwards.
        await mBackend.AdminAsync(HttpMethod.Put, "/dev/activities", new object[]
        {
            new { activityId = "spring", name = "Spring", endTime = now + 90_000, targetValue = 5, targetRepeatTimes = 2, url = "https://example.test/page//" },
            new { activityId = "later", beginTime = now + 3_600_000, endTime = now + 7_200_000 },
        });
        // The activity named later begins an hour from now, which leaves spring as the only one
        // running.
        var spring = Assert.Single(await Running(acc));
        // The double slash at the end of the address must come through untouched.
        Assert.Equal(("spring", 5, 2, "https://example.test/page//"), (spring.activityId, spring.targetValue, spring.targetRepeatTimes, spring.url));

        await mBackend.AdminAsync(HttpMethod.Post, "/dev/activities/spring/end");
        Assert.Empty(await Running(acc));
        Assert.Equal(410, (await mBackend.DrawAsync(acc, "spring")).code);

        // Editing the end time alone keeps the rest of the activity.
        await mBackend.AdminAsync(HttpMethod.Put, "/dev/activities/spring", new { endTime = now + 600_000 });
        var reopened = Assert.Single(await Running(acc));
        // The creating request gave no begin time, so spring.beginTime is the backend's own choice
        // and has to survive the edit.
        Assert.Equal(("Spring", spring.beginTime, now + 600_000, 5, 2),
            (reopened.name, reopened.beginTime, reopened.endTime, reopened.targetValue, reopened.targetRepeatTimes));
        Assert.Equal(200, (await mBackend.DrawAsync(acc, "spring")).code);
        // A new id is a new activity: nothing drawn in it yet.
        await mBackend.AdminAsync(HttpMethod.Put, "/dev/activities", new object[]
        {
            new { activityId = "summer", endTime = now + 600_000, targetRepeatTimes = 2 },
        });
        // Spring is gone although its end time was still ten minutes ahead, because the new array
        // does not name it.
        var summer = Assert.Single(await Running(acc));
        Assert.Equal(("summer", 0), (summer.activityId, summer.lotteries));

        var empty = await mBackend.AdminAsync(HttpMethod.Put, "/dev/activities", Array.Empty<object>());
        Assert.Equal(0, empty.GetArrayLength());
        Assert.Empty(await Running(acc));
    }

    [Fact]
    public async Task Bad_activities_are_refused_whole()
    {
        // Each body breaks one rule: an id is missing, an id comes twice, the end lies before the
        // beginning, or an object stands where an array is expected.
        foreach (var body in new[] { "[{\"name\":\"no id\"}]", "[{\"activityId\":\"a\"},{\"activityId\":\"a\"}]",
            "[{\"activityId\":\"a\",\"beginTime\":10,\"endTime\":5}]", "{\"activityId\":\"a\"}" })
        {
            var (status, _) = await mBackend.SendAsync(HttpMethod.Put, new Uri(mBackend.Server.BaseAddress, "/dev/activities").ToString(), body);
            Assert.Equal(400, status);
        }
        // The one left is the activity the backend started with. Nothing was cleared, and nothing
        // was half applied, such as the first "a" of the body that names it twice.
        Assert.Single(await mBackend.Server.Store.ListActivitiesAsync());
    }

    [Fact]
    public async Task Marquees_and_draw_tips_set_here_are_what_the_client_gets()
    {
        await mBackend.AdminAsync(HttpMethod.Put, "/dev/marquees", new[]
        {
            new Marquees { content = "only one", placeholders = [new Placeholders { name = "p", type = 1, value = "/marquee/img/p.png" }] },
        });
        // Asked with an empty account id, so marquees must be given without an account.
        var marquee = Assert.Single((await mBackend.GetAsync<MarqueeCallBack>(MarketApi.kMarquee, TestBackend.Query(""))).data!.marquees);
        // The operator set a bare path; the client gets it as an absolute address on this backend.
        Assert.Equal(("only one", new Uri(mBackend.Server.BaseAddress, "/marquee/img/p.png").ToString()),
            (marquee.content, marquee.placeholders[0].value));

        // With a single tip in the list, the draw can answer with no other.
        await mBackend.AdminAsync(HttpMethod.Put, "/dev/tips/act-001", new[] { "lucky!" });
        var acc = await mBackend.InitAsync();
        Assert.Equal("lucky!", (await mBackend.DrawAsync(acc)).data!.tips);
        var tips = await mBackend.AdminAsync(HttpMethod.Get, "/dev/tips");
        Assert.Equal("lucky!", tips.GetProperty("act-001")[0].GetString());
    }

    [Fact]
    public async Task Accounts_draws_bindings_and_the_request_log_can_be_read_and_the_log_cleared()
    {
        // The flag organic: true travels as nonOrganic "True" in the query below and is listed as
        // isOrganic true.
        var acc = await mBackend.InitAsync("dev-9", organic: true);
        await mBackend.DrawAsync(acc);
        await mBackend.PostAsync<JsonElement?>(MarketApi.kSimpleBind, new SimpleBindRequest { accountId = acc, type = "Appsflyer", appId = "com.pkg", userId = "af" });
        await mBackend.GetAsync<MarqueeCallBack>(MarketApi.kMarquee, TestBackend.Query(acc, "dev-9", organic: true));

        var account = Assert.Single((await mBackend.AdminAsync(HttpMethod.Get, "/dev/accounts")).EnumerateArray());
        Assert.Equal((acc, "dev-9", true), (account.GetProperty("accountId").GetString(), account.GetProperty("deviceId").GetString(),
            account.GetProperty("isOrganic").GetBoolean()));
        Assert.Equal(acc, Assert.Single((await mBackend.AdminAsync(HttpMethod.Get, "/dev/draws")).EnumerateArray()).GetProperty("accountId").GetString());
        Assert.Equal("af", Assert.Single((await mBackend.AdminAsync(HttpMethod.Get, "/dev/bindings")).EnumerateArray()).GetProperty("userId").GetString());

        var log = (await mBackend.AdminAsync(HttpMethod.Get, "/dev/requests")).EnumerateArray().ToList();
        // Entries stand in order of arrival and cover the four client calls alone: the /dev reads
        // made in between are not logged.
        Assert.Equal(["init", "userLottery", "simpleBind", "marquee"], log.Select(e => e.GetProperty("endpoint").GetString()));
        Assert.Contains("\"deviceId\":\"dev-9\"", log[0].GetProperty("body").GetString());
        Assert.Equal(("POST", "/Prod/marketingActivity/init", 200), (log[0].GetProperty("method").GetString(), log[0].GetProperty("path").GetString(), log[0].GetProperty("status").GetInt32()));
        var query = log[3].GetProperty("query");
        // Query values are logged as the text that was sent, hence "True" with a capital and not a
        // JSON boolean.
        Assert.Equal(("dev-9", "True", acc), (query.GetProperty("deviceId").GetString(), query.GetProperty("nonOrganic").GetString(), query.GetProperty("accountId").GetString()));

        await mBackend.AdminAsync(HttpMethod.Delete, "/dev/requests");
        // Zero is possible only because neither the DELETE nor this GET is logged itself.
        Assert.Equal(0, (await mBackend.AdminAsync(HttpMethod.Get, "/dev/requests")).GetArrayLength());
    }
}
