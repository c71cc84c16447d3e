using System.Collections;

namespace Spinara.Host;

/// <summary>
/// Runs step-wise tasks. A task's first step runs inside <see cref="Start"/>; later steps resume in the frame
/// phase after timers and components, or at the end of the frame for <see cref="WaitEndOfFrame"/>. A yielded
/// <see cref="IEnumerator"/> runs as a nested task within the same step; a yielded <see cref="TaskHandle"/>
/// waits for that task. Any other value waits one frame.
/// </summary>
public sealed class CoroutineRunner : ICoroutines
{
    enum WaitKind : byte { Frame, GameTime, RealTime, EndOfFrame, Until, Awaitable, Task }

    sealed class Routine
    {
        public int Id;
        public object? Owner;
        public Component? OwnerComponent;
        public readonly List<IEnumerator> Stack = [];
        public WaitKind Wait;
        public int MinFrame;
        public double Until;
        public Func<bool>? Condition;
        public IAwaitable? Awaitable;
        public TaskHandle Task;
        public bool Finished;
        public bool Stepping;

        public void Reset()
        {
            Id = 0;
            Owner = null;
            OwnerComponent = null;
            Stack.Clear();
            Condition = null;
            Awaitable = null;
            Task = default;
            Finished = false;
            Stepping = false;
        }
    }

    // Waits are given in float seconds (0.1f is 0.1000000015): a microsecond of slack lets a wait of 0.1 end
    // on the frame whose clock reads exactly 0.1.
    const double kTimeSlack = 1e-6;

    readonly IHostClock mClock;
    readonly HostClock? mExactClock;
    readonly IHostLog mLog;
    readonly List<Routine> mRoutines = [];
    readonly Dictionary<int, Routine> mById = [];
    readonly Stack<Routine> mSpare = new();
    int mNextId;
    bool mInEndOfFrame;
    bool mNeedsCompaction;

    public CoroutineRunner(IHostClock clock, IHostLoop loop, IHostLog log)
    {
        mClock = clock;
        mExactClock = clock as HostClock;
        mLog = log;
        loop.Add(Phase.Frame, PhaseOrder.Coroutines, RunFrame);
        loop.Add(Phase.EndOfFrame, PhaseOrder.Coroutines, RunEndOfFrame);
    }

    /// <summary>Tasks started and not yet finished or stopped.</summary>
    public int RunningCount => mById.Count;

    double GameTime => mExactClock?.TimeDouble ?? mClock.Time;

    public TaskHandle Start(IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = mSpare.Count > 0 ? mSpare.Pop() : new Routine();
        if (++mNextId <= 0) mNextId = 1;
        r.Id = mNextId;
        r.Owner = owner;
        r.OwnerComponent = owner as Component;
        r.Stack.Add(routine);
        mRoutines.Add(r);
        mById[r.Id] = r;
        var handle = new TaskHandle(r.Id);
        Step(r);
        return handle;
    }

    public void Stop(TaskHandle handle)
    {
        if (handle.IsValid && mById.TryGetValue(handle.Id, out var r)) Finish(r);
    }

    /// <summary>Stops every task whose outermost enumerator is <paramref name="routine"/>.</summary>
    public void Stop(IEnumerator routine)
    {
        for (var i = 0; i < mRoutines.Count; i++)
        {
            var r = mRoutines[i];
            if (!r.Finished && r.Stack.Count > 0 && r.Stack[0] == routine) Finish(r);
        }
    }

    /// <summary>Stops the tasks started for <paramref name="owner"/>, or every task when it is null.</summary>
    public void StopAll(object? owner = null)
    {
        for (var i = 0; i < mRoutines.Count; i++)
        {
            var r = mRoutines[i];
            if (!r.Finished && (owner == null || ReferenceEquals(r.Owner, owner))) Finish(r);
        }
    }

    public bool IsRunning(TaskHandle handle) => handle.IsValid && mById.ContainsKey(handle.Id);

    void RunFrame()
    {
        var frame = mClock.FrameCount;
        // Tasks started during this pass already ran their first step.
        var count = mRoutines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = mRoutines[i];
            if (r.Finished || r.Wait == WaitKind.EndOfFrame || frame < r.MinFrame) continue;
            if (OwnerGone(r))
            {
                Finish(r);
                continue;
            }
            if (IsReady(r)) Step(r);
        }
        Compact();
    }

    void RunEndOfFrame()
    {
        var frame = mClock.FrameCount;
        mInEndOfFrame = true;
        try
        {
            var count = mRoutines.Count;
            for (var i = 0; i < count; i++)
            {
                var r = mRoutines[i];
                if (r.Finished || r.Wait != WaitKind.EndOfFrame || frame < r.MinFrame) continue;
                if (OwnerGone(r))
                {
                    Finish(r);
                    continue;
                }
                Step(r);
            }
        }
        finally
        {
            mInEndOfFrame = false;
        }
        Compact();
    }

    static bool OwnerGone(Routine r) => r.OwnerComponent is { IsDestroyed: true };

    bool IsReady(Routine r)
    {
        switch (r.Wait)
        {
            case WaitKind.Frame:
                return true;
            case WaitKind.GameTime:
                return GameTime + kTimeSlack >= r.Until;
            case WaitKind.RealTime:
                return mClock.RealTimeSinceStartup + kTimeSlack >= r.Until;
            case WaitKind.Awaitable:
                return r.Awaitable!.IsDone;
            case WaitKind.Task:
                return !IsRunning(r.Task);
            case WaitKind.Until:
                try
                {
                    return r.Condition!();
                }
                catch (Exception ex)
                {
                    mLog.Error($"coroutine {r.Id} wait condition failed: {ex}");
                    Finish(r);
                    return false;
                }
            default:
                return false;
        }
    }

    /// <summary>Advances the innermost enumerator until the task yields a wait, ends or fails.</summary>
    void Step(Routine r)
    {
        r.Stepping = true;
        try
        {
            StepInner(r);
        }
        finally
        {
            r.Stepping = false;
        }
        // A task stopped from inside its own step is cleaned up once the step has returned.
        if (r.Finished) DisposeStack(r);
    }

    void StepInner(Routine r)
    {
        while (!r.Finished)
        {
            var top = r.Stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // Only this task ends; the pass and the other tasks go on.
                mLog.Error($"coroutine {r.Id} ({top.GetType().Name}) failed: {ex}");
                Finish(r);
                return;
            }
            if (r.Finished) return; // stopped itself during the step
            if (!moved)
            {
                (top as IDisposable)?.Dispose();
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0)
                {
                    Finish(r);
                    return;
                }
                continue; // the enclosing enumerator resumes in the same step
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Stack.Add(nested);
                continue;
            }
            Arm(r, yielded);
            return;
        }
    }

    void Arm(Routine r, object? yielded)
    {
        var frame = mClock.FrameCount;
        r.MinFrame = frame + 1;
        r.Condition = null;
        r.Awaitable = null;
        switch (yielded)
        {
            case WaitSeconds s:
                r.Wait = WaitKind.GameTime;
                r.Until = GameTime + s.Seconds;
                break;
            case WaitRealSeconds s:
                r.Wait = WaitKind.RealTime;
                r.Until = mClock.RealTimeSinceStartup + s.Seconds;
                break;
            case WaitEndOfFrame:
                r.Wait = WaitKind.EndOfFrame;
                // Before this frame's end-of-frame pass: this frame; during it: the next.
                r.MinFrame = mInEndOfFrame ? frame + 1 : frame;
                break;
            case WaitUntil u:
                r.Wait = WaitKind.Until;
                r.Condition = u.Condition;
                break;
            case IAwaitable a:
                r.Wait = WaitKind.Awaitable;
                r.Awaitable = a;
                break;
            case TaskHandle t:
                r.Wait = WaitKind.Task;
                r.Task = t;
                break;
            default:
                r.Wait = WaitKind.Frame;
                break;
        }
    }

    void Finish(Routine r)
    {
        if (r.Finished) return;
        r.Finished = true;
        mById.Remove(r.Id);
        mNeedsCompaction = true;
        if (!r.Stepping) DisposeStack(r);
    }

    void DisposeStack(Routine r)
    {
        for (var i = r.Stack.Count - 1; i >= 0; i--)
        {
            try
            {
                // Runs the task's finally blocks.
                (r.Stack[i] as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                mLog.Error($"coroutine {r.Id} clean-up failed: {ex}");
            }
        }
        r.Stack.Clear();
    }

    void Compact()
    {
        if (!mNeedsCompaction) return;
        mNeedsCompaction = false;
        var write = 0;
        for (var read = 0; read < mRoutines.Count; read++)
        {
            var r = mRoutines[read];
            if (r.Finished)
            {
                r.Reset();
                mSpare.Push(r);
            }
            else
            {
                mRoutines[write++] = r;
            }
        }
        mRoutines.RemoveRange(write, mRoutines.Count - write);
    }
}
