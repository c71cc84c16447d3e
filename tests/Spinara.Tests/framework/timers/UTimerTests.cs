/*
 * Checks when timers call, pause, stop and give back their records, by running a simulated host a
 * known number of frames. Timers go in through the static UTimer methods or UTimer.current, which
 * work on the service of the current host, so the mHost field has to exist before a test starts a
 * timer. Callbacks write the frame number or clock time to a list, and the test compares that list
 * with the expected calls after RunFrames or RunSeconds returns. Nothing is called until the host
 * is run, so timers set up before the first run count from frame 0.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Timers;

/// <summary>
/// Timer semantics on the headless host. Frames run 0.02 s each, so every frame has exactly one fixed step
/// and a seconds timer's call is seen at step time k · 0.02.
/// </summary>
public sealed class UTimerTests : IDisposable
{
    /// <summary>
    /// Used by AssertTimes as the tolerance. It has to match the host's frame length, or the
    /// accepted range no longer means one step.
    /// </summary>
    const double kStep = 0.02;

    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case gets its own
    /// host, with no timers and the frame count at its start.
    /// </summary>
    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Read inside a callback, this is the number of the frame being run: 1 during the first frame
    /// after the host is built.
    /// </summary>
    int Frame => mHost.Clock.FrameCount;

    // ---- first-call rules ----------------------------------------------------------------------

    public static TheoryData<TimerType, float, int, float, int, int[]> FrameRows => new()
    {
        { TimerType.GameFrame, 0, 1, 1, 5, [1] },
        { TimerType.GameFrame, 20, 1, 1, 30, [21] },
        { TimerType.GameFrame, 3, 2, 5, 15, [5, 10] },
        { TimerType.GameFrame, 2.5f, 1, 1, 8, [4] },      // a fractional delay rounds up
        { TimerType.GameFrame, 2, 3, 0, 8, [3, 4, 5] },   // gap 0: every pass once the delay is over
        { TimerType.GameFrame, 0, 0, 1, 5, [] },          // count 0 never calls
        { TimerType.LateFrame, 0, -1, 60, 180, [60, 120, 180] },
        { TimerType.LateFrame, 3, 2, 5, 15, [5, 10] },
    };

    /// <summary>
    /// The first call falls on pass max(ceil(delay) + 1, gap), and later ones follow a gap apart.
    /// Delay 3 with gap 5 gives max(4, 5) = 5, then 10; delay 2.5 with gap 1 gives max(4, 1) = 4. A
    /// count of -1 repeats without end.
    /// </summary>
    [Theory]
    [MemberData(nameof(FrameRows))]
    public void Frame_timers_first_call_on_pass_max_of_delay_plus_one_and_gap(
        TimerType type, float delay, int count, float gap, int frames, int[] expected)
    {
        var calls = new List<int>();
        UTimer.current.Add(type, delay, count, () => calls.Add(Frame), gap);

        // Rows with a limited count run past their last expected call, so a call too many would
        // show: with gap 5 and count 2, a third would come on pass 15.
        mHost.RunFrames(frames);

        Assert.Equal(expected, calls);
    }

    /// <summary>
    /// Expected times are delay + gap, then one gap more for each further call: 0.25 + 0.5 = 0.75,
    /// then 1.25. Unlike frame timers, the gap is added to the delay and does not overlap it.
    /// </summary>
    public static TheoryData<TimerType, float, int, float, double, double[]> SecondRows => new()
    {
        { TimerType.GameSecond, 0.5f, 1, 1, 3, [1.5] },
        { TimerType.GameSecond, 0, 3, 1, 5, [1, 2, 3] },
        { TimerType.GameSecond, 0.3f, 1, 1, 3, [1.3] },
        { TimerType.GameSecond, 0.25f, 2, 0.5f, 3, [0.75, 1.25] },
        { TimerType.WorldSecond, 1, 2, 1, 5, [2, 3] },
    };

    [Theory]
    [MemberData(nameof(SecondRows))]
    public void Seconds_timers_first_call_one_gap_after_the_delay(
        TimerType type, float delay, int count, float gap, double seconds, double[] expected)
    {
        var calls = new List<double>();
        // Each kind is measured on the clock it follows: scaled game time for GameSecond, real
        // time for WorldSecond.
        UTimer.current.Add(type, delay, count, () => calls.Add(
            type == TimerType.GameSecond ? mHost.Clock.Time : mHost.Clock.RealTimeSinceStartup), gap);

        mHost.RunSeconds(seconds);

        AssertTimes(expected, calls);
    }

    /// <summary>
    /// RunSeconds counts unscaled time, so 10 s at scale 0.5 advance the game clock by 5 s. That
    /// gives about 5 game calls against 10 real ones; the ranges allow the last call to fall just
    /// past the end.
    /// </summary>
    [Fact]
    public void Real_second_timers_keep_their_pace_when_the_game_clock_is_scaled()
    {
        var game = 0;
        var real = 0;
        UTimer.Second(() => game++, 0, -1, 1);
        UTimer.RealSecond(() => real++, 0, -1, 1);
        mHost.ManualClock.TimeScale = 0.5f;

        mHost.RunSeconds(10);

        Assert.InRange(game, 4, 5);
        Assert.InRange(real, 9, 10);
    }

    /// <summary>
    /// A finished timer is not dropped in the pass that calls it. The next pass finds its count
    /// used up and removes it, so Contains still holds after frame 1 and fails after frame 2.
    /// </summary>
    [Fact]
    public void A_once_timer_is_gone_one_pass_after_its_call()
    {
        var calls = 0;
        var vo = UTimer.Action(() => calls++, 0, 1, 1);

        mHost.RunFrame();
        Assert.Equal(1, calls);
        Assert.True(UTimer.Contains(vo));

        mHost.RunFrame();
        Assert.False(UTimer.Contains(vo));
        Assert.Equal(0, UTimer.current.TimerCount);
    }

    /// <summary>
    /// The late pass of a frame comes after its frame pass, so a late timer started by a frame
    /// callback is still called in frame 1. A frame timer started there has missed the running pass
    /// and waits for frame 2.
    /// </summary>
    [Fact]
    public void Late_timers_run_after_frame_timers_and_timers_started_in_a_callback_wait_for_their_own_tick()
    {
        var seen = new List<string>();
        UTimer.ActionLate(() => seen.Add("late" + Frame), 0, 1, 1);
        UTimer.Action(() =>
        {
            seen.Add("frame" + Frame);
            UTimer.ActionLate(() => seen.Add("late-from-frame" + Frame), 0, 1, 1);
            UTimer.Action(() => seen.Add("frame-from-frame" + Frame), 0, 1, 1);
        }, 0, 1, 1);

        mHost.RunFrames(3);

        Assert.Equal(["frame1", "late1", "late-from-frame1", "frame-from-frame2"], seen);
    }

    // ---- pause, resume, stop -------------------------------------------------------------------

    [Fact]
    public void A_frame_timer_paused_for_ten_passes_calls_ten_passes_later()
    {
        // With gap 20 the call is due on pass 20. Five passes count before the pause and ten do
        // not, so the remaining 15 end on pass 30.
        var calls = new List<int>();
        var vo = UTimer.Action(() => calls.Add(Frame), 0, 1, 20);

        mHost.RunFrames(5);
        vo.Pause();
        mHost.RunFrames(10);
        UTimer.Resume(vo);
        mHost.RunFrames(25);

        Assert.Equal([30], calls);
    }

    /// <summary>
    /// The call comes at max(resume time, delay) + gap. With delay 2 and gap 1, resuming at 1.5
    /// gives 2 + 1 = 3.0, and resuming at 2.5 gives 2.5 + 1 = 3.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5, 0.7, 1.7)]  // resuming restarts the interval
    [InlineData(2f, 0.5, 1.5, 3.0)]  // time paused counts against the delay: as if never paused
    [InlineData(2f, 0.5, 2.5, 3.5)]  // resumed after the delay end: one gap from the resume
    public void Resuming_a_seconds_timer_restarts_its_interval_but_not_its_delay_end(
        float delay, double pauseAt, double resumeAt, double expected)
    {
        var calls = new List<double>();
        var vo = UTimer.Second(() => calls.Add(mHost.Clock.Time), delay, 1, 1);

        mHost.RunSeconds(pauseAt);
        UTimer.Pause(vo);
        mHost.RunSeconds(resumeAt - pauseAt);
        UTimer.Resume(vo);
        // Runs one second past the expected time, so that a call that comes late is recorded and
        // fails on its time, not as a missing one.
        mHost.RunSeconds(expected - resumeAt + 1);

        AssertTimes([expected], calls);
    }

    [Fact]
    public void A_timer_that_stops_itself_in_its_callback_leaves_on_the_next_pass()
    {
        var calls = 0;
        // Declared before the callback because the lambda captures the variable, not its value. By
        // the time the callback runs, it holds the real handle.
        TimerVo vo = default;
        vo = UTimer.Action(() =>
        {
            if (++calls == 3) UTimer.Stop(vo);
        }, 0, -1, 1);

        mHost.RunFrames(3);
        Assert.True(UTimer.Contains(vo));
        mHost.RunFrame();
        Assert.False(UTimer.Contains(vo));
        mHost.RunFrames(5);
        Assert.Equal(3, calls);
    }

    /// <summary>
    /// Which timers are due is settled before the first callback of a pass runs, so Stop and Pause
    /// take effect from the next pass. Remove differs: it also cancels a call that is already due
    /// in the same pass.
    /// </summary>
    [Theory]
    [InlineData("stop")]
    [InlineData("pause")]
    public void A_due_timer_stopped_or_paused_by_an_earlier_callback_is_still_called_in_that_pass(string how)
    {
        var calls = new List<int>();
        TimerVo later = default;
        // Has to be started before the other timer, since the test relies on this callback running
        // first within the pass.
        UTimer.Action(() =>
        {
            if (Frame != 2) return;
            if (how == "stop") later.Stop();
            else later.Pause();
        }, 0, -1, 1);
        later = UTimer.Action(() => calls.Add(Frame), 0, -1, 1);

        mHost.RunFrames(5);

        Assert.Equal([1, 2], calls);
        // A paused timer stays in the service and can be resumed, while a stopped one has been
        // cleaned up by now.
        Assert.Equal(how == "pause", UTimer.Contains(later));
    }

    [Fact]
    public void Empty_and_stale_handles_are_ignored()
    {
        TimerVo empty = default;
        UTimer.Pause(empty);
        UTimer.Resume(empty);
        UTimer.Stop(empty);
        UTimer.Remove(empty);
        Assert.False(UTimer.Contains(empty));
        Assert.True(empty.IsEmpty);

        var calls = 0;
        var old = UTimer.Action(null, 0, 1, 1);
        UTimer.Remove(old);
        var reuse = UTimer.Action(() => calls++, 0, -1, 1);
        // Both handles now point to the same record, so the record alone cannot tell them apart.
        // The old handle must still be recognised as stale, or the calls below would pause, stop
        // or remove the new timer.
        Assert.Same(old.data, reuse.data); // the pool handed the record on

        UTimer.Pause(old);
        UTimer.Stop(old);
        UTimer.Remove(old);
        mHost.RunFrames(3);

        Assert.False(UTimer.Contains(old));
        Assert.True(UTimer.Contains(reuse));
        Assert.Equal(3, calls);
    }

    // ---- record reuse inside a pass ------------------------------------------------------------

    [Fact]
    public void A_timer_started_on_the_record_of_a_finished_timer_survives_its_clean_up()
    {
        var zCalls = new List<int>();
        TimerVo z = default;
        var x = UTimer.Action(null, 0, 1, 1); // called on pass 1, found finished on pass 2
        UTimer.Action(() =>
        {
            UTimer.Remove(x);
            z = UTimer.Action(() => zCalls.Add(Frame), 0, 1, 1);
        }, 1, 1, 1); // called on pass 2, after the walk put x in the clean-up list

        mHost.RunFrames(2);
        Assert.Same(x.data, z.data);
        Assert.True(UTimer.Contains(z));

        mHost.RunFrames(2);
        Assert.Equal([3], zCalls);
    }

    /// <summary>
    /// B is already due when the first callback removes it and C takes over its record. The pass
    /// must neither call B nor take C for it, so C gets its first call on pass 2.
    /// </summary>
    [Fact]
    public void A_due_timer_removed_by_an_earlier_callback_is_skipped_even_when_its_record_is_reused()
    {
        var seen = new List<string>();
        TimerVo b = default;
        TimerVo c = default;
        UTimer.Action(() =>
        {
            UTimer.Remove(b);
            c = UTimer.Action(() => seen.Add("C" + Frame), 0, 1, 1);
        }, 0, 1, 1);
        b = UTimer.Action(() => seen.Add("B" + Frame), 0, 1, 1);

        mHost.RunFrames(3);

        Assert.Same(b.data, c.data);
        Assert.Equal(["C2"], seen);
    }

    [Fact]
    public void A_callback_that_removes_a_due_timer_and_starts_one_changes_nothing_else_in_the_pass_at_any_timer_count()
    {
        // Every count up to 70, so that the start lands, at some count, on a store that is exactly full.
        for (var n = 2; n <= 70; n++)
        {
            // Empties the service, so that exactly n timers exist when the pass of this round
            // starts.
            UTimer.current.ClearData(ClearState.Restart);
            var seen = new List<int>();
            var handles = new TimerVo[n];
            handles[0] = UTimer.Action(() =>
            {
                seen.Add(0);
                UTimer.Remove(handles[1]);
                UTimer.Action(() => seen.Add(-1), 0, 1, 1);
            }, 0, 1, 1);
            for (var i = 1; i < n; i++)
            {
                // A copy for each turn of the loop: the lambdas would otherwise share i and all
                // report its final value.
                var id = i;
                handles[i] = UTimer.Action(() => seen.Add(id), 0, 1, 1);
            }

            mHost.RunFrame();

            // Timer 1 was removed and the new timer, -1, has to wait, so what remains is 0 and 2
            // to n - 1 in starting order. For n = 4 that is 0, 2, 3; for n = 2 only 0.
            Assert.Equal([0, .. Enumerable.Range(2, n - 2)], seen);
        }
    }

    // ---- errors, clearing, service -------------------------------------------------------------

    [Fact]
    public void A_failing_callback_is_logged_each_time_and_keeps_its_timer_and_the_pass_running()
    {
        var failures = 0;
        var others = 0;
        // Gap 5 over 20 frames gives calls on passes 5, 10, 15 and 20. The counter goes into the
        // message, so each log entry can be matched to its call.
        UTimer.Action(() => throw new InvalidOperationException("timer boom " + ++failures), 0, -1, 5);
        UTimer.Action(() => others++, 0, -1, 5);

        mHost.RunFrames(20);

        Assert.Equal(4, failures);
        Assert.Equal(4, others);
        var logged = mHost.Log.Errors.Where(e => e.Contains("timer boom")).ToList();
        Assert.Equal(4, logged.Count);
        Assert.Contains(TLogger.kPrefix + " timer boom 1 ", logged[0]); // empty message, then the error's
    }

    /// <summary>
    /// B is due in the same pass as A, so its missing entry shows that the pass breaks off after
    /// the clearing callback.
    /// </summary>
    [Fact]
    public void ClearData_from_a_callback_ends_the_pass_and_every_old_handle()
    {
        var seen = new List<string>();
        var a = UTimer.Action(() =>
        {
            seen.Add("A");
            UTimer.current.ClearData(ClearState.Restart);
        }, 0, -1, 1);
        var b = UTimer.Action(() => seen.Add("B"), 0, -1, 1);
        var s = UTimer.Second(() => seen.Add("S"), 0, -1, 0.5f);

        mHost.RunFrames(3);

        Assert.Equal(["A"], seen);
        Assert.False(UTimer.Contains(a) || UTimer.Contains(b) || UTimer.Contains(s));
        Assert.Equal(0, UTimer.current.TimerCount);

        var after = new List<double>();
        UTimer.Second(() => after.Add(mHost.Clock.Time), 0, 1, 1);
        mHost.RunSeconds(2);
        // The timer was started 2 s before the current time, so Time - 2 is its start and + 1 its
        // gap. This shows that the service still accepts and calls timers after being cleared.
        AssertTimes([mHost.Clock.Time - 2 + 1], after);
    }

    [Fact]
    public void PauseAll_ResumeAll_and_StopAll_reach_every_kind()
    {
        var calls = 0;
        UTimer.Action(() => calls++, 0, -1, 1);
        UTimer.ActionLate(() => calls++, 0, -1, 1);
        UTimer.Second(() => calls++, 0, -1, 0);
        UTimer.RealSecond(() => calls++, 0, -1, 0);

        UTimer.PauseAll();
        mHost.RunFrames(5);
        Assert.Equal(0, calls);

        UTimer.ResumeAll();
        mHost.RunFrames(5);
        // Gap 0 makes the seconds timers call on each frame too, so four timers over five frames
        // give 20 calls.
        Assert.Equal(20, calls);

        UTimer.StopAll();
        var before = calls;
        mHost.RunFrames(5);
        Assert.Equal(before, calls);
        Assert.Equal(0, UTimer.current.TimerCount);
    }

    [Fact]
    public void The_service_lives_on_a_persistent_host_object_and_a_new_host_starts_its_own_fresh()
    {
        var service = UTimer.current;
        Assert.Same(service, UTimer.current);
        Assert.Equal(3, ((IManager)service).priority);
        var go = mHost.Stage.Find(UTimer.kGoName);
        Assert.NotNull(go);
        Assert.True(go.PersistAcrossScenes);

        var calls = 0;
        var vo = UTimer.Action(() => calls++, 0, -1, 1);
        mHost.RunFrame();

        // Building a second host makes UTimer.current return another service. The first service
        // has to be held in a variable to be checked from here on.
        using var next = new HeadlessHost();
        var fresh = UTimer.current;
        Assert.NotSame(service, fresh);
        Assert.Equal(0, fresh.TimerCount);
        next.RunFrames(3); // the new host's loop drives only its own timers
        Assert.Equal(1, calls);
        // The first host keeps its timers, driven by its own loop.
        Assert.Equal(1, service.TimerCount);
        mHost.RunFrames(3);
        Assert.Equal(4, calls);
        Assert.True(UTimer.Contains(vo));
    }

    /// <summary>
    /// Timers of four kinds with mixed delays and gaps spread the calls over the passes, while the
    /// chains keep taking and returning records. The longest gaps are 60 passes and 1 s, well
    /// inside the 300 warm-up frames.
    /// </summary>
    [Fact]
    public void Passes_allocate_nothing_in_steady_state()
    {
        var counter = new Counter();
        for (var i = 0; i < 250; i++)
        {
            UTimer.Action(counter.Tick, i % 7, -1, 1 + i % 4);
            UTimer.ActionLate(counter.Tick, 0, -1, 1 + i % 60);
            UTimer.Second(counter.Tick, 0, -1, 0.1f * (1 + i % 10));
            UTimer.RealSecond(counter.Tick, 0, -1, 1);
        }
        // One-shot timers that start their successor: records cycle through the pool.
        for (var i = 0; i < 50; i++) counter.Chain();

        mHost.RunFrames(300); // warm up: lists and pool reach their working size
        var ticks = counter.Ticks;
        // Counts only what this thread allocates, so tests running on other threads do not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        mHost.RunFrames(1000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(counter.Ticks > ticks);
        // 250 × 4 repeating timers plus 50 chains. A chain calls every third pass, and its
        // finished timer leaves one pass later. The 1300 frames end one pass after the calls on
        // 1299, so only the successors are left; a total divisible by 3 would end on a calling
        // pass.
        Assert.Equal(1050, UTimer.current.TimerCount);
    }

    sealed class Counter
    {
        /// <summary>
        /// Kept as a field because passing the method itself would create a new delegate on each
        /// call and spoil the allocation count.
        /// </summary>
        readonly EventCallback mChain;
        public int Ticks;

        public Counter() => mChain = Chain;

        public void Tick() => Ticks++;

        public void Chain()
        {
            Ticks++;
            UTimer.Action(mChain, 2, 1, 1);
        }
    }

    /// <summary>
    /// Compares call by call, after the counts have been found equal. An expected 1.5 accepts about
    /// 1.48 to 1.52; the extra 1e-4 absorbs rounding.
    /// </summary>
    static void AssertTimes(double[] expected, List<double> actual)
    {
        // float clock fields make exact boundaries fragile: a call may land one fixed step late or early.
        Assert.Equal(expected.Length, actual.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(actual[i], expected[i] - kStep - 1e-4, expected[i] + kStep + 1e-4);
    }
}
