/*
 * Checks the hall's level list and its rules: which levels are shown and in what order, how spent
 * ones return, which view is chosen and when the refresh notification is due. A test usually sets
 * the records with HallFixture.SetLeft, scripts the random draws where order matters, calls
 * HallController and compares showId with the expected ids. The list, the player data and the
 * level being played are static, so the tests count on a new fixture to start them clean.
 */
using Spinara.Host;
using Velbo;
using Velbo.Game;

namespace Spinara.Tests.Game.Hall;

public sealed class HallControllerTests : IDisposable
{
    static readonly DateTime kDay = new(2026, 1, 15, 8, 0, 0, DateTimeKind.Utc);
    readonly HallFixture mGame;

    public HallControllerTests() => mGame = new HallFixture(kDay);

    public void Dispose() => mGame.Dispose();

    static int[] Shown => [.. HallController.showId];

    /// <summary>Shuffle draws that always take the last remaining element: the list comes out reversed.</summary>
    static double[] TakeLast(int pCount) => [.. Enumerable.Range(0, pCount).Select(i => (double)(pCount - 1 - i))];

    [Theory]
    // Guide pending: the first level is swapped (not moved) to the front; the old front goes to its place.
    [InlineData(true, new[] { 1001, 1011, 1010, 1009, 1008, 1007, 1006, 1005, 1004, 1003, 1002, 1012 })]
    [InlineData(false, new[] { 1012, 1011, 1010, 1009, 1008, 1007, 1006, 1005, 1004, 1003, 1002, 1001 })]
    public void First_start_shows_all_twelve_levels_shuffled_with_the_first_level_in_front_during_the_guide(bool pGuide, int[] pExpected)
    {
        // The fixture saves the first guide as done, so the pending case has to delete the key
        // again.
        if (pGuide) mGame.Host.Prefs.DeleteKey(GuideSys.kGuide1Key);
        mGame.Host.Random = new ScriptedRandom(TakeLast(12));

        HallController.RefreshHall();

        Assert.Equal(pExpected, Shown);
        // The sort made a record of full spins for every shown level.
        Assert.Equal(12, PlayerData.game.gkData.Count);
        Assert.All(PlayerData.game.gkData, g => Assert.Equal(GConst.kTotalCount, g.leftCount));
    }

    [Fact]
    public void Levels_without_spins_are_left_out_and_fewer_spins_come_first_keeping_the_shuffled_order_of_ties()
    {
        HallFixture.SetLeft(0, 1004, 1008);
        HallFixture.SetLeft(2, 1009);
        HallFixture.SetLeft(3, 1002, 1011, 1006);
        HallFixture.SetLeft(2, 1003);
        // 10 playable levels; the shuffle reverses them: 1012 1011 1010 1009 1007 1006 1005 1003 1002 1001.
        mGame.Host.Random = new ScriptedRandom(TakeLast(10));

        HallController.RefreshHall();

        // 1009 and 1003 have 2 spins left, 1011, 1006 and 1002 have 3, and the rest are full.
        // Inside each group the ids stand as in the reversed list, which an unstable sort could
        // break.
        Assert.Equal(new[] { 1009, 1003, 1011, 1006, 1002, 1012, 1010, 1007, 1005, 1001 }, Shown);
    }

    [Fact]
    public void Nothing_to_show_marks_the_first_guide_done()
    {
        // With the key deleted the guide is pending again, so HasGuide1 being false below is the
        // work of RefreshHall and not of the fixture.
        mGame.Host.Prefs.DeleteKey(GuideSys.kGuide1Key);
        HallFixture.SetLeft(0, HallFixture.AllIds);

        HallController.RefreshHall();

        Assert.Empty(HallController.showId);
        Assert.False(GuideSys.HasGuide1());
        Assert.Equal(12, HallController.HideCount());
    }

    [Theory]
    // Exhausted records in record order 1004, 1002, 1009, 1007; 1002 is being played.
    [InlineData(3, new double[] { 1, 0, 0 }, new[] { 1009, 1004, 1007 })]
    [InlineData(2, new double[] { 2, 0 }, new[] { 1007, 1004 })]
    [InlineData(9, new double[] { 0, 0, 0 }, new[] { 1004, 1009, 1007 })]
    [InlineData(0, new double[0], new int[0])]
    public void GenNewItem_refreshes_up_to_the_count_drawn_from_the_exhausted_records_except_the_level_being_played(
        int pCount, double[] pDraws, int[] pAppended)
    {
        // The order of these calls fixes the record order that the draws index. Without 1002 the
        // candidates are 1004, 1009, 1007; draws 1, 0, 0 take 1009, then 1004, then 1007. A count
        // of 9 stops at the three candidates.
        HallFixture.SetLeft(5, 1001);
        HallFixture.SetLeft(0, 1004, 1002, 1009);
        HallFixture.SetLeft(3, 1005);
        HallFixture.SetLeft(0, 1007);
        GameRuntimeData.curGKId = 1002;
        HallController.showId.AddRange([1001, 1005]);
        var random = new ScriptedRandom(pDraws);
        mGame.Host.Random = random;

        HallController.GenNewItem(pCount);

        Assert.Equal(new[] { 1001, 1005 }.Concat(pAppended), Shown);
        foreach (var id in pAppended) Assert.Equal(GConst.kTotalCount, PlayerData.game.FindGKData(id)!.leftCount);
        Assert.Equal(0, PlayerData.game.FindGKData(1002)!.leftCount);
        // Four records start exhausted and each refreshed one leaves the count; 1002 stays in it
        // although it could not be drawn.
        Assert.Equal(4 - pAppended.Length, HallController.HideCount());
        // Nothing may be left in the script: one draw is used per refreshed level.
        Assert.Equal(0, random.Remaining);
    }

    [Theory]
    [InlineData(11, 5, 5, HallView.List)]
    [InlineData(0, 0, 0, HallView.List)]
    [InlineData(12, 4, 5, HallView.Waiting)]
    [InlineData(12, 5, 5, HallView.Over)]
    [InlineData(12, 5, 3, HallView.Over)]
    [InlineData(12, 0, 0, HallView.Over)]
    public void The_hall_offers_its_refresh_video_only_with_every_level_spent_and_videos_left_today(
        int pHidden, int pUsed, int pLimit, HallView pView)
    {
        Assert.Equal(pView, HallController.ViewFor(pHidden, pUsed, pLimit));
    }

    [Fact]
    public void RemoveId_takes_out_the_first_occurrence_of_the_level_being_played()
    {
        HallController.showId.AddRange([1003, 1005, 1003]);
        GameRuntimeData.curGKId = 1003;
        HallController.RemoveId();
        // Just one of the two 1003 entries goes, and the rest keep their order.
        Assert.Equal(new[] { 1005, 1003 }, Shown);
    }

    [Fact]
    public void AddPush_schedules_the_refresh_notification_once()
    {
        HallController.AddPush(3600);
        HallController.AddPush(60);

        var n = Assert.Single(PushNotifacation.scheduled);
        Assert.Equal(GConst.kPushId, n.Id);
        Assert.Equal("Spinara", n.Title);
        Assert.Equal("Your level is refreshed now! Come back to win!", n.Text);
        Assert.Equal(kDay.AddSeconds(3600), n.DueUtc);
    }

    [Theory]
    [InlineData(59, 60)]    // still pending: the request is ignored
    [InlineData(60, 3660)]  // due (delivered): the new request replaces it
    [InlineData(90, 3690)]
    public void A_notification_already_due_is_replaced_by_a_new_request_with_its_id(int pLater, int pExpectedDueIn)
    {
        HallController.AddPush(60);
        // The wall clock moves but no frame runs, so the first request is judged by its due time
        // alone: at 90 s it is past 60, and the new one is due at 90 + 3600 = 3690.
        mGame.Host.TimeSource.Advance(TimeSpan.FromSeconds(pLater));

        HallController.AddPush(3600);

        Assert.Equal(kDay.AddSeconds(pExpectedDueIn), Assert.Single(PushNotifacation.scheduled).DueUtc);
    }
}
