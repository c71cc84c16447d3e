/*
 * Checks the redemption page at three levels: the headers and address it is served with, what it
 * shows in a real browser, and the redeem request it posts. Each test starts its own backend, so
 * counts of stored redemptions start from zero. The browser tests build the page's address with
 * Record, which runs the game's own code, then wait for a known text before reading elements,
 * because the page's script fills them in. The last theory posts to the same endpoint without a
 * browser, so that it can set the Origin, Host and content type freely.
 */
using Microsoft.Extensions.Configuration;
using PuppeteerSharp;
using Spinara.Desktop;
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.Desktop;
using Velbo.Share;

using static Spinara.Tests.App.RealTime;
namespace Spinara.Tests.Backend;

/// <summary>The redemption page the game opens: served under a strict policy, read back in a real browser, and its
/// one request.</summary>
public sealed class MarketPageTests
{
    /// <summary>
    /// A separate backend serves each of the three parts, and the same headers are expected on the
    /// script and style sheet as on the page.
    /// </summary>
    [Theory]
    [InlineData("/market/index.html", "text/html")]
    [InlineData("/market/app.js", "text/javascript")]
    [InlineData("/market/app.css", "text/css")]
    public async Task The_page_and_its_parts_are_served_under_a_policy_that_allows_no_other_source(string pPath, string pType)
    {
        await using var backend = await TestBackend.StartAsync();
        using var reply = await backend.Http.GetAsync(new Uri(backend.Server.BaseAddress, pPath));
        Assert.Equal(200, (int)reply.StatusCode);
        Assert.Equal(pType, reply.Content.Headers.ContentType!.MediaType);
        // GetValues throws when the header is missing, and Single fails when it is sent twice, so
        // exactly one policy must apply.
        var policy = Assert.Single(reply.Headers.GetValues("Content-Security-Policy"));
        Assert.StartsWith("default-src 'none'; script-src 'self'; style-src 'self';", policy);
        // Rules out both 'unsafe-inline' and 'unsafe-eval' anywhere in the policy, beyond the
        // start checked above.
        Assert.DoesNotContain("unsafe", policy);
        // Keeps the browser to the declared media type, which is why the type is checked exactly.
        Assert.Equal("nosniff", Assert.Single(reply.Headers.GetValues("X-Content-Type-Options")));
    }

    /// <summary>
    /// An empty setting is filled with the local page's address; one that is already set must come
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("https://market.example.test/index.html#/login/", false)]
    public void The_in_process_backend_fills_an_empty_page_address_with_its_own(string pSet, bool pFilled)
    {
        var dir = Path.Combine(Path.GetTempPath(), "spinara-market-" + Guid.NewGuid().ToString("N"));
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Game:MarketPage"] = pSet,
            ["Game:AppId"] = TestBackend.kAppId,
            ["Net:AppKey"] = TestBackend.kAppKey,
            ["Net:SignKey"] = TestBackend.kSignKey,
        }).Build();
        try
        {
            var log = new RecordingLog();
            // Declared inside the try, so the backend is disposed before the finally block deletes
            // the folder it was given.
            using var local = LocalBackend.StartIfNeeded(settings, dir, log);
            Assert.True(local != null, string.Join("; ", log.Warnings));
            // Read from the backend's Settings, not from the configuration passed in, as that is
            // where the filled address is found.
            var page = local.Settings["Game:MarketPage"]!;
            if (pFilled) Assert.Equal(new Uri(local.BaseAddress, "/market/index.html").ToString() + "#/login/", page);
            else Assert.Equal(pSet, page);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>The page's address with the record the game sends for these balances, made by the game's own code
    /// on a host of its own (made and gone before the test awaits anything).</summary>
    static string Record(long pCents, int pCashReward, int pCashCents, int pCoins, int pCoinReward, int pCoinGoal, string pUrl)
    {
        // Cash balance and goal are in cents but rewards are in whole dollars: 123456, 10 and 2000
        // show as $1,234.56, "Redeem for $10.00" and a goal of $20.00. Coin amounts are plain
        // counts.
        using var host = new HeadlessHost();
        MarketData.GetData().deviceId = kAndroidId;
        return LomiraMarket.BuildUrl(pUrl, new MarketParam
        {
            appName = "spinara",
            redeemType = 1,
            assets = [PlayerAsset.Cash(pCents, pCashReward, pCashCents), new PlayerAsset(PlayerAssetCode.Coin, pCoins, pCoinReward, pCoinGoal)],
        });
    }

    /// <summary>
    /// Set as the device id in the game's data. It must never be visible on the page, yet must
    /// reach the stored redemption.
    /// </summary>
    const string kAndroidId = "0123456789abcdef";

    /// <summary>
    /// Takes one page through three records in turn: cash at its goal with coins below, both below,
    /// and an unreadable one.
    /// </summary>
    [ChromiumFact]
    public async Task The_page_shows_a_known_balance_against_its_goals_with_progress_and_never_the_device()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var browser = await PageBrowser.StartAsync();
        var page = await browser.OpenAsync(Record(123456, 10, 2000, 300, 5000, 100000, backend.Server.MarketPageUrl));
        // Each wait here is for a status text different from the one before it, so it cannot end
        // on the previous record's display.
        await PageBrowser.UntilTextAsync(page, "status", "Congratulations! You can redeem now.");
        await PageBrowser.ShotAsync(page, "market-cash-ready");
        Assert.Equal(["$1,234.56", "$20.00", "Goal reached! Redeem your cash for $10.00.", "Redeem for $10.00"],
            await Texts(page, "cash", "cashTarget", "cashNote", "cashRedeem"));
        Assert.True(await PageBrowser.ShownAsync(page, "cashRedeem"));
        // The note gives the difference: 100,000 - 300 = 99,700.
        Assert.Equal(["300", "100,000", "99,700 coins more to redeem $5,000.00"], await Texts(page, "coins", "coinTarget", "coinNote"));
        // Below the goal there is nothing to press but the way back.
        Assert.False(await PageBrowser.ShownAsync(page, "coinRedeem"));
        Assert.True(await PageBrowser.ShownAsync(page, "back"));
        // Full, and a sliver for 0.3 %, so a small balance still shows as progress.
        Assert.Equal(["100%", "2%"], await page.EvaluateExpressionAsync<string[]>(
            "['cashBar', 'coinBar'].map(id => document.getElementById(id).style.width)"));
        // Only visible text is searched, and without regard to case, so "Android" would be caught
        // too.
        var text = await PageBrowser.VisibleTextAsync(page);
        foreach (var hidden in new[] { kAndroidId, "android", "record" })
            Assert.DoesNotContain(hidden, text, StringComparison.OrdinalIgnoreCase);

        // Below both goals: what is missing, and no redeem button.
        await page.GoToAsync(Record(304, 100, 10000, 12500, 50, 5000000, backend.Server.MarketPageUrl));
        await PageBrowser.UntilTextAsync(page, "status", "Reach a goal to redeem it.");
        await PageBrowser.ShotAsync(page, "market-below");
        // $100.00 - $3.04 leaves $96.96, and 5,000,000 - 12,500 leaves 4,987,500 coins.
        Assert.Equal(["$3.04", "$100.00", "$96.96 more to redeem $100.00", "12,500", "5,000,000",
            "4,987,500 coins more to redeem $50.00"], await Texts(page, "cash", "cashTarget", "cashNote", "coins", "coinTarget", "coinNote"));
        Assert.False(await PageBrowser.ShownAsync(page, "cashRedeem"));
        Assert.False(await PageBrowser.ShownAsync(page, "coinRedeem"));
        // $3.04 of $100 is 3 %; 12,500 of 5,000,000 coins a sliver.
        Assert.Equal(["3%", "2%"], await page.EvaluateExpressionAsync<string[]>(
            "['cashBar', 'coinBar'].map(id => document.getElementById(id).style.width)"));

        // A damaged record says so instead of showing stale or half-read values.
        await page.EvaluateExpressionAsync("location.hash = '#/login/%2f%2f%2f'");
        // Changing the hash does not reload the document, so the page has to notice the change
        // itself and hide the cards still filled from the record before.
        await PageBrowser.UntilTextAsync(page, "status", "This link does not hold a readable record.");
        Assert.False(await PageBrowser.ShownAsync(page, "cashCard"));
        Assert.False(await PageBrowser.ShownAsync(page, "coinCard"));
        // Checked last, so it covers errors from all three records.
        Assert.Empty(browser.Errors[page]);
    }

    /// <summary>
    /// Follows one coin redemption from the click to the stored row, then repeats it from a second
    /// page.
    /// </summary>
    [ChromiumFact]
    public async Task Redeem_at_the_goal_records_one_request_and_pressing_again_gives_the_same_reference()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var browser = await PageBrowser.StartAsync();
        // Both balances equal their goals exactly, which must count as reached. Having both ready
        // lets the test see that redeeming coins leaves cash alone.
        var url = Record(2000, 10, 2000, 5_000_000, 50, 5_000_000, backend.Server.MarketPageUrl);
        var page = await browser.OpenAsync(url);
        await PageBrowser.UntilTextAsync(page, "status", "Congratulations! You can redeem now.");
        await page.ClickAsync("#coinRedeem");
        // This note appears once the request has been answered; reading the stored redemptions
        // before it could find none.
        await PageBrowser.UntilTextAsync(page, "coinNote", "Keep the reference for any question to support.");
        await PageBrowser.ShotAsync(page, "market-requested");
        var stored = Assert.Single((await backend.AdminAsync(HttpMethod.Get, "/dev/redemptions")).EnumerateArray());
        var reference = stored.GetProperty("reference").GetString()!;
        // "RD-" and exactly ten upper-case hexadecimal digits.
        Assert.Matches("^RD-[0-9A-F]{10}$", reference);
        // All six values are stored as text, since GetString throws on a JSON number. The balance
        // carries two decimals while the threshold and reward do not.
        Assert.Equal([kAndroidId, "spinara", "02", "5000000.00", "5000000", "50"],
            new[] { "deviceId", "appName", "code", "balance", "threshold", "reward" }.Select(k => stored.GetProperty(k).GetString()));
        Assert.Equal("Request received! Your reference: " + reference, await PageBrowser.TextAsync(page, "coinDone"));
        Assert.False(await PageBrowser.ShownAsync(page, "coinRedeem"));
        // The cash balance is still its own request.
        Assert.True(await PageBrowser.ShownAsync(page, "cashRedeem"));

        // The same address in a new page offers the button again, so the repeat is recognised by
        // the backend's answer and not by a hidden button.
        var again = await browser.OpenAsync(url);
        await PageBrowser.UntilTextAsync(again, "status", "Congratulations! You can redeem now.");
        await again.ClickAsync("#coinRedeem");
        await PageBrowser.UntilTextAsync(again, "coinNote", "Keep the reference for any question to support.");
        // The date in the middle of the sentence varies, so only its start and end are compared.
        Assert.StartsWith("You already asked on ", await PageBrowser.TextAsync(again, "coinDone"));
        Assert.EndsWith("Your reference: " + reference, await PageBrowser.TextAsync(again, "coinDone"));
        // Still one row: the second press returned the first reference without adding a request.
        Assert.Single((await backend.AdminAsync(HttpMethod.Get, "/dev/redemptions")).EnumerateArray());
        Assert.Empty(browser.Errors[page]);
        Assert.Empty(browser.Errors[again]);
    }

    /// <summary>
    /// Malformed input, such as an unknown code, a negative value or a zero goal, gives 400. A
    /// well-formed balance below its goal, 19.99 of 20, gives 409. A missing or foreign Origin
    /// gives 403.
    /// </summary>
    public static TheoryData<string?, string?, string, string, int> RedeemRequests => new()
    {
        // origin ("self": the backend's own), Host header ("self" as addressed), body, content type, status
        { "self", "self", Body("01", "20", "20"), "application/json", 200 },
        { "self", "self", Body("01", "150.5", "20"), "application/json", 200 },
        { null, "self", Body("01", "20", "20"), "application/json", 403 },
        { "http://evil.example.test", "self", Body("01", "20", "20"), "application/json", 403 },
        // A name that resolves here but is not this machine's: a page rebinding its own name to the loopback.
        { "http://evil.example.test:{port}", "evil.example.test:{port}", Body("01", "20", "20"), "application/json", 400 },
        { "self", "self", Body("01", "20", "20"), "text/plain", 415 },
        { "self", "self", Body("03", "20", "20"), "application/json", 400 },
        { "self", "self", Body("01", "lots", "20"), "application/json", 400 },
        { "self", "self", Body("01", "-5", "20"), "application/json", 400 },
        { "self", "self", Body("01", "20", "0"), "application/json", 400 },
        { "self", "self", "{\"deviceId\":\"\",\"appName\":\"spinara\",\"code\":\"01\",\"value\":\"20\",\"targetValue\":\"20\",\"reward\":\"10\"}", "application/json", 400 },
        { "self", "self", "not json", "application/json", 400 },
        { "self", "self", Body("01", "19.99", "20"), "application/json", 409 },
    };

    /// <summary>
    /// Amounts travel as text, which lets a row send "lots" or "150.5". Device, app name and reward
    /// stay fixed and valid, so a row differs only in what it tests.
    /// </summary>
    static string Body(string pCode, string pValue, string pGoal) => System.Text.Json.JsonSerializer.Serialize(new
    {
        deviceId = kAndroidId, appName = "spinara", code = pCode, value = pValue, targetValue = pGoal, reward = "10",
    });

    [Theory, MemberData(nameof(RedeemRequests))]
    public async Task A_redeem_request_is_taken_only_from_the_page_itself_for_a_balance_at_its_goal(string? pOrigin,
        string? pHost, string pBody, string pType, int pStatus)
    {
        await using var backend = await TestBackend.StartAsync();
        var self = backend.Server.BaseAddress;
        var port = self.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(self, "/market/api/redeem"))
        {
            Content = new StringContent(pBody, System.Text.Encoding.UTF8),
        };
        // Replaces the text/plain that StringContent sets by default.
        request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(pType);
        // GetLeftPart gives scheme, host and port without a trailing slash, the form a browser
        // sends as Origin. A null in the row sends no Origin at all.
        if (pOrigin is not null) request.Headers.Add("Origin", pOrigin == "self" ? self.GetLeftPart(UriPartial.Authority) : pOrigin.Replace("{port}", port));
        // The port is known only once the backend runs, so {port} is filled in here: with port
        // 5123, "evil.example.test:{port}" becomes "evil.example.test:5123". Origin and Host then
        // agree with each other, so a check that only compared the two would accept that row.
        if (pHost is not "self") request.Headers.Host = pHost!.Replace("{port}", port);
        using var reply = await backend.Http.SendAsync(request);
        var body = await reply.Content.ReadAsStringAsync();
        Assert.True(pStatus == (int)reply.StatusCode, body);
        using var envelope = System.Text.Json.JsonDocument.Parse(body);
        // The envelope repeats the HTTP status, for refusals too.
        Assert.Equal(pStatus, envelope.RootElement.GetProperty("code").GetInt32());
        // Only an accepted request may leave a row behind; a refusal must store nothing.
        Assert.Equal(pStatus == 200 ? 1 : 0, (await backend.Server.Store.ListRedemptionsAsync()).Count);
    }

    /// <summary>
    /// Returns the texts in the order of the ids, so they can be compared with a list of expected
    /// values.
    /// </summary>
    static async Task<string[]> Texts(IPage page, params string[] ids)
    {
        var texts = new string[ids.Length];
        for (var i = 0; i < ids.Length; i++) texts[i] = await PageBrowser.TextAsync(page, ids[i]);
        return texts;
    }

}
