using Spinara.Protocol;
using Velbo.Internal;

namespace Velbo;

/// <summary>
/// One request of the network manager, pooled: its transfer, its body or form, a copy of its headers, its
/// callbacks and its attempt count.
/// </summary>
public sealed class NetObject
{
    public const int kTotalCount = 3;
    public const int kGap = 5;
    public const int kTimeOut = 3;

    /// <summary>Failed attempts so far.</summary>
    public int count;
    /// <summary>Attempts allowed.</summary>
    public int totalCount = kTotalCount;
    /// <summary>Frames to wait in the failure list before retrying or giving up.</summary>
    public int gap = kGap;
    /// <summary>Time-out of each attempt, in seconds.</summary>
    public int timeOut = kTimeOut;
    /// <summary>The largest reply body each attempt accepts; null: the client's own cap.</summary>
    public int? maxBytes;
    /// <summary>When the manager discards this request (<see cref="NetMgr.ClearData"/>), deliver the final failure
    /// instead of dropping it silently: for a caller that keeps a request "in flight" until it hears back.</summary>
    public bool failOnDiscard;
    public NetTransfer? request;
    public EventCallback<string>? textCallback;
    public EventCallback<byte[]?>? dataCallback;
    /// <summary>For a download to a file: the file's path once it is in place, or null after the last failed attempt.</summary>
    public EventCallback<string?>? fileCallback;
    /// <summary>Where a download writes the reply body; null for a reply held in memory.</summary>
    public string? downloadPath;
    /// <summary>Frames spent in the failure list.</summary>
    public int runFrame;
    /// <summary>Raw body of a POST; null for none (an empty text is an empty body, still a POST).</summary>
    public string? formJsonData;
    /// <summary>Form body of a form POST, or null.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? formData;
    public readonly OrderedDictionary<string, string> mHeaderDic = new(StringComparer.Ordinal);
    /// <summary>Sent as "originalRequestId"; empty on the first attempt, then the first attempt's request id.</summary>
    public string mOriginalRequestId = "";
    /// <summary>The first attempt's "requestId".</summary>
    public string mRequestId = "";
    // What the last failed attempt ended with, for the warning of a final failure (its transfer is gone by then).
    internal long mLastCode;
    internal bool mLastWasHttpError;

    /// <summary>Pool hand-out. Every tunable goes back to its default, so a long time-out one caller set does not
    /// stay with the pooled object for the next.</summary>
    public void Init()
    {
        count = 0;
        totalCount = kTotalCount;
        gap = kGap;
        timeOut = kTimeOut;
        maxBytes = null;
        failOnDiscard = false;
        downloadPath = null;
        runFrame = 0;
        mLastCode = 0;
        mLastWasHttpError = false;
        mOriginalRequestId = "";
        mRequestId = "";
    }

    /// <summary>Pool return: the transfer is disposed; body, callbacks and headers are dropped.</summary>
    public void Dispose()
    {
        var old = request;
        request = null;
        old?.Dispose();
        formJsonData = null;
        formData = null;
        textCallback = null;
        dataCallback = null;
        fileCallback = null;
        downloadPath = null;
        mHeaderDic.Clear();
    }

    /// <summary>Copies the caller's headers, so a shared map (the signed set) may change afterwards.</summary>
    public void MarkHeader(IReadOnlyDictionary<string, string>? pHeader)
    {
        if (pHeader == null) return;
        mHeaderDic.Clear();
        foreach (var (name, value) in pHeader) mHeaderDic[name] = value;
        if (mRequestId.Length == 0 && mHeaderDic.TryGetValue(SignedHeaderNames.RequestId, out var id)) mRequestId = id;
    }

    /// <summary>Sets the time-out and the headers on the transfer and starts it. A retry of a signed set gets a
    /// new request id, nonce, time stamp and signature (a server that refuses a repeated nonce would refuse a
    /// resent one), and names the first attempt in "originalRequestId".</summary>
    public void StartSend()
    {
        var transfer = request;
        if (transfer == null) return;
        transfer.timeout = timeOut;
        transfer.maxBodyBytes = maxBytes;
        transfer.downloadPath = downloadPath;
        if (mHeaderDic.Count > 0)
        {
            mHeaderDic[SignedHeaderNames.OriginalRequestId] = mOriginalRequestId;
            if (count > 0) NetTool.RenewSigned(mHeaderDic);
            foreach (var (name, value) in mHeaderDic) transfer.SetRequestHeader(name, value);
        }
        transfer.SendWebRequest();
    }

    /// <summary>Entering the failure list: one more failed attempt, and a fresh transfer of the same request for
    /// the next. If that cannot be made, the object keeps its old transfer (the error is logged).</summary>
    public void FailClear()
    {
        runFrame = 0;
        count++;
        var old = request;
        if (old == null) return;
        mLastWasHttpError = old.isHttpError;
        mLastCode = old.responseCode;
        try
        {
            old.Abort();
            request = NetMgr.GetRequest(old.url, formJsonData, formData);
            old.Dispose();
            mOriginalRequestId = mRequestId;
        }
        catch (Exception ex)
        {
            request = old;
            TLogger.Error(ex.Message + "\n" + ex.StackTrace);
        }
    }

    /// <summary>Success: the text, then the bytes, each to its callback if set. A throwing callback is logged.</summary>
    public void OnSuccessData()
    {
        try
        {
            var transfer = request;
            textCallback?.Invoke(transfer?.text ?? "");
            dataCallback?.Invoke(transfer?.data);
            fileCallback?.Invoke(downloadPath);
        }
        catch (Exception ex)
        {
            TLogger.Error(ex.Message + "\n" + ex.StackTrace);
        }
    }

    /// <summary>Final failure: the empty text and no bytes, once; then both callbacks are dropped.</summary>
    public void OnFailedData()
    {
        var text = textCallback;
        var data = dataCallback;
        var file = fileCallback;
        textCallback = null;
        dataCallback = null;
        fileCallback = null;
        try
        {
            text?.Invoke("");
            data?.Invoke(null);
            file?.Invoke(null);
        }
        catch (Exception ex)
        {
            TLogger.Error(ex.Message + "\n" + ex.StackTrace);
        }
    }
}
