/*
 * Checks how queued keys, clicks and taps come out of the input dispatcher. Calls such as
 * PressKey, Click and Tap only queue input; the next RunFrame delivers it, pointer events first
 * and then keys in the order they were pressed. The tests therefore queue, run a frame, and
 * compare what the listeners collected.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;
using static Spinara.Tests.Host.View.ViewFixtures;

namespace Spinara.Tests.Host.View;

/// <summary>Keys and taps through the input dispatcher of the headless host.</summary>
public class KeyInputTests
{
    [Fact]
    public void Keys_reach_the_listeners_in_the_next_input_phase_in_order_after_the_pointer()
    {
        using var host = new HeadlessHost();
        var button = Box(host.Stage, "button", new Vector2(100, 50));
        var seen = new List<string>();
        button.Add(new Recorder(seen));
        // The key listener writes to the same list as the click recorder, so one comparison shows
        // the order across both kinds of input.
        host.Input.KeyPressed += k => seen.Add(k.ToString());
        host.PressKey(Key.Space);
        host.PressKey(Key.M);
        // The click is queued after both keys and is still expected before them, because the
        // pointer goes first within a frame.
        host.Click(button);
        Assert.Empty(seen);
        host.RunFrame();
        Assert.Equal(["click", "Space", "M"], seen);
        host.RunFrame();
        // A further frame must not deliver the same input again, so the count stays at 3.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_key_queued_by_a_listener_waits_a_frame_and_a_failing_listener_does_not_stop_the_next_key()
    {
        using var host = new HeadlessHost();
        var seen = new List<Key>();
        host.Input.KeyPressed += k =>
        {
            seen.Add(k);
            if (k == Key.A) throw new InvalidOperationException("listener failed");
            // This press is made while keys are being delivered. It has to wait for the next
            // frame; otherwise a listener that answers each key with another could keep one frame
            // going forever.
            if (k == Key.B) host.PressKey(Key.C);
        };
        host.PressKey(Key.A);
        host.PressKey(Key.B);
        host.PressKey(Key.None); // not a key: dropped
        host.RunFrame();
        // B arrives although the listener threw on A. C is still missing here and appears after
        // the second frame.
        Assert.Equal([Key.A, Key.B], seen);
        Assert.Contains(host.Log.Errors, e => e.Contains("key A handler failed"));
        host.RunFrame();
        Assert.Equal([Key.A, Key.B, Key.C], seen);
    }

    [Fact]
    public void A_tap_clicks_what_a_tap_there_reaches_without_moving_the_pointer_or_breaking_a_press()
    {
        using var host = new HeadlessHost();
        var held = Box(host.Stage, "held", new Vector2(100, 100), new Vector2(-200, 0)).Add<ClickOnly>();
        var tapped = Box(host.Stage, "tapped", new Vector2(100, 100), new Vector2(200, 0)).Add<ClickOnly>();
        var cover = Box(host.Stage, "cover", new Vector2(100, 100), new Vector2(0, 300));
        var covered = Box(host.Stage, "covered", new Vector2(100, 100), new Vector2(0, 300)).Add<ClickOnly>();
        // "covered" was created later and would be in front, so the cover has to be moved
        // explicitly. It has no click handler, so a tap on it clicks nothing.
        cover.MoveToFront();

        // The mouse presses one button and, while it is held, a tap lands on another.
        host.PointerDown(new Vector2(-200, 0));
        host.RunFrame();
        host.Input.Tap(new Vector2(200, 0));
        host.Input.Tap(new Vector2(0, 300));
        host.RunFrame();
        Assert.Equal(1, tapped.Clicks);
        Assert.Equal(0, covered.Clicks); // a tap reaches only what is in front
        // The two taps leave the pointer where the mouse pressed, so the release at that spot
        // still completes the click on "held".
        Assert.Equal(new Vector2(-200, 0), host.Input.PointerPosition);

        host.PointerUp(new Vector2(-200, 0));
        host.RunFrame();
        Assert.Equal(1, held.Clicks);
    }

    sealed class Recorder(List<string> pSeen) : Component, IPointerClick
    {
        public void OnPointerClick(PointerEvent e) => pSeen.Add("click");
    }
}
