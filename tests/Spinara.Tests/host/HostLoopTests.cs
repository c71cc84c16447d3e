/*
 * Checks how HeadlessHost turns one RunFrame call into phases, fixed steps and clock readings, and
 * how the loop copes with passes that throw or are removed. Each test adds small passes with a
 * phase and an order number, runs frames of a known length, then checks what was recorded.
 */
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host;

public class HostLoopTests
{
    [Fact]
    public void Phases_run_in_frame_order_with_due_fixed_steps_first()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        host.Loop.Add(Phase.Late, 0, () => seen.Add("late"));
        host.Loop.Add(Phase.Frame, 0, () => seen.Add("frame"));
        host.Loop.Add(Phase.Input, 0, () => seen.Add("input"));
        // 0.05 s holds two steps of 0.02 with 0.01 left over. During a step the clock shows that
        // step's time, and by the end of the frame it shows 0.05.
        host.Loop.Add(Phase.Fixed, 0, () => seen.Add("fixed@" + host.Clock.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        host.Loop.Add(Phase.FirstFrame, 0, () => seen.Add("first"));
        host.MainThread.Post(() => seen.Add("posted"));

        host.RunFrame(0.05);

        Assert.Equal(["posted", "fixed@0.02", "fixed@0.04", "input", "first", "frame", "late"], seen);
        Assert.Equal(0.05f, host.Clock.Time, 5);
        Assert.Equal(1, host.Clock.FrameCount);
    }

    [Fact]
    public void Clock_does_not_drift_over_two_hours_of_fixed_steps()
    {
        using var host = new HeadlessHost();
        var ticks = 0;
        host.Loop.Add(Phase.Fixed, 0, () => ticks++);
        // 360,000 × 0.02 s is 7200 s; adding up rounded frame times could show as a lost or extra
        // tick or a wrong last digit.
        host.RunFrames(360_000, 0.02);
        Assert.Equal(360_000, ticks);
        Assert.Equal(7200.0, host.Clock.RealTimeSinceStartup, 9);
        Assert.Equal(7200f, host.Clock.Time);
    }

    [Fact]
    public void A_stalled_frame_runs_at_most_the_capped_number_of_fixed_steps()
    {
        using var host = new HeadlessHost();
        var ticks = 0;
        host.Loop.Add(Phase.Fixed, 0, () => ticks++);
        host.RunFrame(10.0);
        Assert.Equal(16, ticks); // 1/3 s of game time at 0.02 s a step
        Assert.Equal(10.0, host.Clock.RealTimeSinceStartup, 6);
    }

    [Fact]
    public void A_failing_pass_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var ran = false;
        host.Loop.Add(Phase.Frame, 0, () => throw new InvalidOperationException("boom"));
        host.Loop.Add(Phase.Frame, 1, () => ran = true);
        host.RunFrame();
        Assert.True(ran);
        Assert.Contains(host.Log.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void A_removed_pass_no_longer_runs_even_when_removed_mid_phase()
    {
        using var host = new HeadlessHost();
        var calls = 0;
        IDisposable? second = null;
        // second is still null when this pass is added and is read only when it runs. Order 0
        // comes before order 1, so the removal falls in the middle of frame 1's phase; frames 2
        // and 3 dispose it again.
        host.Loop.Add(Phase.Frame, 0, () => second!.Dispose());
        second = host.Loop.Add(Phase.Frame, 1, () => calls++);
        host.RunFrames(3);
        Assert.Equal(0, calls);
    }
}
