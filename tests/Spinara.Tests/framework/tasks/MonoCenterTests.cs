/*
 * Pins down how MonoCenter brings work onto the main thread and runs named coroutines on a
 * persistent engine object. Queued actions and coroutines advance only when a test steps the
 * headless host, so results can be given as exact frame numbers. A frame lasts 0.02 s of game time
 * at normal scale, and the expected delays are derived from that. The thread tests rely on the
 * same stepping: workers may queue at any moment, but the effects are read after the main thread
 * has run its frames.
 */
using System.Collections;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Tasks;

public class MonoCenterTests
{
    [Fact]
    public void The_instance_lives_on_a_persistent_engine_object()
    {
        using var host = new HeadlessHost();
        var go = MonoCenter.instance.go;
        Assert.Equal("DOVaveVavuda", go.Name);
        Assert.Equal(GameConst.kEngineGoName, go.Name);
        Assert.True(go.PersistAcrossScenes);
        Assert.Same(host.Stage, go.Parent);
        Assert.Same(MonoCenter.instance, MonoCenter.instance);
    }

    /// <summary>
    /// With 0.02 s frames, 0.5 s is reached on frame 25, while the tiny and negative delays are
    /// already due on frame 1.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 1)]
    [InlineData(0.001f, 1)]
    [InlineData(-0.5f, 1)]
    [InlineData(0.5f, 25)]
    public void Delay_call_runs_on_the_next_frame_or_the_first_frame_the_delay_has_passed(float delay, int frame)
    {
        using var host = new HeadlessHost();
        var ranAt = -1;
        MonoCenter.RunInMainThread(() => ranAt = host.Clock.FrameCount, delay);
        // The cap of 30 frames, or 0.6 s, ends the loop if the action is lost; ranAt then stays -1
        // and the final check fails.
        for (var i = 0; i < 30 && ranAt < 0; i++)
        {
            host.RunFrame();
            // A frame that leaves the action waiting must still be short of the delay, which rules
            // out running late.
            if (ranAt < 0) Assert.True(host.Clock.Time < delay, $"not run at game time {host.Clock.Time}");
        }
        Assert.Equal(frame, ranAt);
    }

    [Fact]
    public void Delays_follow_the_scaled_clock()
    {
        using var host = new HeadlessHost();
        // Half speed makes a frame worth 0.01 s, so 0.1 s takes 10 frames instead of 5.
        host.ManualClock.TimeScale = 0.5f;
        var ranAt = -1;
        MonoCenter.RunInMainThread(() => ranAt = host.Clock.FrameCount, 0.1f);
        host.RunFrames(12);
        Assert.Equal(10, ranAt);
    }

    [Fact]
    public void An_action_queued_by_an_action_waits_for_the_next_frame()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        MonoCenter.RunInMainThread(() =>
        {
            seen.Add($"outer@{host.Clock.FrameCount}");
            MonoCenter.RunInMainThread(() => seen.Add($"inner@{host.Clock.FrameCount}"));
        });
        host.RunFrames(3);
        Assert.Equal(["outer@1", "inner@2"], seen);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_others_still_run_in_order()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        MonoCenter.RunInMainThread(() => seen.Add("a"));
        MonoCenter.RunInMainThread(() => throw new InvalidOperationException("bad action"));
        MonoCenter.RunInMainThread(() => seen.Add("b"));
        // A 0.01 s delay is shorter than one frame, so the delayed actions fall due in the same
        // single frame, after the immediate ones.
        MonoCenter.RunInMainThread(() => throw new InvalidOperationException("bad delayed"), 0.01f);
        MonoCenter.RunInMainThread(() => seen.Add("c"), 0.01f);
        host.RunFrame();
        Assert.Equal(["a", "b", "c"], seen);
        Assert.Equal(2, host.Log.Errors.Count);
        Assert.Contains(host.Log.Errors, e => e.Contains("[Velbo] -->") && e.Contains("bad action"));
        Assert.Contains(host.Log.Errors, e => e.Contains("bad delayed"));
        // Actions that threw have left the queue too, so they are not retried.
        Assert.Equal(0, MonoCenter.instance.mono.PendingCount);
    }

    [Fact]
    public void Actions_from_other_threads_all_arrive_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        // Builds the instance on the main thread before the workers start; the test below covers a
        // worker coming first.
        _ = MonoCenter.instance;
        var ranOnMain = 0;
        Parallel.For(0, 200, i => MonoCenter.RunInMainThread(() =>
        {
            // The plain increment needs no lock because it happens only on the main thread.
            if (host.MainThread.IsMainThread) ranOnMain++;
        }, i % 2 == 0 ? 0f : 0.02f));
        host.RunFrames(2);
        Assert.Equal(200, ranOnMain);
    }

    [Fact]
    public void A_first_hand_over_from_a_worker_builds_the_instance_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var ran = false;
        var worker = new Thread(() => MonoCenter.RunInMainThread(() => ran = host.MainThread.IsMainThread));
        worker.Start();
        worker.Join();
        // The worker has ended, yet no object exists: it left the building to the main thread's
        // coming frames.
        Assert.Null(host.Stage.Find(GameConst.kEngineGoName));
        host.RunFrames(3);
        Assert.True(ran);
        Assert.NotNull(host.Stage.Find(GameConst.kEngineGoName));
    }

    static IEnumerator Tick(int[] counts, int slot)
    {
        // The loop never ends by itself, so a count that stops growing proves the coroutine was
        // stopped.
        while (true)
        {
            counts[slot]++;
            yield return null;
        }
    }

    [Fact]
    public void Two_tasks_under_one_name_stop_together_and_others_go_on()
    {
        using var host = new HeadlessHost();
        var counts = new int[3];
        MonoCenter.StartCoroutine(Tick(counts, 0), "spin");
        MonoCenter.StartCoroutine(Tick(counts, 1), "spin");
        var other = MonoCenter.StartCoroutine(Tick(counts, 2));
        Assert.Equal(2, MonoCenter.instance.CountByName("spin"));
        host.RunFrame();
        MonoCenter.StopCroutin("spin");
        host.RunFrames(2);
        // The first step runs inside StartCoroutine. The named pair therefore has 1 + 1 frame = 2,
        // and the other task 1 + 3 frames = 4.
        Assert.Equal([2, 2, 4], counts);
        Assert.Equal(0, MonoCenter.instance.CountByName("spin"));
        Assert.True(host.Coroutines.IsRunning(other));
        Assert.Equal(0, MonoCenter.instance.CountByName(""));
    }

    [Fact]
    public void Stop_all_by_handle_by_task_and_on_clear_data()
    {
        using var host = new HeadlessHost();
        var counts = new int[4];
        var h = MonoCenter.StartCoroutine(Tick(counts, 0));
        var task = Tick(counts, 1);
        MonoCenter.StartCoroutine(task);
        MonoCenter.StopCroutin(h);
        MonoCenter.StopCroutin(task);
        var foreign = host.Coroutines.Start(Tick(counts, 3)); // not on the engine object
        MonoCenter.StartCoroutine(Tick(counts, 2), "named");
        // The event stops the named task on the engine object but not the coroutine started
        // directly on the host.
        EventCenter.Get(GameElement.Default).Dispatch(EventId.kClearData);
        host.RunFrames(2);
        // The first three were stopped after their starting step, while the foreign one adds two
        // frames to it, giving 3.
        Assert.Equal([1, 1, 1, 3], counts);
        Assert.Equal(0, MonoCenter.instance.CountByName("named"));
        Assert.True(host.Coroutines.IsRunning(foreign));
    }
}
