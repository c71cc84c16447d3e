/*
 * Exercises HTTP sending and URL opening against headless hosts. The real client talks to loopback
 * servers inside the test process, and Pump runs frames until a request is done, since awaiting
 * code resumes within a frame. The scripted client and the URL openers are stepped frame by frame
 * in the same way, with lambdas standing for the launcher. Failures are expected as outcomes,
 * return values or events; only cancellation by the caller ends in a cancelled task.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host;

/// <summary>
/// xUnit builds a new instance for each test case, so every case has its own host and client and
/// its frame count starts afresh.
/// </summary>
public sealed class HttpClientHttpTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    readonly HttpClientHttp mHttp = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>Runs frames until the task is done, as the game loop would (bounded, never timed).</summary>
    T Pump<T>(Task<T> task)
    {
        // With 2 ms of sleep per turn, 5000 turns allow roughly ten seconds or more. That is well
        // below the 20 seconds the slow server waits, so a timeout that did not work would fail
        // the assertion instead of passing late.
        for (var i = 0; i < 5000 && !task.IsCompleted; i++)
        {
            // Frames have to run on the test's own thread: a caller awaiting a reply is resumed
            // from inside a frame, so sleeping alone would leave its task unfinished.
            mHost.RunFrame();
            Thread.Sleep(2);
        }
        // Runs even if the task was complete on entry, so every call gives the host at least one
        // frame.
        mHost.RunFrame();
        Assert.True(task.IsCompleted, "the request never finished");
        // The task is complete here, so this does not block; unlike Result, it rethrows a failure
        // as the exception itself and not wrapped in an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Get_returns_the_body_and_the_await_resumes_on_the_main_thread_in_a_frame()
    {
        using var server = new LoopbackServer(r => (200, "hello " + r.Path));
        var resumedOnMain = false;
        // Starts at -1 so that a continuation that never ran cannot be mistaken for one that ran
        // at frame 0.
        var resumedInFrame = -1;

        async Task<HttpResponse> Caller()
        {
            var reply = await mHttp.SendAsync(HttpRequests.Get(server.Url("/v2/go_config.json")) with
            {
                Headers = [new("X-Game", "spinara")],
            });
            resumedOnMain = mHost.MainThread.IsMainThread;
            resumedInFrame = mHost.Clock.FrameCount;
            return reply;
        }

        var reply = Pump(Caller());

        Assert.Equal(HttpOutcome.Ok, reply.Outcome);
        Assert.Equal(200, reply.Status);
        Assert.Equal("hello /v2/go_config.json", reply.Text);
        Assert.True(resumedOnMain);
        // A count of 1 or more shows that the continuation waited for a frame and did not run
        // inside SendAsync before the first one.
        Assert.True(resumedInFrame >= 1);
        var got = Assert.Single(server.Requests);
        Assert.Equal("GET", got.Method);
        Assert.Equal("spinara", got.Headers["X-Game"]);
    }

    [Fact]
    public void Json_and_form_posts_send_their_bodies_and_content_types()
    {
        using var server = new LoopbackServer(r => (200, "ok"));

        // Pumped to the end before the second post starts, which fixes the order of the recorded
        // requests that are read by index below.
        Pump(mHttp.SendAsync(HttpRequests.PostJson(server.Url("/init"), "{\"a\":1}")));
        Pump(mHttp.SendAsync(HttpRequests.PostForm(server.Url("/api/login"), [new("app_key", "k 1"), new("sign", "a&b")])));

        var json = server.Requests[0];
        Assert.Equal("POST", json.Method);
        Assert.Equal("{\"a\":1}", json.BodyText);
        Assert.StartsWith("application/json", json.Headers["Content-Type"]);
        var form = server.Requests[1];
        // Form encoding turns the space in "k 1" into a plus and the ampersand in "a&b" into %26;
        // left as it is, that ampersand would split the value into two fields.
        Assert.Equal("app_key=k+1&sign=a%26b", form.BodyText);
        Assert.StartsWith("application/x-www-form-urlencoded", form.Headers["Content-Type"]);
    }

    [Fact]
    public void A_reply_outside_2xx_is_an_http_error_with_its_body()
    {
        using var server = new LoopbackServer(r => (404, "missing"));
        var reply = Pump(mHttp.SendAsync(HttpRequests.Get(server.Url("/nothing"))));
        Assert.Equal(HttpOutcome.HttpError, reply.Outcome);
        Assert.Equal(404, reply.Status);
        Assert.Equal("missing", reply.Text);
    }

    [Fact]
    public void A_slow_server_gives_a_timeout_outcome()
    {
        // The delay is a hundred times the request's 200 ms timeout, so a slow test machine cannot
        // let the reply win.
        using var server = new LoopbackServer(r => (200, "late"), delay: TimeSpan.FromSeconds(20));
        var reply = Pump(mHttp.SendAsync(HttpRequests.Get(server.Url("/slow")) with { Timeout = TimeSpan.FromMilliseconds(200) }));
        Assert.Equal(HttpOutcome.Timeout, reply.Outcome);
        // No status line arrived before the timeout, so there is no code to report and 0 takes its
        // place.
        Assert.Equal(0, reply.Status);
    }

    [Fact]
    public void A_closed_port_gives_a_network_error()
    {
        // Port 0 lets the system choose a free port. Stopping the listener again leaves a port
        // number on which nothing should be listening, so the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var reply = Pump(mHttp.SendAsync(HttpRequests.Get($"http://127.0.0.1:{port}/")));

        Assert.Equal(HttpOutcome.NetworkError, reply.Outcome);
        Assert.False(string.IsNullOrEmpty(reply.Error));
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/relative/path")]
    public void Unusable_addresses_are_network_errors_not_exceptions(string url)
    {
        // Pump rethrows whatever the task failed with, so getting past this line already shows
        // that the bad address was turned into a reply.
        var reply = Pump(mHttp.SendAsync(HttpRequests.Get(url)));
        Assert.Equal(HttpOutcome.NetworkError, reply.Outcome);
    }

    const int kMiB = 1024 * 1024;

    /// <summary>
    /// Builds a reply with no body. The explicit length of 0 tells the client that the reply is
    /// complete, and the body writer therefore has nothing to do.
    /// </summary>
    static LoopbackServer.RawReply Redirect(int status, string location) =>
        new(status, [new("Location", location), new("Content-Length", "0")], (_, _) => Task.CompletedTask);

    /// <summary>Zeros in 64 KB writes until <paramref name="total"/> bytes or until the client hangs up.</summary>
    static Func<Stream, CancellationToken, Task> Zeros(long total) => async (stream, ct) =>
    {
        var chunk = new byte[64 * 1024];
        // Writes whole chunks only, so a total that is no multiple of 64 KB would be overshot; 300
        // MB is exactly 4800 chunks. When the client hangs up, the write fails or is cancelled,
        // and that ends the loop.
        for (long sent = 0; sent < total; sent += chunk.Length) await stream.WriteAsync(chunk, ct);
    };

    /// <summary>
    /// Packing takes a while, so it is put off until the gzip case first asks for it and the bytes
    /// are then shared.
    /// </summary>
    static readonly Lazy<byte[]> sGzipBomb = new(() =>
    {
        // 256 MB of zeros, about a quarter of a megabyte on the wire.
        using var packed = new MemoryStream();
        // The gzip stream must be closed before the bytes are taken, because closing it writes out
        // the last compressed block and the trailer. This is why it has a scope of its own.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var chunk = new byte[kMiB];
            for (var i = 0; i < 256; i++) gzip.Write(chunk);
        }
        return packed.ToArray();
    });

    public static TheoryData<string> OversizedReplies => ["declared", "undeclared", "gzip"];

    [Theory]
    [MemberData(nameof(OversizedReplies))]
    public void A_reply_body_over_the_cap_is_cut_there_and_comes_back_as_too_large(string kind)
    {
        // The three kinds reach the cap by different routes. The first announces 300 MB, the
        // second announces nothing, and the third announces only its small packed size, so there
        // the limit can only be noticed by counting bytes after unpacking.
        using var server = LoopbackServer.Raw(_ => kind switch
        {
            "declared" => new(200, [new("Content-Length", (300L * kMiB).ToString())], Zeros(300L * kMiB)),
            // No length: the body runs until the connection closes (the server would send a gigabyte).
            "undeclared" => new(200, [], Zeros(1024L * kMiB)),
            _ => new(200, [new("Content-Encoding", "gzip"), new("Content-Length", sGzipBomb.Value.Length.ToString())],
                (s, ct) => s.WriteAsync(sGzipBomb.Value, ct).AsTask()),
        });

        var reply = Pump(mHttp.SendAsync(HttpRequests.Get(server.Url("/big"))));

        Assert.Equal(HttpOutcome.TooLarge, reply.Outcome);
        // The headers had arrived before the body was cut, so the server's status is kept although
        // the outcome is a failure.
        Assert.Equal(200, reply.Status);
        // The error text must name the limit in bytes, so that a log reader can tell which cap was
        // hit.
        Assert.Contains($"{HttpClientHttp.kDefaultMaxBodyBytes}", reply.Error);
        // A declared length over the cap is refused before reading; otherwise reading stops at the cap.
        Assert.Equal(kind == "declared" ? 0 : HttpClientHttp.kDefaultMaxBodyBytes, reply.Body.Length);
    }

    /// <summary>
    /// Tests both sides of the limit: 1000 bytes pass whole, while 1001 bytes come back as too
    /// large with the first 1000 kept.
    /// </summary>
    [Theory]
    [InlineData(1000, HttpOutcome.Ok)]
    [InlineData(1001, HttpOutcome.TooLarge)]
    public void The_cap_is_a_parameter_and_a_body_of_exactly_the_cap_passes(int size, HttpOutcome outcome)
    {
        // Sends no Content-Length, so the client cannot decide from a header and has to find the
        // end of the body by reading.
        using var exact = LoopbackServer.Raw(_ => new(200, [], (s, ct) => s.WriteAsync(new byte[size], ct).AsTask()));
        var http = new HttpClientHttp(maxBodyBytes: 1000);

        var reply = Pump(http.SendAsync(HttpRequests.Get(exact.Url("/"))));

        Assert.Equal(outcome, reply.Outcome);
        Assert.Equal(Math.Min(size, 1000), reply.Body.Length);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/config.json")]
    [InlineData("loop")]
    public void A_redirect_to_anything_but_http_or_https_or_a_redirect_loop_is_a_network_error(string location)
    {
        // In the loop case each hop adds an "x" to the path, so no address ever comes twice.
        // Looking for repeated addresses would not stop it; only a limit on the number of hops
        // does.
        using var server = LoopbackServer.Raw(r => Redirect(302, location == "loop" ? r.Path + "x" : location));

        var reply = Pump(mHttp.SendAsync(HttpRequests.Get(server.Url("/v2/go_config.json"))));

        Assert.Equal(HttpOutcome.NetworkError, reply.Outcome);
        Assert.Contains("redirect", reply.Error);
        // The loop costs the first request plus one for each redirect followed. A target with a
        // refused scheme is never requested, so the server sees just the first request.
        Assert.Equal(location == "loop" ? HttpClientHttp.kMaxRedirects + 1 : 1, server.Requests.Count);
    }

    [Theory]
    [InlineData(302, "GET")]
    [InlineData(303, "GET")]
    [InlineData(307, "POST")]
    [InlineData(308, "POST")]
    public void A_redirect_within_http_is_followed_and_a_post_becomes_a_get_where_http_says_so(int status, string method)
    {
        // The second address echoes the method and body it received, so the reply text shows what
        // the client sent after the redirect.
        using var server = LoopbackServer.Raw(r => r.Path == "/moved"
            ? Redirect(status, "/here")
            : new(200, [], (s, ct) => s.WriteAsync(Encoding.UTF8.GetBytes($"{r.Method} {r.BodyText}"), ct).AsTask()));

        var reply = Pump(mHttp.SendAsync(HttpRequests.PostJson(server.Url("/moved"), "{}")));

        Assert.Equal(HttpOutcome.Ok, reply.Outcome);
        // After 302 and 303 the post turns into a GET without a body, so the echo ends in the
        // space of its template. After 307 and 308 both the method and the "{}" body are sent
        // again.
        Assert.Equal(method == "GET" ? "GET " : "POST {}", reply.Text);
        Assert.Equal(["/moved", "/here"], server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void Cookies_a_server_sets_are_not_kept_for_later_requests()
    {
        // The cookie's path covers the whole server, so a client with a cookie store would send it
        // back with the second request.
        using var server = LoopbackServer.Raw(_ => new(200, [new("Set-Cookie", "session=abc; Path=/"), new("Content-Length", "2")],
            (s, ct) => s.WriteAsync("ok"u8.ToArray(), ct).AsTask()));

        Pump(mHttp.SendAsync(HttpRequests.Get(server.Url("/login"))));
        Pump(mHttp.SendAsync(HttpRequests.Get(server.Url("/next"))));

        Assert.Equal(2, server.Requests.Count);
        Assert.DoesNotContain(server.Requests, r => r.Headers.ContainsKey("Cookie"));
    }

    [Fact]
    public void A_header_with_a_line_break_is_refused_before_sending()
    {
        using var server = new LoopbackServer(r => (200, "ok"));
        // Written out as it stands, this value would end its own header line and start a second
        // header; the empty request list shows that nothing reached the server.
        var reply = Pump(mHttp.SendAsync(HttpRequests.Get(server.Url("/")) with { Headers = [new("X-A", "1\r\nX-Injected: 2")] }));
        Assert.Equal(HttpOutcome.NetworkError, reply.Outcome);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Cancellation_by_the_caller_cancels_the_task()
    {
        using var server = new LoopbackServer(r => (200, "late"), delay: TimeSpan.FromSeconds(20));
        using var cts = new CancellationTokenSource();
        var task = mHttp.SendAsync(HttpRequests.Get(server.Url("/slow")), cts.Token);
        cts.Cancel();
        // Only sleeps and runs no frames, so the cancellation has to complete the task without the
        // game loop's help.
        for (var i = 0; i < 5000 && !task.IsCompleted; i++) Thread.Sleep(2);
        Assert.True(task.IsCanceled);
    }
}

public sealed class FakeHttpTests : IDisposable
{
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Demands that the task is already finished, so a reply arriving later than the frame just run
    /// fails the test instead of being waited for.
    /// </summary>
    static T Done<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Replies_arrive_at_the_next_frame_in_queue_order_and_requests_are_recorded()
    {
        mHost.Http.EnqueueText("first");
        mHost.Http.EnqueueText("second", 500);
        var seen = new List<string>();

        async Task Caller(string url)
        {
            var r = await mHost.Http.SendAsync(HttpRequests.Get(url));
            seen.Add($"{r.Outcome}:{r.Text}@{mHost.Clock.FrameCount}");
        }

        // An async method runs on the calling thread up to its first unfinished await, so both
        // requests are queued in this order before any frame runs. Discarding the tasks is fine
        // because the list shows whether they resumed.
        _ = Caller("http://a/1");
        _ = Caller("http://a/2");
        Assert.Empty(seen);
        Assert.Equal(2, mHost.Http.Pending);

        mHost.RunFrame();

        Assert.Equal(["Ok:first@1", "HttpError:second@1"], seen);
        Assert.Equal(["http://a/1", "http://a/2"], mHost.Http.Requests.Select(r => r.Url));
    }

    [Fact]
    public void A_handler_answers_each_request_and_no_script_means_offline()
    {
        // Neither a queued reply nor a handler exists yet, and the request still completes at the
        // next frame, as a network error.
        var unscripted = mHost.Http.SendAsync(HttpRequests.Get("http://cfg/v2/go_config.json"));
        mHost.RunFrame();
        Assert.Equal(HttpOutcome.NetworkError, Done(unscripted).Outcome);

        // Sends the request body back as the reply, with an empty array for requests that have
        // none, such as a GET.
        mHost.Http.Handler = r => new HttpResponse(HttpOutcome.Ok, 200, r.Body ?? [], null);
        var echoed = mHost.Http.SendAsync(HttpRequests.PostJson("http://api/init", "{\"x\":1}"));
        mHost.RunFrame();
        Assert.Equal("{\"x\":1}", Done(echoed).Text);
    }
}

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.com/index.html#/login/abc", true)]
    [InlineData("http://example.com", true)]
    [InlineData("  https://example.com/a  ", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("mailto:a@b.c", true)]
    [InlineData("mailto:help.desk+x@mail.example.com?body=useId%3A%20abc", true)]
    [InlineData("MAILTO:a@b.c?subject=Hi&body=x", true)]
    [InlineData("mailto:a@b.c?attach=%2Fetc%2Fpasswd", false)]
    [InlineData("mailto:a@b.c?body=x&cc=c@d.e", false)]
    [InlineData("mailto:a@b.c,c@d.e", false)]
    [InlineData("mailto:a?body=x@b.c", false)]
    [InlineData("mailto:a@b.c?subject=x%0D%0ABcc:%20c@d.e", false)]
    [InlineData("mailto:a@b.c?body=a b", false)]
    [InlineData("mailto:", false)]
    [InlineData("mailto:a@localhost", false)]
    [InlineData("/relative/page", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData("http://", false)]
    public void Only_absolute_http_and_https_addresses_and_plain_mail_links_reach_the_launcher(string url, bool opened)
    {
        var log = new RecordingLog();
        var launched = new List<Uri>();
        var opener = new UrlOpener(u =>
        {
            launched.Add(u);
            return Task.CompletedTask;
        }, new MainThreadDispatcher(log), log);

        Assert.Equal(opened, opener.Open(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
        // Each refusal leaves exactly one warning and each accepted address leaves none, so the
        // log accounts for whatever was not launched.
        Assert.Equal(opened ? 0 : 1, log.Warnings.Count);
    }

    [Theory]
    [InlineData("throws at once")]
    [InlineData("fails later")]
    public void A_launcher_that_cannot_open_the_address_is_logged_without_its_query_and_heard_on_the_main_thread(string how)
    {
        using var host = new HeadlessHost();
        // Covers both ways a launcher can fail: throwing before it returns a task, and returning a
        // task that fails about 30 ms later on a pool thread. The opener has to bring both to the
        // main thread.
        var opener = new UrlOpener(_ => how == "throws at once"
            ? throw new InvalidOperationException("no browser")
            : Task.Run(async () =>
            {
                await Task.Delay(30);
                throw new IOException("no browser");
            }), host.MainThread, host.Log);
        var failed = new List<string>();
        opener.OpenFailed += u =>
        {
            Assert.True(host.MainThread.IsMainThread);
            failed.Add(u);
        };

        // Accepted: the outcome is the event's to tell.
        Assert.True(opener.Open("https://example.com/redeem?deviceId=abc123"));
        // Holds even for the launcher that throws at once: the failure waits for a frame, so a
        // caller never hears the event while still inside Open.
        Assert.Empty(failed);
        Assert.True(host.RunUntil(() => failed.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(["https://example.com/redeem?deviceId=abc123"], failed);
        var line = Assert.Single(host.Log.Errors);
        // The event hands over the full address so that a listener can act on it, while the log
        // line stops before the query, where the device id is.
        Assert.Contains("https://example.com/redeem: no browser", line);
        Assert.DoesNotContain("abc123", line);
    }

    [Fact]
    public void A_launcher_that_opens_the_address_raises_nothing()
    {
        using var host = new HeadlessHost();
        var opener = new UrlOpener(_ => Task.Delay(30), host.MainThread, host.Log);
        var failed = 0;
        opener.OpenFailed += _ => failed++;
        Assert.True(opener.Open("https://example.com/"));
        host.RunSeconds(0.5);
        // The launcher's 30 ms delay runs on real time, so this sleep lets it end; the two frames
        // after it would then deliver a failure if one had been posted.
        Thread.Sleep(100);
        host.RunFrames(2);
        Assert.Equal(0, failed);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_headless_opener_records_what_it_opens_and_refuses()
    {
        using var host = new HeadlessHost();
        Assert.True(host.Urls.Open("https://example.com/a b"));
        Assert.False(host.Urls.Open("file:///x"));
        // An accepted address is recorded in its escaped form, with the space as %20; a refused
        // one is recorded just as it was given.
        Assert.Equal(["https://example.com/a%20b"], host.Urls.Opened);
        Assert.Equal(["file:///x"], host.Urls.Refused);
    }

    [Fact]
    public void The_headless_opener_made_to_fail_reports_each_accepted_address_a_frame_later()
    {
        using var host = new HeadlessHost();
        var failed = new List<string>();
        host.Urls.OpenFailed += failed.Add;
        // Affects only addresses that pass the check: the refused one raises no event, and the
        // accepted one is still listed as opened.
        host.Urls.FailOpening = true;
        Assert.True(host.Urls.Open("https://example.com/a"));
        Assert.False(host.Urls.Open("file:///x"));
        Assert.Empty(failed);
        host.RunFrame();
        Assert.Equal(["https://example.com/a"], failed);
        Assert.Equal(["https://example.com/a"], host.Urls.Opened);
    }
}
