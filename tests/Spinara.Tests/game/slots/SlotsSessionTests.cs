/*
 * Checks that the level and hall values reached through the static SlotsController and
 * HallController belong to whichever host is installed at that moment. Play writes a set of
 * non-default values, AssertPlayed reads the same set back, and AssertFresh expects the defaults.
 * Both tests therefore install a host, let one of these helpers say which state is visible, and
 * then change host or clear its state and ask again.
 */
using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Velbo.Game;

namespace Spinara.Tests.Game.Slots;

/// <summary>The slot level's and the hall's state live on each host's game session.</summary>
public sealed class SlotsSessionTests : IDisposable
{
    readonly HeadlessHost mFirst = new();
    readonly HeadlessHost mSecond = new();

    public void Dispose()
    {
        mSecond.Dispose();
        mFirst.Dispose();
    }

    static void Play()
    {
        SlotsController.curGKId = GConst.kGKId4;
        SlotsController.hitRewardType = SlotsRewardType.Dollar;
        SlotsController.rewardDollr = 250;
        SlotsController.sState = SlotsState.Running;
        HallController.showId.Add(GConst.kGKId2);
        HallController.wheelLock = true;
    }

    static void AssertPlayed()
    {
        Assert.Equal((GConst.kGKId4, SlotsRewardType.Dollar, 250, SlotsState.Running),
            (SlotsController.curGKId, SlotsController.hitRewardType, SlotsController.rewardDollr, SlotsController.sState));
        Assert.Equal([GConst.kGKId2], HallController.showId);
        Assert.True(HallController.wheelLock);
    }

    static void AssertFresh()
    {
        Assert.Equal((0, SlotsRewardType.None, 0, SlotsState.Suspend, (PendingCredit?)null),
            (SlotsController.curGKId, SlotsController.hitRewardType, SlotsController.rewardDollr, SlotsController.sState,
                SlotsController.spinPending));
        Assert.Empty(HallController.showId);
        Assert.False(HallController.wheelLock);
        Assert.Null(GamePanel.current);
        Assert.Null(GameResPool.sInstance);
    }

    [Fact]
    public void Each_host_keeps_its_own_level_and_hall_state_and_a_host_installed_again_keeps_its_own()
    {
        // Both hosts already exist as fields, so the one to work on has to be installed before any
        // static controller is touched.
        HostRegistry.Install(mFirst);
        TestBoot.Boot(mFirst);
        AssertFresh();
        Play();
        var root = SlotsMainView.Build();
        root.SetParent(mFirst.Stage);
        mFirst.RunFrame(0.02);
        var panels = GamePanel.current;
        Assert.NotNull(panels);

        HostRegistry.Install(mSecond);
        TestBoot.Boot(mSecond);
        AssertFresh();
        // Differs from the kGKId4 that Play wrote, so a leak in either direction shows: the first
        // host must still read kGKId4 at the end, and the second must hold kGKId9 even while it is
        // not installed.
        SlotsController.curGKId = GConst.kGKId9;

        HostRegistry.Install(mFirst);
        AssertPlayed();
        Assert.Same(panels, GamePanel.current);
        Assert.Same(GameSession.Of(mFirst).Slots, SlotsController.S);
        Assert.Equal(GConst.kGKId9, GameSession.Of(mSecond).Slots.curGKId);
    }

    [Fact]
    public void A_host_whose_state_is_cleared_starts_a_fresh_level_and_hall()
    {
        HostRegistry.Install(mFirst);
        TestBoot.Boot(mFirst);
        Play();
        // There is no second boot after this, so the defaults seen below have to come from state
        // made anew once the old was dropped.
        mFirst.State.Clear();
        HostRegistry.Install(mFirst);
        AssertFresh();
    }
}
