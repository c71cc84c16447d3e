using System.Net.Http.Headers;
using System.Threading.Channels;
using Spinara.Host;
using Spinara.Protocol;

namespace Spinara.Desktop;

/// <summary>
/// The desktop's SDK record: every record goes to "sdk.jsonl" as before and, once <see cref="PostTo"/> names the
/// backend's sink (setting Sdk:Sink), is also posted there in batches from a background task. The main thread
/// only queues. The queue is bounded: while the sink is away the oldest records are dropped (one warning; the
/// file keeps them all). A batch the sink refuses as bad (a 4xx answer but 408 and 429) is dropped with one line,
/// since sending it again would be refused again. A batch that did not get through (no connection, a time-out, a
/// 5xx, 408 or 429) is sent again with back-off, at most <see cref="Timing.MaxAttempts"/> times, then dropped with
/// one line. Going unreachable and coming back are one line each.
/// </summary>
public sealed class SdkSinkRecorder : ISdkRecorder, IDisposable
{
    public sealed record Timing
    {
        /// <summary>How long a batch waits to fill before it is posted anyway.</summary>
        public TimeSpan Interval { get; init; } = TimeSpan.FromSeconds(1);
        public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);
        public TimeSpan MaxRetry { get; init; } = TimeSpan.FromSeconds(30);
        public TimeSpan PostTimeout { get; init; } = TimeSpan.FromSeconds(5);
        /// <summary>What a shutdown waits at most for the queue to reach the sink.</summary>
        public TimeSpan FlushLimit { get; init; } = TimeSpan.FromSeconds(2);
        public int Capacity { get; init; } = 5000;
        /// <summary>How often one batch is sent before it is given up (about 4 minutes at the default back-off).</summary>
        public int MaxAttempts { get; init; } = 12;
    }

    public const int kBatchRecords = 50;
    /// <summary>Under the sink's body cap, with room for the array's brackets and commas.</summary>
    const int kBatchBytes = 200 * 1024;

    readonly JsonlSdkRecorder mFile;
    readonly ITimeSource mTime;
    readonly IHostLog mLog;
    readonly Timing mTiming;
    readonly Lock mLock = new();
    Channel<byte[]>? mQueue;
    Task? mPoster;
    HttpClient? mHttp;
    CancellationTokenSource? mAbort;
    string? mTokenFile;
    readonly TaskCompletionSource mClosing = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int mDropping;
    bool mStopped;

    public SdkSinkRecorder(JsonlSdkRecorder file, ITimeSource time, IHostLog log, Timing? timing = null)
    {
        mFile = file;
        mTime = time;
        mLog = log;
        mTiming = timing ?? new Timing();
    }

    /// <summary>True once records are posted.</summary>
    public bool Posting => mQueue != null;

    /// <summary>Starts posting later records to <paramref name="sinkUrl"/>; nothing when it is empty, one warning
    /// when it is not an http(s) address. <paramref name="tokenFile"/> names the backend's admin token file (setting
    /// Sdk:SinkTokenFile): read at each post, so a backend started again with a new token is still reached.</summary>
    public void PostTo(string? sinkUrl, string? tokenFile = null)
    {
        if (string.IsNullOrWhiteSpace(sinkUrl)) return;
        if (!Uri.TryCreate(sinkUrl, UriKind.Absolute, out var sink) || (sink.Scheme != Uri.UriSchemeHttp && sink.Scheme != Uri.UriSchemeHttps))
        {
            mLog.Warning("the setting Sdk:Sink is not an http(s) address; SDK records are written to the file only");
            return;
        }
        lock (mLock)
        {
            if (mQueue != null || mStopped) return;
            mHttp = new HttpClient { Timeout = mTiming.PostTimeout };
            mAbort = new CancellationTokenSource();
            var queue = Channel.CreateBounded<byte[]>(
                new BoundedChannelOptions(mTiming.Capacity) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true },
                _ => OnDropped());
            mTokenFile = string.IsNullOrWhiteSpace(tokenFile) ? null : tokenFile;
            mPoster = Task.Run(() => PostAll(queue.Reader, sink, mAbort.Token));
            mQueue = queue;
        }
    }

    public void Record(string sdk, string call, IReadOnlyDictionary<string, string>? values = null)
    {
        var utc = JsonlSdkRecorder.UtcText(mTime.UtcNow);
        mFile.Record(utc, sdk, call, values);
        if (mQueue is not { } queue) return;
        queue.Writer.TryWrite(JsonlSdkRecorder.Encode(utc, sdk, call, values));
    }

    void OnDropped()
    {
        if (Interlocked.Exchange(ref mDropping, 1) == 0)
            mLog.Warning($"the SDK sink is behind by {mTiming.Capacity} records; the oldest are not posted (sdk.jsonl keeps them)");
    }

    async Task PostAll(ChannelReader<byte[]> reader, Uri sink, CancellationToken abort)
    {
        var batch = new List<byte[]>(kBatchRecords);
        var size = 0;
        var retry = mTiming.FirstRetry;
        var down = false;
        var attempts = 0;
        try
        {
            while (true)
            {
                if (batch.Count == 0)
                {
                    if (!await reader.WaitToReadAsync(abort).ConfigureAwait(false)) return;
                    // A moment for more records to join, unless a batch is full or the game is closing.
                    if (reader.Count < kBatchRecords) await Wait(mTiming.Interval, abort).ConfigureAwait(false);
                }
                while (batch.Count < kBatchRecords && reader.TryPeek(out var next) && size + next.Length + 1 <= kBatchBytes)
                {
                    reader.TryRead(out _);
                    batch.Add(next);
                    size += next.Length + 1;
                }
                if (batch.Count == 0)
                {
                    // A single record over the cap: the sink would refuse it.
                    if (reader.TryRead(out _)) mLog.Warning($"an SDK record over {kBatchBytes} bytes is not posted; it is in sdk.jsonl");
                    continue;
                }
                var outcome = await Post(sink, batch, size, abort).ConfigureAwait(false);
                attempts++;
                if (outcome == null)
                {
                    if (down) mLog.Info("the SDK sink is reachable again; SDK records are posted");
                    down = false;
                    retry = mTiming.FirstRetry;
                    Volatile.Write(ref mDropping, 0);
                    batch.Clear();
                    size = 0;
                    attempts = 0;
                    continue;
                }
                if (outcome.Value.Refused)
                {
                    // Retrying the same records would be refused again. The sink answered, so it is not away.
                    mLog.Warning($"the SDK sink refused {batch.Count} records ({outcome.Value.Reason}); they are in sdk.jsonl only");
                    batch.Clear();
                    size = 0;
                    attempts = 0;
                    continue;
                }
                if (!down)
                    mLog.Warning($"the SDK sink is {(outcome.Value.Answered ? "not taking records" : "unreachable")} ({outcome.Value.Reason}); " +
                                 "SDK records are kept and posted when it is back");
                down = true;
                if (attempts >= mTiming.MaxAttempts)
                {
                    // A batch the sink fails on every time (a record it cannot store) must not hold up the rest for ever.
                    mLog.Warning($"the SDK sink did not take {batch.Count} records in {attempts} attempts ({outcome.Value.Reason}); they are in sdk.jsonl only");
                    batch.Clear();
                    size = 0;
                    attempts = 0;
                }
                // Closing: what could not be posted now stays in the file.
                if (mClosing.Task.IsCompleted) return;
                await Wait(retry, abort).ConfigureAwait(false);
                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, mTiming.MaxRetry.Ticks));
            }
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
        }
    }

    /// <summary>Waits <paramref name="delay"/>, or less when the game is closing (a shutdown does not wait).</summary>
    async Task Wait(TimeSpan delay, CancellationToken abort)
    {
        await Task.WhenAny(Task.Delay(delay, abort), mClosing.Task).ConfigureAwait(false);
        abort.ThrowIfCancellationRequested();
    }

    /// <summary>Null when posted; else why not, whether the sink answered, and whether it refused the records themselves.</summary>
    async Task<(bool Refused, bool Answered, string Reason)?> Post(Uri sink, List<byte[]> batch, int size, CancellationToken abort)
    {
        var body = new byte[size + 1];
        body[0] = (byte)'[';
        var at = 1;
        for (var i = 0; i < batch.Count; i++)
        {
            if (i > 0) body[at++] = (byte)',';
            batch[i].CopyTo(body, at);
            at += batch[i].Length;
        }
        body[at++] = (byte)']';
        using var request = new HttpRequestMessage(HttpMethod.Post, sink) { Content = new ByteArrayContent(body, 0, at) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        if (ReadToken() is { } token) request.Headers.TryAddWithoutValidation(MarketApi.kAdminTokenHeader, token);
        try
        {
            using var reply = await mHttp!.SendAsync(request, abort).ConfigureAwait(false);
            var status = (int)reply.StatusCode;
            if (reply.IsSuccessStatusCode) return null;
            // 408 and 429 say "not now", not "not this".
            var refused = status is >= 400 and < 500 and not 408 and not 429;
            return (refused, true, "HTTP " + status);
        }
        catch (HttpRequestException ex)
        {
            return (false, false, ex.HttpRequestError.ToString());
        }
        catch (TaskCanceledException) when (!abort.IsCancellationRequested)
        {
            return (false, false, "timed out");
        }
    }

    /// <summary>The token in the file, or null while there is none to read (the sink then refuses the post).</summary>
    string? ReadToken()
    {
        if (mTokenFile is null) return null;
        try
        {
            return File.ReadAllText(mTokenFile).Trim() is { Length: > 0 } token ? token : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Posts what is queued, for at most the flush limit, then stops posting; later records go to the
    /// file only. Called when the game quits, while the backend it posts to still runs.</summary>
    public void StopPosting()
    {
        Task? poster;
        lock (mLock)
        {
            if (mStopped) return;
            mStopped = true;
            poster = mPoster;
            mQueue?.Writer.TryComplete();
            mQueue = null;
        }
        mClosing.TrySetResult();
        if (poster == null) return;
        if (!poster.Wait(mTiming.FlushLimit)) mLog.Warning("the SDK sink did not take the last records in time; they are in sdk.jsonl");
        mAbort!.Cancel();
        poster.Wait(TimeSpan.FromSeconds(1));
        mHttp!.Dispose();
        mAbort.Dispose();
    }

    public void Dispose()
    {
        StopPosting();
        mFile.Dispose();
    }
}
