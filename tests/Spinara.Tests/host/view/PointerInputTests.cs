/*
 * Checks the pointer events that handlers receive for clicks, drags, drops and failing handlers.
 * Input is queued on the headless host and delivered by the frames that follow, and the Probe and
 * ClickOnly fixtures record what arrived. A press belongs to the node it landed on, and a drag or
 * a release elsewhere decides whether a click follows. Events go to the nearest enabled handler at
 * or above the node that was hit.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;
using static Spinara.Tests.Host.View.ViewFixtures;

namespace Spinara.Tests.Host.View;

public class PointerInputTests
{
    [Fact]
    public void Click_delivers_down_up_click_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var button = Box(host.Stage, "button", new Vector2(100, 50), new Vector2(0, 200));
        var probe = button.Add<Probe>();
        host.Click(button);
        // Still empty, because Click only queues the input and no frame has run yet.
        Assert.Empty(probe.Seen);
        host.RunFrame();
        Assert.Equal(["down", "up", "click"], probe.Seen);
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(10f, true)]   // exactly the threshold is not beyond it
    [InlineData(11f, false)]
    public void A_move_beyond_the_drag_threshold_cancels_the_click(float distance, bool clicks)
    {
        using var host = new HeadlessHost();
        var button = Box(host.Stage, "button", new Vector2(100, 100));
        var probe = button.Add<Probe>();
        // The press gets a frame of its own, and then the move and the release arrive together in
        // the next one, so the threshold has to be judged within a single frame.
        host.PointerDown(Vector2.Zero);
        host.RunFrame();
        host.PointerMove(new Vector2(distance, 0));
        host.PointerUp(new Vector2(distance, 0));
        host.RunFrame();
        Assert.Equal(clicks, probe.Seen.Contains("click"));
        // Exactly one of the two happens: 10 px keeps the click, while 11 px starts a drag and
        // gives the click up.
        Assert.Equal(!clicks, probe.Seen.Contains("begin"));
    }

    [Fact]
    public void Without_a_drag_handler_movement_keeps_the_click()
    {
        using var host = new HeadlessHost();
        var button = Box(host.Stage, "button", new Vector2(100, 100));
        var clicker = button.Add<ClickOnly>();
        // The pointer travels 60 px, far over the threshold, but both ends lie on the button,
        // which reaches 50 px each way. ClickOnly handles no drag, so nothing takes the press away
        // from the click.
        host.Drag(new Vector2(-30, 0), new Vector2(30, 0), 3);
        host.RunFrames(4);
        Assert.Equal(1, clicker.Clicks);
    }

    [Fact]
    public void Release_over_another_button_clicks_neither()
    {
        using var host = new HeadlessHost();
        var a = Box(host.Stage, "a", new Vector2(100, 100), new Vector2(-100, 0)).Add<ClickOnly>();
        var b = Box(host.Stage, "b", new Vector2(100, 100), new Vector2(100, 0)).Add<ClickOnly>();
        host.PointerDown(new Vector2(-100, 0));
        host.PointerUp(new Vector2(100, 0));
        host.RunFrame();
        Assert.Equal(0, a.Clicks);
        Assert.Equal(0, b.Clicks);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_above_the_hit()
    {
        using var host = new HeadlessHost();
        var panel = Box(host.Stage, "panel", new Vector2(400, 400));
        var outer = panel.Add<ClickOnly>();
        var row = panel.CreateChild("row", new Vector2(300, 100));
        // The row has no shape and can't be hit itself, yet its handler gets the clicks that land
        // on the icon inside it.
        var inner = row.Add<ClickOnly>();
        var icon = Box(row, "icon", new Vector2(50, 50)); // hit, no handler of its own
        host.Click(icon);
        host.RunFrame();
        Assert.Equal(1, inner.Clicks);
        // The nearest handler takes the click, and the panel further up doesn't hear of it.
        Assert.Equal(0, outer.Clicks);

        inner.Enabled = false; // a disabled handler does not count
        host.Click(icon);
        host.RunFrame();
        Assert.Equal(1, outer.Clicks);
    }

    [Fact]
    public void Drag_runs_begin_drag_end_and_drop_on_the_target_under_the_release()
    {
        using var host = new HeadlessHost();
        var source = Box(host.Stage, "source", new Vector2(100, 100), new Vector2(-200, 0));
        var sourceProbe = source.Add<Probe>();
        var target = Box(host.Stage, "target", new Vector2(100, 100), new Vector2(200, 0));
        var targetProbe = target.Add<Probe>();
        host.Drag(new Vector2(-200, 0), new Vector2(200, 0), 4);
        host.RunFrames(5);
        // The first of the four 100 px steps already passes the threshold, so it brings "begin"
        // together with the first "drag". "up" comes before "end", and no click follows.
        Assert.Equal(["down", "begin", "drag", "drag", "drag", "drag", "up", "end"], sourceProbe.Seen);
        // The target gets the drop only: its press never happened there, so it sees neither "down"
        // nor "up".
        Assert.Equal(["drop"], targetProbe.Seen);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_pointer_is_released()
    {
        using var host = new HeadlessHost();
        var button = Box(host.Stage, "button", new Vector2(100, 100));
        button.Add(new Thrower());
        var probe = button.Add<Probe>();
        host.Click(button);
        host.RunFrame();
        Assert.Contains(host.Log.Errors, e => e.Contains("Thrower"));
        // The thrower sits on the same node ahead of the probe. Its exception must cost neither
        // the probe's "down" nor the rest of the click.
        Assert.Equal(["down", "up", "click"], probe.Seen);
        host.Click(button);
        host.RunFrame();
        // Three more events, 6 in all, show that the failed press left no pointer state behind to
        // block the next one.
        Assert.Equal(6, probe.Seen.Count);
    }

    sealed class Thrower : Component, IPointerDown
    {
        public void OnPointerDown(PointerEvent e) => throw new InvalidOperationException("boom");
    }
}
