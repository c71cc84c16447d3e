namespace Spinara.Backend.Admin;

/// <summary>One request as it arrived. It holds ids and bodies, so it is answered on loopback only and never
/// written to the log lines.</summary>
public sealed record LoggedRequest(string Endpoint, string Method, string Path,
    IReadOnlyDictionary<string, string> Query, string Body, int Status, bool Dropped, long Time);

/// <summary>The latest requests, oldest first, in memory.</summary>
public sealed class RequestLog
{
    const int kKeep = 1000;
    readonly Lock mLock = new();
    readonly Queue<LoggedRequest> mEntries = new();

    public void Add(LoggedRequest entry)
    {
        lock (mLock)
        {
            mEntries.Enqueue(entry);
            while (mEntries.Count > kKeep) mEntries.Dequeue();
        }
    }

    public IReadOnlyList<LoggedRequest> Snapshot()
    {
        lock (mLock) return [.. mEntries];
    }

    public void Clear()
    {
        lock (mLock) mEntries.Clear();
    }
}
