namespace Spinara.Host;

/// <summary>The host's clocks. Readings are derived from integer counters so that they never drift.</summary>
public interface IHostClock
{
    /// <summary>Scaled game clock in seconds. Inside a fixed tick it reads that step's time (k · FixedDeltaTime).</summary>
    float Time { get; }
    /// <summary>Scaled frame delta; FixedDeltaTime inside a fixed tick.</summary>
    float DeltaTime { get; }
    float UnscaledDeltaTime { get; }
    float FixedDeltaTime { get; }
    float TimeScale { get; set; }
    /// <summary>Cap on one frame's scaled advance, so a stalled frame does not run hundreds of fixed ticks.</summary>
    float MaximumDeltaTime { get; }
    /// <summary>Real seconds since start-up. Safe to read from any thread.</summary>
    double RealTimeSinceStartup { get; }
    /// <summary>Frames begun so far; +1 at the start of each frame. Safe to read from any thread.</summary>
    int FrameCount { get; }
    /// <summary>Fixed steps run so far.</summary>
    long FixedStepCount { get; }
    bool InFixedStep { get; }
}

/// <summary>
/// The clock both back-ends share. Time is kept as whole nanoseconds: a float sum of 0.02 drifts by seconds
/// over an hour of play, an integer count does not.
/// </summary>
public sealed class HostClock : IHostClock
{
    public const long kFixedStepNs = 20_000_000; // 0.02 s
    public const long kMaxDeltaNs = 333_333_333; // 1/3 s
    const double kNsToSeconds = 1e-9;

    long mGameNs;
    long mFrameDeltaNs;
    long mUnscaledDeltaNs;
    long mRealNs;
    long mFixedSteps;
    int mFrameCount;
    bool mInFixed;
    readonly Func<long>? mLiveRealNs;

    /// <param name="liveRealNs">Optional monotonic source for <see cref="RealTimeSinceStartup"/> between frames
    /// (the desktop's stopwatch); without it the reading advances with each frame's unscaled delta.</param>
    public HostClock(Func<long>? liveRealNs = null) => mLiveRealNs = liveRealNs;

    public float Time => mInFixed ? (float)(mFixedSteps * kFixedStepNs * kNsToSeconds) : (float)(mGameNs * kNsToSeconds);
    public double TimeDouble => mInFixed ? mFixedSteps * kFixedStepNs * kNsToSeconds : mGameNs * kNsToSeconds;
    public float DeltaTime => mInFixed ? FixedDeltaTime : (float)(mFrameDeltaNs * kNsToSeconds);
    public float UnscaledDeltaTime => (float)(mUnscaledDeltaNs * kNsToSeconds);
    public float FixedDeltaTime => (float)(kFixedStepNs * kNsToSeconds);
    public float TimeScale { get; set; } = 1f;
    public float MaximumDeltaTime => (float)(kMaxDeltaNs * kNsToSeconds);
    public double RealTimeSinceStartup => (mLiveRealNs?.Invoke() ?? Volatile.Read(ref mRealNs)) * kNsToSeconds;
    public int FrameCount => Volatile.Read(ref mFrameCount);
    public long FixedStepCount => mFixedSteps;
    public bool InFixedStep => mInFixed;

    /// <summary>Starts a frame of <paramref name="unscaledDeltaNs"/> real nanoseconds.</summary>
    internal void BeginFrame(long unscaledDeltaNs)
    {
        if (unscaledDeltaNs < 0) unscaledDeltaNs = 0;
        Interlocked.Increment(ref mFrameCount);
        mUnscaledDeltaNs = unscaledDeltaNs;
        Volatile.Write(ref mRealNs, mRealNs + unscaledDeltaNs);
        var scaled = (long)Math.Round(unscaledDeltaNs * (double)TimeScale);
        mFrameDeltaNs = Math.Clamp(scaled, 0, kMaxDeltaNs);
    }

    /// <summary>True when another fixed step fits before the end of this frame's game time; enters it.</summary>
    internal bool EnterNextFixedStep()
    {
        if ((mFixedSteps + 1) * kFixedStepNs > mGameNs + mFrameDeltaNs)
        {
            mInFixed = false;
            return false;
        }
        mFixedSteps++;
        mInFixed = true;
        return true;
    }

    internal void EndFixedSteps()
    {
        mInFixed = false;
        mGameNs += mFrameDeltaNs;
    }
}
