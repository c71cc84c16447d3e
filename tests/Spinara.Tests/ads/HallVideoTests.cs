/*
 * Plays the hall with every level spent, where the waiting view offers a video, and follows a
 * click from the button through the mediation runtime and the scripted SDK back to the player's
 * data. The constructor puts the SDK, its configuration and the unit ids in place, which has to
 * happen before SpinaraController.InitAd. Each test spends the levels before starting the hall,
 * then starts ads and runs frames until the answer is in.
 */
using Spinara.Tests.Game.Hall;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Ads;

/// <summary>The hall's waiting view and its video button, end to end on the mediation runtime.</summary>
public sealed class HallVideoTests : IDisposable
{
    static readonly DateTime kDay = new(2026, 1, 15, 8, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// A recover count of 1 allows a single recovery, so spending the levels a second time leads to
    /// the over view.
    /// </summary>
    readonly HallFixture mGame = new(kDay, t => t["config"]!.AsObject()["adRecoverCount"] = Game.Config.ConfigFixture.Ints(1));
    readonly FakeMaxSdk mSdk;

    public HallVideoTests()
    {
        mSdk = new FakeMaxSdk(mGame.Host.MainThread);
        mGame.Host.MaxSdk = mSdk;
        AdFixture.WriteConfig(mGame.Host, AdFixture.ShippedConfig);
        EntrySettings.Configure(Spinara.Host.SettingsLoader.FromValues(new Dictionary<string, string?>
        {
            ["Ads:RewardUnitId"] = AdFixture.kReward,
            ["Ads:FullUnitId"] = AdFixture.kFull,
        }));
    }

    public void Dispose() => mGame.Dispose();

    [Fact]
    public void With_every_level_spent_a_watched_video_brings_levels_back_and_the_last_one_of_the_day_leads_to_the_over_view()
    {
        var events = new List<string>();
        VelboSDK.trackSink = (n, _) => events.Add(n);
        _ = PlayerData.instance;
        HallFixture.SetLeft(0, HallFixture.AllIds);
        PlayerData.game.timeEndTime = mGame.Now + 1000;
        var hall = mGame.Start();
        Assert.True(hall.waitGo.ActiveSelf);
        Assert.True(hall.adBtn.loadingGo.ActiveSelf);
        Assert.False(hall.hasAds);

        // Ads start after the hall: the loaded notice shows the button, the 5-second re-check notes the video.
        SpinaraController.InitAd();
        mGame.Host.RunFrames(4);
        Assert.True(hall.adBtn.showGo.ActiveSelf);
        mGame.Pass(6);
        Assert.True(hall.hasAds);

        mGame.Host.Click(hall.adBtn.showGo);
        // The loop stops as soon as the recovery is counted; 30 frames leave room for the show and
        // the six passes before a success is credited.
        for (var i = 0; i < 30 && PlayerData.game.useReCount == 0; i++) mGame.Host.RunFrame();

        Assert.Contains("recover_level_play", events);
        Assert.Equal(1, mSdk.Count("show reward " + AdFixture.kReward));
        Assert.Equal(1, PlayerData.game.useReCount);
        Assert.True(hall.listGo.ActiveSelf);
        Assert.Equal(ConfigHelper.GetReLevelCount(), mGame.ShownCards().Count);

        // The only recovery is used up by now, so the same spent state that gave the waiting view
        // at the start gives the over view.
        HallFixture.SetLeft(0, HallFixture.AllIds);
        hall.CheckItem();
        Assert.True(hall.overGo.ActiveSelf);
    }

    /// <summary>
    /// Both outcomes end without a reward, but only the early close, where the video was displayed,
    /// brings the tip.
    /// </summary>
    [Theory]
    [InlineData(FakeShow.EarlyClose, true)]
    [InlineData(FakeShow.Fail, false)]
    public void A_video_closed_early_says_only_a_whole_one_pays_and_brings_nothing_back(FakeShow pShow, bool pTip)
    {
        mSdk.Shows(AdFixture.kReward, pShow);
        _ = PlayerData.instance;
        HallFixture.SetLeft(0, HallFixture.AllIds);
        PlayerData.game.timeEndTime = mGame.Now + 1000;
        var hall = mGame.Start();
        SpinaraController.InitAd();
        mGame.Host.RunFrames(4);
        Assert.True(hall.adBtn.showGo.ActiveSelf);

        mGame.Host.Click(hall.adBtn.showGo);
        mGame.Host.RunFrame();
        // Checked before the loop because a flag that was still true would end the wait at once,
        // before any answer.
        Assert.False(hall.adBtn.mCanClick);
        for (var i = 0; i < 30 && !hall.adBtn.mCanClick; i++) mGame.Host.RunFrame();

        // The answer is in; a tip shows at once and a refresh would have come within six frames.
        Assert.True(hall.adBtn.mCanClick);
        mGame.Host.RunFrames(8);
        Assert.Equal(pTip, mGame.Host.FindText(FloatTips.kWatchWholeVideo) != null);
        Assert.Equal(0, PlayerData.game.useReCount);
        Assert.True(hall.waitGo.ActiveSelf);
    }
}
