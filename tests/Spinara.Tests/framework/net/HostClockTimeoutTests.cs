using System.Net;
using System.Net.Sockets;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Net;
using static Spinara.Tests.App.RealTime;

namespace Spinara.Tests.Framework.Net;

/// <summary>A loopback server that accepts every connection, reads what it is sent and never answers; it notes
/// each connection and when the client closed it.</summary>
sealed class SilentServer : IDisposable
{
    readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource mStop = new();
    int mAccepted, mClosed;

    public SilentServer()
    {
        mListener.Start();
        _ = Task.Run(AcceptAll);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)mListener.LocalEndpoint).Port}{path}";
    public int Accepted => Volatile.Read(ref mAccepted);
    public int Closed => Volatile.Read(ref mClosed);

    async Task AcceptAll()
    {
        while (!mStop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await mListener.AcceptSocketAsync(mStop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref mAccepted);
            _ = Task.Run(() => Hold(socket));
        }
    }

    async Task Hold(Socket socket)
    {
        using (socket)
        {
            var buffer = new byte[4096];
            try
            {
                while (await socket.ReceiveAsync(buffer, SocketFlags.None, mStop.Token) > 0) { }
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // The client ended the connection: the request was really given up.
            Interlocked.Increment(ref mClosed);
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
    }
}

/// <summary>
/// Requests to a server that never answers end at their time-out on the host's clock, and only there: the HTTP
/// service's own wall-clock time-out is made short here, so a request that still obeyed it would end within
/// the test's real wait, long before the host's clock gets there.
/// </summary>
public sealed class HostClockTimeoutTests : IDisposable
{
    static readonly TimeSpan kShortClientTimeout = TimeSpan.FromMilliseconds(100);

    readonly HeadlessHost mHost = new();
    readonly SilentServer mServer = new();

    public HostClockTimeoutTests() => mHost.UseHttp(new HttpClientHttp(defaultTimeout: kShortClientTimeout));

    public void Dispose()
    {
        mHost.Dispose();
        mServer.Dispose();
    }

    /// <summary>Lets real time pass well beyond the client's own time-out while the host's clock stands still.</summary>
    void WaitPastTheClientTimeout()
    {
        Thread.Sleep(kShortClientTimeout * 5);
        mHost.RunFrame(0);
    }

    /// <summary>Runs frames that take no time on the host's clock until <paramref name="pDone"/> holds, for at most
    /// 10 s of real time.</summary>
    void StandStillUntil(Func<bool> pDone, string pWhat)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!pDone())
        {
            Assert.True(wall.Elapsed.TotalSeconds < 10, $"{pWhat}: not reached");
            mHost.RunFrame(0);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_backend_request_fails_at_100_seconds_of_the_host_clock_and_the_connection_is_closed()
    {
        var failed = 0;
        var answered = 0;
        var clock = ((IHost)mHost).Clock;
        var sent = clock.RealTimeSinceStartup;
        HttpSender.Get(mServer.Url("/api/init"), _ => answered++, () => failed++);
        StandStillUntil(() => mServer.Accepted == 1, "the connection");
        mHost.RunSeconds(HttpSender.kTimeoutSeconds - 0.5 - (clock.RealTimeSinceStartup - sent));
        WaitPastTheClientTimeout();
        Assert.Equal((0, 0, 0), (failed, answered, mServer.Closed));

        mHost.RunSeconds(1);
        // The host's clock stands at 100.5 s from here on.
        StandStillUntil(() => failed == 1, "the time-out");
        Assert.Equal(0, answered);
        Assert.Contains(mHost.Log.Warnings, l => l.Contains("GET " + mServer.Url("/api/init") + " failed: no reply within 100 s", StringComparison.Ordinal));
        Settle(mHost, () => mServer.Closed == 1, "the connection closed", 10);
        Assert.Equal(1, mServer.Accepted);
    }

    [Fact]
    public void A_transfer_ends_at_its_own_seconds_on_the_host_clock_and_one_without_a_time_out_waits_until_aborted()
    {
        var clock = ((IHost)mHost).Clock;
        using var timed = NetTransfer.Get(mServer.Url("/timed"));
        timed.timeout = 3;
        var sent = clock.RealTimeSinceStartup;
        timed.SendWebRequest();
        using var endless = NetTransfer.Get(mServer.Url("/endless"));
        endless.SendWebRequest();
        StandStillUntil(() => mServer.Accepted == 2, "both connections");
        // Half a second before the time-out, however long the connections took on a busy machine.
        mHost.RunSeconds(2.5 - (clock.RealTimeSinceStartup - sent));
        WaitPastTheClientTimeout();
        Assert.False(timed.isDone);
        Assert.False(endless.isDone);

        mHost.RunSeconds(0.5);
        Assert.True(timed.isDone && timed.isNetworkError);
        Assert.Equal("no reply within 3 s", timed.error);
        Settle(mHost, () => mServer.Closed == 1, "the timed connection closed", 10);

        mHost.RunSeconds(600, 1);
        WaitPastTheClientTimeout();
        Assert.False(endless.isDone);
        endless.Abort();
        Assert.True(endless.isDone && endless.isNetworkError);
        Settle(mHost, () => mServer.Closed == 2, "the endless connection closed", 10);
    }

    [Fact]
    public void The_manager_retries_a_silent_server_at_its_time_out_and_gives_up_after_three_attempts()
    {
        string? reply = null;
        NetMgr.GetText(mServer.Url("/retried"), text => reply = text);
        // The host's clock stands still until the connection is there, however long a busy machine takes.
        StandStillUntil(() => mServer.Accepted == 1, "the first attempt");
        WaitPastTheClientTimeout();
        Assert.Null(reply);
        Assert.Equal(0, mServer.Closed);

        // Each attempt ends after its time-out on the host clock, and its connection with it.
        Settle(mHost, () => reply != null, "the last attempt", 30);
        Assert.Equal("", reply);
        Assert.Equal(NetObject.kTotalCount, mServer.Accepted);
        Settle(mHost, () => mServer.Closed == NetObject.kTotalCount, "every connection closed", 10);
        Assert.Contains(mHost.Log.Warnings, l => l.Contains($"failed {NetObject.kTotalCount} times (no reply)", StringComparison.Ordinal));
    }
}
