using System.Numerics;
using Spinara.Host;
using Color = Spinara.Host.Color;

namespace Velbo.Game;

/// <summary>
/// The slot level screen: the level's art, the jackpot, the reels, the start button and the spins left. A press
/// spends a spin through <see cref="SlotsController.Run"/>; the screen shows what the rules raise: the reels
/// turning, the payment, the spin's end (<see cref="OnSlotsEnd"/>) and, after the fifth, the door out.
/// </summary>
public partial class SlotsPanel : PanelBase
{
    public const string kTipsShow = "PRESS TO SPIN!";
    public const string kTipsRunning = "GOOD LUCK";
    public const string kTipsAgain = "SPIN AGAIN!";
    public const string kCountFormat = "{0}/{1}";
    public const float kSlideTime = 0.6f;
    /// <summary>The delay of the timer that makes the spin wheel's spin available (it fires one gap later).</summary>
    public const float kSpinReadyDelay = SlotsController.kSpinReadyDelay;

    public ResBar resBar = null!;
    public Node mainUI = null!;
    public ImageView bgImg = null!;
    public ImageView titleImg = null!;
    /// <summary>The machine's body, tinted with the level's colour.</summary>
    public Graphic slotsBg = null!;
    public TextView numberLabel = null!;
    public TextView tipsLabel = null!;
    public TextView countLabel = null!;
    public ImageView targetIcon = null!;
    public bool isRunning;
    public Node startBtn = null!;

    public override Node? MainButton => startBtn;
    public SlotMachine slotMachine = null!;
    public GKData mPersistData = null!;
    public Node handGo = null!;
    public float height;
    public Vector2 mOldPos;

    Tween mSlide;
    EventCallback<SlotsRewardType>? mOnSpinStarted;
    EventCallback<SlotsPayout, PendingCredit?>? mOnSpinPaid;
    EventCallback? mOnSpinEnded;
    EventCallback? mOnLevelFinished;
    Action? mDoorInComplete;
    EventCallback? mOnMachineStop;

    public override void OnInit()
    {
        if (!data.hasInit)
        {
            resBar.SetType(2);
            height = Node.Size.Y;
            UClickListener.Get(startBtn).clickCallback = OnStartClick;
            Subscribe();
        }
        base.OnInit();
    }

    /// <summary>The screen answers the rules' events of a spin and of the level's end.</summary>
    void Subscribe()
    {
        mOnSpinStarted = OnSpinStarted;
        mOnSpinPaid = OnSpinPaid;
        mOnSpinEnded = OnSlotsEnd;
        mOnLevelFinished = OnLevelFinished;
        mDoorInComplete = DoorInComplete;
        mOnMachineStop = SlotsController.OnSlotMachineStop;
        var events = EventCenter.Get(GameElement.Default);
        events.Add(SlotsController.kEvSpinStarted, mOnSpinStarted);
        events.Add(SlotsController.kEvSpinPaid, mOnSpinPaid);
        events.Add(SlotsController.kEvSpinEnded, mOnSpinEnded);
        events.Add(SlotsController.kEvLevelFinished, mOnLevelFinished);
    }

    protected override void OnDestroy()
    {
        if (mOnSpinStarted == null) return;
        var events = EventCenter.Get(GameElement.Default);
        events.Remove(SlotsController.kEvSpinStarted, mOnSpinStarted);
        events.Remove(SlotsController.kEvSpinPaid, mOnSpinPaid!);
        events.Remove(SlotsController.kEvSpinEnded, mOnSpinEnded!);
        events.Remove(SlotsController.kEvLevelFinished, mOnLevelFinished!);
    }

    public override void OnShow()
    {
        handGo.SetActive(true);
        mOldPos = mainUI.LocalPosition;
        mPersistData = SlotsController.EnterLevel();
        isRunning = false;
        RefreshUI();
        UpdateTips(1);
        RefreshCount();
        // The first guide opens the level in place, over the hall.
        if (GuideSys.HasGuide1()) return;
        mSlide.Kill();
        mainUI.LocalPosition = new Vector2(mOldPos.X, height);
        mSlide = mainUI.TweenMove(Vector2.Zero, kSlideTime).OnComplete(OnTweenOver);
    }

    /// <summary>The level's textures, colours, jackpot and jackpot symbol.</summary>
    public void RefreshUI()
    {
        var id = SlotsController.curGKId;
        var k = id - GConst.kGKId1;
        resBar.SetColor(ConfigHelper.GetTitleColor(id));
        bgImg.Sprite = GameResPool.GetBg(k);
        titleImg.Sprite = GameResPool.GetTitle(k);
        if (Color.TryParseHex(ConfigHelper.GetSlotsColor(id), out var tint)) slotsBg.Color = tint;
        numberLabel.Text = ConfigHelper.GetPriceStr(id);
        LayoutJackpot();
        targetIcon.Sprite = GameResPool.LoadSlotsSprite(SlotsRewardExtension.SymbolName(id, 3));
    }

    public void RefreshCount() =>
        countLabel.Text = string.Format(kCountFormat, mPersistData.leftCount, GConst.kTotalCount);

    public void UpdateTips(int pTag) => tipsLabel.Text = pTag switch
    {
        1 => kTipsShow,
        2 => kTipsRunning,
        _ => kTipsAgain,
    };

    public void OnStartClick(Node pGo, int pIndex)
    {
        if (isRunning || mPersistData.leftCount <= 0) return;
        handGo.SetActive(false);
        UpdateTips(2);
        isRunning = true;
        SlotsController.Run();
        RefreshCount();
    }

    /// <summary>The rules decided and saved a spin: the reels show its outcome and report back when they stop.</summary>
    void OnSpinStarted(SlotsRewardType pResult) => slotMachine.Run(pResult, mOnMachineStop);

    /// <summary>The spin's payment: a big win in its panel, anything else flown to the bar; each credits the
    /// pending record when it is done.</summary>
    void OnSpinPaid(SlotsPayout pPayout, PendingCredit? pPending)
    {
        if (pPayout.BigWin) PanelMgr.OpenPanel(GamePanel.current.bigWinPanel);
        else UTweenAnim.PlaySlot(null, pPending);
    }

    /// <summary>The spin is over (after the level's end when it was the last): the next may be pressed.</summary>
    public void OnSlotsEnd()
    {
        UpdateTips(3);
        isRunning = false;
    }

    /// <summary>The level is finished: the door leads on.</summary>
    void OnLevelFinished() => GameResPool.ShowDoorIn(mDoorInComplete);

    public void DoorInComplete()
    {
        PanelMgr.HidePanel(this, true);
        WheelController.ShowUI();
    }

    public void OnTweenOver() => GamePanel.current.hallPanel.TempHide();
}
