using Velbo.Game;

namespace Spinara.Tests.Game.Hall;

/// <summary>The recovery countdown's steps on a 3-hour period; end times are given as seconds from
/// <see cref="kNow"/>, <see cref="kNone"/> standing for no saved end time (0).</summary>
public sealed class HallCountdownTests
{
    const int kNow = 1_767_600_000;
    const int kGap = 3 * 3600;
    const int kNone = int.MinValue;

    static int At(int pOffset) => pOffset == kNone ? 0 : kNow + pOffset;

    static void AssertState(CountdownStep pStep, int pEndOffset, int pCounter, CountdownState pActual) =>
        Assert.Equal(new CountdownState(pStep, At(pEndOffset), pCounter), pActual);

    [Theory]
    // No period saved: one starts now, a full period long.
    [InlineData(kNone, CountdownStep.Start, kGap, kGap)]
    // A period runs, or is already due: the level's end leaves it to the tick.
    [InlineData(600, CountdownStep.Run, 600, 600)]
    [InlineData(0, CountdownStep.Due, 0, 0)]
    [InlineData(-30, CountdownStep.Due, -30, -30)]
    public void A_level_end_starts_a_period_only_when_none_is_saved(int pEnd, CountdownStep pStep, int pNewEnd, int pCounter)
    {
        AssertState(pStep, pNewEnd, pCounter, HallCountdown.AtLevelEnd(At(pEnd), kNow, kGap));
    }

    [Theory]
    [InlineData(kNone, 0, CountdownStep.Idle, kNone, kGap, false)]
    [InlineData(kNone, 3, CountdownStep.Start, kGap, kGap, true)]
    // A new day brought every level back: the saved period is cleared.
    [InlineData(100, 0, CountdownStep.Clear, kNone, kGap, true)]
    [InlineData(-40000, 0, CountdownStep.Clear, kNone, kGap, true)]
    [InlineData(100, 2, CountdownStep.Run, 100, 100, false)]
    [InlineData(0, 2, CountdownStep.Due, 0, 0, false)]
    // Closed for five hours since the end: due, 18000 seconds overdue.
    [InlineData(-18000, 12, CountdownStep.Due, -18000, -18000, false)]
    public void The_hall_showing_resumes_clears_or_starts_the_countdown_from_the_saved_end_time(
        int pEnd, int pHidden, CountdownStep pStep, int pNewEnd, int pCounter, bool pSaves)
    {
        var next = HallCountdown.Resume(At(pEnd), kNow, kGap, pHidden);

        AssertState(pStep, pNewEnd, pCounter, next);
        Assert.Equal(pSaves, next.Saves);
    }

    [Theory]
    [InlineData(1, CountdownStep.Run)]
    [InlineData(kGap, CountdownStep.Run)]
    [InlineData(0, CountdownStep.Due)]
    [InlineData(-1, CountdownStep.Due)]
    public void Each_second_reads_the_seconds_left_from_the_end_time_and_is_due_from_0(int pEnd, CountdownStep pStep)
    {
        AssertState(pStep, pEnd, pEnd, HallCountdown.Tick(At(pEnd), kNow));
    }

    [Theory]
    [InlineData(0, 3, 3)]
    [InlineData(-1, 3, 3)]
    [InlineData(-(kGap - 1), 3, 3)]
    [InlineData(-kGap, 3, 6)]
    [InlineData(-kGap, 2, 4)]
    [InlineData(-(3 * kGap + 5), 3, 12)]
    // Five and forty ended periods: four are honoured.
    [InlineData(-(4 * kGap), 3, 12)]
    [InlineData(-(40 * kGap), 3, 12)]
    public void A_due_period_refreshes_a_periods_worth_for_each_ended_period_at_most_four(int pCounter, int pPerPeriod, int pRefresh)
    {
        Assert.Equal(pRefresh, HallCountdown.Refresh(pCounter, kGap, pPerPeriod));
    }

    [Theory]
    [InlineData(0, 0, CountdownStep.Clear, kNone, kGap)]
    [InlineData(-500, 0, CountdownStep.Clear, kNone, kGap)]
    [InlineData(0, 1, CountdownStep.Start, kGap, kGap)]
    // The counter is shortened by what the ended period was overdue past whole periods; the end is a full period on.
    [InlineData(-100, 5, CountdownStep.Start, kGap, kGap - 100)]
    [InlineData(-(kGap + 100), 5, CountdownStep.Start, kGap, kGap - 100)]
    [InlineData(-kGap, 5, CountdownStep.Start, kGap, kGap)]
    public void After_the_refresh_the_next_period_starts_unless_nothing_is_left_to_recover(
        int pCounter, int pHidden, CountdownStep pStep, int pNewEnd, int pNewCounter)
    {
        var next = HallCountdown.AfterPeriod(pCounter, kNow, kGap, pHidden);

        AssertState(pStep, pNewEnd, pNewCounter, next);
        Assert.True(next.Saves);
    }
}
