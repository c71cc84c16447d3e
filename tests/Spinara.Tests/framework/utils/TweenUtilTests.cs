/*
 * Checks timer tweens, sequences and the bobbing motion by stepping a headless host through frames
 * of a chosen length. Tweens advance only when a frame runs, so the tests pin both the order of
 * callbacks and the frame each falls on. Frame lengths such as 0.125 and 0.25 are exact in binary,
 * which keeps the sums free of rounding.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo.Kit;

namespace Spinara.Tests.Framework.Utils;

public class TweenUtilTests
{
    [Fact]
    public void A_zero_tween_calls_back_on_a_later_frame_after_at_least_a_hundredth_of_a_second()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        TweenUtil.Tween(0, () => log.Add("start"), () => log.Add("end"));
        Assert.Empty(log);
        // The start callback waits for the first frame. 0.005 + 0.004 = 0.009 s is still under the
        // 0.01 s minimum, so the end callback has to wait for the third frame.
        host.RunFrame(0.005);
        Assert.Equal(["start"], log);
        host.RunFrame(0.004);
        Assert.Equal(["start"], log);
        host.RunFrame(0.004); // 0.013 s played
        Assert.Equal(["start", "end"], log);
    }

    [Fact]
    public void Sequence_append_and_join_place_timer_tweens_on_one_time_line()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        void At(string what) => log.Add($"{what}@{host.Clock.FrameCount}");
        // Time line: a runs 0 to 0.25 s, b is appended at 0.25 to 0.5, and c joins b's start and
        // runs 0.25 to 0.75. At 0.125 s a frame, those borders are frames 2, 4 and 6.
        var seq = TweenUtil.Sequence(0.25f, () => At("a+"), () => At("a-"));
        TweenUtil.Append(seq, 0.25f, () => At("b+"), () => At("b-"));
        TweenUtil.Join(seq, 0.5f, () => At("c+"), () => At("c-"));
        Assert.Equal(0.75f, seq.Duration);
        host.RunFrames(6, 0.125);
        Assert.Equal(["a+@1", "a-@2", "b+@2", "c+@2", "b-@4", "c-@6"], log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void UpDown_bobs_from_below_to_above_and_back_for_ever_and_dies_with_its_node()
    {
        using var host = new HeadlessHost();
        var node = host.Stage.CreateChild("item");
        node.LocalPosition = new Vector2(3, 10);
        // From y 10 with a reach of 5, the node starts at 5, passes 10 after 0.5 s, peaks at 15
        // after 1 s and is back at 5 after 2 s. The 40 frames further down last 10 s, five whole
        // cycles.
        var bob = node.UpDown(5, 1);
        Assert.Equal(5, node.LocalPosition.Y); // jumps below at once
        host.RunFrames(2, 0.25);
        Assert.Equal(10, node.LocalPosition.Y, 3);
        host.RunFrames(2, 0.25);
        Assert.Equal(15, node.LocalPosition.Y, 3);
        host.RunFrames(4, 0.25);
        Assert.Equal(5, node.LocalPosition.Y, 3);
        host.RunFrames(40, 0.25);
        Assert.Equal(5, node.LocalPosition.Y, 3);
        Assert.Equal(3, node.LocalPosition.X);
        Assert.True(bob.IsPlaying);

        // The tween is not stopped by hand: the next frame must find the node gone, end the tween
        // and log no error.
        node.Destroy();
        host.RunFrame(0.25);
        Assert.False(bob.IsActive);
        Assert.Empty(host.Log.Errors);
    }
}
