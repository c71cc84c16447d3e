/*
 * Checks which requests the backend refuses, mostly over real connections to a backend running in
 * the test. xUnit makes a new instance of the class for every test and every theory row, so each
 * starts its own backend and reads a store that no other row has touched. The theory tables are
 * built before a backend exists, so they hold placeholders such as "{port}" and "self", which the
 * test bodies replace once the real address is known. Several tests look at the store as well as
 * the status, so that a refusal sent after the change was already made would still fail. Two cases
 * need another setup: foreign peer addresses are set on a hand-built context, and the cross-origin
 * page runs in Chromium.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Spinara.Backend.Admin;
using Spinara.Backend.Store;
using Spinara.Protocol;
using Spinara.Tests.Desktop;

namespace Spinara.Tests.Backend;

/// <summary>
/// What a page in the player's browser can do to the backend on this machine: name another host (a rebound
/// name), write from another origin, or reach the admin surface without this start's token. Each is refused.
/// </summary>
public sealed class RequestGuardTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that after the constructor and before the
    /// test body, so nothing may use the field from a constructor or a static table.
    /// </summary>
    TestBackend mBackend = null!;

    public async Task InitializeAsync() => mBackend = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await mBackend.DisposeAsync();

    Uri Base => mBackend.Server.BaseAddress;
    string Port => Base.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// True while the seeded activity's end lies ahead of the clock, both in Unix milliseconds;
    /// ending it is seen as an end time that is no longer in the future. Single throws when the
    /// activity is missing or listed twice, so a broken seed cannot pass for an ended activity.
    /// </summary>
    async Task<bool> SeededActivityRuns() =>
        (await mBackend.Server.Store.ListActivitiesAsync()).Single(a => a.ActivityId == Seed.kActivityId).EndTime >
        DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Disposes the request, so a message can be sent through here once. An empty reply gives a
    /// default JsonElement, on which GetProperty throws, so a test that expects an envelope fails
    /// on an empty body. Clone lets the element outlive its document.
    /// </summary>
    async Task<(int Status, JsonElement Body)> Send(HttpRequestMessage request)
    {
        using (request)
        using (var reply = await mBackend.Http.SendAsync(request))
        {
            var text = await reply.Content.ReadAsStringAsync();
            return ((int)reply.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
        }
    }

    /// <summary>
    /// Most refused rows carry the right token, which shows that it does not make up for a foreign
    /// origin. The first row lacks both and still expects 403, not 401: the origin decides before
    /// the token does. The localhost row has the right port but another host name than the base
    /// address, which makes it another origin.
    /// </summary>
    public static TheoryData<string?, string?, bool, int> Writers => new()
    {
        // Origin ("self": this server as asked), Sec-Fetch-Site, with the token, status
        { "http://evil.example", null, false, 403 },
        { "http://evil.example", null, true, 403 },
        { "http://127.0.0.1:{other}", "same-site", true, 403 },
        { "http://localhost:{port}", "same-site", true, 403 },
        { "null", null, true, 403 },
        { null, "cross-site", true, 403 },
        { null, "same-site", true, 403 },
        { "self", "cross-site", true, 403 },
        { "self", "same-origin", true, 200 },
        { null, "none", true, 200 },
        { null, null, true, 200 },
        { null, null, false, 401 },
    };

    [Theory, MemberData(nameof(Writers))]
    public async Task An_admin_write_from_another_origin_is_refused_and_changes_nothing(string? origin, string? site, bool token, int status)
    {
        // As curl sent it: a text/plain body, which a page may post to any address without asking first.
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Base, $"/dev/activities/{Seed.kActivityId}/end"))
        {
            Content = new StringContent("x", Encoding.UTF8, "text/plain"),
        };
        if (origin is not null)
            request.Headers.Add("Origin", origin == "self" ? Base.GetLeftPart(UriPartial.Authority)
                : origin.Replace("{port}", Port).Replace("{other}", (Base.Port + 1).ToString()));
        if (site is not null) request.Headers.Add("Sec-Fetch-Site", site);
        if (token) request.Headers.Add(MarketApi.kAdminTokenHeader, mBackend.Server.AdminToken);

        var (got, body) = await Send(request);
        Assert.Equal(status, got);
        Assert.Equal(status, body.GetProperty("code").GetInt32());
        // Success must have ended the activity and any other status must have left it running, so
        // both directions are checked by one comparison.
        Assert.Equal(status != 200, await SeededActivityRuns());
    }

    public static TheoryData<string, string, string, int> Hosts => new()
    {
        // method, path, Host ("{port}" this connection's, "{https}" the other listener's), status
        { "GET", "/dev/accounts", "attacker.example:{port}", 400 },
        { "GET", "/dev/requests", "attacker.example:{port}", 400 },
        { "POST", "/Prod/marketingActivity/init", "attacker.example:{port}", 400 },
        { "GET", "/Prod/marketingActivity/userActivities", "attacker.example:{port}", 400 },
        { "GET", "/activity/", "attacker.example:{port}", 400 },
        { "GET", "/dev/accounts", "127.0.0.1.attacker.example:{port}", 400 },
        { "GET", "/dev/accounts", "127.0.0.1:{https}", 400 },
        { "GET", "/dev/accounts", "127.0.0.1", 400 },
        { "GET", "/dev/accounts", "127.0.0.1:{port}", 200 },
        { "GET", "/dev/accounts", "localhost:{port}", 200 },
        { "GET", "/dev/accounts", "LocalHost:{port}", 200 },
        { "GET", "/dev/accounts", "[::1]:{port}", 200 },
        { "GET", "/activity/", "localhost:{port}", 200 },
    };

    [Theory, MemberData(nameof(Hosts))]
    public async Task A_request_must_name_this_server_in_its_host(string method, string path, string host, int status)
    {
        // The right token goes along on every row, so a refused admin path can be put down to its
        // Host and not to a missing token.
        var request = TestBackend.WithToken(new HttpRequestMessage(new HttpMethod(method), new Uri(Base, path)), mBackend.Server.AdminToken);
        // Changes the header alone; the connection still goes to the address in the request's URI.
        request.Headers.Host = host.Replace("{port}", Port).Replace("{https}", mBackend.Server.HttpsAddress.Port.ToString());
        // A well-formed init request, so that the Host is what is left to refuse.
        if (method == "POST")
            request.Content = new StringContent(ProtocolJson.Write(new InitRequest { appId = TestBackend.kAppId, deviceId = "dev-r", appsflyerId = "af" }),
                Encoding.UTF8, "application/json");
        // Sent directly and not through Send, which would parse a successful body as JSON too;
        // here just the refusals have to be JSON.
        using var reply = await mBackend.Http.SendAsync(request);
        Assert.Equal(status, (int)reply.StatusCode);
        if (status == 400)
        {
            using var envelope = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            Assert.Equal(400, envelope.RootElement.GetProperty("code").GetInt32());
            Assert.Contains("Host", envelope.RootElement.GetProperty("message").GetString());
            // The backend is new for this row, so an account found here could have come from
            // nothing but the refused request.
            Assert.Empty(await mBackend.Server.Store.ListAccountsAsync());
        }
    }

    [Fact]
    public async Task Over_https_the_host_is_checked_too_and_the_partner_routes_refuse_in_their_own_shape()
    {
        var thumbprint = mBackend.Server.CertificateThumbprint;
        // The callback alone decides whether the connection is accepted: it compares the SHA-256
        // of the certificate, in upper-case hex, and ignores chain and name errors. The requests
        // below therefore exercise the Host check, not the names in the certificate.
        using var https = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) =>
                c != null && Convert.ToHexString(SHA256.HashData(c.GetRawCertData())) == thumbprint },
        });
        var port = mBackend.Server.HttpsAddress.Port;
        // The certificate names localhost and both loopback addresses: each is this server.
        foreach (var name in new[] { "127.0.0.1", "localhost" })
            Assert.StartsWith("time=", await https.GetStringAsync($"https://{name}:{port}{MarketApi.kTimePath}?stamp=1"));

        // The form has no signature and would not pass as a partner request anyway, which is why
        // the message is also checked for "Host": it shows which check answered.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"https://localhost:{port}{PartnerApi.kConfPath}")
        {
            Content = new FormUrlEncodedContent([new("nonce", "n1")]),
        };
        request.Headers.Host = $"attacker.example:{port}";
        using var reply = await https.SendAsync(request);
        Assert.Equal(400, (int)reply.StatusCode);
        using var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        // Partner replies report failure as status 0 in the body, where the other routes repeat
        // the HTTP status in "code".
        Assert.Equal(0, body.RootElement.GetProperty(PartnerApi.kStatus).GetInt32());
        Assert.Contains("Host", body.RootElement.GetProperty("message").GetString());
    }

    /// <summary>
    /// The mixed-case paths make sure that the token is asked for however "/dev" is spelled, and
    /// "/DEV/ACCOUNTS" with the right token shows that such a path still reaches its route.
    /// </summary>
    public static TheoryData<string, string, string> Tokens => new()
    {
        // method, path, token: "none", "wrong", "twice", "short" (a prefix of the right one), "right"
        { "GET", "/dev/accounts", "none" },
        { "GET", "/DEV/accounts", "none" },
        { "GET", "/Dev/Requests", "wrong" },
        { "GET", "/dev/requests", "short" },
        { "GET", "/dev/sdk/events", "twice" },
        { "GET", "/dev/signed/echo", "none" },
        { "GET", "/dev/wx/tokens", "wrong" },
        { "POST", "/dev/wx/code", "none" },
        { "PUT", "/dev/tips/act-001", "wrong" },
        { "DELETE", "/dev/requests", "none" },
        { "GET", "/dev/accounts", "right" },
        { "GET", "/DEV/ACCOUNTS", "right" },
        { "PUT", "/dev/tips/act-001", "right" },
    };

    [Theory, MemberData(nameof(Tokens))]
    public async Task The_admin_surface_answers_only_with_the_token_of_this_start(string method, string path, string token)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), new Uri(Base, path));
        var right = mBackend.Server.AdminToken;
        // "none" has no case and so sends no header. "wrong" has the shape of a real token, 32
        // random bytes as 64 lower-case hex digits, so it must fail on its value and not on its
        // form. "short" lacks the last digit, which a comparison by prefix would let through.
        // "twice" repeats the right value under one header name and is still refused.
        switch (token)
        {
            case "wrong": request.Headers.Add(MarketApi.kAdminTokenHeader, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32))); break;
            case "short": request.Headers.Add(MarketApi.kAdminTokenHeader, right[..^1]); break;
            case "twice": request.Headers.Add(MarketApi.kAdminTokenHeader, [right, right]); break;
            case "right": request.Headers.Add(MarketApi.kAdminTokenHeader, right); break;
        }
        // The PUT row needs a valid list of tips to succeed; on the POST row the token is refused,
        // so the content plays no part.
        if (method is "PUT" or "POST") request.Content = new StringContent("[\"guarded\"]", Encoding.UTF8, "application/json");

        var (status, body) = await Send(request);
        Assert.Equal(token == "right" ? 200 : 401, status);
        Assert.Equal(status, body.GetProperty("code").GetInt32());
        // The PUT rows write to "act-001" while this reads under Seed.kActivityId, so the two must
        // stay the same id. An activity without an entry counts as having no tips.
        var tips = (await mBackend.Server.Store.ListTipsAsync()).GetValueOrDefault(Seed.kActivityId) ?? [];
        Assert.Equal(method == "PUT" && token == "right", tips.Contains("guarded"));
    }

    [Fact]
    public async Task Player_routes_need_no_token()
    {
        // A plain client of its own, so nothing set up on the backend's shared client can help the
        // request through.
        using var http = new HttpClient();
        using var reply = await http.PostAsync(mBackend.Market(MarketApi.kInit), new StringContent(
            ProtocolJson.Write(new InitRequest { appId = TestBackend.kAppId, deviceId = "dev-open", appsflyerId = "af" }), Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)reply.StatusCode);
        Assert.StartsWith("time=", await http.GetStringAsync(mBackend.Server.TimeUrl + "?stamp=1"));
    }

    [Fact]
    public async Task The_token_is_new_at_each_start_and_its_file_is_the_owners_only()
    {
        var first = mBackend.Server.AdminToken;
        Assert.Matches("^[0-9a-f]{64}$", first);
        var file = mBackend.Server.AdminTokenFile;
        Assert.Equal(Path.Combine(mBackend.Databases.DataDir, AdminToken.kFileName), file);
        // Exact equality: the file holds the token and nothing else, not even a closing line
        // break.
        Assert.Equal(first, await File.ReadAllTextAsync(file));
        // Read and write for the owner, nothing for group or others. Windows has no such mode and
        // GetUnixFileMode throws there, hence the condition.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        await mBackend.RestartAsync();
        // Token and address are read again through mBackend.Server after the restart; the value
        // kept in "first" belongs to the earlier start.
        var second = mBackend.Server.AdminToken;
        Assert.NotEqual(first, second);
        Assert.Equal(second, await File.ReadAllTextAsync(file));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // No file named after the token file plus a dot and a suffix may remain, such as a
        // temporary copy, because it could hold a token under other permissions.
        Assert.DoesNotContain(Directory.EnumerateFiles(mBackend.Databases.DataDir), f => Path.GetFileName(f).StartsWith(AdminToken.kFileName + ".", StringComparison.Ordinal));

        // The data folder outlives the restart, but the token of the earlier start must not.
        var stale = new HttpRequestMessage(HttpMethod.Get, new Uri(mBackend.Server.BaseAddress, "/dev/accounts"));
        stale.Headers.Add(MarketApi.kAdminTokenHeader, first);
        Assert.Equal(401, (await Send(stale)).Status);
    }

    /// <summary>The guard alone, with the peer address a real connection here cannot have: the admin surface is
    /// not there for another machine, whatever the case of its path.</summary>
    public static TheoryData<string?, string, bool> Peers => new()
    {
        { "127.0.0.1", "/dev/accounts", true },
        { "127.8.9.10", "/dev/requests", true },
        { "::1", "/dev/scenario", true },
        { "::ffff:127.0.0.1", "/dev/accounts", true },
        { "10.0.0.5", "/dev/accounts", false },
        { "10.0.0.5", "/DEV/accounts", false },
        { "10.0.0.5", "/Dev/Requests", false },
        { "::ffff:192.168.1.2", "/dev/signed/echo", false },
        { "192.168.1.2", "/dev", false },
        { "192.168.1.2", "/DEV", false },
        { null, "/dev/accounts", false },
        { "10.0.0.5", "/Prod/marketingActivity/marquee", true },
        { "10.0.0.5", "/developer", true },
    };

    [Theory, MemberData(nameof(Peers))]
    public async Task The_admin_surface_is_not_there_for_other_peers(string? peer, string path, bool passes)
    {
        // A folder for this row alone, so that rows never share a token file; the finally block
        // removes it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "spinara-guard-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var token = AdminToken.Create(dir);
            var guard = new Spinara.Backend.Endpoints.RequestGuard(token, _ => { });
            var ctx = new DefaultHttpContext();
            ctx.Connection.RemoteIpAddress = peer is null ? null : IPAddress.Parse(peer);
            // Host and local port agree, the token is right and the method is GET, so peer and
            // path are all that can cause a refusal. Nothing listens on 5080; the number just has
            // to be the same in both places.
            ctx.Connection.LocalPort = 5080;
            ctx.Request.Host = new HostString("127.0.0.1", 5080);
            ctx.Request.Method = "GET";
            ctx.Request.Path = path;
            ctx.Request.Headers[MarketApi.kAdminTokenHeader] = token.Value;
            // Set by the delegate that takes the place of the rest of the pipeline, so it tells
            // whether the guard passed the request on.
            var reached = false;
            await guard.InvokeAsync(ctx, _ => { reached = true; return Task.CompletedTask; });
            Assert.Equal(passes, reached);
            // Not 401 or 403: to another machine the route looks as if it did not exist.
            if (!passes) Assert.Equal(404, ctx.Response.StatusCode);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [ChromiumFact]
    public async Task A_page_of_another_loopback_origin_in_a_real_browser_cannot_end_an_activity_or_post_sdk_records()
    {
        // Both addresses are this machine's, on other ports: a page the player opened from any local server.
        await using var attacker = await AttackerSite.StartAsync(Base);
        await using var browser = await PageBrowser.StartAsync();
        var page = await browser.OpenAsync(attacker.PageUrl);
        // The page sets window.done after both posts have settled, so the store is read below when
        // the backend has already answered them.
        await page.WaitForFunctionAsync("() => window.done === true", new PuppeteerSharp.WaitForFunctionOptions { Timeout = 15_000 });
        var outcome = await page.EvaluateExpressionAsync<string>("window.outcome");

        Assert.True(await SeededActivityRuns(), outcome);
        Assert.Empty(await mBackend.Server.Store.ListSdkEventsAsync(null, 10));
        // The browser did send both (an opaque answer, not a network error), and the origin check refused them.
        Assert.Equal("sent sent", outcome);
        // The server may still be adding lines from its own threads, and changing a list while it
        // is enumerated throws, hence the lock. The page sends no token either, so 403 and not 401
        // shows that the origin was the reason, as in the first row of Writers.
        lock (mBackend.LogLines)
            Assert.Equal(2, mBackend.LogLines.Count(l => l.StartsWith("backend: POST refused with 403", StringComparison.Ordinal)));
    }

    /// <summary>A server of a second origin whose one page posts, without asking, to the admin surface.</summary>
    sealed class AttackerSite : IAsyncDisposable
    {
        readonly WebApplication mApp;

        AttackerSite(WebApplication app, string pageUrl)
        {
            mApp = app;
            PageUrl = pageUrl;
        }

        public string PageUrl { get; }

        public static async Task<AttackerSite> StartAsync(Uri target)
        {
            var builder = WebApplication.CreateSlimBuilder();
            // Port 0 lets the system pick a free port, which cannot be the backend's; a different
            // port is enough to make a different origin.
            builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
            builder.Logging.ClearProviders();
            var app = builder.Build();
            // The leading slash makes the path replace whatever path the target has, keeping its
            // scheme, host and port.
            var end = new Uri(target, $"/dev/activities/{Seed.kActivityId}/end");
            var sink = new Uri(target, "/dev/sdk/events");
            // Three dollar signs mean that just triple braces insert a value, so the script's own
            // braces, including the "{}}" in the JSON, stay as written. A no-cors POST of
            // text/plain goes out without a preflight, and its answer is opaque: the promise gives
            // "sent" even for a 403 and "failed" when the request itself breaks down.
            var html = $$$"""
                <!DOCTYPE html><html><body><script>
                const post = (url, body) => fetch(url, { method: 'POST', mode: 'no-cors', body: body,
                    headers: { 'Content-Type': 'text/plain' } }).then(() => 'sent', e => 'failed ' + e);
                Promise.all([
                    post('{{{end}}}', 'x'),
                    post('{{{sink}}}', '[{"utc":"2026-05-01T10:00:00.000Z","sdk":"Forged","call":"event","values":{}}]'),
                ]).then(r => { window.outcome = r.join(' '); window.done = true; });
                </script></body></html>
                """;
            // Answers every path with the same page, so the address needs no route.
            app.Run(ctx =>
            {
                ctx.Response.ContentType = "text/html; charset=utf-8";
                return ctx.Response.WriteAsync(html);
            });
            await app.StartAsync();
            // Read after StartAsync, because the port chosen by the system is known once the
            // listener is bound.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new AttackerSite(app, address.TrimEnd('/') + "/");
        }

        public async ValueTask DisposeAsync()
        {
            await mApp.StopAsync();
            await mApp.DisposeAsync();
        }
    }
}
