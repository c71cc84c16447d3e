using Spinara.Host;
using Velbo;
using Velbo.Game;
using Velbo.Internal;

namespace Spinara.Desktop;

/// <summary>
/// The scripted session of <c>--smoke DIR</c>: launch, entry into the first level, its five spins, the door,
/// the lucky wheel declined and its pass panel, the hall with the lucky-draw button and its tip bubble, the first spin of a level picked from the hall, and the hall's video from the mediation stand-in and then, with that unit out of fill, the self-served one (a real video), with a screenshot of each screen.
/// </summary>
public static class SmokeScript
{
    public static SmokeRun Build(DesktopHost pHost, string pDir)
    {
        var run = new SmokeRun(pHost, pDir);
        var stage = pHost.Stage;

        bool LaunchGone() => stage.FindDeep(LaunchView.kSceneName + "Root") == null;
        SlotsPanel? Level() => GamePanel.current?.slotsPanel;
        bool LevelShown() => Level() is { } p && PanelMgr.IsShow(p) && p.Node.ActiveInHierarchy;
        BigWinPanel? BigWin() => GamePanel.current?.bigWinPanel;
        bool BigWinUp() => BigWin() is { } w && w.Node.ActiveInHierarchy;
        // A cash win of a dollar or more shows the big-win panel over the level; it is collected once its
        // button takes presses.
        void CollectBigWin(string pWhen) => run.Add(new SmokeRun.Step("collect a big win " + pWhen,
            () => !BigWinUp() || PanelMgr.IsShow(BigWin()!) && pHost.Clock.Time - BigWin()!.openTime > 0.6f,
            () =>
            {
                if (BigWinUp()) run.ClickNow(BigWin()!.backBtn);
            }, Settle: 0.4));
        bool Idle() => Level() is { isRunning: false } && SlotsController.sState == SlotsState.Suspend;

        run.Shot("launch.png", () => stage.FindDeep(LaunchView.kSceneName + "Root") is { ActiveInHierarchy: true }, settle: 1.2);
        run.Shot("level.png", () => LaunchGone() && LevelShown() && Idle(), settle: 0.5);
        for (var i = 1; i <= GConst.kTotalCount; i++)
        {
            var left = GConst.kTotalCount - i;
            CollectBigWin("before spin " + i);
            run.Click("spin " + i, () => LevelShown() && Idle() && !BigWinUp() ? Level()!.startBtn : null);
            run.Add(new SmokeRun.Step($"spin {i} resolved", () => Level()!.countLabel.Text == $"{left}/{GConst.kTotalCount}" && Idle()));
            if (i == 1) run.Shot("reels-stopped.png", () => true, settle: 0.1);
        }
        run.Shot("door.png", () => GameResPool.sInstance?.doorAnim is { IsClosed: true } d && d.Node.ActiveInHierarchy, settle: 0);
        // Behind the door the lucky wheel turns by itself, stops, offers its video, and is declined.
        WheelPanel Wheel() => GamePanel.current.wheelPanel;
        bool WheelShown() => PanelMgr.IsShow(Wheel()) && Wheel().Node.ActiveInHierarchy;
        run.Shot("wheel-turning.png", () => WheelShown() && Wheel().wheelRect.IsTweening(), settle: 1.0);
        // A slot without a prize closes by itself, with no buttons and no pass panel.
        run.Shot("wheel-stopped.png", () => WheelShown() && (Wheel().noThanksGo.ActiveInHierarchy || HallController.wheelLock), settle: 0.3);
        // A big win of the last spin stays up over the door and the wheel; the wheel waits behind it.
        CollectBigWin("over the wheel");
        run.Add(new SmokeRun.Step("decline the multiplier", () => !BigWinUp(), () =>
        {
            if (Wheel().noThanksGo.ActiveInHierarchy) run.ClickNow(Wheel().noThanksGo);
        }, Settle: 0.2));
        run.Shot("pass.png", () => PanelMgr.IsShow(GamePanel.current.passPanel) || HallController.wheelLock, settle: 0.8);
        run.Add(new SmokeRun.Step("collect the wheel's prize", () => true, () =>
        {
            if (PanelMgr.IsShow(GamePanel.current.passPanel)) run.ClickNow(GamePanel.current.passPanel.backBtn);
        }, Settle: 0.2));
        run.Shot("hall.png", () =>
            GamePanel.current.hallPanel.Node.ActiveInHierarchy && !LevelShown() && !WheelShown() && !HallController.wheelLock
            && GameResPool.sInstance?.doorAnim is { Node.ActiveInHierarchy: false }, settle: 1.0);
        // The in-process backend runs an activity, so the marquee bar scrolls its notices with their pictures.
        run.Shot("hall-marquee.png", () => NoticeManager.Instance is { IsShown: true, ifMove: false } bar
            && bar.Bar is { ActiveInHierarchy: true } && bar.StripX < 120
            && bar.prefabList.Count(i => i.Picture != null) >= 2, settle: 0, timeout: 40);

        // The in-process backend's activity brings the lucky-draw button; its seeded tip fills the bubble. Each shot
        // starts a sweep first, so the shine stands at the same place in every run.
        var draw = ActivityManager.Instance.luckyDrawsAnim;
        var tips = "";
        bool ButtonUp() => ActivityManager.Instance is { IsButtonShown: true, skeletonLuckyDrawGo.ActiveInHierarchy: true };
        run.Add(new SmokeRun.Step("the lucky-draw button", ButtonUp, () =>
        {
            tips = draw.TipsText;
            draw.Hide();
            draw.SweepPlay();
        }, Settle: 0.3, Timeout: 30));
        run.Shot("hall-activity.png", ButtonUp, settle: 0.35);
        run.Add(new SmokeRun.Step("the tip bubble", ButtonUp, () =>
        {
            draw.ShowTips(tips.Length > 0 ? tips : "Every 10 spins earn a lucky draw!");
            draw.SweepPlay();
        }, Settle: 0.2));
        run.Shot("hall-activity-tips.png", () => draw.TipsShown, settle: 0.35);
        run.Add(new SmokeRun.Step("close the tip bubble", () => true, draw.Hide, Settle: 0.2));

        // The finished level earned a spin of the spin wheel: the first visit gives its gift, then a video spins it.
        SpinPanel Spin() => GamePanel.current.spinPanel;
        GiftPanel Gift() => GamePanel.current.giftPanel;
        run.Click("the hall's spin-wheel button", () => !BigWinUp() && !HallController.wheelLock ? GamePanel.current.hallPanel.boxBtn : null);
        run.Shot("spin-gift.png", () => PanelMgr.IsShow(Gift()), settle: 0.5);
        run.Click("claim the first gift", () => PanelMgr.IsShow(Gift()) ? Gift().claimBtn : null);
        run.Shot("spin.png", () => PanelMgr.IsShow(Spin()) && !Gift().Node.ActiveInHierarchy && VelboAd.HasVideo(), settle: 0.8);
        run.Click("spin with a video", () => Spin().adBtn);
        run.Click("close the video after its reward", () => stage.FindDeep("adCloseBtn") is { ActiveInHierarchy: true } b ? b : null, timeout: 15);
        run.Shot("spin-running.png", () => Spin().IsSpinning, settle: 1.0);
        run.Shot("spin-won.png", () => !Spin().IsSpinning && Spin().SpinsDone > 0, settle: 1.2, timeout: 10);
        run.Click("close the spin wheel", () => Spin().closeBtn, settle: 1.5);

        // A big win, as a jackpot brings it, then the cash flying to the bar, which counts up to the new balance.
        run.Add(new SmokeRun.Step("a jackpot's big win", () => !Spin().Node.ActiveInHierarchy, () =>
        {
            GameRuntimeData.dollarObtain = ConfigHelper.GetPrice(ConfigHelper.id[2]);
            PanelMgr.OpenPanel(BigWin()!);
        }));
        run.Shot("bigwin.png", () => PanelMgr.IsShow(BigWin()!), settle: 0.6);
        run.Click("collect the big win", () => BigWin()!.backBtn);
        run.Shot("bigwin-fly.png", () => !BigWinUp(), settle: 0.45);
        run.Shot("bar-counting.png", () => true, settle: 0.55);
        // A player with cash who has finished many levels today may get a full-screen ad as a level opens; the
        // session keeps drawing the policy until it asks for one, then opens the level under it.
        run.Add(new SmokeRun.Step("a full-screen ad asked for as a level opens",
            () => VelboAd.HasFull() && FirstCard() != null && !BigWinUp() && !HallController.wheelLock, () =>
        {
            var cash = PlayerAssetData.GetDollar();
            if (cash < SpinaraController.kFullMinDollar) PlayerAssetData.AddAsset(PlayerAssetType.Dollar, SpinaraController.kFullMinDollar + 100 - cash, true);
            PlayerData.game.dayFinishGk = 999;
            for (var i = 0; i < 500 && !FullAdRequested(); i++) SpinaraController.PlayFull(1);
            if (!FullAdRequested()) throw new InvalidOperationException("the full-screen policy never asked for an ad");
            run.ClickNow(FirstCard()!.goBtn);
        }));
        run.Shot("level-full-ad.png", () => LevelShown() && AdOverlay() is { ActiveInHierarchy: true }, settle: 0.6);
        run.Click("close the full-screen ad", () => stage.FindDeep("adCloseBtn") is { ActiveInHierarchy: true } b ? b : null, timeout: 10);
        run.Shot("level2.png", () => LevelShown() && Idle() && AdOverlay() is not { ActiveInHierarchy: true }
            && SlotsController.curGKId != ConfigHelper.firstGkId, settle: 1.0);
        run.Click("spin in the second level", () => LevelShown() && Idle() ? Level()!.startBtn : null);
        run.Shot("level2-spin.png", () => Level()!.countLabel.Text == $"{GConst.kTotalCount - 1}/{GConst.kTotalCount}" && Idle(), settle: 0.2);

        // The hall's other two views would take sixty spins to reach; the session fast-forwards to them.
        run.Add(new SmokeRun.Step("every level spent", Idle, () =>
        {
            PanelMgr.HidePanel(Level()!, false);
            GameRuntimeData.curGKId = 0;
            foreach (var id in ConfigHelper.id) PlayerData.game.GetDataWithCreate(id).leftCount = 0;
            GamePanel.current.hallPanel.Node.SetActive(true);
            GamePanel.current.hallPanel.CheckItem();
        }));
        run.Shot("hall-waiting.png", () => GamePanel.current.hallPanel.waitGo.ActiveInHierarchy && VelboAd.HasVideo(), settle: 1.2);
        run.Click("the waiting view's video", () => GamePanel.current.hallPanel.adBtn.Node);
        run.Shot("hall-video-ad.png", () => AdOverlay() is { ActiveInHierarchy: true }, settle: 1.0);
        // The mediation unit runs dry before its reload, so the next video is the self-served one: a real
        // video decoded by ffmpeg, from the in-process backend's ad configuration.
        run.Add(new SmokeRun.Step("the mediation video has no fill", () => true, () =>
        {
            if (pHost.MaxSdk is MaxSdkStandIn standIn)
                foreach (var inst in VelboAd.instance.allInst)
                    if (inst.curType == AdType.Reward && inst is not TyRewardVideoInst) standIn.Options.Unit(inst.id).FillRate = 0;
        }));
        run.Click("close the video after its reward", () => stage.FindDeep("adCloseBtn") is { ActiveInHierarchy: true } b ? b : null, timeout: 15);
        run.Shot("hall-refreshed.png", () => GamePanel.current.hallPanel.listGo.ActiveInHierarchy && AdOverlay() is not { ActiveInHierarchy: true }, settle: 1.0);
        run.Add(new SmokeRun.Step("every level spent again", SelfServedReady, () =>
        {
            foreach (var id in ConfigHelper.id) PlayerData.game.GetDataWithCreate(id).leftCount = 0;
            GamePanel.current.hallPanel.CheckItem();
        }, Timeout: 40));
        run.Click("the waiting view's video, now self-served", () => GamePanel.current.hallPanel.waitGo.ActiveInHierarchy ? GamePanel.current.hallPanel.adBtn.Node : null);
        run.Shot("hall-self-video-ad.png", () => stage.FindDeep(AdVideoPlayer.kLayoutName) is { ActiveInHierarchy: true } v
            && v.FindDeep("cool") is { ActiveInHierarchy: true }, settle: 1.5);
        run.Click("close the self-served video at its end", () => stage.FindDeep(AdVideoPlayer.kLayoutName)?.FindDeep("closeBtn") is { ActiveInHierarchy: true } b ? b : null, timeout: 20);
        run.Shot("hall-refreshed-again.png", () => GamePanel.current.hallPanel.listGo.ActiveInHierarchy
            && stage.FindDeep(AdVideoPlayer.kLayoutName) is not { ActiveInHierarchy: true }, settle: 1.0);
        run.Add(new SmokeRun.Step("every level spent again", () => true, () =>
        {
            foreach (var id in ConfigHelper.id) PlayerData.game.GetDataWithCreate(id).leftCount = 0;
            GamePanel.current.hallPanel.CheckItem();
        }));
        run.Add(new SmokeRun.Step("today's videos used", () => true, () =>
        {
            PlayerData.game.useReCount = ConfigHelper.GetAdRecoverTimes();
            GamePanel.current.hallPanel.CheckItem();
        }));
        run.Shot("hall-over.png", () => GamePanel.current.hallPanel.overGo.ActiveInHierarchy, settle: 0.5);
        return run;
    }

    static bool FullAdRequested()
    {
        foreach (var inst in VelboAd.instance.allInst)
        {
            if (inst.curType == AdType.Full && inst.lifeState == AdLifeState.RequestShow) return true;
        }
        return false;
    }

    // Only the self-served unit has an ad while the mediation one has no fill.
    static bool SelfServedReady()
    {
        foreach (var inst in VelboAd.instance.allInst)
            if (inst.curType == AdType.Reward && inst is not TyRewardVideoInst && inst.HasAd()) return false;
        return VelboAd.HasVideo();
    }

    static Node? AdOverlay() => HostRegistry.Current.Stage.FindDeep("adOverlay");

    static GKAttr? FirstCard()
    {
        foreach (var card in GamePanel.current.hallPanel.allAttr)
        {
            if (card.Node.ActiveInHierarchy) return card;
        }
        return null;
    }
}
