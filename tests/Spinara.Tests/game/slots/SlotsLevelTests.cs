/*
 * Runs slot levels on the headless host, mostly by pressing the start button with scripted draws,
 * and checks the outcome, the payment, the panels and the saved progress. Each test first calls
 * Start, which boots the fixture, then sets player state such as the guide flag, the balance or
 * the spins left, and only then opens the level. Press queues the draws the rules will take, in
 * the order they take them; a Remaining of 0 afterwards shows that they were used up. RunToStop
 * waits until the outcome is paid and RunToEnd until a new press is possible, so checks between
 * the two see a spin that is paid but not yet resolved. Much of the state read here is static, so
 * it must be set after Start.
 */
using System.Globalization;
using Spinara.Host;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Game.Slots;

/// <summary>A slot level played through its start button on the headless host.</summary>
public sealed class SlotsLevelTests : IDisposable
{
    const int kFirst = GConst.kGKId1;
    // A scripted cash draw of the first guide: k per mille of the 5000-cent ceiling minus the balance.
    const double kGuideRatio = 10;

    SlotsFixture mFix = null!;
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the culture from
    /// before the switch to the invariant one.
    /// </summary>
    readonly CultureInfo mCulture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Amounts are compared as text, such as "0.50", which a culture with a decimal comma would
    /// write differently.
    /// </summary>
    public SlotsLevelTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        // The field is still null when the fixture's constructor throws, and the culture must be
        // restored in that case too.
        mFix?.Dispose();
        CultureInfo.CurrentCulture = mCulture;
    }

    /// <summary>
    /// Called by the test and not by the constructor, because the configuration edits differ from
    /// test to test. The fixture is kept in mFix so that Dispose can end it.
    /// </summary>
    SlotsFixture Start(Action<System.Text.Json.Nodes.JsonObject>? pEdit = null) => mFix = new SlotsFixture(pEdit);

    public static TheoryData<int[], int[]> GuideScripts => new()
    {
        // The shipped script.
        { [], [1009, 1005, 1009, 1002, 1009] },
        // Shorter than the level: the last entry repeats.
        { [1005, 1006, 1007], [1005, 1006, 1007, 1007, 1007] },
    };

    [Theory]
    [MemberData(nameof(GuideScripts))]
    public void The_first_guide_plays_its_script_in_order_and_ends_with_the_guide_done(int[] pScript, int[] pExpected)
    {
        // An empty script means no edit at all, so the shipped configuration supplies the
        // outcomes.
        var fix = Start(pScript.Length == 0 ? null : tree => tree["config"]!["spinResult"] = ConfigFixture.Ints(pScript));
        fix.Open(kFirst);
        Assert.Equal("5/5", fix.CountText);
        Assert.Equal(SlotsPanel.kTipsShow, fix.TipsText);
        Assert.True(fix.panel.handGo.ActiveSelf);

        var coins = 0;
        var cents = 0;
        for (var spin = 0; spin < 5; spin++)
        {
            Assert.True(GuideSys.HasGuide1());
            // Script entries are the numeric values of SlotsRewardType, so they cast directly.
            var expected = (SlotsRewardType)pExpected[spin];
            // A scripted cash outcome draws only its per-mille share; nothing else is drawn.
            if (expected == SlotsRewardType.Dollar) fix.Press(kGuideRatio);
            else fix.Press();
            Assert.Equal(0, fix.random.Remaining);
            Assert.Equal(expected, SlotsController.hitRewardType);
            Assert.Equal($"{4 - spin}/5", fix.CountText);
            Assert.Equal(SlotsPanel.kTipsRunning, fix.TipsText);
            Assert.False(fix.panel.handGo.ActiveSelf);
            // Read back instead of computed, because the share depends on the balance at that
            // moment: at a balance of 0 it is 10 per mille of 5000, which is 50 cents.
            if (expected == SlotsRewardType.Dollar) cents += SlotsController.rewardDollr;
            else coins += ConfigHelper.GetSlotsCoin(expected.GetIndex());
            fix.RunToEnd();
            // The fifth spin is left out because it finishes the level instead of inviting another
            // press.
            if (spin < 4) Assert.Equal(SlotsPanel.kTipsAgain, fix.TipsText);
        }

        Assert.False(GuideSys.HasGuide1());
        // Leaves time for the reward timer of the last spin, which is a cash outcome in the
        // shipped script.
        fix.host.RunSeconds(2);
        Assert.Equal(coins, PlayerData.asset.coin);
        Assert.Equal(cents, PlayerData.asset.dollar);
        Assert.Equal(0, PlayerData.game.FindGKData(kFirst)!.leftCount);
    }

    [Fact]
    public void A_scripted_cash_outcome_pays_its_share_of_the_fixed_ceiling_through_the_reward_timer()
    {
        var fix = Start(tree =>
        {
            tree["slot"]!["rewardRatio0"] = ConfigFixture.Ints(10);
            tree["slot"]!["rewardRatio1"] = ConfigFixture.Ints(10);
        });
        fix.Open(kFirst);
        // One draw is enough: the guide's script fixes the outcome, so only the per-mille share is
        // drawn.
        fix.Press(10);
        Assert.Equal(SlotsRewardType.Dollar, SlotsController.hitRewardType);
        // 5000 cents less a balance of 0, times 10 per mille, gives 50 cents.
        Assert.Equal(50, SlotsController.rewardDollr);
        fix.RunToStop();
        // The stop settles the outcome but does not credit it yet; the balance changes within the
        // next 1.4 seconds.
        Assert.Equal(0, PlayerData.asset.dollar);
        fix.host.RunSeconds(1.4);
        Assert.NotNull(fix.host.FindText("+0.50"));
        Assert.Equal(50, PlayerData.asset.dollar);
        // The bar counts up to the new balance.
        fix.host.RunSeconds(ResBar.kCountTime + 0.1);
        Assert.Equal("0.50", fix.panel.resBar.dollarLabel.Text);
        // An amount below one dollar does not go through dollarObtain, which holds the cash
        // waiting in the big-win panel.
        Assert.Equal(0, GameRuntimeData.dollarObtain);
    }

    public static TheoryData<int, int, bool> CashSizes => new()
    {
        // balance, per mille k; the 3000-cent ceiling of the first band
        { 0, 33, false },   // 99 cents: flown to the bar and credited by the reward timer
        { 500, 40, true },  // 100 cents: shown in the big-win panel, credited when it closes
    };

    [Theory]
    [MemberData(nameof(CashSizes))]
    public void Cash_below_one_dollar_is_credited_after_the_timer_and_from_one_dollar_through_the_big_win(
        int pBalance, int pRatio, bool pBigWin)
    {
        var fix = Start(tree =>
        {
            tree["slot"]!["rewardRatio0"] = ConfigFixture.Ints(1);
            tree["slot"]!["rewardRatio1"] = ConfigFixture.Ints(50);
        });
        // With the first guide marked as done, the outcome comes from the weighted draw and not
        // from the guide's script.
        GuideSys.SaveGuide1();
        PlayerData.asset.dollar = pBalance;
        fix.Open(GConst.kGKId2);
        // The outcome draw, the risk system's permission (1 = allowed), the per-mille share.
        fix.Press(SlotsFixture.OutcomeDraw(SlotsRewardType.Dollar), 1, pRatio);
        Assert.Equal(0, fix.random.Remaining);
        Assert.Equal(SlotsRewardType.Dollar, SlotsController.hitRewardType);
        var won = SlotsController.rewardDollr;
        // The share is taken from 3000 cents less the balance: 3000 times 33 per mille is 99, and
        // 2500 times 40 per mille is 100, the smallest big win.
        Assert.Equal(pBigWin ? 100 : 99, won);

        fix.RunToStop();
        if (pBigWin)
        {
            Assert.Equal(100, GameRuntimeData.dollarObtain);
            fix.host.RunFrame(SlotsFixture.kStepSeconds);
            Assert.True(fix.game.bigWinPanel.Node.ActiveInHierarchy);
            Assert.Equal("1.00", fix.game.bigWinPanel.label.Text);
            fix.host.RunSeconds(2);
            // Nobody has closed the panel, so the balance stays as it was however long the panel
            // is shown.
            Assert.Equal(pBalance, PlayerData.asset.dollar);
        }
        else
        {
            Assert.Equal(0, GameRuntimeData.dollarObtain);
            Assert.Equal(pBalance, PlayerData.asset.dollar);
            fix.host.RunSeconds(1.4);
            Assert.Equal(pBalance + 99, PlayerData.asset.dollar);
        }
        var line = fix.PayLine();
        Assert.All(line, s => Assert.Equal("slots_1009", s!.Name));
    }

    public static TheoryData<int, SlotsRewardType, double[], SlotsRewardType> Vetoes => new()
    {
        // balance, the outcome drawn, the risk system's draws, the outcome paid
        { 0, SlotsRewardType.Item1, [], SlotsRewardType.Item1 },
        { 0, SlotsRewardType.Item3, [1], SlotsRewardType.Item3 },
        { 9800, SlotsRewardType.Item3, [], SlotsRewardType.None },
        { 0, SlotsRewardType.Dollar, [100], SlotsRewardType.None },
        { 9800, SlotsRewardType.Dollar, [], SlotsRewardType.None },
    };

    /// <summary>
    /// An empty list of risk draws marks a row that is decided without one. For cash at a balance
    /// of 0, a risk draw of 100 refuses the payment, while the cash test above gets it allowed with
    /// a 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Vetoes))]
    public void The_outcome_drawn_is_kept_apart_from_the_outcome_the_risk_system_lets_pay(int pBalance,
        SlotsRewardType pDrawn, double[] pRisk, SlotsRewardType pPaid)
    {
        var fix = Start();
        GuideSys.SaveGuide1();
        PlayerData.asset.dollar = pBalance;
        // No panel is opened here, so both level ids are set by hand before the rules run.
        GameRuntimeData.curGKId = SlotsController.curGKId = GConst.kGKId4;
        // OutcomeDraw adds up the weights before the symbol and returns one more. With weights 10,
        // 20 and 30, the symbol at index 2 would need a draw of 31.
        fix.random.Enqueue([SlotsFixture.OutcomeDraw(pDrawn), .. pRisk]);

        SlotsController.GenRandomReward();

        Assert.Equal(0, fix.random.Remaining);
        // The drawn type keeps the symbol even when the payment is refused; only the hit type
        // turns into None.
        Assert.Equal(pDrawn, SlotsController.drawnRewardType);
        Assert.Equal(pPaid, SlotsController.hitRewardType);
    }

    public static TheoryData<int, double[], SlotsRewardType> Jackpots => new()
    {
        // Above 9799 cents the jackpot is withheld without a draw.
        { 9800, [], SlotsRewardType.None },
        // Allowed by the risk system's draw.
        { 0, [1], SlotsRewardType.Item3 },
    };

    [Theory]
    [MemberData(nameof(Jackpots))]
    public void A_drawn_jackpot_is_withheld_as_a_loss_or_shown_in_the_big_win_panel(int pBalance, double[] pRisk,
        SlotsRewardType pExpected)
    {
        var fix = Start();
        GuideSys.SaveGuide1();
        PlayerData.asset.dollar = pBalance;
        const int level = GConst.kGKId3;
        fix.Open(level);
        // The outcome draw comes first and the risk draws follow, because the risk system is asked
        // only about an outcome already drawn.
        fix.Press([SlotsFixture.OutcomeDraw(SlotsRewardType.Item3), .. pRisk]);
        Assert.Equal(0, fix.random.Remaining);
        Assert.Equal(pExpected, SlotsController.hitRewardType);
        fix.RunToStop();
        if (pExpected == SlotsRewardType.None)
        {
            // A loss ends the spin at once, and the reels never show three equal symbols.
            Assert.False(fix.panel.isRunning);
            Assert.Equal(SlotsPanel.kTipsAgain, fix.TipsText);
            Assert.Equal(pBalance, PlayerData.asset.dollar);
            var line = fix.PayLine();
            Assert.False(line[0] == line[1] && line[1] == line[2]);
        }
        else
        {
            Assert.True(fix.panel.isRunning);
            // The jackpot is the level's configured price, and it waits in dollarObtain until the
            // panel closes.
            Assert.Equal(ConfigHelper.GetPrice(level), GameRuntimeData.dollarObtain);
            // Credited only when the player closes the big-win panel.
            Assert.Equal(pBalance, PlayerData.asset.dollar);
            Assert.All(fix.PayLine(), s => Assert.Equal($"{level}_slot3", s!.Name));
            // The spin ends about 1.5 s after the stop.
            fix.host.RunSeconds(1.3);
            // The checks at 1.3 and 1.7 seconds lie on either side of the end of the spin.
            Assert.True(fix.panel.isRunning);
            fix.host.RunSeconds(0.4);
            Assert.False(fix.panel.isRunning);
            Assert.Equal(SlotsPanel.kTipsAgain, fix.TipsText);
        }
    }

    [Fact]
    public void Pressing_start_again_while_the_reels_run_spends_one_spin_only()
    {
        var fix = Start();
        GuideSys.SaveGuide1();
        fix.Open(GConst.kGKId4);
        fix.host.RunSeconds(1);
        // A drawn loss has nothing to pay, so this single draw decides the spin.
        fix.Press(SlotsFixture.OutcomeDraw(SlotsRewardType.None));
        // Inside the click debounce, and later while the reels still turn: both ignored.
        fix.Press();
        fix.host.RunSeconds(0.5);
        fix.Press();
        // A spent spin shows in the label, the saved count, the total of spins and the machine's
        // own counter, so a second one would be caught in any of them.
        Assert.Equal("4/5", fix.CountText);
        Assert.Equal(4, PlayerData.game.FindGKData(GConst.kGKId4)!.leftCount);
        Assert.Equal(1, PlayerData.game.totalSlots);
        Assert.Equal(1, fix.machine.SpinCount);
        // Waiting for the end shows that the ignored presses were not queued to start another spin
        // afterwards.
        fix.RunToEnd();
        Assert.Equal(1, fix.machine.SpinCount);
        Assert.Equal("4/5", fix.CountText);
    }

    [Fact]
    public void The_level_slides_in_over_the_hall_and_then_hides_it_unless_the_first_guide_is_pending()
    {
        var fix = Start();
        fix.Open(kFirst);
        // While the guide is pending the screen stands in place right after opening, without a
        // slide, and the hall stays active behind it.
        Assert.Equal(System.Numerics.Vector2.Zero, fix.panel.mainUI.LocalPosition);
        fix.host.RunSeconds(1);
        Assert.True(fix.hall.Node.ActiveSelf);
        // The panel has to be hidden so that the second opening starts from a closed level.
        PanelMgr.HidePanel(fix.panel, false);

        GuideSys.SaveGuide1();
        fix.Open(GConst.kGKId2);
        // Only two short frames have passed since opening, so the screen is still above its place
        // and the hall must stay visible beneath it.
        Assert.True(fix.panel.mainUI.LocalPosition.Y > 0);
        Assert.True(fix.hall.Node.ActiveSelf);
        fix.host.RunSeconds(0.7);
        Assert.Equal(System.Numerics.Vector2.Zero, fix.panel.mainUI.LocalPosition);
        Assert.False(fix.hall.Node.ActiveSelf);
    }

    [Fact]
    public void The_last_spin_finishes_the_level_and_the_door_leads_to_the_lucky_wheel()
    {
        var fix = Start();
        GuideSys.SaveGuide1();
        // This flag decides how the wheel ends up: SpinController.mode reaches 2 here but stays at
        // 1 in the organic test below.
        VelboSDK.isOrganic = false;
        const int level = GConst.kGKId5;
        // With one spin left, a single press finishes the level. It is set before Open, because
        // the screen shows the saved count.
        PlayerData.game.GetDataWithCreate(level).leftCount = 1;
        fix.Open(level);
        fix.host.RunSeconds(1);
        Assert.False(fix.hall.Node.ActiveSelf);
        Assert.Equal("1/5", fix.CountText);

        fix.Press(SlotsFixture.OutcomeDraw(SlotsRewardType.A));
        Assert.Equal("0/5", fix.CountText);
        fix.RunToStop();
        // Paid but not yet resolved: the level is still open and counted as not finished.
        Assert.Equal(0, PlayerData.game.totalFinishGk);
        Assert.Equal(level, GameRuntimeData.curGKId);
        fix.RunToEnd();

        // The hall was hidden once the level had slid in, so it must be active again before the
        // door uncovers it.
        Assert.True(fix.hall.Node.ActiveSelf);
        Assert.False(GuideSys.HasGuide1());
        Assert.Equal(1, PlayerData.game.totalFinishGk);
        Assert.Equal(1, PlayerData.game.dayFinishGk);
        Assert.Equal(0, GameRuntimeData.curGKId);
        // The door closes over the level first; behind it the level goes and the lucky wheel is asked for.
        Assert.Equal(PanelState.Show, fix.panel.State);
        Assert.Equal(1, SpinController.mode);
        fix.RunUntil(() => fix.panel.State == PanelState.Hide, 2);
        Assert.False(fix.panel.Node.ActiveSelf);
        // The wheel is only asked for when the level hides, so it gets one more frame to appear.
        fix.host.RunFrame(SlotsFixture.kStepSeconds);
        Assert.True(PanelMgr.IsShow(fix.game.wheelPanel));
        fix.host.RunSeconds(1.2);
        Assert.Equal(2, SpinController.mode);
        Assert.Equal(ConfigHelper.GetSlotsCoin(SlotsRewardType.A.GetIndex()), PlayerData.asset.coin);

        // A finished level takes no more presses (with the wheel out of the way).
        PanelMgr.HidePanel(fix.game.wheelPanel, false);
        fix.Open(level);
        fix.host.RunSeconds(1);
        // No draws are queued: with no spins left the press is refused before an outcome is drawn.
        fix.Press();
        Assert.False(fix.panel.isRunning);
        Assert.Equal("0/5", fix.CountText);
        // Still 1 from the spin that finished the level, so the refused press was not counted.
        Assert.Equal(1, PlayerData.game.totalSlots);
    }

    [Fact]
    public void An_organic_install_gets_no_spin_wheel_spin_but_still_leaves_the_level_through_the_door()
    {
        var fix = Start();
        GuideSys.SaveGuide1();
        const int level = GConst.kGKId6;
        PlayerData.game.GetDataWithCreate(level).leftCount = 1;
        fix.Open(level);
        // A loss pays nothing, so no reward comes between the stop and the door.
        fix.Press(SlotsFixture.OutcomeDraw(SlotsRewardType.None));
        fix.RunToEnd();
        // Time for the door to close and the level to hide behind it.
        fix.host.RunSeconds(1.5);
        Assert.Equal(1, SpinController.mode);
        Assert.Equal(PanelState.Hide, fix.panel.State);
    }

    [Fact]
    public void The_screen_shows_the_level_art_colour_jackpot_and_symbol()
    {
        var fix = Start();
        const int level = GConst.kGKId4;
        fix.Open(level);
        // The art is numbered from zero by distance from the first level, so that level uses bg_0
        // and title_0.
        var k = level - GConst.kGKId1;
        Assert.Equal("bg_" + k, fix.panel.bgImg.Sprite!.Name);
        Assert.Equal("title_" + k, fix.panel.titleImg.Sprite!.Name);
        // The configured colour is parsed here as well, so the comparison is between colours and
        // not strings, and an unreadable setting fails at this line.
        Assert.True(Color.TryParseHex(ConfigHelper.GetSlotsColor(level), out var tint));
        Assert.Equal(tint, fix.panel.slotsBg.Color);
        Assert.Equal(ConfigHelper.GetPriceStr(level), fix.panel.numberLabel.Text);
        Assert.Equal($"{level}_slot3", fix.panel.targetIcon.Sprite!.Name);
        Assert.True(Color.TryParseHex(ConfigHelper.GetTitleColor(level), out var bar));
        Assert.Equal(bar, fix.panel.resBar.bgImg.Color);
        Assert.Equal(2, fix.panel.resBar.type);
        Assert.False(fix.panel.resBar.menuGo.ActiveSelf);
        Assert.NotNull(fix.host.FindText("PRESS TO SPIN!"));
        Assert.NotNull(fix.host.FindText("5/5"));
    }
}
