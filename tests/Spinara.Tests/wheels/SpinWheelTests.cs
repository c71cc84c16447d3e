using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Wheels;

/// <summary>
/// The spin wheel as a player meets it, from the launch scene on, on the headless host: the hall's spin button,
/// the first gift, spins played through the SDK stand-in's rewarded video, and what each outcome pays.
/// </summary>
public sealed class SpinWheelTests : IDisposable
{
    /// <summary>
    /// Seconds per simulated frame in RunUntil; frame counts elsewhere in the class convert to time
    /// through it, so 178 frames are 3.56 s.
    /// </summary>
    const double kStep = 0.02;
    // A panel counts as shown once its pop-in has played (0.6 s).
    const double kPopIn = 0.7;
    const double kPopOut = 0.4;
    /// <summary>
    /// The ad unit whose next shows a test can script through mAds.
    /// </summary>
    const string kRewardUnit = "0123456789abcdef";

    /// <summary>
    /// Not readonly: the killed-game test disposes this fixture and puts a relaunched one in its
    /// place, which Dispose then cleans up.
    /// </summary>
    EntryFixture mFix = new(pConfigUrl: "");
    readonly MaxSdkStandInOptions mAds = new() { RewardedSeconds = 1 };

    public SpinWheelTests()
    {
        mFix.host.UseMaxSdkStandIn(mAds, new OverlayAdPresenter(mFix.host.Stage));
        mFix.Launch();
        RunUntil(() => GameRuntimeData.enterGame && !mFix.host.Scenes.IsLoaded(LaunchView.kSceneName), 10);
        // Back in the hall, as after the first level.
        GuideSys.SaveGuide1();
        PanelMgr.HidePanel(GamePanel.current.slotsPanel, false);
        GameRuntimeData.curGKId = 0;
        RunUntil(VelboAd.HasVideo, 5);
    }

    public void Dispose() => mFix.Dispose();

    HeadlessHost Host => mFix.host;
    /// <summary>
    /// Looked up through GamePanel.current on each use rather than cached, since a launch brings
    /// its own panels.
    /// </summary>
    static SpinPanel Panel => GamePanel.current.spinPanel;
    static GiftPanel Gift => GamePanel.current.giftPanel;
    static int Pieces(int pId) => PlayerData.game.GetSpinWithCreate(pId).count;

    /// <summary>
    /// Steps frames until the condition holds, testing it before each frame, so one that already
    /// holds costs no frame. One that first becomes true in the very last frame is not seen and the
    /// test fails; leave some slack in pMaxSeconds.
    /// </summary>
    void RunUntil(Func<bool> pCondition, double pMaxSeconds)
    {
        for (var t = 0.0; t < pMaxSeconds; t += kStep)
        {
            if (pCondition()) return;
            Host.RunFrame(kStep);
        }
        Assert.Fail($"not reached within {pMaxSeconds} s");
    }

    /// <summary>
    /// Gives null both for a node that does not exist and for one hidden by itself or a parent, so
    /// the same call can wait for an overlay to appear or to go.
    /// </summary>
    Node? Shown(string pName) => Host.Stage.FindDeep(pName) is { ActiveInHierarchy: true } n ? n : null;

    /// <summary>A player past the first gift and its fixed first prize.</summary>
    void PastFirstGift()
    {
        // The game writes these two keys itself, as the first test shows: the open key when the
        // gift appears, the gift key by the time the first spin is paid. Set them before opening
        // the wheel.
        Host.Prefs.SetInt(SpinController.kFirstOpenKey, 1);
        Host.Prefs.SetInt(SpinController.kFirstGiftKey, 1);
    }

    /// <summary>Every band's draw lands on prize <paramref name="pId"/>.</summary>
    static void DrawOnly(int pId)
    {
        // Writes into the loaded config itself, leaving weight 1 at the prize's position and 0
        // elsewhere. An id missing from the list gives position -1, which matches no index and
        // leaves each weight at 0. Call it before the video ends, because the outcome is already
        // drawn when the wheel starts to turn.
        var wheel = ConfigHelper.all.wheel;
        var position = wheel.id.IndexOf(pId);
        for (var band = 0; band < WheelData.kBandCount; band++)
        {
            var weights = wheel.GetList("weight" + band)!;
            for (var i = 0; i < weights.Count; i++) weights[i] = i == position ? 1 : 0;
        }
    }

    /// <summary>Every cash band pays (0) or withholds (100).</summary>
    static void CashRate(int pRate)
    {
        var rates = ConfigHelper.all.config.dollarRiskRate;
        for (var i = 0; i < rates.Count; i++) rates[i] = pRate;
    }

    /// <summary>The hall's spin button, with a spin earned as a finished level earns it.</summary>
    void OpenWithSpin()
    {
        // The mode must be set before the click: opened without it, the wheel is view-only and its
        // video button is grey.
        SpinController.mode = SpinController.kModePick;
        Host.Click(GamePanel.current.hallPanel.boxBtn);
        Host.RunSeconds(kPopIn); // past the panel's pop
    }

    /// <summary>Presses the video button and watches the video to its end.</summary>
    void PlayVideo()
    {
        Host.Click(Panel.adBtn);
        RunUntil(() => Shown(OverlayAdPresenter.kRootName) != null, 2);
        // Longer than the 1 s rewarded video, so the close button ends a video that has earned its
        // reward.
        Host.RunSeconds(1.2);
        Host.Click(Shown(OverlayAdPresenter.kCloseName)!);
        // Returns as soon as the wheel turns, not when it stops, so callers can look at the run
        // itself.
        RunUntil(() => Panel.IsSpinning, 2);
    }

    /// <summary>
    /// SpinsDone keeps counting while the panel lives, so the wait for a second spin must pass 2;
    /// with 1 it would return at once.
    /// </summary>
    void RunToPaid(int pDone = 1) => RunUntil(() => Panel.SpinsDone == pDone, 6);

    /// <summary>
    /// Counts over the whole ring, so a cell left lit behind the moving one is caught, which
    /// LitIndex alone would not show.
    /// </summary>
    int LitCells()
    {
        var n = 0;
        foreach (var cell in Panel.allAttr)
            if (cell.IsLit) n++;
        return n;
    }

    /// <summary>
    /// Follows the first-time path in order: the gift opens in place of the wheel, claiming it
    /// credits 10 pieces and opens the wheel with the earned spin still unspent, and only the video
    /// button spends it. The second visit then proves that neither gift nor pieces come again.
    /// </summary>
    [Fact]
    public void The_first_visit_gives_the_gift_then_the_first_spin_pays_the_phone()
    {
        OpenWithSpin();
        Assert.True(PanelMgr.IsShow(Gift));
        Assert.False(Panel.Node.ActiveInHierarchy);
        Assert.Equal(1, Host.Prefs.GetInt(SpinController.kFirstOpenKey));

        Host.Click(Gift.claimBtn);
        Host.RunSeconds(kPopIn); // past the panel's pop
        Assert.Equal(10, Pieces(2003));
        Assert.True(PanelMgr.IsShow(Panel));
        Assert.Equal(SpinController.kModePick, SpinController.mode);
        Assert.False(Panel.IsAdGray);
        // Progress items are in id order from 2001, so index 2 belongs to 2003 and index 4 to
        // 2005.
        Assert.Equal("10/60", Panel.progressItems[2].Text);

        PlayVideo();
        Assert.Equal(1, mFix.sink.Count(SpinPanel.kPlayEvent));
        Assert.Equal(SpinController.kModeSee, SpinController.mode);
        RunToPaid();
        Assert.Equal(2003, SpinController.hitId);
        // Up to the phone's next own-count step (12).
        Assert.Equal(12, Pieces(2003));
        Assert.Equal(1, Host.Prefs.GetInt(SpinController.kFirstGiftKey));
        Assert.Equal("12/60", Panel.progressItems[2].Text);
        // 12 of 60 pieces fill the bar to 0.2.
        Assert.Equal(0.2f, Panel.barItems[2].FillAmount, 3);
        // Ring cells are not in id order: 2003 sits at cell 3, while 2007 is at cell 2 and 2006 at
        // cell 7.
        Assert.Equal(3, Panel.LitIndex);
        Assert.True(Panel.IsAdGray);
        Assert.True(Panel.effGo.ActiveInHierarchy);
        Assert.False(Panel.maskGo.ActiveInHierarchy);

        // The next visit goes straight to the wheel, without a spin.
        Host.Click(Panel.closeBtn);
        Host.RunSeconds(kPopOut); // past the panel's pop-out
        Host.Click(GamePanel.current.hallPanel.boxBtn);
        Host.RunSeconds(kPopIn); // past the panel's pop
        Assert.True(PanelMgr.IsShow(Panel));
        Assert.False(Gift.Node.ActiveInHierarchy);
        Assert.Equal(12, Pieces(2003));
    }

    /// <summary>
    /// Calls the handler twice within one frame, before the panel can pop out. The count stays at
    /// 10 instead of reaching 20.
    /// </summary>
    [Fact]
    public void The_gift_is_credited_once_per_showing_however_often_claim_runs()
    {
        OpenWithSpin();
        Gift.ClaimBtnClick();
        Gift.ClaimBtnClick();
        Host.RunSeconds(kPopIn); // past the panel's pop
        Assert.Equal(10, Pieces(2003));
    }

    [Fact]
    public void A_puzzle_prize_adds_its_pieces_only_after_the_run_and_the_icon_flight()
    {
        PastFirstGift();
        DrawOnly(2005);
        OpenWithSpin();
        Assert.True(PanelMgr.IsShow(Panel));
        PlayVideo();
        Assert.Equal(2005, SpinController.hitId);

        // At 2.6 s the ring has stopped on cell 5 but the prize icon is still out, so the pieces
        // must not be there yet.
        Host.RunSeconds(2.6);
        Assert.Equal(0, Pieces(2005));
        Assert.True(Panel.rewardIcon.Node.ActiveInHierarchy);
        Assert.Equal(5, Panel.LitIndex);
        RunToPaid();
        Assert.Equal(4, Pieces(2005));
        Assert.Equal("4/40", Panel.progressItems[4].Text);
        Assert.False(Panel.rewardIcon.Node.ActiveInHierarchy);
        Assert.Equal(1, LitCells());
    }

    /// <summary>
    /// A withheld cash prize changes the hit itself from 2007 to 2008, so the wheel stops on the
    /// coin cell (6) rather than on cash (2). The player never sees a cash stop that pays coins.
    /// </summary>
    [Theory]
    [InlineData(0, 2007, 2)]
    [InlineData(100, 2008, 6)]
    public void Cash_is_paid_when_the_risk_allows_it_and_turns_into_coins_when_withheld(int pRate, int pHit, int pCell)
    {
        PastFirstGift();
        DrawOnly(2007);
        CashRate(pRate);
        OpenWithSpin();
        PlayVideo();
        RunToPaid();
        Assert.Equal(pHit, SpinController.hitId);
        Assert.Equal(pCell, Panel.LitIndex);
        Assert.False(Panel.effGo.ActiveInHierarchy);
        // A spin counts as done before its money arrives; cash and coins both wait for the later
        // credit.
        Assert.Equal(0, PlayerData.asset.dollar + PlayerData.asset.coin);

        // Credited when the reward effect's timer fires.
        Host.RunSeconds(1.5);
        if (pHit == 2007)
        {
            Assert.InRange(SpinController.rewardDollr, 1, int.MaxValue);
            Assert.Equal(SpinController.rewardDollr, PlayerData.asset.dollar);
            Assert.Equal(0, PlayerData.asset.coin);
        }
        else
        {
            Assert.Equal(0, PlayerData.asset.dollar);
            // Together the two checks leave 100, 200, 300, 400 or 500 coins.
            Assert.InRange(PlayerData.asset.coin, 100, 500);
            Assert.Equal(0, PlayerData.asset.coin % 100);
        }
    }

    [Fact]
    public void A_coin_outcome_pays_coins_and_no_pieces()
    {
        PastFirstGift();
        DrawOnly(2008);
        OpenWithSpin();
        PlayVideo();
        RunToPaid();
        Host.RunSeconds(1.5);
        Assert.Equal(2008, SpinController.hitId);
        Assert.InRange(PlayerData.asset.coin, 100, 500);
        Assert.All(PlayerData.game.spinData, d => Assert.Equal(0, d.count));
    }

    /// <summary>
    /// The amount is drawn when the spin starts and must survive in the save. The test stops half a
    /// second into the run, carries the save to a second game and expects exactly the drawn amount,
    /// with no cash added.
    /// </summary>
    [Fact]
    public void Coins_drawn_by_a_spin_of_a_game_killed_while_the_wheel_turns_are_paid_at_the_next_start()
    {
        PastFirstGift();
        DrawOnly(2008);
        OpenWithSpin();
        PlayVideo();
        Host.RunSeconds(0.5);
        Assert.True(Panel.IsSpinning);
        var drawn = SpinController.rewardCoin;
        Assert.InRange(drawn, 100, 500);

        // The save has to be taken from the old host before it is disposed.
        var save = EntryFixture.SaveOf(Host);
        mFix.Dispose();
        mFix = new EntryFixture(pConfigUrl: "", pSave: save);
        mFix.Launch();
        RunUntil(() => GameRuntimeData.enterGame, 10);
        Assert.Equal(drawn, PlayerData.asset.coin);
        Assert.Equal(0, PlayerData.asset.dollar);
    }

    [Fact]
    public void Exactly_one_cell_is_lit_through_the_run_also_after_slow_frames()
    {
        PastFirstGift();
        DrawOnly(2001);
        OpenWithSpin();
        PlayVideo();
        // Mixes normal frames with stalls of up to half a second, where the run may advance by
        // more than one cell in a frame.
        double[] frames = [0.016, 0.3, 0.02, 0.1, 0.25, 0.016, 0.5, 0.05];
        var i = 0;
        while (Panel.rewardIcon.Node.ActiveInHierarchy == false && Panel.IsSpinning)
        {
            Host.RunFrame(frames[i++ % frames.Length]);
            Assert.Equal(1, LitCells());
            Assert.True(Panel.allAttr[Panel.LitIndex].IsLit);
            // gap goes on counting past the end of the ring and the lit cell is its remainder. On
            // a ring of 8, for instance, gap 10 lights cell 2.
            Assert.Equal(Panel.gap % Panel.allAttr.Count, Panel.LitIndex);
        }
        RunToPaid();
        Assert.Equal(0, Panel.LitIndex);
        Assert.Equal(1, LitCells());
    }

    [Fact]
    public void A_second_spin_runs_on_from_the_last_stop()
    {
        PastFirstGift();
        DrawOnly(2006);
        OpenWithSpin();
        PlayVideo();
        RunToPaid();
        Assert.Equal(7, Panel.targetIndex);
        // The run's end value is the target cell plus the extra steps, so it lies beyond the
        // ring's own indices.
        Assert.Equal(7 + SpinPanel.kExtraSteps, Panel.tweenValue);

        DrawOnly(2002);
        SpinController.mode = SpinController.kModePick;
        // The panel is already open, so it has to be told to read the new mode; no opening click
        // does it here.
        Panel.CheckMode();
        Host.RunSeconds(0.4);
        PlayVideo();
        // The extra steps of the last run are dropped before the next begins. This one runs from 7
        // to 1 + kExtraSteps, which is kExtraSteps - 6 steps.
        Assert.Equal(7, Panel.tweenValue);
        RunToPaid(2);
        Assert.Equal(1, Panel.LitIndex);
        Assert.Equal(1 + SpinPanel.kExtraSteps, Panel.tweenValue);
    }

    /// <summary>
    /// Neither an earned spin nor the first-gift keys are set, and still the wheel opens, not the
    /// gift: a visit without a spin does not bring up the gift.
    /// </summary>
    [Fact]
    public void View_only_shows_the_tip_and_spends_nothing()
    {
        Host.Click(GamePanel.current.hallPanel.boxBtn);
        Host.RunSeconds(kPopIn); // past the panel's pop
        Assert.True(PanelMgr.IsShow(Panel));
        Assert.True(Panel.IsAdGray);
        Host.Click(Panel.adBtn);
        Host.RunFrames(2, kStep);
        Assert.NotNull(Host.FindText("Finish each level"));
        Assert.Equal(0, mFix.sink.Count(SpinPanel.kPlayEvent));
        Assert.Null(Shown(OverlayAdPresenter.kRootName));

        // Closing without a spin reports nothing.
        Host.Click(Panel.closeBtn);
        Host.RunSeconds(kPopOut); // past the panel's pop-out
        Assert.Equal(0, mFix.sink.Count(SpinPanel.kCloseEvent) + mFix.sink.Count(SpinPanel.kAbnormalCloseEvent));
        Assert.Equal(1, mFix.sink.Count(SpinPanel.kOpenEvent));
    }

    [Fact]
    public void No_video_ready_keeps_the_spin_and_says_so()
    {
        PastFirstGift();
        OpenWithSpin();
        // Take the loaded video away: the next load answers no fill.
        mAds.FillRate = 0;
        // The video loaded earlier still plays, so this first spin is a normal one; only the load
        // after it comes back empty.
        Host.Click(Panel.adBtn);
        RunUntil(() => Shown(OverlayAdPresenter.kRootName) != null, 2);
        Host.RunSeconds(1.2);
        Host.Click(Shown(OverlayAdPresenter.kCloseName)!);
        RunToPaid();
        SpinController.mode = SpinController.kModePick;
        Panel.CheckMode();
        RunUntil(() => !VelboAd.HasVideo(), 5);

        Host.RunSeconds(0.4);
        Host.Click(Panel.adBtn);
        Host.RunFrames(2, kStep);
        Assert.NotNull(Host.FindText(SpinPanel.kLoadingTip));
        Assert.Equal(SpinController.kModePick, SpinController.mode);
        // The one event is from the first spin; the press without a video adds none.
        Assert.Equal(1, mFix.sink.Count(SpinPanel.kPlayEvent));

        Host.Click(Panel.closeBtn);
        Host.RunSeconds(kPopOut); // past the panel's pop-out
        Assert.Equal(1, mFix.sink.Count(SpinPanel.kAbnormalCloseEvent));
    }

    // The facade hands both a skipped video and one that failed to play over as "no impression": both run the spin.
    [Theory]
    [InlineData(StandInShowKind.CloseEarly)]
    [InlineData(StandInShowKind.FailToDisplay)]
    public void A_video_that_ends_without_its_reward_still_spins(StandInShowKind pKind)
    {
        PastFirstGift();
        DrawOnly(2004);
        OpenWithSpin();
        mAds.Unit(kRewardUnit).Shows.Enqueue(new StandInShow(pKind));
        // PlayVideo cannot be used here, because it waits for an overlay and for a close button
        // that these shows need not offer.
        Host.Click(Panel.adBtn);
        Host.RunFrame(kStep);
        Assert.True(Panel.maskGo.ActiveInHierarchy);
        // The spin is marked as used once the video is asked for, before its result is known.
        Assert.Equal(SpinController.kModeSee, SpinController.mode);
        RunUntil(() => Shown(OverlayAdPresenter.kRootName) == null, 4);
        RunToPaid();
        Assert.Equal(5, Pieces(2004));
        Assert.False(Panel.maskGo.ActiveInHierarchy);
        Assert.True(Panel.IsAdGray);
    }

    /// <summary>
    /// Sets by hand the state a button press leaves behind, mode and mask, then delivers the result
    /// directly. Four seconds without a spin show that none was merely delayed.
    /// </summary>
    [Fact]
    public void Any_other_video_result_loses_the_spin_and_frees_the_panel()
    {
        PastFirstGift();
        OpenWithSpin();
        SpinController.mode = SpinController.kModeSee;
        Panel.maskGo.SetActive(true);
        Panel.OnAdCallback(AdErrorCode.CanNotLoad);
        Host.RunSeconds(4);
        Assert.False(Panel.maskGo.ActiveInHierarchy);
        Assert.False(Panel.IsSpinning);
        Assert.Equal(0, Panel.SpinsDone);
    }

    [Fact]
    public void The_mask_goes_after_181_frames_without_a_result_and_a_late_result_still_spins()
    {
        PastFirstGift();
        DrawOnly(2001);
        OpenWithSpin();
        // A video that is never closed: the result only comes when the test closes it.
        Host.Click(Panel.adBtn);
        // The two checks, after 178 and 182 frames, bracket the limit of 181 with a little room
        // for the frame in which the click is handled.
        Host.RunFrames(178, kStep);
        Assert.True(Panel.maskGo.ActiveInHierarchy);
        Host.RunFrames(4, kStep);
        Assert.False(Panel.maskGo.ActiveInHierarchy);
        Host.Click(Shown(OverlayAdPresenter.kCloseName)!);
        RunUntil(() => Panel.IsSpinning, 2);
        // The late result puts the mask back for the length of the spin.
        Assert.True(Panel.maskGo.ActiveInHierarchy);
        RunToPaid();
        Assert.Equal(10, Pieces(2001));
    }

    [Fact]
    public void Closing_with_the_spin_unplayed_reports_it()
    {
        PastFirstGift();
        OpenWithSpin();
        Host.Click(Panel.closeBtn);
        Host.RunSeconds(kPopOut); // past the panel's pop-out
        Assert.Equal(1, mFix.sink.Count(SpinPanel.kCloseEvent));
        Assert.False(Panel.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// The win count is set directly instead of being played for; closing the panel is what checks
    /// it and opens the guide.
    /// </summary>
    [Fact]
    public void Closing_at_two_single_piece_wins_starts_the_second_guide()
    {
        PastFirstGift();
        OpenWithSpin();
        PlayerData.game.spinCount = SpinPanel.kGuideSpinCount;
        Host.Click(Panel.closeBtn);
        Host.RunSeconds(kPopIn); // past the panel's pop
        Assert.Equal(2, GuideSys.curGuide);
        Assert.True(GamePanel.current.guidePanel.Node.ActiveInHierarchy);
    }

    [Fact]
    public void An_info_item_opens_its_prize_with_name_and_pieces_needed()
    {
        PastFirstGift();
        OpenWithSpin();
        // Info items are in id order as well, so index 3 opens 2004.
        Host.Click(Panel.infoGos[3]);
        Host.RunSeconds(kPopIn); // past the panel's pop
        var item = GamePanel.current.itemPanel;
        Assert.True(PanelMgr.IsShow(item));
        Assert.Equal(2004, SpinController.clickId);
        Assert.Equal(GConfig.puzzleNames[2004], item.titleLabel.Text);
        Assert.Equal("Redeem 50 Puzzles for one " + GConfig.puzzleNames[2004], item.contentLabel.Text);
        Assert.Equal("spin_2004", item.icon.Sprite!.Name);
        Host.Click(item.okBtn);
        Host.RunSeconds(kPopOut); // past the panel's pop-out
        Assert.False(item.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// Asks for the target cell directly, without a spin. An id that no cell carries must still
    /// give a cell to stop on.
    /// </summary>
    [Fact]
    public void An_outcome_the_ring_does_not_show_stops_on_the_default_cell()
    {
        SpinController.hitId = 9999;
        Assert.Equal(SpinPanel.kDefaultIndex, Panel.GetTargetIndex());
    }
}
