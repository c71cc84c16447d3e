using Spinara.Host;

namespace Velbo.Internal;

/// <summary>
/// The main-thread dispatcher: actions handed over from any thread run on the main thread in its per-frame
/// step, at once or after a delay in app seconds (real time since start-up, readable from any thread).
/// Each list has its own lock, taken only to append, swap or collect; the actions run outside the locks.
/// </summary>
public sealed class ThreadMono : Component
{
    public readonly struct DelayedQueueItem(float pTime, EventCallback pAction)
    {
        public readonly float time = pTime;
        public readonly EventCallback action = pAction;
    }

    // Read without the lock as a cheap "anything to do?" test; written under the list's lock.
    volatile uint mActionCount;
    volatile uint mDelayActionCount;

    readonly List<EventCallback> mActions = [];
    readonly List<EventCallback> mRunActions = [];
    readonly List<DelayedQueueItem> mDelayed = [];
    readonly List<DelayedQueueItem> mRunDelayed = [];
    readonly Lock mActionsLock = new();
    readonly Lock mDelayedLock = new();
    IHostClock? mClock;

    /// <summary>Actions waiting on the current host's dispatcher.</summary>
    public static uint actionCount => ThreadMgr.dispatcher?.mActionCount ?? 0;
    public static uint delayActionCount => ThreadMgr.dispatcher?.mDelayActionCount ?? 0;

    IHostClock Clock => mClock ??= Host.Clock;

    float Now => (float)Clock.RealTimeSinceStartup;

    protected override void OnCreate() => mClock = Host.Clock;

    /// <summary>Runs the action on the next main-thread step. Any thread.</summary>
    public void AddAction(EventCallback pAction)
    {
        ArgumentNullException.ThrowIfNull(pAction);
        lock (mActionsLock)
        {
            mActions.Add(pAction);
            mActionCount++;
        }
    }

    /// <summary>Runs the action on the first main-thread step at least <paramref name="pTime"/> app seconds from now. Any thread.</summary>
    public void After(EventCallback pAction, float pTime)
    {
        ArgumentNullException.ThrowIfNull(pAction);
        var due = Now + pTime;
        lock (mDelayedLock)
        {
            mDelayed.Add(new DelayedQueueItem(due, pAction));
            mDelayActionCount++;
        }
    }

    /// <summary>Empties all four lists and zeroes the counters with them, so the counters keep matching the
    /// lists (else every later frame takes the locks for nothing).</summary>
    public void Clear()
    {
        lock (mActionsLock)
        {
            mActions.Clear();
            mRunActions.Clear();
            mActionCount = 0;
        }
        lock (mDelayedLock)
        {
            mDelayed.Clear();
            mRunDelayed.Clear();
            mDelayActionCount = 0;
        }
    }

    protected override void OnFrame()
    {
        if (mActionCount != 0)
        {
            lock (mActionsLock)
            {
                mRunActions.AddRange(mActions);
                mActions.Clear();
                mActionCount = 0;
            }
            for (var i = 0; i < mRunActions.Count; i++) CoBehaviour.Run(mRunActions[i]);
            mRunActions.Clear();
        }
        if (mDelayActionCount != 0)
        {
            var now = Now;
            lock (mDelayedLock)
            {
                var keep = 0;
                for (var i = 0; i < mDelayed.Count; i++)
                {
                    var item = mDelayed[i];
                    if (item.time <= now)
                    {
                        mRunDelayed.Add(item);
                        mDelayActionCount--;
                    }
                    else
                    {
                        mDelayed[keep++] = item;
                    }
                }
                mDelayed.RemoveRange(keep, mDelayed.Count - keep);
            }
            for (var i = 0; i < mRunDelayed.Count; i++) CoBehaviour.Run(mRunDelayed[i].action);
            mRunDelayed.Clear();
        }
    }
}
