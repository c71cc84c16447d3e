/*
 * Gives tests a real HTTP endpoint on the loopback interface. The constructor starts the listener
 * and a background accept loop; each connection is then served by its own task, which reads one
 * request, records it, waits for Delay, asks the test's callback for a reply and closes the
 * connection. Recorded requests are shared between those tasks and the test thread, so they are
 * read and written under a lock. Dispose cancels the token that the socket reads, the delay and
 * the writes observe.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Spinara.Tests.Host;

/// <summary>A tiny HTTP/1.1 responder on 127.0.0.1 (a free port), one request per connection.</summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; Port reads the chosen one back once the listener
    /// has started.
    /// </summary>
    readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource mStop = new();
    readonly List<Received> mReceived = [];
    /// <summary>A reply written by hand: status, headers as given (no Content-Length unless listed), and a body
    /// streamed by <see cref="WriteBody"/> (so a test can send more than it could hold).</summary>
    public sealed record RawReply(int Status, IReadOnlyList<KeyValuePair<string, string>> Headers, Func<Stream, CancellationToken, Task> WriteBody);

    readonly Func<Received, RawReply> mRespond;
    readonly Task mLoop;

    /// <summary>
    /// Wraps the simple status-and-text callback as a RawReply callback, so both ways of building a
    /// server share one serving path.
    /// </summary>
    public LoopbackServer(Func<Received, (int status, string body)> respond, TimeSpan? delay = null)
        : this(Text(respond), delay)
    {
    }

    LoopbackServer(Func<Received, RawReply> respond, TimeSpan? delay)
    {
        mRespond = respond;
        Delay = delay ?? TimeSpan.Zero;
        mListener.Start();
        mLoop = Task.Run(AcceptLoop);
    }

    public static LoopbackServer Raw(Func<Received, RawReply> respond) => new(respond, null);

    static Func<Received, RawReply> Text(Func<Received, (int status, string body)> respond) => r =>
    {
        var (status, text) = respond(r);
        // Content-Length counts bytes, not characters: "ü" is one character but two bytes in
        // UTF-8.
        var payload = Encoding.UTF8.GetBytes(text);
        return new RawReply(status,
            [new("Content-Type", "text/plain; charset=utf-8"), new("Content-Length", payload.Length.ToString())],
            (s, ct) => s.WriteAsync(payload, ct).AsTask());
    };

    public TimeSpan Delay { get; }
    public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    /// <summary>
    /// Returns a copy taken under the lock, so a test can enumerate it while further requests
    /// arrive.
    /// </summary>
    public IReadOnlyList<Received> Requests { get { lock (mReceived) return [.. mReceived]; } }

    async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await mListener.AcceptTcpClientAsync(mStop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener makes the pending accept throw,
                // which is how the loop ends.
                return;
            }
            // Not awaited, so a slow or delayed reply does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new List<byte>();
                var one = new byte[1];
                // Reads one byte at a time so that it stops exactly at the blank line and leaves
                // the body in the stream for the exact-length read below.
                while (!EndsWithBlankLine(head))
                {
                    // A read of 0 bytes means that the client closed before finishing its headers;
                    // nothing is recorded.
                    if (await stream.ReadAsync(one, mStop.Token) == 0) return;
                    head.Add(one[0]);
                }
                var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
                var first = lines[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var l in lines.Skip(1))
                {
                    var c = l.IndexOf(':');
                    headers[l[..c].Trim()] = l[(c + 1)..].Trim();
                }
                // Without a Content-Length header the body is taken as empty.
                var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
                await stream.ReadExactlyAsync(body, mStop.Token);
                var received = new Received(first[0], first[1], headers, body);
                // Recorded before the delay and the reply, so a request whose client times out
                // still appears in Requests.
                lock (mReceived) mReceived.Add(received);
                if (Delay > TimeSpan.Zero) await Task.Delay(Delay, mStop.Token);
                var reply = mRespond(received);
                var top = new StringBuilder($"HTTP/1.1 {reply.Status} Status\r\n");
                foreach (var (name, value) in reply.Headers) top.Append($"{name}: {value}\r\n");
                // A raw reply may omit Content-Length; the client then finds the end of the body
                // when the connection closes.
                top.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(top.ToString()), mStop.Token);
                await reply.WriteBody(stream, mStop.Token);
            }
            catch (Exception)
            {
                // The client went away (time-out tests) or the server is stopping.
            }
        }
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        mStop.Cancel();
        mListener.Stop();
        try
        {
            // Waits at most five seconds for the accept loop only; connection tasks are not waited
            // for.
            mLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        mStop.Dispose();
    }
}
