/*
 * Drives the hall screen on a headless host: card layout, opening and finishing levels, the
 * recovery countdown with its notification, the waiting and over views, refreshes by video or
 * coins, and the hand hints. Many tests prepare the saved records first and then call mGame.Start,
 * which loads the scene, shows the hall and runs the frame that builds it. They then press nodes
 * or let time pass, and compare the panel with PlayerData and PushNotifacation.scheduled. Tests
 * that need another configuration or a later process swap the fixture or restart it, and must
 * fetch the panel again afterwards.
 */
using System.Numerics;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Game.Hall;

public sealed class HallPanelTests : IDisposable
{
    static readonly DateTime kDay = new(2026, 1, 15, 8, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Not readonly: tests with an edited configuration dispose this fixture and put a new one in
    /// its place, and Dispose then closes whichever is current.
    /// </summary>
    HallFixture mGame = new(kDay);

    public void Dispose() => mGame.Dispose();

    /// <summary>
    /// Read through the fixture on each use, because Restart replaces the host and a stored
    /// reference would point at the disposed one.
    /// </summary>
    HeadlessHost Host => mGame.Host;

    /// <summary>
    /// Allows a distance of 0.01 for float rounding and names the node's path on failure.
    /// </summary>
    static void AssertPos(Vector2 pExpected, Node pNode) =>
        Assert.True(Vector2.Distance(pExpected, pNode.AnchoredPosition) < 0.01f, $"{pNode.Path} at {pNode.AnchoredPosition}, expected {pExpected}");

    [Fact]
    public void Seven_cards_make_a_row_a_group_with_a_big_card_in_the_middle_and_a_lone_big_card()
    {
        // Five spent levels leave 1001 to 1007, the smallest set here that shows three group
        // shapes: three small cards, small-big-small, and one big card. The fixture's lowest-value
        // draws keep the ids in order.
        HallFixture.SetLeft(0, 1008, 1009, 1010, 1011, 1012);
        var hall = mGame.Start();

        Assert.True(hall.listGo.ActiveInHierarchy);
        Assert.Equal(new[] { 1001, 1002, 1003, 1004, 1005, 1006, 1007 }, mGame.ShownCards().Select(c => c.id));
        Assert.Equal(3, hall.content.ChildCount);
        var g0 = hall.content.GetChild(0);
        var g1 = hall.content.GetChild(1);
        var g2 = hall.content.GetChild(2);
        Assert.Equal(new[] { "0", "1", "2" }, new[] { g0.Name, g1.Name, g2.Name });
        Assert.Equal(new[] { false, false, false }, Cards(g0).Select(c => c.isBig));
        Assert.Equal(new[] { false, true, false }, Cards(g1).Select(c => c.isBig));
        Assert.Equal(new[] { true }, Cards(g2).Select(c => c.isBig));
        // A big card is exactly twice a small one in both directions, so it takes the room of two
        // columns and two rows.
        Assert.Equal((233, 290, 466, 580), (hall.smallWeight, hall.smallHeight, hall.bigWeight, hall.bigHeight));
        AssertPos(new(-233, -145), Cards(g0)[0].Node);
        AssertPos(new(0, -145), Cards(g0)[1].Node);
        AssertPos(new(233, -145), Cards(g0)[2].Node);
        AssertPos(new(-233, -145), Cards(g1)[0].Node);
        // The positions are card centres. A big card 466 wide at 116.5 spans -116.5 to 349.5, the
        // two right columns, while the small cards before and after it stack in the left column at
        // -145 and -435.
        AssertPos(new(116.5f, -290), Cards(g1)[1].Node);
        AssertPos(new(-233, -435), Cards(g1)[2].Node);
        // Alone in its group, the big card moves to the left: centred at -116.5 it spans -349.5 to
        // 116.5.
        AssertPos(new(-116.5f, -290), Cards(g2)[0].Node);
        Assert.Equal(new[] { 290f, 580f, 580f }, new[] { g0.Size.Y, g1.Size.Y, g2.Size.Y });
        // Groups stacked from the top of the content, which is as tall as they are.
        Assert.Equal(new[] { 0f, -290f, -870f }, new[] { g0.AnchoredPosition.Y, g1.AnchoredPosition.Y, g2.AnchoredPosition.Y });
        // 290 + 580 + 580 = 1450.
        Assert.Equal(1450, hall.content.Size.Y);
        // Each card carries its level's jackpot and colour.
        var card = Cards(g1)[1];
        Assert.Equal(ConfigHelper.GetPriceStr(1005), card.priceLabel.Text);
        Assert.True(Color.TryParseHex(ConfigHelper.GetTitleColor(1005).AsSpan(1), out var colour));
        Assert.Equal(colour, card.tintShape.Color);
        // The art is numbered from 0 while the ids start at 1001, so level 1005 uses number 4.
        Assert.Equal("bg_4", card.bgImg.Sprite!.Name);
        Assert.Equal("title_4", card.titleImg.Sprite!.Name);
    }

    /// <summary>
    /// Looks at direct children in child order and skips those without a GKAttr. Unlike ShownCards
    /// it does not filter out inactive cards.
    /// </summary>
    static List<GKAttr> Cards(Node pGroup) =>
        [.. pGroup.Children.Where(c => c.Get<GKAttr>() != null).Select(c => c.Get<GKAttr>()!)];

    [Fact]
    public void A_card_press_opens_its_level_on_the_sixth_frame_pass()
    {
        var hall = mGame.Start();
        var card = mGame.ShownCards()[1];

        Host.Click(card.Node);
        Host.RunFrame();
        Assert.Equal(0.95f, card.Node.LocalScale.X);
        // One frame has already run since the click, so five counted here make the sixth pass. The
        // limit of 20 ends the loop if the level does not open.
        var frames = 0;
        while (GameRuntimeData.curGKId == 0 && frames < 20)
        {
            Host.RunFrame();
            frames++;
        }

        Assert.Equal(5, frames);
        Assert.Equal(card.id, GameRuntimeData.curGKId);
        Assert.Equal(card.id, SlotsController.curGKId);
        Assert.True(GamePanel.current.slotsPanel.Node.ActiveSelf);
        // The press shrinks the card to 0.95; it must be back at full size once the level is open.
        Assert.Equal(1f, card.Node.LocalScale.X);
        Assert.False(hall.timeHandGo.ActiveSelf);
    }

    [Fact]
    public void A_card_press_while_the_lucky_wheel_closes_is_ignored()
    {
        mGame.Start();
        // Both ways into a level are tried under the lock, the card itself and its play button.
        // Ten frames after each press are more than the six an accepted press needs, so a late
        // opening would be caught.
        HallController.wheelLock = true;
        var card = mGame.ShownCards()[0];

        Host.Click(card.Node);
        Host.RunFrames(10);
        Host.Click(card.goBtn);
        Host.RunFrames(10);

        Assert.Equal(0, GameRuntimeData.curGKId);
        Assert.Equal(Vector2.One, card.Node.LocalScale);
        Assert.False(GamePanel.current.slotsPanel.Node.ActiveSelf);
    }

    /// <summary>Plays out a level as the slot screen would and hands back to the hall.</summary>
    void FinishLevel(int pId)
    {
        // OnSlotsEndShow takes no id, so curGKId has to name the level before the call. It goes
        // back to 0 afterwards, the value that stands for no open level in these tests.
        GameRuntimeData.curGKId = pId;
        // Spends kTotalCount spins, which empties a level whose record is still full.
        for (var i = 0; i < GConst.kTotalCount; i++) PlayerData.game.AddGKCount(pId);
        mGame.Hall.OnSlotsEndShow();
        GameRuntimeData.curGKId = 0;
    }

    [Fact]
    public void A_finished_level_leaves_the_hall_the_groups_close_up_and_a_countdown_starts_with_its_notification()
    {
        var hall = mGame.Start();
        Assert.Equal(12, mGame.ShownCards().Count);
        Assert.Equal(1740, hall.content.Size.Y);
        Assert.Equal(0, PlayerData.game.timeEndTime);
        Assert.Empty(PushNotifacation.scheduled);

        FinishLevel(1001);

        // The level must go from both the controller's list and the cards on screen, which are
        // separate states.
        Assert.DoesNotContain(1001, HallController.showId);
        Assert.DoesNotContain(1001, mGame.ShownCards().Select(c => c.id));
        // A group that keeps other cards keeps its place and its hole.
        Assert.True(hall.content.GetChild(0).ActiveSelf);
        Assert.Equal(1740, hall.content.Size.Y);
        var gap = HallFixture.Gap;
        Assert.Equal(mGame.Now + gap, PlayerData.game.timeEndTime);
        var push = Assert.Single(PushNotifacation.scheduled);
        // The frames run so far did not move the wall clock, so the due time counts from kDay
        // itself.
        Assert.Equal(kDay.AddSeconds(gap), push.DueUtc);
        Assert.Equal(GameResPool.kTitleRunning, hall.titleImg.Sprite!.Name);

        // Pass moves the wall clock and the host clock together; the countdown needs both, the
        // first for its value and the second for its timer calls.
        mGame.Pass(4);
        Assert.Equal(gap - 4, hall.timeConter);
        Assert.Equal(TimeUtil.FormatSecond2(gap - 4), hall.waitLabel.Text);

        // The group's last cards go: the group leaves and the groups below move up.
        FinishLevel(1002);
        FinishLevel(1003);
        Assert.False(hall.content.GetChild(0).ActiveSelf);
        // The first row was 290 high: 1740 - 290 = 1450, and the second group moves up to 0.
        Assert.Equal(1450, hall.content.Size.Y);
        Assert.Equal(0, hall.content.GetChild(1).AnchoredPosition.Y);
        Assert.Equal(9, mGame.ShownCards().Count);
        // The running countdown is not restarted.
        Assert.Equal(kDay.AddSeconds(gap), Assert.Single(PushNotifacation.scheduled).DueUtc);
        // Four seconds have passed and two more levels have ended, yet the end is still counted
        // from the first finish at kDay.
        Assert.Equal(kDay.AddSeconds(gap), DateTimeOffset.FromUnixTimeSeconds(PlayerData.game.timeEndTime).UtcDateTime);
    }

    [Fact]
    public void A_restart_the_same_day_keeps_the_countdown_of_the_saved_end_time()
    {
        var hall = mGame.Start();
        FinishLevel(1003);
        var end = PlayerData.game.timeEndTime;

        mGame.Restart(kDay.AddSeconds(600));
        // The restart built a new host and scene, so the panel from before it must not be used any
        // more.
        hall = mGame.Start();

        Assert.Equal(end, PlayerData.game.timeEndTime);
        // The saved end time is absolute, so the 600 s spent closed are already off the counter.
        Assert.Equal(HallFixture.Gap - 600, hall.timeConter);
        Assert.Equal(0, PlayerData.game.FindGKData(1003)!.leftCount);
        Assert.DoesNotContain(1003, HallController.showId);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(end).UtcDateTime, Assert.Single(PushNotifacation.scheduled).DueUtc);
        // The countdown follows the clock even across a long gap between timer calls.
        Host.TimeSource.Advance(TimeSpan.FromSeconds(100));
        Host.RunSeconds(1.1);
        // The wall clock jumped 100 s while the host ran 1.1 s, enough for one timer call. A
        // counter that took off one per call would stand 99 too high.
        Assert.Equal(end - mGame.Now, hall.timeConter);
    }

    [Theory]
    // Gap of one hour; all twelve spent; three levels per period.
    [InlineData(2.5, 9, 3600)]
    [InlineData(10, 12, 0)]
    public void Periods_that_ended_while_the_app_was_closed_are_refreshed_at_the_next_start_at_most_four(
        double pLatePeriods, int pRefreshed, int pNotifyIn)
    {
        mGame.Dispose();
        // Starting at 00:30 keeps the later restart, at most eleven hours on, inside the same day.
        // A new day would bring the levels back by itself and hide what the countdown did.
        var start = new DateTime(2026, 1, 15, 0, 30, 0, DateTimeKind.Utc);
        mGame = new HallFixture(start, t => t["config"]!.AsObject()["levelRecoverTime"] = Config.ConfigFixture.Ints(1));
        _ = PlayerData.instance;
        HallFixture.SetLeft(0, HallFixture.AllIds);
        PlayerData.game.timeEndTime = mGame.Now + HallFixture.Gap;
        PlayerData.Save();
        // With a gap of 3600, 2.5 periods late is 9000 s: the period that ended plus two whole
        // ones make three, times three levels gives 9. Ten periods late would make eleven, but
        // four are honoured, which gives 12.
        var late = (int)(pLatePeriods * HallFixture.Gap);

        mGame.Restart(start.AddSeconds(HallFixture.Gap + late));
        var hall = mGame.Start();

        Assert.Equal(12 - pRefreshed, HallController.HideCount());
        Assert.Equal(pRefreshed, mGame.ShownCards().Count);
        Assert.True(hall.listGo.ActiveSelf);
        // Three levels are still spent in the first case, so another period runs. In the second
        // nothing is left to recover, and the end time, the notification and the timer must all be
        // gone.
        if (pNotifyIn > 0)
        {
            // A new period runs: the title is back to its countdown form.
            Assert.Equal(GameResPool.kTitleRunning, hall.titleImg.Sprite!.Name);
            // The saved end is a whole period ahead, and the refresh comes then: so does the notification.
            Assert.Equal(mGame.Now + HallFixture.Gap, PlayerData.game.timeEndTime);
            // The half period already overdue does not bring the notification forward: it is due a
            // full 3600 s from now.
            Assert.Equal(Host.TimeSource.UtcNow.AddSeconds(pNotifyIn), Assert.Single(PushNotifacation.scheduled).DueUtc);
            Assert.True(hall.mVo.IsLive);
        }
        else
        {
            Assert.Equal(GameResPool.kTitleRefreshed, hall.titleImg.Sprite!.Name);
            Assert.Equal(0, PlayerData.game.timeEndTime);
            Assert.Equal(HallPanel.kNowText, hall.waitLabel.Text);
            Assert.Empty(PushNotifacation.scheduled);
            Assert.False(hall.mVo.IsLive);
        }
    }

    [Fact]
    public void The_countdown_passing_three_seconds_cancels_the_notification_and_its_end_brings_the_level_back()
    {
        _ = PlayerData.instance;
        HallFixture.SetLeft(0, 1006);
        PlayerData.game.timeEndTime = mGame.Now + 5;
        var hall = mGame.Start();
        Assert.Single(PushNotifacation.scheduled);

        // With exactly 3 s left the notification stays; it is cancelled at 2, so the limit itself
        // still counts as early enough.
        mGame.Pass(2);
        Assert.Equal(3, hall.timeConter);
        Assert.Single(PushNotifacation.scheduled);
        mGame.Pass(1);
        Assert.Equal(2, hall.timeConter);
        Assert.Empty(PushNotifacation.scheduled);
        Assert.DoesNotContain(1006, mGame.ShownCards().Select(c => c.id));

        // The counter reaches 0. As 1006 was the one spent level, its return leaves nothing to
        // recover, so the end time is cleared and no new period starts.
        mGame.Pass(2);
        Assert.Contains(1006, mGame.ShownCards().Select(c => c.id));
        Assert.Equal(0, HallController.HideCount());
        Assert.Equal(0, PlayerData.game.timeEndTime);
        Assert.Equal(HallPanel.kNowText, hall.waitLabel.Text);
        Assert.False(hall.mVo.IsLive);
    }

    [Fact]
    public void A_countdown_that_starts_under_three_seconds_leaves_no_notification_and_the_next_period_gets_one()
    {
        mGame.Dispose();
        mGame = new HallFixture(kDay, t =>
        {
            // One level per one-hour period, with two levels spent below, makes sure that a level
            // is still missing after the first refresh and a second period has to follow.
            t["config"]!.AsObject()["levelRecoverTime"] = Config.ConfigFixture.Ints(1);
            t["config"]!.AsObject()["levelRecoverCount"] = Config.ConfigFixture.Ints(1);
        });
        _ = PlayerData.instance;
        HallFixture.SetLeft(0, 1004, 1005);
        PlayerData.game.timeEndTime = mGame.Now + 2;
        PlayerData.Save();

        var hall = mGame.Start();

        // The refresh comes in 2 s, with the player here: nothing may announce it.
        Assert.Equal(2, hall.timeConter);
        Assert.Empty(PushNotifacation.scheduled);

        mGame.Pass(2);

        // One level came back; the next period runs and announces its own end.
        Assert.Equal(1, HallController.HideCount());
        // Two seconds have passed, so the new end counts from the moment of the refresh and not
        // from the start of the test.
        Assert.Equal(mGame.Now + HallFixture.Gap, PlayerData.game.timeEndTime);
        var push = Assert.Single(PushNotifacation.scheduled);
        Assert.Equal(Host.TimeSource.UtcNow.AddSeconds(HallFixture.Gap), push.DueUtc);
        Assert.True(hall.mVo.IsLive);
    }

    [Fact]
    public void A_new_day_with_nothing_spent_clears_a_stale_countdown()
    {
        _ = PlayerData.instance;
        HallFixture.SetLeft(0, 1004, 1005);
        PlayerData.game.timeEndTime = mGame.Now + 3600;
        PlayerData.Save();

        // The saved end is 23 hours overdue here. The new day has already refilled the records, so
        // the hall must clear it rather than refresh levels or begin another period.
        mGame.Restart(kDay.AddDays(1));
        var hall = mGame.Start();

        Assert.Equal(0, HallController.HideCount());
        Assert.Equal(0, PlayerData.game.timeEndTime);
        Assert.Empty(PushNotifacation.scheduled);
        Assert.False(hall.mVo.IsLive);
        Assert.Equal(12, mGame.ShownCards().Count);
    }

    /// <summary>
    /// Replaces the whole fixture, so it has to come before a test sets records or opens the hall.
    /// </summary>
    void EditAdLimit(int pLimit)
    {
        mGame.Dispose();
        mGame = new HallFixture(kDay, t => t["config"]!.AsObject()["adRecoverCount"] = Config.ConfigFixture.Ints(pLimit));
        _ = PlayerData.instance;
    }

    [Fact]
    public void All_levels_spent_show_the_waiting_view_with_the_videos_left_today()
    {
        EditAdLimit(3);
        HallFixture.SetLeft(0, HallFixture.AllIds);
        PlayerData.game.useReCount = 1;
        PlayerData.game.timeEndTime = mGame.Now + 100;
        var hall = mGame.Start();

        Assert.True(hall.waitGo.ActiveInHierarchy);
        Assert.False(hall.listGo.ActiveSelf);
        Assert.False(hall.overGo.ActiveSelf);
        // A limit of 3 with 1 used leaves 2.
        Assert.NotNull(Host.FindText("2 REMAINING"));
        Assert.Equal($"Unlock {ConfigHelper.GetReLevelCount()}\nmore slots\nright now!", hall.tipsLabel.Text);
        // No video is ready: the button shows its loading state.
        Assert.False(hall.adBtn.showGo.ActiveSelf);
        Assert.True(hall.adBtn.loadingGo.ActiveSelf);
        mGame.Pass(1);
        // The end was 100 s ahead and one second has passed: 99 s is 1 minute 39.
        Assert.Equal(" 00:01:39", hall.waitLabel.Text);
        Assert.NotNull(Host.FindText(" 00:01:39"));
    }

    [Theory]
    [InlineData(12, 3, 3, "over")]
    [InlineData(12, 2, 3, "over")] // a newer configuration lowered the limit the same day
    [InlineData(12, 3, 2, "wait")]
    [InlineData(11, 3, 3, "list")] // playable levels are never hidden behind the over view
    [InlineData(0, 0, 0, "list")]  // a limit of 0 does not lock the hall
    [InlineData(12, 0, 0, "over")]
    public void The_over_view_needs_every_level_spent_and_the_days_videos_used_up(int pSpent, int pLimit, int pUsed, string pView)
    {
        EditAdLimit(pLimit);
        HallFixture.SetLeft(0, HallFixture.AllIds.Take(pSpent).ToArray());
        PlayerData.game.useReCount = pUsed;
        var hall = mGame.Start();

        Assert.Equal(pView == "over", hall.overGo.ActiveSelf);
        Assert.Equal(pView == "wait", hall.waitGo.ActiveSelf);
        Assert.Equal(pView == "list", hall.listGo.ActiveSelf);
        if (pView == "over") Assert.NotNull(Host.FindText(HallPanel.kOverTitle));
        // Called directly so that the label is also filled in the cases where another view is
        // open. With 3 used and a limit of 2 it must read 0, not -1.
        hall.RefreshWait();
        Assert.Equal($"{Math.Max(0, pLimit - pUsed)} REMAINING", hall.remainLabel.Text);
    }

    [Fact]
    public void A_video_refresh_brings_levels_back_and_after_the_last_one_of_the_day_the_over_view_follows()
    {
        EditAdLimit(1);
        HallFixture.SetLeft(0, HallFixture.AllIds);
        var hall = mGame.Start();
        Assert.True(hall.waitGo.ActiveSelf);

        // The rewarded video finished: the reward comes on the sixth frame pass.
        hall.adBtn.OnAdShowCallback(AdErrorCode.None);
        Host.RunFrames(6);

        Assert.Equal("addLevel", GameRuntimeData.adTrigger);
        Assert.True(hall.listGo.ActiveSelf);
        Assert.Equal(ConfigHelper.GetReLevelCount(), mGame.ShownCards().Count);
        Assert.Equal(1, PlayerData.game.useReCount);

        // The single refresh of the day is now used, so with the levels spent again CheckItem has
        // to choose the over view instead of the waiting one.
        HallFixture.SetLeft(0, HallFixture.AllIds);
        hall.CheckItem();
        Assert.True(hall.overGo.ActiveSelf);
        Assert.False(hall.waitGo.ActiveSelf);
    }

    [Fact]
    public void A_press_on_the_video_button_with_no_video_ready_reports_the_event_and_changes_nothing()
    {
        var events = new List<string>();
        // Collects just the event names; the second argument is ignored.
        VelboSDK.trackSink = (n, _) => events.Add(n);
        _ = PlayerData.instance;
        HallFixture.SetLeft(0, HallFixture.AllIds);
        var hall = mGame.Start();
        // The loading state hides this node, so it is switched on by hand to give the click a
        // target while no video is ready.
        hall.adBtn.showGo.SetActive(true);

        Host.Click(hall.adBtn.showGo);
        Host.RunFrames(8);

        Assert.Equal(["recover_level_play"], events);
        // The button must accept another press, or one failed try would lock it.
        Assert.True(hall.adBtn.mCanClick);
        Assert.Equal(0, PlayerData.game.useReCount);
        Assert.True(hall.waitGo.ActiveSelf);
    }

    [Fact]
    public void Buying_a_refresh_needs_the_coins_and_says_so_when_they_are_missing()
    {
        _ = PlayerData.instance;
        // The fixture sets isOrganic to false, so this must come after it and before Start, which
        // builds the hall in the form with the coin button and without the spin button.
        VelboSDK.isOrganic = true;
        HallFixture.SetLeft(0, HallFixture.AllIds);
        var hall = mGame.Start();
        Assert.True(hall.tokenGo.ActiveInHierarchy);
        Assert.False(hall.boxBtn.ActiveSelf);

        Host.Click(hall.tokenGo);
        Host.RunFrames(2);
        Assert.NotNull(Host.FindText("Not Enough Coins"));
        Assert.True(hall.waitGo.ActiveSelf);
        // Lets the tip run out, so that it is gone before the press that should succeed.
        Host.RunSeconds(2);
        Assert.Null(Host.FindText("Not Enough Coins"));

        PlayerAssetData.AddAsset(PlayerAssetType.Coin, 60000, true);
        Host.Click(hall.tokenGo);
        Host.RunFrames(2);
        Assert.Equal(10000, PlayerAssetData.GetCoin());
        Assert.True(hall.listGo.ActiveSelf);
        // A refresh paid with coins counts in the same daily total as one earned by video.
        Assert.Equal(1, PlayerData.game.useReCount);

        // The attribution answer turns the hall into its paid-install form.
        VelboSDK.isOrganic = false;
        // The flag is set before the event goes out, because the open hall changes its form in
        // answer to the event.
        EventCenter.Get(GameElement.Default).Dispatch(EventId.kAppsflyer);
        Assert.True(hall.boxBtn.ActiveSelf);
        Assert.False(hall.tokenGo.ActiveInHierarchy);
    }

    [Fact]
    public void The_hand_hint_points_at_the_first_card_about_three_seconds_after_the_hall_opens()
    {
        var hall = mGame.Start();
        // The checks at 2.5 s and 3.5 s bracket the three seconds, leaving room for the frames in
        // which the hall opens.
        Host.RunSeconds(2.5);
        Assert.False(hall.timeHandGo.ActiveSelf);
        Host.RunSeconds(1);

        Assert.True(hall.timeHandGo.ActiveInHierarchy);
        Assert.Same(mGame.ShownCards()[0].Node, hall.timeHandGo.Parent);
        Assert.Equal(Vector2.Zero, hall.timeHandGo.LocalPosition);

        // Rebuilding the cards keeps the hint (it would otherwise go with its card).
        hall.GenAllItem();
        Assert.False(hall.timeHandGo.IsDestroyed);
        Assert.Same(hall.listGo, hall.timeHandGo.Parent);
    }

    /// <summary>A node's rectangle on the design canvas.</summary>
    static RectF WorldRect(Node pNode)
    {
        // Transforms two opposite corners and sorts them with Min and Max, so a mirrored node
        // still gives a proper rectangle. This is exact for nodes that are moved or scaled, not
        // turned.
        var r = pNode.LocalRect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), pNode.LocalToWorld);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), pNode.LocalToWorld);
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that just share an edge do not overlap: 0 to 10
    /// and 10 to 20 give false.
    /// </summary>
    static bool Overlap(RectF pA, RectF pB) => pA.XMin < pB.XMax && pB.XMin < pA.XMax && pA.YMin < pB.YMax && pB.YMin < pA.YMax;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Scrolled_to_the_end_the_last_row_clears_the_floating_buttons_and_its_play_opens_the_level(int pCard)
    {
        var hall = mGame.Start();
        Assert.True(hall.boxBtn.ActiveInHierarchy);
        Assert.True(hall.diGo.ActiveInHierarchy);
        var centre = HeadlessHost.CentreOf(hall.listGo);
        // Eighty notches are meant to be more than the list needs; the check that the normalized
        // position is 0 confirms that the end was reached.
        for (var i = 0; i < 80; i++) Host.Scroll(centre, -1);
        Host.RunFrames(3);
        Assert.Equal(0f, hall.scrollView.NormalizedPosition.Y, 3);

        // The last three shown cards form the bottom row, and pCard picks which of them is
        // pressed.
        var row = mGame.ShownCards().TakeLast(3).ToList();
        foreach (var card in row)
        {
            var play = WorldRect(card.goBtn);
            Assert.False(Overlap(play, WorldRect(hall.boxBtn)), $"the spin button covers {card.id}'s PLAY");
            Assert.False(Overlap(play, WorldRect(hall.diGo)), $"the redemption button covers {card.id}'s PLAY");
            // Still inside the list, not scrolled out of its view.
            Assert.True(WorldRect(hall.listGo).Contains(play.Center));
        }

        var target = row[pCard];
        Host.Click(target.goBtn);
        for (var i = 0; i < 20 && GameRuntimeData.curGKId == 0; i++) Host.RunFrame();
        Assert.Equal(target.id, GameRuntimeData.curGKId);
        // The press must have gone to the card: had the floating spin button caught it, its panel
        // would be the one to open.
        Assert.False(GamePanel.current.spinPanel.Node.ActiveSelf);
    }

    [Fact]
    public void The_spin_buttons_hand_hint_leaves_its_caption_readable()
    {
        var hall = mGame.Start();
        hall.ShowPhoneHandGo();
        Host.RunFrame();
        var hand = hall.phoneHandGo.Find("hand")!;
        var caption = hall.boxBtn.Find("label")!;
        // Without this check a hidden hand could pass the overlap test and prove nothing.
        Assert.True(hand.ActiveInHierarchy);
        Assert.Equal("SPIN", caption.Get<TextView>()!.PlainText);
        Assert.False(Overlap(WorldRect(hand), WorldRect(caption)), "the hand covers the SPIN caption");
        // Its fingertip (the picture's pivot) still touches the wheel.
        var fingertip = Vector2.Transform(Vector2.Zero, hand.LocalToWorld);
        var wheel = hall.boxBtn.Find("wheel")!;
        Assert.True(Vector2.Distance(fingertip, HeadlessHost.CentreOf(wheel)) < wheel.Get<SectorShape>()!.Radius);
    }
}
