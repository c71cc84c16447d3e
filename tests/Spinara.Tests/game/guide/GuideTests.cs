/*
 * Tests the first-run guides, mainly guide 2, which points at the cash button. The constructor
 * builds a screen with the resource bar and then the guide panel on a headless host. Tests call
 * GuideSys.CheckGuide, run frames so that the panel can open, and then click or read the state.
 * GuideSys.curGuide is static, with 0 meaning that no guide is active.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Game;
using Spinara.Tests.Framework.Persist;

namespace Spinara.Tests.Game.Guide;

public sealed class GuideTests : IDisposable
{
    readonly HeadlessHost mHost = new();
    readonly Node mScreen;
    readonly ResBar mBar;
    readonly GuidePanel mPanel;

    public GuideTests()
    {
        mHost.RunSeconds(1);
        SaveCrypto.Configure(SaverTests.kTestOptions);
        mScreen = mHost.Stage.CreateChild("screen");
        mScreen.Stretch();
        mBar = ResBar.Build(mScreen);
        mBar.SetType(1);
        // Built after the bar on the same parent, so the panel lies above the bar and its dim
        // layer can take presses meant for the buttons beneath.
        mPanel = GuidePanel.Build(mScreen);
        mHost.RunFrame();
    }

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void A_fresh_install_has_both_guides_pending()
    {
        Assert.True(GuideSys.HasGuide1());
        Assert.True(GuideSys.HasGuide2());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(3)]
    public void Other_types_open_nothing(int pType)
    {
        // Set to 2 first, so that the 0 expected below proves CheckGuide resets it and does not
        // merely leave it alone.
        GuideSys.curGuide = 2;
        GuideSys.CheckGuide(pType);
        Assert.Equal(0, GuideSys.curGuide);
        mHost.RunFrames(3);
        Assert.False(PanelMgr.IsShow(mPanel));
    }

    [Fact]
    public void Guide_2_rings_the_cash_button_and_a_press_there_ends_it_with_a_fade()
    {
        GuideSys.CheckGuide(2);
        Assert.Equal(2, GuideSys.curGuide);
        mHost.RunSeconds(0.5);
        Assert.True(PanelMgr.IsShow(mPanel));

        // The icon is only part of the button, so the ring is measured against its parent.
        var cash = ResBar.mainDollarIcon!.Parent!.WorldRect;
        var ring = mPanel.ring.WorldRect;
        Assert.True(ring.XMin <= cash.XMin && ring.XMax >= cash.XMax && ring.YMin <= cash.YMin && ring.YMax >= cash.YMax,
            $"ring {ring} does not frame the cash button {cash}");
        var centre = new Vector2(cash.X + cash.Width / 2, cash.Y + cash.Height / 2);
        Assert.Equal(centre.X, HeadlessHost.CentreOf(mPanel.dollClickBtn).X, 1);
        Assert.Equal(centre.Y, HeadlessHost.CentreOf(mPanel.dollClickBtn).Y, 1);
        Assert.True(mPanel.hand.WorldPosition.Y < centre.Y); // the hand points up at the button from below

        Spinara.Tests.Game.Config.ConfigFixture.Install();
        // A press on the guide's button also opens the cash panel, so the game panel and its
        // dollPanel must exist before the click.
        var game = mScreen.Add<GamePanel>();
        game.dollPanel = DollPanel.Build(mScreen);
        mHost.Click(mPanel.dollClickBtn);
        mHost.RunFrame();
        // The guide counts as done from the press itself, while the panel is still fading out;
        // half a second later it is hidden and inactive.
        Assert.False(GuideSys.HasGuide2());
        Assert.Equal(PanelState.EaseOut, mPanel.State);
        mHost.RunSeconds(0.5);
        Assert.Equal(PanelState.Hide, mPanel.State);
        Assert.False(mPanel.Node.ActiveSelf);
        Assert.True(PanelMgr.IsShow(game.dollPanel));
    }

    [Fact]
    public void A_press_beside_the_button_is_taken_by_the_dim_layer_and_changes_nothing()
    {
        GuideSys.CheckGuide(2);
        mHost.RunSeconds(0.5);
        var clicked = 0;
        // Counts presses that reach the menu button, so a count of 0 shows that the click at its
        // position was stopped by the guide.
        UClickListener.Get(mBar.menuGo).clickCallback = (_, _) => clicked++;
        mHost.Click(mBar.menuGo);
        mHost.RunFrame();
        Assert.Equal(0, clicked);
        Assert.True(GuideSys.HasGuide2());
        Assert.True(PanelMgr.IsShow(mPanel));
    }

    [Fact]
    public void After_guide_2_is_done_CheckGuide_2_opens_nothing()
    {
        // Marks the guide as done without showing it, so the check below depends on the saved mark
        // alone.
        GuideSys.SaveGuide2();
        GuideSys.CheckGuide(2);
        Assert.Equal(0, GuideSys.curGuide);
        mHost.RunFrames(3);
        Assert.False(PanelMgr.IsShow(mPanel));
    }
}
