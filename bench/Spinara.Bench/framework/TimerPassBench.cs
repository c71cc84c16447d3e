using BenchmarkDotNet.Attributes;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Bench.Framework;

/// <summary>
/// One frame of the timer service with 10,000 live timers of all four kinds (fixed pass for both seconds kinds,
/// frame pass, late pass), against a priority-queue scheduler doing the same calls. Divide the mean by 10,000
/// for the cost per live timer.
/// </summary>
[MemoryDiagnoser]
public class TimerPassBench
{
    public const int kTimers = 10_000;
    const double kDt = 0.02;

    HeadlessHost mHost = null!;
    PriorityQueueScheduler mBaseline = null!;
    readonly Sink mSink = new();

    sealed class Sink
    {
        public long Calls;
        public void Tick() => Calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        mHost = new HeadlessHost();
        mBaseline = new PriorityQueueScheduler();
        EventCallback cb = mSink.Tick;
        Action baselineCb = mSink.Tick;
        for (var i = 0; i < kTimers; i++)
        {
            switch (i % 4)
            {
                case 0:
                    UTimer.Action(cb, i % 5, -1, 1 + i % 4);
                    mBaseline.AddFrames(PriorityQueueScheduler.Kind.Frame, i % 5, 1 + i % 4, baselineCb);
                    break;
                case 1:
                    UTimer.ActionLate(cb, 0, -1, 1 + i % 60);
                    mBaseline.AddFrames(PriorityQueueScheduler.Kind.Late, 0, 1 + i % 60, baselineCb);
                    break;
                case 2:
                    UTimer.Second(cb, 0, -1, 0.5f + i % 8 * 0.25f);
                    mBaseline.AddSeconds(PriorityQueueScheduler.Kind.GameSecond, 0, 0.5 + i % 8 * 0.25, baselineCb);
                    break;
                default:
                    UTimer.RealSecond(cb, 0, -1, 1 + i % 3);
                    mBaseline.AddSeconds(PriorityQueueScheduler.Kind.WorldSecond, 0, 1 + i % 3, baselineCb);
                    break;
            }
        }
        // Warm up: every scratch list has reached its working size.
        for (var i = 0; i < 200; i++)
        {
            mHost.RunFrame(kDt);
            mBaseline.RunFrame(kDt);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();

    [Benchmark(Baseline = true)]
    public void PriorityQueueFrame() => mBaseline.RunFrame(kDt);

    [Benchmark]
    public void UTimerFrame() => mHost.RunFrame(kDt);
}

/// <summary>
/// The usual alternative: one min-queue per tick keyed by due pass or due time; a pass dequeues what is due,
/// calls it and queues it again one gap later. It only touches due timers.
/// </summary>
public sealed class PriorityQueueScheduler
{
    public enum Kind { Frame, Late, GameSecond, WorldSecond }

    readonly record struct Entry(Action Callback, double Gap);

    readonly PriorityQueue<Entry, double>[] mQueues = [new(), new(), new(), new()];
    long mFrames;
    double mGameTime;
    double mRealTime;

    public void AddFrames(Kind pKind, int pDelay, int pGap, Action pCallback) =>
        mQueues[(int)pKind].Enqueue(new Entry(pCallback, pGap), mFrames + Math.Max(pDelay + 1, pGap));

    public void AddSeconds(Kind pKind, double pDelay, double pGap, Action pCallback) =>
        mQueues[(int)pKind].Enqueue(new Entry(pCallback, pGap), Now(pKind) + pDelay + pGap);

    double Now(Kind pKind) => pKind switch
    {
        Kind.GameSecond => mGameTime,
        Kind.WorldSecond => mRealTime,
        _ => mFrames,
    };

    public void RunFrame(double pDt)
    {
        mFrames++;
        mGameTime += pDt;
        mRealTime += pDt;
        Run(Kind.GameSecond);
        Run(Kind.WorldSecond);
        Run(Kind.Frame);
        Run(Kind.Late);
    }

    void Run(Kind pKind)
    {
        var queue = mQueues[(int)pKind];
        var now = Now(pKind);
        while (queue.TryPeek(out var entry, out var due) && due <= now + 1e-9)
        {
            queue.Dequeue();
            entry.Callback();
            queue.Enqueue(entry, due + entry.Gap);
        }
    }
}
