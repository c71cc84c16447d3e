/*
 * Checks the resource bar in the hall and inside a level: how its numbers run towards the stored
 * balance, how the progress fills, and which buttons open a panel. Tests change PlayerAssetData or
 * click through the host, then run frames, because the bar catches up over time. The install kind
 * is a static flag that decides whether the redemption buttons respond.
 */
using System.Globalization;
using Spinara.Tests.Game.Slots;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Wheels;

/// <summary>The resource bar: counting to new balances, the redemption progress and its buttons.</summary>
public sealed class ResBarTests : IDisposable
{
    // The edit runs once the host exists and before the screen is built: a campaign install, as entry marks it.
    readonly SlotsFixture mFix = new(static _ => VelboSDK.isOrganic = false);
    readonly CultureInfo mCulture = CultureInfo.CurrentCulture;

    public ResBarTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        mFix.Dispose();
        CultureInfo.CurrentCulture = mCulture;
    }

    ResBar Hall => mFix.hall.resBar;

    [Fact]
    public void The_bar_counts_up_to_the_new_balance_and_fills_its_redemption_progress()
    {
        Assert.Equal("0", Hall.tokenLabel.Text);
        var threshold = ConfigHelper.GetDeemTokenIn();
        // A quarter of the threshold, so the progress must end at a quarter of the track.
        var gain = threshold / 4;
        PlayerAssetData.AddAsset(PlayerAssetType.Coin, gain, true);
        // The balance has changed but the label moves only when frames run.
        Assert.Equal("0", Hall.tokenLabel.Text);
        mFix.host.RunFrames(6);
        // The bounds leave out 0 and the full gain, so the count must be under way, neither
        // waiting nor finished.
        Assert.InRange(Hall.ShownCoin, 1, gain - 1);
        mFix.host.RunSeconds(ResBar.kCountTime);
        Assert.Equal(gain, Hall.ShownCoin);
        Assert.Equal(PlayerAssetData.GetCoinStr(), Hall.tokenLabel.Text);
        Assert.Equal(ResBar.kTrackWidth * gain / threshold, Hall.tokenProgress.SizeDelta.X, 2);

        // A credit on top of a running count goes on from where the count is.
        PlayerAssetData.AddAsset(PlayerAssetType.Dollar, 1234, true);
        mFix.host.RunFrames(3);
        PlayerAssetData.AddAsset(PlayerAssetType.Dollar, 100, true);
        mFix.host.RunSeconds(ResBar.kCountTime + 0.1);
        // 1234 + 100 = 1334 cents: the second credit, made in mid-count, loses nothing of the
        // first.
        Assert.Equal("13.34", Hall.dollarLabel.Text);
    }


    static PanelBase PanelFor(string pButton) => pButton switch
    {
        "menu" => GamePanel.current.menuPanel,
        "question" => GamePanel.current.tipsPanel,
        "doll" => GamePanel.current.dollPanel,
        _ => GamePanel.current.tokenPanel,
    };

    static Spinara.Host.Node ButtonOf(ResBar pBar, string pButton) => pButton switch
    {
        "menu" => pBar.menuGo,
        "question" => pBar.questionGo,
        "doll" => pBar.dollGo,
        _ => pBar.tokenGo,
    };

    [Theory]
    [InlineData("menu")]
    [InlineData("question")]
    [InlineData("doll")]
    [InlineData("token")]
    public void The_hall_bar_buttons_open_their_panels(string pButton)
    {
        // Cleared so that the final check can tell that the question button set it to 1 and that
        // the other buttons left it alone.
        GameRuntimeData.tipsId = 0;
        var panel = PanelFor(pButton);
        mFix.host.Click(ButtonOf(Hall, pButton));
        mFix.host.RunFrames(3);
        Assert.True(panel.Node.ActiveSelf, $"{pButton} opens {panel.GetType().Name}");
        Assert.Equal(pButton == "question" ? 1 : 0, GameRuntimeData.tipsId);
    }

    [Theory]
    [InlineData("doll")]
    [InlineData("token")]
    public void A_level_bar_has_no_menu_and_its_counters_open_nothing(string pButton)
    {
        mFix.Open(GConst.kGKId2);
        var bar = mFix.panel.resBar;
        // Type 2 is the bar of a level.
        Assert.Equal(2, bar.type);
        Assert.False(bar.menuGo.ActiveSelf);
        mFix.host.Click(ButtonOf(bar, pButton));
        mFix.host.RunFrames(3);
        Assert.False(PanelFor(pButton).Node.ActiveSelf);
        Assert.True(mFix.panel.Node.ActiveSelf);
    }

    [Fact]
    public void An_organic_install_gets_no_redemption_buttons()
    {
        // A second screen built without the edit, so the install is still organic.
        // GamePanel.current now refers to this screen.
        using var fix = new SlotsFixture();
        fix.host.Click(fix.hall.resBar.dollGo);
        fix.host.RunFrames(3);
        Assert.False(GamePanel.current.dollPanel.Node.ActiveSelf);

        // Game entry marks the install after the bar was built: from then on the buttons work.
        VelboSDK.isOrganic = false;
        // Gives the existing bar time to notice the changed flag; it is not rebuilt.
        fix.host.RunSeconds(0.4);
        fix.host.Click(fix.hall.resBar.dollGo);
        fix.host.RunFrames(3);
        Assert.True(GamePanel.current.dollPanel.Node.ActiveSelf);
    }
}
