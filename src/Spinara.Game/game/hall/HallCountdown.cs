namespace Velbo.Game;

/// <summary>What the hall's recovery countdown does after a step.</summary>
public enum CountdownStep : byte
{
    /// <summary>Nothing to recover and no period running: nothing changes.</summary>
    Idle,
    /// <summary>A period starts: the new end time is saved and the countdown runs.</summary>
    Start,
    /// <summary>A period runs toward the saved end time, which stays.</summary>
    Run,
    /// <summary>The period has ended: its levels are refreshed now (see <see cref="HallCountdown.Refresh"/>).</summary>
    Due,
    /// <summary>Nothing is left to recover: the end time is cleared and saved, and no countdown runs.</summary>
    Clear,
}

/// <summary>
/// The countdown after a step: <see cref="EndTime"/> is the saved end time to keep (0: none) and
/// <see cref="Counter"/> the seconds left to show: what is left while a period starts or runs, 0 or the seconds
/// overdue as a negative number when it is due, a full period otherwise.
/// </summary>
public readonly record struct CountdownState(CountdownStep Step, int EndTime, int Counter)
{
    /// <summary>Whether the player record must save <see cref="EndTime"/>.</summary>
    public bool Saves => Step is CountdownStep.Start or CountdownStep.Clear;
}

/// <summary>
/// The hall's recovery countdown as arithmetic on the saved end time (the only thing saved of it) at the moments
/// that move it: the hall showing, a level's end, each second, and a period's end. Times are UTC seconds; the gap
/// is the recovery period in seconds, "hidden" the count of levels with no spin left. The hall's view acts on the
/// results with its timer, labels and notification; the economy simulator acts on them directly.
/// </summary>
public static class HallCountdown
{
    /// <summary>Periods honoured at once when several ended while nobody looked.</summary>
    public const int kMaxPeriods = 4;
    /// <summary>Seconds left below which the refresh notification is cancelled: the player is here when the
    /// period ends.</summary>
    public const int kCancelPushBelow = 3;

    /// <summary>Whether a countdown that starts or restarts with <paramref name="pLeft"/> seconds to its end
    /// schedules the refresh notification; under <see cref="kCancelPushBelow"/> it cancels the pending one
    /// instead, as the tick would have had it run from further away.</summary>
    public static bool SchedulesPush(int pLeft) => pLeft >= kCancelPushBelow;

    /// <summary>Whether a tick from <paramref name="pBefore"/> to <paramref name="pAfter"/> seconds left crosses
    /// below <see cref="kCancelPushBelow"/>, where the pending notification is cancelled.</summary>
    public static bool CancelsPush(int pBefore, int pAfter) => pBefore >= kCancelPushBelow && pAfter < kCancelPushBelow;

    /// <summary>At a level's end: a period starts now unless one is saved, which the countdown's tick goes on
    /// handling.</summary>
    public static CountdownState AtLevelEnd(int pEndTime, int pNow, int pGap) =>
        pEndTime > 0 ? Tick(pEndTime, pNow) : new CountdownState(CountdownStep.Start, pNow + pGap, pGap);

    /// <summary>
    /// The hall shows (at a start, or back from a level): without a saved period one starts when levels are spent;
    /// a saved period with nothing left to recover (a new day brought every level back) is cleared; otherwise it
    /// runs on from the saved end time, or is due when that has passed.
    /// </summary>
    public static CountdownState Resume(int pEndTime, int pNow, int pGap, int pHidden)
    {
        if (pEndTime <= 0)
            return pHidden <= 0
                ? new CountdownState(CountdownStep.Idle, pEndTime, pGap)
                : new CountdownState(CountdownStep.Start, pNow + pGap, pGap);
        if (pHidden <= 0) return new CountdownState(CountdownStep.Clear, 0, pGap);
        return Tick(pEndTime, pNow);
    }

    /// <summary>Each second: the seconds left are read from the saved end time, so a pause or a long frame never
    /// leaves the countdown behind the clock; at 0 or below the period is due.</summary>
    public static CountdownState Tick(int pEndTime, int pNow)
    {
        var counter = pEndTime - pNow;
        return new CountdownState(counter <= 0 ? CountdownStep.Due : CountdownStep.Run, pEndTime, counter);
    }

    /// <summary>The levels a due period refreshes, <paramref name="pCounter"/> being its seconds left (0 or less):
    /// one period's worth for every period that ended meanwhile, at most <see cref="kMaxPeriods"/>.</summary>
    public static int Refresh(int pCounter, int pGap, int pPerPeriod) =>
        Math.Min(Math.Abs(pCounter) / pGap + 1, kMaxPeriods) * pPerPeriod;

    /// <summary>
    /// After a due period's refresh: with levels still spent the next period starts now, its counter shortened by
    /// the part of a period the ended one was overdue (the end time is a full period away, and the counter follows
    /// it from the next second); with nothing left the countdown is cleared.
    /// </summary>
    public static CountdownState AfterPeriod(int pCounter, int pNow, int pGap, int pHidden) =>
        pHidden <= 0
            ? new CountdownState(CountdownStep.Clear, 0, pGap)
            : new CountdownState(CountdownStep.Start, pNow + pGap, pGap - Math.Abs(pCounter) % pGap);
}
