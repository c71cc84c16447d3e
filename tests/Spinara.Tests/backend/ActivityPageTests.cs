/*
 * Checks the activity page and its progress endpoint against a running test backend, and the
 * page's link setting against the options parser alone. Most tests follow one path: `InitAsync`
 * makes an account for a device, `DrawAsync` gives that account a number, `AdminAsync` changes the
 * seeded activity or the scenario, and then the JSON reply or the rendered page is read. The
 * browser tests take their values from page elements by id, after waiting for the `made` counter,
 * because the page fills in only once its progress has arrived.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Spinara.Backend;
using Spinara.Backend.Store;
using Spinara.Tests.Desktop;

namespace Spinara.Tests.Backend;

/// <summary>The activity page the web view loads: the page itself and the progress it reads.</summary>
public sealed class ActivityPageTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case and awaits `InitializeAsync` before it runs,
    /// so this is set in the test bodies and each case has a backend of its own.
    /// </summary>
    TestBackend mBackend = null!;

    public async Task InitializeAsync() => mBackend = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await mBackend.DisposeAsync();

    /// <summary>
    /// Parses the body whatever the status, so refusals have to be JSON too. `Clone` detaches the
    /// returned element from the `JsonDocument` it was read from.
    /// </summary>
    async Task<(int Status, JsonElement Reply)> Progress(string accountId, string deviceId = "dev-1", string appId = TestBackend.kAppId)
    {
        var query = $"?appId={Uri.EscapeDataString(appId)}&accountId={Uri.EscapeDataString(accountId)}&deviceId={Uri.EscapeDataString(deviceId)}";
        var (status, body) = await mBackend.SendAsync(HttpMethod.Get,
            new Uri(mBackend.Server.BaseAddress, "/activity/api/progress" + query).ToString());
        return (status, JsonDocument.Parse(body).RootElement.Clone());
    }

    [Fact]
    public async Task Progress_counts_the_players_draws_against_the_target_with_their_numbers_the_prize_and_the_draw()
    {
        var account = await mBackend.InitAsync("dev-1");
        // The second player draws between the first player's two draws. A count over the whole
        // activity would give 3 instead of 2, and that player's number would appear in the list.
        var other = await mBackend.InitAsync("dev-2");
        var first = (await mBackend.DrawAsync(account)).data!.number;
        await mBackend.DrawAsync(other);
        var second = (await mBackend.DrawAsync(account)).data!.number;
        var (status, reply) = await Progress(account);
        Assert.Equal(200, status);
        var data = reply.GetProperty("data");
        // Allows the server's time to lie up to a minute behind the moment of the check and one
        // second ahead of it.
        Assert.InRange(data.GetProperty("currentTime").GetInt64(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
        var activity = Assert.Single(data.GetProperty("activities").EnumerateArray());
        Assert.Equal("Lucky Spin Draw", activity.GetProperty("name").GetString());
        Assert.Equal(2, activity.GetProperty("draws").GetInt32());
        // The target is 3 numbers and 2 are drawn, which leaves 1.
        Assert.Equal(1, activity.GetProperty("drawsLeft").GetInt32());
        Assert.Equal(10, activity.GetProperty("spinsPerDraw").GetInt32());
        Assert.Equal(3, activity.GetProperty("targetRepeatTimes").GetInt32());
        // This player's numbers only, in the order drawn.
        Assert.Equal([first, second], activity.GetProperty("numbers").EnumerateArray().Select(n => n.GetString()));
        Assert.Equal(Seed.kPrize, activity.GetProperty("prize").GetString());
        // The expected end is read from the store, so the test does not depend on when the seeded
        // activity was dated.
        var seeded = Assert.Single(await mBackend.Server.Store.ListActivitiesAsync());
        Assert.Equal(seeded.EndTime, activity.GetProperty("endTime").GetInt64());
        // No draw time of its own: the winning number is drawn when the activity ends.
        Assert.Equal(seeded.EndTime, activity.GetProperty("drawTime").GetInt64());

        // One day after the end, 24 × 3600 × 1000 ms; a draw time before the end would be refused.
        var draw = seeded.EndTime + 86_400_000;
        await mBackend.AdminAsync(HttpMethod.Put, "/dev/activities/" + Seed.kActivityId, new { prize = "An iPhone", drawTime = draw });
        // Asked for again, because the first reply is a snapshot; the change must show without
        // restarting the backend.
        activity = (await Progress(account)).Reply.GetProperty("data").GetProperty("activities")[0];
        Assert.Equal(("An iPhone", draw), (activity.GetProperty("prize").GetString(), activity.GetProperty("drawTime").GetInt64()));
    }

    /// <summary>
    /// `pAfterEnd` is the draw's distance from the end in milliseconds, but 0 means that no draw
    /// time is given. So -1 is refused, 1 is accepted, and the two zero cases with a text test only
    /// the prize length: 60 characters pass, 61 do not.
    /// </summary>
    [Theory]
    [InlineData(-1L, "", false)]
    [InlineData(0L, "", true)]
    [InlineData(1L, "", true)]
    [InlineData(0L, "a prize of exactly sixty characters, which fits on one line!", true)]
    [InlineData(0L, "a prize of sixty-one characters, which is one too many to fit", false)]
    public async Task A_draw_time_before_the_end_or_a_long_prize_is_refused_by_the_operators_surface(long pAfterEnd,
        string pPrize, bool pTaken)
    {
        var end = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 86_400_000;
        // An offset of 0 sends a draw time of 0, not one equal to the end.
        var draw = pAfterEnd == 0 ? 0 : end + pAfterEnd;
        var (status, _) = await mBackend.SendAsync(HttpMethod.Put, new Uri(mBackend.Server.BaseAddress, "/dev/activities/act-9").ToString(),
            JsonSerializer.Serialize(new { endTime = end, drawTime = draw, prize = pPrize }, JsonSerializerOptions.Web));
        Assert.Equal(pTaken ? 200 : 400, status);
        // A refused request must also leave nothing behind: `act-9` is in the store only when the
        // reply was 200.
        Assert.Equal(pTaken, (await mBackend.Server.Store.ListActivitiesAsync()).Any(a => a.ActivityId == "act-9"));
    }

    [ChromiumFact]
    public async Task The_page_shows_the_lucky_numbers_the_prize_and_the_draw_date_and_never_an_id()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The extra half day keeps the count away from a whole-day boundary, so the seconds the
        // test takes cannot change the expected "10 days left" and "12 days left".
        var end = now + (long)TimeSpan.FromDays(10.5).TotalMilliseconds;
        var draw = now + (long)TimeSpan.FromDays(12.5).TotalMilliseconds;
        await mBackend.AdminAsync(HttpMethod.Put, "/dev/activities/" + Seed.kActivityId,
            new { prize = "$250 in cash", endTime = end, drawTime = draw });
        var account = await mBackend.InitAsync("dev-1");
        var first = (await mBackend.DrawAsync(account)).data!.number;
        var second = (await mBackend.DrawAsync(account)).data!.number;

        await using var browser = await PageBrowser.StartAsync();
        // The player's ids travel in the address fragment here, so the page loads its progress
        // without a call to `activityInit`. `TrimEnd` lets the fragment follow the path directly.
        var page = await browser.OpenAsync(mBackend.Server.ActivityPageUrl.TrimEnd('/') +
            $"#/rewards/list/{account}/{TestBackend.kAppId}/android/dev-1", recordedBridge: true);
        // The elements read below are filled from the same reply, so they are examined only after
        // the counter shows the two draws.
        await PageBrowser.UntilTextAsync(page, "made", "2");
        await PageBrowser.ShotAsync(page, "activity-2-of-3");
        Assert.Equal("3", await PageBrowser.TextAsync(page, "total"));
        Assert.Equal([first, second], await Numbers(page));
        // Two of three numbers are drawn, so one open place remains, and it is due at 3 × 10 = 30
        // spins.
        Assert.Equal(["at 30 spins"], await page.EvaluateExpressionAsync<string[]>(
            "[...document.querySelectorAll('#tickets .todo')].map(e => e.textContent)"));
        Assert.Equal("$250 in cash", await PageBrowser.TextAsync(page, "prize"));
        Assert.Equal("Drawn on " + Day(draw), await PageBrowser.TextAsync(page, "drawDate"));
        Assert.Equal("12 days left", await PageBrowser.TextAsync(page, "drawIn"));
        Assert.Equal($"Collect your numbers until {Day(end)} (10 days left)", await PageBrowser.TextAsync(page, "ends"));
        Assert.Equal("Every 10 spins in the slots earn you a lucky number: 1 more to collect.",
            await PageBrowser.TextAsync(page, "status"));
        Assert.Equal("Spin for more", await PageBrowser.TextAsync(page, "done"));
        await NoIdShown(page, account);

        // The next step goes back to the game through the page's message.
        await page.ClickAsync("#done");
        // The recorded bridge keeps what the page posts; the whole list is compared, so a second
        // message would fail as well.
        Assert.Equal(["webClose {}"], await PageBrowser.PostedAsync(page));

        // The last number: the page says what happens next, and when.
        var third = (await mBackend.DrawAsync(account)).data!.number;
        // The page stays open and is given the same ids again, which makes it fetch the progress
        // anew and show the third number.
        await page.EvaluateExpressionAsync($"activityInit('{TestBackend.kAppId}', '{account}', 'android', 'dev-1')");
        await PageBrowser.UntilTextAsync(page, "made", "3");
        await PageBrowser.ShotAsync(page, "activity-3-of-3");
        Assert.Equal([first, second, third], await Numbers(page));
        Assert.Equal($"All 3 lucky numbers are in the draw on {Day(draw)}. If one of them is drawn, you win $250 in cash. Good luck!",
            await PageBrowser.TextAsync(page, "status"));
        Assert.Equal("Back to the game", await PageBrowser.TextAsync(page, "done"));
        // With nothing left to collect, the line with the collecting deadline is blank, and the
        // draw date moves into the status text.
        Assert.Equal("", await PageBrowser.TextAsync(page, "ends"));
        await NoIdShown(page, account);
        Assert.Empty(browser.Errors[page]);
    }

    [ChromiumFact]
    public async Task A_new_player_sees_the_first_step_and_a_draw_without_a_prize_says_so()
    {
        // An empty prize is a valid value for the operator; the page has to put words in its place
        // instead of showing a blank.
        await mBackend.AdminAsync(HttpMethod.Put, "/dev/activities/" + Seed.kActivityId, new { prize = "" });
        var account = await mBackend.InitAsync("dev-1");
        await using var browser = await PageBrowser.StartAsync();
        var page = await browser.OpenAsync(mBackend.Server.ActivityPageUrl, recordedBridge: true, width: 720, height: 1280);
        // The address has no fragment this time, so the ids reach the page only through this call.
        await page.EvaluateExpressionAsync($"activityInit('{TestBackend.kAppId}', '{account}', 'android', 'dev-1')");
        await PageBrowser.UntilTextAsync(page, "made", "0");
        await PageBrowser.ShotAsync(page, "activity-new-player");
        Assert.Empty(await Numbers(page));
        Assert.Equal("To be announced", await PageBrowser.TextAsync(page, "prize"));
        Assert.Equal("Spin 10 times in any slot to get your first lucky number.", await PageBrowser.TextAsync(page, "status"));
        Assert.Equal("Spin now", await PageBrowser.TextAsync(page, "done"));
        // The whole panel fits a portrait phone's screen: nothing to scroll to for the button.
        Assert.True(await page.EvaluateExpressionAsync<bool>(
            "document.getElementById('done').getBoundingClientRect().bottom <= window.innerHeight"));
        Assert.Empty(browser.Errors[page]);
    }

    static Task<string[]> Numbers(PuppeteerSharp.IPage page) =>
        page.EvaluateExpressionAsync<string[]>("[...document.querySelectorAll('#tickets .number')].map(e => e.textContent)");

    /// <summary>The page's date of a time, as the player's browser (en-US, this machine's zone) writes it.</summary>
    static string Day(long ms)
    {
        // Converted to local time before formatting, since near midnight the UTC date can be a day
        // off from the one the browser shows.
        var d = DateTimeOffset.FromUnixTimeMilliseconds(ms).ToLocalTime();
        return d.ToString("ddd, MMM d, yyyy", CultureInfo.GetCultureInfo("en-US"));
    }

    /// <summary>
    /// Looks at visible text only, so ids in the address do not count, and ignores case, so an id
    /// shown in capitals is still found.
    /// </summary>
    static async Task NoIdShown(PuppeteerSharp.IPage page, string account)
    {
        var text = await PageBrowser.VisibleTextAsync(page);
        foreach (var id in new[] { account, "dev-1", TestBackend.kAppId, "android" })
            Assert.DoesNotContain(id, text, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A null account stands for the one the test creates, asked for from a device that is not its
    /// own. All three cases expect the same reply, so it does not tell whether an account exists.
    /// </summary>
    [Theory]
    [InlineData("nobody", "dev-1")]
    [InlineData("", "dev-1")]
    [InlineData(null, "another-device")]
    public async Task Unknown_accounts_and_other_devices_get_the_same_404(string? accountId, string deviceId)
    {
        // The account and its draw exist in each case, so the 404 cannot come from a backend
        // without players.
        var account = await mBackend.InitAsync("dev-1");
        await mBackend.DrawAsync(account);
        var (status, reply) = await Progress(accountId ?? account, deviceId);
        Assert.Equal(404, status);
        Assert.Equal(404, reply.GetProperty("code").GetInt32());
        // `GetProperty` throws on a missing name, so `data` has to be present and be a JSON null.
        Assert.Equal(JsonValueKind.Null, reply.GetProperty("data").ValueKind);
    }

    [Fact]
    public async Task Another_apps_id_is_refused()
    {
        var account = await mBackend.InitAsync("dev-1");
        // Account and device are valid, which leaves the app id as the only reason for the
        // refusal, and the status is 403 rather than the 404 of an unknown account.
        Assert.Equal(403, (await Progress(account, appId: "9999999999999999999")).Status);
    }

    /// <summary>
    /// Both spellings of the address must serve the page itself, with and without the closing
    /// slash.
    /// </summary>
    [Theory]
    [InlineData("/activity/")]
    [InlineData("/activity")]
    public async Task The_page_is_ours_under_a_policy_that_allows_no_other_source(string path)
    {
        using var reply = await mBackend.Http.GetAsync(new Uri(mBackend.Server.BaseAddress, path));
        Assert.Equal(200, (int)reply.StatusCode);
        Assert.Equal("text/html", reply.Content.Headers.ContentType!.MediaType);
        // `Single` also fails on a second policy header, so the checks below cover the whole
        // policy.
        var policy = Assert.Single(reply.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy);
        Assert.Contains("script-src 'self';", policy);
        Assert.DoesNotContain("unsafe", policy);
        var html = await reply.Content.ReadAsStringAsync();
        // The script's path starts at the root. A relative `app.js` would resolve to a different
        // address under `/activity` than under `/activity/`.
        Assert.Contains("<script src=\"/activity/app.js\"", html);
        // The default link is this backend's privacy page as an absolute address.
        Assert.Contains($"href=\"{mBackend.Server.PrivacyUrl}\"", html);

        var script = await mBackend.Http.GetStringAsync(new Uri(mBackend.Server.BaseAddress, "/activity/app.js"));
        // Pins the parameter order that callers rely on; the browser tests above pass app id,
        // account, platform and device in just this order.
        Assert.Contains("window.activityInit = function (appId, accountId, platform, deviceId)", script);
        Assert.DoesNotContain("innerHTML", script);
    }

    [Fact]
    public async Task The_page_can_be_made_to_fail_through_the_admin_surface()
    {
        // `times = 1` limits the failure to one request, so the first load gets the 503 page and
        // the next one the normal page.
        await mBackend.AdminAsync(HttpMethod.Put, "/dev/scenario/activity", new { status = 503, html = true, times = 1 });
        using var failed = await mBackend.Http.GetAsync(new Uri(mBackend.Server.BaseAddress, "/activity"));
        Assert.Equal(503, (int)failed.StatusCode);
        Assert.Contains("Service unavailable", await failed.Content.ReadAsStringAsync());
        using var again = await mBackend.Http.GetAsync(new Uri(mBackend.Server.BaseAddress, "/activity"));
        Assert.Equal(200, (int)again.StatusCode);
    }

    /// <summary>
    /// An accepted address comes back unchanged, query included, and an empty setting is allowed
    /// and stays empty.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/rules?a=1&b=2", "https://example.com/rules?a=1&b=2")]
    [InlineData("", "")]
    public void The_link_setting_is_an_absolute_web_address(string value, string expected)
    {
        Assert.Equal(expected, BackendOptions.FromConfiguration(Settings(value)).ActivityLink);
    }

    /// <summary>
    /// One value for each way to fall outside the rule: a script scheme, a path without a host, and
    /// a file address.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("/privacy")]
    [InlineData("file:///etc/passwd")]
    public void A_link_setting_that_is_not_a_web_address_stops_the_start(string value)
    {
        var ex = Assert.Throws<BackendStartException>(() => BackendOptions.FromConfiguration(Settings(value)));
        // The message has to name the setting, so whoever starts the backend can tell which value
        // to correct.
        Assert.Contains("Backend:ActivityLink", ex.Message);
    }

    /// <summary>
    /// Fills in the other backend settings with short values, so that the link alone decides
    /// whether the options are accepted.
    /// </summary>
    static IConfiguration Settings(string link) => new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Backend:AppId"] = "1", ["Backend:AppKey"] = "k", ["Backend:SignKey"] = "s", ["Backend:GameId"] = "g",
        ["Backend:SubGameId"] = "sg", ["Backend:SubGameVersion"] = "1", ["Backend:ActivityLink"] = link,
    }).Build();
}
