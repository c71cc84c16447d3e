using System.Globalization;
using System.Numerics;
using Spinara.Host;
using Velbo.Kit;

namespace Velbo.Game;

/// <summary>
/// The spin wheel: a ring of eight prize cells around the video button, and one info item per puzzle prize
/// with the pieces owned against the pieces needed. The video plays the spin; a highlight then runs three laps
/// and slows onto the outcome, a puzzle prize's icon flies into its info item, and the outcome is paid.
/// </summary>
public partial class SpinPanel : PanelBase
{
    public const int kDefaultIndex = 3;
    /// <summary>Extra steps of the highlight: three laps of the eight cells.</summary>
    public const int kExtraSteps = 24;
    public const float kRunSeconds = 2.5f;
    public const float kFlySeconds = 1.5f;
    public const float kFlyEndScale = 0.2f;
    /// <summary>Frames until the mask goes if no video result has come (the 181st frame pass).</summary>
    public const int kMaskFrames = 180;
    /// <summary>Game seconds of the celebration timer's delay (it fires one gap later, about 3 s).</summary>
    public const float kEffectDelay = 2;
    public const int kBobMin = 5;
    public const int kBobMax = 8;
    public const float kBobMinSeconds = 1.5f;
    public const float kBobMaxSeconds = 2.0f;
    public const float kBlinkSeconds = 0.4f;

    public const string kSeeTip = "Finish each level \n to get a random puzzle";
    public const string kLoadingTip = "Video is loading";
    public const string kProgressFormat = "{0}/{1}";
    public const string kOpenEvent = "wheel_open";
    public const string kPlayEvent = "wheel_play";
    public const string kCloseEvent = "wheel_close";
    public const string kAbnormalCloseEvent = "wheel_abnormal_close";
    /// <summary>The player's spin count at which closing the wheel starts the second guide.</summary>
    public const int kGuideSpinCount = 2;

    public Node closeBtn = null!;
    public Node normalBtn = null!;
    public Node adBtn = null!;

    public override Node? MainButton => adBtn;
    public override Node? BackButton => closeBtn;
    public readonly List<TextView> progressItems = [];
    public readonly List<ImageView> barItems = [];
    public readonly List<Node> infoGos = [];
    public readonly List<SpinAttr> allAttr = [];
    public int tweenValue = kDefaultIndex;
    public int gap = kDefaultIndex;
    public int targetIndex = kDefaultIndex;
    public Node maskGo = null!;
    public Node guideGo1 = null!;
    public Node guideGo2 = null!;
    public Node effGo = null!;
    public ImageView rewardIcon = null!;
    public TimerVo mVo;

    // The cell lit last: a slow frame can move the highlight several cells at once, and only this one is lit.
    int mLitIndex = -1;
    TimerVo mEffVo;
    TimerVo mBlinkVo;
    bool mGray;
    // The running spin's cash or coins, pending in the save from its draw until the reward effect takes it.
    PendingCredit? mPending;
    EventCallback? mDelayHideMask;
    EventCallback? mHideEff;
    EventCallback? mBlink;
    EventCallback? mOpen;

    /// <summary>From the draw of an outcome until it is paid.</summary>
    public bool IsSpinning { get; private set; }
    /// <summary>Spins paid since the panel was built.</summary>
    public int SpinsDone { get; private set; }
    /// <summary>The cell that is lit now, or −1.</summary>
    public int LitIndex => mLitIndex;
    public bool IsAdGray => mGray;

    // ---- panel steps ---------------------------------------------------------------------------------------

    // The spin wheel's rules open it through the event centre while this panel is built.
    protected override void OnCreate()
    {
        base.OnCreate();
        mOpen = Open;
        EventCenter.Get(GameElement.Default).Add(WheelEventId.kSpinWheelOpen, mOpen);
    }

    public override void OnInit()
    {
        if (data.hasInit) return;
        mDelayHideMask = DelayHideMask;
        mHideEff = HideEff;
        mBlink = Blink;
        UClickListener.Get(closeBtn).clickCallback = OnCloseClick;
        UClickListener.Get(adBtn).clickCallback = (_, _) => OnAdClick();
        for (var i = 0; i < infoGos.Count; i++) UClickListener.Get(infoGos[i], i).clickCallback = OnItemClick;
        foreach (var item in infoGos)
        {
            var c = RandomTool.Range(kBobMin, kBobMax + 1);
            var d = RandomTool.Range(kBobMinSeconds, kBobMaxSeconds);
            item.UpDown(c, d);
        }
        ShowCell(tweenValue);
        base.OnInit();
    }

    public override void OnShow()
    {
        RefrehItems();
        effGo.SetActive(false);
        guideGo1.SetActive(false);
        guideGo2.SetActive(false);
        maskGo.SetActive(false);
        normalBtn.SetActive(false);
        adBtn.SetActive(true);
        closeBtn.SetActive(true);
        UTimer.Remove(mBlinkVo);
        mBlinkVo = UTimer.Second(mBlink, 0, -1, kBlinkSeconds);
        EventReporter.LogEvent(kOpenEvent);
    }

    public override void OnHide()
    {
        HideEff();
        UTimer.Remove(mBlinkVo);
        mBlinkVo = default;
    }

    protected override void OnDestroy()
    {
        if (mOpen != null) EventCenter.Get(GameElement.Default).Remove(WheelEventId.kSpinWheelOpen, mOpen);
        UTimer.Remove(mVo);
        UTimer.Remove(mEffVo);
        UTimer.Remove(mBlinkVo);
    }

    void Open() => PanelMgr.OpenPanel(this);

    // ---- buttons -------------------------------------------------------------------------------------------

    public void OnCloseClick(Node pGo, int pIndex)
    {
        if (SpinController.mode != SpinController.kModeSee)
            EventReporter.LogEvent(VelboAd.HasVideo() ? kCloseEvent : kAbnormalCloseEvent);
        if (PlayerData.game.spinCount == kGuideSpinCount) GuideSys.CheckGuide(2);
        guideGo2.SetActive(false);
        GamePanel.current?.hallPanel?.RecheckTimeHand();
        PanelMgr.HidePanel(this, true);
    }

    public void OnAdClick()
    {
        guideGo1.SetActive(false);
        if (SpinController.mode == SpinController.kModeSee)
        {
            FloatTips.Show(kSeeTip);
            return;
        }
        if (!VelboAd.HasVideo())
        {
            FloatTips.Show(kLoadingTip);
            return;
        }
        EventReporter.LogEvent(kPlayEvent);
        maskGo.SetActive(true);
        UTimer.Remove(mVo);
        mVo = UTimer.Action(mDelayHideMask, kMaskFrames, 1, 1);
        VelboAd.ShowVideo(OnAdCallback);
        GrayAdBtn(true);
        SpinController.UseSpin();
    }

    public void OnItemClick(Node pGo, int pIndex)
    {
        var wheel = ConfigHelper.sConfig?.wheel;
        if (wheel == null || pIndex < 0 || pIndex >= wheel.id.Count) return;
        SpinController.clickId = wheel.id[pIndex];
        var item = GamePanel.current?.itemPanel;
        if (item == null)
        {
            TLogger.Error("SpinPanel: the item panel is not built");
            return;
        }
        PanelMgr.OpenPanel(item);
    }

    /// <summary>A watched or skipped video runs the spin, even after the mask's timer; any other result loses it.</summary>
    public void OnAdCallback(AdErrorCode pCode)
    {
        if (pCode is AdErrorCode.None or AdErrorCode.NoImpressionData)
        {
            UTimer.Remove(mVo);
            mVo = default;
            maskGo.SetActive(true);
            RunSpin();
            return;
        }
        maskGo.SetActive(false);
    }

    void DelayHideMask()
    {
        mVo = default;
        maskGo.SetActive(false);
    }

    // ---- state of the view ---------------------------------------------------------------------------------

    public void CheckMode() => GrayAdBtn(SpinController.mode == SpinController.kModeSee);

    public void RefrehItems()
    {
        CheckMode();
        RefreshProgress();
    }

    /// <summary>Owned over needed per prize position, as text and as the bar's fill.</summary>
    public void RefreshProgress()
    {
        var wheel = ConfigHelper.sConfig?.wheel;
        if (wheel == null) return;
        for (var i = 0; i < progressItems.Count; i++)
        {
            if (i >= wheel.id.Count || i >= wheel.requireCount.Count) break;
            var owned = PlayerData.game.GetSpinWithCreate(wheel.id[i]).count;
            var needed = wheel.requireCount[i];
            progressItems[i].Text = string.Format(CultureInfo.CurrentCulture, kProgressFormat, owned, needed);
            if (i < barItems.Count) barItems[i].FillAmount = needed > 0 ? owned / (float)needed : 0f;
        }
    }

    public static int GetId(int pIndex) => ConfigHelper.sConfig.wheel.id[pIndex];

    // ---- the spin ------------------------------------------------------------------------------------------

    /// <summary>The spin is drawn, and its cash or coins recorded as pending at once, before the wheel turns.</summary>
    public void RunSpin()
    {
        IsSpinning = true;
        SpinController.GenReward();
        mPending = PlayerAssetData.AddPending(SpinController.Credit());
        StartAnim();
    }

    public void StartAnim()
    {
        tweenValue = targetIndex;
        gap = targetIndex;
        targetIndex = GetTargetIndex();
        Host.Tweens.Int(GetV, SetV, targetIndex + kExtraSteps, kRunSeconds, Node)
            .SetEase(Ease.OutCubic).OnComplete(TweenComplete);
    }

    /// <summary>The first cell of the outcome's prize; the default cell when the ring has none.</summary>
    public int GetTargetIndex()
    {
        for (var i = 0; i < allAttr.Count; i++)
            if (allAttr[i].id == SpinController.hitId) return i;
        return kDefaultIndex;
    }

    public int GetV() => tweenValue;

    public void SetV(int pValue)
    {
        tweenValue = pValue;
        if (pValue == gap) return;
        gap = pValue;
        OnValueChange();
    }

    public void OnValueChange() => ShowCell(gap);

    /// <summary>Lights the cell at <paramref name="pValue"/> modulo the ring and unlights the one lit before.</summary>
    void ShowCell(int pValue)
    {
        var n = allAttr.Count;
        if (n == 0) return;
        var p = ((pValue % n) + n) % n;
        if (mLitIndex >= 0 && mLitIndex < n && mLitIndex != p) allAttr[mLitIndex].HideBg();
        allAttr[p].ShowBg();
        mLitIndex = p;
    }

    public void TweenComplete() => RewardAnim();

    public void RewardAnim()
    {
        var hit = SpinController.hitId;
        var info = hit - RiskSystem.kFirstPuzzleId;
        if (!SpinController.IsPuzzle(hit) || info >= infoGos.Count)
        {
            rewardIcon.Node.SetActive(false);
            Complate();
            return;
        }
        var icon = rewardIcon.Node;
        rewardIcon.Sprite = GameResPool.LoadSpinSprite(SpinArt.kPrizePrefix + hit);
        icon.KillTweens();
        icon.WorldPosition = allAttr[targetIndex].icon.WorldPosition;
        icon.LocalScale = Vector2.One;
        icon.SetActive(true);
        icon.MoveToFront();
        var tweens = Host.Tweens;
        tweens.Sequence()
            .Append(tweens.Move(icon, infoGos[info].WorldPosition, kFlySeconds, true).SetEase(Ease.InOutQuad))
            .Join(tweens.Scale(icon, kFlyEndScale, kFlySeconds).SetEase(Ease.InQuad))
            .OnComplete(Complate);
    }

    public void Complate()
    {
        var hit = SpinController.hitId;
        if (hit != RiskSystem.kSpinCashId && hit != RiskSystem.kSpinCoinId) ShowEff(hit - RiskSystem.kFirstPuzzleId);
        var from = targetIndex < allAttr.Count ? allAttr[targetIndex].icon : null;
        var pending = mPending;
        mPending = null;
        SpinController.ResultHandle(from, pending);
        SpinController.UseSpin();
        CheckMode();
        RefreshProgress();
        maskGo.SetActive(false);
        rewardIcon.Node.SetActive(false);
        closeBtn.SetActive(true);
        IsSpinning = false;
        SpinsDone++;
    }

    void ShowEff(int pInfo)
    {
        effGo.KillTweens();
        effGo.LocalScale = new Vector2(0.3f, 0.3f);
        effGo.LocalRotation = 0;
        effGo.SetActive(true);
        if (pInfo >= 0 && pInfo < infoGos.Count)
        {
            var item = infoGos[pInfo];
            effGo.WorldPosition = item.WorldPosition;
            if (effGo.Parent == item.Parent)
            {
                effGo.MoveToFront();
                effGo.SiblingIndex = item.SiblingIndex;
            }
        }
        var tweens = Host.Tweens;
        tweens.Scale(effGo, 0.85f, 0.35f).SetEase(Ease.OutBack);
        tweens.Rotate(effGo, -360, 6f).SetEase(Ease.Linear).SetLoops(-1);
        UTimer.Remove(mEffVo);
        mEffVo = UTimer.Second(mHideEff, kEffectDelay, 1, 1);
    }

    void HideEff()
    {
        UTimer.Remove(mEffVo);
        mEffVo = default;
        effGo.KillTweens();
        effGo.SetActive(false);
    }

    void Blink()
    {
        bulbs0.SetActive(!bulbs0.ActiveSelf);
        bulbs1.SetActive(!bulbs0.ActiveSelf);
    }
}
