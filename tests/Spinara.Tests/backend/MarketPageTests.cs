/*
 * Checks the redemption page from three sides: the headers its files are served with, the page
 * address the in-process backend writes into the settings, and what a real Chromium shows after
 * opening a link built by LomiraMarket. The record travels in the URL fragment, which browsers do
 * not send to the server, so the page's own script has to decode it. The browser test therefore
 * reads the result back from the page's elements.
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

/// <summary>The redemption page the game opens: served under a strict policy, read back in a real browser.</summary>
public sealed class MarketPageTests
{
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
        // Single also fails on a repeated header, so the policy checked below is the whole policy.
        var policy = Assert.Single(reply.Headers.GetValues("Content-Security-Policy"));
        Assert.StartsWith("default-src 'none'; script-src 'self'; style-src 'self';", policy);
        // Rules out 'unsafe-inline' and 'unsafe-eval' in the directives after the pinned beginning
        // as well.
        Assert.DoesNotContain("unsafe", policy);
        Assert.Equal("nosniff", Assert.Single(reply.Headers.GetValues("X-Content-Type-Options")));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("https://market.example.test/index.html#/login/", false)]
    public void The_in_process_backend_fills_an_empty_page_address_with_its_own(string pSet, bool pFilled)
    {
        // The random suffix keeps parallel runs from sharing a data directory.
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
            // Declared inside the try so that the backend is disposed before the finally block
            // deletes the directory it works in. A null result is reported with the recorded
            // warnings.
            using var local = LocalBackend.StartIfNeeded(settings, dir, log);
            Assert.True(local != null, string.Join("; ", log.Warnings));
            var page = local.Settings["Game:MarketPage"]!;
            // An empty setting becomes the local page plus the "#/login/" route; an address that
            // is already set must come through unchanged.
            if (pFilled) Assert.Equal(new Uri(local.BaseAddress, "/market/index.html").ToString() + "#/login/", page);
            else Assert.Equal(pSet, page);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [ChromiumFact]
    public void The_page_shows_the_record_the_game_sends_for_a_known_balance()
    {
        var backend = Wait(() => TestBackend.StartAsync());
        var host = new HeadlessHost();
        var profile = Path.Combine(Path.GetTempPath(), "spinara-market-" + Guid.NewGuid().ToString("N"));
        var views = new ChromiumWebViews(new ChromiumOptions(ChromiumFactAttribute.Browser!, profile) { Headless = true },
            host.Urls, host.Log, host.MainThread, () => null);
        try
        {
            // The device id is not part of MarketParam, so it has to be set here before BuildUrl
            // runs; the page is expected to show it.
            MarketData.GetData().deviceId = "0123456789abcdef";
            var url = LomiraMarket.BuildUrl(backend.Server.MarketPageUrl, new MarketParam
            {
                appName = "spinara",
                redeemType = 1,
                assets = [PlayerAsset.Cash(123456, 10, 2000), new PlayerAsset(PlayerAssetCode.Coin, 300, 5000, 100000)],
            });
            var view = (ChromiumWebViews.ChromiumWebView)views.Create();
            // Starts at -1 so that any reported status, even 0, ends the wait, and the assertion
            // after it can then show the actual value.
            var finished = -1;
            view.PageFinished += (status, _) => finished = status;
            view.Load(url);
            Settle(host, () => finished >= 0, "the page load");
            Assert.Equal(200, finished);
            var page = Wait(view.PageAsync)!;

            // A finished load does not mean the script has written its fields, so the status text
            // is awaited before they are read.
            Settle(host, () => Text(page, "status") == "Record read", "the decoded record");
            // Cash amount and target are in hundredths: 123456 shows as 1234.56 and 2000 as 20,
            // while the reward of 10 is shown as it is. Coins are not scaled: 300 shows as 300.00.
            Assert.Equal(
                ["0123456789abcdef", "android", "spinara", "1", "1234.56", "10", "20", "300.00", "5000", "100000"],
                new[] { "deviceId", "platform", "appName", "redeemType", "cash", "cashReward", "cashTarget", "coins", "coinReward", "coinTarget" }
                    .Select(id => Text(page, id)));

            // A damaged record says so instead of showing stale or half-read values.
            Wait(() => page.EvaluateExpressionAsync("location.hash = '#/login/%2f%2f%2f'"));
            Settle(host, () => Text(page, "status") == "This link does not hold a readable record.", "the refusal");
            // The finally block disposes the views again, so Dispose has to tolerate a second
            // call.
            views.Dispose();
        }
        finally
        {
            // The browser goes first because it uses the profile directory, which can only be
            // deleted once nothing holds it.
            views.Dispose();
            host.Dispose();
            Wait(async () => { await backend.DisposeAsync(); return 0; });
            if (Directory.Exists(profile)) Directory.Delete(profile, true);
        }
    }

    /// <summary>
    /// Reads the live text from the document; an id that is not on the page makes the script throw
    /// instead of returning null.
    /// </summary>
    static string? Text(IPage page, string id) =>
        Wait(() => page.EvaluateFunctionAsync<string?>("id => document.getElementById(id).textContent", id));


}
