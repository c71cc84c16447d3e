/*
 * Runs downloads through the real HttpClientHttp against a loopback server, and through the
 * scripted client by way of NetMgr. The constructor first puts the three bytes old at the target
 * path, so file length alone tells a written download from an untouched target. Real requests go
 * through Pump, which turns frames until the task ends; the scripted case just runs a fixed number
 * of frames.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Host;

/// <summary>Reply bodies written to a file: capped while streaming, moved into place whole, nothing left on failure.</summary>
public sealed class DownloadTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    readonly string mTarget;

    public DownloadTests()
    {
        mTarget = Path.Combine(mHost.Paths.PrivateData, "dl", "file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(mTarget)!);
        File.WriteAllText(mTarget, "old");
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Frames have to keep running while the request is under way, since work posted to the host's
    /// main thread runs only in a frame; blocking on the task could stall it. At 2 ms or more a
    /// round, 5000 rounds give at least ten seconds.
    /// </summary>
    T Pump<T>(Task<T> task)
    {
        for (var i = 0; i < 5000 && !task.IsCompleted; i++)
        {
            mHost.RunFrame();
            Thread.Sleep(2);
        }
        Assert.True(task.IsCompleted, "the request never finished");
        return task.GetAwaiter().GetResult();
    }

    string[] Leftovers() => Directory.GetFiles(Path.GetDirectoryName(mTarget)!, "*.part");

    /// <summary>
    /// Sends pCount zero bytes in one write, whatever Content-Length the reply declares, which lets
    /// a case promise more than it delivers.
    /// </summary>
    static Func<Stream, CancellationToken, Task> Bytes(int pCount) => (s, ct) => s.WriteAsync(new byte[pCount], ct).AsTask();

    public static TheoryData<string, HttpOutcome> Replies => new()
    {
        { "whole", HttpOutcome.Ok },
        { "declared over the cap", HttpOutcome.TooLarge },
        { "undeclared over the cap", HttpOutcome.TooLarge },
        { "cut off", HttpOutcome.NetworkError },
        { "not found", HttpOutcome.HttpError },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_download_is_the_whole_body_in_place_or_leaves_the_old_file_and_no_temporary_one(string pKind, HttpOutcome pOutcome)
    {
        // With a cap of 1000, whole sits exactly on it and passes, while 1001 is the smallest
        // declared length that is refused.
        using var server = LoopbackServer.Raw(_ => pKind switch
        {
            "whole" => new(200, [new("Content-Length", "1000")], Bytes(1000)),
            "declared over the cap" => new(200, [new("Content-Length", "1001")], Bytes(1001)),
            "undeclared over the cap" => new(200, [], Bytes(50_000)),
            // Promises more than it sends, then closes.
            "cut off" => new(200, [new("Content-Length", "1000")], Bytes(400)),
            _ => new(404, [new("Content-Length", "7")], (s, ct) => s.WriteAsync("missing"u8.ToArray(), ct).AsTask()),
        });

        var reply = Pump(new HttpClientHttp().SendAsync(HttpRequests.Get(server.Url("/v")) with { DownloadTo = mTarget, MaxBodyBytes = 1000 }));

        Assert.Equal(pOutcome, reply.Outcome);
        Assert.Equal(pOutcome == HttpOutcome.Ok ? 1000 : 3, new FileInfo(mTarget).Length);
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_download_may_be_larger_than_the_clients_in_memory_cap()
    {
        using var server = LoopbackServer.Raw(_ => new(200, [], Bytes(5000)));
        var http = new HttpClientHttp(maxBodyBytes: 1000);

        // The request's own cap of 8000 takes the place of the client's 1000, and the 5000 bytes
        // go to the file, leaving Body empty.
        var reply = Pump(http.SendAsync(HttpRequests.Get(server.Url("/v")) with { DownloadTo = mTarget, MaxBodyBytes = 8000 }));

        Assert.Equal(HttpOutcome.Ok, reply.Outcome);
        Assert.Empty(reply.Body);
        Assert.Equal(5000, new FileInfo(mTarget).Length);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void The_scripted_http_and_the_network_manager_write_downloads_under_their_cap(int pSize, bool pWritten)
    {
        mHost.Http.Handler = _ => new HttpResponse(HttpOutcome.Ok, 200, new byte[pSize], null);
        var results = new List<string?>();

        NetMgr.GetFile("https://files.example.test/a.bin", mTarget, 10, 120, results.Add);
        // Forty frames must cover all NetObject.kTotalCount attempts in the refused case, since
        // the request count is checked right afterwards and the callback may report only once.
        mHost.RunFrames(40);

        Assert.Equal([pWritten ? mTarget : null], results);
        Assert.Equal(pWritten ? pSize : 3, new FileInfo(mTarget).Length);
        Assert.Empty(Leftovers());
        // A refused body is tried as often as any failed request.
        Assert.Equal(pWritten ? 1 : NetObject.kTotalCount, mHost.Http.Requests.Count);
        Assert.All(mHost.Http.Requests, r => Assert.Equal(mTarget, r.DownloadTo));
    }
}
