/*
 * Steps tweens through a headless host frame by frame and checks node properties, handle state and
 * callback order after a known number of frames. Make supplies a new host and a node. Calls on
 * host.Tweens create the tweens, and RunFrame or RunFrames moves the clock and reaches the tween
 * step. There a tween captures its start value at its first advance, so a test must place the node
 * before that frame. Expected positions follow from frame count times frame length, mostly with a
 * linear ease to keep the sums simple.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;

namespace Spinara.Tests.Host.Tweens;

public class TweenEngineTests
{
    // 1/8 s frames: every position below is exact in binary, so frame counts are exact.
    const double kDt = 0.125;

    /// <summary>
    /// The caller owns the host and must dispose it. The node is a child of the stage, so its path
    /// is Stage/N, which the exception test looks for in the log.
    /// </summary>
    static (HeadlessHost host, Node node) Make(string name = "N")
    {
        var host = new HeadlessHost();
        var node = host.Stage.CreateChild(name, new Vector2(100, 100));
        return (host, node);
    }

    [Fact]
    public void A_tween_captures_and_starts_at_its_first_advance_in_the_next_frames_tween_step()
    {
        var (host, node) = Make();
        using var _ = host;
        var starts = 0;
        var t = host.Tweens.MoveX(node, 100, 1).SetEase(Ease.Linear).OnStart(() => starts++);
        node.LocalPosition = new Vector2(20, 7); // moved after creation: this is the start value
        Assert.Equal(0, starts);

        // This frame both captures and plays: 20 plus 0.125 of the remaining 80 is 30. A start
        // value taken at creation would give 12.5.
        host.RunFrame(kDt);
        Assert.Equal(1, starts);
        Assert.Equal(20 + 80 * 0.125f, node.LocalPosition.X, 3);
        Assert.Equal(7, node.LocalPosition.Y); // an X tween leaves Y alone

        // Made inside frame 2 before the tween step: not advanced until frame 3.
        Tween late = default;
        var other = host.Stage.CreateChild("other");
        // One order below the tween step, this hook runs just ahead of it in the same phase. It
        // runs again in frame 3, where the frame check stops it making a second tween.
        host.Loop.Add(Phase.Frame, PhaseOrder.Tweens - 1, () =>
        {
            if (host.Clock.FrameCount == 2) late = host.Tweens.MoveX(other, 50, 1).SetEase(Ease.Linear);
        });
        host.RunFrame(kDt);
        Assert.Equal(0, other.LocalPosition.X);
        Assert.Equal(0, late.Elapsed);
        host.RunFrame(kDt);
        Assert.Equal(50 * 0.125f, other.LocalPosition.X, 3);
        Assert.True(t.IsActive);
    }

    [Fact]
    public void Defaults_are_out_quad_auto_kill_and_scaled_time_and_unscaled_ignores_the_time_scale()
    {
        var (host, node) = Make();
        using var _ = host;
        var other = host.Stage.CreateChild("other");
        var scaled = host.Tweens.MoveX(node, 100, 1);
        var unscaled = host.Tweens.MoveX(other, 100, 1).SetUnscaled(true);
        // Set after both tweens were made, and still applied. Four frames of 0.25 s give the
        // scaled tween 0.5 s and the unscaled one its full second.
        host.ManualClock.TimeScale = 0.5f;

        host.RunFrames(4, 0.25); // scaled: half way, OutQuad(0.5) = 0.75
        Assert.Equal(75, node.LocalPosition.X, 3);
        Assert.Equal(100, other.LocalPosition.X, 3);
        Assert.False(unscaled.IsActive); // completed and auto-killed
        Assert.True(scaled.IsActive);
        host.RunFrames(4, 0.25);
        Assert.Equal(100, node.LocalPosition.X, 3);
        Assert.False(scaled.IsActive);
    }

    [Fact]
    public void A_delay_is_waited_before_the_start_value_is_captured()
    {
        var (host, node) = Make();
        using var _ = host;
        var started = -1;
        // The delay lasts two frames. Frame 2 uses it up exactly, so the tween starts there with
        // no time left to play. Frame 3 plays 0.125 of 0.5 s, a quarter of the way from 60 to 100,
        // which is 70.
        host.Tweens.MoveX(node, 100, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f)
            .OnStart(() => started = host.Clock.FrameCount);
        host.RunFrame(kDt);
        node.LocalPosition = new Vector2(60, 0); // moved during the delay
        host.RunFrame(kDt);
        Assert.Equal(2, started);
        Assert.Equal(60, node.LocalPosition.X, 3); // delay just ended: captured, nothing played yet
        host.RunFrame(kDt);
        Assert.Equal(60 + 40 * 0.25f, node.LocalPosition.X, 3);
    }

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_maps_0_to_0_and_1_to_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Just inside the ends the curve must still be close to 0 and 1, which catches a formula
        // that jumps away from exact end points. The looser tolerance leaves room for steep
        // curves.
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-7f), 2);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f - 1e-7f), 2);
    }

    [Fact]
    public void Sequence_lays_out_append_join_insert_interval_and_callback_and_steps_capture_when_they_begin()
    {
        var (host, node) = Make();
        using var _ = host;
        var log = new List<string>();
        void At(string what) => log.Add($"{what}@{host.Clock.FrameCount}");
        var a = host.Tweens.MoveY(node, 100, 0.5f).SetEase(Ease.Linear).OnStart(() => At("a+")).OnComplete(() => At("a-"));
        var b = host.Tweens.Number(0, 1, 0.25f).OnStart(() => At("b+")).OnComplete(() => At("b-"));
        var c = host.Tweens.Number(0, 1, 0.25f).OnStart(() => At("c+")).OnComplete(() => At("c-"));
        var d = host.Tweens.Move(node, new Vector2(50, 200), 0.25f).SetEase(Ease.Linear).OnStart(() => At("d+"));
        // Append puts a step at the current end and moves that end. Join starts b together with a,
        // and Insert takes an absolute time. Both b and c lie inside the existing length and leave
        // the end alone, so d begins at 0.75 and the total is 1.
        var seq = host.Tweens.Sequence()
            .Append(a).Join(b)            // a: 0–0.5, b: 0–0.25
            .AppendInterval(0.25f)        // 0.5–0.75
            .AppendCallback(() => At("cb"))
            .Insert(0.25f, c)             // 0.25–0.5
            .Append(d)                    // 0.75–1.0
            .OnComplete(() => At("seq-"));
        Assert.Equal(1f, seq.Duration);

        host.RunFrames(7, kDt);
        // d began at 0.75 from where a left the node (y 100), half way at frame 7.
        Assert.Equal(new Vector2(25, 150), node.LocalPosition);
        host.RunFrames(2, kDt);
        // A boundary that falls exactly on a frame belongs to that frame: at 0.25 s b completes
        // and c starts, both in frame 2. The ninth frame adds nothing.
        Assert.Equal(["a+@1", "b+@1", "b-@2", "c+@2", "a-@4", "c-@4", "cb@6", "d+@6", "seq-@8"], log);
        Assert.False(seq.IsActive);
        Assert.False(a.IsActive); // steps die with their sequence
    }

    /// <summary>
    /// Four frames of 0.25 s make one loop. After five, Restart is at 25 on its second run and Yoyo
    /// at 75 on its way back; after eight they rest on 100 and 0. Endless Yoyo ends its 25th loop,
    /// an outward one, on 100 at frame 100. Endless Restart is at 50 after 25.5 loops.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Restart, 5, 25f, 1, true)]
    [InlineData(2, LoopType.Restart, 8, 100f, 2, false)]
    [InlineData(2, LoopType.Yoyo, 5, 75f, 1, true)]
    [InlineData(2, LoopType.Yoyo, 8, 0f, 2, false)]
    [InlineData(-1, LoopType.Yoyo, 100, 100f, 25, true)]
    [InlineData(-1, LoopType.Restart, 102, 50f, 25, true)]
    public void Loops_restart_yoyo_and_endless(int loops, LoopType type, int frames, float x, int steps, bool alive)
    {
        var (host, node) = Make();
        using var _ = host;
        var stepCount = 0;
        var t = host.Tweens.MoveX(node, 100, 1).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => stepCount++);
        host.RunFrames(frames, 0.25);
        Assert.Equal(x, node.LocalPosition.X, 3);
        Assert.Equal(steps, stepCount);
        Assert.Equal(alive, t.IsActive);
    }

    [Fact]
    public void Endless_yoyo_sequence_bobs_between_its_two_moves()
    {
        var (host, node) = Make();
        using var _ = host;
        // Starting where the second move ends lets the loop close without a jump. The second move
        // begins from the 5 that the first one left.
        node.LocalPosition = new Vector2(0, -5);
        var seq = host.Tweens.Sequence()
            .Append(host.Tweens.MoveY(node, 5, 1).SetEase(Ease.Linear))
            .Append(host.Tweens.MoveY(node, -5, 1).SetEase(Ease.Linear))
            .SetLoops(-1);
        host.RunFrames(4, 0.25);
        Assert.Equal(5, node.LocalPosition.Y, 3);
        host.RunFrames(6, 0.25); // 2.5 s: half way up in the second loop
        Assert.Equal(0, node.LocalPosition.Y, 3);
        Assert.True(seq.IsPlaying);
    }

    /// <summary>
    /// The start angle is brought into [0, 360), but the target is used as given and the turn is
    /// not shortened. From 765 the start is 45, and half of the 315 left gives 45 + 157.5 = 202.5.
    /// From -1080 it is 0, so half way is -371.25.
    /// </summary>
    [Theory]
    [InlineData(-1080f, -742.5f, -371.25f)] // three raw turns: starts from 0 and turns the whole way
    [InlineData(765f, 360f, 202.5f)]        // 765 is 45 in [0, 360)
    public void Rotate_turns_the_full_difference_from_the_normalised_angle(float raw, float to, float half)
    {
        var (host, node) = Make();
        using var _ = host;
        node.LocalRotation = raw;
        host.Tweens.Rotate(node, to, 1).SetEase(Ease.Linear);
        host.RunFrames(4, kDt);
        Assert.Equal(half, node.LocalRotation, 3);
        host.RunFrames(4, kDt);
        Assert.Equal(to, node.LocalRotation, 3);
    }

    [Fact]
    public void Restart_replays_from_the_values_captured_at_the_first_play()
    {
        var (host, node) = Make();
        using var _ = host;
        node.LocalPosition = new Vector2(0, 40);
        var starts = 0;
        var completes = 0;
        // Auto-kill must be off, or the finished sequence would be killed and could not be
        // restarted. Its two steps last 0.75 s, which is six frames.
        var seq = host.Tweens.Sequence()
            .Append(host.Tweens.MoveY(node, -300, 0.5f).SetEase(Ease.Linear))
            .Append(host.Tweens.PunchPosition(node, new Vector2(0, 10), 0.25f, 20))
            .SetAutoKill(false)
            .OnStart(() => starts++)
            .OnComplete(() => completes++);
        host.RunFrames(6, kDt);
        Assert.True(seq.IsComplete);
        Assert.Equal(-300, node.LocalPosition.Y, 3); // the punch ends at rest
        node.LocalPosition = new Vector2(0, 999);

        seq.Restart();
        Assert.Equal(40, node.LocalPosition.Y, 3); // at once, from the captured start
        // Two frames are half of the first move: 40 - 170 = -130. Four more reach the second
        // completion, while OnStart is not called again by the restart.
        host.RunFrames(2, kDt);
        Assert.Equal(40 - 340 * 0.5f, node.LocalPosition.Y, 3);
        host.RunFrames(4, kDt);
        Assert.Equal(2, completes);
        Assert.Equal(1, starts);
        Assert.Equal(-300, node.LocalPosition.Y, 3);
    }

    [Fact]
    public void Kill_Complete_and_KillAll()
    {
        var (host, node) = Make();
        using var _ = host;
        var log = new List<string>();

        var plain = host.Tweens.MoveX(node, 100, 1).OnComplete(() => log.Add("c1")).OnKill(() => log.Add("k1"));
        host.RunFrame(kDt);
        var x = node.LocalPosition.X;
        // A plain kill leaves the node where it stands and runs OnKill without OnComplete, hence
        // k1 but no c1 in the log.
        plain.Kill();
        host.RunFrame(kDt);
        Assert.Equal(x, node.LocalPosition.X);
        Assert.False(plain.IsActive);

        // Killed with completion in the frame it was made: captures and jumps to the end.
        host.Tweens.Scale(node, 2, 1).OnComplete(() => log.Add("c2")).OnKill(() => log.Add("k2")).Kill(complete: true);
        Assert.Equal(new Vector2(2, 2), node.LocalScale);

        var fade = host.Tweens.Fade(node, 0, 1).SetAutoKill(false).OnComplete(() => log.Add("c3"));
        // Complete acts at once, without a frame. With auto-kill off the handle stays usable and
        // IsComplete can be read.
        fade.Complete();
        Assert.Equal(0, node.Alpha);
        Assert.True(fade.IsComplete);

        var other = host.Stage.CreateChild("other");
        // The node other is moved by the second step alone. Killing by node finds it there and
        // ends the whole sequence, counted as 1, while the tween on the third node lives on.
        var seq = host.Tweens.Sequence().Append(host.Tweens.Number(0, 1, 1))
            .Append(host.Tweens.MoveY(other, 10, 1));
        var kept = host.Tweens.Size(host.Stage.CreateChild("third"), new Vector2(5, 5), 1);
        Assert.True(other.IsTweening());
        Assert.Equal(1, other.KillTweens());
        Assert.False(seq.IsActive);
        Assert.False(host.Tweens.IsTweening(other));
        Assert.True(kept.IsActive);
        Assert.Equal(["k1", "c2", "k2", "c3"], log);
    }

    [Fact]
    public void A_tween_whose_node_is_destroyed_is_killed_silently_at_its_next_advance()
    {
        var (host, node) = Make();
        using var _ = host;
        var calls = 0;
        // Weights of 1, 10 and 100 show in the sum which callbacks ran: a final 1 means one
        // update, no completion and no OnKill.
        var t = host.Tweens.MoveX(node, 100, 1).OnUpdate(() => calls++).OnComplete(() => calls += 10)
            .OnKill(() => calls += 100);
        var owner = host.Stage.CreateChild("owner");
        var value = 0f;
        // This tween writes a local variable, so it has no node of its own. The owner passed last
        // ties its life to one.
        var custom = host.Tweens.Float(() => value, v => value = v, 1, 1, owner);
        host.RunFrame(kDt);
        Assert.Equal(1, calls);
        node.Destroy();
        owner.Destroy();
        Assert.True(t.IsActive); // until its next advance
        host.RunFrame(kDt);
        Assert.False(t.IsActive);
        Assert.False(custom.IsActive);
        Assert.Equal(1, calls);
        Assert.Empty(host.Log.Errors);
        Assert.Empty(host.Log.Warnings);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_kills_the_tween_while_others_play_on()
    {
        var (host, node) = Make();
        using var _ = host;
        var other = host.Stage.CreateChild("other");
        var killed = false;
        // The exception does not leave RunFrame. It is logged with the node's path, and the tween
        // ends with its OnKill run.
        var bad = host.Tweens.MoveX(node, 100, 1).SetEase(Ease.Linear)
            .OnUpdate(() => throw new InvalidOperationException("bad update"))
            .OnKill(() => killed = true);
        var good = host.Tweens.MoveX(other, 100, 1).SetEase(Ease.Linear);
        host.RunFrame(kDt);
        Assert.False(bad.IsActive);
        Assert.True(killed);
        Assert.Contains(host.Log.Errors, e => e.Contains("bad update") && e.Contains("Stage/N"));
        var x = node.LocalPosition.X;
        host.RunFrame(kDt);
        Assert.Equal(x, node.LocalPosition.X);
        Assert.Equal(25, other.LocalPosition.X, 3);
        Assert.True(good.IsActive);
    }

    [Fact]
    public void A_stale_handle_is_inert_after_its_record_is_reused()
    {
        var (host, node) = Make();
        using var _ = host;
        // The handle outlives its tween. Kill ends the tween, but the record returns to the pool
        // in the next tween step, and the next tween made takes it from there.
        var old = host.Tweens.MoveX(node, 100, 1);
        var record = old.Record;
        old.Kill();
        host.RunFrame(kDt); // the step recycles the record
        Assert.Equal(1, host.Tweens.PooledCount);
        var fresh = host.Tweens.MoveY(node, 100, 1).SetEase(Ease.Linear);
        Assert.Equal(0, host.Tweens.PooledCount); // the same record again
        Assert.Same(record, fresh.Record);

        // None of these calls may reach the new tween on the shared record. A pause or a 3 s delay
        // would keep it from 100 after eight frames, and the throwing callback would show in the
        // error log.
        old.Kill();
        old.Pause();
        old.SetLoops(5).SetDelay(3).OnComplete(() => throw new InvalidOperationException("must not run"));
        old.Complete();
        Assert.False(old.IsActive);
        Assert.NotEqual(old, fresh);
        host.RunFrames(8, kDt);
        Assert.Equal(100, node.LocalPosition.Y, 3);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Completion_callbacks_run_inside_the_tween_step()
    {
        var (host, node) = Make();
        using var _ = host;
        var order = new List<string>();
        host.Loop.Add(Phase.Frame, PhaseOrder.Tweens - 1, () => order.Add("before"));
        host.Loop.Add(Phase.Frame, PhaseOrder.Tweens + 1, () => order.Add("after"));
        // 0.1 s is shorter than the 0.125 s frame, so the tween completes in its first advance,
        // between the two hooks.
        host.Tweens.Scale(node, 2, 0.1f).OnComplete(() => order.Add("complete"));
        host.RunFrame(kDt);
        Assert.Equal(["before", "complete", "after"], order);
    }

    [Fact]
    public void Property_tweens_reach_their_targets_and_int_rounds_to_nearest()
    {
        var (host, node) = Make();
        using var _ = host;
        var parent = host.Stage.CreateChild("P", new Vector2(200, 200));
        // The offset makes world and local positions differ, so writing the world target as a
        // local position would miss it.
        parent.LocalPosition = new Vector2(100, 0);
        var child = parent.CreateChild("C", new Vector2(10, 10));
        var i = 0;
        var seen = new List<int>();
        host.Tweens.Move(child, new Vector2(300, 50), 1, world: true);
        host.Tweens.AnchorPos(node, new Vector2(-5, 6), 1);
        host.Tweens.Size(node, new Vector2(40, 30), 1);
        // The value grows by 1.25 a frame. At 2.5 it must give 3, where rounding half to even
        // would give 2.
        host.Tweens.Int(() => i, v => { i = v; seen.Add(v); }, 10, 1).SetEase(Ease.Linear);
        host.RunFrames(8, kDt);
        Assert.Equal(300, child.WorldPosition.X, 3);
        Assert.Equal(50, child.WorldPosition.Y, 3);
        Assert.Equal(new Vector2(-5, 6), node.AnchoredPosition);
        Assert.Equal(new Vector2(40, 30), node.SizeDelta);
        Assert.Equal([1, 3, 4, 5, 6, 8, 9, 10], seen); // 1.25, 2.5, 3.75, … rounded half away from zero
    }

    [Fact]
    public void Completing_an_endless_tween_ends_its_current_loop_and_a_restart_makes_it_endless_again()
    {
        var (host, node) = Make();
        using var _ = host;
        var t = host.Tweens.MoveX(node, 100, 1).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetAutoKill(false);
        host.RunFrames(5, 0.25); // second loop, running back
        // An endless tween has no last loop to jump to, so the current one is finished. At 1.25 s
        // it runs backward and therefore ends on 0, not 100.
        t.Complete();
        Assert.True(t.IsComplete);
        Assert.Equal(0, node.LocalPosition.X, 3);
        t.Restart();
        // Ten seconds are ten loops, the tenth ending on 0. Still playing then shows that Complete
        // left no loop limit behind.
        host.RunFrames(40, 0.25);
        Assert.True(t.IsPlaying);
        Assert.Equal(0, node.LocalPosition.X, 3);
    }

    [Fact]
    public void A_tween_may_restart_or_kill_itself_from_its_own_callbacks()
    {
        var (host, node) = Make();
        using var _ = host;
        var completes = 0;
        Tween again = default;
        again = host.Tweens.MoveX(node, 100, 0.25f).SetEase(Ease.Linear).SetAutoKill(false)
            .OnComplete(() => { if (++completes < 3) again.Restart(); });
        // Three plays of 0.25 s fit into this 1 s run. The third completion does not restart, so
        // the tween stays complete.
        host.RunFrames(8, kDt);
        Assert.Equal(3, completes);
        Assert.True(again.IsComplete);

        var other = host.Stage.CreateChild("other");
        var ends = 0;
        Tween self = default;
        // The tween is completed from inside its own update. The count of 1 shows that the step
        // still under way does not complete it a second time.
        self = host.Tweens.MoveX(other, 100, 1).OnUpdate(() => self.Kill(complete: true)).OnComplete(() => ends++);
        host.RunFrame(kDt);
        Assert.False(self.IsActive);
        Assert.Equal(100, other.LocalPosition.X, 3);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        var (host, node) = Make();
        using var _ = host;
        var t = host.Tweens.MoveX(node, 100, 1).SetEase(Ease.Linear);
        host.RunFrame(kDt);
        t.Pause();
        Assert.False(t.IsPlaying);
        host.RunFrames(3, kDt);
        Assert.Equal(12.5f, node.LocalPosition.X, 3);
        t.Play();
        host.RunFrame(kDt);
        Assert.Equal(25, node.LocalPosition.X, 3);
        Assert.Equal(0.25f, t.Elapsed, 5);
    }

    [Fact]
    public void A_frame_of_running_tweens_allocates_nothing_in_steady_state()
    {
        using var host = new HeadlessHost();
        for (var k = 0; k < 50; k++)
        {
            var n = host.Stage.CreateChild("n" + k, new Vector2(10, 10));
            switch (k % 3)
            {
                case 0: n.TweenScale(1.5f, 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: n.TweenMove(new Vector2(k, 100), 0.9f).SetLoops(-1, LoopType.Yoyo); break;
                default: n.TweenFade(0.2f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine); break;
            }
        }
        host.Tweens.Sequence().Append(host.Tweens.Number(0, 1, 0.3f)).AppendCallback(() => { })
            .AppendInterval(0.2f).SetLoops(-1, LoopType.Yoyo);
        // A warm-up: first captures, growing lists and just-in-time compiling may allocate, so
        // they have to be over before counting. The endless loops keep the tweens running while it
        // is measured.
        host.RunFrames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Steps_of_a_sequence_are_controlled_through_the_sequence()
    {
        var (host, node) = Make();
        using var _ = host;
        var step = host.Tweens.MoveX(node, 100, 1);
        var seq = host.Tweens.Sequence().Append(step);
        // A step's own Kill is refused with a warning, and the step stays active.
        step.Kill();
        Assert.True(step.IsActive);
        host.RunFrame(kDt);
        // This append is refused with the second warning, so the duration stays 1 instead of
        // growing to 2.
        seq.Append(host.Tweens.Number(0, 1, 1)); // started: no more steps
        Assert.Equal(1f, seq.Duration);
        Assert.Equal(2, host.Log.Warnings.Count);
    }
}
