/*
 * Requests the activity page, its script and its progress data from a real in-process backend, and
 * checks statuses, bodies and headers. InitAsync creates an account for a device and DrawAsync
 * spends a draw, then the Progress helper asks what the page would be told about that account.
 * xUnit builds a new instance for each case, so each case has its own server and database, and
 * draws or scripted faults don't carry over. The link setting tests send no request: they pass
 * in-memory settings to BackendOptions.FromConfiguration and look at the value or the exception.
 */
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Spinara.Backend;

namespace Spinara.Tests.Backend;

/// <summary>The activity page the web view loads: the page itself and the progress it reads.</summary>
public sealed class ActivityPageTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs; hence null! and no
    /// null checks.
    /// </summary>
    TestBackend mBackend = null!;

    public async Task InitializeAsync() => mBackend = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await mBackend.DisposeAsync();

    /// <summary>
    /// Returns the status without asserting it, so refusals go through here too. The body must be
    /// JSON even then, or Parse throws.
    /// </summary>
    async Task<(int Status, JsonElement Reply)> Progress(string accountId, string deviceId = "dev-1", string appId = TestBackend.kAppId)
    {
        // The query is joined by hand, so each value is escaped. An empty account id is still
        // sent, as "accountId=", not left out.
        var query = $"?appId={Uri.EscapeDataString(appId)}&accountId={Uri.EscapeDataString(accountId)}&deviceId={Uri.EscapeDataString(deviceId)}";
        var (status, body) = await mBackend.SendAsync(HttpMethod.Get,
            new Uri(mBackend.Server.BaseAddress, "/activity/api/progress" + query).ToString());
        // Clone copies the element, so the reply stands apart from the JsonDocument it was parsed
        // from.
        return (status, JsonDocument.Parse(body).RootElement.Clone());
    }

    [Fact]
    public async Task Progress_counts_the_players_draws_against_the_target()
    {
        var account = await mBackend.InitAsync("dev-1");
        await mBackend.DrawAsync(account);
        await mBackend.DrawAsync(account);
        var (status, reply) = await Progress(account);
        Assert.Equal(200, status);
        var activity = Assert.Single(reply.GetProperty("data").GetProperty("activities").EnumerateArray());
        Assert.Equal("Lucky Spin Draw", activity.GetProperty("name").GetString());
        Assert.Equal(2, activity.GetProperty("draws").GetInt32());
        // A target of 3 less the 2 draws made above leaves 1.
        Assert.Equal(1, activity.GetProperty("drawsLeft").GetInt32());
        Assert.Equal(10, activity.GetProperty("spinsPerDraw").GetInt32());
        Assert.Equal(3, activity.GetProperty("targetRepeatTimes").GetInt32());
        // The end time isn't known to the test, so the expected value comes from the same server's
        // store, which must hold exactly one activity.
        var seeded = Assert.Single(await mBackend.Server.Store.ListActivitiesAsync());
        Assert.Equal(seeded.EndTime, activity.GetProperty("endTime").GetInt64());
    }

    /// <summary>
    /// An attribute can't hold an id made at run time, so null stands for the account the test
    /// creates. The last case is thus a real account asked for by the wrong device, and its answer
    /// must match that for an unknown one.
    /// </summary>
    [Theory]
    [InlineData("nobody", "dev-1")]
    [InlineData("", "dev-1")]
    [InlineData(null, "another-device")]
    public async Task Unknown_accounts_and_other_devices_get_the_same_404(string? accountId, string deviceId)
    {
        var account = await mBackend.InitAsync("dev-1");
        // Gives the account progress to show, so the 404 can't come from having no draws.
        await mBackend.DrawAsync(account);
        var (status, reply) = await Progress(accountId ?? account, deviceId);
        Assert.Equal(404, status);
        Assert.Equal(404, reply.GetProperty("code").GetInt32());
        Assert.Equal(JsonValueKind.Null, reply.GetProperty("data").ValueKind);
    }

    [Fact]
    public async Task Another_apps_id_is_refused()
    {
        var account = await mBackend.InitAsync("dev-1");
        // Account and device are both right here; the app id alone brings the 403.
        Assert.Equal(403, (await Progress(account, appId: "9999999999999999999")).Status);
    }

    [Theory]
    [InlineData("/activity/")]
    [InlineData("/activity")]
    public async Task The_page_is_ours_under_a_policy_that_allows_no_other_source(string path)
    {
        using var reply = await mBackend.Http.GetAsync(new Uri(mBackend.Server.BaseAddress, path));
        Assert.Equal(200, (int)reply.StatusCode);
        Assert.Equal("text/html", reply.Content.Headers.ContentType!.MediaType);
        var policy = Assert.Single(reply.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy);
        // The semicolon is part of the check: it makes 'self' the last script source, so a host
        // added after it would fail the test.
        Assert.Contains("script-src 'self';", policy);
        // Covers both 'unsafe-inline' and 'unsafe-eval'.
        Assert.DoesNotContain("unsafe", policy);
        var html = await reply.Content.ReadAsStringAsync();
        // The policy blocks inline scripts, so the page has to load its code from a file on the
        // same origin.
        Assert.Contains("<script src=\"/activity/app.js\"", html);
        // The default link is this backend's privacy page as an absolute address.
        Assert.Contains($"href=\"{mBackend.Server.PrivacyUrl}\"", html);

        var script = await mBackend.Http.GetStringAsync(new Uri(mBackend.Server.BaseAddress, "/activity/app.js"));
        // JavaScript passes arguments by position, so the order is pinned along with the name:
        // swapped parameters would still run, with the values mixed up.
        Assert.Contains("window.activityInit = function (appId, accountId, platform, deviceId)", script);
        Assert.DoesNotContain("innerHTML", script);
    }

    [Fact]
    public async Task The_page_can_be_made_to_fail_through_the_admin_surface()
    {
        // With times = 1 the first request uses up the fault, and the second gets the page again.
        await mBackend.AdminAsync(HttpMethod.Put, "/dev/scenario/activity", new { status = 503, html = true, times = 1 });
        using var failed = await mBackend.Http.GetAsync(new Uri(mBackend.Server.BaseAddress, "/activity"));
        Assert.Equal(503, (int)failed.StatusCode);
        Assert.Contains("Service unavailable", await failed.Content.ReadAsStringAsync());
        using var again = await mBackend.Http.GetAsync(new Uri(mBackend.Server.BaseAddress, "/activity"));
        Assert.Equal(200, (int)again.StatusCode);
    }

    /// <summary>
    /// The query with its "?" and "&amp;" must come through unchanged, and an empty setting is
    /// accepted and stays empty.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/rules?a=1&b=2", "https://example.com/rules?a=1&b=2")]
    [InlineData("", "")]
    public void The_link_setting_is_an_absolute_web_address(string value, string expected)
    {
        Assert.Equal(expected, BackendOptions.FromConfiguration(Settings(value)).ActivityLink);
    }

    /// <summary>
    /// Being absolute isn't enough, as the javascript: and file: cases show; the scheme counts too.
    /// The message must name the setting, so that the operator knows which one stopped the start.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("/privacy")]
    [InlineData("file:///etc/passwd")]
    public void A_link_setting_that_is_not_a_web_address_stops_the_start(string value)
    {
        var ex = Assert.Throws<BackendStartException>(() => BackendOptions.FromConfiguration(Settings(value)));
        Assert.Contains("Backend:ActivityLink", ex.Message);
    }

    /// <summary>
    /// The other keys are the same for each case, so the link alone decides the outcome.
    /// </summary>
    static IConfiguration Settings(string link) => new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Backend:AppId"] = "1", ["Backend:AppKey"] = "k", ["Backend:SignKey"] = "s", ["Backend:GameId"] = "g",
        ["Backend:SubGameId"] = "sg", ["Backend:SubGameVersion"] = "1", ["Backend:ActivityLink"] = link,
    }).Build();
}
