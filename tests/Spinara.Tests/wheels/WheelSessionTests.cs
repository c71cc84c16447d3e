using Spinara.Host;
using Spinara.Host.Headless;
using Spinara.Tests.App;
using Spinara.Tests.Game.Config;
using Velbo;
using Velbo.Game;
using Velbo.Internal;

namespace Spinara.Tests.Wheels;

/// <summary>
/// The wheels', the online client's and the ads' state belongs to the game's session on its host: two booted
/// games keep their own, a host installed again finds its own, and a new or cleared host starts as a fresh game.
/// Without their panels the wheels' rules still end where they would with them.
/// </summary>
public sealed class WheelSessionTests : IDisposable
{
    readonly List<HeadlessHost> mHosts = [];
    readonly List<GameBoot> mBoots = [];

    public void Dispose()
    {
        foreach (var boot in mBoots) boot.Dispose();
        foreach (var host in mHosts) host.Dispose();
    }

    HeadlessHost Boot()
    {
        var host = new HeadlessHost();
        mHosts.Add(host);
        mBoots.Add(TestBoot.Boot(host));
        return host;
    }

    sealed record Snapshot(int Mode, int HitId, int HitIndex, int Multiple, string Label, bool Locked, int ReloadIndex,
        string AdUrl, HttpManager Http, LottoManager Lotto, NoticeManager Notice);

    static Snapshot Read() => new(SpinController.mode, SpinController.hitId, WheelController.hitIndex,
        WheelController.multipleCount, WheelController.rewardList[0], SpinRiskSystem.lastHitLocked, AdInst.sNextReloadIndex,
        VelboAd.customAdUrl, HttpManager.Instance, LottoManager.Instance, NoticeManager.Instance);

    static void Play()
    {
        SpinController.EarnSpin();
        SpinController.hitId = SpinController.kFirstGiftId;
        WheelController.hitIndex = 7;
        WheelController.multipleCount = 5;
        WheelController.rewardList[0] = "0.30";
        SpinRiskSystem.lastHitLocked = true;
        AdInst.sNextReloadIndex = 3;
        VelboAd.SetCustomAds("http://127.0.0.1/ads");
    }

    static void AssertFresh(Snapshot pState, Snapshot pOther)
    {
        Assert.Equal(SpinController.kModeSee, pState.Mode);
        Assert.Equal(RiskSystem.kSpinCoinId, pState.HitId);
        Assert.Equal(WheelController.kNoRewardIndex, pState.HitIndex);
        Assert.Equal(1, pState.Multiple);
        Assert.Equal("", pState.Label);
        Assert.False(pState.Locked);
        Assert.Equal(0, pState.ReloadIndex);
        Assert.Equal("", pState.AdUrl);
        Assert.NotSame(pOther.Http, pState.Http);
        Assert.NotSame(pOther.Lotto, pState.Lotto);
        Assert.NotSame(pOther.Notice, pState.Notice);
    }

    [Fact]
    public void Each_host_keeps_its_own_wheels_online_and_ads_and_a_new_or_cleared_one_starts_fresh()
    {
        var first = Boot();
        Play();
        var played = Read();

        var second = Boot();
        AssertFresh(Read(), played);
        SpinController.mode = SpinController.kModePick;
        var secondHttp = HttpManager.Instance;

        HostRegistry.Install(first);
        Assert.Equal(played, Read());

        HostRegistry.Install(second);
        Assert.Same(secondHttp, HttpManager.Instance);
        Assert.Equal(WheelController.kNoRewardIndex, WheelController.hitIndex);

        HostRegistry.Install(first);
        first.State.Clear();
        AssertFresh(Read(), played);
    }

    [Fact]
    public void Two_hosts_draw_their_lucky_wheel_turns_into_their_own_slot_tables()
    {
        var first = Boot();
        ConfigFixture.Install();
        WheelController.DrawTurn();
        var table = WheelController.rewardData;
        Assert.NotNull(table);
        Assert.Same(SpinRiskSystem.wheelReward, table);

        Boot();
        ConfigFixture.Install();
        Assert.Null(WheelController.rewardData);
        WheelController.DrawTurn();
        Assert.NotSame(table, WheelController.rewardData);

        HostRegistry.Install(first);
        Assert.Same(table, WheelController.rewardData);
        // The next turn refills the same table in place.
        ConfigFixture.Install();
        WheelController.DrawTurn();
        Assert.Same(table, WheelController.rewardData);
    }

    [Fact]
    public void Without_its_panels_the_lucky_wheel_still_closes_and_the_hall_unlocks_and_the_first_gift_waits_for_its_panel()
    {
        var host = Boot();
        WheelController.WheelClose();
        Assert.True(HallController.wheelLock);
        host.RunFrames(WheelController.kUnlockFrames + 2);
        Assert.False(HallController.wheelLock);

        // No gift panel to show it: the first gift stays due, and the missing panel is named.
        SpinController.ShowPick();
        Assert.True(SpinController.FirstGiftDue());
        Assert.Contains(host.Log.Errors, e => e.Contains("the gift panel is not built", StringComparison.Ordinal));

        // A screen answering the rule's event shows it, and only then is it marked shown.
        var shown = 0;
        EventCallback onGift = () => shown++;
        EventCenter.Get(GameElement.Default).Add(WheelEventId.kFirstGiftOpen, onGift);
        SpinController.ShowPick();
        Assert.Equal(1, shown);
        Assert.False(SpinController.FirstGiftDue());
        EventCenter.Get(GameElement.Default).Remove(WheelEventId.kFirstGiftOpen, onGift);
    }
}
