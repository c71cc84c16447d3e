/*
 * Scripts the backend's replies through the admin route "/dev/scenario" and checks what an
 * ordinary request then receives: a fixed status or code, an HTML body, a cut connection or a late
 * answer. A test stores a scenario under an endpoint's name with Set, then calls that endpoint as
 * a client would and compares the reply, the log or the store. A scenario with times wears off
 * after that many requests; one without it still holds on the second request and goes with a
 * DELETE. xUnit makes a new instance for each test, and InitializeAsync starts a backend for it.
 */
using System.Text.Json;
using Spinara.Protocol;

namespace Spinara.Tests.Backend;

/// <summary>Canned behaviour per endpoint, scripted through "/dev/scenario" as a test of the client would.</summary>
public sealed class ScenarioTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs; the null! only
    /// quiets the compiler until then.
    /// </summary>
    TestBackend mBackend = null!;

    public async Task InitializeAsync() => mBackend = await TestBackend.StartAsync();
    public async Task DisposeAsync() => await mBackend.DisposeAsync();

    /// <summary>
    /// The endpoint is the backend's short name for it, such as "userLottery", not the path of its
    /// URL.
    /// </summary>
    Task<JsonElement> Set(string endpoint, object scenario) => mBackend.AdminAsync(HttpMethod.Put, "/dev/scenario/" + endpoint, scenario);

    /// <summary>
    /// Computed on each read, because mBackend is still null while the instance is being
    /// constructed.
    /// </summary>
    string MarqueeUrl => mBackend.Market(MarketApi.kMarquee) + TestBackend.Query("");

    [Fact]
    public async Task A_status_with_an_envelope_code_for_the_next_N_requests_then_normal_again()
    {
        await Set("marquee", new { status = 503, code = 5001, message = "busy", times = 2 });
        for (var i = 0; i < 2; i++)
        {
            var (status, text) = await mBackend.SendAsync(HttpMethod.Get, MarqueeUrl);
            var reply = ProtocolJson.Read<HttpResponseData>(text)!;
            // The HTTP status (503) and the envelope's code (5001) are set apart from each other,
            // so both are compared.
            Assert.Equal((503, 5001, "busy", false), (status, reply.code, reply.message, reply.isSuccessful));
        }
        var (_, normal) = await mBackend.SendAsync(HttpMethod.Get, MarqueeUrl);
        Assert.Equal(200, ProtocolJson.Read<HttpResponseData<MarqueeCallBack>>(normal)!.code);
    }

    [Fact]
    public async Task An_envelope_code_alone_comes_with_http_200_which_the_client_must_not_trust()
    {
        // With only code given, the HTTP status stays 200 and the failure shows in the envelope
        // alone.
        await Set("init", new { code = 500 });
        var (status, text) = await mBackend.SendAsync(HttpMethod.Post, mBackend.Market(MarketApi.kInit),
            ProtocolJson.Write(new InitRequest { appId = TestBackend.kAppId, deviceId = "d" }));
        Assert.Equal((200, 500), (status, ProtocolJson.Read<HttpResponseData>(text)!.code));
        // Canned: the request never reached the rules.
        Assert.Empty(await mBackend.Server.Store.ListAccountsAsync());
    }

    [Fact]
    public async Task An_html_body_stays_until_the_scenarios_are_cleared()
    {
        await Set("config", new { html = true, status = 502 });
        for (var i = 0; i < 2; i++)
        {
            var (status, text) = await mBackend.SendAsync(HttpMethod.Get, mBackend.Server.ConfigUrl);
            Assert.Equal(502, status);
            Assert.StartsWith("<!DOCTYPE html>", text);
            // Parse throws a type derived from JsonException, which the exact-type Assert.Throws
            // would reject.
            Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        }
        // Without an endpoint name in the path the DELETE clears the whole set of scenarios.
        await mBackend.AdminAsync(HttpMethod.Delete, "/dev/scenario");
        var (_, config) = await mBackend.SendAsync(HttpMethod.Get, mBackend.Server.ConfigUrl);
        Assert.True(JsonDocument.Parse(config).RootElement.TryGetProperty("wheel", out _));
    }

    [Fact]
    public async Task A_dropped_connection_fails_in_transport_and_is_logged_as_dropped()
    {
        var acc = await mBackend.InitAsync();
        await Set("userLottery", new { drop = true, times = 1 });
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => mBackend.DrawAsync(acc));
        Assert.Equal(200, (await mBackend.DrawAsync(acc)).code);

        var log = await mBackend.AdminAsync(HttpMethod.Get, "/dev/requests");
        var lottery = log.EnumerateArray().Where(e => e.GetProperty("endpoint").GetString() == "userLottery").ToList();
        // The dropped request is logged with status 0, as no reply was sent, and the following one
        // with 200.
        Assert.Equal([(true, 0), (false, 200)], lottery.Select(e => (e.GetProperty("dropped").GetBoolean(), e.GetProperty("status").GetInt32())));
        // Two requests were made but one draw is stored: the dropped one left nothing behind.
        Assert.Single(await mBackend.Server.Store.ListDrawsAsync());
    }

    [Fact]
    public async Task Answers_refusals_included_are_routine_lines_and_a_request_not_answered_is_a_warning()
    {
        var acc = await mBackend.InitAsync();
        Assert.Equal(404, (await mBackend.DrawAsync("acc-unknown")).code);
        Assert.Equal(200, (await mBackend.DrawAsync(acc)).code);
        // Only status is set here, and the envelope's code read on the next line is 500 as well.
        await Set("userLottery", new { status = 500, times = 1 });
        Assert.Equal(500, (await mBackend.DrawAsync(acc)).code);
        await Set("userLottery", new { drop = true, times = 1 });
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => mBackend.DrawAsync(acc));

        const string kDraw = "backend: POST /Prod/marketingActivity/userLottery ";
        // The dropped request's line is written once the server has given up the connection, which on a busy
        // machine can be after the client saw it fail.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        // Polls every 20 ms for at most 10 seconds. Running out of time throws nothing here; the
        // comparisons below then fail and show the lines that did arrive.
        while (wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            // LogLines is the lock for WarnLines too. It is released before the delay, since C#
            // allows no await inside a lock.
            lock (mBackend.LogLines)
                if (mBackend.WarnLines.Count >= 2) break;
            await Task.Delay(20);
        }
        lock (mBackend.LogLines)
        {
            // The 404 refusal is missing from the warnings although it is in the full log below;
            // only the 500 and the drop count as not answered.
            Assert.Equal([kDraw + "500", kDraw + "dropped"], mBackend.WarnLines);
            Assert.Equal([kDraw + "404", kDraw + "200", kDraw + "500", kDraw + "dropped"],
                mBackend.LogLines.Where(l => l.StartsWith(kDraw, StringComparison.Ordinal)));
        }
    }

    [Fact]
    public async Task A_delay_holds_the_reply_past_a_short_client_timeout_for_the_next_request_only()
    {
        // The client gives up after 300 ms, long before the 5000 ms are over. Its abandoned
        // request still uses up the single time, so the second call is answered at once.
        await Set("time", new { delayMs = 5000, times = 1 });
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => impatient.GetStringAsync(mBackend.Server.TimeUrl + "?stamp=1"));
        Assert.StartsWith("time=", await impatient.GetStringAsync(mBackend.Server.TimeUrl + "?stamp=1"));
    }

    [Fact]
    public async Task Scenarios_name_a_known_endpoint_and_sane_values()
    {
        // Sent with SendAsync rather than Set because the refusal's HTTP status is what is being
        // checked.
        var (status, _) = await mBackend.SendAsync(HttpMethod.Put, new Uri(mBackend.Server.BaseAddress, "/dev/scenario/nothing").ToString(), "{}");
        Assert.Equal(404, status);
        (status, _) = await mBackend.SendAsync(HttpMethod.Put, new Uri(mBackend.Server.BaseAddress, "/dev/scenario/init").ToString(), "{\"times\":0}");
        Assert.Equal(400, status);
        (status, _) = await mBackend.SendAsync(HttpMethod.Put, new Uri(mBackend.Server.BaseAddress, "/dev/scenario/marqueeImg").ToString(), "{\"picture\":\"huge\"}");
        Assert.Equal(400, status);
        await Set("init", new { delayMs = 1 });
        await Set("marquee", new { status = 500 });
        // Naming an endpoint removes that scenario alone, so "init" must still be listed
        // afterwards.
        await mBackend.AdminAsync(HttpMethod.Delete, "/dev/scenario/marquee");
        var left = await mBackend.AdminAsync(HttpMethod.Get, "/dev/scenario");
        Assert.Equal(["init"], left.EnumerateObject().Select(p => p.Name));
    }
}
