using Spinara.Host;
using Spinara.Tests.App;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Flow;

/// <summary>
/// The game's ads through the mediation SDK's stand-in, its overlay on the stage and the player's clicks: the
/// hall's video refresh and a full-screen ad as a level opens.
/// </summary>
public sealed class AdSessionTests : IDisposable
{
    readonly EntryFixture mFix = new(pConfigUrl: "");


    public AdSessionTests()
    {
        mFix.host.UseMaxSdkStandIn(null, new OverlayAdPresenter(mFix.host.Stage));
        mFix.Launch();
        // Both conditions matter: the game has been entered and the launch scene is gone, so
        // clicks reach the game's own panels.
        RunUntil(() => GameRuntimeData.enterGame && !mFix.host.Scenes.IsLoaded(LaunchView.kSceneName), 10);
        // Leave the first level as a player who has spent every level today.
        GuideSys.SaveGuide1();
        PanelMgr.HidePanel(GamePanel.current.slotsPanel, false);
        GameRuntimeData.curGKId = 0;
    }

    public void Dispose() => mFix.Dispose();

    /// <summary>
    /// Runs the game in steps of 0.02 s and checks before each one, so a condition that already
    /// holds costs no frame. The limit is game time: 2 s is about 100 frames.
    /// </summary>
    void RunUntil(Func<bool> pCondition, double pMaxSeconds)
    {
        for (var t = 0.0; t < pMaxSeconds; t += 0.02)
        {
            if (pCondition()) return;
            mFix.host.RunFrame(0.02);
        }
        Assert.Fail($"not reached within {pMaxSeconds} s");
    }

    /// <summary>
    /// A hidden node counts as missing, so a null result means that the overlay is closed, whether
    /// it was removed or only switched off.
    /// </summary>
    Node? Find(string pName) => mFix.host.Stage.FindDeep(pName) is { ActiveInHierarchy: true } n ? n : null;

    static HallPanel Hall => GamePanel.current.hallPanel;

    void SpendEveryLevel()
    {
        foreach (var id in ConfigHelper.id) PlayerData.game.GetDataWithCreate(id).leftCount = 0;
        // Setting the counts does not change the view; CheckItem makes the hall choose again
        // between list, waiting and over.
        Hall.CheckItem();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_waiting_views_video_refreshes_levels_only_when_watched_to_the_end(bool pWatch)
    {
        SpendEveryLevel();
        Assert.True(Hall.waitGo.ActiveInHierarchy);
        // The ad needs some frames to load, and the button must be showing before it can be
        // clicked.
        RunUntil(() => VelboAd.HasVideo() && Hall.adBtn.showGo.ActiveInHierarchy, 5);
        mFix.host.Click(Hall.adBtn.Node);
        RunUntil(() => Find(OverlayAdPresenter.kRootName) != null, 2);
        // The event is counted at the click, so it is the same for a watched and a skipped video.
        Assert.Equal(1, mFix.sink.Count(HallPanel.kRecoverEvent));

        if (pWatch)
        {
            // Long enough for the video to finish, so the overlay can be closed with its reward;
            // the other case skips it straight away.
            mFix.host.RunSeconds(5.2);
            mFix.host.Click(Find(OverlayAdPresenter.kCloseName)!);
        }
        else mFix.host.Click(Find(OverlayAdPresenter.kSkipName)!);
        RunUntil(() => Find(OverlayAdPresenter.kRootName) == null, 2);
        mFix.host.RunSeconds(0.5);

        var back = ConfigHelper.GetReLevelCount();
        if (pWatch)
        {
            Assert.True(Hall.listGo.ActiveInHierarchy);
            // All 12 levels were spent and the video gives some back: if it returned 4, 8 would
            // stay hidden.
            Assert.Equal(12 - back, HallController.HideCount());
            Assert.Equal(1, PlayerData.game.useReCount);
            var lines = mFix.host.AdRecord!.Lines;
            var reward = lines.ToList().FindIndex(l => l.Contains("\"RewardedAdReceivedReward\""));
            var hidden = lines.ToList().FindIndex(l => l.Contains("\"RewardedAdHidden\""));
            // The lower bound rejects -1, a reward line that was not found; the upper bound puts
            // the reward before the closing.
            Assert.InRange(reward, 0, hidden - 1);
        }
        else
        {
            Assert.True(Hall.waitGo.ActiveInHierarchy);
            // Skipping gives nothing back: all 12 levels stay hidden and no refresh is used up.
            Assert.Equal(12, HallController.HideCount());
            Assert.Equal(0, PlayerData.game.useReCount);
        }
    }

    [Fact]
    public void The_last_video_of_the_day_leads_to_the_over_view_once_every_level_is_spent_again()
    {
        // One short of the daily limit, so the single video watched below uses the last refresh.
        PlayerData.game.useReCount = ConfigHelper.GetAdRecoverTimes() - 1;
        SpendEveryLevel();
        Assert.True(Hall.waitGo.ActiveInHierarchy);
        RunUntil(() => VelboAd.HasVideo() && Hall.adBtn.showGo.ActiveInHierarchy, 5);
        mFix.host.Click(Hall.adBtn.Node);
        RunUntil(() => Find(OverlayAdPresenter.kRootName) != null, 2);
        mFix.host.RunSeconds(5.2);
        mFix.host.Click(Find(OverlayAdPresenter.kCloseName)!);
        RunUntil(() => Hall.listGo.ActiveInHierarchy, 3);

        SpendEveryLevel();
        // The levels are spent just as before, but with no refresh left the hall shows the over
        // view instead of the waiting one.
        Assert.True(Hall.overGo.ActiveInHierarchy);
        Assert.False(Hall.waitGo.ActiveInHierarchy);
    }

    [Fact]
    public void A_full_screen_ad_can_cover_a_level_as_it_opens_and_closes_after_its_wait()
    {
        // Gives the player the dollar amount named as the minimum for full-screen ads.
        PlayerAssetData.AddAsset(PlayerAssetType.Dollar, SpinaraController.kFullMinDollar, true);
        var config = ConfigHelper.all.config;
        // Every entry is raised, so the ad does not depend on chance or on which rate applies to
        // this level.
        for (var i = 0; i < config.inadIntoLevelRate.Count; i++) config.inadIntoLevelRate[i] = 100;
        // The ad has to be loaded before the level is opened, or there would be nothing to show.
        RunUntil(VelboAd.HasFull, 5);

        var card = Hall.allAttr.First(c => c.Node.ActiveInHierarchy);
        mFix.host.Click(card.goBtn);
        RunUntil(() => PanelMgr.IsShow(GamePanel.current.slotsPanel) && Find(OverlayAdPresenter.kRootName) != null, 2);
        Assert.Equal(1, mFix.sink.Count("enter_play"));
        // The overlay takes every press while it is up: the level's start button does nothing.
        mFix.host.Click(GamePanel.current.slotsPanel.startBtn);
        mFix.host.RunFrame(0.02);
        Assert.False(GamePanel.current.slotsPanel.isRunning);

        mFix.host.RunSeconds(2.2);
        mFix.host.Click(Find(OverlayAdPresenter.kCloseName)!);
        RunUntil(() => Find(OverlayAdPresenter.kRootName) == null, 2);
        mFix.host.RunSeconds(0.5);
        Assert.Equal(1, mFix.sink.Count("new_af_purchase"));
        // The same click as before now starts the level, which shows that the overlay was what
        // held it back.
        mFix.host.Click(GamePanel.current.slotsPanel.startBtn);
        mFix.host.RunFrame(0.02);
        Assert.True(GamePanel.current.slotsPanel.isRunning);
    }
}
