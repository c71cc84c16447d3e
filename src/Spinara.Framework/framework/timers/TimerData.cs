using System.Runtime.CompilerServices;

namespace Velbo;

/// <summary>
/// The pooled state of one timer. A record is either in the pool (<see cref="isDispose"/> and
/// <see cref="isPause"/> set) or live in the service's list. <see cref="generation"/> grows each time the
/// record goes back to the pool, so a handle taken before that no longer matches it.
/// </summary>
internal sealed class TimerData
{
    /// <summary>Frame timers: passes counted since the last call (or since the start).</summary>
    public long frame;
    /// <summary>Seconds timers: the clock reading the next interval is measured from.</summary>
    public float second;
    /// <summary>Interval between calls, in frames or seconds.</summary>
    public float gap = 1;
    /// <summary>Calls still to make; negative is without end; 0 is finished.</summary>
    public int count;
    /// <summary>Frame timers: passes still to wait; seconds timers: the clock reading at which waiting ends.</summary>
    public float delay;
    public TimerType type;
    public EventCallback? callback;
    public bool isNeedCall;
    public bool isDispose = true;
    public bool isPause;

    public int generation;
    /// <summary>Whether the record sits in the service's list of live timers.</summary>
    public bool inList;

    public bool Matches(int pGeneration) => inList && !isDispose && generation == pGeneration;

    /// <summary>The reset on leaving the pool.</summary>
    public void Init()
    {
        frame = 0;
        delay = 0;
        callback = null;
        isNeedCall = false;
        isDispose = false;
        gap = 1;
        count = 0;
        isPause = false;
    }

    /// <summary>The reset on going back to the pool (also used to drop a live record); ends every handle to it.</summary>
    public void Dispose()
    {
        frame = 0;
        delay = 0;
        callback = null;
        gap = 1;
        count = 0;
        isNeedCall = false;
        isDispose = true;
        isPause = true;
        inList = false;
        generation++;
    }

    /// <summary>Seconds timers measure from <paramref name="pNow"/>; their delay becomes an absolute reading.</summary>
    public void OnAdd(float pNow)
    {
        second = pNow;
        delay += second;
    }

    /// <summary>Frame step. The frame counter also runs during the delay, so the first call comes on pass
    /// max(delay + 1, gap).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void OnUpdate()
    {
        if (count == 0) return;
        frame++;
        if (delay > 0)
        {
            delay -= 1;
            return;
        }
        if (!(gap > frame))
        {
            frame = 0;
            isNeedCall = true;
        }
    }

    /// <summary>Seconds step. The interval starts only once the delay is over, so the first call comes one
    /// whole gap after it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void OnFixUpdate(float pNow)
    {
        if (count == 0) return;
        if (second < delay)
        {
            second = pNow;
            return;
        }
        if (pNow - second >= gap)
        {
            second = pNow;
            isNeedCall = true;
        }
    }

    public void OnCall()
    {
        // Cleared before the call, so a callback that throws is not called again on the next pass.
        isNeedCall = false;
        if (count > 0) count--;
        callback?.Invoke();
    }

    /// <summary>Restarts the interval from <paramref name="pNow"/> (0 for frame timers).</summary>
    public void Resume(float pNow)
    {
        isPause = false;
        second = pNow;
    }
}
