using BenchmarkDotNet.Attributes;
using Spinara.Host;
using Spinara.Host.Headless;
using Velbo;
using Velbo.Game;
using Velbo.Internal;

namespace Spinara.Bench.Game;

/// <summary>
/// One steady-state frame of the spin wheel with the ad stand-in's video over it, as the player gets there: the
/// wheel opened with its spin, its video button pressed, the stand-in's full-window overlay up with its countdown
/// (the wheel's frame lights and bobbing items going on underneath). The video runs an hour, far longer than the
/// measurement, so the countdown keeps changing each second (its texts are made when the ad is shown); the frame
/// loop and the draw list should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class StandInAdOverSpinFrameBench
{
    const string kRewardUnit = "0123456789abcdef";

    HeadlessHost mHost = null!;
    readonly DrawList mDrawList = new();

    [GlobalSetup]
    public void Setup()
    {
        mHost = BenchGame.NewHost();
        BenchGame.CopyShipped(mHost, TMobileConfig.kFileName);
        var ads = new MaxSdkStandInOptions { RewardedSeconds = OverlayAdPresenter.kMadeSeconds };
        mHost.UseMaxSdkStandIn(ads, new OverlayAdPresenter(mHost.Stage));
        BenchGame.BootToEntry(mHost, new Dictionary<string, string?> { ["Ads:RewardUnitId"] = kRewardUnit });
        PanelMgr.HidePanel(GamePanel.current.slotsPanel, false);
        // Past the first gift: the wheel opens with its spin, and a video is ready for its button.
        SpinController.ClaimFirstGift();
        SpinController.ShowGuide();
        var spin = GamePanel.current.spinPanel;
        BenchGame.RunUntil(mHost, () => PanelMgr.IsShow(spin) && VelboAd.HasVideo(), "the spin wheel with a video ready");
        mHost.RunSeconds(2, BenchGame.kFrame);
        mHost.Click(spin.adBtn);
        BenchGame.RunUntil(mHost, () => mHost.Stage.Find(OverlayAdPresenter.kRootName) is { ActiveInHierarchy: true },
            "the stand-in's overlay");
        // Past the panel's and the overlay's first effects.
        mHost.RunSeconds(5, BenchGame.kFrame);
        if (!PanelMgr.IsShow(spin) || mHost.FindText("Reward in") == null)
            throw new InvalidOperationException("the stand-in's video is not counting down over the spin wheel");
    }

    [Benchmark]
    public int Frame()
    {
        mHost.RunFrame(BenchGame.kFrame);
        mHost.RecordDrawList(mDrawList);
        return mDrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => mHost.Dispose();
}
