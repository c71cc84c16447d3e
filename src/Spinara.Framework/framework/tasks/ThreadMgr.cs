using Spinara.Host;
using Velbo.Internal;

namespace Velbo;

/// <summary>
/// Actions on a small worker pool, and hand-back to the main thread through the <see cref="ThreadMono"/>
/// dispatcher on the persistent object "[Thread]".
/// </summary>
public sealed class ThreadMgr : IManager
{
    public const string kGoName = "[Thread]";
    public const string kDoneLog = "线程执行完毕";
    public const int maxThreads = 4;

    /// <summary>The gate of one host's workers; a new host gets a new one, so workers still finishing from an
    /// earlier host cannot disturb the count of the next.</summary>
    sealed class WorkerGate
    {
        public readonly SemaphoreSlim Slots = new(maxThreads, maxThreads);
        public int Running;
    }

    /// <summary>The workers and dispatcher of one host; a new host has its own, so workers still finishing from
    /// an earlier host cannot disturb the count of the next.</summary>
    sealed class State
    {
        public ThreadMgr? Instance;
        public ThreadMono? ThreadMono;
        public readonly WorkerGate Gate = new();
        public readonly Lock InitLock = new();
    }

    static State S => HostRegistry.State<State>();

    ThreadMgr()
    {
    }

    public static ThreadMgr instance
    {
        get
        {
            ThreadMgr created;
            var s = S;
            lock (s.InitLock)
            {
                if (s.Instance != null) return s.Instance;
                created = s.Instance = new ThreadMgr();
            }
            // The registry is main-thread state; a first use from a worker registers on the main thread.
            var main = HostRegistry.Current.MainThread;
            if (main.IsMainThread) ManagerRegister.Add(created);
            else main.Post(() => ManagerRegister.Add(created));
            return created;
        }
    }

    public int priority => 10;

    /// <summary>Worker actions running now.</summary>
    public static int numThreads => Volatile.Read(ref S.Gate.Running);

    /// <summary>The dispatcher, or null before <see cref="Initialize"/> built it.</summary>
    public static ThreadMono? threadMono => S.ThreadMono is { IsDestroyed: false } m ? m : null;

    // The host's dispatcher as built, destroyed or not (its counters), or null without a host.
    internal static ThreadMono? dispatcher => HostRegistry.HasHost ? S.ThreadMono : null;

    /// <summary>Builds the "[Thread]" object with its dispatcher when it is missing and a host runs.
    /// Nodes are made on the main thread only; elsewhere this does nothing.</summary>
    public static void Initialize()
    {
        if (threadMono != null || !HostRegistry.HasHost) return;
        var host = HostRegistry.Current;
        if (!host.MainThread.IsMainThread) return;
        var go = new Node(kGoName) { PersistAcrossScenes = true };
        go.SetParent(host.Stage);
        S.ThreadMono = go.Add<ThreadMono>();
    }

    /// <summary>Runs the action on the main thread's next dispatcher step. Any thread.</summary>
    public static void RunInMainThread(EventCallback pAction) => RunInMainThread(pAction, 0f);

    /// <summary>Runs the action on the main thread, after <paramref name="pTime"/> seconds when above 0. Any thread.</summary>
    public static void RunInMainThread(EventCallback pAction, float pTime)
    {
        ArgumentNullException.ThrowIfNull(pAction);
        Initialize();
        var mono = threadMono;
        if (mono == null)
        {
            PostToMainThread(pAction, pTime);
            return;
        }
        Queue(mono, pAction, pTime);
    }

    // Called from a worker before the dispatcher exists: build it on the main thread, then queue there.
    // Kept apart so that the closure is only allocated on this path.
    static void PostToMainThread(EventCallback pAction, float pTime) =>
        HostRegistry.Current.MainThread.Post(() =>
        {
            Initialize();
            Queue(threadMono!, pAction, pTime);
        });

    static void Queue(ThreadMono mono, EventCallback pAction, float pTime)
    {
        if (pTime > 0) mono.After(pAction, pTime);
        else mono.AddAction(pAction);
    }

    /// <summary>
    /// Queues the action on the worker pool. At most <see cref="maxThreads"/> actions run at once; further ones
    /// wait for a free slot without holding a thread, and the caller is never blocked.
    /// </summary>
    public static Task RunAsync(EventCallback pAction)
    {
        ArgumentNullException.ThrowIfNull(pAction);
        var gate = S.Gate;
        return Task.Run(async () =>
        {
            await gate.Slots.WaitAsync().ConfigureAwait(false);
            Interlocked.Increment(ref gate.Running);
            try
            {
                pAction();
            }
            catch (Exception ex)
            {
                // Errors never leave the worker; they are logged so that they are not lost either.
                TLogger.LogEx(ex, "worker action failed:");
            }
            finally
            {
                TLogger.Debug(kDoneLog + Thread.CurrentThread.Name);
                Interlocked.Decrement(ref gate.Running);
                gate.Slots.Release();
            }
        });
    }

    /// <summary>Drops what the dispatcher still holds.</summary>
    public void ClearData(ClearState pState) => threadMono?.Clear();
}
