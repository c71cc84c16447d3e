namespace Velbo;

/// <summary>
/// The pooled state of one timer. A record is either in the pool (<see cref="isDispose"/> and
/// <see cref="isPause"/> set) or live in its kind's <see cref="TimerTable"/>. <see cref="generation"/> grows
/// each time the record goes back to the pool, so a handle taken before that no longer matches it.
/// </summary>
/// <remarks>
/// A timer is not stepped on every pass. Its table keeps, per timer, the first pass that has anything to do for
/// it (see <see cref="FirstKey"/>), and the state here is brought up to date only on such passes; what a pass
/// in between would have done (count frames, move the delay, re-read the clock during the delay) is either
/// folded into the key or overwritten before it is read.
/// </remarks>
internal sealed class TimerData
{
    /// <summary>Seconds timers: the clock reading the next interval is measured from.</summary>
    public float second;
    /// <summary>Interval between calls, in frames or seconds.</summary>
    public float gap = 1;
    /// <summary>Calls still to make; negative is without end; 0 is finished.</summary>
    public int count;
    /// <summary>Frame timers: passes to wait at the start; seconds timers: the clock reading at which waiting ends.</summary>
    public float delay;
    public TimerType type;
    public EventCallback? callback;
    public bool isDispose = true;
    public bool isPause;

    /// <summary>Frame timers while paused: passes still to run until the next call.</summary>
    public double left;

    public int generation;
    /// <summary>Whether the record is live in the service.</summary>
    public bool inList;
    /// <summary>The table and slot the live record sits in.</summary>
    public TimerTable? table;
    public int slot;

    /// <summary>Frame passes never reach this; a key of it is as good as never.</summary>
    const double kUnreachablePasses = 1e18;

    public bool Matches(int pGeneration) => inList && !isDispose && generation == pGeneration;

    /// <summary>The reset on leaving the pool.</summary>
    public void Init()
    {
        delay = 0;
        callback = null;
        isDispose = false;
        gap = 1;
        count = 0;
        isPause = false;
        left = 0;
    }

    /// <summary>The reset on going back to the pool (also used to drop a live record); ends every handle to it.</summary>
    public void Dispose()
    {
        delay = 0;
        callback = null;
        gap = 1;
        count = 0;
        isDispose = true;
        isPause = true;
        inList = false;
        table = null;
        generation++;
    }

    /// <summary>Seconds timers measure from <paramref name="pNow"/>; their delay becomes an absolute reading.</summary>
    public void OnAdd(float pNow)
    {
        second = pNow;
        delay += second;
    }

    /// <summary>
    /// The key of a timer just started, <paramref name="pPasses"/> being its table's passes so far. A frame timer
    /// counts one frame per pass from the start, delay included, and is called once the delay is over and the
    /// count is not below the gap: on pass max(passes of delay + 1, <paramref name="pPeriod"/>) from now, then
    /// every <paramref name="pPeriod"/> passes.
    /// </summary>
    public double FirstKey(double pPasses, out double pPeriod)
    {
        pPeriod = GapPasses(gap);
        if (count == 0) return TimerTable.kNow;
        if (type is TimerType.GameSecond or TimerType.WorldSecond) return SecondsKey();
        return pPasses + Math.Max(DelayPasses(delay) + 1, pPeriod);
    }

    /// <summary>
    /// Seconds timers: while <see cref="second"/> is before the delay end, the first pass at or after the delay
    /// end (it restarts the interval there); after it, the earliest reading at which the interval can be over.
    /// </summary>
    public double SecondsKey()
    {
        if (count == 0) return TimerTable.kNow;
        if (isPause) return TimerTable.kNever;
        return second < delay ? delay : IntervalEndBound(second, gap);
    }

    /// <summary>
    /// The seconds step on a pass the key has reached, with the key to use next. The delay and interval tests are
    /// the ones every pass used to make; the key only spares the passes on which they fail.
    /// </summary>
    public bool OnFixUpdate(float pNow, out double pKey)
    {
        if (second < delay)
        {
            second = pNow;
            pKey = second < delay ? delay : IntervalEndBound(second, gap);
            return false;
        }
        if (pNow - second >= gap)
        {
            second = pNow;
            pKey = IntervalEndBound(second, gap);
            return true;
        }
        // Within rounding of the bound but not over yet: look again at the next later reading.
        pKey = MathF.BitIncrement(pNow);
        return false;
    }

    /// <summary>
    /// A reading no later than the first one at which <c>reading - pFrom &gt;= pGap</c> holds in float arithmetic.
    /// The float difference is within 2^-24 of the exact one, so backing off four times that keeps the bound
    /// below the true threshold; a reading inside the margin is simply tested.
    /// </summary>
    static double IntervalEndBound(float pFrom, float pGap)
    {
        if (float.IsNaN(pGap) || float.IsPositiveInfinity(pGap)) return TimerTable.kNever;
        // Due on every pass, yet distinct from a finished timer's key.
        if (float.IsNegativeInfinity(pGap)) return double.MinValue;
        return (double)pFrom + pGap - (Math.Abs((double)pFrom) + Math.Abs((double)pGap)) * (4.0 / (1 << 24));
    }

    /// <summary>Passes a frame timer's delay takes: one per pass while the float delay, less one per pass, is above 0.</summary>
    static double DelayPasses(float pDelay)
    {
        if (!(pDelay > 0)) return 0;
        // Below 2^24 subtracting 1 is exact, so the delay takes its ceiling in passes. Above, the float may not
        // move at all: follow the subtraction until it does or comes down into the exact range.
        double passes = 0;
        while (pDelay > 16_777_216f)
        {
            var next = pDelay - 1;
            if (next == pDelay) return kUnreachablePasses;
            pDelay = next;
            passes++;
        }
        return passes + MathF.Ceiling(pDelay);
    }

    /// <summary>The least whole number of frames n ≥ 1 that the gap is not above (compared in float, as
    /// <c>gap &gt; frame</c> is); a gap of 1 or less, or not a number, calls on every pass.</summary>
    static double GapPasses(float pGap)
    {
        if (!(pGap > 1f)) return 1;
        if (pGap <= 16_777_216f) return MathF.Ceiling(pGap);
        if (!(pGap <= 1e18f)) return kUnreachablePasses;
        // Whole numbers above 2^24 round when compared as floats: search for the first one that reaches the gap.
        long low = 16_777_216, high = (long)pGap;
        while (low < high)
        {
            var mid = low + (high - low) / 2;
            if (pGap > (float)mid) low = mid + 1;
            else high = mid;
        }
        return low;
    }

    /// <summary>Restarts the interval from <paramref name="pNow"/> (0 for frame timers).</summary>
    public void Resume(float pNow)
    {
        isPause = false;
        second = pNow;
    }
}
