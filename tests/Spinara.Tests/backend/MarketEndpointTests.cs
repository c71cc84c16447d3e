/*
 * Runs the marketing-activity endpoints over HTTP against a backend living in the test process,
 * then looks at the backend's own store and log to see what each request left behind. Requests go
 * out either raw, when the HTTP status or exact body matters, or through the typed helpers that
 * hand back the decoded envelope. Since xUnit builds a new instance for each test case,
 * InitializeAsync gives each case its own backend, and the assertions on exact store contents
 * depend on that. Most cases first call init for an account id, which the later draw, list or bind
 * requests must name.
 */
using System.Text.Json;
using Spinara.Backend.Store;
using Spinara.Protocol;

namespace Spinara.Tests.Backend;

/// <summary>The five marketing-activity requests against a backend started in-process, as the client sends them.</summary>
public sealed class MarketEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before the test body;
    /// DisposeAsync then stops the same instance.
    /// </summary>
    TestBackend mBackend = null!;

    public async Task InitializeAsync() => mBackend = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await mBackend.DisposeAsync();

    [Theory]
    [InlineData("application/json")]
    [InlineData("application/json; charset=utf-8")]
    [InlineData("application/json;charset=utf-8")]
    public async Task Init_gives_each_device_one_account_and_keeps_the_organic_flag_as_sent(string contentType)
    {
        // Checks the HTTP status and the envelope code separately, because the two can differ, and
        // returns the account id so that calls can be compared.
        async Task<string> Init(string device, bool organic)
        {
            var body = ProtocolJson.Write(new InitRequest { appId = TestBackend.kAppId, deviceId = device, nonOrganic = organic });
            var (status, text) = await mBackend.SendAsync(HttpMethod.Post, mBackend.Market(MarketApi.kInit), body, contentType);
            Assert.Equal(200, status);
            var reply = ProtocolJson.Read<HttpResponseData<InitLoginCallBack>>(text)!;
            Assert.Equal((200, true), (reply.code, reply.isSuccessful));
            return reply.data!.accountId;
        }

        var first = await Init("dev-a", organic: true);
        // Init is repeatable: the second call for dev-a finds the existing account instead of
        // making another, which the two-row list below confirms.
        Assert.Equal(first, await Init("dev-a", organic: true));
        var other = await Init("dev-b", organic: false);
        Assert.NotEqual(first, other);
        Assert.StartsWith("acc-", other);

        // "nonOrganic": true is an organic install.
        var accounts = await mBackend.Server.Store.ListAccountsAsync();
        // Three init calls leave two rows, in the order the devices first appeared, each with the
        // flag value that was sent.
        Assert.Equal([("dev-a", true), ("dev-b", false)], accounts.Select(a => (a.DeviceId, a.IsOrganic)));
    }

    [Fact]
    public async Task Activities_list_the_running_ones_with_the_server_clock_and_this_accounts_draws()
    {
        var acc = await mBackend.InitAsync();
        // The clock is read on both sides of the request so the reply's time can be checked
        // without a tolerance; this works because backend and test share one machine clock.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var reply = await mBackend.GetAsync<List<ActivityData>>(MarketApi.kUserActivities, TestBackend.Query(acc));
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.Equal(200, reply.code);
        var activity = Assert.Single(reply.data!);
        // The seeded activity starts with a target of 10, three permitted draws and none used, so
        // it is not yet completed.
        Assert.Equal((Seed.kActivityId, 10, 3, 0, false),
            (activity.activityId, activity.targetValue, activity.targetRepeatTimes, activity.lotteries, activity.isCompleted));
        Assert.InRange(activity.currentTime, before, after);
        // The running window is half-open: the begin time belongs to it, the end time does not.
        Assert.True(activity.beginTime <= activity.currentTime && activity.currentTime < activity.endTime);
        Assert.Equal(new Uri(mBackend.Server.BaseAddress, "/activity/").ToString(), activity.url);
        Assert.StartsWith("http://", activity.url);
        Assert.NotEmpty(activity.tips);

        // Three draws use up targetRepeatTimes, so the next listing must read lotteries 3 and
        // isCompleted true.
        for (var i = 0; i < 3; i++) Assert.Equal(200, (await mBackend.DrawAsync(acc)).code);
        var done = Assert.Single((await mBackend.GetAsync<List<ActivityData>>(MarketApi.kUserActivities, TestBackend.Query(acc))).data!);
        Assert.Equal((3, true), (done.lotteries, done.isCompleted));
        // Another account's draws are its own.
        var fresh = await mBackend.InitAsync("dev-2");
        Assert.Equal(0, Assert.Single((await mBackend.GetAsync<List<ActivityData>>(MarketApi.kUserActivities,
            TestBackend.Query(fresh, "dev-2"))).data!).lotteries);
    }

    [Fact]
    public async Task A_draw_beyond_the_repeat_limit_or_for_an_unknown_account_or_activity_is_refused()
    {
        var acc = await mBackend.InitAsync();
        var numbers = new List<string>();
        // Uses exactly the permitted number of draws, so that the next one is the first over the
        // limit.
        for (var i = 0; i < 3; i++)
        {
            var drawn = await mBackend.DrawAsync(acc);
            Assert.Equal(200, drawn.code);
            Assert.NotEmpty(drawn.data!.tips);
            numbers.Add(drawn.data.number);
        }
        // The number travels as a string; it must hold at least one digit and nothing but digits.
        Assert.All(numbers, n => Assert.Matches("^[0-9]+$", n));

        // The fourth draw meets the limit of three and gets 409 with a message, which sets it
        // apart from the 404 for an unknown account or activity.
        var refused = await mBackend.DrawAsync(acc);
        Assert.Equal((409, false), (refused.code, refused.isSuccessful));
        Assert.NotEmpty(refused.message);
        Assert.Equal(404, (await mBackend.DrawAsync("acc-unknown")).code);
        Assert.Equal(404, (await mBackend.DrawAsync(acc, "no-such-activity")).code);
        // Five of the calls could have been mistaken for draws, but only the three accepted ones
        // may leave a row.
        Assert.Equal(3, (await mBackend.Server.Store.ListDrawsAsync()).Count);
    }

    [Fact]
    public async Task Marquees_are_answered_before_init_with_their_pictures_on_this_backend()
    {
        // The account id is deliberately empty, as no init has run on this backend; the request is
        // still answered because it names the right app.
        var reply = await mBackend.GetAsync<MarqueeCallBack>(MarketApi.kMarquee, TestBackend.Query(accountId: ""));
        Assert.Equal(200, reply.code);
        Assert.Equal(3, reply.data!.marquees.Count);
        Assert.All(reply.data.marquees, m => Assert.NotEmpty(m.content));
        // Flattens the placeholders of all three marquees; only two pictures come out, so at least
        // one marquee is text alone.
        var pictures = reply.data.marquees.SelectMany(m => m.placeholders).ToList();
        Assert.Equal(2, pictures.Count);
        // The prefix is built from the running server's address, so a picture link with a fixed
        // host or port would fail here.
        Assert.All(pictures, p => Assert.StartsWith(new Uri(mBackend.Server.BaseAddress, "/marquee/img/").ToString(), p.value));
    }

    [Fact]
    public async Task Every_seeded_notice_picture_is_served_as_the_image_its_name_says()
    {
        var reply = await mBackend.GetAsync<MarqueeCallBack>(MarketApi.kMarquee, TestBackend.Query(accountId: ""));
        foreach (var url in reply.data!.marquees.SelectMany(m => m.placeholders).Select(p => p.value))
        {
            using var picture = await mBackend.Http.GetAsync(url);
            var bytes = await picture.Content.ReadAsByteArrayAsync();
            Assert.Equal(200, (int)picture.StatusCode);
            // Reads the format from the bytes themselves; the url is passed as the failure message
            // to show which picture was at fault.
            Assert.True(Spinara.Host.ImageHeader.TryRead(bytes, out var info), url);
            // Name, Content-Type and decoded format must agree: a .png address needs image/png and
            // Png, and any other ending is expected to be JPEG.
            Assert.Equal(url.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg",
                picture.Content.Headers.ContentType?.MediaType);
            Assert.Equal(url.EndsWith(".png", StringComparison.Ordinal) ? Spinara.Host.ImageFormat.Png : Spinara.Host.ImageFormat.Jpeg, info.Format);
        }
        // A name that was not seeded must give a real 404 status rather than a default picture.
        using var missing = await mBackend.Http.GetAsync(new Uri(mBackend.Server.BaseAddress, "/marquee/img/none.png"));
        Assert.Equal(404, (int)missing.StatusCode);
    }

    [Fact]
    public async Task SimpleBind_stores_the_binding_of_a_known_account()
    {
        var acc = await mBackend.InitAsync();
        // No device is named in this initializer, yet the stored binding is expected to read
        // "android" as its bound device.
        var bound = await mBackend.PostAsync<JsonElement?>(MarketApi.kSimpleBind, new SimpleBindRequest
        {
            accountId = acc, type = MarketApi.kBindPush, appId = "0c6b4a1e-5f7d-4c38-9a2b-7e1d3f5a9c80", userId = "player-7",
        });
        Assert.Equal(200, bound.code);
        var binding = Assert.Single(await mBackend.Server.Store.ListBindingsAsync());
        Assert.Equal((acc, "OneSignal", "0c6b4a1e-5f7d-4c38-9a2b-7e1d3f5a9c80", "player-7", "android"),
            (binding.AccountId, binding.Type, binding.AppId, binding.UserId, binding.BoundDevice));

        // The account is looked up before a binding is accepted, so an unknown id gets 404 in the
        // envelope.
        var unknown = await mBackend.PostAsync<JsonElement?>(MarketApi.kSimpleBind, new SimpleBindRequest
        {
            accountId = "acc-unknown", type = MarketApi.kBindPush, appId = "x", userId = "p",
        });
        Assert.Equal(404, unknown.code);
    }

    /// <summary>
    /// Each row is a method, a path with its query, and a body or null for GET. Four rows carry a
    /// foreign app id; the last leaves the app id out of the query, which must be refused in the
    /// same way.
    /// </summary>
    public static TheoryData<string, string, string?> OtherApp => new()
    {
        { "POST", MarketApi.kInit, ProtocolJson.Write(new InitRequest { appId = "999", deviceId = "d" }) },
        { "GET", MarketApi.kUserActivities + TestBackend.Query("acc-x", appId: "999"), null },
        { "POST", MarketApi.kUserLottery, ProtocolJson.Write(new LotteryRequest { appId = "999", accountId = "a", lotteryActivityId = "act-001" }) },
        { "GET", MarketApi.kMarquee + TestBackend.Query("", appId: "999"), null },
        { "GET", MarketApi.kMarquee + "?accountId=", null },
    };

    [Theory, MemberData(nameof(OtherApp))]
    public async Task Requests_naming_another_app_are_refused(string method, string request, string? body)
    {
        var (_, text) = await mBackend.SendAsync(new HttpMethod(method), mBackend.Market(request), body);
        var reply = ProtocolJson.Read<HttpResponseData>(text)!;
        Assert.Equal((403, false), (reply.code, reply.isSuccessful));
        // Matters most for the init row, which would otherwise have created an account for the
        // foreign app.
        Assert.Empty(await mBackend.Server.Store.ListAccountsAsync());
    }

    /// <summary>
    /// The rows are a cut-off object, a JSON null, an array, a string where a boolean belongs, and
    /// an empty body. Null and the array are valid JSON, so a parse that merely succeeds is not
    /// enough to pass.
    /// </summary>
    [Theory]
    [InlineData("{\"appId\":")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"appId\":\"1234567890123456789\",\"deviceId\":\"d\",\"nonOrganic\":\"yes\"}")]
    [InlineData("")]
    public async Task A_malformed_body_gets_a_400_envelope(string body)
    {
        var (status, text) = await mBackend.SendAsync(HttpMethod.Post, mBackend.Market(MarketApi.kInit), body);
        Assert.Equal(400, status);
        var reply = ProtocolJson.Read<HttpResponseData>(text)!;
        Assert.Equal((400, false), (reply.code, reply.isSuccessful));
        Assert.NotEmpty(reply.message);
    }

    [Fact]
    public async Task An_oversized_or_non_json_body_gets_an_envelope_not_an_error_page()
    {
        // 70,000 characters of device id alone exceed 64 KiB (65,536 bytes), so the size limit
        // answers although the JSON is well formed.
        var huge = ProtocolJson.Write(new InitRequest { appId = TestBackend.kAppId, deviceId = new string('d', 70_000) });
        var (status, text) = await mBackend.SendAsync(HttpMethod.Post, mBackend.Market(MarketApi.kInit), huge);
        Assert.Equal(413, status);
        Assert.Equal(413, ProtocolJson.Read<HttpResponseData>(text)!.code);

        (status, text) = await mBackend.SendAsync(HttpMethod.Post, mBackend.Market(MarketApi.kInit), "appId=1", "text/plain");
        // The body is not JSON either, so 415 instead of 400 shows that the media type decides
        // before the body is parsed.
        Assert.Equal(415, ProtocolJson.Read<HttpResponseData>(text)!.code);
        Assert.Empty(await mBackend.Server.Store.ListAccountsAsync());
    }

    [Fact]
    public async Task The_log_has_one_line_per_request_without_query_body_or_ids()
    {
        var acc = await mBackend.InitAsync("secret-device");
        await mBackend.GetAsync<List<ActivityData>>(MarketApi.kUserActivities, TestBackend.Query(acc, "secret-device"));
        // Narrows the log to contract requests; comparing the whole list then fixes their number,
        // order and exact wording.
        var lines = mBackend.LogLines.Where(l => l.Contains("/Prod/")).ToList();
        Assert.Equal(["backend: POST /Prod/marketingActivity/init 200", "backend: GET /Prod/marketingActivity/userActivities 200"], lines);
        // Searches the unfiltered log, so an id leaking into any other line also fails the test.
        Assert.DoesNotContain(mBackend.LogLines, l => l.Contains("secret-device") || l.Contains(acc) || l.Contains(TestBackend.kAppId));
    }
}
