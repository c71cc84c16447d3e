namespace Spinara.Host;

/// <summary>The phases of one frame, in the order they run.</summary>
public enum Phase
{
    /// <summary>Fixed-step ticks, as many as are due (scaled clock, 0.02 s each).</summary>
    Fixed,
    /// <summary>Pointer input is polled and dispatched.</summary>
    Input,
    /// <summary>First-frame steps of components activated since the last frame.</summary>
    FirstFrame,
    /// <summary>The per-frame tick: timers, component steps, coroutines, tweens (see <see cref="PhaseOrder"/>).</summary>
    Frame,
    /// <summary>The late tick.</summary>
    Late,
    /// <summary>End-of-frame waits; rendering follows.</summary>
    EndOfFrame,
}

/// <summary>Orders of the standard passes inside a phase; lower runs first.</summary>
public static class PhaseOrder
{
    public const int Timers = 0;
    public const int MainThreadQueues = 50;
    public const int Components = 100;
    public const int Coroutines = 200;
    public const int Tweens = 300;
    public const int Input = 0;
    public const int Preferences = 900;
}

/// <summary>Services register their passes here.</summary>
public interface IHostLoop
{
    /// <summary>Adds a pass to a phase; disposing the result removes it.</summary>
    IDisposable Add(Phase phase, int order, Action pass);
}

/// <summary>
/// Runs frames in the fixed order both back-ends share: drain posts from other threads, the due fixed steps,
/// input, first-frame steps, the frame tick, the late tick, the end of frame.
/// </summary>
public sealed class HostLoop : IHostLoop
{
    sealed class Entry(Phase phase, int order, long seq, Action pass) : IDisposable
    {
        public readonly Phase Phase = phase;
        public readonly int Order = order;
        public readonly long Seq = seq;
        public readonly Action Pass = pass;
        public HostLoop? Owner;
        public void Dispose() => Owner?.Remove(this);
    }

    readonly HostClock mClock;
    readonly MainThreadDispatcher mMainThread;
    readonly IHostLog mLog;
    readonly Entry[][] mPhases;
    long mSeq;

    public HostLoop(HostClock clock, MainThreadDispatcher mainThread, IHostLog log)
    {
        mClock = clock;
        mMainThread = mainThread;
        mLog = log;
        var count = Enum.GetValues<Phase>().Length;
        mPhases = new Entry[count][];
        for (var i = 0; i < count; i++) mPhases[i] = [];
    }

    public IDisposable Add(Phase phase, int order, Action pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        var entry = new Entry(phase, order, mSeq++, pass) { Owner = this };
        var list = new List<Entry>(mPhases[(int)phase]) { entry };
        list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        // Passes run from a snapshot array, so adding or removing during a phase never disturbs it.
        mPhases[(int)phase] = [.. list];
        return entry;
    }

    void Remove(Entry entry)
    {
        entry.Owner = null;
        var arr = mPhases[(int)entry.Phase];
        var idx = Array.IndexOf(arr, entry);
        if (idx < 0) return;
        var next = new Entry[arr.Length - 1];
        Array.Copy(arr, 0, next, 0, idx);
        Array.Copy(arr, idx + 1, next, idx, arr.Length - idx - 1);
        mPhases[(int)entry.Phase] = next;
    }

    /// <summary>Runs one frame that lasted <paramref name="unscaledDeltaNs"/> real nanoseconds.</summary>
    public void RunFrame(long unscaledDeltaNs)
    {
        mClock.BeginFrame(unscaledDeltaNs);
        mMainThread.Drain();
        while (mClock.EnterNextFixedStep()) RunPhase(Phase.Fixed);
        mClock.EndFixedSteps();
        RunPhase(Phase.Input);
        RunPhase(Phase.FirstFrame);
        RunPhase(Phase.Frame);
        RunPhase(Phase.Late);
        RunPhase(Phase.EndOfFrame);
    }

    void RunPhase(Phase phase)
    {
        var passes = mPhases[(int)phase];
        for (var i = 0; i < passes.Length; i++)
        {
            var entry = passes[i];
            if (entry.Owner == null) continue; // removed by an earlier pass of this phase
            try
            {
                entry.Pass();
            }
            catch (Exception ex)
            {
                // A failing pass must not take the rest of the frame with it.
                mLog.Error($"host pass {phase}/{entry.Order} failed: {ex}");
                CrashReports.Caught(ex, $"host pass {phase}/{entry.Order}");
            }
        }
    }
}
