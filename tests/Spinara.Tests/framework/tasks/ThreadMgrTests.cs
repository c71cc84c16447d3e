/*
 * Tests ThreadMgr in both directions: actions sent out to a limited number of workers, and actions
 * handed back to the main thread through a ThreadMono object. The worker tests meet real threads,
 * so they wait for a condition with a long guard instead of sleeping for a fixed time. The
 * hand-back tests are exact, because queued actions run only when the host is stepped.
 * ThreadMono's static counters must agree with its queues, also after a clear.
 */
using Spinara.Host.Headless;
using Velbo;
using Velbo.Internal;

namespace Spinara.Tests.Framework.Tasks;

public class ThreadMgrTests
{
    static readonly TimeSpan kGuard = TimeSpan.FromSeconds(20); // only a hang guard, never a timing claim

    [Fact]
    public void Never_more_than_four_worker_actions_at_once_and_the_caller_never_waits()
    {
        using var host = new HeadlessHost();
        var running = 0;
        var max = 0;
        var finished = 0;
        // Starts with no permits, so each action parks until the test releases one.
        using var go = new SemaphoreSlim(0);
        var tasks = new List<Task>();
        for (var i = 0; i < 12; i++)
        {
            // With four actions parked on the gate, a blocking RunAsync would hang here.
            tasks.Add(ThreadMgr.RunAsync(() =>
            {
                var now = Interlocked.Increment(ref running);
                // Records the highest number of actions seen together, which must end at exactly
                // 4.
                InterlockedMax(ref max, now);
                go.Wait();
                Interlocked.Decrement(ref running);
                Interlocked.Increment(ref finished);
            }));
        }
        for (var released = 0; released < 12; released++)
        {
            // Four run while enough work is left, then the number falls: after 8 releases it is
            // still 4, after 9 it is 3, after 11 it is 1.
            var expected = Math.Min(4, 12 - released);
            // A finished worker releases its slot a moment after its action returns, so wait for both counts.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref running) == expected && ThreadMgr.numThreads == expected, kGuard),
                $"expected {expected} running, saw {running} actions and {ThreadMgr.numThreads} slots");
            // One permit lets one action finish, so the finished count must rise by exactly one
            // before the next round.
            go.Release();
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref finished) == released + 1, kGuard));
        }
        Assert.True(SpinWait.SpinUntil(() => tasks.TrueForAll(t => t.IsCompleted), kGuard));
        Assert.Equal(4, max);
        Assert.True(SpinWait.SpinUntil(() => ThreadMgr.numThreads == 0, kGuard));
        Assert.Equal(12, host.Log.Infos.Count(l => l.Contains("[Velbo] -->线程执行完毕")));
    }

    /// <summary>
    /// Raises target to value without a lock. If another thread changes target between the read and
    /// the swap, the loop reads again: with target 2 and value 3, a rival write of 4 fails the
    /// swap, and the next read ends the loop.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    [Fact]
    public void A_failing_worker_action_stays_in_the_worker_and_is_logged()
    {
        using var host = new HeadlessHost();
        var task = ThreadMgr.RunAsync(() => throw new InvalidOperationException("worker broke"));
        Assert.True(SpinWait.SpinUntil(() => task.IsCompleted, kGuard));
        // The exception is caught inside the worker, so awaiting the task would not reveal the
        // failure; the log is where it shows.
        Assert.False(task.IsFaulted);
        Assert.Contains(host.Log.Errors, e => e.Contains("worker broke"));
        Assert.Contains(host.Log.Infos, l => l.Contains("线程执行完毕"));
        // Read without waiting: once the task is complete, its slot must be back even though the
        // action threw.
        Assert.Equal(0, ThreadMgr.numThreads);
    }

    [Fact]
    public void Hand_back_builds_the_thread_object_and_runs_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        ThreadMgr.RunInMainThread(() => seen.Add($"now@{host.Clock.FrameCount}"));
        // Found before a frame has run: a call on the main thread builds the object at once, while
        // the action itself waits for frame 1.
        var go = host.Stage.Find(ThreadMgr.kGoName);
        Assert.NotNull(go);
        Assert.True(go!.PersistAcrossScenes);
        Assert.NotNull(ThreadMgr.threadMono);
        ThreadMgr.RunInMainThread(() => seen.Add($"later@{host.Clock.FrameCount}"), 0.1f);
        host.RunFrames(8);
        Assert.Equal(["now@1", "later@5"], seen); // 0.1 s of app time at 0.02 s a frame
    }

    [Fact]
    public void A_hand_back_from_a_worker_before_the_dispatcher_exists_still_arrives()
    {
        using var host = new HeadlessHost();
        var onMain = false;
        var worker = new Thread(() => ThreadMgr.RunInMainThread(() => onMain = host.MainThread.IsMainThread));
        worker.Start();
        worker.Join();
        // Several frames are allowed because the dispatcher has to be built on the main thread
        // before the action can run.
        host.RunFrames(3);
        Assert.True(onMain);
        Assert.NotNull(host.Stage.Find(ThreadMgr.kGoName));
    }

    [Fact]
    public void Dispatcher_logs_a_failing_action_runs_the_rest_in_order_and_clears()
    {
        using var host = new HeadlessHost();
        ThreadMgr.Initialize();
        var mono = ThreadMgr.threadMono!;
        var seen = new List<int>();
        mono.AddAction(() => seen.Add(1));
        mono.AddAction(() => throw new InvalidOperationException("bad hand-back"));
        mono.AddAction(() => seen.Add(2));
        // Due within one 0.02 s frame; its failure must not hold back the delayed action behind
        // it.
        mono.After(() => throw new InvalidOperationException("bad later"), 0.01f);
        mono.After(() => seen.Add(3), 0.01f);
        host.RunFrame();
        host.RunFrame();
        Assert.Equal([1, 2, 3], seen);
        Assert.Equal(2, host.Log.Errors.Count);
        Assert.Equal(0u, ThreadMono.actionCount);
        Assert.Equal(0u, ThreadMono.delayActionCount);

        mono.AddAction(() => seen.Add(4));
        mono.After(() => seen.Add(5), 0.01f);
        // Drops actions 4 and 5 while they are still queued, so seen must not grow in the frames
        // below.
        ThreadMgr.instance.ClearData(ClearState.Restart);
        // Emptied lists leave no count behind, so the frame step has nothing to look for.
        Assert.Equal(0u, ThreadMono.actionCount);
        Assert.Equal(0u, ThreadMono.delayActionCount);
        host.RunFrames(3);
        Assert.Equal([1, 2, 3], seen);

        // After a clear the counters follow the lists again.
        mono.After(() => seen.Add(6), 0.01f);
        // The counter rises as soon as the action is queued, before a frame runs. Had the clear
        // left it out of step, it would not be exactly 1.
        Assert.Equal(1u, ThreadMono.delayActionCount);
        host.RunFrames(2);
        Assert.Equal([1, 2, 3, 6], seen);
        Assert.Equal(0u, ThreadMono.delayActionCount);
    }

    [Fact]
    public void The_manager_takes_part_in_data_clearing_at_priority_ten()
    {
        using var host = new HeadlessHost();
        IManager m = ThreadMgr.instance;
        Assert.Equal(10, m.priority);
        Assert.Equal(10, ((IManager)SceneMgr.instance).priority);
        m.ClearData(ClearState.Init); // no dispatcher yet: nothing to clear, nothing fails
    }
}
