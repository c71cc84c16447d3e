using System.Text;

namespace Spinara.Host.Headless;

/// <summary>
/// Scripted HTTP for tests. Every request is recorded; its reply comes from <see cref="Handler"/> if set,
/// else from the queue, else it fails as a network error (an offline machine). A download's body is written to
/// its file, under its cap, as the real client does. The task completes through the
/// main-thread dispatcher at the start of the next frame, as a real transfer would.
/// </summary>
public sealed class FakeHttp(IMainThread mainThread) : IHttp
{
    readonly Queue<HttpResponse> mQueue = new();
    readonly List<HttpRequest> mRequests = [];

    /// <summary>Answers each request; wins over the queue when set.</summary>
    public Func<HttpRequest, HttpResponse>? Handler { get; set; }

    public IReadOnlyList<HttpRequest> Requests => mRequests;
    public int Pending { get; private set; }

    public void Enqueue(HttpResponse response) => mQueue.Enqueue(response);

    // Launch and entry: a slow server, whose replies arrive when the test says so.
    readonly List<Action> mHeld = [];

    /// <summary>While true, replies wait until <see cref="ReleaseHeld"/>; each then arrives at the next frame.</summary>
    public bool HoldReplies { get; set; }

    public int HeldCount => mHeld.Count;

    /// <summary>Replies to the requests it picks wait until <see cref="ReleaseHeld"/>, as with <see cref="HoldReplies"/>.</summary>
    public Func<HttpRequest, bool>? HoldWhen { get; set; }

    /// <summary>Lets the held replies through (answered at the start of the next frame).</summary>
    public void ReleaseHeld()
    {
        foreach (var reply in mHeld) mainThread.Post(reply);
        mHeld.Clear();
    }

    public void EnqueueText(string text, int status = 200) =>
        Enqueue(new HttpResponse(status is >= 200 and < 300 ? HttpOutcome.Ok : HttpOutcome.HttpError, status,
            Encoding.UTF8.GetBytes(text), status is >= 200 and < 300 ? null : $"HTTP {status}"));

    public static HttpResponse Offline(string why = "offline") => new(HttpOutcome.NetworkError, 0, [], why);

    public Task<HttpResponse> SendAsync(HttpRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        mRequests.Add(request);
        // Continuations run inline in the frame's drain, like the continuation of a real transfer.
        var done = new TaskCompletionSource<HttpResponse>();
        Pending++;
        Action answer = () =>
        {
            Pending--;
            if (cancellationToken.IsCancellationRequested)
            {
                done.SetCanceled(cancellationToken);
                return;
            }
            HttpResponse reply;
            try
            {
                reply = Handler != null ? Handler(request)
                    : mQueue.TryDequeue(out var queued) ? queued
                    : Offline("FakeHttp: no reply scripted for " + request.Method + " " + request.Url);
            }
            catch (Exception ex)
            {
                reply = Offline("FakeHttp handler failed: " + ex.Message);
            }
            if (request.DownloadTo is { } path && reply.IsOk)
            {
                var (outcome, error) = BodyFile.Write(reply.Body, path, request.MaxBodyBytes ?? HttpClientHttp.kDefaultMaxBodyBytes);
                reply = reply with { Outcome = outcome, Body = [], Error = error };
            }
            done.SetResult(reply);
        };
        if (HoldReplies || HoldWhen?.Invoke(request) == true) mHeld.Add(answer);
        else mainThread.Post(answer);
        return done.Task;
    }
}
