using System.Numerics;
using Spinara.Host;

namespace Velbo.Game;

/// <summary>
/// The lucky wheel that follows a finished level: it turns by itself onto the drawn slot, then offers a video
/// that rolls the multiplier strip, or a decline; the prize goes to the pass panel and the wheel closes behind
/// the door. While a video is asked for or playing neither button shows, so one win is handed over once.
/// </summary>
public partial class WheelPanel : PanelBase
{
    public const string kOpenEvent = "ad_open_video_wheel_multi";
    public const string kPlayEvent = "ad_play_video_wheel_multi";
    public const string kSuccessEvent = "ad_success_video_wheel_multi";
    public const string kLoadingTip = "Video is loading";
    /// <summary>Frame timers: the automatic spin, the no-prize close and the pass panel after the strip.</summary>
    public const int kSpinFrames = 35;
    public const int kNoPrizeFrames = 30;
    public const int kPassFrames = 55;
    public const float kSpinSeconds = 3f;
    public const float kRollSeconds = 3f;
    /// <summary>The decline button's timer: one gap after this delay, about 1.5 s.</summary>
    public const float kThanksDelay = 0.5f;
    /// <summary>How many strip steps the roll runs before it reaches the drawn multiplier's cell.</summary>
    public const int kRollSteps = 18;

    public TextView[] numbers = [];
    /// <summary>The prize icon of each slot, in slot order.</summary>
    public ImageView[] icons = [];
    public Node adBtn = null!;
    public Node noThanksGo = null!;
    public ResBar resBar = null!;
    public ImageView result = null!;
    public Node resultGo = null!;
    public Node result2Go = null!;
    /// <summary>The landing slot's prize, shown next to the multiplier in the result frame.</summary>
    public TextView prizeLabel = null!;
    public ImageView prizeIcon = null!;
    public Node lineRect = null!;
    public Node wheelRect = null!;
    public GridLayout group = null!;
    public Vector3 target;
    public TimerVo mVo;
    public int mutiCount = 1;

    bool mVideoPending;
    // The panel's own pending frame timers, stopped when it hides.
    TimerVo mSpinVo;
    TimerVo mStepVo;
    Tween mSpin;
    Tween mRoll;

    /// <summary>True from the video button's press until the video's result has come back.</summary>
    public bool IsVideoPending => mVideoPending;

    EventCallback? mOpen, mButtonsOff, mDoor, mHide;

    // The lucky wheel's rules open, close and hide it through the event centre while this panel is built.
    protected override void OnCreate()
    {
        base.OnCreate();
        mOpen = () => PanelMgr.OpenPanel(this);
        mButtonsOff = HideThanks;
        mDoor = static () => GameResPool.ShowDoorIn(WheelController.RealClose);
        mHide = () => PanelMgr.HidePanel(this, false);
        var events = EventCenter.Get(GameElement.Default);
        events.Add(WheelEventId.kLuckyWheelOpen, mOpen);
        events.Add(WheelEventId.kLuckyWheelButtonsOff, mButtonsOff);
        events.Add(WheelEventId.kLuckyWheelDoor, mDoor);
        events.Add(WheelEventId.kLuckyWheelHide, mHide);
    }

    public override void OnInit()
    {
        if (!data.hasInit)
        {
            UClickListener.Get(noThanksGo).clickCallback = (_, _) => CloseClick();
            UClickListener.Get(adBtn).clickCallback = (_, _) => OnAdClick();
            resBar.SetType(2);
        }
        base.OnInit();
    }

    public override void OnShow()
    {
        EventReporter.LogEvent(kOpenEvent);
        HideThanks();
        UTimer.Remove(mVo);
        mVideoPending = false;
        ShowResult(WheelController.kOneShowIndex);
        ResetLine();
        mutiCount = 1;
        prizeLabel.Text = kSpinningText;
        prizeIcon.Node.SetActive(false);
        PreviewSlots();
        UTimer.Remove(mStepVo);
        UTimer.Remove(mSpinVo);
        mSpinVo = UTimer.Action(RunSpin, kSpinFrames, 1, 1);
    }

    public override void OnHide()
    {
        UTimer.Remove(mVo);
        UTimer.Remove(mSpinVo);
        UTimer.Remove(mStepVo);
        mSpin.Kill();
        mRoll.Kill();
    }

    protected override void OnDestroy()
    {
        if (mOpen == null) return;
        var events = EventCenter.Get(GameElement.Default);
        events.Remove(WheelEventId.kLuckyWheelOpen, mOpen);
        events.Remove(WheelEventId.kLuckyWheelButtonsOff, mButtonsOff!);
        events.Remove(WheelEventId.kLuckyWheelDoor, mDoor!);
        events.Remove(WheelEventId.kLuckyWheelHide, mHide!);
    }

    /// <summary>Until the turn is drawn the slots show what the configuration gives them.</summary>
    void PreviewSlots()
    {
        var lucky = ConfigHelper.sConfig?.luckywheel;
        for (var i = 0; i < numbers.Length; i++)
        {
            var type = lucky?.rewardType is { } types && i < types.Count ? types[i] : 0;
            var amount = type == GConst.kCoinId && lucky!.rewardCount is { } counts && i < counts.Count ? counts[i] : 0;
            SetLabel(numbers[i], type == GConst.kTokenId ? kCashPreview : WheelController.Label(type, amount));
            icons[i].Sprite = IconFor(type);
        }
    }

    public void RunSpin()
    {
        WheelController.GenWheelReward();
        var data = WheelController.rewardData!;
        for (var i = 0; i < numbers.Length; i++)
        {
            SetLabel(numbers[i], WheelController.rewardList[i]);
            icons[i].Sprite = IconFor(data[i].rewardType);
        }
        target.Z = WheelController.GetDestDegree();
        mSpin.Kill();
        mSpin = wheelRect.TweenRotate(target.Z, kSpinSeconds).SetEase(Ease.OutCubic).OnComplete(WheelComplete);
    }

    public void WheelComplete()
    {
        if (!WheelController.HasPrize())
        {
            mStepVo = UTimer.Action(DelayNeedClose, kNoPrizeFrames, 1, 1);
            return;
        }
        ShowPrize();
        ShowResult(WheelController.kOneShowIndex);
        adBtn.SetActive(true);
        UTimer.Remove(mVo);
        mVo = UTimer.Second(DelayShowThanks, kThanksDelay, 1, 1);
    }

    public void DelayNeedClose() => WheelController.WheelClose();

    public void DelayShowThanks() => noThanksGo.SetActive(true);

    /// <summary>Video and decline buttons hidden, and the decline's timer stopped.</summary>
    public void HideThanks()
    {
        adBtn.SetActive(false);
        noThanksGo.SetActive(false);
        UTimer.Remove(mVo);
    }

    /// <summary>The decline: on slot 4 the wheel closes without paying; otherwise the prize at ×1.</summary>
    public void CloseClick()
    {
        if (mVideoPending || !noThanksGo.ActiveInHierarchy) return;
        HideThanks();
        if (WheelController.DeclineForfeits()) WheelController.WheelClose();
        else DelayShowPass();
    }

    public void OnAdClick()
    {
        if (mVideoPending || !adBtn.ActiveInHierarchy) return;
        if (VelboAd.HasVideo())
        {
            EventReporter.LogEvent(kPlayEvent);
            // No second press, and no decline, until the video has answered.
            mVideoPending = true;
            HideThanks();
            VelboAd.ShowVideo(OnVideoCallback);
        }
        else
        {
            FloatTips.Show(kLoadingTip);
            VelboAd.LoadVideo();
        }
    }

    /// <summary>Only a video watched to the end rolls the multiplier; otherwise both buttons come back at ×1.</summary>
    public void OnVideoCallback(AdErrorCode pCode)
    {
        if (!mVideoPending) return;
        mVideoPending = false;
        if (!Node.ActiveInHierarchy) return;
        if (pCode == AdErrorCode.None)
        {
            RunRoll();
            EventReporter.LogEvent(kSuccessEvent);
            return;
        }
        TLogger.Debug("WheelPanel: the video ended without its reward (" + pCode + "), the prize stays at x1");
        FloatTips.ShowIfClosedEarly(pCode);
        ShowResult(WheelController.kOneShowIndex);
        adBtn.SetActive(true);
        noThanksGo.SetActive(true);
    }

    public void RunRoll()
    {
        HideThanks();
        HideResult();
        var step = group.CellSize.X + group.Spacing.X;
        mRoll.Kill();
        mRoll = lineRect.TweenAnchorPosX(step * (-kRollSteps - WheelController.multipleShowIndex), kRollSeconds)
            .SetEase(Ease.OutCubic).OnComplete(RollOver);
    }

    public void RollOver()
    {
        mutiCount = WheelController.TakeMultiplier();
        ShowResult(WheelController.multipleShowIndex);
        mStepVo = UTimer.Action(DelayShowPass, kPassFrames, 1, 1);
    }

    public void ShowResult(int pIndex)
    {
        resultGo.SetActive(true);
        result2Go.SetActive(false);
        result.Sprite = GameResPool.GetWheelSprite(pIndex);
    }

    public void HideResult()
    {
        resultGo.SetActive(false);
        result2Go.SetActive(true);
    }

    public void ResetLine()
    {
        mRoll.Kill();
        lineRect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Hands the prize to the pass panel, pending in the save from here on; a slot without a prize closes
    /// the wheel.</summary>
    public void DelayShowPass()
    {
        var pass = WheelController.HandOver(mutiCount);
        if (!pass.HasPrize)
        {
            WheelController.WheelClose();
            return;
        }
        GameRuntimeData.wheelPending = PlayerAssetData.AddPending(pass.Credit);
        PanelMgr.OpenPanel(GamePanel.current.passPanel);
    }

    void ShowPrize()
    {
        var type = WheelController.GetRewardType();
        prizeLabel.Text = WheelController.Label(type, WheelController.GetRewardAmount());
        prizeIcon.Sprite = IconFor(type);
        prizeIcon.Node.SetActive(true);
    }

    /// <summary>Long amounts take a smaller size so they stay inside their segment.</summary>
    static void SetLabel(TextView pLabel, string pText)
    {
        pLabel.Text = pText;
        pLabel.FontSize = pText.Length > 4 && pText.IndexOf('\n') < 0 ? kLongLabelSize : kLabelSize;
    }
}
