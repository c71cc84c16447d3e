using System.Globalization;
using Spinara.Host;
using Spinara.Tests.App;
using Spinara.Tests.Game.Slots;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Wheels;

/// <summary>
/// The lucky wheel as a player meets it on the headless host, after game entry with the shipped configuration
/// and the mediation SDK's stand-in with its overlay: the turn on a scripted draw, the video multiplier (watched,
/// skipped, failed), the decline, the pass panel's credit and the door back to the hall.
/// </summary>
public sealed class LuckyWheelTests : IDisposable
{
    const string kRewardUnit = "0123456789abcdef";
    const double kStep = 0.02;

    EntryFixture mFix = new(pConfigUrl: "");
    readonly ScriptThenSeeded mRandom = new(2026);
    readonly CultureInfo mCulture = CultureInfo.CurrentCulture;

    public LuckyWheelTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        mFix.Dispose();
        CultureInfo.CurrentCulture = mCulture;
    }

    static GamePanel Game => GamePanel.current;
    static WheelPanel Wheel => Game.wheelPanel;
    static PassPanel Pass => Game.passPanel;
    // Shown means opened: a panel's first open runs in the frame after its node turns on.
    static bool WheelShown => PanelMgr.IsShow(Wheel) && Wheel.Node.ActiveInHierarchy;
    // Opened, counting its pop-in; a panel popping out is already on its way out.
    static bool PassShown => Pass.State is PanelState.EaseIn or PanelState.Show && Pass.Node.ActiveInHierarchy;

    /// <summary>Game entry on the stand-in; <paramref name="pUnit"/> scripts the rewarded unit.</summary>
    void Enter(Action<MaxSdkStandInUnitOptions>? pUnit = null)
    {
        mFix.host.Random = mRandom;
        var options = new MaxSdkStandInOptions();
        pUnit?.Invoke(options.Unit(kRewardUnit));
        mFix.host.UseMaxSdkStandIn(options, new OverlayAdPresenter(mFix.host.Stage));
        mFix.Launch();
        RunUntil(() => GameRuntimeData.enterGame && !mFix.host.Scenes.IsLoaded(LaunchView.kSceneName), 10);
    }

    /// <summary>Entry, then the wheel opened as the level's door opens it, skipping the level itself.</summary>
    void EnterAndOpen(Action<MaxSdkStandInUnitOptions>? pUnit = null, Action<LuckywheelData>? pConfig = null)
    {
        Enter(pUnit);
        pConfig?.Invoke(ConfigHelper.all.luckywheel);
        GuideSys.SaveGuide1();
        PanelMgr.HidePanel(Game.slotsPanel, false);
        GameRuntimeData.curGKId = 0;
        RunUntil(VelboAd.HasVideo, 5);
        WheelController.ShowUI();
        RunUntil(() => WheelShown, 1);
    }

    void RunUntil(Func<bool> pCondition, double pMaxSeconds)
    {
        for (var t = 0.0; t < pMaxSeconds; t += kStep)
        {
            if (pCondition()) return;
            mFix.host.RunFrame(kStep);
        }
        Assert.Fail($"not reached within {pMaxSeconds} s");
    }

    Node? Find(string pName) => mFix.host.Stage.FindDeep(pName) is { ActiveInHierarchy: true } n ? n : null;

    void Click(Node pNode)
    {
        mFix.host.Click(pNode);
        mFix.host.RunFrame(kStep);
    }

    /// <summary>
    /// The draws of one turn with the shipped configuration: each cash slot's ratio (the balance is low, so none
    /// is locked), the landing slot over the configured order, then the multiplier.
    /// </summary>
    void ScriptTurn(int pSlot, int pMultiplier)
    {
        var lucky = ConfigHelper.all.luckywheel;
        for (var i = 0; i < 16; i++)
            if (lucky.rewardType[i] == GConst.kTokenId) mRandom.Enqueue(lucky.rewardRatio0[i]);
        for (var i = 0; i < lucky.weight.Count; i++) mRandom.Enqueue(0);
        mRandom.Enqueue(WeightDraw(lucky.weight, pSlot));
        for (var i = 0; i < lucky.multiWeight.Count; i++) mRandom.Enqueue(0);
        mRandom.Enqueue(WeightDraw(lucky.multiWeight, lucky.multiCount.IndexOf(pMultiplier)));
    }

    static int WeightDraw(List<int> pWeights, int pAt)
    {
        var before = 0;
        for (var i = 0; i < pAt; i++) before += pWeights[i];
        return before + 1;
    }

    /// <summary>Scripts the turn, lets the wheel spin by itself and stop.</summary>
    void Turn(int pSlot, int pMultiplier)
    {
        ScriptTurn(pSlot, pMultiplier);
        RunUntil(() => mRandom.Remaining == 0, 2);
        Assert.Equal(pSlot, WheelController.hitIndex);
        Assert.Equal(pMultiplier, WheelController.multipleCount);
        // The labels take the turn's slots as the spin starts.
        for (var i = 0; i < 16; i++) Assert.Equal(WheelController.rewardList[i], Wheel.numbers[i].Text);
        Assert.False(Wheel.adBtn.ActiveSelf);
        RunUntil(() => !Wheel.wheelRect.IsTweening(), 4);
        Assert.Equal(WheelController.GetDestDegree(), Wheel.wheelRect.LocalRotation, 3);
    }

    void WatchVideo(bool pToTheEnd)
    {
        Click(Wheel.adBtn);
        RunUntil(() => Find(OverlayAdPresenter.kRootName) != null, 2);
        // While the video is asked for and plays, neither button can be pressed.
        Assert.True(Wheel.IsVideoPending);
        Assert.False(Wheel.adBtn.ActiveInHierarchy);
        Assert.False(Wheel.noThanksGo.ActiveInHierarchy);
        if (pToTheEnd)
        {
            mFix.host.RunSeconds(5.2);
            Click(Find(OverlayAdPresenter.kCloseName)!);
        }
        else Click(Find(OverlayAdPresenter.kSkipName)!);
        RunUntil(() => !Wheel.IsVideoPending, 2);
    }

    /// <summary>A scripted cash win of a dollar or more waits in the big-win panel until it is collected.</summary>
    void CollectBigWin()
    {
        var panel = Game.bigWinPanel;
        if (!panel.Node.ActiveInHierarchy) return;
        mFix.host.RunSeconds(BigWinPanel.kCloseGuard + 0.2);
        Click(panel.backBtn);
        RunUntil(() => !panel.Node.ActiveInHierarchy, 3);
    }

    /// <summary>Leaves the pass panel after its guard time and runs the door back to the hall.</summary>
    void CollectAndClose()
    {
        mFix.host.RunSeconds(0.6);
        Click(Pass.backBtn);
        Assert.False(PassShown);
        RunUntil(() => HallController.wheelLock, 3);
        RunUntil(() => !WheelShown, 3);
        // The hall takes presses again 106 frames after the door closed.
        mFix.host.RunFrames(100, kStep);
        Assert.True(HallController.wheelLock);
        mFix.host.RunFrames(10, kStep);
        Assert.False(HallController.wheelLock);
        RunUntil(() => !GameResPool.sInstance!.doorAnim.Node.ActiveInHierarchy, 3);
        Assert.True(Game.hallPanel.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_finished_level_leads_through_the_door_to_the_wheel_whose_declined_cash_is_paid_once_and_the_hall_comes_back()
    {
        Enter();
        var level = Game.slotsPanel;
        for (var spin = 0; spin < 5; spin++)
        {
            CollectBigWin();
            Click(level.startBtn);
            RunUntil(() => !level.isRunning && SlotsController.sState == SlotsState.Suspend, 10);
        }
        RunUntil(() => WheelShown, 5);
        Assert.Equal(1, mFix.sink.Count(WheelPanel.kOpenEvent));
        RunUntil(() => !level.Node.ActiveInHierarchy, 3);
        mFix.host.RunSeconds(0.1);
        var coins = PlayerAssetData.GetCoin();

        // Slot 0 is cash: 5 per mille of the ceiling less the balance.
        Turn(0, 5);
        var amount = WheelController.rewardData![0].amount;
        Assert.Equal(GConfig.GetDollarStr(amount), Wheel.numbers[0].Text);
        Assert.True(Wheel.adBtn.ActiveInHierarchy);
        Assert.False(Wheel.noThanksGo.ActiveInHierarchy);
        Assert.Same(GameResPool.GetWheelSprite(2), Wheel.result.Sprite);
        // A big win of the last spin stays up over the wheel, which waits behind it until it is collected.
        CollectBigWin();
        RunUntil(() => Wheel.noThanksGo.ActiveInHierarchy, 2);
        // Its cash lands on the reward timer.
        mFix.host.RunSeconds(UTweenAnim.kCreditDelay + UTweenAnim.kCreditGap);
        var cash = PlayerAssetData.GetDollar();

        Click(Wheel.noThanksGo);
        Assert.True(PassShown);
        Assert.False(Wheel.adBtn.ActiveInHierarchy);
        Assert.Equal(GConfig.GetDollarStr(amount), Pass.oldLabel.Text);
        Assert.Equal(GConfig.GetDollarStr(amount), Pass.label.Text);
        Assert.Same(GameResPool.LoadCommonSprite(PassPanel.kDollarIcon), Pass.icon.Sprite);
        Assert.Same(GameResPool.GetWheelSprite(2), Pass.mutiIcon.Sprite);
        // A press within half a second of the panel showing is ignored.
        Click(Pass.backBtn);
        Assert.True(PassShown);

        CollectAndClose();
        mFix.host.RunSeconds(2);
        Assert.Equal(cash + amount, PlayerAssetData.GetDollar());
        Assert.Equal(coins, PlayerAssetData.GetCoin());
        Assert.Equal(0, mFix.sink.Count(WheelPanel.kSuccessEvent));
    }

    [Fact]
    public void A_watched_video_rolls_the_strip_to_the_drawn_multiplier_and_the_pass_panel_pays_it()
    {
        EnterAndOpen();
        var coins = PlayerAssetData.GetCoin();
        // Slot 2: 200 coins; the multiplier x5 sits at strip position 3.
        Turn(2, 5);
        Assert.Equal("200", Wheel.numbers[2].Text);

        WatchVideo(true);
        Assert.Equal(1, mFix.sink.Count(WheelPanel.kPlayEvent));
        Assert.Equal(1, mFix.sink.Count(WheelPanel.kSuccessEvent));
        Assert.True(Wheel.result2Go.ActiveInHierarchy);
        Assert.False(Wheel.resultGo.ActiveInHierarchy);
        RunUntil(() => Wheel.resultGo.ActiveInHierarchy, 4);
        var step = Wheel.group.CellSize.X + Wheel.group.Spacing.X;
        Assert.Equal(step * -21, Wheel.lineRect.AnchoredPosition.X, 2);
        Assert.Same(GameResPool.GetWheelSprite(3), Wheel.result.Sprite);
        Assert.Equal(3, WheelController.targetShowIndex);
        RunUntil(() => PassShown, 2);

        Assert.Equal("200", Pass.oldLabel.Text);
        Assert.Equal("1,000", Pass.label.Text);
        Assert.Same(GameResPool.LoadCommonSprite(PassPanel.kGoldIcon), Pass.icon.Sprite);
        Assert.Same(GameResPool.GetWheelSprite(3), Pass.mutiIcon.Sprite);
        Assert.False(Wheel.adBtn.ActiveInHierarchy);
        Assert.False(Wheel.noThanksGo.ActiveInHierarchy);

        CollectAndClose();
        mFix.host.RunSeconds(2);
        Assert.Equal(coins + 1000, PlayerAssetData.GetCoin());
    }

    [Fact]
    public void A_prize_left_in_the_pass_panel_when_the_game_is_killed_is_paid_at_the_next_start()
    {
        EnterAndOpen();
        var coins = PlayerAssetData.GetCoin();
        // Slot 2: 200 coins, declined at x1.
        Turn(2, 5);
        RunUntil(() => Wheel.noThanksGo.ActiveInHierarchy, 2);
        Click(Wheel.noThanksGo);
        Assert.True(PassShown);

        var save = EntryFixture.SaveOf(mFix.host);
        mFix.Dispose();
        mFix = new EntryFixture(pConfigUrl: "", pSave: save);
        mFix.Launch();
        RunUntil(() => GameRuntimeData.enterGame && !mFix.host.Scenes.IsLoaded(LaunchView.kSceneName), 10);
        Assert.Equal(coins + 200, PlayerAssetData.GetCoin());
        Assert.False(PassShown);
    }

    public static TheoryData<bool> VideoEndings => [true, false];

    [Theory]
    [MemberData(nameof(VideoEndings))]
    public void A_video_closed_early_or_failing_pays_x1_reports_no_success_and_both_buttons_come_back(bool pClosedEarly)
    {
        EnterAndOpen(pUnit => { if (!pClosedEarly) pUnit.FailToDisplay(); });
        var coins = PlayerAssetData.GetCoin();
        Turn(6, 10);
        RunUntil(() => Wheel.noThanksGo.ActiveInHierarchy, 2);

        if (pClosedEarly) WatchVideo(false);
        else
        {
            Click(Wheel.adBtn);
            RunUntil(() => !Wheel.IsVideoPending, 3);
        }

        // A skipped video says why it paid nothing; a video that failed to play is not the player's doing.
        Assert.Equal(pClosedEarly, mFix.host.FindText(FloatTips.kWatchWholeVideo) != null);
        Assert.Equal(0, mFix.sink.Count(WheelPanel.kSuccessEvent));
        Assert.True(Wheel.adBtn.ActiveInHierarchy);
        Assert.True(Wheel.noThanksGo.ActiveInHierarchy);
        Assert.True(Wheel.resultGo.ActiveInHierarchy);
        Assert.Same(GameResPool.GetWheelSprite(2), Wheel.result.Sprite);
        Assert.Equal(0f, Wheel.lineRect.AnchoredPosition.X);
        mFix.host.RunSeconds(4);
        Assert.False(PassShown);

        Click(Wheel.noThanksGo);
        Assert.True(PassShown);
        Assert.Equal("300", Pass.oldLabel.Text);
        Assert.Equal("300", Pass.label.Text);
        Assert.Same(GameResPool.GetWheelSprite(2), Pass.mutiIcon.Sprite);
        CollectAndClose();
        mFix.host.RunSeconds(2);
        Assert.Equal(coins + 300, PlayerAssetData.GetCoin());
    }

    [Fact]
    public void A_slot_without_a_prize_closes_by_itself_without_buttons()
    {
        EnterAndOpen();
        // The built-in configuration gives slot 4 (and 15) no prize.
        Turn(4, 1);
        Assert.Equal("GOOD\nLUCK", Wheel.numbers[4].Text);
        RunUntil(() => HallController.wheelLock, 1);
        Assert.False(Wheel.adBtn.ActiveInHierarchy);
        Assert.False(Wheel.noThanksGo.ActiveInHierarchy);
        RunUntil(() => !WheelShown, 3);
        Assert.False(PassShown);
        mFix.host.RunFrames(110, kStep);
        Assert.False(HallController.wheelLock);
    }

    [Fact]
    public void Declining_on_slot_4_closes_the_wheel_without_paying()
    {
        // A configuration that does give slot 4 a prize: declining it still closes the wheel without pay.
        EnterAndOpen(pConfig: w =>
        {
            w.rewardType[4] = GConst.kCoinId;
            w.rewardCount[4] = 500;
        });
        var coins = PlayerAssetData.GetCoin();
        Turn(4, 2);
        RunUntil(() => Wheel.noThanksGo.ActiveInHierarchy, 2);
        Click(Wheel.noThanksGo);
        Assert.True(HallController.wheelLock);
        Assert.False(PassShown);
        RunUntil(() => !WheelShown, 3);
        mFix.host.RunSeconds(3);
        Assert.Equal(coins, PlayerAssetData.GetCoin());
    }

    [Fact]
    public void Without_a_ready_video_the_button_shows_the_loading_tip_and_asks_for_one()
    {
        Enter(pUnit => pUnit.NoFill().NoFill().NoFill().NoFill());
        GuideSys.SaveGuide1();
        PanelMgr.HidePanel(Game.slotsPanel, false);
        WheelController.ShowUI();
        RunUntil(() => WheelShown, 1);
        Turn(2, 2);
        Assert.False(VelboAd.HasVideo());

        Click(Wheel.adBtn);

        Assert.Equal(WheelPanel.kLoadingTip, Game.floatTips.label.Text);
        Assert.True(Game.floatTips.IsShowing);
        Assert.False(Wheel.IsVideoPending);
        Assert.True(Wheel.adBtn.ActiveInHierarchy);
        Assert.Equal(0, mFix.sink.Count(WheelPanel.kPlayEvent));
    }

    [Fact]
    public void The_pass_panel_credits_once_per_showing_however_often_its_button_is_handled()
    {
        EnterAndOpen();
        var coins = PlayerAssetData.GetCoin();
        Turn(2, 2);
        RunUntil(() => Wheel.noThanksGo.ActiveInHierarchy, 2);
        Click(Wheel.noThanksGo);
        mFix.host.RunSeconds(0.6);

        Pass.OnBackClick();
        Pass.OnBackClick();
        Assert.True(Pass.Handled);
        Assert.False(PassShown);
        RunUntil(() => !WheelShown, 4);
        mFix.host.RunSeconds(2);

        Assert.Equal(coins + 200, PlayerAssetData.GetCoin());
        // One door, one close.
        mFix.host.RunFrames(110, kStep);
        Assert.False(HallController.wheelLock);
    }
}
