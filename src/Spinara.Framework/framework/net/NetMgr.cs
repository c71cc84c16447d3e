using System.Text;
using Spinara.Host;
using Velbo.Kit;
using Velbo.Net;

namespace Velbo;

/// <summary>
/// The framework's small HTTP client. Callers hand it an address, an optional body or form, optional headers
/// and a callback; it queues the request, starts at most one per frame, retries a failed one twice after a pause
/// of <see cref="NetObject.kGap"/> frames, and calls the callback on the main thread with the reply (text or
/// bytes), or with "" / null once all attempts failed. Main thread only.
/// </summary>
/// <remarks>
/// Request kinds: a form gives a form POST; otherwise a body text gives a raw POST, even an empty text (UTF-8,
/// no content type unless a header gives one); otherwise a GET. A null body and an empty one stay distinct.
/// <para>The frame step runs on a frame timer and allocates nothing when there is nothing to do.</para>
/// </remarks>
public sealed class NetMgr : IManager
{
    public const int kPriority = 2;

    // Queued (first in, first out), running, succeeded (to deliver), failed (waiting their gap).
    readonly List<NetObject> mWaitList = [];
    readonly List<NetObject> mRequestList = [];
    readonly List<NetObject> mCompleteList = [];
    readonly List<NetObject> mFailList = [];
    TimerVo mTimer;

    sealed class State : IDisposable
    {
        public NetMgr? Instance;
        public readonly ObjectPool<NetObject> NetPool = new(static o => o.Init(), static o => o.Dispose());

        // The host's state starting over: its transfers are aborted, never delivered.
        public void Dispose()
        {
            var old = Instance;
            Instance = null;
            old?.DropAll();
            NetPool.Clear();
        }
    }

    static State S => HostRegistry.State<State>();

    NetMgr()
    {
    }

    /// <summary>The manager, made on first use: registered with the manager registry, its frame step on a frame
    /// timer (every frame, without end).</summary>
    public static NetMgr instance
    {
        get
        {
            var s = S;
            if (s.Instance == null)
            {
                s.Instance = new NetMgr();
                ManagerRegister.Add(s.Instance);
            }
            s.Instance.KeepStepping();
            return s.Instance;
        }
    }

    public int priority => kPriority;

    /// <summary>Objects in the wait, request, complete and failure lists.</summary>
    public int waitCount => mWaitList.Count;
    public int requestCount => mRequestList.Count;
    public int completeCount => mCompleteList.Count;
    public int failCount => mFailList.Count;

    /// <summary>The pool of request objects (its counts show what is out).</summary>
    public static ObjectPool<NetObject> pool => S.NetPool;

    // The timer service's clear drops every timer, this one too; the next use starts it again.
    void KeepStepping()
    {
        if (!UTimer.Contains(mTimer)) mTimer = UTimer.Action(DataPackHandle, 0, -1, 1);
    }

    // ---- requests ------------------------------------------------------------------------------

    /// <summary>Queues a request; on success <paramref name="pCallback"/> gets the reply text, after the last
    /// failed attempt "".</summary>
    public static void GetText(string pUrl, EventCallback<string>? pCallback,
        IReadOnlyDictionary<string, string>? pHeader = null, string? pBodyData = null) =>
        Send(PrepareNet(pUrl, pCallback, pHeader, pBodyData));

    /// <summary>As <see cref="GetText"/>; the callback gets the reply bytes, or null after the last failed attempt.</summary>
    public static void GetData(string pUrl, EventCallback<byte[]?>? pCallback,
        IReadOnlyDictionary<string, string>? pHeader = null, string? pBodyData = null)
    {
        var net = GetNet(pUrl, pBodyData, null);
        net.dataCallback = pCallback;
        net.MarkHeader(pHeader);
        Send(net);
    }

    /// <summary>
    /// Queues a GET whose body is written to <paramref name="pPath"/> (streamed into a temporary file beside it and
    /// moved into place), refused past <paramref name="pMaxBytes"/>, each attempt given <paramref name="pTimeOut"/>
    /// seconds. The callback gets the path once the file is in place, or null after the last failed attempt;
    /// a failed download leaves the path as it was.
    /// </summary>
    public static void GetFile(string pUrl, string pPath, int pMaxBytes, int pTimeOut, EventCallback<string?>? pCallback)
    {
        ArgumentException.ThrowIfNullOrEmpty(pPath);
        var net = GetNet(pUrl, null, null);
        net.downloadPath = pPath;
        net.maxBytes = pMaxBytes;
        net.timeOut = pTimeOut;
        net.fileCallback = pCallback;
        Send(net);
    }

    /// <summary>Queues a form POST, without headers.</summary>
    public static void GetText2(string pUrl, IReadOnlyList<KeyValuePair<string, string>> pFormData, EventCallback<string>? pCallback)
    {
        var net = GetNetForm(pUrl, pFormData);
        net.textCallback = pCallback;
        Send(net);
    }

    /// <summary>Makes the request object as <see cref="GetText"/> does, without queueing it (see <see cref="Send"/>).</summary>
    public static NetObject PrepareNet(string pUrl, EventCallback<string>? pCallback,
        IReadOnlyDictionary<string, string>? pHeader = null, string? pBodyData = null)
    {
        var net = GetNet(pUrl, pBodyData, null);
        net.textCallback = pCallback;
        net.MarkHeader(pHeader);
        return net;
    }

    /// <summary>A pooled request object with a new transfer and the body; no callback, not queued.</summary>
    public static NetObject GetNet(string pUrl, string? pFormData, IReadOnlyList<KeyValuePair<string, string>>? pData)
    {
        var net = S.NetPool.Get();
        net.formJsonData = pFormData;
        net.formData = pData;
        net.request = GetRequest(pUrl, pFormData, pData);
        return net;
    }

    /// <summary>A pooled request object with a form POST transfer; not queued.</summary>
    public static NetObject GetNetForm(string pUrl, IReadOnlyList<KeyValuePair<string, string>> pFormData) =>
        GetNet(pUrl, null, pFormData);

    /// <summary>Appends a prepared object to the wait list.</summary>
    public static void Send(NetObject pNet)
    {
        ArgumentNullException.ThrowIfNull(pNet);
        instance.mWaitList.Add(pNet);
    }

    /// <summary>A transfer: a form POST when a form is given; else a raw POST when a body text is given (even an
    /// empty one); else a GET.</summary>
    public static NetTransfer GetRequest(string pUrl, string? pFormData, IReadOnlyList<KeyValuePair<string, string>>? pData)
    {
        if (pData != null) return NetTransfer.PostForm(pUrl, pData);
        if (pFormData != null) return CreatePost(pUrl, pFormData);
        return NetTransfer.Get(pUrl);
    }

    /// <summary>A POST whose body is the UTF-8 bytes of the text. No content type unless the headers give one.</summary>
    public static NetTransfer CreatePost(string pUrl, string pBodyData) =>
        NetTransfer.PostRaw(pUrl, Encoding.UTF8.GetBytes(pBodyData));

    /// <summary>Discards every request in flight or waiting, and empties the pool. Only requests marked
    /// <see cref="NetObject.failOnDiscard"/> hear of it: their failure ("" / null) is delivered after the manager
    /// is empty, so a callback may queue a new request.</summary>
    public void ClearData(ClearState pState)
    {
        List<(EventCallback<string>? Text, EventCallback<byte[]?>? Data)>? told = null;
        CollectDiscardCallbacks(mRequestList, ref told);
        CollectDiscardCallbacks(mFailList, ref told);
        CollectDiscardCallbacks(mCompleteList, ref told);
        CollectDiscardCallbacks(mWaitList, ref told);
        DropAll();
        S.NetPool.Clear();
        if (told == null) return;
        foreach (var (text, data) in told)
        {
            try
            {
                text?.Invoke("");
                data?.Invoke(null);
            }
            catch (Exception ex)
            {
                TLogger.Error(ex.Message + "\n" + ex.StackTrace);
            }
        }
    }

    static void CollectDiscardCallbacks(List<NetObject> pList,
        ref List<(EventCallback<string>? Text, EventCallback<byte[]?>? Data)>? pTold)
    {
        foreach (var net in pList)
        {
            if (!net.failOnDiscard || (net.textCallback == null && net.dataCallback == null)) continue;
            (pTold ??= []).Add((net.textCallback, net.dataCallback));
        }
    }

    void DropAll()
    {
        DisposeAll(mRequestList);
        DisposeAll(mFailList);
        DisposeAll(mCompleteList);
        DisposeAll(mWaitList);
    }

    static void DisposeAll(List<NetObject> pList)
    {
        for (var i = 0; i < pList.Count; i++) pList[i].Dispose();
        pList.Clear();
    }

    // ---- the frame step ------------------------------------------------------------------------

    /// <summary>One frame: collect the finished transfers, start at most one queued request, deliver the
    /// successes, then age the failures (retry or deliver the final failure).</summary>
    public void DataPackHandle()
    {
        CollectFinished();
        StartNext();
        DeliverCompleted();
        AgeFailures();
    }

    void CollectFinished()
    {
        var kept = 0;
        for (var i = 0; i < mRequestList.Count; i++)
        {
            var net = mRequestList[i];
            var transfer = net.request;
            if (transfer != null && !transfer.isDone)
            {
                mRequestList[kept++] = net;
                continue;
            }
            if (transfer == null || transfer.isNetworkError || transfer.isHttpError)
            {
                net.FailClear();
                mFailList.Add(net);
            }
            else
            {
                mCompleteList.Add(net);
            }
        }
        mRequestList.RemoveRange(kept, mRequestList.Count - kept);
    }

    void StartNext()
    {
        if (mWaitList.Count == 0) return;
        var net = mWaitList[0];
        mWaitList.RemoveAt(0);
        mRequestList.Add(net);
        try
        {
            net.StartSend();
        }
        catch (Exception ex)
        {
            // A transfer that did not start is found missing or failed at the next collect.
            TLogger.Error(ex.Message + "\n" + ex.StackTrace);
        }
    }

    void DeliverCompleted()
    {
        // Taken out before delivery: a callback that clears the manager must not see it again.
        while (mCompleteList.Count > 0)
        {
            var net = mCompleteList[0];
            mCompleteList.RemoveAt(0);
            net.OnSuccessData();
            S.NetPool.Release(net);
        }
    }

    void AgeFailures()
    {
        if (mFailList.Count == 0) return;
        for (var i = 0; i < mFailList.Count; i++) mFailList[i].runFrame++;
        for (var i = 0; i < mFailList.Count;)
        {
            var net = mFailList[i];
            if (net.runFrame < net.gap)
            {
                i++;
                continue;
            }
            mFailList.RemoveAt(i);
            if (net.count < net.totalCount && net.request != null)
            {
                mWaitList.Add(net);
                continue;
            }
            WarnFailed(net);
            net.OnFailedData();
            S.NetPool.Release(net);
        }
    }

    // One line per request that failed for good; the address without its query, which may carry secrets, and
    // never the reply text.
    static void WarnFailed(NetObject pNet)
    {
        var transfer = pNet.request;
        var what = transfer == null ? "a request" : transfer.method + " " + HttpSender.Redacted(transfer.url);
        var why = pNet.mLastWasHttpError ? "HTTP " + pNet.mLastCode : "no reply";
        TLogger.Warning($"NetMgr: {what} failed {pNet.count} times ({why})");
    }
}
