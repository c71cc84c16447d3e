using System.Collections.Concurrent;

namespace Spinara.Host;

/// <summary>Hands work from any thread to the main thread.</summary>
public interface IMainThread
{
    bool IsMainThread { get; }
    /// <summary>Queues an action for the start of the next frame. Safe from any thread.</summary>
    void Post(Action action);
    /// <summary>Installed as the main thread's context, so awaits resume on the main thread.</summary>
    SynchronizationContext Context { get; }
}

public sealed class MainThreadDispatcher : IMainThread
{
    readonly ConcurrentQueue<Action> mQueue = new();
    readonly IHostLog mLog;
    readonly int mThreadId;
    readonly MainThreadContext mContext;

    public MainThreadDispatcher(IHostLog log)
    {
        mLog = log;
        mThreadId = Environment.CurrentManagedThreadId;
        mContext = new MainThreadContext(this);
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mThreadId;
    public SynchronizationContext Context => mContext;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        mQueue.Enqueue(action);
    }

    /// <summary>Runs what was posted before this call; posts made meanwhile wait for the next frame.</summary>
    internal void Drain()
    {
        var count = mQueue.Count;
        for (var i = 0; i < count && mQueue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                mLog.Error($"main-thread action failed: {ex}");
            }
        }
    }

    sealed class MainThreadContext(MainThreadDispatcher owner) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => owner.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (owner.IsMainThread) d(state);
            else throw new NotSupportedException("Send to the main thread would block it; use Post.");
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
