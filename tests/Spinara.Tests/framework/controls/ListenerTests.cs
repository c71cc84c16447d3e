/*
 * Feeds pointer input to a headless host and checks which callbacks the click, down/up, press and
 * drag listeners raise, and when. Each test obtains its listener through the static Get,
 * subscribes, sends input, and then runs frames so that the input is handled. Clicks and downs are
 * filtered by elapsed seconds, while presses are timed in frames, so the frame lengths and counts
 * are part of each case. UClickListener.callback is static and shared by all click listeners,
 * unlike the callbacks on a listener itself.
 */
using System.Numerics;
using Spinara.Host;
using Velbo;

namespace Spinara.Tests.Framework.Controls;

public class ClickListenerTests : ControlFixture
{
    /// <summary>
    /// The second array lists the positions of the clicks that must fire. In { 0.0, 0.1, 0.5, 0.9 }
    /// the click at 0.1 is too close to the first, 0.5 is far enough from 0, and 0.9 is 0.4 s after
    /// the accepted 0.5, which leaves 0, 2, 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.35 }, new[] { 0, 1 })]
    [InlineData(new[] { 0.0, 0.25 }, new[] { 0 })]
    // A dropped click does not restart the window: the third click is 0.4 s after the first accepted one.
    [InlineData(new[] { 0.0, 0.2, 0.4 }, new[] { 0, 2 })]
    [InlineData(new[] { 0.0, 0.1, 0.5, 0.9 }, new[] { 0, 2, 3 })]
    public void Single_clicks_closer_than_the_gap_are_dropped(double[] times, int[] firing)
    {
        var button = Button();
        var listener = UClickListener.Get(button, 7);
        var fired = new List<int>();
        // Declared outside the loop because the callback reads it when it fires, which tells which
        // click was accepted. ClickAt exposes no such position, so the loop is written out here.
        var index = 0;
        listener.clickCallback += (node, tag) =>
        {
            Assert.Same(button, node);
            Assert.Equal(7, tag);
            fired.Add(index);
        };
        var previous = 0.0;
        for (index = 0; index < times.Length; index++)
        {
            mHost.Click(button);
            // The frame that handles a click is as long as the gap before that click, so the clock
            // has already moved on by that gap when the listener compares times.
            mHost.RunFrame(index == 0 ? 0.02 : times[index] - previous);
            previous = times[index];
        }
        Assert.Equal(firing, fired);
    }

    /// <summary>
    /// A pair uses up both of its clicks, so four clicks 0.1 s apart make two pairs and not three.
    /// In { 0.0, 0.3, 0.4 } the click at 0.3 comes too late for the first one but starts a new
    /// pair, which 0.4 completes.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.15 }, 1)]
    [InlineData(new[] { 0.0, 0.3, 0.4 }, 1)]
    [InlineData(new[] { 0.0, 0.25 }, 0)]
    [InlineData(new[] { 0.0, 0.1, 0.2, 0.3 }, 2)]
    public void Double_callback_fires_for_pairs_within_the_window_and_silences_single_clicks(double[] times, int doubles)
    {
        var button = Button();
        var listener = UClickListener.Get(button);
        int singles = 0, pairs = 0, global = 0;
        listener.clickCallback += (_, _) => singles++;
        listener.doubleCallback += (_, _) => pairs++;
        UClickListener.callback += (_, _) => global++;

        ClickAt(button, times);

        Assert.Equal(doubles, pairs);
        Assert.Equal(0, singles);
        // Having a double callback silences the single callback and the static hook even for
        // clicks that never pair up, as in { 0.0, 0.25 }, where nothing at all is reported.
        Assert.Equal(0, global);
    }

    [Fact]
    public void Get_makes_the_graphic_a_pointer_target_and_never_adds_a_second_listener()
    {
        var node = mHost.Stage.CreateChild("Plain", new Vector2(100, 100));
        var shape = node.Add(new RectShape { RaycastTarget = false });
        var first = UClickListener.Get(node);
        Assert.True(shape.RaycastTarget);
        // Get accepts a component as well as a node and finds the listener already there, but it
        // does overwrite the tag with the new value.
        Assert.Same(first, UClickListener.Get(shape, 3));
        Assert.Equal(3, first.mData);
        Assert.Single(node.Components, c => c is UClickListener);
    }

    [Fact]
    public void The_global_hook_follows_each_accepted_click_and_is_cleared_by_a_new_host()
    {
        var button = Button();
        var order = new List<string>();
        UClickListener.Get(button).clickCallback += (_, _) => order.Add("click");
        UClickListener.callback += (_, _) => order.Add("hook");

        // The click at 0.1 is dropped, and the hook must stay silent for it too, so three clicks
        // leave two click and hook pairs.
        ClickAt(button, 0, 0.1, 0.5);

        Assert.Equal(["click", "hook", "click", "hook"], order);
        // Creating a host resets the static hook, which keeps subscribers of one test from being
        // called in the next.
        using var next = new Spinara.Host.Headless.HeadlessHost();
        Assert.Null(UClickListener.callback);
    }

    [Fact]
    public void A_click_right_after_start_up_is_dropped()
    {
        // A new host is needed because the clock of mHost has already run for a second. Here the
        // first click is handled at 0.1 s, still within the gap counted from zero.
        using var fresh = new Spinara.Host.Headless.HeadlessHost();
        var node = fresh.Stage.CreateChild("B", new Vector2(100, 100));
        node.Add(new RectShape { RaycastTarget = true });
        var clicks = 0;
        UClickListener.Get(node).clickCallback += (_, _) => clicks++;
        fresh.Click(node);
        fresh.RunFrame(0.1);
        Assert.Equal(0, clicks);
        fresh.RunSeconds(0.5);
        fresh.Click(node);
        fresh.RunFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Destroying_the_listener_drops_its_click_callback()
    {
        var button = Button();
        var listener = UClickListener.Get(button);
        listener.clickCallback += (_, _) => { };
        button.Remove(listener);
        // The removed listener must let go of its subscribers, so that a reference to it does not
        // keep them reachable.
        Assert.Null(listener.clickCallback);
    }
}

public class DownUpListenerTests : ControlFixture
{
    [Fact]
    public void A_down_within_the_gap_of_the_last_accepted_down_is_ignored_but_every_up_reports()
    {
        var button = Button();
        var listener = UDownUpListener.Get(button, 4);
        var events = new List<string>();
        listener.onDown += (_, tag) => events.Add("down" + tag);
        listener.onUp += (_, tag) => events.Add("up" + tag);

        ClickAt(button, 0, 0.2, 0.5);

        // The down at 0.2 is swallowed but its up is not, so an onUp handler can run without a
        // matching onDown.
        Assert.Equal(["down4", "up4", "up4", "down4", "up4"], events);
    }

    [Fact]
    public void The_second_kind_reports_every_down()
    {
        var button = Button();
        var downs = 0;
        UDownUp2Listener.Get(button).onDown += (_, _) => downs++;
        // Gaps of 0.05 s would be dropped by UDownUpListener; this listener has no such filter.
        ClickAt(button, 0, 0.05, 0.1);
        Assert.Equal(3, downs);
    }

    [Fact]
    public void The_press_scale_shrinks_while_pressed()
    {
        var button = Button();
        button.Add<UScale>();
        mHost.PointerDown(Spinara.Host.Headless.HeadlessHost.CentreOf(button));
        mHost.RunFrame();
        // The scale is read only after a frame has handled the press, and likewise after the
        // release below.
        Assert.Equal(new Vector2(0.95f), button.LocalScale);
        mHost.PointerUp(Spinara.Host.Headless.HeadlessHost.CentreOf(button));
        mHost.RunFrame();
        Assert.Equal(Vector2.One, button.LocalScale);
    }
}

public class PressListenerTests : ControlFixture
{
    /// <summary>Holds the button for <paramref name="frames"/> frames (the down frame is frame 1) and records
    /// on which frame each callback came; the release comes in frame <paramref name="frames"/> + 1.</summary>
    (List<int> Presses, List<int> Clicks) Hold(UPressListener listener, Node button, int frames)
    {
        var presses = new List<int>();
        var clicks = new List<int>();
        var frame = 0;
        listener.onPress += (_, tag) =>
        {
            Assert.Equal(1, tag);
            presses.Add(frame);
        };
        listener.onClick += (_, _) => clicks.Add(frame);
        var at = Spinara.Host.Headless.HeadlessHost.CentreOf(button);
        mHost.PointerDown(at);
        // The callbacks read this same variable. When the loop ends it equals frames + 1, so
        // whatever the release raises is recorded under the release frame.
        for (frame = 1; frame <= frames; frame++) mHost.RunFrame();
        mHost.PointerUp(at);
        mHost.RunFrame();
        return (presses, clicks);
    }

    /// <summary>
    /// With a gap of 5 and a delay of 30, a hold of 40 frames presses at 30, 35 and 40, and the
    /// release in frame 41 adds one last press. At 29 frames no press has happened yet, so the
    /// release counts as a click instead; a hold raises one kind or the other.
    /// </summary>
    [Theory]
    [InlineData(10, new int[0], new[] { 11 })]
    [InlineData(29, new int[0], new[] { 30 })]
    [InlineData(30, new[] { 30, 31 }, new int[0])]
    [InlineData(40, new[] { 30, 35, 40, 41 }, new int[0])]
    public void A_short_press_clicks_and_a_hold_repeats_after_the_delay(int frames, int[] presses, int[] clicks)
    {
        var button = Button();
        var listener = UPressListener.Get(button, 5, 30);
        mHost.RunFrame();

        var got = Hold(listener, button, frames);

        Assert.Equal(presses, got.Presses);
        Assert.Equal(clicks, got.Clicks);
        Assert.False(listener.IsHeld);
    }

    [Fact]
    public void Get_returns_the_existing_listener_unchanged()
    {
        var button = Button();
        var first = UPressListener.Get(button, 5, 30);
        var again = UPressListener.Get(button, 1, 1);
        Assert.Same(first, again);
        // The arguments 1, 1 of the second call are ignored: whoever calls Get first decides the
        // timing.
        Assert.Equal(5, again.mGapFrames);
        Assert.Equal(30, again.mDelayFrames);
    }

    [Fact]
    public void Losing_focus_while_held_releases_once()
    {
        var button = Button();
        var listener = UPressListener.Get(button, 5, 3);
        mHost.RunFrame();
        var presses = 0;
        listener.onPress += (_, _) => presses++;
        var at = Spinara.Host.Headless.HeadlessHost.CentreOf(button);
        mHost.PointerDown(at);
        mHost.RunFrames(3);
        Assert.Equal(1, presses);

        // Losing focus ends the hold at once, with no frame in between, and raises the same
        // closing press as a release. The later pointer-up must not raise it again.
        mHost.Focus(false);
        Assert.Equal(2, presses);
        Assert.False(listener.IsHeld);
        mHost.RunFrames(10);
        mHost.PointerUp(at);
        mHost.RunFrame();
        Assert.Equal(2, presses);
    }
}

public class DragListenerTests : ControlFixture
{
    [Fact]
    public void A_drag_reports_begin_moves_drop_and_end_and_no_click()
    {
        var pad = Button("Pad", new Vector2(400, 400));
        var drag = UDragListener.Get(pad);
        var clicks = 0;
        UClickListener.Get(pad).clickCallback += (_, _) => clicks++;
        var events = new List<string>();
        var last = Vector2.Zero;
        drag.onBegine += _ => events.Add("begin");
        drag.onDrag += e =>
        {
            events.Add("drag");
            last = e.Position;
        };
        drag.onDrop += _ => events.Add("drop");
        drag.onEnd += _ => events.Add("end");

        mHost.Drag(new Vector2(-100, 0), new Vector2(100, 0), 5);
        mHost.RunFrames(6);

        // Five steps give five drag events. Drop comes before end, so an onEnd handler can rely on
        // the drop having been reported.
        Assert.Equal(["begin", "drag", "drag", "drag", "drag", "drag", "drop", "end"], events);
        Assert.Equal(new Vector2(100, 0), last);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_press_that_stays_within_the_threshold_is_a_click_not_a_drag()
    {
        var pad = Button("Pad", new Vector2(400, 400));
        var begins = 0;
        var clicks = 0;
        UDragListener.Get(pad).onBegine += _ => begins++;
        UClickListener.Get(pad).clickCallback += (_, _) => clicks++;

        // The move of (4, 3) is 5 units long, too short to begin a drag, so the release still
        // counts as a click.
        mHost.Drag(new Vector2(0, 0), new Vector2(4, 3), 2);
        mHost.RunFrames(3);

        Assert.Equal(0, begins);
        Assert.Equal(1, clicks);
    }
}
