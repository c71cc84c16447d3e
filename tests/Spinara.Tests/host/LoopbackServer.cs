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

    readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource mStop = new();
    readonly List<Received> mReceived = [];
    readonly Func<Received, (int status, string body)> mRespond;
    readonly Task mLoop;

    public LoopbackServer(Func<Received, (int status, string body)> respond, TimeSpan? delay = null)
    {
        mRespond = respond;
        Delay = delay ?? TimeSpan.Zero;
        mListener.Start();
        mLoop = Task.Run(AcceptLoop);
    }

    public TimeSpan Delay { get; }
    public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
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
                return;
            }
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
                while (!EndsWithBlankLine(head))
                {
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
                var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
                await stream.ReadExactlyAsync(body, mStop.Token);
                var received = new Received(first[0], first[1], headers, body);
                lock (mReceived) mReceived.Add(received);
                if (Delay > TimeSpan.Zero) await Task.Delay(Delay, mStop.Token);
                var (status, text) = mRespond(received);
                var payload = Encoding.UTF8.GetBytes(text);
                var reply = $"HTTP/1.1 {status} Status\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), mStop.Token);
                await stream.WriteAsync(payload, mStop.Token);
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
            mLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        mStop.Dispose();
    }
}
