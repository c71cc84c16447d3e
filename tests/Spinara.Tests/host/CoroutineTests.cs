/*
 * Checks when the host's coroutines start, resume and end. A coroutine is a plain iterator handed
 * to host.Coroutines.Start, which runs it up to its first yield at once; later steps run inside
 * host.RunFrame, and the yielded value decides which frame resumes it. Record and Count are
 * reusable iterators that note the frame number or bump a counter, so expected values come from
 * counting frames. Frame 0 stands for the time before the first RunFrame.
 */
using System.Collections;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host;

public class CoroutineTests
{
    sealed class Owner : Component;

    sealed class Flag : IAwaitable
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Logs start, then one entry after each yield has been resumed, so an entry such as null@2
    /// names the frame in which the wait ended and not the one in which it was asked for.
    /// </summary>
    static IEnumerator Record(List<string> log, HeadlessHost host, params object?[] yields)
    {
        log.Add($"start@{host.Clock.FrameCount}");
        foreach (var y in yields)
        {
            yield return y;
            log.Add($"{Describe(y)}@{host.Clock.FrameCount}");
        }
    }

    static string Describe(object? y) => y switch
    {
        null => "null",
        WaitEndOfFrame => "eof",
        _ => y.GetType().Name,
    };

    [Fact]
    public void First_step_runs_at_start_and_null_resumes_each_following_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var h = host.Coroutines.Start(Record(log, host, null, null));
        Assert.Equal(["start@0"], log);
        host.RunFrames(3);
        Assert.Equal(["start@0", "null@1", "null@2"], log);
        Assert.False(host.Coroutines.IsRunning(h));
    }

    [Fact]
    public void Coroutines_resume_after_components_in_the_frame_phase()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        // The two extra passes mark the Timers and Tweens slots, between which the host's own
        // component and coroutine steps have to fall.
        host.Loop.Add(Phase.Frame, PhaseOrder.Timers, () => order.Add("timers"));
        host.Loop.Add(Phase.Frame, PhaseOrder.Tweens, () => order.Add("tweens"));
        host.Stage.CreateChild("n").Add(new Probe(order));
        host.Coroutines.Start(Loop(order));
        order.Clear();
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(["timers", "component", "coroutine", "tweens", "timers", "component", "coroutine", "tweens"], order);

        static IEnumerator Loop(List<string> order)
        {
            while (true)
            {
                yield return null;
                order.Add("coroutine");
            }
        }
    }

    sealed class Probe(List<string> order) : Component
    {
        protected internal override void OnFrame() => order.Add("component");
    }

    [Fact]
    public void Game_seconds_follow_the_scaled_clock_and_real_seconds_do_not()
    {
        using var host = new HeadlessHost();
        host.ManualClock.TimeScale = 0.5f;
        var game = -1;
        var real = -1;
        host.Coroutines.Start(Wait(new WaitSeconds(0.1f), () => game = host.Clock.FrameCount));
        host.Coroutines.Start(Wait(new WaitRealSeconds(0.1f), () => real = host.Clock.FrameCount));
        // Twelve frames leave two to spare after the longer wait ends in frame 10; a wait that
        // never ended would leave its variable at -1.
        host.RunFrames(12);
        Assert.Equal(5, real);  // 5 × 0.02 real seconds
        Assert.Equal(10, game); // 10 × 0.01 game seconds
    }

    static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void End_of_frame_resumes_in_the_same_frame_after_the_late_phase()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        host.Loop.Add(Phase.Late, 0, () => order.Add($"late{host.Clock.FrameCount}"));
        host.Coroutines.Start(Eof(order, host));
        host.RunFrames(2);
        Assert.Equal(["late1", "eof1", "late2", "eof2"], order);

        static IEnumerator Eof(List<string> order, HeadlessHost host)
        {
            yield return null; // now in frame 1's frame phase
            yield return WaitEndOfFrame.Instance;
            order.Add($"eof{host.Clock.FrameCount}");
            yield return WaitEndOfFrame.Instance; // asked at the end of frame 1: frame 2's end
            order.Add($"eof{host.Clock.FrameCount}");
        }
    }

    [Fact]
    public void Wait_until_awaitables_handles_and_nested_enumerators()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var go = false;
        var flag = new Flag();
        var inner = host.Coroutines.Start(Record(log, host, null, null, null)); // ends in frame 3
        // Drops the start@0 that Start has just logged.
        log.Clear();
        host.Coroutines.Start(Outer());
        host.RunFrames(10);
        Assert.Equal(["null@1", "null@2", "null@3", "handle@3", "nested@3", "until@5", "await@7", "end@7"], log);

        IEnumerator Outer()
        {
            // inner was started earlier and is stepped earlier in the pass, so its end in frame 3
            // is seen in that same frame by the coroutine waiting on its handle.
            yield return inner;
            log.Add($"handle@{host.Clock.FrameCount}");
            // A yielded enumerator runs as part of this coroutine without Start. Nested ends
            // without a yield, so it costs no frame and the next wait also begins in frame 3.
            yield return Nested();
            yield return new WaitUntil(() => host.Clock.FrameCount >= 5);
            log.Add($"until@{host.Clock.FrameCount}");
            // The flag is set in frame 6's late phase, after coroutines have been stepped in the
            // frame phase, so the wait ends in frame 7.
            host.Loop.Add(Phase.Late, 0, () => { if (host.Clock.FrameCount == 6) flag.IsDone = true; });
            yield return flag;
            log.Add($"await@{host.Clock.FrameCount}");
            go = true;
            log.Add("end@" + host.Clock.FrameCount);
        }

        IEnumerator Nested()
        {
            log.Add($"nested@{host.Clock.FrameCount}");
            yield break;
        }

        Assert.True(go);
    }

    [Fact]
    public void Stopping_by_owner_by_enumerator_and_by_a_destroyed_owner_component()
    {
        using var host = new HeadlessHost();
        var counts = new int[4];
        var ownerA = new object();
        var node = host.Stage.CreateChild("owner");
        var component = node.Add<Owner>();
        host.Coroutines.Start(Count(counts, 0), ownerA);
        // Stop is given the enumerator object itself, so it is kept in a variable; a second call
        // to Count would make a different one.
        var routine = Count(counts, 1);
        host.Coroutines.Start(routine);
        host.Coroutines.Start(Count(counts, 2), component);
        host.Coroutines.Start(Count(counts, 3));
        host.RunFrame();
        host.Coroutines.StopAll(ownerA);
        host.Coroutines.Stop(routine);
        node.Destroy();
        host.RunFrames(3);
        // Start counts 1 and frame 1 makes it 2. The three stopped coroutines stay there, and the
        // one left running gains three more, giving 5.
        Assert.Equal([2, 2, 2, 5], counts);
        host.Coroutines.StopAll();
        Assert.Equal(0, host.Coroutines.RunningCount);
    }

    static IEnumerator Count(int[] counts, int slot)
    {
        while (true)
        {
            counts[slot]++;
            yield return null;
        }
    }

    [Fact]
    public void A_failing_step_ends_only_its_own_coroutine_and_runs_its_finally()
    {
        using var host = new HeadlessHost();
        var counts = new int[1];
        var cleaned = false;
        // Start runs Fail only to its first yield, so the exception comes in frame 1 inside the
        // host's step and not out of Start.
        var bad = host.Coroutines.Start(Fail());
        host.Coroutines.Start(Count(counts, 0));
        host.RunFrames(3);
        Assert.False(host.Coroutines.IsRunning(bad));
        Assert.True(cleaned);
        Assert.Equal(4, counts[0]);
        Assert.Single(host.Log.Errors, e => e.Contains("step two"));

        IEnumerator Fail()
        {
            try
            {
                yield return null;
                throw new InvalidOperationException("step two");
            }
            finally
            {
                cleaned = true;
            }
        }
    }

    [Fact]
    public void A_coroutine_may_stop_itself_and_start_others_while_stepping()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // Self reads this variable only after its first yield, by which time Start has returned
        // and the handle is assigned.
        TaskHandle self = default;
        self = host.Coroutines.Start(Self());
        host.RunFrames(3);
        Assert.Equal(["self@1", "child@1", "child@2"], log);

        IEnumerator Self()
        {
            yield return null;
            log.Add($"self@{host.Clock.FrameCount}");
            host.Coroutines.Start(Child());
            // An iterator cannot be cut short in mid-step, so this one goes on to its next yield
            // and is then not resumed.
            host.Coroutines.Stop(self);
            yield return null;
            log.Add("never");
        }

        IEnumerator Child()
        {
            log.Add($"child@{host.Clock.FrameCount}");
            yield return null; // started during the pass: resumes next frame, not this one
            log.Add($"child@{host.Clock.FrameCount}");
        }
    }
}
