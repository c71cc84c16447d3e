/*
 * Drives panels through PanelMgr and checks their states, callback counts and the shared mask
 * count. MakePanel builds an inactive node with a CountingPanel and, on request, a child holding
 * FramesAnim, whose entrance and exit last a fixed number of frames. A first open only takes
 * effect on the next host frame, so tests run frames between calls to reach a chosen point, such
 * as the middle of an entrance. Later opens of an initialised panel act at once.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Framework.Panels;

public class PanelTests : IDisposable
{
    /// <summary>An entrance and exit that each end after a fixed number of frames.</summary>
    sealed class FramesAnim : Component, IPanelAnim
    {
        Action? mIn, mOut;
        /// <summary>
        /// Frames left to play; zero or less means idle.
        /// </summary>
        int mInLeft = -1, mOutLeft = -1;
        public int InFrames = 3, OutFrames = 2;
        public int InPlays, OutPlays;

        public void Init(Action pInCall, Action pOutCall) => (mIn, mOut) = (pInCall, pOutCall);
        public void PlayInAnim() { InPlays++; mInLeft = InFrames; }
        public void PlayOutAnim() { OutPlays++; mOutLeft = OutFrames; }
        /// <summary>
        /// Drops the countdown without calling back, so a stopped entrance never reports its end.
        /// </summary>
        public void StopInAnim() => mInLeft = -1;

        protected internal override void OnFrame()
        {
            // With InFrames at 3 the counter goes 3, 2, 1, 0 and the callback fires on the third
            // frame. At 0 the first test fails, so it fires once for each play.
            if (mInLeft > 0 && --mInLeft == 0) mIn!();
            if (mOutLeft > 0 && --mOutLeft == 0) mOut!();
        }
    }

    sealed class CountingPanel : PanelBase
    {
        public int Inits, Shows, Hides;
        /// <summary>
        /// The base call is kept here because PanelBase has initialisation work of its own; the
        /// show and hide overrides only count.
        /// </summary>
        public override void OnInit() { Inits++; base.OnInit(); }
        public override void OnShow() => Shows++;
        public override void OnHide() => Hides++;
    }

    readonly HeadlessHost mHost = new();

    public void Dispose() => mHost.Dispose();

    (CountingPanel panel, FramesAnim? anim) MakePanel(bool withAnim, bool isMask = false, string name = "Panel")
    {
        var node = mHost.Stage.CreateChild(name);
        // Made inactive before the panel is added, so that opening it is what starts it. An active
        // node would initialise on its first frame without being shown, as the last test checks.
        node.SetActive(false);
        FramesAnim? anim = null;
        if (withAnim) anim = node.CreateChild(PanelBase.kAnimChildName).Add<FramesAnim>();
        var panel = node.Add<CountingPanel>();
        panel.data.isMask = isMask;
        return (panel, anim);
    }

    [Fact]
    public void First_open_initialises_once_shows_before_the_entrance_ends_and_is_shown_when_it_ends()
    {
        var (panel, anim) = MakePanel(withAnim: true);
        Assert.Equal(PanelState.None, panel.State);

        PanelMgr.OpenPanel(panel);
        PanelMgr.OpenPanel(panel); // twice before the first frame: still one initialisation and one show
        Assert.Equal(PanelState.Created, panel.State);
        // Opening has only marked the panel so far; OnInit, OnShow and the entrance all wait for
        // the next frame.
        Assert.Equal(0, panel.Inits);

        mHost.RunFrame();
        Assert.Equal(1, panel.Inits);
        Assert.Equal(1, panel.Shows);
        Assert.Equal(1, anim!.InPlays);
        Assert.Equal(PanelState.EaseIn, panel.State);
        Assert.False(PanelMgr.IsShow(panel));

        // Three frames match InFrames, enough to end the entrance.
        mHost.RunFrames(3);
        Assert.True(PanelMgr.IsShow(panel));
        Assert.Equal(1, panel.Shows);
    }

    [Fact]
    public void Opening_a_shown_panel_calls_OnShow_again_and_brings_it_forward_without_replaying()
    {
        var (panel, anim) = MakePanel(withAnim: true);
        var other = mHost.Stage.CreateChild("Other");
        PanelMgr.OpenPanel(panel);
        // One frame to initialise, three for the entrance and one to spare.
        mHost.RunFrames(5);
        // Puts another node in front first, so the order check below can pass only if the second
        // open moves the panel.
        other.MoveToFront();

        PanelMgr.OpenPanel(panel);

        Assert.Equal(2, panel.Shows);
        Assert.Equal(1, anim!.InPlays);
        // The last child is the one in front.
        Assert.Same(panel.Node, mHost.Stage.Children[^1]);
        Assert.Equal(PanelState.Show, panel.State);
    }

    [Fact]
    public void Hide_with_the_exit_animation_hides_at_its_end_and_drops_requests_meanwhile()
    {
        var (panel, anim) = MakePanel(withAnim: true);
        PanelMgr.OpenPanel(panel);
        mHost.RunFrames(5);

        PanelMgr.HidePanel(panel, true);
        Assert.Equal(PanelState.EaseOut, panel.State);
        PanelMgr.OpenPanel(panel, [42]); // dropped, but the parameters are kept
        PanelMgr.HidePanel(panel, true); // dropped
        Assert.Equal(1, anim!.OutPlays);
        Assert.Equal([42], panel.data.param);

        // Matches OutFrames; the node stays in use until the exit ends, and OnHide is counted once
        // despite the second request.
        mHost.RunFrames(2);
        Assert.Equal(PanelState.Hide, panel.State);
        Assert.False(panel.Node.ActiveSelf);
        Assert.Equal(1, panel.Hides);
    }

    [Fact]
    public void A_panel_without_animation_hides_at_once_even_when_asked_to_animate()
    {
        var (panel, _) = MakePanel(withAnim: false);
        PanelMgr.OpenPanel(panel);
        // Without an entrance to wait for, one frame leads from the open to the shown state.
        mHost.RunFrame();
        Assert.True(PanelMgr.IsShow(panel));

        PanelMgr.HidePanel(panel, true);
        Assert.Equal(PanelState.Hide, panel.State);
        Assert.False(panel.Node.ActiveSelf);

        PanelMgr.OpenPanel(panel); // from Hide straight to the show sequence
        // No frame is run in between: an initialised panel is shown within the OpenPanel call, and
        // OnInit is not repeated.
        Assert.True(PanelMgr.IsShow(panel));
        Assert.Equal(1, panel.Inits);
    }

    [Fact]
    public void An_entrance_that_ends_after_the_panel_was_hidden_does_not_mark_it_shown()
    {
        var (panel, anim) = MakePanel(withAnim: true);
        PanelMgr.OpenPanel(panel);
        mHost.RunFrame(); // entrance running
        Assert.Equal(PanelState.EaseIn, panel.State);

        PanelMgr.HidePanel(panel, false);
        // Longer than the three-frame entrance, so an end callback left running would have fired
        // by now and could have set the state back to shown.
        mHost.RunFrames(5);

        Assert.Equal(PanelState.Hide, panel.State);
        Assert.False(PanelMgr.IsShow(panel));
        PanelMgr.OpenPanel(panel); // a real open again, with its entrance
        Assert.Equal(2, anim!.InPlays);
    }

    [Fact]
    public void Closing_during_the_entrance_stops_it_and_a_second_close_is_dropped()
    {
        var (panel, anim) = MakePanel(withAnim: true, isMask: true);
        PanelMgr.OpenPanel(panel);
        mHost.RunFrame();
        // The mask counts from the start of the entrance, before IsShow would be true.
        Assert.Equal(1, PanelMgr.MaskCount);

        PanelMgr.HidePanel(panel, true);
        // One of the two exit frames, so the next close request meets a panel that is still
        // closing.
        mHost.RunFrame();
        PanelMgr.HidePanel(panel, true); // still closing: dropped
        mHost.RunFrames(5);

        Assert.Equal(PanelState.Hide, panel.State);
        Assert.Equal(1, anim!.OutPlays);
        // Back to zero after a single decrement, although HidePanel was called twice.
        Assert.Equal(0, PanelMgr.MaskCount);
    }

    [Fact]
    public void Mask_count_follows_the_masking_panels_shown_and_never_goes_below_zero()
    {
        var (a, _) = MakePanel(withAnim: false, isMask: true, name: "A");
        var (b, _) = MakePanel(withAnim: false, isMask: true, name: "B");
        var (c, _) = MakePanel(withAnim: false, isMask: false, name: "C");

        PanelMgr.HidePanel(a, false); // never shown: deactivated and OnHide, the count stays at 0
        Assert.Equal(1, a.Hides);
        Assert.Equal(0, PanelMgr.MaskCount);

        PanelMgr.OpenPanel(a);
        PanelMgr.OpenPanel(b);
        PanelMgr.OpenPanel(c);
        mHost.RunFrame();
        // Only A and B carry the mask flag; C is shown but adds nothing.
        Assert.Equal(2, PanelMgr.MaskCount);

        PanelMgr.HidePanel(a, false);
        // B still masks after A is gone: the count went from 2 to 1.
        Assert.True(PanelMgr.HasMaskUi());
        PanelMgr.HidePanel(b, false);
        PanelMgr.HidePanel(c, false);
        Assert.False(PanelMgr.HasMaskUi());
        Assert.Equal(0, PanelMgr.MaskCount);
    }

    [Fact]
    public void A_panel_active_in_the_scene_data_initialises_on_its_first_frame_without_showing()
    {
        var node = mHost.Stage.CreateChild("Active");
        var panel = node.Add<CountingPanel>();
        panel.data.isMask = true;
        mHost.RunFrame();

        // Started means initialised but not opened, which is why the mask flag set above has not
        // been counted.
        Assert.Equal(PanelState.Started, panel.State);
        Assert.True(panel.data.hasInit);
        Assert.Equal(0, panel.Shows);
        Assert.Equal(0, PanelMgr.MaskCount);
    }
}
