using System.Text;
using Spinara.Host;

namespace Velbo;

/// <summary>
/// One transfer over the host's HTTP service, polled by the network manager's frame step. Started as a task
/// with its own cancellation for aborts; the step asks <see cref="isDone"/> every frame, so the reply needs no
/// hand-back to the main thread. The time-out is counted on the host's unscaled clock
/// (<see cref="IHostClock.RealTimeSinceStartup"/>), so a headless host's manual clock drives it; when it runs
/// out the transfer is aborted and ends as a network error.
/// <para>Error kinds: an HTTP error is a reply outside 2xx; a network error is everything else that is not a
/// reply (an exception, the time-out, an abort, a refused redirect, a body over the cap).</para>
/// <para>No cookies are kept: the host's one shared client does not use cookies, so there is no cookie cache
/// to clear between attempts.</para>
/// </summary>
public sealed class NetTransfer : IDisposable
{
    public const string kGet = "GET";
    public const string kPost = "POST";

    readonly List<KeyValuePair<string, string>> mHeaders = [];
    readonly byte[]? mBody;
    readonly IReadOnlyList<KeyValuePair<string, string>>? mForm;
    IHostClock? mClock;
    CancellationTokenSource? mCancel;
    Task<HttpResponse>? mTask;
    HttpResponse? mResponse;
    double mStartedAt;

    NetTransfer(string pMethod, string pUrl, byte[]? pBody, IReadOnlyList<KeyValuePair<string, string>>? pForm)
    {
        method = pMethod;
        url = pUrl;
        mBody = pBody;
        mForm = pForm;
    }

    public static NetTransfer Get(string pUrl) => new(kGet, pUrl, null, null);

    /// <summary>A form POST (application/x-www-form-urlencoded).</summary>
    public static NetTransfer PostForm(string pUrl, IReadOnlyList<KeyValuePair<string, string>> pForm) =>
        new(kPost, pUrl, null, pForm);

    /// <summary>A POST of raw bytes; no content type unless a header gives one.</summary>
    public static NetTransfer PostRaw(string pUrl, byte[] pBody) => new(kPost, pUrl, pBody, null);

    public string method { get; }
    public string url { get; }
    public Uri? uri => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u : null;

    /// <summary>Seconds the transfer may take; 0 or less waits without end.</summary>
    public int timeout { get; set; }

    /// <summary>The largest reply body accepted; null: the client's own cap.</summary>
    public int? maxBodyBytes { get; set; }

    /// <summary>When set, the reply body goes to this file (streamed, capped by <see cref="maxBodyBytes"/>), not
    /// to <see cref="data"/>.</summary>
    public string? downloadPath { get; set; }

    public bool isStarted => mTask != null || mResponse != null;

    /// <summary>Sets a header, replacing one of the same name.</summary>
    public void SetRequestHeader(string pName, string pValue)
    {
        for (var i = 0; i < mHeaders.Count; i++)
        {
            if (!string.Equals(mHeaders[i].Key, pName, StringComparison.OrdinalIgnoreCase)) continue;
            mHeaders[i] = new(pName, pValue);
            return;
        }
        mHeaders.Add(new(pName, pValue));
    }

    public IReadOnlyList<KeyValuePair<string, string>> headers => mHeaders;

    /// <summary>Starts the transfer on the current host; a second call does nothing.</summary>
    public void SendWebRequest()
    {
        if (isStarted) return;
        var host = HostRegistry.Current;
        mClock = host.Clock;
        mStartedAt = mClock.RealTimeSinceStartup;
        mCancel = new CancellationTokenSource();
        var request = new HttpRequest(method, url)
        {
            Body = mBody,
            Form = mForm,
            Headers = [.. mHeaders],
            MaxBodyBytes = maxBodyBytes,
            DownloadTo = downloadPath,
            // The time-out is ours, on the host's clock (none for 0); the client's own would count wall time.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        try
        {
            mTask = host.Http.SendAsync(request, mCancel.Token);
        }
        catch (Exception ex)
        {
            mResponse = new HttpResponse(HttpOutcome.NetworkError, 0, [], ex.Message);
        }
    }

    /// <summary>Whether the transfer has ended; polling also runs the time-out.</summary>
    public bool isDone
    {
        get
        {
            if (mResponse != null) return true;
            if (mTask == null) return false;
            if (mTask.IsCompleted)
            {
                mResponse = mTask.IsCompletedSuccessfully ? mTask.Result
                    : mTask.IsCanceled ? new HttpResponse(HttpOutcome.NetworkError, 0, [], "aborted")
                    : new HttpResponse(HttpOutcome.NetworkError, 0, [], mTask.Exception?.GetBaseException().Message);
                return true;
            }
            if (timeout > 0 && mClock!.RealTimeSinceStartup - mStartedAt >= timeout)
            {
                Abort();
                mResponse = new HttpResponse(HttpOutcome.Timeout, 0, [], $"no reply within {timeout} s");
                return true;
            }
            return false;
        }
    }

    public bool isHttpError => isDone && mResponse!.Outcome == HttpOutcome.HttpError;

    public bool isNetworkError => isDone && mResponse!.Outcome is not (HttpOutcome.Ok or HttpOutcome.HttpError);

    public string error => mResponse?.Error ?? "";

    public long responseCode => mResponse?.Status ?? 0;

    public string text => mResponse is { } r ? Encoding.UTF8.GetString(r.Body) : "";

    public byte[]? data => mResponse?.Body;

    /// <summary>Stops a running transfer; it then ends as a network error.</summary>
    public void Abort()
    {
        if (mTask == null || mResponse != null) return;
        try
        {
            mCancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        if (!mTask.IsCompleted) mResponse = new HttpResponse(HttpOutcome.NetworkError, 0, [], "aborted");
    }

    public void Dispose()
    {
        Abort();
        mCancel?.Dispose();
        mCancel = null;
    }
}
