/*
 * Tests a recorder that writes each SDK call to a local file and also posts the calls in batches
 * to an HTTP sink. A test opens it with Open, points it at a sink with PostTo, records, and then
 * polls with Until, because posting runs in the background. The sink is a real backend, one
 * started late, one run in process, or a loopback server with scripted answers. One log collects
 * the messages of a whole test, so warning counts add up from its start.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Spinara.Backend;
using Spinara.Desktop;
using Spinara.Host;
using Spinara.Tests.Backend;
using Spinara.Tests.Host;

namespace Spinara.Tests.Desktop;

/// <summary>The desktop's SDK record: the file as ever, and the records posted to a real backend's sink.</summary>
public sealed class SdkSinkRecorderTests : IDisposable
{
    /// <summary>
    /// Waits of milliseconds let batches and retries finish quickly. Tests change single values
    /// with a with expression, and whatever is not set here keeps its default.
    /// </summary>
    static readonly SdkSinkRecorder.Timing kFast = new()
    {
        Interval = TimeSpan.FromMilliseconds(30), FirstRetry = TimeSpan.FromMilliseconds(20), MaxRetry = TimeSpan.FromMilliseconds(80),
    };

    readonly string mDir = Path.Combine(Path.GetTempPath(), "spinara-sink-" + Guid.NewGuid().ToString("N"));
    readonly RecordingLog mLog = new();
    /// <summary>
    /// A manual clock, so a record's time can be compared exactly: 09:30:00.000Z.
    /// </summary>
    readonly ManualTimeSource mTime = new(new DateTime(2026, 5, 1, 9, 30, 0, DateTimeKind.Utc));

    string FilePath => Path.Join(mDir, JsonlSdkRecorder.kFileName);

    /// <summary>
    /// The file recorder and the posting recorder share one clock and one log, so mLog sees the
    /// warnings of both. Nothing is posted until PostTo gives an address.
    /// </summary>
    SdkSinkRecorder Open(SdkSinkRecorder.Timing timing) =>
        new(new JsonlSdkRecorder(FilePath, mTime, mLog), mTime, mLog, timing);

    public void Dispose()
    {
        // A test may end before anything has created the folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(mDir)) Directory.Delete(mDir, true);
    }

    /// <summary>
    /// Checks at once and then about every 20 ms. It measures real time, since mTime does not
    /// follow the wall clock, and fails with the given text after 20 s.
    /// </summary>
    static async Task Until(Func<Task<bool>> done, string what)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!await done())
        {
            Assert.True(wall.Elapsed.TotalSeconds < 20, what + ": not reached within 20 s");
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task Records_reach_the_backend_in_batches_and_the_shutdown_sends_the_rest_without_waiting()
    {
        await using var backend = await TestBackend.StartAsync();
        var store = backend.Server.Store;
        var recorder = Open(kFast);
        recorder.PostTo(backend.Server.SdkSinkUrl, backend.Server.AdminTokenFile);
        for (var i = 0; i < 120; i++) recorder.Record("Analytics", "logEvent spin", new Dictionary<string, string> { ["n"] = i.ToString() });
        await Until(async () => (await store.ListSdkEventsAsync(null, 1000)).Count == 120, "120 records stored");
        // The list starts with the newest record, so a limit of 1 gives the last one recorded, n =
        // 119.
        var newest = (await store.ListSdkEventsAsync("Analytics", 1))[0];
        Assert.Equal(("2026-05-01T09:30:00.000Z", "logEvent spin", "119"), (newest.Utc, newest.Call, newest.Values["n"]));

        // A batch that would wait long to fill is sent when the game quits.
        var slow = Open(kFast with { Interval = TimeSpan.FromSeconds(30) });
        slow.PostTo(backend.Server.SdkSinkUrl, backend.Server.AdminTokenFile);
        slow.Record("Push", "sendTags", new Dictionary<string, string> { ["level"] = "3" });
        recorder.Dispose();
        slow.Dispose();
        // There is no Until here: Dispose must have posted the record before it returned, well
        // ahead of the 30 s interval.
        Assert.Single(await store.ListSdkEventsAsync("Push", 10));
        // Both recorders write to the same path: 120 records from the first and 1 from the second.
        Assert.Equal(121, File.ReadAllLines(FilePath).Length);
        Assert.Empty(mLog.Warnings);
    }

    [Fact]
    public async Task While_the_sink_is_down_the_file_goes_on_with_one_line_and_the_records_follow_when_it_is_back()
    {
        // Chosen before any server runs, so the recorder can be pointed at an address where
        // nothing listens yet.
        var port = FreePort();
        await using var databases = new TestDatabases();
        // With room for 10, the 100 records overflow the queue. The 1000 attempts keep the held
        // batch from being given up during the outage.
        var recorder = Open(kFast with { Capacity = 10, MaxAttempts = 1000 });
        // The token file is there only once the backend has started: it is read at each post.
        recorder.PostTo($"http://127.0.0.1:{port}/dev/sdk/events", Path.Combine(databases.DataDir, Spinara.Backend.Admin.AdminToken.kFileName));
        for (var i = 0; i < 100; i++)
        {
            recorder.Record("Attribution", "sendEvent level", new Dictionary<string, string> { ["n"] = i.ToString() });
            // The pauses spread the records over at least 300 ms, about ten posting intervals, so
            // posts are tried and fail while records still come in.
            await Task.Delay(3);
        }
        await Until(() => Task.FromResult(File.Exists(FilePath) && File.ReadAllLines(FilePath).Length == 100), "the file has every record");
        // One warning for the whole outage, not one for each failed attempt.
        Assert.Single(mLog.Warnings, w => w.Contains("unreachable", StringComparison.Ordinal));
        Assert.Single(mLog.Warnings, w => w.Contains("the oldest are not posted", StringComparison.Ordinal));

        // The same port and data folder as given to PostTo, so both the address and the token file
        // become valid now.
        var server = await BackendServer.StartAsync(new BackendOptions { Port = port, DataDir = databases.DataDir, AppId = TestBackend.kAppId });
        try
        {
            // A full queue drops its oldest records, so the last one, n = 99, must still arrive.
            await Until(async () => (await server.Store.ListSdkEventsAsync(null, 100)).Any(e => e.Values["n"] == "99"), "the newest record posted");
            Assert.Single(mLog.Infos, l => l.Contains("reachable again", StringComparison.Ordinal));
            var stored = await server.Store.ListSdkEventsAsync(null, 100);
            // The batch held while down, and the newest that fit the bounded queue.
            Assert.InRange(stored.Count, 10, 10 + SdkSinkRecorder.kBatchRecords);
            Assert.Single(mLog.Warnings, w => w.Contains("unreachable", StringComparison.Ordinal));
        }
        finally
        {
            // Disposed before the server stops, so the final post still has a sink to reach.
            recorder.Dispose();
            await server.StopAsync();
        }
    }

    [Fact]
    public async Task The_in_process_backend_fills_an_empty_sink_setting_with_its_own_and_lists_what_arrives()
    {
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Sdk:Sink"] = "", ["Game:AppId"] = TestBackend.kAppId, ["Net:AppKey"] = TestBackend.kAppKey, ["Net:SignKey"] = TestBackend.kSignKey,
        }).Build();
        using var local = LocalBackend.StartIfNeeded(settings, mDir, mLog);
        Assert.True(local != null, string.Join("; ", mLog.Warnings));
        var sink = local.Settings["Sdk:Sink"]!;
        Assert.Equal(new Uri(local.BaseAddress, "/dev/sdk/events").ToString(), sink);
        // Leaving this block disposes the recorder, which sends the record, so the listing below
        // needs no polling.
        using (var recorder = Open(kFast))
        {
            recorder.PostTo(sink, local.Settings["Sdk:SinkTokenFile"]);
            recorder.Record("LocalNotifications", "scheduled", new Dictionary<string, string> { ["id"] = "7" });
        }
        using var http = TestBackend.AdminClient(local.AdminToken);
        var listed = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(sink + "?sdk=LocalNotifications")).RootElement.GetProperty("data");
        Assert.Equal("7", Assert.Single(listed.EnumerateArray()).GetProperty("values").GetProperty("id").GetString());
    }

    [Fact]
    public void Without_a_sink_or_with_a_bad_address_only_the_file_is_written()
    {
        using (var recorder = Open(kFast))
        {
            // Neither call turns posting on, and together they log just one warning about
            // Sdk:Sink.
            recorder.PostTo("");
            recorder.PostTo("ftp://127.0.0.1/x");
            Assert.False(recorder.Posting);
            recorder.Record("Push", "init");
        }
        Assert.Single(File.ReadAllLines(FilePath));
        Assert.Single(mLog.Warnings, w => w.Contains("Sdk:Sink", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_batch_refused_as_bad_is_dropped_at_once_one_that_failed_is_sent_again_and_one_that_always_fails_is_given_up()
    {
        // The sink answers by what the batch holds: "bad" 400; "flaky" 500, then no answer (the connection
        // dropped), 429, then 200; "broken" 500 every time; anything else 200.
        var flaky = 0;
        using var sink = new LoopbackServer(r =>
        {
            var body = r.BodyText;
            if (body.Contains("\"bad\"", StringComparison.Ordinal)) return (400, "{}");
            if (body.Contains("\"broken\"", StringComparison.Ordinal)) return (500, "{}");
            if (!body.Contains("\"flaky\"", StringComparison.Ordinal)) return (200, "{}");
            // Counts the posts of the flaky batch, atomically because requests are answered off
            // the test's thread. Posts 1 to 3 fail in three different ways and the 4th succeeds.
            return Interlocked.Increment(ref flaky) switch
            {
                1 => (500, "{}"),
                2 => throw new IOException("the connection is dropped without an answer"),
                3 => (429, "{}"),
                _ => (200, "{}"),
            };
        });
        // Counts each request that reached the sink, including the one whose connection was
        // dropped. The quotes make it match the whole value only.
        int Sent(string n) => sink.Requests.Count(r => r.BodyText.Contains($"\"{n}\"", StringComparison.Ordinal));
        // Four attempts are just enough for the flaky batch, which succeeds on its last one, while
        // the broken batch uses them up.
        var recorder = Open(kFast with { MaxAttempts = 4 });
        recorder.PostTo(sink.Url("/dev/sdk/events"));
        try
        {
            recorder.Record("Analytics", "logEvent", new Dictionary<string, string> { ["n"] = "bad" });
            // Each record is waited for before the next is made, so each travels in a batch of its
            // own and the sink's answer concerns it alone.
            await Until(() => Task.FromResult(mLog.Warnings.Any(w => w.Contains("refused 1 records (HTTP 400)", StringComparison.Ordinal))), "the bad batch dropped");

            recorder.Record("Analytics", "logEvent", new Dictionary<string, string> { ["n"] = "flaky" });
            await Until(() => Task.FromResult(mLog.Infos.Any(l => l.Contains("reachable again", StringComparison.Ordinal))), "the flaky batch posted");
            Assert.Equal(4, Sent("flaky"));
            // The 500, the dropped connection and the 429 are one run of failures, so only the
            // first is logged.
            Assert.Single(mLog.Warnings, w => w.Contains("not taking records (HTTP 500)", StringComparison.Ordinal));

            recorder.Record("Analytics", "logEvent", new Dictionary<string, string> { ["n"] = "broken" });
            await Until(() => Task.FromResult(mLog.Warnings.Any(w => w.Contains("did not take 1 records in 4 attempts (HTTP 500)", StringComparison.Ordinal))),
                "the broken batch given up");
            // The next batch is not held up by it.
            recorder.Record("Analytics", "logEvent", new Dictionary<string, string> { ["n"] = "fine" });
            await Until(() => Task.FromResult(Sent("fine") == 1), "the batch after it posted");
        }
        finally
        {
            recorder.Dispose();
        }
        // Counted after Dispose, so a late repeat would show too: a 400 is not retried, and the
        // broken batch stops at MaxAttempts.
        Assert.Equal(1, Sent("bad"));
        Assert.Equal(4, Sent("broken"));
        // The file keeps every record whatever the sink did with it.
        Assert.Equal(4, File.ReadAllLines(FilePath).Length);
        // One line for the refusal; one for each time the sink starts failing (the flaky batch's later failures are
        // part of the first); one for the batch given up.
        Assert.Equal(4, mLog.Warnings.Count);
    }

    static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is stopped before returning, so
        // the backend can bind the port later and posts fail until then.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
