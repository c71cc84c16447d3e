/*
 * Sends signed requests over a real loopback connection and compares what a Kestrel server
 * received with what was set. EchoServer queues each request before it answers, so once a client
 * holds its reply the request can be read back. The tests use HttpClientHttp directly or put it
 * behind NetMgr with UseHttp, and pump the headless host until the result is there. The host is
 * created before the settings and keys are configured, and both must be in place before
 * GetHeaderJson is called.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Internal;
using HttpRequest = Spinara.Host.HttpRequest;

namespace Spinara.Tests.Framework.Net;

/// <summary>A Kestrel server on a free loopback port that notes every request as it arrived and answers with a
/// fixed status.</summary>
sealed class EchoServer : IDisposable
{
    public sealed record Seen(string Method, string Path, string Body, IReadOnlyList<KeyValuePair<string, string>> Headers)
    {
        /// <summary>
        /// Null means the header did not arrive and "" means it arrived empty; the tests rely on
        /// that difference. Names are matched without regard to case, and the first value wins when
        /// a header came more than once.
        /// </summary>
        public string? Header(string name) =>
            Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
    }

    readonly WebApplication mApp;
    /// <summary>
    /// Filled by server threads while the test thread reads, hence the concurrent queue.
    /// </summary>
    readonly ConcurrentQueue<Seen> mSeen = new();

    public EchoServer(int status = 200)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start and is read from the server's address feature below.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        mApp = builder.Build();
        mApp.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            // One pair per value, so a header sent twice shows up as two entries and the single
            // Content-Type check can catch it.
            var headers = context.Request.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? ""))).ToList();
            mSeen.Enqueue(new Seen(context.Request.Method, context.Request.Path + context.Request.QueryString, body, headers));
            context.Response.StatusCode = status;
            await context.Response.WriteAsync("echo " + context.Request.Method);
        });
        // Off the test thread, whose context is the headless host's main-thread queue.
        Task.Run(() => mApp.StartAsync()).GetAwaiter().GetResult();
        BaseUrl = mApp.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public string BaseUrl { get; }
    public string Url(string path) => BaseUrl.TrimEnd('/') + path;
    /// <summary>
    /// A fresh copy on each read, so a list taken earlier does not grow when further requests
    /// arrive.
    /// </summary>
    public IReadOnlyList<Seen> Requests => [.. mSeen];

    /// <summary>
    /// Stopping runs on the thread pool for the same reason as starting: the calling thread blocks
    /// here and could not run continuations queued to it.
    /// </summary>
    public void Dispose() => Task.Run(async () =>
    {
        await mApp.StopAsync();
        await mApp.DisposeAsync();
    }).GetAwaiter().GetResult();
}

/// <summary>
/// The signed header set through the host's real HTTP client to a real server: content headers on a body or on
/// a GET, and empty values, must all arrive as they were set.
/// </summary>
public sealed class SignedHeaderWireTests : IDisposable
{
    static readonly TimeSpan kLimit = TimeSpan.FromSeconds(20);

    readonly HeadlessHost mHost = new();
    readonly EchoServer mServer = new();

    public SignedHeaderWireTests()
    {
        GameSetting.Parse("{\"android\":{\"gameId\":\"1001\",\"subGameId\":\"2002\",\"hallVersion\":\"1.0.0\",\"subGameVersion\":\"1.0.3\"}}");
        NetTool.Configure("00112233445566ff", "0123456789abcdef");
    }

    public void Dispose()
    {
        mServer.Dispose();
        mHost.Dispose();
    }

    /// <summary>
    /// Called after RunUntil has seen the task complete, so it does not block; a failed task throws
    /// its own exception here, not an AggregateException.
    /// </summary>
    static T Done<T>(Task<T> task) => task.GetAwaiter().GetResult();

    public static TheoryData<string, string?> Bodies => new() { { "GET", null }, { "POST", "" }, { "POST", "{\"a\":1}" } };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Every_header_of_the_set_arrives_with_its_value_also_content_headers_on_a_get_and_empty_values(string method, string? body)
    {
        // Copied to a list once, so the values compared below are the very ones that were sent.
        var set = NetTool.GetHeaderJson(body).ToList();
        var request = new HttpRequest(method, mServer.Url("/dev/signed/echo")) { Headers = set };
        // A null body leaves the request without one, while "" becomes a zero-length body; the two
        // cases stay distinct.
        if (body != null) request = request with { Body = Encoding.UTF8.GetBytes(body) };

        var task = new HttpClientHttp().SendAsync(request);
        // The wait pumps the host instead of blocking, because continuations bound to the test
        // thread run from the host's queue.
        Assert.True(mHost.RunUntil(() => task.IsCompleted, kLimit));

        Assert.Equal(HttpOutcome.Ok, Done(task).Outcome);
        var seen = Assert.Single(mServer.Requests);
        Assert.Equal(method, seen.Method);
        Assert.Equal(body ?? "", seen.Body);
        // The name stands on both sides only so that a failed comparison tells which header
        // differs.
        foreach (var (name, value) in set) Assert.Equal((name, value), (name, seen.Header(name)));
        Assert.Equal("", seen.Header("originalRequestId"));
        // The {"a":1} body must give 44 characters; a null or empty body gives an empty value,
        // which must still arrive, since a missing header would be null and throw here.
        Assert.Equal(body is { Length: > 0 } ? 44 : 0, seen.Header("Content-MD5")!.Length);
        // Sent once, not beside a content type of the client's own.
        Assert.Single(seen.Headers, h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_content_type_in_the_header_list_replaces_the_requests_own()
    {
        // PostJson supplies a content type of its own; the one in the header list must be the only
        // one on the wire.
        var request = HttpRequests.PostJson(mServer.Url("/x"), "{}") with { Headers = [new("Content-Type", "application/json;charset=utf-8")] };

        var task = new HttpClientHttp().SendAsync(request);
        Assert.True(mHost.RunUntil(() => task.IsCompleted, kLimit));

        var seen = Assert.Single(mServer.Requests);
        Assert.Equal(["application/json;charset=utf-8"],
            seen.Headers.Where(h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Select(h => h.Value));
    }

    [Fact]
    public void The_network_manager_on_the_real_client_sends_the_set_and_hands_back_the_reply()
    {
        mHost.UseHttp(new HttpClientHttp());
        string? got = null;
        NetMgr.GetText(mServer.Url("/init?x=1"), t => got = t, NetTool.GetHeaderJson("{}"), "{}");

        Assert.True(mHost.RunUntil(() => got != null, kLimit));

        Assert.Equal("echo POST", got);
        // The headless client was replaced by UseHttp, so an empty record there proves the request
        // went through the real one.
        Assert.Empty(mHost.Http.Requests);
        var seen = Assert.Single(mServer.Requests);
        Assert.Equal(("/init?x=1", "{}"), (seen.Path, seen.Body));
        Assert.Equal("application/json;charset=utf-8", seen.Header("Content-Type"));
        Assert.Equal("", seen.Header("originalRequestId"));
    }

    [Fact]
    public void Against_a_real_failing_server_a_request_is_tried_three_times_and_retries_name_the_first_attempt()
    {
        using var failing = new EchoServer(status: 500);
        mHost.UseHttp(new HttpClientHttp());
        var texts = new List<string>();
        NetMgr.GetText(failing.Url("/cfg"), texts.Add, NetTool.GetHeaderJson(null));

        Assert.True(mHost.RunUntil(() => texts.Count > 0, kLimit));
        // Extra frames after the first callback give a second callback the chance to show up.
        mHost.RunFrames(10);

        // The server answers each failure with a text, yet the caller gets one empty string after
        // the last attempt.
        Assert.Equal([""], texts);
        var attempts = failing.Requests;
        Assert.Equal(3, attempts.Count);
        var first = attempts[0].Header("requestId");
        // The first attempt has no predecessor and sends an empty value; the second and third both
        // carry the first one's requestId, not that of the attempt just before.
        Assert.Equal(["", first, first], attempts.Select(a => a.Header("originalRequestId")));
        // Three different nonces show that a retry does not resend the first attempt's headers
        // unchanged.
        Assert.Equal(3, attempts.Select(a => a.Header("signatureNonce")).Distinct().Count());
    }
}
