using System.Collections;
using Spinara.Host;

namespace Velbo;

/// <summary>An action due when the scaled game clock reaches <see cref="time"/>.</summary>
public readonly struct DelayedQueueItem(float pTime, EventCallback pAction)
{
    public readonly float time = pTime;
    public readonly EventCallback action = pAction;
}

/// <summary>
/// The per-frame step of <see cref="MonoCenter"/>: runs actions queued from any thread, first those for the
/// next frame, then the delayed ones that are due. Actions queued while the step runs wait for the next frame.
/// </summary>
public sealed class CoBehaviour : Component
{
    /// <summary>Delays up to this size (either sign) mean "the next frame".</summary>
    public const float kImmediateThreshold = 0.001f;

    readonly List<EventCallback> mActions = [];
    readonly List<EventCallback> mCurrentActions = [];
    readonly List<DelayedQueueItem> mDelayed = [];
    readonly List<DelayedQueueItem> mCurrentDelayed = [];
    readonly Lock mActionsLock = new();
    readonly Lock mDelayedLock = new();
    IHostClock? mClock;

    IHostClock Clock => mClock ??= Host.Clock;

    protected override void OnCreate() => mClock = Host.Clock;

    /// <summary>Queues an action for the main thread. Safe from any thread.</summary>
    public void DelayCall(EventCallback pAction, float pDelay)
    {
        ArgumentNullException.ThrowIfNull(pAction);
        if (MathF.Abs(pDelay) > kImmediateThreshold)
        {
            var due = Clock.Time + pDelay;
            lock (mDelayedLock) mDelayed.Add(new DelayedQueueItem(due, pAction));
        }
        else
        {
            lock (mActionsLock) mActions.Add(pAction);
        }
    }

    /// <summary>Actions waiting for a frame (immediate and delayed).</summary>
    public int PendingCount
    {
        get
        {
            int a, d;
            lock (mActionsLock) a = mActions.Count;
            lock (mDelayedLock) d = mDelayed.Count;
            return a + d;
        }
    }

    protected override void OnFrame()
    {
        lock (mActionsLock)
        {
            mCurrentActions.AddRange(mActions);
            mActions.Clear();
        }
        for (var i = 0; i < mCurrentActions.Count; i++) Run(mCurrentActions[i]);
        mCurrentActions.Clear();

        var now = Clock.Time;
        lock (mDelayedLock)
        {
            var keep = 0;
            for (var i = 0; i < mDelayed.Count; i++)
            {
                var item = mDelayed[i];
                if (item.time <= now) mCurrentDelayed.Add(item);
                else mDelayed[keep++] = item;
            }
            mDelayed.RemoveRange(keep, mDelayed.Count - keep);
        }
        for (var i = 0; i < mCurrentDelayed.Count; i++) Run(mCurrentDelayed[i].action);
        mCurrentDelayed.Clear();
    }

    /// <summary>Empties both queues.</summary>
    public void ClearQueues()
    {
        lock (mActionsLock) mActions.Clear();
        lock (mDelayedLock) mDelayed.Clear();
    }

    // Work handed over by other threads must not be lost because an unrelated action failed.
    internal static void Run(EventCallback? action)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            TLogger.LogEx(ex, "main-thread action failed:");
        }
    }
}

/// <summary>
/// The persistent object "DOVaveVavuda": named step-wise background tasks, and actions run on the main thread
/// at once or after a delay.
/// </summary>
public sealed class MonoCenter
{
    sealed class State
    {
        public MonoCenter? Instance;
    }

    readonly Node mGo;
    readonly CoBehaviour mMono;
    readonly ICoroutines mCoroutines;
    readonly Dictionary<string, List<TaskHandle>> mCroutineDic = new(StringComparer.Ordinal);

    MonoCenter(IHost pHost)
    {
        mCoroutines = pHost.Coroutines;
        mGo = new Node(GameConst.kEngineGoName) { PersistAcrossScenes = true };
        mGo.SetParent(pHost.Stage);
        mMono = mGo.Add<CoBehaviour>();
        // A rebuilt instance must not subscribe a second time.
        var events = EventCenter.Get(GameElement.Default);
        events.Remove(EventId.kClearData, StopAllCroutin);
        events.Add(EventId.kClearData, StopAllCroutin);
    }

    /// <summary>The one instance, created with its persistent object on first use (main thread).</summary>
    public static MonoCenter instance
    {
        get
        {
            var s = HostRegistry.State<State>();
            if (s.Instance == null || s.Instance.mGo.IsDestroyed) s.Instance = new MonoCenter(HostRegistry.Current);
            return s.Instance;
        }
    }

    public Node go => mGo;
    public CoBehaviour mono => mMono;

    /// <summary>Starts a task on the persistent object; a non-empty name records it for <see cref="StopCroutin(string)"/>.</summary>
    public static TaskHandle StartCoroutine(IEnumerator task, string pName = "")
    {
        var center = instance;
        var handle = center.mCoroutines.Start(task, center.mMono);
        if (!string.IsNullOrEmpty(pName) && handle.IsValid) center.AddCroutine(pName, handle);
        return handle;
    }

    public static void StopCroutin(TaskHandle pHandle) => instance.mCoroutines.Stop(pHandle);

    public static void StopCroutin(IEnumerator pTask) => instance.mCoroutines.Stop(pTask);

    public static void StopCroutin(string pName) => instance.StopByName(pName);

    /// <summary>Stops every task on the persistent object and forgets every name.</summary>
    public static void StopAllCroutin()
    {
        var center = instance;
        center.mCoroutines.StopAll(center.mMono);
        center.mCroutineDic.Clear();
    }

    /// <summary>Runs an action on the main thread on the next frame, or after <paramref name="pDelay"/> game
    /// seconds. Safe from any thread once the instance exists.</summary>
    public static void RunInMainThread(EventCallback pAction, float pDelay = 0f)
    {
        ArgumentNullException.ThrowIfNull(pAction);
        var center = HostRegistry.State<State>().Instance;
        if (center != null && !center.mGo.IsDestroyed)
        {
            center.mMono.DelayCall(pAction, pDelay);
            return;
        }
        var host = HostRegistry.Current;
        if (host.MainThread.IsMainThread)
        {
            instance.mMono.DelayCall(pAction, pDelay);
            return;
        }
        PostToMainThread(host, pAction, pDelay);
    }

    // Kept apart so that the closure is only allocated on this path, not on every hand-over.
    // Nodes are made on the main thread only: the first hand-over from a worker builds the instance there.
    static void PostToMainThread(IHost pHost, EventCallback pAction, float pDelay) =>
        pHost.MainThread.Post(() => instance.mMono.DelayCall(pAction, pDelay));

    public void AddCroutine(string pName, TaskHandle pHandle)
    {
        if (!mCroutineDic.TryGetValue(pName, out var list))
        {
            list = [];
            mCroutineDic[pName] = list;
        }
        list.Add(pHandle);
    }

    public void StopByName(string pName)
    {
        if (!mCroutineDic.TryGetValue(pName, out var list)) return;
        foreach (var h in list) mCoroutines.Stop(h);
        list.Clear();
    }

    /// <summary>Handles recorded under a name (finished tasks stay until the name is stopped).</summary>
    public int CountByName(string pName) => mCroutineDic.TryGetValue(pName, out var list) ? list.Count : 0;
}
