/*
 * Drives the panel pop frame by frame on a headless host. The constructor installs EffTipsAnim,
 * then builds an inactive panel whose backdrop sits on the panel node and whose content is a child
 * named kAnimChildName. The tests open and hide it through PanelMgr and read state, scale and
 * alpha between frames. xUnit constructs the class anew for each test, so each gets its own host
 * and panel.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;

namespace Spinara.Tests.Wheels;

/// <summary>The panel pop, supplied through the panel base to a panel that asks for nothing.</summary>
public sealed class EffTipsAnimTests : IDisposable
{
    sealed class PlainPanel : PanelBase
    {
        public int hides;
        public override void OnHide() => hides++;
    }

    readonly HeadlessHost mHost = new();
    readonly PlainPanel mPanel;
    readonly RectShape mBackdrop;
    readonly Node mMain;

    public EffTipsAnimTests()
    {
        mHost.RunSeconds(1);
        EffTipsAnim.Install();
        var node = mHost.Stage.CreateChild("panel");
        node.Stretch();
        mBackdrop = node.Add(new RectShape { Color = new Color(0, 0, 0, 0.5f) });
        mMain = node.CreateChild(PanelBase.kAnimChildName, new Vector2(500, 400));
        mPanel = node.Add<PlainPanel>();
        node.SetActive(false);
    }

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void A_panel_pops_in_over_its_backdrop_and_out_again_with_both_callbacks()
    {
        PanelMgr.OpenPanel(mPanel);
        mHost.RunFrame();
        // No code here adds the effect to the child; opening the panel has to.
        Assert.NotNull(mMain.Get<EffTipsAnim>());
        Assert.Equal(PanelState.EaseIn, mPanel.State);
        Assert.Equal(EffTipsAnim.kBackdropAlpha, mBackdrop.Color.A);

        // The dip starts above any expected scale and is sampled only once the peak has passed
        // 1.1; otherwise the small scales of the growth would count as the dip.
        float peak = 0, dip = 9;
        // -1 means not shown yet, and fails the range check below if Show never comes.
        var shownAt = -1.0;
        for (var t = 0.0; t < 0.8; t += 0.02)
        {
            mHost.RunFrame();
            var s = mMain.LocalScale.X;
            peak = MathF.Max(peak, s);
            if (peak > 1.1f) dip = MathF.Min(dip, s);
            if (shownAt < 0 && mPanel.State == PanelState.Show) shownAt = t;
        }
        Assert.InRange(peak, 1.12f, 1.15f);
        Assert.InRange(dip, 0.97f, 1f);
        // The entrance ends with the fade-in, before the scale has settled.
        Assert.InRange(shownAt, 0.15, 0.3);
        Assert.Equal(Vector2.One, mMain.LocalScale);
        Assert.Equal(1f, mMain.Alpha);

        PanelMgr.HidePanel(mPanel, true);
        Assert.Equal(PanelState.EaseOut, mPanel.State);
        mHost.RunSeconds(0.2);
        // Still active 0.2 s into the exit and hidden by 0.4 s, which brackets its length.
        Assert.True(mPanel.Node.ActiveSelf);
        mHost.RunSeconds(0.2);
        Assert.Equal(PanelState.Hide, mPanel.State);
        Assert.False(mPanel.Node.ActiveSelf);
        Assert.Equal(1, mPanel.hides);
        Assert.Equal(0f, mMain.Alpha);
        Assert.Equal(0f, mBackdrop.Color.A);
        Assert.Equal(EffTipsAnim.kOutTo, mMain.LocalScale.X, 3);

        // It pops in again from the start.
        PanelMgr.OpenPanel(mPanel);
        mHost.RunSeconds(0.8);
        Assert.Equal(PanelState.Show, mPanel.State);
        Assert.Equal(Vector2.One, mMain.LocalScale);
        Assert.Equal(EffTipsAnim.kBackdropAlpha, mBackdrop.Color.A);
    }

    [Fact]
    public void Hiding_without_animation_during_the_entrance_never_marks_the_panel_shown()
    {
        PanelMgr.OpenPanel(mPanel);
        mHost.RunFrames(3);
        PanelMgr.HidePanel(mPanel, false);
        // Runs past the entrance's normal end, so a completion left pending would set State to
        // Show and fail the test.
        mHost.RunSeconds(0.8);
        Assert.Equal(PanelState.Hide, mPanel.State);
        Assert.False(mPanel.Node.ActiveSelf);
    }
}
