/*
 * Fetches what the backend serves to the game and to browsers, and checks media types and
 * contents: the time, the configuration, the rules and privacy page with its stylesheet, and the
 * icon. Two of the privacy tests first change the activities through the admin route
 * "/dev/activities" and then read the page, which must follow the stored activities. Another opens
 * the page in a real browser, because the HTML text alone can't show that the policy lets the
 * stylesheet load.
 */
using System.Text.Json;
using Spinara.Backend.Store;
using Spinara.Tests.Desktop;

namespace Spinara.Tests.Backend;

/// <summary>The game configuration, the rules and privacy page and the network time.</summary>
public sealed class SiteEndpointTests : IAsyncLifetime
{
    TestBackend mBackend = null!;

    public async Task InitializeAsync() => mBackend = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await mBackend.DisposeAsync();

    [Fact]
    public async Task The_time_is_one_name_and_the_servers_utc_milliseconds()
    {
        // The clock is read on both sides of the request, so the server's value must fall between
        // them with no guessed tolerance.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var text = await mBackend.Http.GetStringAsync(mBackend.Server.TimeUrl + "?stamp=1766620800");
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // A reply of the form "name=number" splits into exactly two pieces; the second is the
        // number.
        var pieces = text.Split('=');
        Assert.Equal(2, pieces.Length);
        Assert.InRange(long.Parse(pieces[1]), before, after);
    }

    [Fact]
    public async Task The_configuration_is_the_file_the_game_ships()
    {
        // The file is read from the tests' own output folder, so it has to be copied there by the
        // build.
        var shipped = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "shipped", "go_config.json"));
        using var reply = await mBackend.Http.GetAsync(mBackend.Server.ConfigUrl);
        Assert.Equal("application/json", reply.Content.Headers.ContentType!.MediaType);
        Assert.Equal(shipped, await reply.Content.ReadAsStringAsync());
        // Parse throws on malformed JSON; the call is the check, and its result is not needed.
        JsonDocument.Parse(shipped);
    }

    /// <summary>
    /// The end and draw times are milliseconds since 1970 at midnight UTC, two days (172,800,000
    /// ms) apart. The name and prize hold markup characters and quotes, to show that they are
    /// encoded on the page.
    /// </summary>
    [Fact]
    public async Task The_privacy_page_gives_the_running_draws_rules_under_a_policy_that_allows_only_its_style()
    {
        // 2031-03-05 and 2031-03-07, UTC.
        await mBackend.AdminAsync(HttpMethod.Put, "/dev/activities/" + Seed.kActivityId, new
        {
            name = "<b>Spin & Win</b>", prize = "A \"big\" <prize>", targetValue = 7, targetRepeatTimes = 4,
            endTime = 1930435200000L, drawTime = 1930608000000L,
        });
        // This activity ended 2 ms after the start of 1970, so it is stored but can't be running.
        await mBackend.AdminAsync(HttpMethod.Put, "/dev/activities/gone", new { beginTime = 1L, endTime = 2L, name = "Gone draw" });
        using var reply = await mBackend.Http.GetAsync(mBackend.Server.PrivacyUrl);
        Assert.Equal("text/html", reply.Content.Headers.ContentType!.MediaType);
        // Single also demands that the header is sent exactly once. As style-src is 'self', the
        // page links a stylesheet from its own host; inline styles would be blocked.
        Assert.Equal("default-src 'none'; style-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'",
            Assert.Single(reply.Headers.GetValues("Content-Security-Policy")));
        var html = await reply.Content.ReadAsStringAsync();
        Assert.Contains("<h1>Rules &amp; Privacy</h1>", html);
        Assert.Contains("<link rel=\"stylesheet\" href=\"/privacy/app.css\">", html);
        Assert.DoesNotContain("<script", html);
        // Texts of the operator's are encoded; the ended activity is not a rule of today.
        Assert.Contains("<p class=\"name\">&lt;b&gt;Spin &amp; Win&lt;/b&gt;</p>", html);
        Assert.Contains("Prize: A &quot;big&quot; &lt;prize&gt;", html);
        // The 7 is targetValue and the 4 targetRepeatTimes; the two dates come from endTime and
        // drawTime.
        Assert.Contains("A lucky number every 7 spins, up to 4 per player, until 5 March 2031 (UTC); " +
            "the winning number is drawn on 7 March 2031 (UTC).", html);
        Assert.DoesNotContain("Gone draw", html);

        using var style = await mBackend.Http.GetAsync(new Uri(mBackend.Server.BaseAddress, "/privacy/app.css"));
        Assert.Equal("text/css", style.Content.Headers.ContentType!.MediaType);
        Assert.Contains(".panel", await style.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Without_a_running_draw_the_privacy_page_says_so()
    {
        // A PUT of an empty array to the collection replaces the whole list, so the seeded
        // activity is gone too.
        await mBackend.AdminAsync(HttpMethod.Put, "/dev/activities", Array.Empty<object>());
        var html = await mBackend.Http.GetStringAsync(mBackend.Server.PrivacyUrl);
        Assert.Contains("<p>No lucky draw is running right now.</p>", html);
    }

    [ChromiumFact]
    public async Task The_privacy_page_renders_in_the_games_look_without_errors()
    {
        await using var browser = await PageBrowser.StartAsync();
        var page = await browser.OpenAsync(mBackend.Server.PrivacyUrl);
        await PageBrowser.ShotAsync(page, "privacy");
        // The style arrived: the panel's gold frame and the ribbon's heading.
        Assert.Equal("rgb(255, 204, 48)", await page.EvaluateExpressionAsync<string>(
            "getComputedStyle(document.querySelector('.panel')).borderTopColor"));
        // innerText gives the text as rendered. The HTML says "Rules & Privacy", so the capitals
        // come from the stylesheet's text-transform and show that it was applied.
        Assert.Equal("RULES & PRIVACY", await page.EvaluateExpressionAsync<string>("document.querySelector('h1').innerText"));
        Assert.Contains(Seed.kPrize, await PageBrowser.VisibleTextAsync(page));
        // Errors are kept per page; a stylesheet blocked by the policy would be the kind of error
        // expected here.
        Assert.Empty(browser.Errors[page]);
    }

    [Fact]
    public async Task A_browser_asking_for_the_sites_icon_gets_one()
    {
        using var reply = await mBackend.Http.GetAsync(new Uri(mBackend.Server.BaseAddress, "/favicon.ico"));
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("image/x-icon", reply.Content.Headers.ContentType!.MediaType);
        var icon = await reply.Content.ReadAsByteArrayAsync();
        // An icon directory (reserved 0, type 1) with at least one image.
        Assert.Equal([0, 0, 1, 0], icon[..4]);
        // Bytes 4 and 5 hold the number of images as a little-endian 16-bit value, so 01 00 reads
        // as 1.
        Assert.True(BitConverter.ToUInt16(icon, 4) >= 1);
    }
}
