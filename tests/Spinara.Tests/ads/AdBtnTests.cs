/*
 * Runs a rewarded-ad button on a headless host, frame by frame, while a scripted SDK answers, and
 * checks which of its two views is active, whether it takes clicks and which hook runs. The
 * constructor ties a counter to each hook, but ads start only when a test calls InitMax, so a
 * script for a load or show has to be set before the frame that uses it. With automatic loading
 * off, nothing loads until CheckAd asks.
 */
using System.Numerics;
using Velbo;
using Velbo.Kit;
using static Spinara.Tests.Ads.AdFixture;

namespace Spinara.Tests.Ads;

/// <summary>The rewarded-ad button on the mediation runtime with the scripted SDK.</summary>
public sealed class AdBtnTests : IDisposable
{
    readonly AdFixture mFix = new();
    readonly AdBtn mBtn;
    int mSuccess, mFail, mClicks;

    public AdBtnTests()
    {
        mBtn = AdBtn.Build(mFix.host.Stage, new Vector2(330, 96));
        mBtn.onSuccessShowAd = () => mSuccess++;
        mBtn.onFailShowAd = () => mFail++;
        mBtn.onBtnClick += () => mClicks++;
    }

    public void Dispose() => mFix.Dispose();

    [Fact]
    public void Not_ready_shows_the_indicator_and_asks_for_every_load_then_a_loaded_ad_shows_the_button()
    {
        mFix.InitMax(pAutoLoad: false);
        mBtn.CheckAd();
        Assert.False(mBtn.showGo.ActiveSelf);
        Assert.True(mBtn.loadingGo.ActiveSelf);
        Assert.All(VelboAd.instance.allInst, i => Assert.Equal(AdLifeState.RequestLoad, i.lifeState));

        mFix.RunUntil(() => mBtn.showGo.ActiveSelf);
        Assert.False(mBtn.loadingGo.ActiveSelf);
        Assert.True(VelboAd.HasVideo());
    }

    [Fact]
    public void A_full_screen_ad_becoming_ready_also_refreshes_the_button()
    {
        // Refusing the first reward load keeps the video unready, so the refresh seen below can
        // only come from the full-screen unit, and the indicator has to stay on.
        mFix.sdk.Fills(kReward, false);
        mFix.InitMax();
        mBtn.mCanClick = false;
        mFix.RunUntil(VelboAd.HasFull);
        mFix.host.RunFrames(2);
        Assert.True(mBtn.mCanClick);
        Assert.True(mBtn.loadingGo.ActiveSelf);
    }

    [Fact]
    public void A_click_with_nothing_ready_fails_within_the_click_and_takes_clicks_again()
    {
        mFix.InitMax(pAutoLoad: false);
        // Nothing has loaded, so the button is activated by hand to give the click a target.
        mBtn.showGo.SetActive(true);
        mFix.host.Click(mBtn.showGo);
        mFix.host.RunFrame();
        Assert.Equal((1, 1, 0), (mClicks, mFail, mSuccess));
        Assert.True(mBtn.mCanClick);
    }

    [Fact]
    public void A_watched_video_credits_on_the_sixth_frame_pass_and_a_second_click_asks_nothing()
    {
        mFix.InitMax();
        mFix.RunUntil(() => mBtn.showGo.ActiveSelf);
        mFix.host.Click(mBtn.showGo);
        mFix.host.RunFrame();
        mBtn.AdClick(mBtn.showGo, 0); // while the first request waits for its answer
        Assert.Equal(1, mClicks);
        Assert.False(mBtn.mCanClick);

        mFix.RunUntil(() => mBtn.mCanClick); // the result is in
        var frames = 0;
        // The bound of 20 turns a credit that never comes into a failed assertion instead of an
        // endless loop.
        while (mSuccess == 0 && frames < 20)
        {
            mFix.host.RunFrame();
            frames++;
        }
        Assert.Equal(6, frames); // six passes after the one that delivered the result
        Assert.Equal((1, 0), (mSuccess, mFail));
        Assert.Equal(1, mFix.sdk.Count("show reward " + kReward));
    }

    [Fact]
    public void A_video_closed_early_calls_the_failure_hook()
    {
        mFix.sdk.Shows(kReward, FakeShow.EarlyClose);
        mFix.InitMax();
        mFix.RunUntil(() => mBtn.showGo.ActiveSelf);
        mFix.host.Click(mBtn.showGo);
        mFix.RunUntil(() => mFail == 1);
        Assert.Equal(1, mClicks);
        // Eight frames outlast the six a credit needs, so a wrongly queued success would show up
        // here.
        mFix.host.RunFrames(8);
        Assert.Equal(0, mSuccess);
    }

    [Fact]
    public void A_destroyed_button_no_longer_follows_the_notices()
    {
        mFix.InitMax(pAutoLoad: false);
        mBtn.CheckAd();
        mBtn.Node.Destroy();
        mFix.host.RunFrame();
        // The flag serves as a probe: a button still listening would set it back to true on the
        // loaded notice.
        mBtn.mCanClick = false;
        mFix.RunUntil(VelboAd.HasVideo);
        mFix.host.RunFrames(3);
        Assert.False(mBtn.mCanClick);
    }
}
